using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Vorbel.Server.Tests;

/// <summary>A seeded server on free loopback ports with a temporary data folder, shared by the tests of one class.</summary>
public class SeededServer : IAsyncLifetime
{
    public const string DemoEmail = "demo@vorbel.hu";
    public const string DemoPassword = "proba-jelszo";

    public RunningServer Server { get; private set; } = null!;

    public string DataFolder { get; } = TestFolders.NewFolder();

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

    public async Task InitializeAsync() => Server = await ServerHost.StartAsync(CreateOptions());

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        TestFolders.Delete(DataFolder);
    }

    /// <summary>A client as the app makes it: "accept: */*" and the authorization header "Bearer " followed by the token (empty for guests).</summary>
    public HttpClient Client(string token = "") => Api.Client(Server.ApiBaseAddress, token);

    public async Task<string> SignInDemoAsync() => await Api.SignInAsync(Client(), DemoEmail, DemoPassword);

    public Db Db => new(Server.DatabasePath);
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

/// <summary>Direct read-only look into a server's database file, to check what was (not) stored.</summary>
public sealed class Db(string path)
{
    private static readonly string[] Tables = ["users", "tokens", "collections", "models", "quizzes", "questions", "answers", "runs", "run_records", "ratings"];

    public SqliteConnection Open()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    public object? Scalar(string sql, params (string Name, object Value)[] args)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return cmd.ExecuteScalar();
    }

    public long Count(string sql, params (string Name, object Value)[] args) => Convert.ToInt64(Scalar(sql, args), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Row counts of every table, to show that a refused request stored nothing.</summary>
    public Dictionary<string, long> Snapshot()
    {
        var d = new Dictionary<string, long>();
        foreach (var t in Tables) d[t] = Count($"SELECT COUNT(*) FROM {t};");
        return d;
    }
}
