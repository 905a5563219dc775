/*
 * Walks one new pupil through the HTTP API and asserts each answer on the way. RunAsync takes two
 * addresses: it signs up at the first, does the rest at the second, and returns to the first to
 * repeat the ratings. When the two addresses lead to different instances, this passes only if they
 * share accounts, runs and ratings. The expected counts rest on the seeded data.
 */
using System.Net;
using System.Text.Json;

namespace Vorbel.Server.Tests.Postgres;

/// <summary>
/// The fourteen endpoints as the app uses them, one pupil's way through: sign up on one address, then sign in, read, play,
/// submit and rate on another. The same probe runs against one server and against instances behind a balancer.
/// </summary>
public static class EndpointProbe
{
    public static async Task RunAsync(Uri signUpAt, Uri useAt)
    {
        // Random for each call, so that the probe can run repeatedly on one database. A fixed
        // address would meet 409 at the first sign-up.
        var email = $"probe.{Guid.NewGuid().ToString("N")[..10]}@vorbel.hu";
        var name = "Próba " + email[6..12];
        var (signup, text) = await Api.SignUpAsync(Api.Client(signUpAt), email, "abcd");
        Assert.Equal(HttpStatusCode.OK, signup);
        Assert.Equal("Sikeres regisztráció!", text);
        // Signing up again at the other address must find the account just made at the first.
        Assert.Equal(HttpStatusCode.Conflict, (await Api.SignUpAsync(Api.Client(useAt), email, "abcd")).Status);

        var token = await Api.SignInAsync(Api.Client(useAt), email, "abcd");
        var c = Api.Client(useAt, token);
        using (var seen = await c.PostAsync("api/user/last-seen", Api.Json("")))
        {
            Assert.Equal(HttpStatusCode.NoContent, seen.StatusCode);
        }
        Assert.Equal(email, (await c.GetJsonAsync("api/user/me")).GetProperty("email").GetString());
        var collection = await c.GetJsonAsync("api/model-list/read?name=mat_all_new");
        Assert.Equal("mat_all_new", collection.GetProperty("name").GetString());
        Assert.Equal(8, collection.GetProperty("models").GetArrayLength());

        Assert.Equal("true", (await c.SendAsync(HttpMethod.Get, "api/quiz/is-active-quiz/1001")).Body);
        Assert.Equal("false", (await c.SendAsync(HttpMethod.Get, "api/quiz/is-active-quiz/1000")).Body);
        var questions = await c.GetJsonAsync("api/quiz/get-question/1001");
        Assert.Equal(8, questions.GetArrayLength());
        // A run appears as several entries with the same token, so the distinct tokens give the
        // number of runs, 14, and not the number of entries.
        Assert.Equal(14, (await c.GetJsonAsync("api/quiz/get-submissions/1000")).EnumerateArray().Select(s => s.GetProperty("token").GetString()).Distinct().Count());

        using var submitted = await c.PostJsonAsync("api/quiz/submit/", await Api.RunOfQuizAsync(c, 1001, name, _ => true));
        Assert.Equal(HttpStatusCode.OK, submitted.StatusCode);
        using var run = JsonDocument.Parse(await submitted.Content.ReadAsStringAsync());
        var runToken = run.RootElement.GetProperty("token").GetString();
        // One entry for each of the quiz's 8 questions. Filtering by token leaves out other runs
        // on the same database.
        Assert.Equal(8, (await c.GetJsonAsync("api/quiz/get-my-history")).EnumerateArray().Count(h => h.GetProperty("token").GetString() == runToken));
        Assert.Equal(8, (await c.GetJsonAsync("api/quiz/get-submissions/1001")).EnumerateArray().Count(s => s.GetProperty("token").GetString() == runToken));

        var q1 = questions[0].GetProperty("id").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var q2 = questions[1].GetProperty("id").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Four different targets, because a name has one rating per target, whether like or
        // dislike. Liking and disliking the same question would turn the second call into a 409.
        foreach (var (path, id) in new[] { ("api/quiz/like-question", q1), ("api/quiz/dislike-question", q2), ("api/quiz/like-quiz", "1001"), ("api/quiz/dislike-quiz", "1002") })
        {
            var body = JsonSerializer.Serialize(new { id, username = name });
            using var first = await c.PostJsonAsync(path, body);
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
            // Sent to the other address and without a token, so the only thing tying it to the
            // first rating is the name in the body.
            using var again = await Api.Client(signUpAt).PostJsonAsync(path, body);
            Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        }
    }
}
