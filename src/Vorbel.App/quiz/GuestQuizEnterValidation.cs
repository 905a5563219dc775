/// <summary>
/// The quiz entry form of the guest quiz scene (<see cref="QuizEntryForm"/>); no models are loaded, so
/// "BeginQuizScreen" follows right after the question request.
/// </summary>
public class GuestQuizEnterValidation : QuizEntryForm
{
    public GuestQuizController? _GuestQuizController;

    internal override QuizFlow? Flow { get => _GuestQuizController; set => _GuestQuizController = (GuestQuizController?)value; }
}
