using System.Collections;
using Vorbel.Engine;
using Vorbel.RESTFull;

/// <summary>
/// The timed question engine on "MainQuizScreen", shared by <see cref="QuestionController"/> and
/// <see cref="GuestQuestionController"/>: lays out one question at a time under a 3-second cover, runs
/// its countdown, takes the pupil's answer (colours, points, one result record), handles the time-out,
/// moves on and rates the question. The quiz flow sets the index and asks for each question; each
/// subclass names its own quiz flow. Main thread only; the countdowns are routines of this component,
/// so they end with it.
/// </summary>
public abstract class QuestionEngine : Component
{
    /// <summary>Seconds the cover stays over the answers before the question's own countdown.</summary>
    public const int CoverSeconds = 3;

    public Label? questionNumber;
    public Label? quizID;
    public Label? questionTimer;
    public Label? questionTitle;
    public List<Button> questionAnswers = [];
    public SceneObject? answerCover;
    public Label? answerCoverTimer;
    public Button? continueButton;
    public UIColors? _UIColors;
    public UISystem? _UISystem;
    public RESTClient? _RESTClient;
    public QuizDataClass? _QuizDataClass;
    public QuizResultDataClass? _QuizResultDataClass;

    /// <summary>Index of the current question; −1 until a quiz starts.</summary>
    public int ActiveQuestionIndex { get; set; } = -1;

    /// <summary>The current question's time limit in whole seconds.</summary>
    public int QuestionTimeLimit { get; set; }

    /// <summary>Remaining cover seconds during the cover; elapsed milliseconds during the question countdown.</summary>
    public float timerValue { get; set; }

    /// <summary>The quiz data object's question list (the same list), taken when a question is laid out.</summary>
    public List<QuizDataClass.Question>? questions;

    public int earnedPoints { get; set; }

    /// <summary>Remaining whole seconds at the last countdown step; what a result record carries.</summary>
    public double questionTime { get; set; }

    public bool isRated;
    public EventHook onAnswerHolderCountdownExpired = new();
    public EventHook onQuestionCountdownExpired = new();
    public EventHook onAnswerClicked = new();
    public RoutineHandle? cdTimer;
    public EngineStopwatch stopwatch = new();

    /// <summary>The quiz flow whose points label and total this engine writes; each set names its own.</summary>
    internal abstract QuizFlow? Flow { get; set; }

    /// <summary>The question at <see cref="ActiveQuestionIndex"/>, or null when the index points at none.</summary>
    internal QuizDataClass.Question? Current
    {
        get
        {
            var list = questions;
            var i = ActiveQuestionIndex;
            return list is not null && i >= 0 && i < list.Count ? list[i] : null;
        }
    }

    // ---- laying out ----

    public void SetQuestion()
    {
        var all = _QuizDataClass?.questions;
        // Only a question that exists is laid out; the quiz flow asks for index 0..count-1.
        if (all is null || ActiveQuestionIndex < 0 || ActiveQuestionIndex >= all.Count) return;

        SetDefaultQuestionState();
        ShowAnswerCover();
        questions = all;
        var question = all[ActiveQuestionIndex];
        QuestionTimeLimit = QuizNumbers.TimeLimit(question);
        QuizTexts.SetText(questionNumber, QuizTexts.Format(QuizTexts.QuestionNumberFormat, ActiveQuestionIndex + 1, all.Count));
        QuizTexts.SetText(quizID, QuizNumbers.Text(QuizNumbers.QuizId(question)));
        QuizTexts.SetText(questionTimer, QuizTexts.Format(QuizTexts.TimerFormat, QuizNumbers.TimeShown(question)));
        QuizTexts.SetText(questionTitle, question.questionTitle ?? "");
        var answers = question.answers ?? [];
        // A question with more answers than the screen has buttons shows only the first ones.
        for (var i = 0; i < answers.Count && i < questionAnswers.Count; i++)
        {
            var button = questionAnswers[i];
            button.SceneObject.SetActive(true);
            QuizTexts.SetText(button.Label, answers[i]?.answer ?? "");
        }
        isRated = false;
    }

