using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes.Main;

/// <summary>"BeginQuizScreen": the quiz's ID, the points on offer and the player name before the first question.</summary>
public static class BeginQuizScreen
{
    public static UIScreen Build(MainSceneContext ctx)
    {
        var screen = ctx.AddScreen("BeginQuizScreen");
        var root = screen.SceneObject;
        Ui.Title(root, "beginquiz_title_text", "Indulhat a kvíz?");
        Ui.Illustration(root, "Illustration", RectLayout.Row(120, 360, Theme.Margin * 2), "UI/BeginQuizScreen");
        return screen;
    }
}
