using Vorbel.Engine;
using Vorbel.RESTFull;

/// <summary>
/// The question engine of the main scene, on "MainQuizScreen": lays out one question at a time under
/// a 3-second cover, runs its countdown, takes the pupil's answer (colours, points, one result
/// record), handles the time-out and rates the question. The quiz flow (<see cref="QuizController"/>)
/// sets the index and asks for each question. Main thread only.
/// </summary>
public class QuestionController : Component, IQuestionEngine
{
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
    public QuizController? _QuizController;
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

    public void SetQuestion() => QuestionEngine.SetQuestion(this);
    public void SetDefaultQuestionState() => QuestionEngine.SetDefaultQuestionState(this);
    public void ShowAnswerCover() => QuestionEngine.ShowAnswerCover(this);
    public void HideAnswerCover() => QuestionEngine.HideAnswerCover(this);
    public void StartQuestion() => QuestionEngine.StartQuestion(this);
    public void StartTimer(System.Collections.IEnumerator routine) => QuestionEngine.StartTimer(this, routine);
    public void StopTimer() => QuestionEngine.StopTimer(this);
    public void AnswerButtonClicked(int clickedAnswerIndex) => QuestionEngine.AnswerButtonClicked(this, clickedAnswerIndex);
    public void CheckAnswer(int clickedAnswerIndex) => QuestionEngine.CheckAnswer(this, clickedAnswerIndex);
    public bool IsGoodAnswer(int clickedAnswerIndex) => QuestionEngine.IsGoodAnswer(this, clickedAnswerIndex);
    public void SetAnswerState(int answerIndex, bool isCorrect) => QuestionEngine.SetAnswerState(this, answerIndex, isCorrect);
    public void ShowGoodAnswers() => QuestionEngine.ShowGoodAnswers(this);
    public void ControlAllAnswerButton(bool isInteractable) => QuestionEngine.ControlAllAnswerButton(this, isInteractable);
    public void SetEarnedPoints(int earnedPoints) => QuestionEngine.SetEarnedPoints(this, earnedPoints);
    public void AddQuestionResult(int clickedAnswerIndex) => QuestionEngine.AddQuestionResult(this, clickedAnswerIndex);
    public void QuestionCountdownExpired() => QuestionEngine.QuestionCountdownExpired(this);
    public void PrepareNextQuestion() => QuestionEngine.PrepareNextQuestion(this);

    /// <summary>Likes the current question; returns at once, the request goes on by itself.</summary>
    public void LikeQuestionAsync() => QuizTasks.Forget(QuestionEngine.RateQuestionAsync(this, like: true));

    /// <summary>Dislikes the current question; returns at once, the request goes on by itself.</summary>
    public void DislikeQuestionAsync() => QuizTasks.Forget(QuestionEngine.RateQuestionAsync(this, like: false));

    /// <summary>The cover countdown, stepped once a second.</summary>
    public System.Collections.IEnumerator AnswerCoverCountdown(int timerValue) => QuestionEngine.AnswerCoverCountdown(this, timerValue);

    /// <summary>The question countdown, stepped once a frame.</summary>
    public System.Collections.IEnumerator QuestionCountdown(float timerValueSeconds) => QuestionEngine.QuestionCountdown(this, timerValueSeconds);

    // ---- the parts the shared question logic works on ----

    Label? IQuestionEngine.NumberLabel => questionNumber;
    Label? IQuestionEngine.QuizIdLabel => quizID;
    Label? IQuestionEngine.TimerLabel => questionTimer;
    Label? IQuestionEngine.TitleLabel => questionTitle;
    List<Button> IQuestionEngine.AnswerButtons => questionAnswers;
    SceneObject? IQuestionEngine.Cover => answerCover;
    Label? IQuestionEngine.CoverTimerLabel => answerCoverTimer;
    UIColors? IQuestionEngine.Colors => _UIColors;
    UISystem? IQuestionEngine.UI => _UISystem;
    RESTClient? IQuestionEngine.Rest => _RESTClient;
    QuizDataClass? IQuestionEngine.QuizData => _QuizDataClass;
    QuizResultDataClass? IQuestionEngine.Results => _QuizResultDataClass;
    Label? IQuestionEngine.FlowPointsLabel => _QuizController?.earnedPoints;
    void IQuestionEngine.AddToFlowTotal(int points)
    {
        if (_QuizController is not null) _QuizController.AllQuizPoints += points;
    }
    List<QuizDataClass.Question>? IQuestionEngine.Questions { get => questions; set => questions = value; }
    bool IQuestionEngine.Rated { get => isRated; set => isRated = value; }
    EventHook IQuestionEngine.CoverExpired => onAnswerHolderCountdownExpired;
    EventHook IQuestionEngine.QuestionExpired => onQuestionCountdownExpired;
    EventHook IQuestionEngine.AnswerClicked => onAnswerClicked;
    RoutineHandle? IQuestionEngine.Countdown { get => cdTimer; set => cdTimer = value; }
    EngineStopwatch IQuestionEngine.Stopwatch => stopwatch;
}
