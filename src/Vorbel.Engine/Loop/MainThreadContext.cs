using System.Collections.Concurrent;

namespace Vorbel.Engine;

/// <summary>
/// The main thread's synchronization context: continuations posted from any thread are queued and
/// run by the host once a frame, so every await begun on the main thread resumes on it. Work posted
/// while the queue is drained runs in the next frame. An exception thrown by a continuation is
/// recorded by the host and never stops the loop.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    public int Pending => _queue.Count;

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) d(state);
        else _queue.Enqueue((d, state));
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; returns how many ran.</summary>
    internal int Drain()
    {
        var count = _queue.Count;
        var ran = 0;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            ran++;
            try { item.Callback(item.State); }
            catch (Exception ex) { EngineHost.RecordError(ex); }
        }
        return ran;
    }
}
