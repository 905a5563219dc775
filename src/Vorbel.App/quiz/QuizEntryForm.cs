using Vorbel.Engine;
using Vorbel.RESTFull;

/// <summary>
/// The quiz entry form on "QuizMainScreen", shared by <see cref="QuizEnterValidation"/> and
/// <see cref="GuestQuizEnterValidation"/>: checks the quiz ID and the player name, asks whether the
/// quiz is open, fetches its questions, starts the quiz, shows its summary, lets the quiz flow make
/// its models ready and goes to "BeginQuizScreen". Every ending other than success is an information
/// notice that leaves the form usable. Each subclass names its own quiz flow. Main thread only;
/// suspends at each request and resumes there.
/// </summary>
public abstract class QuizEntryForm : Component
{
    public UIColors? _UIColors;
    public UISystem? _UISystem;
    public RESTClient? _RESTClient;
    public QuizDataClass? _QuizDataClass;
    public DisplayQuizInfo? _DisplayQuizInfo;
    public InputField? quizIDField;
    public InputField? nameField;

    /// <summary>The is-active answer of the run in progress, kept until the question request returns.</summary>
    public bool isQuizActive;

    /// <summary>The quiz flow that receives the questions; each set names its own.</summary>
    internal abstract QuizFlow? Flow { get; set; }

    /// <summary>Starts one entry run and returns at once; the run goes on by itself on the main thread.</summary>
    public void EnterQuizAsync() => QuizTasks.Forget(RunEntryAsync());

    /// <summary>True when both fields are filled; otherwise shows the notice and marks the field.</summary>
    public bool ValidateInput()
    {
        if (_UIColors is { } colors)
        {
            if (quizIDField is { } id) id.BackgroundColor = colors.defaultColorInputField;
            if (nameField is { } name) name.BackgroundColor = colors.defaultColorInputField;
        }
        if (string.IsNullOrWhiteSpace(quizIDField?.Text))
        {
            _UISystem?.ShowInfoModal(QuizTexts.MissingQuizIdTitle, QuizTexts.MissingQuizIdBody);
            if (quizIDField is { } id && _UIColors is { } c) id.BackgroundColor = c.errorColorInputField;
            return false;
        }
        if (string.IsNullOrWhiteSpace(nameField?.Text))
        {
            _UISystem?.ShowInfoModal(QuizTexts.MissingNameTitle, QuizTexts.MissingNameBody);
            if (nameField is { } name && _UIColors is { } c) name.BackgroundColor = c.errorColorInputField;
            return false;
        }
        return true;
    }

    private async Task RunEntryAsync()
    {
        if (!ValidateInput()) return;
        if (_RESTClient is not { } rest || _UISystem is not { } ui) return;
        // The ID goes to the backend exactly as typed: no trimming, no digit check.
        var quizId = quizIDField!.Text;
        ui.ShowProgressModal(QuizTexts.FetchingTitle, QuizTexts.FetchingBody);

        ApiResult result;
        try
        {
            isQuizActive = await rest.GetIsQuizActiveAsync(quizId);
            result = await rest.GetQuizDataAsync(quizId);
        }
        catch (Exception ex)
        {
            // The information notice replaces the progress notice, so once it is closed the form is free.
            // A request that failed on the way (no connection, a connection lost, no answer in time)
            // asks the pupil to check the connection; an answer that came but cannot be read (an
            // is-active answer neither true nor false) is an unexpected failure.
            ui.ShowInfoModal(QuizTexts.FailureTitle, ex is RequestError { TransportError: not null } ? QuizTexts.ConnectionHintBody : QuizTexts.FailureBody);
            return;
        }

        if (result.StatusCode != 200)
        {
            ui.ShowInfoModal(QuizTexts.FailureTitle, QuizTexts.FailureBody);
            return;
        }
        // An empty body, an empty list and a list that cannot be read all mean that there is no quiz to play.
        if (string.IsNullOrEmpty(result.Body) || !QuizNumbers.HasQuestions(result.Body))
        {
            ui.ShowInfoModal(QuizTexts.NoSuchQuizTitle, QuizTexts.NoSuchQuizBody);
            return;
        }
        if (!isQuizActive)
        {
            ui.ShowInfoModal(QuizTexts.QuizEndedTitle, QuizTexts.QuizEndedBody);
            return;
        }

        var flow = Flow;
        flow?.SetQuizData(result.Body);
        if (_QuizDataClass is { } data) data.Username = nameField!.Text;
        _DisplayQuizInfo?.DisplayData();
        if (flow is not null)
        {
            // A flow without models has nothing to wait for, so the begin screen follows at once.
            try { await flow.PrepareModelsAsync(); }
            catch (Exception) { /* the loader tells the pupil itself; the quiz goes on without models */ }
            // A refused token: the loader cleared it and asks the pupil to log in again. Its notice
            // stays, and the quiz does not begin on a token whose results could not be posted.
            if (flow.ModelsRefusedToken) return;
        }
        ui.CloseModal();
        ui.SwitchScreen(QuizTexts.BeginQuizScreen);
    }
}
