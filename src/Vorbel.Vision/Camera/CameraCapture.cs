using System.Diagnostics;
using OpenCvSharp;

namespace Vorbel.Vision;

/// <summary>Where a capture stands.</summary>
public enum CaptureState
{
    Opening,
    Running,

    /// <summary>The source could not be opened or stopped giving frames; <see cref="CameraCapture.Problem"/> says why.</summary>
    Failed,

    /// <summary>A file or sequence reached its end and does not loop.</summary>
    Ended,
    Stopped,
}

/// <summary>
/// Reads a camera source on a thread of its own and keeps only the newest frame: whoever takes
/// frames (the tracking worker) never waits for the camera, and a slow taker just skips frames.
/// Files and sequences play at their own frame rate and start again at the end when
/// <see cref="Loop"/> is set. Opening happens on the capture thread too, so a camera that is slow
/// to open delays nothing else.
/// </summary>
public sealed class CameraCapture : IDisposable
{
    private readonly CameraChoice _choice;
    private readonly object _gate = new();
    private readonly ManualResetEventSlim _stop = new(false);
    private readonly SemaphoreSlim _newFrame = new(0, 1);
    private Thread? _thread;
    private Mat _latest = new();
    private long _latestIndex = -1;
    private double _latestTime;
    private volatile CaptureState _state = CaptureState.Opening;
    private volatile string? _problem;

    public CameraCapture(CameraChoice choice, bool loop = true)
    {
        _choice = choice ?? throw new ArgumentNullException(nameof(choice));
        Loop = loop;
    }

    public CameraChoice Choice => _choice;

    public bool Loop { get; }

    public CaptureState State => _state;

    /// <summary>Why the source could not be used, once <see cref="State"/> is Failed.</summary>
    public string? Problem => _problem;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Frames read from the source so far.</summary>
    public long FramesCaptured { get; private set; }

    /// <summary>Raised on the capture thread once the source is open or has failed.</summary>
    public event Action<CameraCapture>? Opened;

    public void Start()
    {
        if (_thread is not null) return;
        _thread = new Thread(Run) { IsBackground = true, Name = "Vorbel camera" };
        _thread.Start();
    }

    /// <summary>
    /// Swaps the newest frame into <paramref name="frame"/> when it is newer than
    /// <paramref name="lastIndex"/>; false (and nothing changed) otherwise. The Mat handed in is
    /// taken for later frames, so keep no other reference to it.
    /// </summary>
    public bool TryTake(ref Mat frame, ref long lastIndex, out double time)
    {
        ArgumentNullException.ThrowIfNull(frame);
        lock (_gate)
        {
            time = _latestTime;
            if (_latestIndex <= lastIndex || _latest.Empty()) return false;
            (frame, _latest) = (_latest, frame);
            lastIndex = _latestIndex;
            return true;
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/> for a frame newer than the last taken; true when one came.</summary>
    public bool WaitForFrame(TimeSpan timeout) => _newFrame.Wait(timeout);

    private void Run()
    {
        FrameSource? source = null;
        try
        {
            source = FrameSource.Open(_choice, out var problem);
            if (source is null)
            {
                _problem = problem;
                _state = CaptureState.Failed;
                Opened?.Invoke(this);
                return;
            }
            Width = source.Width;
            Height = source.Height;
            _state = CaptureState.Running;
            Opened?.Invoke(this);
            Capture(source);
        }
        catch (Exception ex) when (ex is OpenCVException or OpenCvSharpException or ObjectDisposedException)
        {
            _problem = $"The camera source {_choice} failed: {ex.Message}";
            _state = CaptureState.Failed;
        }
        finally
        {
            source?.Dispose();
        }
    }

    private void Capture(FrameSource source)
    {
        var writing = new Mat();
        var clock = Stopwatch.StartNew();
        var frameTime = 1.0 / source.Fps;
        var played = 0L;
        var failures = 0;
        try
        {
            while (!_stop.IsSet)
            {
                if (!source.Read(writing))
                {
                    if (_choice.IsRecording && Loop && source.FramesRead > 0 && source.Rewind()) continue;
                    if (_choice.IsRecording)
                    {
                        _state = CaptureState.Ended;
                        return;
                    }
                    // A live camera that stops for a moment gets a few tries before it counts as gone.
                    if (++failures > 50)
                    {
                        _problem = $"Camera {_choice} stopped giving pictures.";
                        _state = CaptureState.Failed;
                        return;
                    }
                    _stop.Wait(20);
                    continue;
                }
                failures = 0;
                var time = _choice.IsRecording ? played * frameTime : clock.Elapsed.TotalSeconds;
                if (_choice.IsRecording)
                {
                    // A recording plays at its own pace, as a camera would deliver it.
                    var wait = time - clock.Elapsed.TotalSeconds;
                    if (wait > 0 && _stop.Wait(TimeSpan.FromSeconds(wait))) return;
                    if (wait < -0.5) clock.Restart();
                    played++;
                }
                lock (_gate)
                {
                    (writing, _latest) = (_latest, writing);
                    _latestIndex++;
                    _latestTime = time;
                }
                FramesCaptured++;
                if (_newFrame.CurrentCount == 0)
                {
                    try { _newFrame.Release(); }
                    catch (SemaphoreFullException) { }
                }
            }
        }
        finally
        {
            writing.Dispose();
        }
    }

    public void Dispose()
    {
        _stop.Set();
        var ended = _thread is not { } t || t == Thread.CurrentThread || t.Join(TimeSpan.FromSeconds(3));
        if (_state is CaptureState.Running or CaptureState.Opening) _state = CaptureState.Stopped;
        // A camera driver stuck in a read keeps its thread; its buffers are left to it then.
        if (!ended) return;
        lock (_gate) _latest.Dispose();
        _newFrame.Dispose();
        _stop.Dispose();
    }
}
