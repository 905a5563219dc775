/*
 * Checks that server instances on one PostgreSQL database behave as one service. TwoInstances
 * starts two servers on the same database, and MultiInstanceTests writes through one and reads
 * through the other, or sends to both at once. One test there changes quizzes with the command
 * line verbs and waits for both servers to notice. SharedSignInLimitTests starts a pair of its
 * own, because it needs a low sign-in limit where the fixture sets a very high one.
 */
using System.Net;
using System.Text.Json;

namespace Vorbel.Server.Tests.Postgres;

/// <summary>Two server instances in this process on one PostgreSQL database, as a load balancer would spread pupils over them.</summary>
public sealed class TwoInstances : IAsyncLifetime
{
    public RunningServer A { get; private set; } = null!;

    public RunningServer B { get; private set; } = null!;

    public ServerOptions Options { get; private set; } = null!;

    /// <summary>
    /// Kept so that DisposeAsync can delete the second instance's data folder.
    /// </summary>
    private ServerOptions _second = null!;

    /// <summary>
    /// xUnit calls this before the first test of the class, so the properties declared as null! are
    /// set by the time a test reads them.
    /// </summary>
    public async Task InitializeAsync()
    {
        // The tests' requests come from the same machine, so the limits are raised far beyond what
        // they use. Otherwise one test could use up the budget of another.
        Options = await TestStores.UseAsync(new ServerOptions
        {
            DataFolder = TestFolders.NewFolder(), ApiPort = 0, BundlePort = 0, DemoPassword = SeededServer.DemoPassword,
            Pbkdf2Iterations = 1_000, AuthRateLimitPermits = 100_000, GuestRateLimitPermits = 100_000,
        }, StoreKind.Postgres);
        _second = TestStores.AnotherInstance(Options);
        // Started one after the other, so B comes up on a database that A has already prepared.
        A = await ServerHost.StartAsync(Options);
        B = await ServerHost.StartAsync(_second);
    }

    public Db Db => Db.Of(Options);

    public async Task DisposeAsync()
    {
        // The servers go first, so that neither still uses its folder when it is deleted.
        await A.DisposeAsync();
        await B.DisposeAsync();
        TestFolders.Delete(Options.DataFolder);
        TestFolders.Delete(_second.DataFolder);
    }
}

/// <summary>
/// One pair of servers and one database serve all the tests of this class, and xUnit promises no
/// fixed order. Each test therefore brings its own e-mail address or quiz, or filters by token, or
/// compares with a count taken beforehand.
/// </summary>
public sealed class MultiInstanceTests(TwoInstances fx) : IClassFixture<TwoInstances>
{
    [Fact]
    public async Task A_pupil_signed_up_on_one_instance_signs_in_on_the_other_and_its_token_is_honoured_by_both()
    {
        var (status, _) = await Api.SignUpAsync(Api.Client(fx.A.ApiBaseAddress), "ket.szerver@vorbel.hu", "abcd");
        Assert.Equal(HttpStatusCode.OK, status);
        var token = await Api.SignInAsync(Api.Client(fx.B.ApiBaseAddress), "ket.szerver@vorbel.hu", "abcd");
        // The token came from B. Were it known only to the instance that issued it, the request to
        // A would fail.
        foreach (var server in new[] { fx.A, fx.B })
        {
            var me = await Api.Client(server.ApiBaseAddress, token).GetJsonAsync("api/user/me");
            Assert.Equal("ket.szerver@vorbel.hu", me.GetProperty("email").GetString());
        }
        // Ending the sessions through one instance ends them on both.
        Assert.Equal(1, await fx.A.Admin.ExpireTokensOfAsync("ket.szerver@vorbel.hu"));
        // Asked once, without polling: B must refuse the token on the very next request, so a
        // remembered session would fail here.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Api.Client(fx.B.ApiBaseAddress, token).GetAsync("api/user/me")).StatusCode);
    }

    [Fact]
    public async Task A_run_acknowledged_by_one_instance_is_at_once_in_the_history_and_the_leaderboard_of_the_other()
    {
        var token = await Api.SignInAsync(Api.Client(fx.A.ApiBaseAddress), SeededServer.DemoEmail, SeededServer.DemoPassword);
        var a = Api.Client(fx.A.ApiBaseAddress, token);
        using var r = await a.PostJsonAsync("api/quiz/submit/", await Api.RunOfQuizAsync(a, 1001, "Két Gép", i => i % 2 == 0));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var answer = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        var runToken = answer.RootElement.GetProperty("token").GetString();

        // The same token on the other instance, right after the answer and with no waiting, since
        // the run has to be visible as soon as it is acknowledged.
        var b = Api.Client(fx.B.ApiBaseAddress, token);
        var history = (await b.GetJsonAsync("api/quiz/get-my-history")).EnumerateArray().Where(h => h.GetProperty("token").GetString() == runToken).ToList();
        Assert.Equal(8, history.Count);
        // Read without a token, as a guest sees it. Other tests may add runs to this quiz, hence
        // the filter by run token.
        var board = (await Api.Client(fx.B.ApiBaseAddress).GetJsonAsync("api/quiz/get-submissions/1001")).EnumerateArray().Where(s => s.GetProperty("token").GetString() == runToken).ToList();
        Assert.Equal(8, board.Count);
        Assert.All(board, s => Assert.Equal("Két Gép", s.GetProperty("name").GetString()));
    }

