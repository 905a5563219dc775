/*
 * Posts runs from many HTTP clients at once and then checks, in the database and over the API,
 * that none was lost, doubled or half stored. The clients prepare their request bodies first and
 * wait on a shared semaphore, so that only the posts compete. The server runs on a new folder, and
 * the exact counts for quiz 1001 depend on that quiz having no earlier runs.
 */
using System.Net;
using System.Text.Json;

namespace Vorbel.Server.Tests;

public sealed class ConcurrencyTests
{
    [Fact]
    public async Task Thirty_clients_posting_ten_runs_each_at_once_store_exactly_300_runs()
    {
        var folder = TestFolders.NewFolder();
        try
        {
            await using var server = await ServerHost.StartAsync(new ServerOptions { DataFolder = folder, ApiPort = 0, BundlePort = 0, Pbkdf2Iterations = 1_000, DemoPassword = "parhuzamos" });
            var db = new Db(server.DatabasePath);
            var before = db.Count("SELECT COUNT(*) FROM runs;");
            var token = await Api.SignInAsync(Api.Client(server.ApiBaseAddress), "demo@vorbel.hu", "parhuzamos");
            using var start = new SemaphoreSlim(0);
            // ToList makes the lazy Select run now, so the clients start before the release and
            // not inside WhenAll.
            var clients = Enumerable.Range(0, 30).Select(async n =>
            {
                // Half the clients are the signed-in demo pupil, half are guests; each is its own connection.
                using var c = Api.Client(server.ApiBaseAddress, n % 2 == 0 ? token : "");
                var body = await Api.RunOfQuizAsync(c, 1001, $"Játékos {n}", i => (i + n) % 2 == 0);
                await start.WaitAsync();
                var tokens = new List<string>();
                for (var k = 0; k < 10; k++)
                {
                    using var r = await c.PostJsonAsync("api/quiz/submit/", body);
                    Assert.Equal(HttpStatusCode.OK, r.StatusCode);
                    using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
                    tokens.Add(doc.RootElement.GetProperty("token").GetString()!);
                }
                return tokens;
            }).ToList();
            // This pause only improves the overlap. Release adds thirty permits, so a client that
            // arrives late still gets through.
            await Task.Delay(200);
            start.Release(30);
            var all = (await Task.WhenAll(clients)).SelectMany(t => t).ToList();

            Assert.Equal(300, all.Count);
            Assert.Equal(300, all.Distinct().Count());
            Assert.Equal(before + 300, db.Count("SELECT COUNT(*) FROM runs;"));
            Assert.Equal(300 * 8, db.Count("SELECT COUNT(*) FROM run_records rr JOIN runs r ON r.id = rr.run_id WHERE r.quiz_id = 1001;"));
            Assert.Equal(0, db.Count("SELECT COUNT(*) FROM runs r WHERE r.record_count <> (SELECT COUNT(*) FROM run_records rr WHERE rr.run_id = r.id);"));
            // Even values of n carry the token: 15 of 30 clients with 10 runs each give 150.
            Assert.Equal(150, db.Count("SELECT COUNT(*) FROM runs WHERE quiz_id = 1001 AND user_id IS NOT NULL;"));
            // The history has one entry per record, not per run, hence 150 * 8 = 1200.
            Assert.Equal(150 * 8, (await Api.Client(server.ApiBaseAddress, token).GetJsonAsync("api/quiz/get-my-history"))
                .EnumerateArray().Count(h => h.GetProperty("quizId").GetInt32() == 1001));
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }
}
