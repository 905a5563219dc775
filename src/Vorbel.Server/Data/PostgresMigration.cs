/*
 * Streams a SQLite database into PostgreSQL through CopyAsync, which keeps one read transaction on
 * the source and one transaction on the target open from start to end. It takes a lock, refuses a
 * target that holds rows, then for each table looks up the column types, sends the rows by binary
 * COPY and compares the counts. Last it moves the ID sequences on and commits. An exception before
 * the commit disposes the target transaction, which rolls everything back. The target's tables
 * must exist beforehand, as nothing here creates them.
 */
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Vorbel.Server.Data;

/// <summary>One table's rows on both sides after a copy.</summary>
public sealed record TableCopy(string Table, long SqliteRows, long PostgresRows);

/// <summary>
/// Copies a school's SQLite database into an empty PostgreSQL database: every table, row for row with the same IDs, in one
/// PostgreSQL transaction that commits only when each table's row count matches the source. Anything less leaves the
/// PostgreSQL database as it was.
/// </summary>
internal static class PostgresMigration
{
    /// <summary>Tables in the order their foreign keys need; the columns are the same on both sides.</summary>
    public static readonly string[] Tables = ["meta", "users", "tokens", "collections", "models", "collection_texts", "quizzes", "questions", "answers", "runs", "run_records", "ratings"];

    public static async Task<IReadOnlyList<TableCopy>> CopyAsync(string sqlitePath, NpgsqlDataSource target, Action<string>? progress, CancellationToken ct)
    {
        // Read-only mode makes a missing file an error instead of creating an empty database, and
        // without pooling the file is really closed on dispose.
        await using var source = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = sqlitePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        await source.OpenAsync(ct).ConfigureAwait(false);
        // One read transaction: a server still writing to the file cannot make the copy inconsistent.
        await using var read = (SqliteTransaction)await source.BeginTransactionAsync(ct).ConfigureAwait(false);

        await using var c = await target.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // The lock lasts until this transaction ends, so two copies started together cannot both
        // find the tables empty: the second waits here.
        await Sql.ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(@k);", ct, ("@k", PostgresSchema.LockKey)).ConfigureAwait(false);
        foreach (var table in Tables.Where(t => t != "meta"))
        {
            if (await Sql.LongAsync(c, tx, $"SELECT COUNT(*) FROM {table};", ct).ConfigureAwait(false) != 0)
            {
                throw new InvalidOperationException($"The PostgreSQL database already holds data (table {table} is not empty); migrate into a new, empty database.");
            }
        }
        // The new schema's own meta rows give way to the school's.
        await Sql.ExecAsync(c, tx, "DELETE FROM meta;", ct).ConfigureAwait(false);

        var copies = new List<TableCopy>();
        foreach (var table in Tables)
        {
            var types = await ColumnTypesAsync(c, tx, table, ct).ConfigureAwait(false);
            var copied = await CopyTableAsync(source, read, c, table, types, ct).ConfigureAwait(false);
            var there = await Sql.LongAsync(c, tx, $"SELECT COUNT(*) FROM {table};", ct).ConfigureAwait(false);
            await using (var count = Sql.Command(source, read, $"SELECT COUNT(*) FROM {table};"))
            {
                var here = Convert.ToInt64(await count.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
                copies.Add(new TableCopy(table, here, there));
                // Both numbers must agree with the source: with 120 rows here, 119 sent or 119
                // found throws, and the rollback also undoes the tables copied before this one.
                if (here != there || copied != here)
                {
                    throw new InvalidOperationException($"Table {table}: {here} rows in SQLite but {there} in PostgreSQL after the copy; nothing was kept.");
                }
            }
            progress?.Invoke(string.Create(CultureInfo.InvariantCulture, $"{table}: {there} rows"));
        }
        foreach (var table in PostgresSchema.GeneratedIdTables)
        {
            // COPY wrote explicit IDs without advancing the sequences, so later inserts would
            // collide with them. With false as last argument the next ID is the value itself: a
            // highest ID of 57 gives 58, an empty table gives 1.
            await Sql.ExecAsync(c, tx,
                $"SELECT setval(pg_get_serial_sequence('{table}', 'id'), COALESCE((SELECT MAX(id) FROM {table}), 0) + 1, false);", ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return copies;
    }

    /// <summary>The PostgreSQL column types of a table, in column order (the SQLite table has the same columns).</summary>
    private static async Task<List<(string Name, string Type)>> ColumnTypesAsync(NpgsqlConnection c, NpgsqlTransaction tx, string table, CancellationToken ct) =>
        await Sql.ListAsync(c, tx,
            "SELECT column_name, data_type FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = @t ORDER BY ordinal_position;",
            r => (r.GetString(0), r.GetString(1)), ct, ("@t", table)).ConfigureAwait(false);

    private static async Task<long> CopyTableAsync(SqliteConnection source, SqliteTransaction read, NpgsqlConnection c, string table, List<(string Name, string Type)> columns, CancellationToken ct)
    {
        // The same name list drives the SELECT and the COPY, so index i means the same column in
        // the reader, the import and the type list.
        var names = string.Join(", ", columns.Select(x => x.Name));
        await using var select = Sql.Command(source, read, $"SELECT {names} FROM {table};");
        await using var rows = await select.ExecuteReaderAsync(ct).ConfigureAwait(false);
        // No transaction is passed, but COPY runs on the connection and so belongs to the
        // transaction CopyAsync opened there.
        await using var copy = await c.BeginBinaryImportAsync($"COPY {table} ({names}) FROM STDIN (FORMAT BINARY)", ct).ConfigureAwait(false);
        long n = 0;
        while (await rows.ReadAsync(ct).ConfigureAwait(false))
        {
            await copy.StartRowAsync(ct).ConfigureAwait(false);
            for (var i = 0; i < columns.Count; i++)
            {
                if (rows.IsDBNull(i))
                {
                    await copy.WriteNullAsync(ct).ConfigureAwait(false);
                    continue;
                }
                // Binary COPY converts nothing: each value must be sent in its column's exact
                // type, so the PostgreSQL type picks the case, not what SQLite stored.
                switch (columns[i].Type)
                {
                    case "integer":
                        // SQLite integers have 64 bits; a value above 2147483647 throws here and
                        // ends the migration rather than wrapping to a wrong number.
                        await copy.WriteAsync(checked((int)rows.GetInt64(i)), NpgsqlTypes.NpgsqlDbType.Integer, ct).ConfigureAwait(false);
                        break;
                    case "bigint":
                        await copy.WriteAsync(rows.GetInt64(i), NpgsqlTypes.NpgsqlDbType.Bigint, ct).ConfigureAwait(false);
                        break;
                    case "bytea":
                        await copy.WriteAsync((byte[])rows.GetValue(i), NpgsqlTypes.NpgsqlDbType.Bytea, ct).ConfigureAwait(false);
                        break;
                    // Every remaining type is sent as text, so a column of, say, double precision
                    // would need a case of its own.
                    default:
                        await copy.WriteAsync(rows.GetString(i), NpgsqlTypes.NpgsqlDbType.Text, ct).ConfigureAwait(false);
                        break;
                }
            }
            n++;
        }
        // Without this call, disposing the importer cancels the COPY and its rows are lost.
        await copy.CompleteAsync(ct).ConfigureAwait(false);
        return n;
    }
}
