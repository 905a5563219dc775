using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Vorbel.Server.Data;

internal sealed record RunRecord(int QuestionId, int AnswerId, int Points, int TimeLeft);

internal sealed class PendingRun
{
    public required string Token { get; init; }
    public required int QuizId { get; init; }
    public required long? UserId { get; init; }
    public required string Username { get; init; }
    public required string Created { get; init; }
    public required IReadOnlyList<RunRecord> Records { get; init; }
    public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}

/// <summary>
/// Stores submitted runs with group commit: one writer loop takes every run waiting in the queue and commits them in one
/// transaction, so a run is stored whole or not at all. Should the batch fail, it is rolled back and its runs are stored one
/// by one, each in its own transaction, so one bad run does not take the others with it. A request completes only after
/// the transaction holding its run has committed.
/// </summary>
internal sealed class RunWriter : IAsyncDisposable
{
    private const int MaxBatch = 256;
    private readonly IStore _store;
    private readonly ILogger _log;
    private readonly Channel<PendingRun> _queue = Channel.CreateBounded<PendingRun>(new BoundedChannelOptions(10_000)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly Task _loop;

    public RunWriter(IStore store, ILogger log)
    {
        _store = store;
        _log = log;
        _loop = Task.Run(LoopAsync);
    }

    public async Task StoreAsync(PendingRun run, CancellationToken ct)
    {
        await _queue.Writer.WriteAsync(run, ct).ConfigureAwait(false);
        await run.Done.Task.ConfigureAwait(false);
    }

    private async Task LoopAsync()
    {
        var batch = new List<PendingRun>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var r)) batch.Add(r);
            if (batch.Count == 0) continue;
            try
            {
                await WriteAllAsync(batch).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _log.LogError(e, "Storing a batch of {Count} runs failed", batch.Count);
                foreach (var run in batch) run.Done.TrySetException(e);
            }
            batch.Clear();
        }
    }

    private async Task WriteAllAsync(List<PendingRun> batch)
    {
        try
        {
            await _store.InsertRunsAsync(batch).ConfigureAwait(false);
            foreach (var run in batch) run.Done.TrySetResult();
            return;
        }
        catch (DbException e) when (batch.Count > 1)
        {
            _log.LogWarning(e, "A batch of {Count} runs failed; storing them one by one", batch.Count);
        }
        catch (DbException e)
        {
            batch[0].Done.TrySetException(e);
            return;
        }

        foreach (var run in batch)
        {
            try
            {
                await _store.InsertRunsAsync([run]).ConfigureAwait(false);
                run.Done.TrySetResult();
            }
            catch (DbException e)
            {
                run.Done.TrySetException(e);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
    }
}
