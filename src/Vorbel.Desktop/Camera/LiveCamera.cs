using Vorbel.Engine;
using Vorbel.Vision;
using Vorbel.Vision.Tracking;

namespace Vorbel.Desktop.Camera;

/// <summary>What the AR view shows.</summary>
public enum CameraViewMode
{
    /// <summary>The camera is being opened: a dark view, nothing tracked yet.</summary>
    Starting,

    /// <summary>The camera's frames, with the models at the picture's pose.</summary>
    Live,

    /// <summary>No camera could be used: the simulated camera over the virtual desk, with a hint.</summary>
    Fallback,
}

/// <summary>
/// The window's side of the real camera: starts the capture and tracker threads (off the main
/// thread, when the AR scene's start-up component initialises the tracker), and once a frame takes
/// the newest tracked frame and passes the tracker's status changes to the scene's image target in
/// order. When the camera cannot be opened (none attached, busy, OpenCV's native library missing)
/// it says why once on the console and the view falls back to the simulated camera.
/// </summary>
public sealed class LiveCamera : IDisposable
{
    private readonly CameraChoice _choice;
    private readonly string? _configFolder;
    private readonly string _targetPicture;
    private readonly List<TrackingStatus> _changes = [];
    private volatile CameraTracker? _tracker;
    private volatile string? _failure;
    private Task? _starting;
    private TrackedFrame? _frame;
    private bool _told;
    private bool _stale;
    private bool _disposed;

    public LiveCamera(CameraChoice choice, string? configFolder, string targetPicture)
    {
        _choice = choice ?? throw new ArgumentNullException(nameof(choice));
        _configFolder = configFolder;
        _targetPicture = targetPicture;
    }

    public CameraChoice Choice => _choice;

    /// <summary>Why the camera is not used (for the console and the automation export), once in fallback.</summary>
    public string? Problem => _failure ?? (_tracker is { State: CaptureState.Failed } t ? t.Problem : null);

    public CameraViewMode Mode
    {
        get
        {
            if (Problem is not null) return CameraViewMode.Fallback;
            var t = _tracker;
            if (t is null || t.State == CaptureState.Opening) return CameraViewMode.Starting;
            return _frame is null ? CameraViewMode.Starting : CameraViewMode.Live;
        }
    }

    public bool IsStarted => _starting is not null;

    /// <summary>The newest frame taken by <see cref="Update"/>; owned by this object, valid until the next update.</summary>
    public TrackedFrame? Frame => _frame;

    /// <summary>True when a frame newer than the last drawn one was taken; the drawing clears it.</summary>
    public bool FrameChanged { get; set; }

    /// <summary>The status last given to the image target.</summary>
    public TrackingStatus Status { get; private set; } = TrackingStatus.NoPose;

    /// <summary>Whether the models stand in the frame: the tracker has a pose for the picture in the frame shown.</summary>
    public bool HasPose => Mode == CameraViewMode.Live && !_stale && _frame is { Pose: not null, Result.Status: not TrackingStatus.NoPose };

    /// <summary>Frames taken from the tracker so far.</summary>
    public long FramesTaken { get; private set; }

    /// <summary>Opens the camera and starts tracking, off the main thread; repeated calls do nothing more.</summary>
    public void Start()
    {
        if (_starting is not null || _disposed) return;
        var calibration = CameraIntrinsics.TryLoad(_configFolder, out var calibrationProblem);
        if (calibrationProblem is not null) Console.Error.WriteLine(calibrationProblem);
        _starting = Task.Run(() =>
        {
            try
            {
                if (!VisionRuntime.IsAvailable(out var problem))
                {
                    _failure = problem;
                    return;
                }
                var reference = TargetReference.Load(_targetPicture);
                var tracker = new CameraTracker(_choice, reference, new CameraTrackerOptions { Calibration = calibration }, ownsReference: true);
                if (_disposed)
                {
                    tracker.Dispose();
                    return;
                }
                tracker.Start();
                _tracker = tracker;
            }
            catch (Exception ex)
            {
                _failure = $"The camera could not be started: {ex.Message}";
            }
        });
    }

    /// <summary>
    /// Once a frame, on the main thread: takes the newest tracked frame and reports the status
    /// changes since the last frame to <paramref name="target"/>. While no camera view is on
    /// screen the picture counts as lost, as it does for the simulated camera, and the tracker rests.
    /// </summary>
    public void Update(ImageTargetTracking? target, bool viewShown)
    {
        if (Mode == CameraViewMode.Fallback)
        {
            TellOnce();
            return;
        }
        if (_tracker is not { } tracker) return;
        // Without a camera view on screen the camera keeps running but nothing is tracked.
        var paused = target is null || !viewShown;
        tracker.Paused = paused;
        _changes.Clear();
        tracker.DrainStatusChanges(_changes);
        if (tracker.TryTakeLatest(ref _frame))
        {
            FramesTaken++;
            FrameChanged = true;
            if (!paused) _stale = false;
        }
        if (target is null) return;
        if (paused)
        {
            // The picture counts as lost, as it does for the simulated camera; the frame shown last is stale from now on.
            _stale = true;
            Report(target, TrackingStatus.NoPose);
            return;
        }
        foreach (var s in _changes) Report(target, s);
    }

    private void Report(ImageTargetTracking target, TrackingStatus status)
    {
        Status = status;
        target.ReportStatus(status);
    }

    private void TellOnce()
    {
        if (_told) return;
        _told = true;
        Console.Error.WriteLine($"{Problem} The simulated camera is shown instead.");
    }

    public void Dispose()
    {
        _disposed = true;
        _tracker?.Dispose();
        _tracker = null;
    }
}

/// <summary>
/// The tracker the AR scenes start: the camera's, with the simulated one beside it for the
/// fallback. Initialising it opens the camera in the background.
/// </summary>
public sealed class CameraOrSimulatedTracker(LiveCamera camera, SimulatedTracker simulated) : IImageTracker
{
    public LiveCamera Camera { get; } = camera;

    public SimulatedTracker Simulated { get; } = simulated;

    public bool IsInitialized => Simulated.IsInitialized;

    public void Initialize()
    {
        Simulated.Initialize();
        Camera.Start();
    }
}
