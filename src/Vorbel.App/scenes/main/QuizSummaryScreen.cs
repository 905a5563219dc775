using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes.Main;

/// <summary>"QuizSummaryScreen": the points earned in the quiz that just ended, and its rating.</summary>
public static class QuizSummaryScreen
{
    public static UIScreen Build(MainSceneContext ctx)
    {
        var screen = ctx.AddScreen("QuizSummaryScreen");
        var root = screen.SceneObject;
        Ui.Title(root, "quizsummary_title_text", "Szép munka!");
        Ui.Illustration(root, "Illustration", RectLayout.Row(120, 360, Theme.Margin * 2), "UI/QuizSummaryScreen");
        return screen;
    }
}
