using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using SQLitePCL;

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
    private readonly Database _db;
    private readonly ILogger _log;
    private readonly Channel<PendingRun> _queue = Channel.CreateBounded<PendingRun>(new BoundedChannelOptions(10_000)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly Task _loop;
    private Statements? _statements;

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
                await _db.WithWriterAsync(c =>
                {
                    WriteAll(c, batch);
                    return 0;
                }).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _log.LogError(e, "Storing a batch of {Count} runs failed", batch.Count);
                foreach (var run in batch) run.Done.TrySetException(e);
            }
            batch.Clear();
        }
        _statements?.Dispose();
    }

    private void WriteAll(SqliteConnection c, List<PendingRun> batch)
    {
        var s = _statements ??= new Statements(c);
        try
        {
            using (var tx = c.BeginTransaction(deferred: false))
            {
                foreach (var run in batch) s.Insert(run);
                tx.Commit();
            }
            foreach (var run in batch) run.Done.TrySetResult();
            return;
        }
        catch (SqliteException e) when (batch.Count > 1)
        {
            _log.LogWarning(e, "A batch of {Count} runs failed; storing them one by one", batch.Count);
        }
        catch (SqliteException e)
        {
            batch[0].Done.TrySetException(e);
            return;
        }

        foreach (var run in batch)
        {
            try
            {
                using var tx = c.BeginTransaction(deferred: false);
                s.Insert(run);
                tx.Commit();
                run.Done.TrySetResult();
            }
            catch (SqliteException e)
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

    /// <summary>
    /// The two insert statements, prepared once on the writer connection's handle and driven through the SQLite API
    /// directly: this is the server's hottest write path, and binding by index halves its cost against the ADO.NET layer.
    /// They run inside the ADO.NET transaction of the same connection.
    /// </summary>
    private sealed class Statements : IDisposable
    {
        private readonly sqlite3 _db;
        private readonly sqlite3_stmt _run;
        private readonly sqlite3_stmt _record;

        public Statements(SqliteConnection c)
        {
            _db = c.Handle ?? throw new InvalidOperationException("The writer connection is not open.");
            _run = Prepare("INSERT INTO runs(token, quiz_id, user_id, username, created, record_count) VALUES (?1, ?2, ?3, ?4, ?5, ?6);");
            _record = Prepare("INSERT INTO run_records(run_id, position, question_id, answer_id, points, time_left) VALUES (?1, ?2, ?3, ?4, ?5, ?6);");
        }

        private sqlite3_stmt Prepare(string sql)
        {
            Check(raw.sqlite3_prepare_v2(_db, sql, out var stmt));
            return stmt;
        }

        public void Insert(PendingRun run)
        {
            raw.sqlite3_bind_text(_run, 1, run.Token);
            raw.sqlite3_bind_int(_run, 2, run.QuizId);
            if (run.UserId is { } user) raw.sqlite3_bind_int64(_run, 3, user);
            else raw.sqlite3_bind_null(_run, 3);
            raw.sqlite3_bind_text(_run, 4, run.Username);
            raw.sqlite3_bind_text(_run, 5, run.Created);
            raw.sqlite3_bind_int(_run, 6, run.Records.Count);
            Step(_run);
            var id = raw.sqlite3_last_insert_rowid(_db);
            for (var i = 0; i < run.Records.Count; i++)
            {
                var rec = run.Records[i];
                raw.sqlite3_bind_int64(_record, 1, id);
                raw.sqlite3_bind_int(_record, 2, i);
                raw.sqlite3_bind_int(_record, 3, rec.QuestionId);
                raw.sqlite3_bind_int(_record, 4, rec.AnswerId);
                raw.sqlite3_bind_int(_record, 5, rec.Points);
                raw.sqlite3_bind_int(_record, 6, rec.TimeLeft);
                Step(_record);
            }
        }

        private void Step(sqlite3_stmt stmt)
        {
            var rc = raw.sqlite3_step(stmt);
            raw.sqlite3_reset(stmt);
            raw.sqlite3_clear_bindings(stmt);
            if (rc != raw.SQLITE_DONE) Check(rc);
        }

        private void Check(int rc)
        {
            if (rc != raw.SQLITE_OK && rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, _db);
        }

        public void Dispose()
        {
            _run.Dispose();
            _record.Dispose();
        }
    }
}
