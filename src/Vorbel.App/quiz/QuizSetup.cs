using Vorbel.Engine;
using Vorbel.RESTFull;
using Vorbel.UI;

namespace Vorbel.Scenes.Quiz;

/// <summary>What differs between the scenes that play quizzes.</summary>
/// <param name="EntryKeyPrefix">Prefix of the language keys of the entry form's texts.</param>
/// <param name="EntryTitle">The entry form's title.</param>
/// <param name="EntryBody">The entry form's hint.</param>
/// <param name="SummaryTitleKey">Language key of the quiz summary's title.</param>
/// <param name="ModelsOnStage">Whether the quiz's models stand on the picture: the question summary is then the camera view.</param>
public sealed record QuizSceneOptions(string EntryKeyPrefix, string EntryTitle, string EntryBody, string SummaryTitleKey, bool ModelsOnStage)
{
    /// <summary>Where the done button of the quiz summary leads; the entry form when not set.</summary>
    public Func<QuizScreenSet, UIScreen>? AfterQuiz { get; init; }
}

/// <summary>The five quiz screens of a scene, as built, with the widgets a scene may add to.</summary>
public sealed record QuizScreenSet(
    QuizScreens.EntryLayout Entry,
    QuizScreens.BeginLayout Begin,
    QuizScreens.QuestionLayout Question,
    QuizScreens.QuestionSummaryLayout Between,
    QuizScreens.QuizSummaryLayout End);

/// <summary>A scene's quiz, as built: its screens, its components and its data objects.</summary>
public sealed record QuizSet<TEngine, TFlow, TForm>(
    QuizScreenSet Screens, TEngine Engine, TFlow Flow, TForm Form, DisplayQuizInfo Info,
    QuizDataClass QuizData, QuizResultDataClass Results, RESTClient Rest)
    where TEngine : QuestionEngine
    where TFlow : QuizFlow
    where TForm : QuizEntryForm;

/// <summary>
/// The scene set-up of quiz play, one for every scene that plays quizzes: makes the quiz data object,
/// the result list, the question engine and the quiz flow (as controllers named after their classes),
/// builds the five quiz screens in order and wires their controls and hooks to the components. The
/// type arguments are the scene's own set of components; they only meet through their shared bases.
/// </summary>
public static class QuizSetup
{
    public static QuizSet<TEngine, TFlow, TForm> Build<TEngine, TFlow, TForm, TAnswerClick, TExit>(SceneContext ctx, QuizSceneOptions options)
        where TEngine : QuestionEngine, new()
        where TFlow : QuizFlow, new()
        where TForm : QuizEntryForm, new()
        where TAnswerClick : AnswerButtonClick, new()
        where TExit : QuizExitButton, new()
    {
        ArgumentNullException.ThrowIfNull(ctx);
        ArgumentNullException.ThrowIfNull(options);
        var ui = ctx.UISystem;
        // The quiz data object is registered for the scene's other builders (the leaderboard
        // marks the runs under the name of the last quiz played here).
        var quizData = ctx.Register(new QuizDataClass());
        var results = new QuizResultDataClass();
        var rest = AccountsWiring.RestClientOf(ctx);
        var engine = ctx.AddController<TEngine>(typeof(TEngine).Name, q =>
        {
            q._UIColors = ctx.Colors;
            q._UISystem = ui;
            q._RESTClient = rest;
            q._QuizDataClass = quizData;
            q._QuizResultDataClass = results;
        });
        var flow = ctx.AddController<TFlow>(typeof(TFlow).Name, f =>
        {
            f.Engine = engine;
            f._UISystem = ui;
            f._RESTClient = rest;
            f._QuizDataClass = quizData;
            f._QuizResultDataClass = results;
        });
        engine.Flow = flow;

        var entry = QuizScreens.Entry(ctx, options.EntryKeyPrefix, options.EntryTitle, options.EntryBody);
        var begin = QuizScreens.Begin(ctx);
        var question = QuizScreens.Question(ctx);
        var between = QuizScreens.QuestionSummary(ctx, cameraView: options.ModelsOnStage);
        var end = QuizScreens.QuizSummary(ctx, options.SummaryTitleKey);
        var screens = new QuizScreenSet(entry, begin, question, between, end);

        // ---- entry and begin ----
        var info = begin.InfoCard.AddComponent<DisplayQuizInfo>(d =>
        {
            d.quizIDText = begin.QuizIdText;
            d.quizSumPointsText = begin.SumPointsText;
            d.quizYourNameNext = begin.PlayerNameText;
            d._QuizDataClass = quizData;
        });
        var form = entry.Screen.SceneObject.AddComponent<TForm>(v =>
        {
            v._UIColors = ctx.Colors;
            v._UISystem = ui;
            v._RESTClient = rest;
            v._QuizDataClass = quizData;
            v.Flow = flow;
            v._DisplayQuizInfo = info;
            v.quizIDField = entry.QuizIdField;
            v.nameField = entry.NameField;
        });
        entry.EnterButton.Click.AddSetupListener(form, v => v.EnterQuizAsync());
        GoTo(ui, begin.StartButton, question.Screen);
        GoTo(ui, begin.BackButton, entry.Screen);

        // ---- question ----
        engine.questionNumber = question.NumberText;
        engine.quizID = question.QuizIdText;
        engine.questionTimer = question.TimerText;
        engine.questionTitle = question.TitleText;
        engine.questionAnswers.AddRange(question.Answers);
        engine.answerCover = question.Cover;
        engine.answerCoverTimer = question.CoverTimerText;
        engine.continueButton = question.ContinueButton;
        foreach (var answer in question.Answers)
            answer.SceneObject.AddComponent<TAnswerClick>(a => a.Engine = engine);
        AddExit<TExit>(ui, question.ExitButton, engine);
        // The cover's 0 uncovers the answers and starts the question's own countdown.
        engine.onAnswerHolderCountdownExpired.AddSetupListener(engine, q => q.HideAnswerCover());
        engine.onAnswerHolderCountdownExpired.AddSetupListener(engine, q => q.StartQuestion());
        engine.onQuestionCountdownExpired.AddSetupListener(engine, q => q.QuestionCountdownExpired());
        ContinueAfterAnswer(question.Screen, question.ContinueButton, engine.onAnswerClicked, engine.onQuestionCountdownExpired);
        LayOutOnOpen(question.Screen, flow);
        // Leaving the question by any way (the menu included) stops its countdown, so no time-out
        // notice turns up on another screen.
        question.Screen.onScreenClose.AddSetupListener(engine, q => q.StopTimer());
        GoTo(ui, question.ContinueButton, between.Screen);

        // ---- between questions ----
        flow.SummaryTitle = between.TitleText;
        flow.earnedPoints = between.EarnedPointsText;
        between.Screen.onScreenStart.AddSetupListener(flow, f => f.DisplayQuestionSummary());
        between.LikeButton.Click.AddSetupListener(engine, q => q.LikeQuestionAsync());
        between.DislikeButton.Click.AddSetupListener(engine, q => q.DislikeQuestionAsync());
        between.NextButton.Click.AddSetupListener(engine, q => q.PrepareNextQuestion());
        AddExit<TExit>(ui, between.ExitButton, engine);
        // The menu during a running question (or between questions) asks the exit question of "Kilépés"
        // first; leaving then stops the countdown and goes where the menu pointed.
        ui.menuPressGuard = (button, target) =>
        {
            var current = ui.CurrentScreen;
            if (current != question.Screen && current != between.Screen) return false;
            if (target == current) return true;
            ui.ShowChooserModal(QuizTexts.ExitTitle, QuizTexts.ExitBody, () =>
            {
                engine.StopTimer();
                ui.SelectMenuButton(button);
                ui.SwitchScreen(target);
            });
            return true;
        };

        // ---- end: the quiz flow posted the result before this screen opened ----
        var total = end.TotalPointsText;
        end.Screen.onScreenStart.AddSetupListener(flow, f => f.SetEarnedPoints(total));
        end.LikeButton.Click.AddSetupListener(flow, f => f.LikeQuizAsync());
        end.DislikeButton.Click.AddSetupListener(flow, f => f.DislikeQuizAsync());
        GoTo(ui, end.DoneButton, options.AfterQuiz?.Invoke(screens) ?? entry.Screen);

        return new QuizSet<TEngine, TFlow, TForm>(screens, engine, flow, form, info, quizData, results, rest);
    }

