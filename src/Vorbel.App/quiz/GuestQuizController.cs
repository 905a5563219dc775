using Vorbel.Engine;

/// <summary>
/// The quiz flow of the guest quiz scene (<see cref="QuizFlow"/>), without models: the question
/// summary shows only the question's title, and the question's model name is never read.
/// </summary>
public class GuestQuizController : QuizFlow
{
    /// <summary>The question's title on the question summary.</summary>
    public Label? summaryQuestionTitle;
    public GuestQuestionController? _GuestQuestionController;

    internal override QuestionEngine? Engine { get => _GuestQuestionController; set => _GuestQuestionController = (GuestQuestionController?)value; }

    internal override Label? SummaryTitle { get => summaryQuestionTitle; set => summaryQuestionTitle = value; }
}
