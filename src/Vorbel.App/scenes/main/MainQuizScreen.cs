using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes.Main;

/// <summary>"MainQuizScreen": the question that is being answered, its countdown and its answers.</summary>
public static class MainQuizScreen
{
    public static UIScreen Build(MainSceneContext ctx)
    {
        var screen = ctx.AddScreen("MainQuizScreen");
        var root = screen.SceneObject;
        Ui.Title(root, "mainquiz_title_text", "Kérdés");
        Ui.Illustration(root, "Illustration", RectLayout.Row(120, 360, Theme.Margin * 2), "UI/MainQuizScreen");
        return screen;
    }
}
