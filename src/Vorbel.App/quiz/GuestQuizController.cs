using Vorbel.Engine;
using Vorbel.RESTFull;

/// <summary>
/// The quiz flow of the guest quiz scene: as the main scene's flow, without models. It starts a quiz
/// from its question JSON, hands the questions to the guest question engine, shows each question's
/// title between questions, keeps the total, posts the result list and rates the quiz once.
/// Main thread only.
/// </summary>
public class GuestQuizController : Component, IQuizFlow
{
    /// <summary>The question's title on the question summary.</summary>
    public Label? summaryQuestionTitle;
    public GuestQuestionController? _GuestQuestionController;
    public UISystem? _UISystem;
    public RESTClient? _RESTClient;
    public QuizDataClass? _QuizDataClass;
    public QuizResultDataClass? _QuizResultDataClass;

    /// <summary>The points of the last question, "+{0} pont"; written by the question engine.</summary>
    public Label? earnedPoints;

    /// <summary>The points earned so far in this quiz.</summary>
    public int AllQuizPoints { get; set; }

    public bool isRated;

    private bool resultPosted;

    /// <summary>Starts a new quiz from the question JSON; an unreadable list leaves no questions.</summary>
    public void SetQuizData(string quizJsonData) => QuizFlow.SetQuizData(this, quizJsonData);

    public void DisplayNextQuestion() => QuizFlow.DisplayNextQuestion(this);

    public void DisplayQuestionSummary() => QuizFlow.DisplayQuestionSummary(this);

    public void SetEarnedPoints(Label allEarnedPoints) => QuizFlow.SetEarnedPoints(this, allEarnedPoints);

    /// <summary>Posts the result list; returns at once. Each call posts the whole list again.</summary>
    public void PostQuizResult() => QuizTasks.Forget(QuizFlow.PostQuizResultAsync(this));

    /// <summary>Posts the result list of the quiz being played once; later calls before the next quiz do nothing.</summary>
    public void PostQuizResultOnce() => QuizFlow.PostQuizResultOnce(this, PostQuizResult);

    public void LikeQuizAsync() => QuizTasks.Forget(QuizFlow.RateQuizAsync(this, like: true));

    public void DislikeQuizAsync() => QuizTasks.Forget(QuizFlow.RateQuizAsync(this, like: false));

    // ---- the parts the shared flow logic works on ----

    IQuestionEngine? IQuizFlow.Engine => _GuestQuestionController;
    UISystem? IQuizFlow.UI => _UISystem;
    RESTClient? IQuizFlow.Rest => _RESTClient;
    QuizDataClass? IQuizFlow.QuizData => _QuizDataClass;
    QuizResultDataClass? IQuizFlow.Results => _QuizResultDataClass;
    bool IQuizFlow.Rated { get => isRated; set => isRated = value; }
    bool IQuizFlow.ResultPosted { get => resultPosted; set => resultPosted = value; }

    // The guest set shows no models: the question's model name is never read here.
    void IQuizFlow.ShowSummaryOf(QuizDataClass.Question question) =>
        QuestionEngine.SetText(summaryQuestionTitle, question.questionTitle ?? "");
}
