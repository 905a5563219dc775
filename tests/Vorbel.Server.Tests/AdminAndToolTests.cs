/*
 * Tests how quizzes are published and closed, through the admin interface of a running server and
 * through the command line, and checks option parsing, defaults and what reaches the log.
 * AdminAndToolTests works on the server its fixture supplies, calling Server.Admin directly and
 * then reading the effect back over HTTP or from a database snapshot. CommandLineToolTests starts
 * servers of its own in fresh folders, where the tool and the server meet only through the data
 * folder. Exit codes follow one scheme: 0 for done, 1 for a refused operation, 2 for a usage
 * error.
 */
using System.Net;
using Vorbel.Server.Quizzes;

namespace Vorbel.Server.Tests;

/// <summary>
/// xUnit does not run an abstract class, so these tests run once for each concrete subclass,
/// against the store that its fixture carries.
/// </summary>
public abstract class AdminAndToolTests(SeededServer fx)
{
    /// <summary>
    /// Read from the test output folder at each access, so the example must be copied there by the
    /// build. It carries quiz id 1003, which the tests below rely on.
    /// </summary>
    private static string Example => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "examples", "quiz-example.json"));

    [Fact]
    public void The_server_keeps_its_data_in_the_store_under_test()
    {
        // The description must name the store really in use. The next check works both ways:
        // vorbel.db has to exist with SQLite and has to be absent with PostgreSQL, so a silent
        // fallback to SQLite would fail.
        Assert.StartsWith(fx.Store == StoreKind.Postgres ? "PostgreSQL 127.0.0.1:" : "SQLite ", fx.Server.Admin.StoreDescription, StringComparison.Ordinal);
        Assert.Equal(fx.Store == StoreKind.Sqlite, File.Exists(Path.Combine(fx.DataFolder, "vorbel.db")));
    }

    [Fact]
    public async Task Healthz_answers_ok_without_a_token_while_the_store_answers()
    {
        Assert.Equal((HttpStatusCode.OK, "ok"), await fx.Client().SendAsync(HttpMethod.Get, "healthz"));
        // An invalid token must be ignored here rather than rejected, since the health check does
        // not depend on who asks.
        Assert.Equal((HttpStatusCode.OK, "ok"), await fx.Client("nem-ervenyes-token").SendAsync(HttpMethod.Get, "healthz"));
    }

    [Fact]
    public async Task The_documented_example_quiz_imports_and_is_playable_at_once()
    {
        // The import returns the id given in the file, not one assigned by the server.
        Assert.Equal(1003, await fx.Server.Admin.ImportQuizAsync(Example));
        var c = fx.Client();
        Assert.Equal("true", (await c.SendAsync(HttpMethod.Get, "api/quiz/is-active-quiz/1003")).Body);
        var questions = (await c.GetJsonAsync("api/quiz/get-question/1003")).EnumerateArray().ToList();
        Assert.Equal(3, questions.Count);
        // GetString throws on a JSON number, so these two checks also pin that time and points
        // travel as strings.
        Assert.Equal(["20", "20", "30"], questions.Select(q => q.GetProperty("time").GetString()));
        Assert.Equal(["10", "5", "20"], questions.Select(q => q.GetProperty("points").GetString()));
        Assert.Equal("2030-06-15T16:00:00", questions[0].GetProperty("customId").GetProperty("quizEndDate").GetString());
        Assert.Equal(2, questions[2].GetProperty("answers").EnumerateArray().Count(a => a.GetProperty("correct").GetBoolean()));
        // Server-assigned IDs stay unique across all quizzes.
        var ids = new List<int>();
        // Quizzes 1000 to 1002 are not imported here, so the fixture must already hold them. A
        // question id used twice would make the distinct count smaller than the list.
        foreach (var id in new[] { 1000, 1001, 1002, 1003 }) ids.AddRange((await c.GetJsonAsync($"api/quiz/get-question/{id}")).EnumerateArray().Select(q => q.GetProperty("id").GetInt32()));
        Assert.Equal(ids.Count, ids.Distinct().Count());
        using var r = await c.PostJsonAsync("api/quiz/submit/", await Api.RunOfQuizAsync(c, 1003, "Konyhás", _ => true));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
    }

    /// <summary>
    /// Pairs each broken file with a word the error message must contain. Id 7001 is used where the
    /// id is not the defect, while 1001 must already be stored for its row to fail as a duplicate.
    /// Order matters when a file has two defects: the row with an empty name also has no questions,
    /// yet its message has to mention the name.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{", "JSON" },
        { "[]", "objektum" },
        { """{"name":"x","questions":[]}""", "id" },
        { """{"id":1001,"name":"Már van","questions":[{"title":"t","time":20,"points":10,"prefab":"kocka","answers":[{"text":"a","correct":true},{"text":"b"}]}]}""", "1001" },
        { """{"id":7001,"name":"","questions":[]}""", "name" },
        { """{"id":7001,"name":"Üres","questions":[]}""", "questions" },
        { """{"id":7001,"name":"Rossz modell","questions":[{"title":"t","time":20,"points":10,"prefab":"piramis","answers":[{"text":"a","correct":true},{"text":"b"}]}]}""", "prefab" },
        { """{"id":7001,"name":"Nincs jó","questions":[{"title":"t","time":20,"points":10,"prefab":"kocka","answers":[{"text":"a"},{"text":"b"}]}]}""", "helyes" },
        { """{"id":7001,"name":"Egy válasz","questions":[{"title":"t","time":20,"points":10,"prefab":"kocka","answers":[{"text":"a","correct":true}]}]}""", "answers" },
        { """{"id":7001,"name":"Idő","questions":[{"title":"t","time":0,"points":10,"prefab":"kocka","answers":[{"text":"a","correct":true},{"text":"b"}]}]}""", "time" },
        { """{"id":7001,"name":"Dátum","endDate":"holnap","questions":[{"title":"t","time":20,"points":10,"prefab":"kocka","answers":[{"text":"a","correct":true},{"text":"b"}]}]}""", "endDate" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_broken_quiz_file_is_refused_with_a_pointer_and_stores_nothing(string json, string mentioned)
    {
        // Taken before the import so that the comparison at the end shows a refused file left no
        // partial rows behind.
        var before = fx.Db.Snapshot();
        // ThrowsAsync accepts only this exact exception type, so a raw JSON or database exception
        // escaping from the import fails the test.
        var e = await Assert.ThrowsAsync<QuizImportException>(() => fx.Server.Admin.ImportQuizAsync(json));
        Assert.Contains(mentioned, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, fx.Db.Snapshot());
    }

    [Fact]
    public async Task Closing_a_quiz_stops_play_and_rating_and_opens_its_leaderboard()
    {
        // Gives the copy an id of its own, because an id already stored is refused and another
        // test imports 1003 into the fixture's server.
        await fx.Server.Admin.ImportQuizAsync(Example.Replace("1003", "1013", StringComparison.Ordinal));
        Assert.True(await fx.Server.Admin.CloseQuizAsync(1013));
        // An unknown id is reported by returning false, not by an exception.
        Assert.False(await fx.Server.Admin.CloseQuizAsync(987_654));
        var c = fx.Client();
        Assert.Equal("false", (await c.SendAsync(HttpMethod.Get, "api/quiz/is-active-quiz/1013")).Body);
        Assert.Equal(HttpStatusCode.Forbidden, (await c.PostJsonAsync("api/quiz/like-quiz", """{"id":"1013","username":"Anna"}""")).StatusCode);
        var end = (await c.GetJsonAsync("api/quiz/get-question/1013"))[0].GetProperty("customId").GetProperty("quizEndDate").GetString()!;
        // Closing replaces the end date in 2030 with the current time. The text has no offset and
        // DateTime comparison ignores the kind, so the server must send UTC for this to hold in
        // any time zone. The extra second leaves room for rounding.
        Assert.True(DateTime.Parse(end, System.Globalization.CultureInfo.InvariantCulture) <= DateTime.UtcNow.AddSeconds(1));
    }
}

