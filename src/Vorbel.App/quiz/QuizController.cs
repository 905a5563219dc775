using Vorbel.Core;
using Vorbel.Engine;

/// <summary>
/// The quiz flow of the main scene (<see cref="QuizFlow"/>) with the quiz's models: before the quiz
/// they are fetched and loaded onto the stage, and the question summary shows the question's model.
/// </summary>
public class QuizController : QuizFlow
{
    /// <summary>The question's title on the question summary.</summary>
    public Label? questionTitle;
    public QuestionController? _QuestionController;
    public CollectionController? _CollectionController;
    public PrefabController? _PrefabController;

    internal override QuestionEngine? Engine { get => _QuestionController; set => _QuestionController = (QuestionController?)value; }

    /// <summary>Fetches the quiz's collection when needed and loads the questions' models; ends whatever the outcome.</summary>
    public async Task LoadQuestionPrefabAsync()
    {
        if (_CollectionController is null) return;
        try
        {
            await _CollectionController.GetContentBundleAsyncSilent(QuizTexts.QuizModelCollection, GetAllQuizPrefabName());
        }
        catch (Exception)
        {
            // The loader tells the pupil about its own failures; the quiz goes on without models.
        }
    }

    /// <summary>Every question's model name in question order, duplicates and empty names included.</summary>
    public List<string> GetAllQuizPrefabName()
    {
        var names = new List<string>();
        if (_QuizDataClass is null) return names;
        foreach (var q in _QuizDataClass.questions.ToList()) names.Add(q.prefab ?? "");
        return names;
    }

    internal override Task PrepareModelsAsync() => LoadQuestionPrefabAsync();

    internal override bool ModelsRefusedToken => _CollectionController?.TokenRefusedInLastRun == true;

    internal override Label? SummaryTitle { get => questionTitle; set => questionTitle = value; }

    private protected override void ShowModelOf(QuizDataClass.Question question) => _PrefabController?.SetPrefab(question.prefab ?? "");
}
