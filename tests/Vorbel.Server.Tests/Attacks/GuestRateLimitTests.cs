using System.Net;
using System.Text.Json;

namespace Vorbel.Server.Tests.Attacks;

/// <summary>Guests' runs and ratings are limited per address; signed-in pupils and other addresses are not held up by it.</summary>
public sealed class GuestRateLimitTests
{
    private static string Run(string name) => "[" + Api.Record(112, "10", 11, 1001, "5", name) + "]";

    private static string Rating(string name) => JsonSerializer.Serialize(new { id = "1001", username = name });

    [Fact]
    public async Task Past_its_budget_a_guest_address_gets_429_with_retry_after_for_runs_and_ratings_and_nothing_is_stored()
    {
        using var scratch = new ScratchFolder();
        await using var server = await AttackServer.StartAsync(scratch.Path, o =>
        {
            o.GuestRateLimitPermits = 5;
            o.GuestRateLimitReplenishment = TimeSpan.FromHours(1);
        });
        var guest = Api.Client(server.ApiBaseAddress);
        var db = new Db(server.DatabasePath);

        // Runs and ratings share the budget.
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await guest.PostJsonAsync("api/quiz/submit/", Run("Vendég " + i))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await guest.PostJsonAsync("api/quiz/like-quiz", Rating("Vendég 0"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await guest.PostJsonAsync("api/quiz/dislike-question", """{"id":"11","username":"Vendég 0"}""")).StatusCode);
        var before = db.Snapshot();

        using var run = await guest.PostJsonAsync("api/quiz/submit/", Run("Vendég 9"));
        Assert.Equal(HttpStatusCode.TooManyRequests, run.StatusCode);
        Assert.NotNull(run.Headers.RetryAfter?.Delta);
        foreach (var path in new[] { "like-quiz", "dislike-quiz", "like-question", "dislike-question" })
        {
            var id = path.EndsWith("quiz", StringComparison.Ordinal) ? "1001" : "12";
            using var r = await guest.PostJsonAsync("api/quiz/" + path, JsonSerializer.Serialize(new { id, username = "Vendég 9" }));
            Assert.Equal(HttpStatusCode.TooManyRequests, r.StatusCode);
        }
        Assert.Equal(before, db.Snapshot());

        // Reading is not limited, a signed-in pupil at the same address is not counted, and another address has its own budget.
        Assert.Equal("true", await guest.GetStringAsync("api/quiz/is-active-quiz/1001"));
        var pupil = Api.Client(server.ApiBaseAddress, await Api.SignInAsync(guest, "demo@vorbel.hu", ServerOptions.DefaultDemoPassword));
        for (var i = 0; i < 8; i++) Assert.Equal(HttpStatusCode.OK, (await pupil.PostJsonAsync("api/quiz/submit/", Run("Demo Diák"))).StatusCode);
        using var neighbour = LoopbackPeers.Client(LoopbackPeers.Address(0), server.ApiBaseAddress);
        Assert.Equal(HttpStatusCode.OK, (await neighbour.PostJsonAsync("api/quiz/submit/", Run("Szomszéd"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await neighbour.PostJsonAsync("api/quiz/like-quiz", Rating("Szomszéd"))).StatusCode);
    }

    [Fact]
    public async Task A_class_of_30_guests_behind_one_address_plays_a_whole_quiz_within_the_default_budget()
    {
        using var scratch = new ScratchFolder();
        await using var server = await ServerHost.StartAsync(AttackServer.Options(scratch.Path));
        var c = Api.Client(server.ApiBaseAddress);
        var questions = (await c.GetJsonAsync("api/quiz/get-question/1001")).EnumerateArray().Select(q => q.GetProperty("id").GetInt32()).ToArray();
        // Every pupil rates every question and the quiz and submits a run, all as fast as the server answers.
        var pupils = Enumerable.Range(1, 30).Select(async p =>
        {
            var name = $"Tanuló {p}";
            foreach (var q in questions)
                Assert.Equal(HttpStatusCode.OK, (await c.PostJsonAsync("api/quiz/like-question", JsonSerializer.Serialize(new { id = q.ToString(System.Globalization.CultureInfo.InvariantCulture), username = name }))).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await c.PostJsonAsync("api/quiz/like-quiz", Rating(name))).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await c.PostJsonAsync("api/quiz/submit/", await Api.RunOfQuizAsync(c, 1001, name, i => i % 2 == 0))).StatusCode);
        });
        await Task.WhenAll(pupils);
        Assert.Equal(30, new Db(server.DatabasePath).Count("SELECT COUNT(*) FROM runs WHERE username LIKE 'Tanuló %';"));
    }
}
