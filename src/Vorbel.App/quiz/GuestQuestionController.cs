/// <summary>
/// The question engine of the guest quiz scene, on its "MainQuizScreen"; its quiz flow is
/// <see cref="GuestQuizController"/>. The engine itself is <see cref="QuestionEngine"/>.
/// </summary>
public class GuestQuestionController : QuestionEngine
{
    public GuestQuizController? _GuestQuizController;

    internal override QuizFlow? Flow { get => _GuestQuizController; set => _GuestQuizController = (GuestQuizController?)value; }
}
