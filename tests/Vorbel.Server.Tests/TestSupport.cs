using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Vorbel.Server.Tests;

/// <summary>Which store a test's server keeps its data in.</summary>
public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>A seeded server on free loopback ports with a temporary data folder, shared by the tests of one class; SQLite.</summary>
public class SeededServer : IAsyncLifetime
{
    public const string DemoEmail = "demo@vorbel.hu";
    public const string DemoPassword = "proba-jelszo";

    private ServerOptions _options = null!;

    public RunningServer Server { get; private set; } = null!;

    public string DataFolder { get; } = TestFolders.NewFolder();

    /// <summary>The store under test; the PostgreSQL variant overrides it.</summary>
    public virtual StoreKind Store => StoreKind.Sqlite;

    /// <summary>Options of this fixture's server; hashing is cheap here, since these tests are not about hashing.</summary>
    protected virtual ServerOptions CreateOptions() => new()
    {
        DataFolder = DataFolder,
        ApiPort = 0,
        BundlePort = 0,
        DemoPassword = DemoPassword,
        Pbkdf2Iterations = 1_000,
        AuthRateLimitPermits = 100_000,
    };

    public async Task InitializeAsync()
    {
        _options = await TestStores.UseAsync(CreateOptions(), Store);
        Server = await ServerHost.StartAsync(_options);
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        TestFolders.Delete(DataFolder);
    }

    /// <summary>A client as the app makes it: "accept: */*" and the authorization header "Bearer " followed by the token (empty for guests).</summary>
    public HttpClient Client(string token = "") => Api.Client(Server.ApiBaseAddress, token);

    public async Task<string> SignInDemoAsync() => await Api.SignInAsync(Client(), DemoEmail, DemoPassword);

    public Db Db => Db.Of(_options);

    /// <summary>The command-line arguments that point a tool at this fixture's store: its data folder, and for PostgreSQL the database.</summary>
    public string[] StoreArguments => ["--data", DataFolder, .. TestStores.Arguments(_options)];
}

/// <summary>The same seeded server on a database of its own in the test process's PostgreSQL cluster.</summary>
public sealed class PostgresSeededServer : SeededServer
{
    public override StoreKind Store => StoreKind.Postgres;
}

/// <summary>The server's command line run in this process, as a teacher or operator would run it.</summary>
public static class Cli
{
    public static async Task<(int Code, string Stdout, string Stderr)> RunAsync(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = await Program.RunAsync(args, stdout, stderr, _ => null, CancellationToken.None);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Waits (up to a generous 10 s) until <paramref name="condition"/> holds.</summary>
    public static async Task EventuallyAsync(Func<Task<bool>> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not met within 10 s");
            await Task.Delay(100);
        }
    }
}

/// <summary>Points server options at the store under test.</summary>
public static class TestStores
{
    private static readonly SemaphoreSlim PasswordFileGate = new(1, 1);
    private static string? _passwordFile;

    /// <summary>
    /// For PostgreSQL: a fresh database in the shared cluster, the password from a file as a deployment would pass it.
    /// For SQLite: the options as they are (the file in their data folder).
    /// </summary>
    public static async Task<ServerOptions> UseAsync(ServerOptions options, StoreKind store)
    {
        if (store == StoreKind.Sqlite) return options;
        var cluster = await PostgresCluster.GetAsync();
        options.Database = cluster.ConnectionString(await cluster.CreateDatabaseAsync());
        options.DatabasePasswordFile = await PasswordFileAsync(cluster);
        return options;
    }

    /// <summary>Another instance on the same store: the same settings with a data folder of its own (made here) and free ports.</summary>
    public static ServerOptions AnotherInstance(ServerOptions o) => new()
    {
        DataFolder = TestFolders.NewFolder(), ApiPort = 0, BundlePort = 0, DemoPassword = o.DemoPassword, Pbkdf2Iterations = o.Pbkdf2Iterations,
        AuthRateLimitPermits = o.AuthRateLimitPermits, AuthRateLimitWindow = o.AuthRateLimitWindow, GuestRateLimitPermits = o.GuestRateLimitPermits,
        Database = o.Database, DatabasePasswordFile = o.DatabasePasswordFile,
    };

    /// <summary>The arguments that make a server process use the same store as <paramref name="options"/>.</summary>
    public static string[] Arguments(ServerOptions options) =>
        options.Database is null ? [] : ["--database", options.Database, "--database-password-file", options.DatabasePasswordFile!];

    private static async Task<string> PasswordFileAsync(PostgresCluster cluster)
    {
        await PasswordFileGate.WaitAsync();
        try
        {
            if (_passwordFile is null)
            {
                var file = Path.Combine(TestFolders.NewFolder(), "pgpass");
                await File.WriteAllTextAsync(file, cluster.Password + "\n");
                _passwordFile = file;
            }
            return _passwordFile;
        }
        finally
        {
            PasswordFileGate.Release();
        }
    }
}

public static class TestFolders
{
    public static string NewFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "vorbel-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    public static void Delete(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
            // A child process may still hold a file for a moment; the temp folder is cleaned by the OS.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

public static class Api
{
    public static HttpClient Client(Uri baseAddress, string token = "")
    {
        var c = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
        c.DefaultRequestHeaders.TryAddWithoutValidation("accept", "*/*");
        c.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return c;
    }

