using OpenCvSharp;
using Vorbel.Engine;

namespace Vorbel.Vision.Tracking;

/// <summary>One camera frame with what the tracker made of it, ready for the window to draw.</summary>
public sealed class TrackedFrame
{
    internal TrackedFrame(int width, int height)
    {
        Width = width;
        Height = height;
        Rgb = new byte[width * height * 3];
    }

    /// <summary>Counts the frames the camera delivered.</summary>
    public long Index { get; internal set; }

    /// <summary>Seconds since the camera started (for a recording: its own time).</summary>
    public double Time { get; internal set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The frame's pixels, rows top first, 3 bytes a pixel in red, green, blue order.</summary>
    public byte[] Rgb { get; }

    public TrackResult Result { get; internal set; } = new(TrackingStatus.NoPose, null, null, false, false, 0, 0);

    /// <summary>The corners after smoothing, in this frame's pixels; null without a pose.</summary>
    public Point2d[]? SmoothedCorners { get; internal set; }

    /// <summary>The picture's pose from the smoothed corners; null without a pose.</summary>
    public PictureInCamera? Pose { get; internal set; }

    /// <summary>The camera these pixels came through, for this frame's size.</summary>
    public CameraIntrinsics Intrinsics { get; internal set; } = CameraIntrinsics.FromFieldOfView(640, 480);

    /// <summary>Milliseconds the tracker spent on this frame.</summary>
    public double TrackMilliseconds { get; internal set; }
}

/// <summary>Settings of the camera tracker.</summary>
public sealed record CameraTrackerOptions
{
    /// <summary>Printed width of the picture in metres.</summary>
    public double PrintedWidth { get; init; } = PrintedTarget.WidthMetres;

    /// <summary>The camera's calibration, when one was made; otherwise a field of view is assumed.</summary>
    public CameraIntrinsics? Calibration { get; init; }

    /// <summary>Frames wider than this are shrunk before tracking (corners are given in the frame's own pixels all the same).</summary>
    public int TrackingWidth { get; init; } = 640;

    /// <summary>Frames wider than this are shrunk for drawing.</summary>
    public int DisplayWidth { get; init; } = 960;

    /// <summary>Loop a video file or image sequence at its end.</summary>
    public bool Loop { get; init; } = true;

    /// <summary>One-Euro smoothing of the corners: cut-off at rest (Hz) and its rise with speed.</summary>
    public double SmoothingMinCutoff { get; init; } = 1.2;

    public double SmoothingBeta { get; init; } = 0.04;
}

/// <summary>
/// The live camera and its tracker: a capture thread keeps the newest frame, a worker thread tracks
/// the picture in it, smooths the corners (One-Euro), works out the pose and prepares the frame's
/// pixels for drawing. The window's frame loop only takes the newest result
/// (<see cref="TryTakeLatest"/>) and the status changes since its last look; it never waits on
/// the camera or the tracker.
/// </summary>
public sealed class CameraTracker : IDisposable
{
    private readonly TargetReference _reference;
    private readonly bool _ownsReference;
    private readonly CameraTrackerOptions _options;
    private readonly CameraCapture _capture;
    private readonly object _gate = new();
    private readonly Queue<TrackingStatus> _changes = new();
    private readonly Stack<TrackedFrame> _spare = new();
    private readonly ManualResetEventSlim _stop = new(false);
    private readonly OneEuroFilter[] _filters;
    private Thread? _worker;
    private TrackedFrame? _latest;
    private TrackingStatus _lastStatus = TrackingStatus.NoPose;
    private volatile string? _problem;
    private volatile bool _paused;

    public CameraTracker(CameraChoice source, TargetReference reference, CameraTrackerOptions? options = null, bool ownsReference = false)
    {
        _reference = reference ?? throw new ArgumentNullException(nameof(reference));
        _ownsReference = ownsReference;
        _options = options ?? new CameraTrackerOptions();
        _capture = new CameraCapture(source, _options.Loop);
        _filters = new OneEuroFilter[8];
        for (var i = 0; i < 8; i++) _filters[i] = new OneEuroFilter(_options.SmoothingMinCutoff, _options.SmoothingBeta);
    }

