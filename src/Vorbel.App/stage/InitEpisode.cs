using Vorbel.Engine;

/// <summary>
/// Sits on each episode model template. When its copy first starts it connects the copy to the
/// scene's <see cref="EpisodeController"/>; the clip's animation events call its three operations,
/// which it forwards. Main thread only.
/// </summary>
public class InitEpisode : Component
{
    /// <summary>The name content bundles use for this component.</summary>
    public const string BundleTypeName = "InitEpisode";

    public EpisodeController? mEpisodeController;

    protected override void Start()
    {
        mEpisodeController = SceneObject.Scene?.FindFirst(EpisodeController.ObjectName)?.GetComponent<EpisodeController>();
        mEpisodeController?.InitEpisode();
    }

    [AnimationEvent]
    public void PauseAnimation() => mEpisodeController?.PauseAnimation();

    [AnimationEvent]
    public void EpisodeEnd() => mEpisodeController?.EpisodeEnd();

    [AnimationEvent]
    public void EpisodeStart() => mEpisodeController?.EpisodeStart();
}
