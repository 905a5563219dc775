/// <summary>An exit button of the guest quiz scene's quiz screens (<see cref="QuizExitButton"/>).</summary>
public class GuestExitQuiz : QuizExitButton
{
    public GuestQuestionController? _GuestQuestionController;

    internal override QuestionEngine? Engine { get => _GuestQuestionController; set => _GuestQuestionController = (GuestQuestionController?)value; }
}