    public void SetDefaultQuestionState()
    {
        ControlAllAnswerButton(true);
        foreach (var button in questionAnswers)
        {
            if (_UIColors is { } colors)
            {
                button.BackgroundColor = colors.defaultAnswerQuizButtonColor;
                if (button.Label is { } label) label.Color = colors.defaultAnswerQuizTextColor;
            }
            button.SceneObject.SetActive(false);
        }
        QuizTexts.SetText(answerCoverTimer, "3");
    }

    public void ShowAnswerCover()
    {
        answerCover?.SetActive(true);
        StartTimer(AnswerCoverCountdown(CoverSeconds));
    }

    public void HideAnswerCover() => answerCover?.SetActive(false);

    public void StartQuestion() => StartTimer(QuestionCountdown(QuestionTimeLimit));

    public void StartTimer(IEnumerator routine) => cdTimer = StartRoutine(routine);

    public void StopTimer()
    {
        if (cdTimer is null) return;
        StopRoutine(cdTimer);
        stopwatch.Reset();
    }

    // ---- countdowns ----

    /// <summary>The cover countdown, stepped once a second: 3, then 2, 1 and 0; the hook fires with the 0.</summary>
    public IEnumerator AnswerCoverCountdown(int timerValue)
    {
        this.timerValue = timerValue;
        while (this.timerValue > 0)
        {
            yield return new WaitSeconds(1);
            this.timerValue -= 1;
            QuizTexts.SetText(answerCoverTimer, QuizNumbers.Text((long)this.timerValue));
        }
        onAnswerHolderCountdownExpired.Invoke();
    }

    /// <summary>
    /// The question countdown, one step a frame. Each step first tests the elapsed time read by the
    /// step before, so the expiry comes on the frame after the one that read the limit. The sums are
    /// single precision on purpose: the shown second changes on the same frames on every device.
    /// </summary>
    public IEnumerator QuestionCountdown(float timerValueSeconds)
    {
        stopwatch.Restart();
        timerValue = 0;
        questionTime = 0;
        while (timerValue < timerValueSeconds * 1000f)
        {
            timerValue = stopwatch.ElapsedMilliseconds;
            float remaining = timerValueSeconds - (timerValue / 1000f);
            // A frame that ends past the limit would give a negative remainder (or -0): the pupil sees
            // and the record carries 0 instead.
            questionTime = remaining > 0f ? Math.Truncate((double)remaining) : 0d;
            QuizTexts.SetText(questionTimer, QuizTexts.Format(QuizTexts.TimerFormat, QuizNumbers.Text((long)questionTime)));
            yield return null;
        }
        stopwatch.Reset();
        onQuestionCountdownExpired.Invoke();
    }

    // ---- answering ----

    public void AnswerButtonClicked(int clickedAnswerIndex)
    {
        onAnswerClicked.Invoke();
        ControlAllAnswerButton(false);
        StopTimer();
        CheckAnswer(clickedAnswerIndex);
    }

    public void CheckAnswer(int clickedAnswerIndex)
    {
        var answers = Current?.answers;
        if (answers is null || clickedAnswerIndex < 0 || clickedAnswerIndex >= answers.Count) return;
        if (IsGoodAnswer(clickedAnswerIndex))
        {
            SetAnswerState(clickedAnswerIndex, true);
            ShowGoodAnswers();
            SetEarnedPoints(QuizNumbers.Points(Current!));
        }
        else
        {
            SetAnswerState(clickedAnswerIndex, false);
            SetEarnedPoints(0);
            ShowGoodAnswers();
        }
        AddQuestionResult(clickedAnswerIndex);
    }

    public bool IsGoodAnswer(int clickedAnswerIndex)
    {
        var answers = Current?.answers;
        return answers is not null && clickedAnswerIndex >= 0 && clickedAnswerIndex < answers.Count
            && answers[clickedAnswerIndex] is { correct: true };
    }

