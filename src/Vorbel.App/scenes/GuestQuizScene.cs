/*
 * Assembles the guest quiz from two controllers, a set of ready-made screens and the listeners
 * that join them. The player goes from the entry form to the begin screen, then alternates between
 * question and question summary until the end screen. GuestQuestionController gets the question
 * screen's parts and handles its countdowns, while GuestQuizController fills the summaries and
 * posts the result. Both share one quiz data object and one result object. Build creates the
 * controllers first, since the screens' listeners refer to them, and calls Finish last.
 */
using Vorbel.Engine;
using Vorbel.RESTFull;
using Vorbel.Scenes.Quiz;
using Vorbel.Shell;
using Vorbel.UI;

namespace Vorbel.Scenes;

/// <summary>
/// The guest quiz scene (build index 5): the quiz screens of the main scene without the camera view,
/// played by the guest set of quiz components. The entry form offers the name given in the set-up
/// and has "GuestBackButton" back to the login scene.
/// </summary>
public sealed class GuestQuizScene : SceneContext
{
    public const int BuildIndex = UISystem.GuestQuizSceneIndex;
    public const string Name = "GuestQuizScene";

    private GuestQuizScene(Scene scene) : base(scene) { }

    public static void Build(Scene scene)
    {
        var ctx = new GuestQuizScene(scene);
        // The form, the info card and both controllers hold this same instance. Refill it in
        // place: assigning a new object to one of them would leave the others reading the old
        // data.
        var quizData = new QuizDataClass();
        var results = new QuizResultDataClass();
        var rest = AccountsWiring.RestClientOf(ctx);
        var engine = ctx.AddController<GuestQuestionController>("GuestQuestionController", q =>
        {
            q._UIColors = ctx.Colors;
            q._UISystem = ctx.UISystem;
            q._RESTClient = rest;
            q._QuizDataClass = quizData;
            q._QuizResultDataClass = results;
        });
        var flow = ctx.AddController<GuestQuizController>("GuestQuizController", f =>
        {
            f._GuestQuestionController = engine;
            f._UISystem = ctx.UISystem;
            f._RESTClient = rest;
            f._QuizDataClass = quizData;
            f._QuizResultDataClass = results;
        });
        // The two controllers refer to each other, so this half of the link can only be set once
        // the second one exists.
        engine._GuestQuizController = flow;

        // ---- entry ----
        var entry = QuizScreens.Entry(ctx, "guestquiz", "Vendég kvíz", "Írd be a kvíz számát, és már játszhatsz is!");
        var back = Ui.Button(entry.Screen.SceneObject, "GuestBackButton", "guestquiz_back_button_text", "Vissza a kezdéshez", y: 680, ButtonStyle.Quiet);
        // Leaves the whole scene, unlike the other buttons wired here, which switch screens inside
        // it.
        back.Click.AddSetupListener(ctx.UISystem, u => u.LoadScene(LoginScene.BuildIndex));
        // Copied once while the scene is built; a later change of GuestPlayer.Name does not reach
        // the field.
        entry.NameField.Text = GuestPlayer.Name;

        // ---- begin ----
        var begin = QuizScreens.Begin(ctx);
        var info = begin.InfoCard.AddComponent<DisplayQuizInfo>(d =>
        {
            d.quizIDText = begin.QuizIdText;
            d.quizSumPointsText = begin.SumPointsText;
            d.quizYourNameNext = begin.PlayerNameText;
            d._QuizDataClass = quizData;
        });
        // Added after the flow controller and the info card because it takes references to both.
        var form = entry.Screen.SceneObject.AddComponent<GuestQuizEnterValidation>(v =>
        {
            v._UIColors = ctx.Colors;
            v._UISystem = ctx.UISystem;
            v._RESTClient = rest;
            v._QuizDataClass = quizData;
            v._GuestQuizController = flow;
            v._DisplayQuizInfo = info;
            v.quizIDField = entry.QuizIdField;
            v.nameField = entry.NameField;
        });
        entry.EnterButton.Click.AddSetupListener(form, v => v.EnterQuizAsync());
        // Only opens the screen. The question itself comes from DisplayNextQuestion, which is
        // handed to LayOutOnOpen for the question screen below.
        begin.StartButton.Click.AddSetupListener(ctx.UISystem, u => u.SwitchScreen("MainQuizScreen"));
        begin.BackButton.Click.AddSetupListener(ctx.UISystem, u => u.SwitchScreen("QuizMainScreen"));

        // ---- question ----
        var question = QuizScreens.Question(ctx);
        engine.questionNumber = question.NumberText;
        engine.quizID = question.QuizIdText;
        engine.questionTimer = question.TimerText;
        engine.questionTitle = question.TitleText;
        engine.questionAnswers.AddRange(question.Answers);
        engine.answerCover = question.Cover;
        engine.answerCoverTimer = question.CoverTimerText;
        engine.continueButton = question.ContinueButton;
        // Each answer button gets its own click component, and all of them report to the one
        // engine.
        foreach (var answer in question.Answers)
            answer.SceneObject.AddComponent<GuestInvokeAnswerClick>(a => a._GuestQuestionController = engine);
        AddExit(ctx, question.ExitButton, engine);
        // The end of the cover's countdown has two listeners: the cover is hidden and the question
        // is started. Keep them together and in this order, so that the answers are uncovered for
        // the question that begins.
        engine.onAnswerHolderCountdownExpired.AddSetupListener(engine, q => q.HideAnswerCover());
        engine.onAnswerHolderCountdownExpired.AddSetupListener(engine, q => q.StartQuestion());
        engine.onQuestionCountdownExpired.AddSetupListener(engine, q => q.QuestionCountdownExpired());
        // A question can finish by an answer or by running out of time, so both events are passed
        // on for the continue button.
        QuizWiring.ContinueAfterAnswer(question.Screen, question.ContinueButton, engine.onAnswerClicked, engine.onQuestionCountdownExpired);
        // The condition is a lambda so that the index and the count are read when it is called,
        // not now, while the quiz data is still new. With 10 questions, index 9 passes and index
        // 10 does not.
        QuizWiring.LayOutOnOpen(question.Screen, () => engine.ActiveQuestionIndex < quizData.questions.Count, flow.DisplayNextQuestion);
        // Tied to the closing of the screen rather than to one button, so that the countdown does
        // not run on behind another screen, however the player leaves.
        question.Screen.onScreenClose.AddSetupListener(engine, q => q.StopTimer());
        question.ContinueButton.Click.AddSetupListener(ctx.UISystem, u => u.SwitchScreen("QuestionSummaryScreen"));

        // ---- between questions ----
        var summary = QuizScreens.QuestionSummary(ctx, cameraView: false);
        flow.summaryQuestionTitle = summary.TitleText;
        flow.earnedPoints = summary.EarnedPointsText;
        // Runs when the screen starts, so the same two labels are refilled after each question.
        summary.Screen.onScreenStart.AddSetupListener(flow, f => f.DisplayQuestionSummary());
        summary.LikeButton.Click.AddSetupListener(engine, q => q.LikeQuestionAsync());
        summary.DislikeButton.Click.AddSetupListener(engine, q => q.DislikeQuestionAsync());
        // No screen switch is wired here, so where the player goes next is left to
        // PrepareNextQuestion.
        summary.NextButton.Click.AddSetupListener(engine, q => q.PrepareNextQuestion());
        AddExit(ctx, summary.ExitButton, engine);

        // ---- end ----
        var end = QuizScreens.QuizSummary(ctx, "guestquiz_summary_title_text");
        var total = end.TotalPointsText;
        end.Screen.onScreenStart.AddSetupListener(flow, f => f.SetEarnedPoints(total));
        // Posting hangs on the start of the end screen, so a player who exits before reaching it
        // posts nothing through this listener.
        end.Screen.onScreenStart.AddSetupListener(flow, f => f.PostQuizResultOnce());
        end.LikeButton.Click.AddSetupListener(flow, f => f.LikeQuizAsync());
        end.DislikeButton.Click.AddSetupListener(flow, f => f.DislikeQuizAsync());
        // Returns to the same screen as the begin screen's back button, so another quiz can be
        // entered without reloading the scene.
        end.DoneButton.Click.AddSetupListener(ctx.UISystem, u => u.SwitchScreen("QuizMainScreen"));

        ctx.UISystem.m_StartScreen = entry.Screen;
        ctx.Finish();
    }

    /// <summary>
    /// Used for the question and the summary screen alike. It adds no click listener itself; the
    /// tap is left to the GuestExitQuiz component on the button's object.
    /// </summary>
    private static void AddExit(SceneContext ctx, Button exitButton, GuestQuestionController engine) =>
        exitButton.SceneObject.AddComponent<GuestExitQuiz>(x =>
        {
            x._UISystem = ctx.UISystem;
            x._GuestQuestionController = engine;
        });
}
