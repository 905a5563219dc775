using System.Data;
using System.Data.Common;
using Npgsql;
using NpgsqlTypes;

namespace Vorbel.Server.Data;

/// <summary>
/// The store for a school district: a PostgreSQL database that several server instances share. Every write is its own
/// transaction on a pooled connection; the unique keys (e-mail, rating per name, run token) decide races between instances.
/// Runs arrive in batches from the run writer and go in with two array inserts per batch, one transaction per batch.
/// A connection lost to a restart of the database fails the requests that used it; the pool opens new ones by itself.
/// </summary>
internal sealed class PostgresStore : SqlStore
{
    private readonly NpgsqlDataSource _source;

    private PostgresStore(NpgsqlDataSource source, string description)
    {
        _source = source;
        Description = description;
    }

    public override string Description { get; }

    /// <summary>The pool, for tools that work on the database directly (the SQLite copy).</summary>
    internal NpgsqlDataSource Source => _source;

    public override bool IsShared => true;

    public override bool IsOutage(Exception e) => e is NpgsqlException { IsTransient: true } or TimeoutException;

    public override Task<int> CountAuthAttemptAsync(string partition, long windowStart, long staleBefore, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            await Sql.ExecAsync(c, tx, "DELETE FROM auth_windows WHERE partition = @p AND window_start < @stale;", ct, ("@p", partition), ("@stale", staleBefore)).ConfigureAwait(false);
            return Convert.ToInt32(await Sql.ScalarAsync(c, tx,
                "INSERT INTO auth_windows(partition, window_start, hits) VALUES (@p, @w, 1) ON CONFLICT (partition, window_start) DO UPDATE SET hits = auth_windows.hits + 1 RETURNING hits;",
                ct, ("@p", partition), ("@w", windowStart)).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
        }, ct);

    /// <summary>
    /// Connections each instance keeps at most, unless the connection string says otherwise. Several instances share the
    /// database's connection limit (Debian's PostgreSQL allows 100, three of them kept for superusers), and the driver's
    /// own default of 100 per instance would let two busy instances exhaust it; requests beyond the pool wait for a
    /// connection instead. Each request holds one only for its queries.
    /// </summary>
    public const int DefaultPoolSize = 16;

    /// <summary>
    /// Statements each connection keeps prepared on the server, unless the connection string says otherwise. The same few
    /// statements run for every request (the token lookup, the run inserts), and preparing them once spares PostgreSQL
    /// parsing and planning them each time: about a fifth of its CPU under a full class submitting at once. Behind a pooler
    /// that hands out connections per transaction (PgBouncer in transaction mode before 1.21), set `Max Auto Prepare=0`.
    /// </summary>
    public const int DefaultAutoPrepare = 32;

