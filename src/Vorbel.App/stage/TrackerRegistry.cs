using Vorbel.Engine;

/// <summary>
/// Where the platform leaves its AR tracker for the scenes to start: the desktop sets
/// <see cref="Tracker"/> once before the first AR scene loads; headless runs leave it empty and
/// report statuses to the image target themselves.
/// </summary>
public static class TrackerRegistry
{
    static TrackerRegistry() => ClassWideState.RegisterReset(() => Tracker = null);

    public static IImageTracker? Tracker { get; set; }
}
