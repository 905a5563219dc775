using Vorbel.Engine;

/// <summary>
/// On each answer button of the guest quiz scene's "MainQuizScreen": reports a press to the question engine with the
/// answer index, which is the button object's name ("0", "1", ...). Main thread only.
/// </summary>
public class GuestInvokeAnswerClick : Component
{
    public GuestQuestionController? _GuestQuestionController;

    protected override void Start()
    {
        if (GetComponent<Button>() is { } button) button.Click.AddListener(AnswerClick);
    }

    public void AnswerClick()
    {
        // A button whose name is not an index reports nothing.
        if (QuizNumbers.TryDecimal(SceneObject.Name, out var index)) _GuestQuestionController?.AnswerButtonClicked(index);
    }
}