    /// <summary>
    /// A client whose connections leave from <paramref name="local"/> (any 127.x.y.z on Linux's loopback), so a balancer
    /// and the per-address limits behind it see one pupil's machine per client.
    /// </summary>
    public static HttpClient ClientFrom(Uri baseAddress, IPAddress local, string token = "")
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (ctx, ct) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(ctx.DnsEndPoint, ct);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        var c = new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
        c.DefaultRequestHeaders.TryAddWithoutValidation("accept", "*/*");
        c.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return c;
    }

    public static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    public static Task<HttpResponseMessage> PostJsonAsync(this HttpClient c, string path, string json) => c.PostAsync(path, Json(json));

    public static async Task<string> SignInAsync(HttpClient c, string email, string password)
    {
        using var r = await c.PostJsonAsync("api/auth/signin", JsonSerializer.Serialize(new Dictionary<string, string> { ["email"] = email, ["password"] = password }));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("accessToken").GetString()!;
    }

    public static async Task<(HttpStatusCode Status, string Body)> SignUpAsync(HttpClient c, string email, string password, string? check = null)
    {
        using var r = await c.PostJsonAsync("api/auth/signup",
            JsonSerializer.Serialize(new Dictionary<string, string> { ["email"] = email, ["password"] = password, ["passwordCheck"] = check ?? password }));
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    public static async Task<(HttpStatusCode Status, string Body)> SendAsync(this HttpClient c, HttpMethod method, string path, string? json = null)
    {
        using var req = new HttpRequestMessage(method, path);
        if (json is not null) req.Content = Json(json);
        using var r = await c.SendAsync(req);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    public static async Task<JsonElement> GetJsonAsync(this HttpClient c, string path)
    {
        using var r = await c.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return doc.RootElement.Clone();
    }

    /// <summary>One result record as the app writes it: members in field order, IDs as numbers, texts as strings.</summary>
    public static string Record(int answerId, string points, int questionId, int quizId, string time, string username) =>
        JsonSerializer.Serialize(new { answerId, points, questionId, quizId, time, username });

    /// <summary>A whole run of a quiz: answers the questions in order, the correct answer where <paramref name="correct"/> says so.</summary>
    public static async Task<string> RunOfQuizAsync(HttpClient c, int quizId, string username, Func<int, bool> correct)
    {
        var questions = await c.GetJsonAsync($"api/quiz/get-question/{quizId}");
        var records = new List<string>();
        var i = 0;
        foreach (var q in questions.EnumerateArray())
        {
            var good = correct(i++);
            var answer = q.GetProperty("answers").EnumerateArray().First(a => a.GetProperty("correct").GetBoolean() == good);
            records.Add(Record(answer.GetProperty("id").GetInt32(), good ? q.GetProperty("points").GetString()! : "0",
                q.GetProperty("id").GetInt32(), quizId, "7", username));
        }
        return "[" + string.Join(",", records) + "]";
    }
}

/// <summary>Direct look into a server's database (the SQLite file, read-only, or its PostgreSQL database), to check what was (not) stored.</summary>
public sealed class Db
{
    private static readonly string[] Tables = ["users", "tokens", "collections", "models", "collection_texts", "quizzes", "questions", "answers", "runs", "run_records", "ratings"];

    private readonly Func<DbConnection> _open;
    private readonly bool _postgres;

    public Db(string path)
        : this(() => new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()), postgres: false)
    {
    }

    private Db(Func<DbConnection> open, bool postgres)
    {
        _open = open;
        _postgres = postgres;
    }

    /// <summary>The database of a server started with <paramref name="options"/>.</summary>
    public static Db Of(ServerOptions options)
    {
        if (options.Database is null) return new Db(Path.Combine(options.DataFolder, "vorbel.db"));
        var password = File.ReadAllText(options.DatabasePasswordFile!).Trim();
        var cs = new NpgsqlConnectionStringBuilder(options.Database) { Password = password, Pooling = false }.ConnectionString;
        return new Db(() => new NpgsqlConnection(cs), postgres: true);
    }

    public DbConnection Open()
    {
        var c = _open();
        c.Open();
        return c;
    }

    /// <summary>Runs a query whose parameters are written "$name" (both stores bind them; PostgreSQL's driver as "@name").</summary>
    public object? Scalar(string sql, params (string Name, object Value)[] args)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = _postgres ? System.Text.RegularExpressions.Regex.Replace(sql, @"\$(\w+)", "@$1") : sql;
        foreach (var (n, v) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = _postgres ? "@" + n.TrimStart('$') : n;
            p.Value = v;
            cmd.Parameters.Add(p);
        }
        return cmd.ExecuteScalar();
    }

    public long Count(string sql, params (string Name, object Value)[] args) => Convert.ToInt64(Scalar(sql, args), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"ok" when the database is sound: SQLite's own integrity check, and on both that every run has exactly its records.</summary>
    public string IntegrityCheck()
    {
        if (!_postgres && (string?)Scalar("PRAGMA integrity_check;") is var sqlite && sqlite != "ok") return sqlite ?? "no answer";
        var torn = Count("SELECT COUNT(*) FROM runs r WHERE r.record_count <> (SELECT COUNT(*) FROM run_records rr WHERE rr.run_id = r.id);");
        return torn == 0 ? "ok" : $"{torn} runs without all their records";
    }

    /// <summary>Row counts of every table, to show that a refused request stored nothing.</summary>
    public Dictionary<string, long> Snapshot()
    {
        var d = new Dictionary<string, long>();
        foreach (var t in Tables) d[t] = Count($"SELECT COUNT(*) FROM {t};");
        return d;
    }
}
