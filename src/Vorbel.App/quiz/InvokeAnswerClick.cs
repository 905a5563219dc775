/// <summary>An answer button of the main scene's "MainQuizScreen" (<see cref="AnswerButtonClick"/>).</summary>
public class InvokeAnswerClick : AnswerButtonClick
{
    public QuestionController? _QuestionController;

    internal override QuestionEngine? Engine { get => _QuestionController; set => _QuestionController = (QuestionController?)value; }
}
