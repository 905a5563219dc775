using System.Net;
using System.Text.Json;

namespace Vorbel.Server.Tests.Attacks;

/// <summary>
/// Password hashing runs on a few threads of its own behind a short queue: a burst of sign-ins and sign-ups beyond the
/// queue is refused at once with 503 and Retry-After instead of taking every request thread. (How much other requests'
/// latency is spared is measured in the bench, not here.)
/// </summary>
public sealed class SignInBurstTests
{
    [Fact]
    public async Task A_burst_past_the_hashing_queue_gets_503_with_retry_after_while_other_requests_are_answered()
    {
        using var scratch = new ScratchFolder();
        await using var server = await AttackServer.StartAsync(scratch.Path, o =>
        {
            o.Pbkdf2Iterations = 1_000_000; // about a third of a second a hash: the burst arrives far faster than it is hashed
            o.HashingWorkers = 1;
            o.HashingQueueLimit = 2;
        });
        var c = Api.Client(server.ApiBaseAddress);
        var signIn = JsonSerializer.Serialize(new Dictionary<string, string> { ["email"] = "demo@vorbel.hu", ["password"] = ServerOptions.DefaultDemoPassword });

        var burst = Enumerable.Range(0, 40).Select(async i =>
        {
            using var r = i % 2 == 0
                ? await c.PostJsonAsync("api/auth/signin", signIn)
                : await c.PostJsonAsync("api/auth/signup", JsonSerializer.Serialize(new Dictionary<string, string>
                {
                    ["email"] = $"roham{i}@vorbel.hu", ["password"] = "abcd", ["passwordCheck"] = "abcd",
                }));
            return (i, r.StatusCode, r.Headers.RetryAfter?.Delta, await r.Content.ReadAsStringAsync());
        }).ToArray();
        var active = await c.GetStringAsync("api/quiz/is-active-quiz/1001");
        var answers = await Task.WhenAll(burst);

        Assert.Equal("true", active);
        Assert.All(answers, a => Assert.Contains(a.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable }));
        var refused = answers.Where(a => a.StatusCode == HttpStatusCode.ServiceUnavailable).ToArray();
        Assert.NotEmpty(refused);
        Assert.All(refused, a => Assert.True(a.Delta >= TimeSpan.FromSeconds(1)));
        Assert.Contains(answers, a => a.StatusCode == HttpStatusCode.OK);

        // A refused sign-up stored nothing; an accepted one stored its account once.
        var db = new Db(server.DatabasePath);
        foreach (var a in answers.Where(a => a.i % 2 == 1))
        {
            var stored = db.Count("SELECT COUNT(*) FROM users WHERE email = $e;", ("$e", $"roham{a.i}@vorbel.hu"));
            Assert.Equal(a.StatusCode == HttpStatusCode.OK ? 1 : 0, stored);
        }

        // Once the burst is over, sign-in works again.
        Assert.NotEmpty(await Api.SignInAsync(c, "demo@vorbel.hu", ServerOptions.DefaultDemoPassword));
    }
}
