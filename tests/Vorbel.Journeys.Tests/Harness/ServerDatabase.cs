/*
 * Runs the caller's SQL against the server's SQLite file and returns plain CLR values, with SQL
 * NULL turned into null. Each query opens its own unpooled connection and closes it before
 * returning, so no handle on the file outlives a call. The lookups by email build on Count, which
 * itself goes through Scalar.
 */
using Microsoft.Data.Sqlite;

namespace Vorbel.Journeys.Tests.Harness;

/// <summary>Reads the reference server's SQLite file directly, to check what a journey stored.</summary>
public sealed class ServerDatabase(string path)
{
    public string Path { get; } = path;

    private SqliteConnection Open()
    {
        Assert.True(File.Exists(Path), "The server's database file is missing: " + Path);
        // Read-write open so a write-ahead log left by a killed process is read too; nothing is written.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>
    /// No row and a NULL value both count as 0, because Convert.ToInt64 turns null into 0.
    /// </summary>
    public long Count(string sql, params (string Name, object Value)[] args) => Convert.ToInt64(Scalar(sql, args), System.Globalization.CultureInfo.InvariantCulture);

    public object? Scalar(string sql, params (string Name, object Value)[] args)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        var r = cmd.ExecuteScalar();
        // ExecuteScalar gives null for no row and DBNull for a stored NULL; both leave here as
        // null.
        return r is DBNull ? null : r;
    }

    public List<object?[]> Rows(string sql, params (string Name, object Value)[] args)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        using var r = cmd.ExecuteReader();
        var rows = new List<object?[]>();
        while (r.Read())
        {
            var row = new object?[r.FieldCount];
            for (var i = 0; i < row.Length; i++) row[i] = r.IsDBNull(i) ? null : r.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// An email with no row gives 0 rather than an error, so a caller must check for 0.
    /// </summary>
    public long UserId(string email) => Count("SELECT id FROM users WHERE email = $e", ("$e", email));

    public long TokensOf(string email) => Count("SELECT count(*) FROM tokens t JOIN users u ON u.id = t.user_id WHERE u.email = $e", ("$e", email));
}