    public CameraChoice Source => _capture.Choice;

    public CaptureState State => _problem is not null ? CaptureState.Failed : _capture.State;

    /// <summary>Why the camera cannot be used, once <see cref="State"/> is Failed.</summary>
    public string? Problem => _problem ?? _capture.Problem;

    /// <summary>Frames the worker has tracked.</summary>
    public long FramesTracked { get; private set; }

    public bool IsStarted => _worker is not null;

    /// <summary>
    /// While set (no camera view on screen) frames are still taken from the camera, which keeps
    /// running, but none is tracked or handed out: the picture counts as lost (a NoPose change is
    /// queued), and tracking starts afresh once it is cleared.
    /// </summary>
    public bool Paused
    {
        get => _paused;
        set => _paused = value;
    }

    /// <summary>Starts the capture and the worker; repeated calls do nothing more.</summary>
    public void Start()
    {
        if (_worker is not null) return;
        _capture.Start();
        _worker = new Thread(Work) { IsBackground = true, Name = "Vorbel tracker" };
        _worker.Start();
    }

    /// <summary>
    /// Hands over the newest tracked frame when it is newer than <paramref name="frame"/> (which is
    /// given back for reuse; do not touch it afterwards). False when nothing newer came.
    /// </summary>
    public bool TryTakeLatest(ref TrackedFrame? frame)
    {
        lock (_gate)
        {
            if (_latest is null || (frame is not null && _latest.Index <= frame.Index)) return false;
            if (frame is not null && frame.Width == _latest.Width && frame.Height == _latest.Height && _spare.Count < 3) _spare.Push(frame);
            frame = _latest;
            _latest = null;
            return true;
        }
    }

    /// <summary>The status changes since the last call, oldest first.</summary>
    public int DrainStatusChanges(List<TrackingStatus> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        lock (_gate)
        {
            var n = _changes.Count;
            while (_changes.Count > 0) into.Add(_changes.Dequeue());
            return n;
        }
    }

    private void Work()
    {
        try
        {
            using var tracker = new PlanarTracker(_reference);
            var frame = new Mat();
            using var gray = new Mat();
            using var small = new Mat();
            using var display = new Mat();
            var last = -1L;
            PoseEstimator? estimator = null;
            var wasPaused = false;
            try
            {
                while (!_stop.IsSet)
                {
                    if (_capture.State is CaptureState.Failed or CaptureState.Ended or CaptureState.Stopped) return;
                    if (!_capture.TryTake(ref frame, ref last, out var time))
                    {
                        _capture.WaitForFrame(TimeSpan.FromMilliseconds(100));
                        continue;
                    }
                    if (_paused)
                    {
                        if (!wasPaused) Rest(tracker, estimator);
                        wasPaused = true;
                        continue;
                    }
                    wasPaused = false;
                    var started = System.Diagnostics.Stopwatch.GetTimestamp();
                    Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
                    var scale = 1.0;
                    var input = gray;
                    if (gray.Width > _options.TrackingWidth)
                    {
                        scale = gray.Width / (double)_options.TrackingWidth;
                        Cv2.Resize(gray, small, new Size(_options.TrackingWidth, (int)Math.Round(gray.Height / scale)), 0, 0, InterpolationFlags.Area);
                        input = small;
                    }
                    var result = tracker.Process(input, time);
                    if (scale != 1.0) result = Rescale(result, scale);

                    var intrinsics = (_options.Calibration ?? CameraIntrinsics.FromFieldOfView(frame.Width, frame.Height)).ForSize(frame.Width, frame.Height);
                    if (estimator is null || estimator.Intrinsics != intrinsics)
                        estimator = new PoseEstimator(intrinsics, _options.PrintedWidth, _reference.Aspect);
                    var out_ = Prepare(frame, display, time, last);
                    out_.Result = result;
                    out_.Intrinsics = intrinsics;
                    if (result.Corners is { } corners)
                    {
                        if (_lastStatus == TrackingStatus.NoPose) ResetSmoothing(estimator);
                        out_.SmoothedCorners = Smooth(corners, time);
                        out_.Pose = estimator.Estimate(out_.SmoothedCorners);
                    }
                    else
                    {
                        out_.SmoothedCorners = null;
                        out_.Pose = null;
                    }
                    out_.TrackMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    Publish(out_);
                    FramesTracked++;
                }
            }
            finally
            {
                frame.Dispose();
            }
        }
        catch (Exception ex) when (ex is OpenCVException or OpenCvSharpException or InvalidDataException or ArgumentException)
        {
            _problem = "The tracker stopped: " + ex.Message;
        }
    }

