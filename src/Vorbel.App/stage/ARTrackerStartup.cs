using Vorbel.Engine;

/// <summary>One per AR scene: asks the platform's AR tracker to initialise when its object wakes; nothing else.</summary>
public class ARTrackerStartup : Component
{
    /// <summary>The tracker to start; when empty, the platform's (<see cref="PlatformServices.Tracker"/>).</summary>
    public IImageTracker? tracker;

    protected override void Awake()
    {
        var t = tracker ?? Host.Platform.Tracker;
        if (t is { IsInitialized: false }) t.Initialize();
    }
}
