using Vorbel.Scenes.Quiz;

namespace Vorbel.Scenes.Main;

/// <summary>
/// "MainQuizScreen": the question being answered: its number, the quiz ID, a big timer, the question,
/// four answer buttons "0".."3" under the opening cover, the continue button and the exit button.
/// Opening the screen lays out the next question, or ends the quiz after the last one.
/// </summary>
public static class MainQuizScreen
{
    public static UIScreen Build(MainSceneContext ctx)
    {
        var layout = QuizScreens.Question(ctx);
        var parts = MainQuizParts.Of(ctx);
        var engine = parts.Engine;
        engine.questionNumber = layout.NumberText;
        engine.quizID = layout.QuizIdText;
        engine.questionTimer = layout.TimerText;
        engine.questionTitle = layout.TitleText;
        engine.questionAnswers.AddRange(layout.Answers);
        engine.answerCover = layout.Cover;
        engine.answerCoverTimer = layout.CoverTimerText;
        engine.continueButton = layout.ContinueButton;
        foreach (var answer in layout.Answers)
            answer.SceneObject.AddComponent<InvokeAnswerClick>(a => a._QuestionController = engine);
        layout.ExitButton.SceneObject.AddComponent<ExitQuiz>(x =>
        {
            x._UISystem = ctx.UISystem;
            x._QuestionController = engine;
        });

        // The cover's 0 uncovers the answers and starts the question's own countdown.
        engine.onAnswerHolderCountdownExpired.AddSetupListener(engine, q => q.HideAnswerCover());
        engine.onAnswerHolderCountdownExpired.AddSetupListener(engine, q => q.StartQuestion());
        engine.onQuestionCountdownExpired.AddSetupListener(engine, q => q.QuestionCountdownExpired());

        var screen = layout.Screen;
        QuizWiring.ContinueAfterAnswer(screen, layout.ContinueButton, engine.onAnswerClicked, engine.onQuestionCountdownExpired);
        QuizWiring.LayOutOnOpen(screen, parts.HasNextQuestion, parts.Flow.DisplayNextQuestion);
        // Leaving the question by any way (the menu included) stops its countdown, so no time-out
        // notice turns up on another screen.
        screen.onScreenClose.AddSetupListener(engine, q => q.StopTimer());
        layout.ContinueButton.Click.AddSetupListener(ctx.UISystem, u => u.SwitchScreen("QuestionSummaryScreen"));
        return screen;
    }
}
