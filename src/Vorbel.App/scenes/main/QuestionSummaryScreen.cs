using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes.Main;

/// <summary>"QuestionSummaryScreen": the question's title over the camera view that shows its model, between two questions.</summary>
public static class QuestionSummaryScreen
{
    public static UIScreen Build(MainSceneContext ctx)
    {
        var screen = ctx.AddScreen("QuestionSummaryScreen", Theme.Text);
        var root = screen.SceneObject;
        Ui.Node(root, "ARCamera").AddComponent<ArViewport>();
        var header = Ui.Card(root, "Header", RectLayout.Row(Theme.Margin, 96, Theme.Margin));
        Ui.Title(header.SceneObject, "questionsummary_title_text", "Nézd meg közelebbről!", y: 16);
        return screen;
    }
}
