using Vorbel.Engine;
using Vorbel.RESTFull;

/// <summary>
/// The quiz flow shared by <see cref="QuizController"/> and <see cref="GuestQuizController"/>: starts a
/// quiz from its question JSON (clearing the last quiz's results and counters), hands the questions
/// to the question engine one by one, shows each question's summary between questions, keeps the
/// total, ends the quiz by posting the result list once and showing the summary, and rates the quiz
/// once. Each subclass names its own question engine and says what its question summary shows.
/// Main thread only; the posting and rating await the backend and resume there.
/// </summary>
public abstract class QuizFlow : Component
{
    public UISystem? _UISystem;
    public RESTClient? _RESTClient;
    public QuizDataClass? _QuizDataClass;
    public QuizResultDataClass? _QuizResultDataClass;

    /// <summary>The points of the last question, "+{0} pont"; written by the question engine.</summary>
    public Label? earnedPoints;

    /// <summary>The points earned so far in this quiz.</summary>
    public int AllQuizPoints { get; set; }

    public bool isRated;

    /// <summary>Whether the result of the quiz now being played has been posted.</summary>
    private bool resultPosted;

    /// <summary>The question engine this flow hands the questions to; each set names its own.</summary>
    internal abstract QuestionEngine? Engine { get; set; }

    /// <summary>The label for the question's title on the question summary; each set names its own.</summary>
    internal abstract Label? SummaryTitle { get; set; }

    /// <summary>Shows the question's model on the question summary, where the flow has a stage.</summary>
    private protected virtual void ShowModelOf(QuizDataClass.Question question) { }

    /// <summary>Makes the quiz's models ready before the quiz begins; a flow without models has nothing to wait for.</summary>
    internal virtual Task PrepareModelsAsync() => Task.CompletedTask;

    /// <summary>True when making the models ready found the token refused (the re-login notice is up): the quiz must not begin.</summary>
    internal virtual bool ModelsRefusedToken => false;

    /// <summary>Starts a new quiz from the question JSON; an unreadable list leaves no questions.</summary>
    public void SetQuizData(string quizJsonData)
    {
        var list = _QuizDataClass?.questions;
        list?.Clear();
        _QuizResultDataClass?.quizResult.Clear();
        AllQuizPoints = 0;
        if (Engine is { } engine) engine.ActiveQuestionIndex = 0;
        isRated = false;
        resultPosted = false;
        if (list is null) return;
        try
        {
            JsonRecords.PopulateList(quizJsonData ?? "", list);
        }
        catch (Exception)
        {
            // A list that cannot be read whole is no quiz: half a quiz would be played and posted as if
            // it were the whole one. The entry form then tells the pupil that no such quiz exists.
            list.Clear();
        }
    }

    /// <summary>Whether the engine's index points at a question still to be laid out.</summary>
    public bool HasNextQuestion() => Engine is { } engine && engine.ActiveQuestionIndex < (_QuizDataClass?.questions.Count ?? 0);

    /// <summary>Lays out the current question, or, after the last one, ends the quiz.</summary>
    public void DisplayNextQuestion()
    {
        if (HasNextQuestion()) Engine!.SetQuestion();
        else FinishQuiz();
    }

    /// <summary>
    /// The end of a quiz: posts its result list, once per quiz, and then switches to the summary. Opening
    /// the summary again later posts nothing.
    /// </summary>
    public void FinishQuiz()
    {
        if (!resultPosted)
        {
            resultPosted = true;
            PostQuizResult();
        }
        _UISystem?.SwitchScreen(QuizTexts.QuizSummaryScreen);
    }

    public void DisplayQuestionSummary()
    {
        var list = _QuizDataClass?.questions;
        var index = Engine?.ActiveQuestionIndex ?? -1;
        if (list is null || index < 0 || index >= list.Count) return;
        var question = list[index];
        QuizTexts.SetText(SummaryTitle, question.questionTitle ?? "");
        ShowModelOf(question);
    }

    public void SetEarnedPoints(Label allEarnedPoints)
    {
        if (allEarnedPoints is not null) allEarnedPoints.Text = QuizTexts.Format(QuizTexts.TotalPointsFormat, AllQuizPoints);
    }

    /// <summary>Posts the whole result list as one JSON array; returns at once. Each call posts the whole list again.</summary>
    public void PostQuizResult() => QuizTasks.Forget(PostQuizResultAsync());

    public void LikeQuizAsync() => QuizTasks.Forget(RateQuizAsync(like: true));

    public void DislikeQuizAsync() => QuizTasks.Forget(RateQuizAsync(like: false));

    private async Task PostQuizResultAsync()
    {
        if (_RESTClient is not { } rest || _QuizResultDataClass is not { } results) return;
        var json = JsonRecords.WriteResults(results.quizResult);
        try
        {
            await rest.PostQuizResultAsync(json);
        }
        catch (Exception)
        {
            // The answer is not looked at: nothing is shown and nothing is retried.
        }
    }

    private async Task RateQuizAsync(bool like)
    {
        if (isRated)
        {
            _UISystem?.ShowInfoModal(QuizTexts.AlreadyRatedTitle, QuizTexts.QuizRatedOnceBody);
            return;
        }
        if (_RESTClient is not { } rest || _QuizDataClass is not { } data) return;
        var map = new Dictionary<string, string>
        {
            ["id"] = data.questions.Count > 0 ? QuizNumbers.Text(QuizNumbers.QuizId(data.questions[0])) : "",
            ["username"] = data.Username,
        };
        if (await QuizTexts.SendRatingAsync(_UISystem, () => like ? rest.LikeQuizAsync(map) : rest.DislikeQuizAsync(map),
                like ? QuizTexts.QuizLikedBody : QuizTexts.QuizDislikedBody))
            isRated = true;
    }
}
