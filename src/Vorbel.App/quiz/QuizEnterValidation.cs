/// <summary>
/// The quiz entry form of the main scene (<see cref="QuizEntryForm"/>); its quiz flow loads the quiz's
/// models before "BeginQuizScreen" shows.
/// </summary>
public class QuizEnterValidation : QuizEntryForm
{
    public QuizController? _QuizController;

    internal override QuizFlow? Flow { get => _QuizController; set => _QuizController = (QuizController?)value; }
}
