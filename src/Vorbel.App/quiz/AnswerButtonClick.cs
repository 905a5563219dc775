using Vorbel.Engine;

/// <summary>
/// On each answer button of "MainQuizScreen", shared by <see cref="InvokeAnswerClick"/> and
/// <see cref="GuestInvokeAnswerClick"/>: reports a press to the question engine with the answer index,
/// which is the button object's name ("0", "1", ...). Main thread only.
/// </summary>
public abstract class AnswerButtonClick : Component
{
    /// <summary>The question engine the presses go to; each set names its own.</summary>
    internal abstract QuestionEngine? Engine { get; set; }

    protected override void Start()
    {
        if (GetComponent<Button>() is { } button) button.Click.AddListener(AnswerClick);
    }

    public void AnswerClick()
    {
        // A button whose name is not an index reports nothing.
        if (QuizNumbers.TryDecimal(SceneObject.Name, out var index)) Engine?.AnswerButtonClicked(index);
    }
}
