namespace Vorbel.RESTFull;

/// <summary>
/// Fails a transfer that receives nothing for a while: a cancellation source whose deadline moves on
/// each time data arrives (<see cref="Progress"/>). A slow answer that keeps trickling in is never cut;
/// one that stops arriving is cancelled after the limit. Any thread.
/// </summary>
internal sealed class StallWatch : IDisposable
{
    private readonly CancellationTokenSource _source;
    private readonly CancellationToken _outer;
    private readonly TimeSpan _limit;

    public StallWatch(TimeSpan limit, CancellationToken outer = default)
    {
        _limit = limit;
        _outer = outer;
        _source = CancellationTokenSource.CreateLinkedTokenSource(outer);
        Progress();
    }

    /// <summary>Cancelled when nothing arrived for the limit, or when the outer token is cancelled.</summary>
    public CancellationToken Token => _source.Token;

    /// <summary>True when the watch itself cut the transfer (not the caller's token).</summary>
    public bool Stalled => _source.IsCancellationRequested && !_outer.IsCancellationRequested;

    public TimeSpan Limit => _limit;

    /// <summary>Data arrived: the limit counts again from now.</summary>
    public void Progress()
    {
        if (_limit > TimeSpan.Zero && _limit != Timeout.InfiniteTimeSpan) _source.CancelAfter(_limit);
    }

    public void Dispose() => _source.Dispose();
}
