using System.Collections;

namespace Vorbel.Engine;

/// <summary>Yielded by a routine to resume on the first frame at or after the given number of seconds of engine time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A started routine; pass it to <see cref="Component.StopRoutine"/>.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal Component Owner { get; }
    internal IEnumerator Body { get; }
    internal double ResumeAt;
    internal long LastSteppedFrame = -1;
    public bool IsFinished { get; internal set; }
}

/// <summary>
/// Steps routines once a frame. A routine yields null to continue next frame or a
/// <see cref="WaitSeconds"/> to sleep. Routines end when they finish, when stopped, or when their
/// component is destroyed.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly EngineHost _host;
    private readonly List<RoutineHandle> _running = [];

    internal RoutineScheduler(EngineHost host) => _host = host;

    public int Count => _running.Count;

    internal RoutineHandle Start(Component owner, IEnumerator body)
    {
        var handle = new RoutineHandle(owner, body);
        _running.Add(handle);
        StepOne(handle);
        return handle;
    }

    internal void Stop(RoutineHandle? handle)
    {
        if (handle is null) return;
        handle.IsFinished = true;
    }

    internal void Step()
    {
        var now = _host.Clock.PreciseTime;
        var frame = _host.Clock.FrameCount;
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsFinished) continue;
            if (r.Owner.IsDestroyed) { r.IsFinished = true; continue; }
            if (r.LastSteppedFrame == frame) continue;
            if (now + 1e-9 < r.ResumeAt) continue;
            StepOne(r);
        }
        _running.RemoveAll(r => r.IsFinished);
    }

    private void StepOne(RoutineHandle r)
    {
        r.LastSteppedFrame = _host.Clock.FrameCount;
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception ex)
        {
            EngineHost.RecordError(ex);
            more = false;
        }
        if (!more)
        {
            r.IsFinished = true;
            return;
        }
        r.ResumeAt = r.Body.Current is WaitSeconds w ? _host.Clock.PreciseTime + w.Seconds : 0;
    }

    internal void StopAllOf(Component owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner) r.IsFinished = true;
    }

    internal void Clear() => _running.Clear();
}
