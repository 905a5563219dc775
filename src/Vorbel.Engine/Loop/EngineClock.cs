namespace Vorbel.Engine;

/// <summary>Engine time: seconds since start-up, the last frame's length and the frame count. Advanced by the host once a frame.</summary>
public sealed class EngineClock
{
    /// <summary>Seconds since start-up, kept in double precision so long runs do not drift.</summary>
    public double PreciseTime { get; private set; }

    /// <summary>Seconds since start-up as the float the app components read.</summary>
    public float Time => (float)PreciseTime;

    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(double seconds)
    {
        if (seconds < 0) seconds = 0;
        PreciseTime += seconds;
        DeltaTime = (float)seconds;
        FrameCount++;
    }
}

/// <summary>A monotonic millisecond source for stopwatches: the machine's in a real run, a hand-driven one in tests.</summary>
public interface IMonotonicSource
{
    /// <summary>Elapsed time in ticks of <see cref="TimeSpan"/> (100 ns) since an arbitrary origin; never goes back.</summary>
    long NowTicks { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemMonotonicSource : IMonotonicSource
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public long NowTicks => _watch.Elapsed.Ticks;
}

/// <summary>A monotonic source advanced by hand (headless tests, benchmarks).</summary>
public sealed class ManualMonotonicSource : IMonotonicSource
{
    public long NowTicks { get; private set; }
    public void Advance(TimeSpan by)
    {
        if (by > TimeSpan.Zero) NowTicks += by.Ticks;
    }
}

/// <summary>
/// A stopwatch over the host's monotonic source (so tests drive it by hand). Millisecond resolution
/// through <see cref="ElapsedMilliseconds"/>.
/// </summary>
public sealed class EngineStopwatch
{
    private readonly IMonotonicSource _source;
    private long _startedAt;
    private long _accumulated;

    public EngineStopwatch(IMonotonicSource? source = null) =>
        _source = source ?? EngineHost.Current?.Monotonic ?? new SystemMonotonicSource();

    public bool IsRunning { get; private set; }

    public TimeSpan Elapsed => TimeSpan.FromTicks(_accumulated + (IsRunning ? _source.NowTicks - _startedAt : 0));
    public long ElapsedMilliseconds => (long)Elapsed.TotalMilliseconds;

    public void Start()
    {
        if (IsRunning) return;
        _startedAt = _source.NowTicks;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        _accumulated += _source.NowTicks - _startedAt;
        IsRunning = false;
    }

    /// <summary>Stops and zeroes.</summary>
    public void Reset()
    {
        IsRunning = false;
        _accumulated = 0;
    }

    /// <summary>Zeroes and starts again.</summary>
    public void Restart()
    {
        Reset();
        Start();
    }
}
