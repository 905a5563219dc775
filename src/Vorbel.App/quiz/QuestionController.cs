/// <summary>
/// The question engine of the main scene, on "MainQuizScreen"; its quiz flow is the main scene's
/// <see cref="QuizController"/>. The engine itself is <see cref="QuestionEngine"/>.
/// </summary>
public class QuestionController : QuestionEngine
{
    public QuizController? _QuizController;

    internal override QuizFlow? Flow { get => _QuizController; set => _QuizController = (QuizController?)value; }
}
