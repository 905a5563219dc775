/// <summary>An answer button of the guest quiz scene's "MainQuizScreen" (<see cref="AnswerButtonClick"/>).</summary>
public class GuestInvokeAnswerClick : AnswerButtonClick
{
    public GuestQuestionController? _GuestQuestionController;

    internal override QuestionEngine? Engine { get => _GuestQuestionController; set => _GuestQuestionController = (GuestQuestionController?)value; }
}
