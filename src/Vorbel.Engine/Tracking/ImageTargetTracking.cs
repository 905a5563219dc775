namespace Vorbel.Engine;

/// <summary>Tracking statuses of an image target, in the tracker's order.</summary>
public enum TrackingStatus
{
    NoPose,
    Limited,
    Detected,
    Tracked,
    ExtendedTracked,
}

/// <summary>Told by the tracker about every change of an image target's tracking status.</summary>
public interface ITrackingStatusListener
{
    void OnTrackingStatusChanged(TrackingStatus previousStatus, TrackingStatus newStatus);
}

/// <summary>
/// The tracking component of an image target: holds its status and tells its listeners about each
/// change. A tracker (simulated or camera-based) calls <see cref="ReportStatus"/>.
/// </summary>
public sealed class ImageTargetTracking : Component
{
    private readonly List<ITrackingStatusListener> _listeners = [];

    public TrackingStatus Status { get; private set; } = TrackingStatus.NoPose;

    /// <summary>Physical width of the printed picture in scene units.</summary>
    public float TargetWidth = 0.2f;

    public void RegisterListener(ITrackingStatusListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void UnregisterListener(ITrackingStatusListener listener) => _listeners.Remove(listener);

    /// <summary>Sets the status; listeners hear about it only when it changed.</summary>
    public void ReportStatus(TrackingStatus status)
    {
        if (status == Status) return;
        var previous = Status;
        Status = status;
        foreach (var l in _listeners.ToArray())
        {
            try { l.OnTrackingStatusChanged(previous, status); }
            catch (Exception ex) { EngineHost.RecordError(ex); }
        }
    }

    protected internal override void OnCloned(Component original) => throw new InvalidOperationException("An image target is not copied.");
}

/// <summary>The AR tracker: started once by the scene's start-up component, then it reports statuses to image targets.</summary>
public interface IImageTracker
{
    bool IsInitialized { get; }
    void Initialize();
}