    [Fact]
    public async Task Ratings_sent_at_once_to_both_instances_count_once_per_name()
    {
        // Quiz 1002 may already have ratings, so the test checks the increase and not the total.
        var before = fx.Db.Count("SELECT COUNT(*) FROM ratings WHERE kind = 'quiz' AND target_id = 1002;");
        // A gate that starts closed. ToList starts all 24 tasks, each stops at WaitAsync, and
        // Release(24) lets them go together, so that the requests overlap.
        using var start = new SemaphoreSlim(0);
        var tasks = Enumerable.Range(0, 24).Select(async n =>
        {
            // The same name, changing case and blanks, as like and dislike, half through each instance.
            var c = Api.Client((n % 2 == 0 ? fx.A : fx.B).ApiBaseAddress);
            // n = 0 sends " Ugyanaz " as a dislike through A, n = 1 sends "ugyanaz" as a like
            // through B, and n = 3 sends " Ugyanaz " as a like through B. They all count as one
            // name.
            var body = JsonSerializer.Serialize(new { id = "1002", username = n % 3 == 0 ? " Ugyanaz " : "ugyanaz" });
            await start.WaitAsync();
            using var r = await c.PostJsonAsync(n % 4 == 0 ? "api/quiz/dislike-quiz" : "api/quiz/like-quiz", body);
            return r.StatusCode;
        }).ToList();
        start.Release(24);
        var statuses = await Task.WhenAll(tasks);
        // Which request wins is left open; only the numbers are fixed. If each instance checked
        // for itself alone, one rating could get through on each, giving 2.
        Assert.Equal(1, statuses.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(23, statuses.Count(s => s == HttpStatusCode.Conflict));
        Assert.Equal(before + 1, fx.Db.Count("SELECT COUNT(*) FROM ratings WHERE kind = 'quiz' AND target_id = 1002;"));
    }

    [Fact]
    public async Task A_quiz_published_and_closed_with_the_command_line_verbs_reaches_every_instance()
    {
        var folder = TestFolders.NewFolder();
        try
        {
            var file = Path.Combine(folder, "kviz.json");
            // A quiz ID of its own, so that publishing and closing it does not disturb the other
            // tests.
            await File.WriteAllTextAsync(file, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "examples", "quiz-example.json")).Replace("1003", "1503", StringComparison.Ordinal));
            var store = TestStores.Arguments(fx.Options);
            Assert.Equal(0, (await Cli.RunAsync(["import-quiz", file, "--data", folder, .. store])).Code);
            // The verb does not speak to the servers; they learn of the change from the database.
            // The test therefore polls and does not expect it at once.
            await Cli.EventuallyAsync(async () => await BothSayAsync("api/quiz/is-active-quiz/1503", "true"));

            // Only after both servers have reported the quiz as active, so that the "false" below
            // proves the closing and not a publication still on its way.
            Assert.Equal(0, (await Cli.RunAsync(["close-quiz", "1503", "--data", folder, .. store])).Code);
            await Cli.EventuallyAsync(async () => await BothSayAsync("api/quiz/is-active-quiz/1503", "false"));
            // The verbs wrote nothing into their data folder: the data lives in PostgreSQL.
            Assert.False(File.Exists(Path.Combine(folder, "vorbel.db")));
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }

    private async Task<bool> BothSayAsync(string path, string body)
    {
        foreach (var server in new[] { fx.A, fx.B })
        {
            // Only the body is compared, and the first instance that differs settles the result.
            // The caller's polling then asks both again.
            if ((await Api.Client(server.ApiBaseAddress).SendAsync(HttpMethod.Get, path)).Body != body) return false;
        }
        return true;
    }
}

public sealed class SharedSignInLimitTests
{
    [Fact]
    public async Task The_sign_in_budget_of_an_address_is_counted_across_instances()
    {
        // The five-minute window is far longer than the test, so no attempt expires midway and
        // frees a permit.
        var options = await TestStores.UseAsync(new ServerOptions
        {
            DataFolder = TestFolders.NewFolder(), ApiPort = 0, BundlePort = 0, DemoPassword = SeededServer.DemoPassword, Pbkdf2Iterations = 1_000,
            AuthRateLimitPermits = 3, AuthRateLimitWindow = TimeSpan.FromMinutes(5),
        }, StoreKind.Postgres);
        var second = TestStores.AnotherInstance(options);
        try
        {
            await using var a = await ServerHost.StartAsync(options);
            await using var b = await ServerHost.StartAsync(second);
            const string wrong = """{"email":"demo@vorbel.hu","password":"rossz"}""";
            // The attempts go to A, B and A again. All three get 401, which shows that they were
            // still within the shared budget of 3 and failed on the password.
            Assert.Equal(HttpStatusCode.Unauthorized, (await Api.Client(a.ApiBaseAddress).PostJsonAsync("api/auth/signin", wrong)).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await Api.Client(b.ApiBaseAddress).PostJsonAsync("api/auth/signin", wrong)).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await Api.Client(a.ApiBaseAddress).PostJsonAsync("api/auth/signin", wrong)).StatusCode);
            // Each instance alone has seen at most two attempts, under its own limit of three; together they have seen three.
            using var refused = await Api.Client(b.ApiBaseAddress).PostJsonAsync("api/auth/signin", """{"email":"demo@vorbel.hu","password":"proba-jelszo"}""");
            // This is only B's second attempt and the password is right, so nothing but the shared
            // count can explain the 429.
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.NotNull(refused.Headers.RetryAfter);
            Assert.Contains("Túl sok próbálkozás", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        finally
        {
            TestFolders.Delete(options.DataFolder);
            TestFolders.Delete(second.DataFolder);
        }
    }
}
