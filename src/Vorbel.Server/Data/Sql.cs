/*
 * Builds ADO.NET commands from SQL text and name/value pairs, runs them, and hands the outcome
 * back as a row count, a scalar, a long or a list. The async helpers get their command from
 * Command and dispose it themselves, while the connection and transaction stay the caller's to
 * dispose. A null transaction leaves the command without one.
 */
using System.Data.Common;
using System.Globalization;

namespace Vorbel.Server.Data;

/// <summary>
/// Small ADO.NET helpers shared by the stores. Statements name their parameters "@name", which both SQLite and PostgreSQL
/// (through Npgsql) bind; values always travel as parameters, never inside the SQL text.
/// </summary>
internal static class Sql
{
    /// <summary>
    /// Nothing has run yet when the command is returned; the caller executes and disposes it.
    /// </summary>
    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args) cmd.Parameters.Add(Parameter(cmd, name, value));
        return cmd;
    }

    public static DbParameter Parameter(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        // ADO.NET represents SQL NULL as DBNull, so a null argument is translated here and callers
        // can pass nullable values directly.
        p.Value = value ?? DBNull.Value;
        return p;
    }

    public static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        var v = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        // SQL NULL is folded into null, so callers cannot tell a query without rows from one whose
        // first value is NULL.
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// No row and NULL both give 0; Convert accepts whichever integer type the engine returns.
    /// </summary>
    public static async Task<long> LongAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args) =>
        Convert.ToInt64(await ScalarAsync(c, tx, sql, ct, args).ConfigureAwait(false) ?? 0L, CultureInfo.InvariantCulture);

    /// <summary>Reads every row of a query into a list.</summary>
    public static async Task<List<T>> ListAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> row, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<T>();
        while (await r.ReadAsync(ct).ConfigureAwait(false)) list.Add(row(r));
        return list;
    }
}
