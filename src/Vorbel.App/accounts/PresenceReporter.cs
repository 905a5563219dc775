using Vorbel.Engine;

namespace Vorbel.UI;

/// <summary>
/// Reports the pupil's presence while its scene runs: once when it starts, then every
/// <see cref="intervalSeconds"/> of engine time, through <see cref="UISystem.PostLastSeen"/>.
/// </summary>
public class PresenceReporter : Component
{
    public UISystem? _UISystem;

    /// <summary>Seconds between two reports.</summary>
    public float intervalSeconds = 180f;

    protected override void Start()
    {
        if (_UISystem is null) return;
        var ui = _UISystem;
        InvokeRepeating(ui.PostLastSeen, 0f, Math.Max(1f, intervalSeconds));
    }
}