public sealed class CommandLineToolTests
{
    [Fact]
    public async Task Import_and_close_verbs_publish_without_sql_and_a_running_server_picks_them_up()
    {
        var folder = TestFolders.NewFolder();
        try
        {
            // Port 0 lets the system pick a free port, and the low iteration count keeps password
            // hashing fast. The server is declared inside the try block so that it is disposed
            // before the finally block deletes its folder.
            await using var server = await ServerHost.StartAsync(new ServerOptions { DataFolder = folder, ApiPort = 0, BundlePort = 0, Pbkdf2Iterations = 1_000 });
            var file = Path.Combine(folder, "kviz.json");
            await File.WriteAllTextAsync(file, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "examples", "quiz-example.json")));
            var c = Api.Client(server.ApiBaseAddress);

            // The tool is told only the data folder, never the server's address, so the running
            // server has to notice the new quiz through the store.
            var (code, stdout, _) = await RunAsync("import-quiz", file, "--data", folder);
            Assert.Equal(0, code);
            Assert.Contains("1003", stdout, StringComparison.Ordinal);
            // Polled because the running server need not see the change at the moment the tool
            // exits.
            await EventuallyAsync(async () => (await c.SendAsync(HttpMethod.Get, "api/quiz/is-active-quiz/1003")).Body == "true");

