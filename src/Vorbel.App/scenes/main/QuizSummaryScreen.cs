using Vorbel.Scenes.Quiz;

namespace Vorbel.Scenes.Main;

/// <summary>
/// "QuizSummaryScreen": the points earned in the quiz that just ended and its rating. Opening it
/// writes the total and posts the result list of the quiz, once per quiz.
/// </summary>
public static class QuizSummaryScreen
{
    public static UIScreen Build(MainSceneContext ctx)
    {
        var layout = QuizScreens.QuizSummary(ctx, "quizsummary_title_text");
        var flow = MainQuizParts.Of(ctx).Flow;
        var total = layout.TotalPointsText;
        layout.Screen.onScreenStart.AddSetupListener(flow, f => f.SetEarnedPoints(total));
        layout.Screen.onScreenStart.AddSetupListener(flow, f => f.PostQuizResultOnce());
        layout.LikeButton.Click.AddSetupListener(flow, f => f.LikeQuizAsync());
        layout.DislikeButton.Click.AddSetupListener(flow, f => f.DislikeQuizAsync());
        layout.DoneButton.Click.AddSetupListener(ctx.UISystem, u => u.SwitchScreen("QuizMainScreen"));
        return layout.Screen;
    }
}
