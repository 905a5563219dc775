using System.Runtime.CompilerServices;
using Vorbel.Engine;

/// <summary>
/// Sits on each history entry and forwards a tap to the scene's leaderboard with the quiz ID that
/// the entry shows. Wired to the entry's button by the template, so each copy calls its own.
/// </summary>
public class QuizHistoryClick : Component
{
    // One lookup per scene instead of one per entry: a long history would otherwise walk the scene once per row.
    private static readonly ConditionalWeakTable<Scene, QuizSubmissionsController> FoundIn = new();

    public QuizSubmissionsController? _QuizSubmissionController;
    public Label? quizId;

    protected override void Start() => _QuizSubmissionController = FindController();

    /// <summary>Opens the leaderboard of the entry's quiz.</summary>
    public void GetQuizSubmissions()
    {
        if (_QuizSubmissionController is null or { IsDestroyed: true }) _QuizSubmissionController = FindController();
        if (_QuizSubmissionController is null || quizId is null) return;
        _QuizSubmissionController.GetQuizSubmissions(quizId.Text);
    }

    private QuizSubmissionsController? FindController()
    {
        var scene = SceneObject.Scene;
        if (scene is null) return null;
        if (FoundIn.TryGetValue(scene, out var known) && !known.IsDestroyed && known.SceneObject.ActiveInHierarchy) return known;
        var found = scene.FindComponent<QuizSubmissionsController>();
        if (found is not null) FoundIn.AddOrUpdate(scene, found);
        return found;
    }
}
