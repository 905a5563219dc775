using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Vorbel.Server.Data;

/// <summary>
/// The SQLite file of one server: readers open pooled connections; every write goes through one long-lived
/// writer connection behind <see cref="WriteAsync{T}"/>, so writers in this process never contend for the file lock.
/// Journal mode WAL. The writer commits with synchronous FULL: every commit (runs, sign-ups, tokens, ratings) is synced to
/// the disk before the request that waits for it is answered, so an acknowledged run survives a power cut, not only a
/// killed process; the run writer's group commit keeps that to one sync per batch of runs.
/// WAL checkpoints run on a connection of their own in the background (PASSIVE, so they never block the writer), which keeps
/// their file syncs out of the requests' way.
/// </summary>
internal sealed class Database : IAsyncDisposable
{
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// Once a checkpoint has copied the whole WAL back, the next write starts the WAL over and cuts the file down to 16 MiB:
    /// without a limit the file keeps the size of the largest burst it ever held while the server runs.
    /// </summary>
    private const string JournalSizeLimit = "PRAGMA journal_size_limit=16777216;";

    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly SqliteConnection _writer;
    private readonly SqliteConnection _checkpointer;
    private readonly CancellationTokenSource _stopCheckpoints = new();
    private readonly Task _checkpoints;
    private bool _disposed;
    private int _disposing;

    private Database(string path, string writerConnectionString, string readerConnectionString, SqliteConnection writer, SqliteConnection checkpointer)
    {
        Path = path;
        ConnectionString = writerConnectionString;
        ReaderConnectionString = readerConnectionString;
        _writer = writer;
        _checkpointer = checkpointer;
        _checkpoints = Task.Run(CheckpointLoopAsync);
    }

    public string Path { get; }

    /// <summary>Connection string of the writer (foreign keys enforced).</summary>
    public string ConnectionString { get; }

    /// <summary>Connection string of the pooled readers: read-only, no per-open pragmas.</summary>
    public string ReaderConnectionString { get; }

    /// <summary>Opens (creating when missing, readable by this account only) the database file, switches it to WAL and applies pending migrations.</summary>
    /// <param name="durableCommits">false only to measure what the syncs cost: synchronous NORMAL, which a power cut can undo the last commits of.</param>
    public static Database Open(string path, bool durableCommits = true)
    {
        DataFiles.EnsurePrivateDatabaseFile(path);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        };
        var cs = builder.ToString();
        var readers = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        var writer = new SqliteConnection(cs);
        var checkpointer = new SqliteConnection(cs);
        try
        {
            writer.Open();
            Exec(writer, "PRAGMA journal_mode=WAL;");
            Exec(writer, durableCommits ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
            // macOS: a plain fsync leaves the data in the drive's cache; F_FULLFSYNC flushes it. No effect elsewhere.
            Exec(writer, "PRAGMA fullfsync=ON;");
            Exec(writer, "PRAGMA busy_timeout=30000;");
            Exec(writer, JournalSizeLimit);
            Schema.Migrate(writer);
            Exec(writer, "PRAGMA wal_autocheckpoint=0;");
            checkpointer.Open();
            Exec(checkpointer, "PRAGMA synchronous=NORMAL;");
            Exec(checkpointer, "PRAGMA busy_timeout=30000;");
            Exec(checkpointer, JournalSizeLimit);
        }
        catch
        {
            checkpointer.Dispose();
            writer.Dispose();
            SqliteConnection.ClearPool(new SqliteConnection(cs));
            throw;
        }
        return new Database(path, cs, readers, writer, checkpointer);
    }

    /// <summary>The writer's synchronous setting as SQLite reports it (1 NORMAL, 2 FULL).</summary>
    internal Task<long> WriterSynchronousAsync() => WithWriterAsync(c =>
    {
        using var cmd = Command(c, "PRAGMA synchronous;");
        return (long)cmd.ExecuteScalar()!;
    });

    /// <summary>A pooled read-only connection, already open. Dispose it after use.</summary>
    public SqliteConnection OpenRead()
    {
        var c = new SqliteConnection(ReaderConnectionString);
        c.Open();
        return c;
    }

    private async Task CheckpointLoopAsync()
    {
        using var timer = new PeriodicTimer(CheckpointInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stopCheckpoints.Token).ConfigureAwait(false))
            {
                try
                {
                    Exec(_checkpointer, "PRAGMA wal_checkpoint(PASSIVE);");
                }
                catch (SqliteException)
                {
                    // Busy or interrupted: the next tick tries again.
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    /// <summary>Runs <paramref name="work"/> inside one IMMEDIATE transaction on the writer connection, committed when it returns.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, Task<T>> work, CancellationToken ct = default)
    {
        await _writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var tx = _writer.BeginTransaction(deferred: false);
            var result = await work(_writer, tx).ConfigureAwait(false);
            tx.Commit();
            return result;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>Runs <paramref name="work"/> on the writer connection holding the write gate; the work manages its own transaction.</summary>
    public async Task<T> WithWriterAsync<T>(Func<SqliteConnection, T> work, CancellationToken ct = default)
    {
        await _writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return work(_writer);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposing, 1) != 0) return;
        await _stopCheckpoints.CancelAsync().ConfigureAwait(false);
        await _checkpoints.ConfigureAwait(false);
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_disposed) return;
            _disposed = true;
            _checkpointer.Dispose();
            try
            {
                // Truncate the WAL when nobody else uses the file; with another process busy on it (a server while a
                // command-line tool closes), give up at once rather than hold its writers up.
                Exec(_writer, "PRAGMA busy_timeout=100;");
                Exec(_writer, "PRAGMA wal_checkpoint(TRUNCATE);");
            }
            catch (SqliteException)
            {
                // Busy: the WAL is checkpointed later by whoever keeps using the file.
            }
            _writer.Dispose();
            SqliteConnection.ClearPool(new SqliteConnection(ConnectionString));
            SqliteConnection.ClearPool(new SqliteConnection(ReaderConnectionString));
            _stopCheckpoints.Dispose();
        }
        finally
        {
            _writeGate.Release();
        }
    }

    internal static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    internal static SqliteCommand Command(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    /// <summary>The wire form of a point in time: "yyyy-MM-ddTHH:mm:ss", UTC, no offset.</summary>
    public static string FormatDate(DateTime utc) => utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);

    public static DateTime ParseDate(string text) =>
        DateTime.ParseExact(text, "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
}
