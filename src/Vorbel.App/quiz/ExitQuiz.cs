/// <summary>An exit button of the main scene's quiz screens (<see cref="QuizExitButton"/>).</summary>
public class ExitQuiz : QuizExitButton
{
    public QuestionController? _QuestionController;

    internal override QuestionEngine? Engine { get => _QuestionController; set => _QuestionController = (QuestionController?)value; }
}
