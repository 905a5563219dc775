using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Vorbel.Server.Data;

/// <summary>
/// The SQLite file of one server: readers open pooled connections; every write goes through one long-lived
/// writer connection behind <see cref="WriteAsync{T}"/>, so writers in this process never contend for the file lock.
/// Journal mode WAL with synchronous NORMAL: a killed process leaves a consistent database with every committed transaction.
/// </summary>
internal sealed class Database : IAsyncDisposable
{
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly SqliteConnection _writer;
    private bool _disposed;

    private Database(string path, string connectionString, SqliteConnection writer)
    {
        Path = path;
        ConnectionString = connectionString;
        _writer = writer;
    }

    public string Path { get; }

    public string ConnectionString { get; }

    /// <summary>Opens (creating when missing) the database file, switches it to WAL and applies pending migrations.</summary>
    public static Database Open(string path)
    {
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
        var writer = new SqliteConnection(cs);
        try
        {
            writer.Open();
            Exec(writer, "PRAGMA journal_mode=WAL;");
            Exec(writer, "PRAGMA synchronous=NORMAL;");
            Exec(writer, "PRAGMA busy_timeout=30000;");
            Schema.Migrate(writer);
        }
        catch
        {
            writer.Dispose();
            SqliteConnection.ClearPool(new SqliteConnection(cs));
            throw;
        }
        return new Database(path, cs, writer);
    }

    /// <summary>A pooled read connection, already open. Dispose it after use.</summary>
    public SqliteConnection OpenRead()
    {
        var c = new SqliteConnection(ConnectionString);
        c.Open();
        return c;
    }

    /// <summary>Runs <paramref name="work"/> inside one IMMEDIATE transaction on the writer connection, committed when it returns.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken ct = default)
    {
        await _writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var tx = _writer.BeginTransaction(deferred: false);
            var result = work(_writer, tx);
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
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_disposed) return;
            _disposed = true;
            try
            {
                Exec(_writer, "PRAGMA wal_checkpoint(TRUNCATE);");
            }
            catch (SqliteException)
            {
                // A reader still holds a snapshot; the next open checkpoints instead.
            }
            _writer.Dispose();
            SqliteConnection.ClearPool(new SqliteConnection(ConnectionString));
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
