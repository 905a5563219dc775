using System.Threading.Channels;
using Microsoft.Data.Sqlite;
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
/// transaction, each run inside its own savepoint, so a run is stored whole or not at all and a failing run does not
/// take the others with it. A request completes only after the transaction holding its run has committed.
/// </summary>
internal sealed class RunWriter : IAsyncDisposable
{
    private const int MaxBatch = 256;
    private readonly Database _db;
    private readonly ILogger _log;
    private readonly Channel<PendingRun> _queue = Channel.CreateBounded<PendingRun>(new BoundedChannelOptions(10_000)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly Task _loop;

    public RunWriter(Database db, ILogger log)
    {
        _db = db;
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
                var failed = await _db.WithWriterAsync(c => WriteBatch(c, batch)).ConfigureAwait(false);
                foreach (var run in batch)
                {
                    if (failed.TryGetValue(run, out var error)) run.Done.TrySetException(error);
                    else run.Done.TrySetResult();
                }
            }
            catch (Exception e)
            {
                _log.LogError(e, "Storing a batch of {Count} runs failed", batch.Count);
                foreach (var run in batch) run.Done.TrySetException(e);
            }
            batch.Clear();
        }
    }

    private static Dictionary<PendingRun, Exception> WriteBatch(SqliteConnection c, List<PendingRun> batch)
    {
        var failed = new Dictionary<PendingRun, Exception>();
        using var tx = c.BeginTransaction(deferred: false);
        using var insRun = Database.Command(c,
            "INSERT INTO runs(token, quiz_id, user_id, username, created, record_count) VALUES ($t, $q, $u, $n, $c, $count) RETURNING id;", tx);
        var pT = insRun.Parameters.Add("$t", SqliteType.Text);
        var pQ = insRun.Parameters.Add("$q", SqliteType.Integer);
        var pU = insRun.Parameters.Add("$u", SqliteType.Integer);
        var pN = insRun.Parameters.Add("$n", SqliteType.Text);
        var pC = insRun.Parameters.Add("$c", SqliteType.Text);
        var pCount = insRun.Parameters.Add("$count", SqliteType.Integer);
        using var insRec = Database.Command(c,
            "INSERT INTO run_records(run_id, position, question_id, answer_id, points, time_left) VALUES ($r, $pos, $qid, $aid, $p, $time);", tx);
        var rR = insRec.Parameters.Add("$r", SqliteType.Integer);
        var rPos = insRec.Parameters.Add("$pos", SqliteType.Integer);
        var rQ = insRec.Parameters.Add("$qid", SqliteType.Integer);
        var rA = insRec.Parameters.Add("$aid", SqliteType.Integer);
        var rP = insRec.Parameters.Add("$p", SqliteType.Integer);
        var rTime = insRec.Parameters.Add("$time", SqliteType.Integer);
        insRun.Prepare();
        insRec.Prepare();

        foreach (var run in batch)
        {
            Database.Exec(c, "SAVEPOINT run;", tx);
            try
            {
                pT.Value = run.Token;
                pQ.Value = run.QuizId;
                pU.Value = (object?)run.UserId ?? DBNull.Value;
                pN.Value = run.Username;
                pC.Value = run.Created;
                pCount.Value = run.Records.Count;
                var runId = (long)insRun.ExecuteScalar()!;
                for (var i = 0; i < run.Records.Count; i++)
                {
                    var rec = run.Records[i];
                    rR.Value = runId;
                    rPos.Value = i;
                    rQ.Value = rec.QuestionId;
                    rA.Value = rec.AnswerId;
                    rP.Value = rec.Points;
                    rTime.Value = rec.TimeLeft;
                    insRec.ExecuteNonQuery();
                }
                Database.Exec(c, "RELEASE run;", tx);
            }
            catch (SqliteException e)
            {
                Database.Exec(c, "ROLLBACK TO run;", tx);
                Database.Exec(c, "RELEASE run;", tx);
                failed[run] = e;
            }
        }
        tx.Commit();
        return failed;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
    }
}
