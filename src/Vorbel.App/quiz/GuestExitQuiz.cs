using Vorbel.Engine;

/// <summary>
/// On an exit button of the guest quiz screens: asks for a confirmation and then leaves the running quiz
/// for "QuizMainScreen", stopping the countdown. Nothing is posted. Main thread only.
/// </summary>
public class GuestExitQuiz : Component
{
    public UISystem? _UISystem;
    public GuestQuestionController? _GuestQuestionController;

    protected override void Start()
    {
        if (GetComponent<Button>() is { } button) button.Click.AddListener(AskToExit);
    }

    private void AskToExit() => _UISystem?.ShowChooserModal(QuizTexts.ExitTitle, QuizTexts.ExitBody, Exit);

    /// <summary>Leaves the quiz: back to the entry form, with whichever countdown runs stopped.</summary>
    public void Exit()
    {
        _UISystem?.SwitchScreen(QuizTexts.QuizMainScreen);
        _GuestQuestionController?.StopTimer();
    }
}
