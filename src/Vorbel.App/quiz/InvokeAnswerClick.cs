using Vorbel.Engine;

/// <summary>
/// On each answer button of "MainQuizScreen": reports a press to the question engine with the
/// answer index, which is the button object's name ("0", "1", ...). Main thread only.
/// </summary>
public class InvokeAnswerClick : Component
{
    public QuestionController? _QuestionController;

    protected override void Start()
    {
        if (GetComponent<Button>() is { } button) button.Click.AddListener(AnswerClick);
    }

    public void AnswerClick()
    {
        // A button whose name is not an index reports nothing.
        if (QuizNumbers.TryDecimal(SceneObject.Name, out var index)) _QuestionController?.AnswerButtonClicked(index);
    }
}
