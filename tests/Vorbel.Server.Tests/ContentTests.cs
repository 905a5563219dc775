/*
 * Checks over HTTP that the seeded model collections and quizzes read back as the client expects
 * them. Both classes are abstract and take a SeededServer through the constructor, so a concrete
 * subclass decides which server the tests meet. Each test asks the fixture for a client, with a
 * demo sign-in, a made-up token or no token, and compares status codes and JSON with literals;
 * some also query the database through fx.Db. No test uses another's result, but they share the
 * seed: changing quizzes 1000, 1001 and 1002 or the three collections means changing the literals
 * here.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Vorbel.Server.Tests;

/// <summary>
/// Collections need a signed-in user: two tests sign in and compare content, and the last one pins
/// the refusals, including 401 for a missing or wrong token.
/// </summary>
public abstract class CollectionTests(SeededServer fx)
{
    [Fact]
    public async Task The_quiz_collection_lists_its_eight_models_by_tag()
    {
        var c = fx.Client(await fx.SignInDemoAsync());
        var col = await c.GetJsonAsync("api/model-list/read?name=mat_all_new");
        Assert.Equal(1, col.GetProperty("id").GetInt32());
        Assert.Equal("mat_all_new", col.GetProperty("name").GetString());
        Assert.False(string.IsNullOrWhiteSpace(col.GetProperty("description").GetString()));
        Assert.Equal("Matematika", col.GetProperty("category").GetProperty("name").GetString());
        // The size is a field of its own beside the array, so it is checked apart from the tags
        // below, which pin the array to the same eight entries.
        Assert.Equal(8, col.GetProperty("size").GetInt32());
        var models = col.GetProperty("models").EnumerateArray().ToList();
        // Comparing sequences checks order as well as content, so moving a model within the seeded
        // collection fails here. Tags are plain ASCII while the display names keep their accents.
        Assert.Equal(["kocka", "teglatest", "gula", "hasab", "henger", "kup", "gomb", "oktaeder"], models.Select(m => m.GetProperty("tag").GetString()));
        Assert.Equal(["Kocka", "Téglatest", "Négyzet alapú gúla", "Háromszög alapú hasáb", "Henger", "Kúp", "Gömb", "Oktaéder"],
            models.Select(m => m.GetProperty("name").GetString()));
        foreach (var m in models)
        {
            // Only the JSON type of the id is pinned, so renumbering models is harmless, but an id
            // sent as "5" instead of 5 fails. GetProperty throws when a field is missing.
            Assert.Equal(JsonValueKind.Number, m.GetProperty("id").ValueKind);
            Assert.False(string.IsNullOrWhiteSpace(m.GetProperty("description").GetString()));
            // An empty image string passes; a JSON null does not, because its kind is Null and not
            // String.
            Assert.Equal(JsonValueKind.String, m.GetProperty("image").ValueKind);
            Assert.Equal("Testek", m.GetProperty("category").GetProperty("name").GetString());
            Assert.Equal(JsonValueKind.Number, m.GetProperty("category").GetProperty("id").ValueKind);
        }
    }

    [Fact]
    public async Task The_solar_system_and_the_episode_collection_are_there()
    {
        var c = fx.Client(await fx.SignInDemoAsync());
        var sun = await c.GetJsonAsync("api/model-list/read?name=naprendszer");
        Assert.Equal(2, sun.GetProperty("id").GetInt32());
        Assert.Equal("Csillagászat", sun.GetProperty("category").GetProperty("name").GetString());
        Assert.Equal(["nap", "fold", "hold", "mars", "jupiter"], sun.GetProperty("models").EnumerateArray().Select(m => m.GetProperty("tag").GetString()));
        Assert.Equal(["Nap", "Föld", "Hold", "Mars", "Jupiter"], sun.GetProperty("models").EnumerateArray().Select(m => m.GetProperty("name").GetString()));

        var episode = await c.GetJsonAsync("api/model-list/read?name=kocka_halo");
        Assert.Equal(3, episode.GetProperty("id").GetInt32());
        // Assert.Single both demands exactly one model and returns it for the checks below.
        var only = Assert.Single(episode.GetProperty("models").EnumerateArray());
        Assert.Equal("kocka_halo", only.GetProperty("tag").GetString());
        Assert.Equal("A kocka hálója", only.GetProperty("name").GetString());
        Assert.Equal("Epizódok", only.GetProperty("category").GetProperty("name").GetString());
    }

    [Fact]
    public async Task Unknown_collection_is_404_missing_name_400_and_no_token_401()
    {
        var c = fx.Client(await fx.SignInDemoAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await c.GetAsync("api/model-list/read?name=nincs_ilyen")).StatusCode);
        // The name is matched case-sensitively: this one exists in lower case, yet in capitals it
        // counts as unknown.
        Assert.Equal(HttpStatusCode.NotFound, (await c.GetAsync("api/model-list/read?name=MAT_ALL_NEW")).StatusCode);
        // An empty name is a bad request, not an unknown collection, so it gives 400 where the two
        // names above give 404.
        Assert.Equal(HttpStatusCode.BadRequest, (await c.GetAsync("api/model-list/read?name=")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await fx.Client().GetAsync("api/model-list/read?name=mat_all_new")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await fx.Client("nem-jo").GetAsync("api/model-list/read?name=mat_all_new")).StatusCode);
    }
}

/// <summary>
/// Quiz reading is open to guests, but a token that is sent must be valid. The tests cover two
/// active quizzes (1001, 1002), a closed one (1000) and ids that belong to no quiz.
/// </summary>
public abstract class QuizReadTests(SeededServer fx)
{
    /// <summary>
    /// The same eight tags as in the mat_all_new collection. A question's prefab must be one of
    /// them, so a question using a new model needs its tag added here too.
    /// </summary>
    private static readonly string[] QuizTags = ["kocka", "teglatest", "gula", "hasab", "henger", "kup", "gomb", "oktaeder"];

    /// <summary>
    /// Quiz 1000 exists but is closed, so it answers false just like ids without a quiz. "1001%20"
    /// shows that an encoded trailing space is not trimmed to reach 1001, and the twenty-digit id,
    /// too large for a 64-bit integer, must give false and not an error.
    /// </summary>
    [Theory]
    [InlineData("1001", "true")]
    [InlineData("1002", "true")]
    [InlineData("1000", "false")]
    [InlineData("999", "false")]
    [InlineData("abc", "false")]
    [InlineData("1001%20", "false")]
    [InlineData("12%2F3", "false")]
    [InlineData("99999999999999999999", "false")]
    [InlineData("", "false")]
    public async Task Is_active_answers_the_text_true_or_false_to_guests(string id, string expected)
    {
        // The id is appended as written, because escaping it again would send %20 as %2520 and
        // test another path. An empty id leaves the path ending in a slash, which must still be
        // answered.
        var (status, body) = await fx.Client().SendAsync(HttpMethod.Get, "api/quiz/is-active-quiz/" + id);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(expected, body);
    }

    [Fact]
    public async Task The_active_quiz_1001_has_eight_questions_as_the_app_reads_them()
    {
        var questions = await fx.Client().GetJsonAsync("api/quiz/get-question/1001");
        var list = questions.EnumerateArray().ToList();
        Assert.Equal(8, list.Count);
        // Counts the questions with two correct answers. The loop allows one or two for each
        // question, and the total afterwards must be exactly one.
        var twoCorrect = 0;
        foreach (var q in list)
        {
            Assert.Equal(JsonValueKind.Number, q.GetProperty("id").ValueKind);
            var custom = q.GetProperty("customId");
            Assert.Equal(1001, custom.GetProperty("id").GetInt32());
            // The pattern ends at the seconds, so a fraction, a trailing Z or an offset fails.
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d$", custom.GetProperty("createDate").GetString());
            // Only the presence of the end date is required here; its value may be null.
            Assert.True(custom.TryGetProperty("quizEndDate", out _));
            Assert.False(string.IsNullOrWhiteSpace(q.GetProperty("questionTitle").GetString()));
            // Time and points travel as JSON strings: GetString throws on a number, so sending 20
            // instead of "20" fails.
            Assert.Contains(q.GetProperty("time").GetString(), new[] { "20", "30" });
            Assert.Contains(q.GetProperty("points").GetString(), new[] { "10", "20", "5" });
            Assert.Contains(q.GetProperty("prefab").GetString(), QuizTags);
            var answers = q.GetProperty("answers").EnumerateArray().ToList();
            Assert.InRange(answers.Count, 3, 4);
            Assert.All(answers, a =>
            {
                Assert.Equal(JsonValueKind.Number, a.GetProperty("id").ValueKind);
                Assert.Equal(JsonValueKind.String, a.GetProperty("answer").ValueKind);
            });
            var correct = answers.Count(a => a.GetProperty("correct").GetBoolean());
            Assert.InRange(correct, 1, 2);
            if (correct == 2) twoCorrect++;
        }
        Assert.Equal(1, twoCorrect);
        Assert.Equal("Testek és formák", (string)fx.Db.Scalar("SELECT name FROM quizzes WHERE id = 1001;")!);
    }

    [Fact]
    public async Task The_second_active_quiz_1002_has_six_questions_and_all_ids_are_unique()
    {
        var c = fx.Client();
        var quick = (await c.GetJsonAsync("api/quiz/get-question/1002")).EnumerateArray().ToList();
        Assert.Equal(6, quick.Count);
        Assert.All(quick, q => Assert.Contains(q.GetProperty("prefab").GetString(), QuizTags));
        Assert.Equal("Gyors fejszámolás", (string)fx.Db.Scalar("SELECT name FROM quizzes WHERE id = 1002;")!);

        // Ids must be unique across the three quizzes together, not only within one. An id used in
        // both 1000 and 1001 leaves the distinct list one shorter than the full list. Question ids
        // and answer ids are compared separately, so a question and an answer may share a number.
        var all = new List<JsonElement>();
        foreach (var id in new[] { 1000, 1001, 1002 }) all.AddRange((await c.GetJsonAsync($"api/quiz/get-question/{id}")).EnumerateArray());
        var questionIds = all.Select(q => q.GetProperty("id").GetInt32()).ToList();
        Assert.Equal(questionIds.Count, questionIds.Distinct().Count());
        var answerIds = all.SelectMany(q => q.GetProperty("answers").EnumerateArray()).Select(a => a.GetProperty("id").GetInt32()).ToList();
        Assert.Equal(answerIds.Count, answerIds.Distinct().Count());
    }

    [Fact]
    public async Task The_closed_quiz_still_shows_its_questions_with_an_end_date_in_the_past()
    {
        var questions = (await fx.Client().GetJsonAsync("api/quiz/get-question/1000")).EnumerateArray().ToList();
        Assert.NotEmpty(questions);
        // Text without an offset parses to a DateTime of unspecified kind, and the comparison
        // below looks only at the clock values, so the end date is in effect read as UTC.
        var end = DateTime.Parse(questions[0].GetProperty("customId").GetProperty("quizEndDate").GetString()!, CultureInfo.InvariantCulture);
        Assert.True(end < DateTime.UtcNow);
        Assert.Equal("Őszi geometria verseny", (string)fx.Db.Scalar("SELECT name FROM quizzes WHERE id = 1000;")!);
    }

    [Theory]
    [InlineData("424242")]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("12%2F3")]
    public async Task Get_question_of_no_quiz_is_200_with_an_empty_body(string id)
    {
        // No quiz means 200 with nothing in the body, neither 404 nor an empty array, so a client
        // must check for empty text before parsing JSON.
        using var r = await fx.Client().GetAsync("api/quiz/get-question/" + id);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("", await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_closed_quiz_has_a_leaderboard_of_at_least_twelve_runs_with_a_tie()
    {
        var subs = (await fx.Client().GetJsonAsync("api/quiz/get-submissions/1000")).EnumerateArray().ToList();
        foreach (var s in subs)
        {
            // All five fields are strings, points and time included; a null in any of them fails.
            foreach (var name in new[] { "name", "points", "time", "createDate", "token" })
            {
                Assert.Equal(JsonValueKind.String, s.GetProperty(name).ValueKind);
            }
            // Digits only, so no sign, decimal point or empty text reaches the int.Parse that adds
            // up the totals below.
            Assert.Matches(@"^\d+$", s.GetProperty("points").GetString());
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d$", s.GetProperty("createDate").GetString());
        }
        // The token identifies a run: records sharing one belong together, and each group must
        // carry a single name.
        var runs = subs.GroupBy(s => s.GetProperty("token").GetString()).ToList();
        Assert.True(runs.Count >= 12, $"{runs.Count} runs");
        Assert.All(runs, r => Assert.Single(r.Select(x => x.GetProperty("name").GetString()).Distinct()));
        // A run's total is the sum of its records' points; records of "10", "20" and "5" make 35.
        // The next check needs at least two runs with the same total.
        var totals = runs.Select(r => r.Sum(x => int.Parse(x.GetProperty("points").GetString()!, CultureInfo.InvariantCulture))).ToList();
        Assert.True(totals.GroupBy(t => t).Any(g => g.Count() >= 2), "two runs with equal totals");
        Assert.True(runs.Select(r => r.First().GetProperty("name").GetString()).Distinct().Count() >= 5);
        // Several of the runs belong to seeded pupils' accounts.
        Assert.True(fx.Db.Count("SELECT COUNT(DISTINCT user_id) FROM runs WHERE quiz_id = 1000 AND user_id IS NOT NULL;") >= 3);
        // Records of one run follow each other in the answer.
        var order = subs.Select(s => s.GetProperty("token").GetString()).ToList();
        // Counts the places where a new token begins and compares that with the number of runs.
        // Tokens A, A, B give 2 starts for 2 runs; A, B, A give 3 starts for 2 runs and fail.
        Assert.Equal(runs.Count, order.Where((t, i) => i == 0 || order[i - 1] != t).Count());
    }

    [Theory]
    [InlineData("424242")]
    [InlineData("abc")]
    [InlineData("")]
    public async Task Get_submissions_of_no_quiz_is_an_empty_array(string id)
    {
        var (status, body) = await fx.Client().SendAsync(HttpMethod.Get, "api/quiz/get-submissions/" + id);
        Assert.Equal(HttpStatusCode.OK, status);
        // An unknown quiz gives an empty array here, unlike get-question, which gives an empty
        // body for the same ids.
        Assert.Equal("[]", body);
    }

    [Fact]
    public async Task Quiz_reading_takes_a_valid_token_and_refuses_a_wrong_one()
    {
        var signedIn = fx.Client(await fx.SignInDemoAsync());
        Assert.Equal("true", (await signedIn.SendAsync(HttpMethod.Get, "api/quiz/is-active-quiz/1001")).Body);
        Assert.Equal(HttpStatusCode.OK, (await signedIn.GetAsync("api/quiz/get-question/1001")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await signedIn.GetAsync("api/quiz/get-submissions/1000")).StatusCode);
        // A wrong token is not treated as a guest: the three paths that a guest may read all
        // answer 401 with it.
        var wrong = fx.Client("hamis-token");
        Assert.Equal(HttpStatusCode.Unauthorized, (await wrong.GetAsync("api/quiz/is-active-quiz/1001")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await wrong.GetAsync("api/quiz/get-question/1001")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await wrong.GetAsync("api/quiz/get-submissions/1000")).StatusCode);
    }

    [Fact]
    public async Task Unknown_paths_are_404_and_wrong_methods_are_refused()
    {
        var c = fx.Client();
        Assert.Equal(HttpStatusCode.NotFound, (await c.GetAsync("api/nincs-ilyen")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await c.GetAsync("assetbundles/mat_all_newl")).StatusCode);
        // The path exists but takes another method, so the answer is 405, which tells it apart
        // from the unknown paths above.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await c.GetAsync("api/auth/signin")).StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await c.PostJsonAsync("api/quiz/is-active-quiz/1001", "{}")).StatusCode);
    }
}
