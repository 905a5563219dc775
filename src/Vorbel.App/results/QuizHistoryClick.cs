using System.Runtime.CompilerServices;
using Vorbel.Engine;

/// <summary>
/// Sits on each history entry and forwards a tap to the scene's leaderboard with the quiz ID that
/// the entry shows. Wired to the entry's button by the template, so each copy calls its own.
/// </summary>
public class QuizHistoryClick : Component
{
    // One lookup per scene instead of one per entry: a long history would otherwise walk the whole
    // scene once per row. A miss is remembered for the frame in which it happened.
    private static readonly ConditionalWeakTable<Scene, Lookup> FoundIn = new();

    private sealed class Lookup
    {
        public QuizSubmissionsController? Found;
        public long Frame = -1;
    }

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
        var lookup = FoundIn.GetOrCreateValue(scene);
        var frame = Host.Clock.FrameCount;
        if (lookup.Found is { IsDestroyed: false } known && known.SceneObject.ActiveInHierarchy) return known;
        if (lookup.Found is null && lookup.Frame == frame) return null;
        lookup.Found = scene.FindComponent<QuizSubmissionsController>();
        lookup.Frame = frame;
        return lookup.Found;
    }
}
