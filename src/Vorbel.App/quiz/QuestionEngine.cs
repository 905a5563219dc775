using System.Collections;
using Vorbel.Engine;

/// <summary>
/// The timed question logic shared by <see cref="QuestionController"/> and
/// <see cref="GuestQuestionController"/>: laying out a question under its cover, the two countdowns,
/// taking an answer, the time-out, moving on and rating. Runs on the main thread; the countdowns are
/// routines of the engine component, so they end with it.
/// </summary>
internal static class QuestionEngine
{
    /// <summary>Seconds the cover stays over the answers before the question's own countdown.</summary>
    public const int CoverSeconds = 3;

    public static QuizDataClass.Question? Current(IQuestionEngine e)
    {
        var list = e.Questions;
        var i = e.ActiveQuestionIndex;
        return list is not null && i >= 0 && i < list.Count ? list[i] : null;
    }

    // ---- laying out ----

    public static void SetQuestion(IQuestionEngine e)
    {
        var all = e.QuizData?.questions;
        // Only a question that exists is laid out; the quiz flow asks for index 0..count-1.
        if (all is null || e.ActiveQuestionIndex < 0 || e.ActiveQuestionIndex >= all.Count) return;

        SetDefaultQuestionState(e);
        ShowAnswerCover(e);
        e.Questions = all;
        var question = all[e.ActiveQuestionIndex];
        e.QuestionTimeLimit = QuizNumbers.TimeLimit(question);
        SetText(e.NumberLabel, QuizTexts.Format(QuizTexts.QuestionNumberFormat, e.ActiveQuestionIndex + 1, all.Count));
        SetText(e.QuizIdLabel, QuizNumbers.Text(QuizNumbers.QuizId(question)));
        SetText(e.TimerLabel, QuizTexts.Format(QuizTexts.TimerFormat, QuizNumbers.TimeShown(question)));
        SetText(e.TitleLabel, question.questionTitle ?? "");
        var answers = question.answers ?? [];
        // A question with more answers than the screen has buttons shows only the first ones.
        for (var i = 0; i < answers.Count && i < e.AnswerButtons.Count; i++)
        {
            var button = e.AnswerButtons[i];
            button.SceneObject.SetActive(true);
            SetText(button.Label, answers[i]?.answer ?? "");
        }
        e.Rated = false;
    }

    public static void SetDefaultQuestionState(IQuestionEngine e)
    {
        ControlAllAnswerButton(e, true);
        foreach (var button in e.AnswerButtons)
        {
            if (e.Colors is { } colors)
            {
                button.BackgroundColor = colors.defaultAnswerQuizButtonColor;
                if (button.Label is { } label) label.Color = colors.defaultAnswerQuizTextColor;
            }
            button.SceneObject.SetActive(false);
        }
        SetText(e.CoverTimerLabel, "3");
    }

    public static void ShowAnswerCover(IQuestionEngine e)
    {
        e.Cover?.SetActive(true);
        StartTimer(e, AnswerCoverCountdown(e, CoverSeconds));
    }

    public static void HideAnswerCover(IQuestionEngine e) => e.Cover?.SetActive(false);

    public static void StartQuestion(IQuestionEngine e) => StartTimer(e, QuestionCountdown(e, e.QuestionTimeLimit));

    public static void StartTimer(IQuestionEngine e, IEnumerator routine) => e.Countdown = e.StartRoutine(routine);

    public static void StopTimer(IQuestionEngine e)
    {
        if (e.Countdown is null) return;
        e.StopRoutine(e.Countdown);
        e.Stopwatch.Reset();
    }

    // ---- countdowns ----

    /// <summary>The cover countdown: 3, then 2, 1 and 0 one second apart; the hook fires with the 0.</summary>
    public static IEnumerator AnswerCoverCountdown(IQuestionEngine e, int seconds)
    {
        e.timerValue = seconds;
        while (e.timerValue > 0)
        {
            yield return new WaitSeconds(1);
            e.timerValue -= 1;
            SetText(e.CoverTimerLabel, QuizNumbers.Text((long)e.timerValue));
        }
        e.CoverExpired.Invoke();
    }

    /// <summary>
    /// The question countdown, one step a frame. Each step first tests the elapsed time read by the
    /// step before, so the expiry comes on the frame after the one that read the limit. The sums are
    /// single precision on purpose: the shown second changes on the same frames on every device.
    /// </summary>
    public static IEnumerator QuestionCountdown(IQuestionEngine e, float limitSeconds)
    {
        e.Stopwatch.Restart();
        e.timerValue = 0;
        e.questionTime = 0;
        while (e.timerValue < limitSeconds * 1000f)
        {
            e.timerValue = e.Stopwatch.ElapsedMilliseconds;
            float remaining = limitSeconds - (e.timerValue / 1000f);
            // A frame that ends past the limit would give a negative remainder (or -0): the pupil sees
            // and the record carries 0 instead.
            e.questionTime = remaining > 0f ? Math.Truncate((double)remaining) : 0d;
            SetText(e.TimerLabel, QuizTexts.Format(QuizTexts.TimerFormat, QuizNumbers.Text((long)e.questionTime)));
            yield return null;
        }
        e.Stopwatch.Reset();
        e.QuestionExpired.Invoke();
    }