    private static void GoTo(UISystem ui, Button control, UIScreen screen) =>
        control.Click.AddSetupListener(ui, u => u.SwitchScreen(screen));

    private static void AddExit<TExit>(UISystem ui, Button exitButton, QuestionEngine engine) where TExit : QuizExitButton, new() =>
        exitButton.SceneObject.AddComponent<TExit>(x =>
        {
            x._UISystem = ui;
            x.Engine = engine;
        });

    /// <summary>
    /// Lays out the next question when the question screen opens. After the last question the end of
    /// the quiz (posting, then the switch to the summary) waits until the question screen's own opening
    /// has finished, so the screen system never switches from inside a switch (the question screen
    /// would be shown again on top).
    /// </summary>
    private static void LayOutOnOpen(UIScreen questionScreen, QuizFlow flow)
    {
        questionScreen.onScreenStart.AddSetupListener(flow, f =>
        {
            if (f.HasNextQuestion()) f.DisplayNextQuestion();
            else f.SceneObject.Scene?.Host.SyncContext.Post(_ => f.DisplayNextQuestion(), null);
        });
    }

    /// <summary>
    /// The continue button shows only once the question is answered or its time is up; while the
    /// question screen opens it is hidden and no answer button keeps the keyboard focus, so nothing
    /// under the cover can be pressed.
    /// </summary>
    private static void ContinueAfterAnswer(UIScreen questionScreen, Button continueButton, EventHook onAnswerClicked, EventHook onQuestionCountdownExpired)
    {
        var control = continueButton.SceneObject;
        questionScreen.onScreenStart.AddSetupListener(control, c =>
        {
            c.SetActive(false);
            c.Scene?.Host.Input.SetFocus(null, keyboard: false);
        });
        onAnswerClicked.AddSetupListener(control, c => c.SetActive(true));
        onQuestionCountdownExpired.AddSetupListener(control, c => c.SetActive(true));
    }
}
