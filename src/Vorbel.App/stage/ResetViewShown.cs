using Vorbel.Engine;

namespace Vorbel.Core;

/// <summary>
/// Shows the AR screen's "back to the starting view" button only while the platform has a view to put back: a live
/// camera looks wherever it is pointed, so there the button would do nothing.
/// </summary>
public class ResetViewShown : Component
{
    public SceneObject? button;

    protected override void Update()
    {
        if (button is null) return;
        var shown = Host.Platform.CanResetTrackerView?.Invoke() ?? true;
        if (button.ActiveSelf != shown) button.SetActive(shown);
    }
}