    private static TrackResult Rescale(TrackResult r, double scale)
    {
        if (r.Corners is null || r.Homography is null) return r;
        var corners = r.Corners.Select(c => new Point2d(((c.X + 0.5) * scale) - 0.5, ((c.Y + 0.5) * scale) - 0.5)).ToArray();
        var h = Homography.Multiply(new double[,] { { scale, 0, (0.5 * scale) - 0.5 }, { 0, scale, (0.5 * scale) - 0.5 }, { 0, 0, 1 } }, r.Homography);
        return r with { Corners = corners, Homography = h };
    }

    /// <summary>Forgets the picture for a pause: the tracker starts from nothing, and the loss is queued as a status change.</summary>
    private void Rest(PlanarTracker tracker, PoseEstimator? estimator)
    {
        tracker.Reset();
        estimator?.Reset();
        foreach (var f in _filters) f.Reset();
        lock (_gate)
        {
            if (_lastStatus != TrackingStatus.NoPose) _changes.Enqueue(TrackingStatus.NoPose);
            if (_latest is not null && _spare.Count < 3) _spare.Push(_latest);
            _latest = null;
        }
        _lastStatus = TrackingStatus.NoPose;
    }

    private void ResetSmoothing(PoseEstimator estimator)
    {
        foreach (var f in _filters) f.Reset();
        estimator.Reset();
    }

    private Point2d[] Smooth(Point2d[] corners, double time)
    {
        var r = new Point2d[4];
        for (var i = 0; i < 4; i++)
            r[i] = new Point2d(_filters[2 * i].Filter(corners[i].X, time), _filters[(2 * i) + 1].Filter(corners[i].Y, time));
        return r;
    }

    /// <summary>The frame's pixels in RGB at the display size, in a reused buffer.</summary>
    private TrackedFrame Prepare(Mat frame, Mat display, double time, long index)
    {
        var source = frame;
        if (frame.Width > _options.DisplayWidth)
        {
            var h = (int)Math.Round(frame.Height * _options.DisplayWidth / (double)frame.Width);
            Cv2.Resize(frame, display, new Size(_options.DisplayWidth, h), 0, 0, InterpolationFlags.Area);
            source = display;
        }
        TrackedFrame? target = null;
        lock (_gate)
        {
            while (_spare.Count > 0 && target is null)
            {
                var s = _spare.Pop();
                if (s.Width == source.Width && s.Height == source.Height) target = s;
            }
        }
        target ??= new TrackedFrame(source.Width, source.Height);
        using (var wrap = Mat.FromPixelData(source.Height, source.Width, MatType.CV_8UC3, target.Rgb))
            Cv2.CvtColor(source, wrap, ColorConversionCodes.BGR2RGB);
        target.Index = index;
        target.Time = time;
        // Corners are in the captured frame's pixels; the drawn frame may be smaller.
        return target;
    }

    private void Publish(TrackedFrame frame)
    {
        lock (_gate)
        {
            if (_latest is not null && _spare.Count < 3) _spare.Push(_latest);
            _latest = frame;
            if (frame.Result.Status != _lastStatus)
            {
                _changes.Enqueue(frame.Result.Status);
                // A window that does not look for a while keeps only the newest changes.
                while (_changes.Count > 64) _changes.Dequeue();
            }
        }
        _lastStatus = frame.Result.Status;
    }

    public void Dispose()
    {
        _stop.Set();
        _worker?.Join(TimeSpan.FromSeconds(3));
        _capture.Dispose();
        if (_ownsReference) _reference.Dispose();
        _stop.Dispose();
    }
}