    // ---- answering ----

    public static void AnswerButtonClicked(IQuestionEngine e, int clickedAnswerIndex)
    {
        e.AnswerClicked.Invoke();
        ControlAllAnswerButton(e, false);
        StopTimer(e);
        CheckAnswer(e, clickedAnswerIndex);
    }

    public static void CheckAnswer(IQuestionEngine e, int clickedAnswerIndex)
    {
        var answers = Current(e)?.answers;
        if (answers is null || clickedAnswerIndex < 0 || clickedAnswerIndex >= answers.Count) return;
        if (IsGoodAnswer(e, clickedAnswerIndex))
        {
            SetAnswerState(e, clickedAnswerIndex, true);
            ShowGoodAnswers(e);
            SetEarnedPoints(e, QuizNumbers.Points(Current(e)!));
        }
        else
        {
            SetAnswerState(e, clickedAnswerIndex, false);
            SetEarnedPoints(e, 0);
            ShowGoodAnswers(e);
        }
        AddQuestionResult(e, clickedAnswerIndex);
    }

    public static bool IsGoodAnswer(IQuestionEngine e, int clickedAnswerIndex)
    {
        var answers = Current(e)?.answers;
        return answers is not null && clickedAnswerIndex >= 0 && clickedAnswerIndex < answers.Count
            && answers[clickedAnswerIndex] is { correct: true };
    }

    public static void SetAnswerState(IQuestionEngine e, int answerIndex, bool isCorrect)
    {
        if (answerIndex < 0 || answerIndex >= e.AnswerButtons.Count || e.Colors is not { } colors) return;
        var button = e.AnswerButtons[answerIndex];
        button.BackgroundColor = isCorrect ? colors.goodAnswerQuizButtonColor : colors.badAnswerQuizButtonColor;
        if (button.Label is { } label) label.Color = colors.answerQuizTextColor;
    }

    public static void ShowGoodAnswers(IQuestionEngine e)
    {
        var answers = Current(e)?.answers;
        if (answers is null) return;
        for (var i = 0; i < answers.Count; i++)
            if (answers[i] is { correct: true }) SetAnswerState(e, i, true);
    }

    public static void ControlAllAnswerButton(IQuestionEngine e, bool isInteractable)
    {
        foreach (var button in e.AnswerButtons) button.Interactable = isInteractable;
    }

    public static void SetEarnedPoints(IQuestionEngine e, int earnedPoints)
    {
        SetText(e.FlowPointsLabel, QuizTexts.Format(QuizTexts.EarnedPointsFormat, earnedPoints));
        e.AddToFlowTotal(earnedPoints);
        e.earnedPoints = earnedPoints;
    }

    public static void AddQuestionResult(IQuestionEngine e, int clickedAnswerIndex)
    {
        var question = Current(e);
        var answer = question?.answers is { } list && clickedAnswerIndex >= 0 && clickedAnswerIndex < list.Count ? list[clickedAnswerIndex] : null;
        if (question is null || answer is null || e.Results is null) return;
        e.Results.quizResult.Add(new QuizResultDataClass.QuestionResult
        {
            answerId = answer.id,
            points = QuizNumbers.Text(e.earnedPoints),
            questionId = question.id,
            quizId = QuizNumbers.QuizId(question),
            time = QuizNumbers.Text((long)e.questionTime),
            username = e.QuizData?.Username ?? "",
        });
    }

    public static void QuestionCountdownExpired(IQuestionEngine e)
    {
        ControlAllAnswerButton(e, false);
        ShowGoodAnswers(e);
        SetEarnedPoints(e, 0);
        e.UI?.ShowInfoModal(QuizTexts.TimeUpTitle, QuizTexts.TimeUpBody);
    }

    public static void PrepareNextQuestion(IQuestionEngine e)
    {
        e.ActiveQuestionIndex += 1;
        e.UI?.SwitchScreen(QuizTexts.MainQuizScreen);
    }

    // ---- rating ----

    /// <summary>Rates the current question once; a refusal or a failed request shows nothing and allows another try.</summary>
    public static async Task RateQuestionAsync(IQuestionEngine e, bool like)
    {
        if (e.Rated)
        {
            e.UI?.ShowInfoModal(QuizTexts.AlreadyRatedTitle, QuizTexts.QuestionRatedOnceBody);
            return;
        }
        var question = Current(e);
        if (question is null || e.Rest is not { } rest) return;
        var map = new Dictionary<string, string>
        {
            ["id"] = QuizNumbers.Text(question.id),
            ["username"] = e.QuizData?.Username ?? "",
        };
        int status;
        try
        {
            status = like ? await rest.LikeQuestionAsync(map) : await rest.DislikeQuestionAsync(map);
        }
        catch (Exception)
        {
            return;
        }
        if (status != 200) return;
        e.UI?.ShowInfoModal(QuizTexts.ThanksTitle, like ? QuizTexts.QuestionLikedBody : QuizTexts.QuestionDislikedBody);
        e.Rated = true;
    }

    internal static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
