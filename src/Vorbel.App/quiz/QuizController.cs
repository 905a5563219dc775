using Vorbel.Core;
using Vorbel.Engine;
using Vorbel.RESTFull;

/// <summary>
/// The quiz flow of the main scene: starts a quiz from its question JSON (clearing the last quiz's
/// results and counters), has the quiz's models loaded onto the stage, hands the questions to the
/// question engine one by one, shows each question's title and model between questions, keeps the
/// total, posts the result list and rates the quiz once. Main thread only.
/// </summary>
public class QuizController : Component, IQuizFlow
{
    /// <summary>The question's title on the question summary.</summary>
    public Label? questionTitle;
    public QuestionController? _QuestionController;
    public CollectionController? _CollectionController;
    public PrefabController? _PrefabController;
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

    /// <summary>Fetches the quiz's collection when needed and loads the questions' models; ends whatever the outcome.</summary>
    public async Task LoadQuestionPrefabAsync()
    {
        if (_CollectionController is null) return;
        try
        {
            await _CollectionController.GetContentBundleAsyncSilent(QuizTexts.QuizModelCollection, GetAllQuizPrefabName());
        }
        catch (Exception)
        {
            // The loader tells the pupil about its own failures; the quiz goes on without models.
        }
    }

    /// <summary>Every question's model name in question order, duplicates and empty names included.</summary>
    public List<string> GetAllQuizPrefabName()
    {
        var names = new List<string>();
        if (_QuizDataClass is null) return names;
        foreach (var q in _QuizDataClass.questions.ToList()) names.Add(q.prefab ?? "");
        return names;
    }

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

    IQuestionEngine? IQuizFlow.Engine => _QuestionController;
    UISystem? IQuizFlow.UI => _UISystem;
    RESTClient? IQuizFlow.Rest => _RESTClient;
    QuizDataClass? IQuizFlow.QuizData => _QuizDataClass;
    QuizResultDataClass? IQuizFlow.Results => _QuizResultDataClass;
    bool IQuizFlow.Rated { get => isRated; set => isRated = value; }
    bool IQuizFlow.ResultPosted { get => resultPosted; set => resultPosted = value; }

    void IQuizFlow.ShowSummaryOf(QuizDataClass.Question question)
    {
        QuestionEngine.SetText(questionTitle, question.questionTitle ?? "");
        _PrefabController?.SetPrefab(question.prefab ?? "");
    }
}
