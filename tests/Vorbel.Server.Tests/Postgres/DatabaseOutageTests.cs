/*
 * Stops PostgreSQL under load and checks what two server instances tell their clients and what is
 * stored afterwards. SubmitLoad runs clients that post quiz runs in a loop and sorts each outcome
 * into one of three bags shared by its tasks. The test calls Start, waits for progress with
 * AcknowledgedMoreAsync, stops and restarts the cluster, and waits for progress again. StopAsync
 * has to come before AssertStoredExactly, because the bags keep growing until then.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;

namespace Vorbel.Server.Tests.Postgres;

/// <summary>Submitting clients that keep going until told to stop, counting what was acknowledged and what failed how.</summary>
internal sealed class SubmitLoad
{
    /// <summary>
    /// Looked at between requests only; it does not cut off a request that is under way.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _clients = [];

    public ConcurrentBag<string> Acknowledged { get; } = [];

    public ConcurrentBag<HttpStatusCode> Refused { get; } = [];

    public ConcurrentBag<string> TransportFailures { get; } = [];

    /// <summary>
    /// Starts <paramref name="clients"/> clients, client n posting to <paramref name="targets"/>[n % count], as a guest or,
    /// with <paramref name="signIn"/>, as the demo pupil signed in from a loopback address of its own (127.0.1.n).
    /// </summary>
    public void Start(IReadOnlyList<Uri> targets, int clients, int quizId, bool signIn = false)
    {
        for (var n = 0; n < clients; n++)
        {
            // Target, name and address are declared inside the loop so that each task captures its
            // own. The loop variable n is shared, and a task reading it late would see a later
            // value.
            var target = targets[n % targets.Count];
            var name = $"Terhelés {n}";
            var from = IPAddress.Parse(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"127.0.{1 + (n / 250)}.{1 + (n % 250)}"));
            _clients.Add(Task.Run(async () =>
            {
                var token = signIn ? await Api.SignInAsync(Api.ClientFrom(target, from), SeededServer.DemoEmail, SeededServer.DemoPassword) : "";
                using var c = signIn ? Api.ClientFrom(target, from, token) : Api.Client(target);
                c.Timeout = TimeSpan.FromSeconds(30);
                // Built once and posted in every round. Signing in and building the body lie
                // outside the try, so a failure in either ends this client and surfaces in
                // StopAsync.
                var body = await Api.RunOfQuizAsync(c, quizId, name, i => i % 3 != 0);
                while (!_stop.IsCancellationRequested)
                {
                    // Only HttpRequestException counts as a transport failure. Anything else, such
                    // as the 30 s timeout or an answer without a token, ends the task and is
                    // thrown again by StopAsync.
                    try
                    {
                        using var r = await c.PostJsonAsync("api/quiz/submit/", body);
                        if (r.StatusCode == HttpStatusCode.OK)
                        {
                            using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
                            Acknowledged.Add(doc.RootElement.GetProperty("token").GetString()!);
                        }
                        else
                        {
                            Refused.Add(r.StatusCode);
                            // Without the pause, a client that is refused at once would spin
                            // through the whole outage.
                            await Task.Delay(50);
                        }
                    }
                    catch (HttpRequestException e)
                    {
                        TransportFailures.Add(e.Message);
                        await Task.Delay(50);
                    }
                }
            }));
        }
    }

    public async Task StopAsync()
    {
        // Each client finishes and records its current request before it sees the stop, so the
        // bags are final once WhenAll returns. The source is disposed last, when no client reads
        // it any more.
        await _stop.CancelAsync();
        await Task.WhenAll(_clients);
        _stop.Dispose();
    }

    /// <summary>Waits until <paramref name="more"/> further runs have been acknowledged (30 s at most).</summary>
    public async Task AcknowledgedMoreAsync(int more)
    {
        // Counted from the moment of the call: with 120 runs acknowledged and 50 more wanted, the
        // wait ends at 170.
        var target = Acknowledged.Count + more;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (Acknowledged.Count < target)
        {
            Assert.True(DateTime.UtcNow < deadline, $"only {Acknowledged.Count} of {target} runs acknowledged within 30 s");
            await Task.Delay(50);
        }
    }

    /// <summary>Every acknowledged run is stored exactly once and whole; nothing else is stored.</summary>
    public void AssertStoredExactly(Db db, int quizId, long before)
    {
        // This comes first because two answers with the same token would hide a lost run: the
        // query below would find one row for each of them.
        Assert.Equal(Acknowledged.Count, Acknowledged.Distinct().Count());
        foreach (var token in Acknowledged)
        {
            Assert.Equal(1, db.Count("SELECT COUNT(*) FROM runs WHERE token = $t;", ("$t", token)));
        }
        Assert.Equal("ok", db.IntegrityCheck());
        // The quiz may have had runs before the load, so they are subtracted. With 200
        // acknowledged, 30 refused and no transport failures, anything from 200 to 230 is
        // accepted.
        var stored = db.Count("SELECT COUNT(*) FROM runs WHERE quiz_id = $q;", ("$q", quizId)) - before;
        // A run whose commit raced the outage may be stored without its answer having arrived; never the other way round.
        Assert.InRange(stored, Acknowledged.Count, Acknowledged.Count + Refused.Count + TransportFailures.Count);
    }
}

public sealed class DatabaseOutageTests
{
    [Fact]
    public async Task While_PostgreSQL_restarts_the_instances_say_503_then_reconnect_by_themselves_and_lose_no_acknowledged_run()
    {
        // A cluster of its own, since stopping one that other tests use would break them too.
        var cluster = await PostgresCluster.StartNewAsync();
        var folder = TestFolders.NewFolder();
        var passwordFile = Path.Combine(folder, "pgpass");
        await File.WriteAllTextAsync(passwordFile, cluster.Password);
        var options = new ServerOptions
        {
            DataFolder = folder, ApiPort = 0, BundlePort = 0, DemoPassword = SeededServer.DemoPassword, Pbkdf2Iterations = 1_000,
            GuestRateLimitPermits = 100_000,
            Database = cluster.ConnectionString(await cluster.CreateDatabaseAsync()), DatabasePasswordFile = passwordFile,
        };
        var second = TestStores.AnotherInstance(options);
        try
        {
            await using var a = await ServerHost.StartAsync(options);
            await using var b = await ServerHost.StartAsync(second);
            var db = Db.Of(options);
            var before = db.Count("SELECT COUNT(*) FROM runs WHERE quiz_id = 1001;");
            var load = new SubmitLoad();
            load.Start([a.ApiBaseAddress, b.ApiBaseAddress], clients: 8, quizId: 1001);
            // Lets the load get going on working connections, so that the stop hits requests in
            // flight.
            await load.AcknowledgedMoreAsync(50);

            // In immediate mode PostgreSQL quits without a clean shutdown and goes through crash
            // recovery at the next start. Acknowledged runs must therefore survive from its
            // write-ahead log.
            await cluster.StopAsync("immediate");
            var down = load.Acknowledged.Count;
            foreach (var server in new[] { a, b })
            {
                var (health, text) = await Api.Client(server.ApiBaseAddress).SendAsync(HttpMethod.Get, "healthz");
                Assert.Equal(HttpStatusCode.ServiceUnavailable, health);
                Assert.Equal("unavailable", text);
                // The password is the right one, so a refusal here comes from the database being
                // away and not from the credentials.
                var (status, body) = await Api.Client(server.ApiBaseAddress).SendAsync(HttpMethod.Post, "api/auth/signin", """{"email":"demo@vorbel.hu","password":"proba-jelszo"}""");
                Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
                Assert.Equal(ServerHost.DatabaseDown, body);
            }
            // Refused clients try again after 50 ms, so each has time for several attempts in this
            // wait. The limit of 8 below allows one request in flight for each of the 8 clients.
            await Task.Delay(500);
            // Runs may still have been answered while the outage began (their commits were done); not after it is seen.
            Assert.InRange(load.Acknowledged.Count - down, 0, 8);
            var duringOutage = load.Acknowledged.Count;

            await cluster.StartAgainAsync();
            // Neither server is restarted. Both must answer 200 in the same round of polling,
            // because the load is spread over the two.
            await Cli.EventuallyAsync(async () =>
                (await Api.Client(a.ApiBaseAddress).SendAsync(HttpMethod.Get, "healthz")).Status == HttpStatusCode.OK
                && (await Api.Client(b.ApiBaseAddress).SendAsync(HttpMethod.Get, "healthz")).Status == HttpStatusCode.OK);
            await load.AcknowledgedMoreAsync(50);
            await load.StopAsync();

            Assert.True(load.Acknowledged.Count >= duringOutage + 50);
            // Assert.All passes on an empty collection, so this first makes sure that the outage
            // was felt at all.
            Assert.NotEmpty(load.Refused);
            Assert.All(load.Refused, s => Assert.Equal(HttpStatusCode.ServiceUnavailable, s));
            // The servers themselves stayed up, so each request during the outage had to get an
            // HTTP answer and not a broken connection.
            Assert.Empty(load.TransportFailures);
            load.AssertStoredExactly(db, 1001, before);
        }
        finally
        {
            // Both servers are declared inside the try and are disposed before this runs, so the
            // cluster and the folders go last.
            await cluster.TryStopAsync();
            TestFolders.Delete(folder);
            TestFolders.Delete(second.DataFolder);
        }
    }
}
