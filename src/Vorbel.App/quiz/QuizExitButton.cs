using Vorbel.Engine;

/// <summary>
/// On an exit button of the quiz screens, shared by <see cref="ExitQuiz"/> and <see cref="GuestExitQuiz"/>:
/// asks for a confirmation and then leaves the running quiz for "QuizMainScreen", stopping the
/// countdown. Nothing is posted. Main thread only.
/// </summary>
public abstract class QuizExitButton : Component
{
    public UISystem? _UISystem;

    /// <summary>The question engine whose countdown is stopped on leaving; each set names its own.</summary>
    internal abstract QuestionEngine? Engine { get; set; }

    protected override void Start()
    {
        if (GetComponent<Button>() is { } button) button.Click.AddListener(AskToExit);
    }

    private void AskToExit() => _UISystem?.ShowChooserModal(QuizTexts.ExitTitle, QuizTexts.ExitBody, Exit);

    /// <summary>Leaves the quiz: back to the entry form, with whichever countdown runs stopped.</summary>
    public void Exit()
    {
        _UISystem?.SwitchScreen(QuizTexts.QuizMainScreen);
        Engine?.StopTimer();
    }
}
