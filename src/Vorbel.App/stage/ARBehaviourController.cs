using Vorbel.Engine;

namespace Vorbel.Core;

/// <summary>
/// Shows and hides the AR helper window ("look for the picture") and names the active model. While a
/// tracker runs and a camera view is on screen, the window also opens whenever the picture has been
/// out of view for a moment (an empty stage included) and closes once the picture is seen again; a
/// window the pupil closed stays closed until then. Main thread only.
/// </summary>
public class ARBehaviourController : Component
{
    /// <summary>How long the picture must be out of view before the window opens: the tracker finds it again within a frame or two when a camera view opens.</summary>
    public const float HelpDelaySeconds = 0.4f;

    private float? _outOfViewSince;
    private bool _helpedThisTime;

    public UISystem? mUISystem;

    public PrefabController? mPrefabController;

    /// <summary>The AR helper window.</summary>
    public Window? _ARHelperModal;

    /// <summary>Turns the helper window on when the active model is hidden and an AR screen is current.</summary>
    public void ShowARHelper()
    {
        var target = mPrefabController?.arImageTarget;
        if (target is null || target.ChildCount == 0 || _ARHelperModal is null || mUISystem is null) return;
        if (!target.GetChild(0).ActiveSelf && mUISystem.IsARScreenOn()) _ARHelperModal.SceneObject.SetActive(true);
    }

    public void CloseARHelper() => _ARHelperModal?.SceneObject.SetActive(false);

    protected override void Update()
    {
        var tracking = mPrefabController?.arImageTarget?.GetComponent<ImageTargetTracking>();
        if (_ARHelperModal is null || mUISystem?.CurrentScreen is null || tracking is null || Host.Platform.Tracker is not { IsInitialized: true }) return;
        if (!mUISystem.IsARScreenOn())
        {
            _outOfViewSince = null;
            _helpedThisTime = false;
            return;
        }
        if (tracking.Status != TrackingStatus.NoPose)
        {
            if (_helpedThisTime) CloseARHelper();
            _outOfViewSince = null;
            _helpedThisTime = false;
            return;
        }
        var now = Host.Clock.Time;
        _outOfViewSince ??= now;
        if (_helpedThisTime || now - _outOfViewSince.Value < HelpDelaySeconds) return;
        _ARHelperModal.SceneObject.SetActive(true);
        _helpedThisTime = true;
    }

    /// <summary>The name of the active model (the image target's first child); empty when the stage holds no models.</summary>
    public string GetActiveARPrefabName()
    {
        var target = mPrefabController?.arImageTarget;
        if (mPrefabController is null || mPrefabController.prefabs.Count == 0 || target is null || target.ChildCount == 0) return "";
        return target.GetChild(0).Name;
    }
}
