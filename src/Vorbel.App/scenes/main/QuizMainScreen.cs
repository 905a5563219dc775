using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes.Main;

/// <summary>"QuizMainScreen": where a pupil opens a quiz by its number and the name to play under.</summary>
public static class QuizMainScreen
{
    public static UIScreen Build(MainSceneContext ctx)
    {
        var screen = ctx.AddScreen("QuizMainScreen");
        var root = screen.SceneObject;
        Ui.Title(root, "quizmain_title_text", "Kvíz");
        Ui.Illustration(root, "Illustration", RectLayout.Row(104, 240, Theme.Margin * 3), "UI/QuizMainScreen");
        Ui.Body(root, "quizmain_body_text", "Írd be a kvíz számát, amit a tanárodtól kaptál!", y: 360, height: 64);
        return screen;
    }
}
