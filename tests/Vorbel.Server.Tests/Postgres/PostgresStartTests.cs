/*
 * Runs the server's command line against a PostgreSQL database that it cannot migrate, log in to
 * or reach, and checks for exit code 1 and a telling message on stderr. Both tests take a fresh
 * database from the shared PostgresCluster and a folder from TestFolders, and pass the password in
 * a file, apart from the connection string. The folder is deleted in a finally block, so a failed
 * assertion leaves no password file behind; the database stays until the whole cluster is thrown
 * away.
 */
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Vorbel.Server.Tests.Postgres;

public sealed class PostgresStartTests
{
    [Fact]
    public async Task A_migration_that_fails_leaves_the_database_as_it_was()
    {
        var cluster = await PostgresCluster.GetAsync();
        var database = await cluster.CreateDatabaseAsync();
        // Something of the school's own in the way of the first migration: a table named like one of the server's.
        await using (var c = new NpgsqlConnection(cluster.ConnectionStringWithPassword(database)))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("CREATE TABLE quizzes (note TEXT); INSERT INTO quizzes VALUES ('a sajátunk');", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var folder = TestFolders.NewFolder();
        var passwordFile = Path.Combine(folder, "pgpass");
        await File.WriteAllTextAsync(passwordFile, cluster.Password + "\n");
        try
        {
            var (code, _, stderr) = await Cli.RunAsync("list-quizzes", "--data", folder, "--database", cluster.ConnectionString(database), "--database-password-file", passwordFile);
            Assert.Equal(1, code);
            Assert.Contains("Database error", stderr, StringComparison.Ordinal);
            await using var c = new NpgsqlConnection(cluster.ConnectionStringWithPassword(database));
            await c.OpenAsync();
            // Joins the names of all public tables into one string, so a single comparison also
            // shows leftovers: a half-done migration would give something like "quizzes,runs"
            // instead of "quizzes".
            await using var tables = new NpgsqlCommand("SELECT string_agg(table_name, ',' ORDER BY table_name) FROM information_schema.tables WHERE table_schema = 'public';", c);
            Assert.Equal("quizzes", await tables.ExecuteScalarAsync());
            // The name alone would also match a table that was dropped and made anew; the row
            // proves it is still the school's own.
            await using var rows = new NpgsqlCommand("SELECT note FROM quizzes;", c);
            Assert.Equal("a sajátunk", await rows.ExecuteScalarAsync());
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }

    [Fact]
    public async Task A_wrong_password_or_an_unreachable_database_stops_the_start_with_a_clear_message_that_holds_no_password()
    {
        var cluster = await PostgresCluster.GetAsync();
        var database = await cluster.CreateDatabaseAsync();
        var folder = TestFolders.NewFolder();
        var wrong = Path.Combine(folder, "wrong");
        await File.WriteAllTextAsync(wrong, "rossz-jelszo-123\n");
        var empty = Path.Combine(folder, "empty");
        // Not empty in bytes, but a lone line break holds no password.
        await File.WriteAllTextAsync(empty, "\n");
        int closedPort;
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            // Port 0 lets the system pick a port, whose number is known only after Start.
            // Disposing the listener then leaves a port where nothing answers.
            l.Start();
            closedPort = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        try
        {
            // No command word here, so this is a start of the server itself, while list-quizzes
            // below is a one-off command; both must fail alike.
            var (code, _, stderr) = await Cli.RunAsync("--data", folder, "--api-port", "0", "--bundle-port", "0",
                "--database", cluster.ConnectionString(database), "--database-password-file", wrong);
            Assert.Equal(1, code);
            Assert.Contains("password authentication failed", stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("rossz-jelszo-123", stderr, StringComparison.Ordinal);

            (code, _, stderr) = await Cli.RunAsync("--data", folder, "--api-port", "0", "--bundle-port", "0",
                "--database", cluster.ConnectionString(database), "--database-password-file", empty);
            Assert.Equal(1, code);
            Assert.Contains("password file", stderr, StringComparison.Ordinal);

            (code, _, stderr) = await Cli.RunAsync("list-quizzes", "--data", folder,
                "--database", $"Host=127.0.0.1;Port={closedPort};Database=x;Username=u;Timeout=5", "--database-password-file", wrong);
            Assert.Equal(1, code);
            Assert.Contains("Database error", stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("rossz-jelszo-123", stderr, StringComparison.Ordinal);
            // A start that fails on PostgreSQL must not quietly fall back to a local database file
            // in the data folder.
            Assert.False(File.Exists(Path.Combine(folder, "vorbel.db")));
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }
}
