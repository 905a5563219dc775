using Vorbel.Scenes.Quiz;

namespace Vorbel.Scenes.Main;

/// <summary>
/// "QuestionSummaryScreen": between two questions, the camera view with the question's model on the
/// picture, the question's title, the points it earned, its rating and the way to the next question.
/// </summary>
public static class QuestionSummaryScreen
{
    public static UIScreen Build(MainSceneContext ctx)
    {
        var layout = QuizScreens.QuestionSummary(ctx, cameraView: true);
        var parts = MainQuizParts.Of(ctx);
        var flow = parts.Flow;
        var engine = parts.Engine;
        flow.questionTitle = layout.TitleText;
        flow.earnedPoints = layout.EarnedPointsText;
        layout.Screen.onScreenStart.AddSetupListener(flow, f => f.DisplayQuestionSummary());
        layout.LikeButton.Click.AddSetupListener(engine, q => q.LikeQuestionAsync());
        layout.DislikeButton.Click.AddSetupListener(engine, q => q.DislikeQuestionAsync());
        layout.NextButton.Click.AddSetupListener(engine, q => q.PrepareNextQuestion());
        layout.ExitButton.SceneObject.AddComponent<ExitQuiz>(x =>
        {
            x._UISystem = ctx.UISystem;
            x._QuestionController = engine;
        });
        return layout.Screen;
    }
}