    public void SetAnswerState(int answerIndex, bool isCorrect)
    {
        if (answerIndex < 0 || answerIndex >= questionAnswers.Count || _UIColors is not { } colors) return;
        var button = questionAnswers[answerIndex];
        button.BackgroundColor = isCorrect ? colors.goodAnswerQuizButtonColor : colors.badAnswerQuizButtonColor;
        if (button.Label is { } label) label.Color = colors.answerQuizTextColor;
    }

    public void ShowGoodAnswers()
    {
        var answers = Current?.answers;
        if (answers is null) return;
        for (var i = 0; i < answers.Count; i++)
            if (answers[i] is { correct: true }) SetAnswerState(i, true);
    }

    public void ControlAllAnswerButton(bool isInteractable)
    {
        foreach (var button in questionAnswers) button.Interactable = isInteractable;
    }

    /// <summary>Awards the points of the current question: the flow's label, the flow's total and <see cref="earnedPoints"/>.</summary>
    public void SetEarnedPoints(int earnedPoints)
    {
        if (Flow is { } flow)
        {
            QuizTexts.SetText(flow.earnedPoints, QuizTexts.Format(QuizTexts.EarnedPointsFormat, earnedPoints));
            flow.AllQuizPoints += earnedPoints;
        }
        this.earnedPoints = earnedPoints;
    }

    public void AddQuestionResult(int clickedAnswerIndex)
    {
        var question = Current;
        var answer = question?.answers is { } list && clickedAnswerIndex >= 0 && clickedAnswerIndex < list.Count ? list[clickedAnswerIndex] : null;
        if (question is null || answer is null || _QuizResultDataClass is null) return;
        _QuizResultDataClass.quizResult.Add(new QuizResultDataClass.QuestionResult
        {
            answerId = answer.id,
            points = QuizNumbers.Text(earnedPoints),
            questionId = question.id,
            quizId = QuizNumbers.QuizId(question),
            time = QuizNumbers.Text((long)questionTime),
            username = _QuizDataClass?.Username ?? "",
        });
    }

    public void QuestionCountdownExpired()
    {
        ControlAllAnswerButton(false);
        ShowGoodAnswers();
        SetEarnedPoints(0);
        _UISystem?.ShowInfoModal(QuizTexts.TimeUpTitle, QuizTexts.TimeUpBody);
    }

    public void PrepareNextQuestion()
    {
        ActiveQuestionIndex += 1;
        _UISystem?.SwitchScreen(QuizTexts.MainQuizScreen);
    }

    // ---- rating ----

    /// <summary>Likes the current question; returns at once, the request goes on by itself.</summary>
    public void LikeQuestionAsync() => QuizTasks.Forget(RateQuestionAsync(like: true));

    /// <summary>Dislikes the current question; returns at once, the request goes on by itself.</summary>
    public void DislikeQuestionAsync() => QuizTasks.Forget(RateQuestionAsync(like: false));

    /// <summary>Rates the current question once; a refusal or a failed request shows nothing and allows another try.</summary>
    private async Task RateQuestionAsync(bool like)
    {
        if (isRated)
        {
            _UISystem?.ShowInfoModal(QuizTexts.AlreadyRatedTitle, QuizTexts.QuestionRatedOnceBody);
            return;
        }
        var question = Current;
        if (question is null || _RESTClient is not { } rest) return;
        var map = new Dictionary<string, string>
        {
            ["id"] = QuizNumbers.Text(question.id),
            ["username"] = _QuizDataClass?.Username ?? "",
        };
        if (await QuizTexts.SendRatingAsync(_UISystem, () => like ? rest.LikeQuestionAsync(map) : rest.DislikeQuestionAsync(map),
                like ? QuizTexts.QuestionLikedBody : QuizTexts.QuestionDislikedBody))
            isRated = true;
    }
}
