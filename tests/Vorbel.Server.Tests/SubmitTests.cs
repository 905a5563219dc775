/*
 * Plays, looks back and rates over the HTTP API as pupils and guests do, and checks the answers
 * against the database behind it. The three abstract classes receive a running server with seeded
 * quizzes as fx, which hands out clients with or without a sign-in token, SQL look-ups and admin
 * calls. Tests of one class share that server and its rows, so they pick out their own data by run
 * token, by unused ids or by a count taken beforehand. Refusals are proved by equal database
 * snapshots before and after the request.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Vorbel.Server.Tests;

/// <summary>
/// Holds the rules of submitting: the server works out the points, a run is stored whole or not at
/// all, and a closed quiz takes none.
/// </summary>
public abstract class SubmitTests(SeededServer fx)
{
    [Fact]
    public async Task A_submitted_run_is_stored_once_under_a_fresh_run_token_with_recomputed_points()
    {
        var token = await fx.SignInDemoAsync();
        var c = fx.Client(token);
        // Question 11 (worth 10): correct answer 112, but the client claims 999. Question 12 (worth 10): wrong answer 121, claimed 10.
        var body = "[" + Api.Record(112, "999", 11, 1001, "15", "Demo Diák") + "," + Api.Record(121, "10", 12, 1001, "12", "Demo Diák") + "]";
        // Other tests of the class store runs too, so only the difference counts. The two records
        // form one run, hence one more row and not two.
        var runsBefore = fx.Db.Count("SELECT COUNT(*) FROM runs;");
        using var r = await c.PostJsonAsync("api/quiz/submit/", body);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var answer = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        var runToken = answer.RootElement.GetProperty("token").GetString()!;
        Assert.Matches("^[0-9a-f]{32}$", runToken);
        // The run token is shown to anyone who lists the submissions, as the guest client below
        // does, so it must not be the pupil's sign-in token.
        Assert.NotEqual(token, runToken);
        Assert.Equal(runsBefore + 1, fx.Db.Count("SELECT COUNT(*) FROM runs;"));

        // The history has a row per record, not per run, so this run of two answers comes back as
        // two rows under the same token.
        var history = (await c.GetJsonAsync("api/quiz/get-my-history")).EnumerateArray().Where(h => h.GetProperty("token").GetString() == runToken).ToList();
        Assert.Equal(2, history.Count);
        // Points follow from the chosen answers alone: the claimed 999 becomes 10, the question's
        // worth, and the claimed 10 for a wrong answer becomes 0.
        Assert.Equal(["10", "0"], history.Select(h => h.GetProperty("points").GetString()));
        Assert.Equal(["15", "12"], history.Select(h => h.GetProperty("time").GetString()));
        Assert.All(history, h =>
        {
            Assert.Equal(1001, h.GetProperty("quizId").GetInt32());
            Assert.Equal("Testek és formák", h.GetProperty("name").GetString());
            // The text carries no time zone and is meant as UTC. AssumeUniversal alone would
            // convert the result to local time; AdjustToUniversal keeps it comparable with UtcNow.
            var when = DateTime.ParseExact(h.GetProperty("createDate").GetString()!, "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
            Assert.InRange(when, DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
        });

        var subs = (await fx.Client().GetJsonAsync("api/quiz/get-submissions/1001")).EnumerateArray().Where(s => s.GetProperty("token").GetString() == runToken).ToList();
        Assert.Equal(2, subs.Count);
        Assert.All(subs, s => Assert.Equal("Demo Diák", s.GetProperty("name").GetString()));
    }

    [Fact]
    public async Task A_full_run_scores_the_points_of_its_correct_answers_and_each_run_gets_its_own_token()
    {
        var c = fx.Client(await fx.SignInDemoAsync());
        // The index counts from 0, so the even ones, 0, 2 and 4, are questions 1, 3 and 5: 5 + 10
        // + 20 = 35 points. The other three are answered wrongly but still sent, which makes six
        // records.
        var body = await Api.RunOfQuizAsync(c, 1002, "Bori", i => i % 2 == 0);
        var tokens = new List<string>();
        for (var n = 0; n < 2; n++)
        {
            // The same body goes out twice, first with a trailing slash and then without. Both
            // paths must work, and equal content must not pass for a repeat of the first run.
            using var r = await c.PostJsonAsync(n == 0 ? "api/quiz/submit/" : "api/quiz/submit", body);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
            // Questions 1, 3 and 5 of quiz 1002 are worth 5, 10 and 20.
            Assert.Equal("35", doc.RootElement.GetProperty("points").GetString());
            Assert.Equal(6, doc.RootElement.GetProperty("records").GetInt32());
            tokens.Add(doc.RootElement.GetProperty("token").GetString()!);
        }
        Assert.NotEqual(tokens[0], tokens[1]);
        // Six records under each token show that the second run neither replaced the first nor was
        // added to it.
        Assert.All(tokens, t => Assert.Equal(6, fx.Db.Count("SELECT COUNT(*) FROM run_records rr JOIN runs r ON r.id = rr.run_id WHERE r.token = $t;", ("$t", t))));
    }

    [Fact]
    public async Task Guests_submit_with_an_empty_bearer_and_their_run_belongs_to_no_account()
    {
        var guest = fx.Client();
        var body = await Api.RunOfQuizAsync(guest, 1001, "Vendég Vili", _ => true);
        using var r = await guest.PostJsonAsync("api/quiz/submit/", body);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        var runToken = doc.RootElement.GetProperty("token").GetString()!;
        // Each answer is right, so this is the full worth of quiz 1001.
        Assert.Equal("100", doc.RootElement.GetProperty("points").GetString());
        // A NULL column arrives from ADO.NET as DBNull.Value, not as null.
        Assert.Equal(DBNull.Value, fx.Db.Scalar("SELECT user_id FROM runs WHERE token = $t;", ("$t", runToken)));
        var subs = (await guest.GetJsonAsync("api/quiz/get-submissions/1001")).EnumerateArray();
        Assert.Contains(subs, s => s.GetProperty("token").GetString() == runToken && s.GetProperty("name").GetString() == "Vendég Vili");
        // The guest's run is public in the submissions but must not turn up in the history of a
        // signed-in pupil.
        var history = (await fx.Client(await fx.SignInDemoAsync()).GetJsonAsync("api/quiz/get-my-history")).EnumerateArray();
        Assert.DoesNotContain(history, h => h.GetProperty("token").GetString() == runToken);
    }

    [Fact]
    public async Task An_empty_array_is_accepted_and_stores_nothing()
    {
        // An empty run is no error and gets 200, unlike [null] and [[]] among the refused bodies,
        // which hold an element that is no record.
        var before = fx.Db.Snapshot();
        var (status, _) = await fx.Client().SendAsync(HttpMethod.Post, "api/quiz/submit/", "[]");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(before, fx.Db.Snapshot());
    }

    /// <summary>
    /// Bodies that must be refused, each with its status. Api.Record takes answer, points,
    /// question, quiz, time and name; the valid starting point is answer 112 to question 11 of quiz
    /// 1001, and the rows depart from it. Raw JSON is used where a field is missing or has the
    /// wrong kind. A run that breaks a rule gets 400, while a well-formed run for the closed quiz
    /// 1000 gets 403.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> Refused => new()
    {
        // unknown question
        { "[" + Api.Record(112, "10", 9999, 1001, "5", "Anna") + "]", HttpStatusCode.BadRequest },
        // unknown answer
        { "[" + Api.Record(99999, "10", 11, 1001, "5", "Anna") + "]", HttpStatusCode.BadRequest },
        // answer of another question
        { "[" + Api.Record(122, "10", 11, 1001, "5", "Anna") + "]", HttpStatusCode.BadRequest },
        // question of another quiz
        { "[" + Api.Record(212, "5", 21, 1001, "5", "Anna") + "]", HttpStatusCode.BadRequest },
        // unknown quiz
        { "[" + Api.Record(112, "10", 11, 4242, "5", "Anna") + "]", HttpStatusCode.BadRequest },
        // good first record, unknown question in the second: nothing of the run is stored
        { "[" + Api.Record(112, "10", 11, 1001, "5", "Anna") + "," + Api.Record(1, "10", 9999, 1001, "5", "Anna") + "]", HttpStatusCode.BadRequest },
        // the same question twice
        { "[" + Api.Record(112, "10", 11, 1001, "5", "Anna") + "," + Api.Record(112, "10", 11, 1001, "5", "Anna") + "]", HttpStatusCode.BadRequest },
        // two quizzes in one run
        { "[" + Api.Record(112, "10", 11, 1001, "5", "Anna") + "," + Api.Record(212, "5", 21, 1002, "5", "Anna") + "]", HttpStatusCode.BadRequest },
        // two players in one run
        { "[" + Api.Record(112, "10", 11, 1001, "5", "Anna") + "," + Api.Record(122, "10", 12, 1001, "5", "Bea") + "]", HttpStatusCode.BadRequest },
        // the closed quiz
        { "[" + Api.Record(12, "10", 1, 1000, "5", "Anna") + "]", HttpStatusCode.Forbidden },
        // wrong kinds and texts
        { """[{"answerId":"abc","points":"10","questionId":11,"quizId":1001,"time":"5","username":"Anna"}]""", HttpStatusCode.BadRequest },
        { """[{"answerId":112,"points":"tíz","questionId":11,"quizId":1001,"time":"5","username":"Anna"}]""", HttpStatusCode.BadRequest },
        { """[{"answerId":112,"points":"10","questionId":11,"quizId":1001,"time":"1e5","username":"Anna"}]""", HttpStatusCode.BadRequest },
        { """[{"answerId":112,"points":"10","questionId":11,"quizId":1001,"time":"5","username":""}]""", HttpStatusCode.BadRequest },
        { """[{"answerId":112,"points":"10","questionId":11,"quizId":1001,"time":"5","username":"   "}]""", HttpStatusCode.BadRequest },
        { """[{"answerId":112,"points":"10","questionId":11,"quizId":1001,"time":"5","username":"Anna\u0000"}]""", HttpStatusCode.BadRequest },
        { """[{"answerId":112,"points":"10","questionId":11,"quizId":1001,"time":"5"}]""", HttpStatusCode.BadRequest },
        { """[{"answerId":-112,"points":"10","questionId":11,"quizId":1001,"time":"5","username":"Anna"}]""", HttpStatusCode.BadRequest },
        { """[{"answerId":112.5,"points":"10","questionId":11,"quizId":1001,"time":"5","username":"Anna"}]""", HttpStatusCode.BadRequest },
        { """[null]""", HttpStatusCode.BadRequest },
        { """[[]]""", HttpStatusCode.BadRequest },
        { """{"answerId":112,"points":"10","questionId":11,"quizId":1001,"time":"5","username":"Anna"}""", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Bad_runs_are_refused_whole_and_nothing_is_stored(string body, HttpStatusCode expected)
    {
        // The snapshot also catches half a run: if records were saved one by one, the row with a
        // good first and a bad second record would leave a trace.
        var before = fx.Db.Snapshot();
        var (status, _) = await fx.Client().SendAsync(HttpMethod.Post, "api/quiz/submit/", body);
        Assert.Equal(expected, status);
        Assert.Equal(before, fx.Db.Snapshot());
    }

    [Fact]
    public async Task A_closed_quiz_takes_no_more_runs()
    {
        // A quiz of its own, because closing a seeded one would make later tests on the shared
        // server fail with 403.
        const string quiz = """
            {"id": 5501, "name": "Zárás próba", "questions": [
              {"title": "Kérdés", "time": 20, "points": 10, "prefab": "kocka", "answers": [{"text": "jó", "correct": true}, {"text": "rossz"}]}]}
            """;
        Assert.Equal(5501, await fx.Server.Admin.ImportQuizAsync(quiz));
        var c = fx.Client();
        // Built once and sent both before and after closing, so the closing is the only difference
        // between the 200 and the 403.
        var body = await Api.RunOfQuizAsync(c, 5501, "Zoli", _ => true);
        Assert.Equal(HttpStatusCode.OK, (await c.PostJsonAsync("api/quiz/submit/", body)).StatusCode);
        Assert.True(await fx.Server.Admin.CloseQuizAsync(5501));
        Assert.Equal("false", (await c.SendAsync(HttpMethod.Get, "api/quiz/is-active-quiz/5501")).Body);
        var before = fx.Db.Snapshot();
        Assert.Equal(HttpStatusCode.Forbidden, (await c.PostJsonAsync("api/quiz/submit/", body)).StatusCode);
        Assert.Equal(before, fx.Db.Snapshot());
        // Closing refuses new runs but keeps the one taken earlier, so the count stays 1.
        Assert.Equal(1, await fx.Server.Admin.CountRunsAsync(5501));
    }

    [Fact]
    public async Task Time_left_is_kept_within_the_question_time()
    {
        // A number that is too large is cut, not refused: the claimed 999 seconds are stored as
        // question 11's 20. Text that is no plain number, such as "1e5", gets 400 instead.
        using var r = await fx.Client().PostJsonAsync("api/quiz/submit/", "[" + Api.Record(112, "10", 11, 1001, "999", "Időutazó") + "]");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        var runToken = doc.RootElement.GetProperty("token").GetString()!;
        // Count serves here to read one integer; the run has a single record, so the query yields
        // one row.
        Assert.Equal(20, fx.Db.Count("SELECT rr.time_left FROM run_records rr JOIN runs r ON r.id = rr.run_id WHERE r.token = $t;", ("$t", runToken)));
    }
}

/// <summary>
/// A run belongs to the account whose token came with the request; the name typed into its records
/// decides nothing.
/// </summary>
public abstract class HistoryTests(SeededServer fx)
{
    [Fact]
    public async Task Each_pupil_gets_only_the_own_runs()
    {
        // New accounts start with an empty history, so the sets below can be compared exactly. The
        // demo pupil already has seeded runs.
        Assert.Equal(HttpStatusCode.OK, (await Api.SignUpAsync(fx.Client(), "elso.tanulo@vorbel.hu", "abcd")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Api.SignUpAsync(fx.Client(), "masodik.tanulo@vorbel.hu", "abcd")).Status);
        var first = fx.Client(await Api.SignInAsync(fx.Client(), "elso.tanulo@vorbel.hu", "abcd"));
        var second = fx.Client(await Api.SignInAsync(fx.Client(), "masodik.tanulo@vorbel.hu", "abcd"));

        Assert.Equal(0, (await first.GetJsonAsync("api/quiz/get-my-history")).GetArrayLength());

        var mine = new List<string>();
        var theirs = new List<string>();
        // The pupils take turns, so their runs lie mixed in the store and only a filter by account
        // can separate them.
        for (var i = 0; i < 2; i++)
        {
            mine.Add(await SubmitAsync(first, 1001, "Első"));
            theirs.Add(await SubmitAsync(second, 1002, "Második"));
        }
        // A guest playing under the same name as the first pupil does not join the first pupil's history.
        var guestRun = await SubmitAsync(fx.Client(), 1001, "Első");

        var firstHistory = (await first.GetJsonAsync("api/quiz/get-my-history")).EnumerateArray().ToList();
        var secondHistory = (await second.GetJsonAsync("api/quiz/get-my-history")).EnumerateArray().ToList();
        // Each run fills several history rows with the same token; the sets reduce them to one
        // token per run.
        Assert.Equal(mine.ToHashSet(), firstHistory.Select(h => h.GetProperty("token").GetString()!).ToHashSet());
        Assert.Equal(theirs.ToHashSet(), secondHistory.Select(h => h.GetProperty("token").GetString()!).ToHashSet());
        Assert.DoesNotContain(firstHistory, h => h.GetProperty("token").GetString() == guestRun);
        Assert.All(firstHistory, h => Assert.Equal("Testek és formák", h.GetProperty("name").GetString()));
        Assert.All(secondHistory, h => Assert.Equal("Gyors fejszámolás", h.GetProperty("name").GetString()));
        // Two runs of quiz 1001 with a row for each of its 8 questions: 2 × 8 = 16. Wrong answers
        // are listed too.
        Assert.Equal(16, firstHistory.Count);
        // Newest run first, records of a run together in answer order.
        Assert.Equal(mine[1], firstHistory[0].GetProperty("token").GetString());

        // A third account, with runs of its own, must see neither pupil's runs.
        var demoHistory = (await fx.Client(await fx.SignInDemoAsync()).GetJsonAsync("api/quiz/get-my-history")).EnumerateArray().ToList();
        Assert.DoesNotContain(demoHistory, h => mine.Contains(h.GetProperty("token").GetString()!) || theirs.Contains(h.GetProperty("token").GetString()!));
    }

    [Fact]
    public async Task The_demo_pupil_has_two_seeded_runs_of_the_closed_contest()
    {
        // Quiz 1000 is closed and can gain no runs, so the count of two holds in whatever order
        // the tests run.
        var history = (await fx.Client(await fx.SignInDemoAsync()).GetJsonAsync("api/quiz/get-my-history")).EnumerateArray()
            .Where(h => h.GetProperty("quizId").GetInt32() == 1000).ToList();
        Assert.Equal(2, history.Select(h => h.GetProperty("token").GetString()).Distinct().Count());
        Assert.All(history, h =>
        {
            Assert.Equal("Őszi geometria verseny", h.GetProperty("name").GetString());
            Assert.Equal(JsonValueKind.Number, h.GetProperty("quizId").ValueKind);
            // The game gets these values as strings, even points and time; quizId is the one
            // number.
            foreach (var name in new[] { "points", "time", "createDate", "token" }) Assert.Equal(JsonValueKind.String, h.GetProperty(name).ValueKind);
        });
    }

    /// <summary>
    /// Plays a whole quiz and returns the token of the stored run. Answers 0, 3, 6 and so on are
    /// wrong, so a run mixes right and wrong ones; callers look only at the token, not at the
    /// score.
    /// </summary>
    private static async Task<string> SubmitAsync(HttpClient c, int quiz, string name)
    {
        using var r = await c.PostJsonAsync("api/quiz/submit/", await Api.RunOfQuizAsync(c, quiz, name, i => i % 3 != 0));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("token").GetString()!;
    }
}

/// <summary>
/// One name has one vote per question or quiz, and like and dislike share it.
/// </summary>
public abstract class RatingTests(SeededServer fx)
{
    /// <summary>
    /// Each case has a target of its own, since the cases share one database and "Anna" votes in
    /// all of them: a second case on the same target would meet 409 at its first request. Question
    /// 15 is left to the counting test.
    /// </summary>
    [Theory]
    [InlineData("like-question", "dislike-question", "11")]
    [InlineData("dislike-question", "like-question", "12")]
    [InlineData("like-quiz", "dislike-quiz", "1001")]
    [InlineData("dislike-quiz", "like-quiz", "1002")]
    public async Task A_name_rates_a_question_or_quiz_once_and_a_repeat_is_409(string first, string other, string id)
    {
        var c = fx.Client();
        // With two dollar signs only doubled braces insert a value, so the single ones stay as
        // JSON. The id is sent as a string.
        var body = $$"""{"id":"{{id}}","username":"Anna"}""";
        Assert.Equal(HttpStatusCode.OK, (await c.PostJsonAsync("api/quiz/" + first, body)).StatusCode);
        var before = fx.Db.Snapshot();
        // Three ways to vote again, all 409: the same vote, the opposite one, which does not
        // change the first, and " anna ", because spaces around the name and its case do not make
        // another person.
        Assert.Equal(HttpStatusCode.Conflict, (await c.PostJsonAsync("api/quiz/" + first, body)).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await c.PostJsonAsync("api/quiz/" + other, body)).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await c.PostJsonAsync("api/quiz/" + first, $$"""{"id":"{{id}}","username":" anna "}""")).StatusCode);
        Assert.Equal(before, fx.Db.Snapshot());
        // Another name may rate the same, signed in or not.
        Assert.Equal(HttpStatusCode.OK, (await c.PostJsonAsync("api/quiz/" + first, $$"""{"id":"{{id}}","username":"Bence"}""")).StatusCode);
        // The opposite vote by another name is accepted, so the conflict above came from the name
        // and not from the target.
        var signedIn = fx.Client(await fx.SignInDemoAsync());
        Assert.Equal(HttpStatusCode.OK, (await signedIn.PostJsonAsync("api/quiz/" + other, $$"""{"id":"{{id}}","username":"Demo"}""")).StatusCode);
    }

    [Fact]
    public async Task Ratings_are_counted_by_kind()
    {
        // No other test of this class rates question 15 successfully, which is why fixed totals
        // can be expected.
        var c = fx.Client();
        await c.PostJsonAsync("api/quiz/like-question", """{"id":"15","username":"Kati"}""");
        await c.PostJsonAsync("api/quiz/like-question", """{"id":"15","username":"Laci"}""");
        // The answer to a vote carries the totals with that vote included: two likes from before
        // and this dislike.
        var (status, body) = await c.SendAsync(HttpMethod.Post, "api/quiz/dislike-question", """{"id":"15","username":"Marci"}""");
        Assert.Equal(HttpStatusCode.OK, status);
        using var doc = JsonDocument.Parse(body);
        Assert.Equal(2, doc.RootElement.GetProperty("likes").GetInt32());
        Assert.Equal(1, doc.RootElement.GetProperty("dislikes").GetInt32());
    }

    /// <summary>
    /// Closed comes back as 403 (question 1 belongs to the closed quiz 1000), a well-formed id that
    /// does not exist as 404, and a bad or missing field as 400. The last body lacks its closing
    /// brace and so is not JSON at all. Submitting differs: there an unknown question or quiz is
    /// 400.
    /// </summary>
    [Theory]
    [InlineData("like-question", """{"id":"1","username":"Anna"}""", HttpStatusCode.Forbidden)]
    [InlineData("dislike-quiz", """{"id":"1000","username":"Anna"}""", HttpStatusCode.Forbidden)]
    [InlineData("like-question", """{"id":"987654","username":"Anna"}""", HttpStatusCode.NotFound)]
    [InlineData("like-quiz", """{"id":"987654","username":"Anna"}""", HttpStatusCode.NotFound)]
    [InlineData("like-quiz", """{"id":"abc","username":"Anna"}""", HttpStatusCode.BadRequest)]
    [InlineData("like-quiz", """{"id":"1001"}""", HttpStatusCode.BadRequest)]
    [InlineData("like-quiz", """{"id":"1001","username":""}""", HttpStatusCode.BadRequest)]
    [InlineData("like-quiz", """{"username":"Anna"}""", HttpStatusCode.BadRequest)]
    [InlineData("like-quiz", """["1001","Anna"]""", HttpStatusCode.BadRequest)]
    [InlineData("like-quiz", """{"id":"1001","username":"Anna" """, HttpStatusCode.BadRequest)]
    public async Task Bad_and_closed_ratings_are_refused_and_store_nothing(string path, string body, HttpStatusCode expected)
    {
        // Taken right before the request, because votes of other tests may already be stored.
        var before = fx.Db.Snapshot();
        var (status, _) = await fx.Client().SendAsync(HttpMethod.Post, "api/quiz/" + path, body);
        Assert.Equal(expected, status);
        Assert.Equal(before, fx.Db.Snapshot());
    }
}