            // The same file again hits the id that is now stored. This is a failed operation and
            // not a usage error, hence exit code 1 with the id on standard error.
            var (again, _, error) = await RunAsync("import-quiz", file, "--data", folder);
            Assert.Equal(1, again);
            Assert.Contains("1003", error, StringComparison.Ordinal);

            Assert.Equal(0, (await RunAsync("close-quiz", "1003", "--data", folder)).Code);
            await EventuallyAsync(async () => (await c.SendAsync(HttpMethod.Get, "api/quiz/is-active-quiz/1003")).Body == "false");
            Assert.Equal(1, (await RunAsync("close-quiz", "4242", "--data", folder)).Code);
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }

    /// <summary>
    /// The cases are, in order, a missing file argument, a quiz id that is not a number, a port
    /// that is not a number, an unknown flag and an unknown verb.
    /// </summary>
    [Theory]
    [InlineData("import-quiz")]
    [InlineData("close-quiz", "abc")]
    [InlineData("--api-port", "nyolc")]
    [InlineData("--nincs-ilyen")]
    [InlineData("torles")]
    public async Task Usage_errors_exit_with_2(params string[] args)
    {
        var (code, _, error) = await RunAsync(args);
        Assert.Equal(2, code);
        Assert.Contains("Usage", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Flags_set_the_options_and_the_demo_password_comes_from_flag_then_variable_then_default()
    {
        // Mixes the two accepted spellings, a flag followed by its value and a flag joined to it
        // by an equals sign. With no verb given the result is Serve, and the lookup that returns
        // null leaves the password at its default.
        var cmd = CommandLine.Parse(["--data", "/tmp/v", "--bundles=/tmp/b", "--api-port", "0", "--bundle-port", "9001", "--bind", "0.0.0.0", "--no-seed"], _ => null);
        Assert.Equal(Verb.Serve, cmd.Verb);
        Assert.Equal("/tmp/v", cmd.Options.DataFolder);
        Assert.Equal("/tmp/b", cmd.Options.BundleFolder);
        Assert.Equal(0, cmd.Options.ApiPort);
        Assert.Equal(9001, cmd.Options.BundlePort);
        Assert.Equal("0.0.0.0", cmd.Options.BindAddress);
        Assert.False(cmd.Options.Seed);
        Assert.Equal("vorbel123", cmd.Options.DemoPassword);

        // The environment is passed in as a function, so the test can set the variable without
        // changing the real process environment that other tests share.
        Func<string, string?> env = n => n == "VORBEL_DEMO_PASSWORD" ? "kornyezet" : null;
        Assert.Equal("kornyezet", CommandLine.Parse([], env).Options.DemoPassword);
        Assert.Equal("kapcsolo", CommandLine.Parse(["--demo-password", "kapcsolo"], env).Options.DemoPassword);
    }

    [Fact]
    public void The_embedded_defaults_are_loopback_8081_8001_and_the_per_user_data_folder()
    {
        var o = new ServerOptions();
        Assert.Equal("127.0.0.1", o.BindAddress);
        Assert.Equal(8081, o.ApiPort);
        Assert.Equal(8001, o.BundlePort);
        Assert.True(o.Seed);
        Assert.Equal("vorbel123", o.DemoPassword);
        Assert.Equal(64 * 1024, o.MaxBodyBytes);
        // Only the end of the path is the same on all platforms; the full path is checked on Linux
        // below.
        Assert.EndsWith(Path.Combine("Vorbel", "server"), o.DataFolder, StringComparison.Ordinal);
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // An empty XDG_DATA_HOME counts as unset and falls back to .local/share in the home
            // folder.
            var root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
            Assert.Equal(Path.Combine(root, "Vorbel", "server"), o.DataFolder);
        }
    }

    [Fact]
    public async Task The_demo_password_is_never_written_to_the_log()
    {
        var folder = TestFolders.NewFolder();
        try
        {
            await using var child = await ChildServer.StartAsync("--data", folder, "--demo-password", "titkos-demo-77");
            // Signing in proves that the flag took effect and sends the password through the
            // server once, so request logging is covered as well as startup logging.
            using var r = await Api.Client(child.Api).PostJsonAsync("api/auth/signin", """{"email":"demo@vorbel.hu","password":"titkos-demo-77"}""");
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await Api.Client(child.Api).GetAsync("api/quiz/get-question/1000")).StatusCode);
            await child.KillHardAsync();
            // Guards the next check: if no output had been captured, the absence of the password
            // would prove nothing.
            Assert.Contains(Program.ListeningPrefix, child.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("titkos-demo-77", child.Output, StringComparison.Ordinal);
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }

    private static Task<(int Code, string Stdout, string Stderr)> RunAsync(params string[] args) => Cli.RunAsync(args);

    private static Task EventuallyAsync(Func<Task<bool>> condition) => Cli.EventuallyAsync(condition);
}
