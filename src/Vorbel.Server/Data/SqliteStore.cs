using System.Data.Common;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Vorbel.Server.Data;

/// <summary>The embedded store: one SQLite file in the data folder (see <see cref="Database"/> for how it is opened and written).</summary>
internal sealed class SqliteStore : SqlStore
{
    private readonly Database _db;
    private RunStatements? _statements;

    private SqliteStore(Database db) => _db = db;

    /// <summary>Opens (creating when missing) the file and applies pending migrations.</summary>
    /// <param name="durableCommits">See <see cref="ServerOptions.DurableCommits"/>.</param>
    public static SqliteStore Open(string path, bool durableCommits = true) => new(Database.Open(path, durableCommits));

    /// <summary>The writer's synchronous setting as SQLite reports it (1 NORMAL, 2 FULL).</summary>
    internal Task<long> WriterSynchronousAsync() => _db.WriterSynchronousAsync();

    public override string Description => $"SQLite {_db.Path}";

    public override string? FilePath => _db.Path;

    protected override Task<DbConnection> OpenReadAsync(CancellationToken ct) => Task.FromResult<DbConnection>(_db.OpenRead());

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) =>
        _db.WriteAsync((c, tx) => work(c, tx), ct);

    protected override Task<DbTransaction> BeginSnapshotAsync(DbConnection c, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)c).BeginTransaction(deferred: true));

    public override Task InsertRunsAsync(IReadOnlyList<PendingRun> runs) =>
        _db.WithWriterAsync(c =>
        {
            var s = _statements ??= new RunStatements(c);
            using var tx = c.BeginTransaction(deferred: false);
            foreach (var run in runs) s.Insert(run);
            tx.Commit();
            return 0;
        });

    public override async ValueTask DisposeAsync()
    {
        await _db.WithWriterAsync(_ =>
        {
            _statements?.Dispose();
            _statements = null;
            return 0;
        }).ConfigureAwait(false);
        await _db.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// The two insert statements of a run, prepared once on the writer connection's handle and driven through the SQLite API
    /// directly: this is the server's hottest write path, and binding by index halves its cost against the ADO.NET layer.
    /// They run inside the ADO.NET transaction of the same connection.
    /// </summary>
    private sealed class RunStatements : IDisposable
    {
        private readonly sqlite3 _db;
        private readonly sqlite3_stmt _run;
        private readonly sqlite3_stmt _record;

        public RunStatements(SqliteConnection c)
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
