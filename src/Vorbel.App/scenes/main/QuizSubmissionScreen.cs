using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes.Main;

/// <summary>"QuizSubmissionScreen": the leaderboard of a closed quiz; entries are made below "quizSubmissionHolder".</summary>
public static class QuizSubmissionScreen
{
    public static UIScreen Build(MainSceneContext ctx)
    {
        var screen = ctx.AddScreen("QuizSubmissionScreen");
        var root = screen.SceneObject;
        Ui.Title(root, "quizsubmission_title_text", "Ranglista");
        var holder = Ui.List(root, "QuizSubmissionList", "quizSubmissionHolder", RectLayout.Fill(Theme.Margin, 104, Theme.Margin, Theme.Margin));
        ctx.Register(new Holder(holder));
        return screen;
    }

    /// <summary>The parent of the leaderboard entries.</summary>
    public sealed record Holder(SceneObject Content);
}
