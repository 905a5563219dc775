using Vorbel.Engine;

/// <summary>
/// Where the platform leaves its AR tracker for the scenes to start: the desktop sets
/// <see cref="Tracker"/> once before the first AR scene loads; headless runs leave it empty and
/// report statuses to the image target themselves. A platform whose camera view can be moved (the
/// desktop's simulated camera) also leaves how to put it back in <see cref="ResetView"/>.
/// </summary>
public static class TrackerRegistry
{
    static TrackerRegistry() => ClassWideState.RegisterReset(() =>
    {
        Tracker = null;
        ResetView = null;
    });

    public static IImageTracker? Tracker { get; set; }

    /// <summary>Puts the camera view back where it starts; empty where the view cannot be moved.</summary>
    public static Action? ResetView { get; set; }
}
