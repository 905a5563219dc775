using Vorbel.Engine;
using Vorbel.RESTFull;

/// <summary>
/// The quiz entry form of the guest quiz scene: as the main scene's form, but no models are loaded,
/// so "BeginQuizScreen" follows right after the question request. Main thread only.
/// </summary>
public class GuestQuizEnterValidation : Component, IQuizEntryForm
{
    public UIColors? _UIColors;
    public UISystem? _UISystem;
    public RESTClient? _RESTClient;
    public QuizDataClass? _QuizDataClass;
    public GuestQuizController? _GuestQuizController;
    public DisplayQuizInfo? _DisplayQuizInfo;
    public InputField? quizIDField;
    public InputField? nameField;

    /// <summary>The is-active answer of the run in progress, kept until the question request returns.</summary>
    public bool isQuizActive;

    /// <summary>Starts one entry run and returns at once; the run goes on by itself on the main thread.</summary>
    public void EnterQuizAsync() => QuizTasks.Forget(QuizEntry.EnterQuizAsync(this));

    /// <summary>True when both fields are filled; otherwise shows the notice and marks the field.</summary>
    public bool ValidateInput() => QuizEntry.ValidateInput(this);

    UIColors? IQuizEntryForm.Colors => _UIColors;
    UISystem? IQuizEntryForm.UI => _UISystem;
    RESTClient? IQuizEntryForm.Rest => _RESTClient;
    QuizDataClass? IQuizEntryForm.QuizData => _QuizDataClass;
    DisplayQuizInfo? IQuizEntryForm.Info => _DisplayQuizInfo;
    InputField? IQuizEntryForm.QuizIdField => quizIDField;
    InputField? IQuizEntryForm.NameField => nameField;
    bool IQuizEntryForm.QuizActive { get => isQuizActive; set => isQuizActive = value; }
    void IQuizEntryForm.StartQuiz(string quizJson) => _GuestQuizController?.SetQuizData(quizJson);
    Task? IQuizEntryForm.LoadModelsAsync() => null;
}
