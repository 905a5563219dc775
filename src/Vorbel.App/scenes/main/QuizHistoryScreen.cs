using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes.Main;

/// <summary>"QuizHistoryScreen": the pupil's own past quiz runs; entries are made below "quizHistoryHolder".</summary>
public static class QuizHistoryScreen
{
    public static UIScreen Build(MainSceneContext ctx)
    {
        var screen = ctx.AddScreen("QuizHistoryScreen");
        var root = screen.SceneObject;
        Ui.Title(root, "quizhistory_title_text", "Eredményeim");
        var holder = Ui.List(root, "QuizHistoryList", "quizHistoryHolder", RectLayout.Fill(Theme.Margin, 104, Theme.Margin, Theme.Margin));
        ctx.Register(new Holder(holder));
        return screen;
    }

    /// <summary>The parent of the history entries.</summary>
    public sealed record Holder(SceneObject Content);
}