    /// <summary>
    /// The connection string with the pool held to <see cref="DefaultPoolSize"/> and statements prepared as in
    /// <see cref="DefaultAutoPrepare"/>, each unless the string sets it itself.
    /// </summary>
    internal static string WithDefaults(string connectionString)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        var keys = given.Keys.Cast<string>().Select(k => k.Replace(" ", "", StringComparison.Ordinal)).ToList();
        bool Sets(params string[] names) => keys.Any(k => names.Any(n => k.Equals(n, StringComparison.OrdinalIgnoreCase)));
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!Sets("MaximumPoolSize", "MaxPoolSize")) builder.MaxPoolSize = DefaultPoolSize;
        if (!Sets("MaxAutoPrepare")) builder.MaxAutoPrepare = DefaultAutoPrepare;
        return builder.ConnectionString;
    }

    /// <summary>Connects, creating the schema or migrating it to the current version.</summary>
    /// <param name="connectionString">"Host=...;Database=...;Username=..."; a password in it is used but never shown.</param>
    /// <param name="password">The password when it comes from elsewhere (a file); it wins over one in the connection string.</param>
    public static async Task<PostgresStore> OpenAsync(string connectionString, string? password, CancellationToken ct)
    {
        var builder = new NpgsqlConnectionStringBuilder(WithDefaults(connectionString));
        if (password is not null) builder.Password = password;
        if (string.IsNullOrEmpty(builder.ApplicationName)) builder.ApplicationName = "Vorbel.Server";
        var description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        var source = new NpgsqlDataSourceBuilder(builder.ConnectionString).Build();
        try
        {
            await PostgresSchema.MigrateAsync(source, ct).ConfigureAwait(false);
        }
        catch
        {
            await source.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new PostgresStore(source, description);
    }

    protected override async Task<DbConnection> OpenReadAsync(CancellationToken ct) =>
        await _source.OpenConnectionAsync(ct).ConfigureAwait(false);

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        var result = await work(c, tx).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return result;
    }

    protected override async Task<DbTransaction> BeginSnapshotAsync(DbConnection c, CancellationToken ct) =>
        await ((NpgsqlConnection)c).BeginTransactionAsync(IsolationLevel.RepeatableRead, ct).ConfigureAwait(false);

    protected override Task BeforeSeedingAsync(DbConnection c, DbTransaction tx, CancellationToken ct) =>
        Sql.ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(@k);", ct, ("@k", PostgresSchema.LockKey));

    protected override async Task AfterExplicitIdsAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        foreach (var table in PostgresSchema.GeneratedIdTables)
        {
            // Table names come from the fixed list above, never from input.
            await Sql.ExecAsync(c, tx,
                $"SELECT setval(pg_get_serial_sequence('{table}', 'id'), COALESCE((SELECT MAX(id) FROM {table}), 0) + 1, false);", ct).ConfigureAwait(false);
        }
    }

    public override async Task InsertRunsAsync(IReadOnlyList<PendingRun> runs)
    {
        var tokens = new string[runs.Count];
        var quizzes = new int[runs.Count];
        var users = new long?[runs.Count];
        var names = new string[runs.Count];
        var created = new string[runs.Count];
        var counts = new int[runs.Count];
        var records = 0;
        for (var i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            tokens[i] = r.Token;
            quizzes[i] = r.QuizId;
            users[i] = r.UserId;
            names[i] = r.Username;
            created[i] = r.Created;
            counts[i] = r.Records.Count;
            records += r.Records.Count;
        }

        await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        var ids = new Dictionary<string, long>(runs.Count, StringComparer.Ordinal);
        await using (var cmd = new NpgsqlCommand(
            "INSERT INTO runs(token, quiz_id, user_id, username, created, record_count) SELECT * FROM unnest($1, $2, $3, $4, $5, $6) RETURNING id, token;", c, tx))
        {
            cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text, Value = tokens });
            cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer, Value = quizzes });
            cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint, Value = users });
            cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text, Value = names });
            cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text, Value = created });
            cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer, Value = counts });
            await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            while (await reader.ReadAsync().ConfigureAwait(false)) ids[reader.GetString(1)] = reader.GetInt64(0);
        }

        var runIds = new long[records];
        var positions = new int[records];
        var questions = new int[records];
        var answers = new int[records];
        var points = new int[records];
        var times = new int[records];
        var k = 0;
        foreach (var run in runs)
        {
            var id = ids[run.Token];
            for (var i = 0; i < run.Records.Count; i++, k++)
            {
                var rec = run.Records[i];
                runIds[k] = id;
                positions[k] = i;
                questions[k] = rec.QuestionId;
                answers[k] = rec.AnswerId;
                points[k] = rec.Points;
                times[k] = rec.TimeLeft;
            }
        }
        await using (var cmd = new NpgsqlCommand(
            "INSERT INTO run_records(run_id, position, question_id, answer_id, points, time_left) SELECT * FROM unnest($1, $2, $3, $4, $5, $6);", c, tx))
        {
            cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint, Value = runIds });
            cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer, Value = positions });
            cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer, Value = questions });
            cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer, Value = answers });
            cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer, Value = points });
            cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer, Value = times });
            await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        await tx.CommitAsync().ConfigureAwait(false);
    }

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
