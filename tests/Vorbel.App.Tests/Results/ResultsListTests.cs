/*
 * Checks how the history and the leaderboard turn raw answer records into rows, using hand-written
 * JSON bodies in place of a real database. A test puts its answers by request path into a shared
 * dictionary, starts the app over the tiny server, opens a list and compares the rows. Small
 * helpers build the records, and theory data pairs a body with the rows it must give. Other tests
 * replace the plain lookup with answers that are held back or stop halfway, to control when a
 * response arrives. Failure cases also check what stays on screen after the notice is closed.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;

namespace Vorbel.App.Tests.Results;

/// <summary>
/// Grouping, totals, ordering, failures and scrolling of the history and the leaderboard, with the
/// main scene talking over real HTTP to a tiny server that answers with the bodies under test.
/// </summary>
[Collection(AppRuns.Name)]
public class ResultsListTests
{
    /// <summary>
    /// Keyed by the exact request path. Concurrent because the tiny server's handlers look answers
    /// up while the test is running.
    /// </summary>
    private readonly ConcurrentDictionary<string, (int Status, string Body)> _answers = new(StringComparer.Ordinal);

    /// <summary>
    /// The lookup happens at each request, so an answer only has to be in place before the app asks
    /// for it. A path without an entry gives null, which becomes a 404.
    /// </summary>
    private ResultsApp Start() => ResultsApp.WithCannedAnswers(path => _answers.TryGetValue(path, out var a) ? a : null);

    /// <summary>
    /// One history record. The points go into the JSON as they are given, so the caller supplies
    /// the quotes: "\"2\"" makes a text, while "null" makes a JSON null. Records with the same
    /// token belong to one run.
    /// </summary>
    private static string H(string token, string points, int quizId = 7, string name = "Kvíz", string date = "2023-05-17T14:03:09") =>
        $$"""{"quizId":{{quizId}},"name":"{{name}}","points":{{points}},"time":"3","createDate":"{{date}}","token":"{{token}}"}""";

    /// <summary>
    /// One leaderboard record, with the points passed in raw form as for H. It has no quiz ID,
    /// since the request path already names the quiz.
    /// </summary>
    private static string S(string token, string name, string points) =>
        $$"""{"name":"{{name}}","points":{{points}},"time":"3","createDate":"2023-05-17T14:03:09","token":"{{token}}"}""";

    /// <summary>
    /// With no items this gives "[]", the valid empty list.
    /// </summary>
    private static string Array(params string[] items) => "[" + string.Join(",", items) + "]";

    /// <summary>
    /// Each case is an answer body and the rows it must give, written as name, quiz ID, total and
    /// date. The category is the same for these rows and is checked on its own.
    /// </summary>
    public static TheoryData<string, string[]> Runs => new()
    {
        { "[]", [] },
        // Tokens A, B, A with points 2, 5, 3: run A first (the name, quiz ID and date of its first record), then B.
        {
            Array(H("A", "\"2\"", 11, "Első", "2023-05-17T14:03:09"), H("B", "\"5\"", 12, "Második", "2023-05-18T08:00:00"),
                  H("A", "\"3\"", 13, "Harmadik", "2023-06-01T10:00:00")),
            ["Első|11|5 pont|2023.05.17. 14:03:09", "Második|12|5 pont|2023.05.18. 08:00:00"]
        },
        // Leading zeros count as the number; an absent or null points text counts as 0.
        { Array(H("A", "\"07\""), H("A", "null"), """{"quizId":7,"name":"Kvíz","createDate":"2023-05-17T14:03:09","token":"A"}"""), ["Kvíz|7|7 pont|2023.05.17. 14:03:09"] },
        // Tokens compare exactly: "a" is not "A".
        { Array(H("A", "\"1\""), H("a", "\"2\"")), ["Kvíz|7|1 pont|2023.05.17. 14:03:09", "Kvíz|7|2 pont|2023.05.17. 14:03:09"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task The_history_groups_records_into_runs_in_the_order_their_tokens_first_occur(string body, string[] expected)
    {
        _answers["/api/quiz/get-my-history"] = (200, body);
        await using var app = Start();
        app.OpenMainScene();
        // The culture is not set here; the colon in the expected times is the separator of the
        // culture the tests run under.
        await app.OpenHistoryAsync();

        Assert.Empty(app.Host.OpenWindows());
        Assert.Empty(app.Host.Errors);
        Assert.Equal(expected, app.HistoryRows().Select(r => string.Join('|', r[..4])));
        Assert.All(app.HistoryRows(), r => Assert.Equal("Matematika", r[4]));
        // The text for an empty history has to show exactly when no rows are expected, so it is
        // checked in both directions.
        Assert.Equal(expected.Length == 0, app.Host.Get("quizhistory_empty_text").ActiveInHierarchy);
    }

    [Theory]
    [InlineData("hu-HU")]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fi-FI")]
    public async Task The_date_is_read_and_written_in_the_device_culture(string culture)
    {
        var info = CultureInfo.GetCultureInfo(culture);
        // A colon in a .NET date format stands for the culture's own time separator, so the
        // expected text is built from it: a culture that uses a full stop gives 14.03.09.
        var sep = info.DateTimeFormat.TimeSeparator;
        _answers["/api/quiz/get-my-history"] = (200, Array(H("A", "\"1\"", date: "2023-05-17T14:03:09")));
        await using var app = Start();
        app.OpenMainScene();

        // Changed only around the fetch, when the dates are read and written, and restored in the
        // finally block even if the wait fails.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = info;
        try { await app.OpenHistoryAsync(); }
        finally { CultureInfo.CurrentCulture = previous; }

        // The dots of the date part are the same under all four cultures; only the separator in
        // the time part varies.
        Assert.Equal($"2023.05.17. 14{sep}03{sep}09", app.HistoryRows().Single()[3]);
    }

    [Theory]
    // Nothing saved and Hungarian saved: the app's own format, with the device culture's time separator.
    [InlineData(null, "en-US", "Kvíz|7|1 pont|2023.05.17. 14:03:09|Matematika")]
    [InlineData("langHun", "hu-HU", "Kvíz|7|1 pont|2023.05.17. 14:03:09|Matematika")]
    // English: year-month-day and a colon between the time parts whatever the device culture; the name from the server stays.
    [InlineData("langEng", "hu-HU", "Kvíz|7|1 points|2023-05-17 14:03:09|Mathematics")]
    [InlineData("langEng", "en-US", "Kvíz|7|1 points|2023-05-17 14:03:09|Mathematics")]
    [InlineData("langEng", "fi-FI", "Kvíz|7|1 points|2023-05-17 14:03:09|Mathematics")]
    public async Task A_history_entry_is_written_in_the_saved_language(string? saved, string culture, string expected)
    {
        _answers["/api/quiz/get-my-history"] = (200, Array(H("A", "\"1\"", date: "2023-05-17T14:03:09")));
        await using var app = Start();
        // Saved before the main scene opens, so the scene finds it when it loads. The null case
        // leaves the setting untouched and expects the Hungarian texts.
        if (saved is not null) app.Host.Run(() => PrefsController.SetSavedLanguage(saved));
        app.OpenMainScene();

        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try { await app.OpenHistoryAsync(); }
        finally { CultureInfo.CurrentCulture = previous; }

        Assert.Empty(app.Host.Errors);
        Assert.Equal(expected, string.Join('|', app.HistoryRows().Single()));
    }

    /// <summary>
    /// The last value is the number of entries still listed after the failure. Records are grouped
    /// first and entries are then made one by one, so a bad total or date leaves the entries before
    /// it, while a record without a token stops the work before the first entry.
    /// </summary>
    public static TheoryData<int, string, int> BrokenHistories => new()
    {
        // A points text that is not a number in the second run: the first entry stays.
        { 200, Array(H("A", "\"4\""), H("B", "\"sok\""), H("C", "\"1\"")), 1 },
        // An unreadable date in the third run: the first two stay.
        { 200, Array(H("A", "\"4\""), H("B", "\"2\""), H("C", "\"1\"", date: "tegnap")), 2 },
        // A record without a token cannot be grouped: nothing is listed.
        { 200, Array(H("A", "\"4\""), """{"quizId":7,"name":"Kvíz","points":"1","createDate":"2023-05-17T14:03:09"}"""), 0 },
        { 200, """{"quizId":7}""", 0 },
        { 200, "", 0 },
        { 500, "", 0 },
        { 401, "", 0 },
    };

    [Theory]
    [MemberData(nameof(BrokenHistories))]
    public async Task A_broken_history_answer_shows_the_unexpected_failure_notice_and_keeps_the_entries_made_before(int status, string body, int kept)
    {
        _answers["/api/quiz/get-my-history"] = (status, body);
        await using var app = Start();
        app.OpenMainScene();
        // The wait in this helper also ends when the information notice appears, so it serves for
        // failing answers too.
        await app.OpenHistoryAsync();

        Assert.Equal(("Valami nem jó!", "Váratlan hiba lépett fel! Kérlek próbáld meg újból."), app.Notice());
        // A single window means that the progress window was closed on the failure path as well.
        Assert.Single(app.Host.OpenWindows());
        Assert.Equal(kept, app.HistoryRows().Count);
        app.Host.Click("InfoButton");
        app.Host.Step();
        Assert.Empty(app.Host.OpenWindows());
        // The failure has to be handled by the notice alone; an exception that reached the host
        // would be listed here.
        Assert.Empty(app.Host.Errors);
    }

    [Fact]
    public async Task No_connection_to_the_backend_shows_the_unexpected_failure_notice()
    {
        await using var app = Start();
        // Listening on port 0 makes the system choose a free port. Once the listener stops nobody
        // answers there, so the connection is refused at once and no timeout has to be waited for.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        // Replaces the backend that Start set up, and has to come before the scene opens for its
        // client to use the closed port.
        app.App.Backend = new Vorbel.RESTFull.RESTClientOptions { ApiBaseAddress = $"http://127.0.0.1:{port}/" };
        app.OpenMainScene();
        await app.OpenHistoryAsync();

        Assert.Equal("Valami nem jó!", app.Notice().Title);
        app.Host.Click("InfoButton");
        app.Host.Step();
        Assert.Empty(app.Host.OpenWindows());
        Assert.Empty(app.Host.Errors);
    }

    /// <summary>
    /// Each case is an answer body, the rows from top to bottom and the rank of each row in the
    /// same order. A run's total is the sum of its records, and runs with equal totals keep the
    /// order of their first records.
    /// </summary>
    public static TheoryData<string, string[], int[]> Boards => new()
    {
        // Totals 9 and 10: 10 stands first.
        { Array(S("x", "Ádám", "\"4\""), S("x", "Ádám", "\"5\""), S("y", "Bori", "\"10\"")), ["Bori|10 pont", "Ádám|9 pont"], [1, 2] },
        // Equal totals: the run whose first record comes first stands first, even when its records interleave; both share the rank.
        { Array(S("x", "Ádám", "\"3\""), S("y", "Bori", "\"6\""), S("x", "Ádám", "\"3\""), S("z", "Cili", "\"7\"")), ["Cili|7 pont", "Ádám|6 pont", "Bori|6 pont"], [1, 2, 2] },
        // 7, 7, 5: the two sevens share the first rank and the five is third (1, 1, 3).
        { Array(S("x", "Ádám", "\"7\""), S("y", "Bori", "\"7\""), S("z", "Cili", "\"5\"")), ["Ádám|7 pont", "Bori|7 pont", "Cili|5 pont"], [1, 1, 3] },
        // Ties further down: 9, 8, 8, 8, 2, 2, 1.
        {
            Array(S("a", "A", "\"9\""), S("b", "B", "\"8\""), S("c", "C", "\"8\""), S("d", "D", "\"8\""), S("e", "E", "\"2\""), S("f", "F", "\"2\""), S("g", "G", "\"1\"")),
            ["A|9 pont", "B|8 pont", "C|8 pont", "D|8 pont", "E|2 pont", "F|2 pont", "G|1 pont"], [1, 2, 2, 2, 5, 5, 7]
        },
        // Everybody equal: all first.
        { Array(S("x", "Ádám", "\"0\""), S("y", "Bori", "\"0\"")), ["Ádám|0 pont", "Bori|0 pont"], [1, 1] },
        // One run of three records with 1, 2 and 4; "07" counts as 7 and an absent text as 0.
        { Array(S("x", "Ádám", "\"1\""), S("x", "Ádám", "\"2\""), S("x", "Ádám", "\"4\"")), ["Ádám|7 pont"], [1] },
        { Array(S("x", "Ádám", "\"07\""), S("y", "Bori", "null")), ["Ádám|7 pont", "Bori|0 pont"], [1, 2] },
        // The same name in two runs makes two rows, named after each run's first record.
        { Array(S("x", "Ádám", "\"2\""), S("y", "Ádám", "\"3\""), S("y", "Más", "\"1\"")), ["Ádám|4 pont", "Ádám|2 pont"], [1, 2] },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public async Task The_leaderboard_lists_runs_best_first_in_a_stable_order_and_equal_totals_share_a_rank_and_its_medal(string body, string[] expected, int[] ranks)
    {
        // The active check comes before the submissions are fetched, so a board needs an answer
        // for both paths.
        _answers["/api/quiz/is-active-quiz/55"] = (200, "false");
        _answers["/api/quiz/get-submissions/55"] = (200, body);
        await using var app = Start();
        var host = app.OpenMainScene();
        host.Run(() => app.Leaderboard.GetQuizSubmissions("55"));
        await host.StepUntilAsync(() => app.CurrentScreen == "QuizSubmissionScreen" && host.OpenWindows().Count == 0, what: "the leaderboard");

        Assert.Equal(expected, app.LeaderboardRows());
        // The controller's own list has to be in the same order as the rows on screen, not just
        // hold the same runs.
        Assert.Equal(expected.Select(e => e.Split('|')[0]), app.Leaderboard.quizLeaderboard.Select(r => r.name));
        var styles = app.LeaderboardHolder.Children.Select(c => c.GetComponent<LeaderboardRowStyle>()!).ToList();
        Assert.Equal(ranks, styles.Select(s => s.Rank));
        Assert.Equal(ranks.Select(r => r.ToString(CultureInfo.InvariantCulture)), styles.Select(s => s.placeText!.Text));
        // The medal goes by rank, not by row number: with ranks 1, 1, 3 there are two golds and a
        // bronze but no silver.
        Assert.Equal(ranks.Select(Medal), styles.Select(s => s.badge!.Color));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// States the expected colours independently of the app's own choice; from rank 4 on the badge
    /// is plain.
    /// </summary>
    private static Color Medal(int rank) => rank switch
    {
        1 => ResultsStyle.Gold,
        2 => ResultsStyle.Silver,
        3 => ResultsStyle.Bronze,
        _ => ResultsStyle.PlainRank,
    };

    [Fact]
    public async Task Rows_under_the_pupils_own_name_stand_out_on_a_board_opened_by_its_number()
    {
        _answers["/api/quiz/is-active-quiz/55"] = (200, "false");
        // The third name differs from the pupil's only by an accent and must not be marked, so the
        // comparison has to be exact.
        _answers["/api/quiz/get-submissions/55"] = (200, Array(S("x", "Anna", "\"9\""), S("y", "Demo", "\"5\""), S("z", "Demó", "\"4\"")));
        await using var app = Start();
        var host = app.OpenMainScene();
        // The first name comes with the profile request. A board opened before it arrived would
        // have no name to compare with, so the test waits for it.
        await host.StepUntilAsync(() => UserDataClass.userDataClass.firstName == "Demo", what: "the profile");
        Assert.Equal([false, true, false], await OwnRowsOfBoardOpenedByNumberAsync(app, "55", rows: 3));
    }

    /// <summary>Opens a board by typing its number and tells, row by row, whether the row is marked as the pupil's own.</summary>
    private static async Task<List<bool>> OwnRowsOfBoardOpenedByNumberAsync(ResultsApp app, string quizId, int rows)
    {
        var host = app.Host;
        host.Run(() => app.UI.SwitchScreen("QuizSubmissionScreen"));
        host.StepSeconds(0.3);
        host.Type("QuizIdField", quizId);
        host.Key(Key.Enter);
        // Counting rows tells when the new board is up, so the caller has to pass the number of
        // runs in the answer; with a wrong number the condition is not met.
        await host.StepUntilAsync(() => app.LeaderboardRows().Count == rows && host.OpenWindows().Count == 0, what: "the board");
        return app.LeaderboardHolder.Children.Select(c => c.GetComponent<LeaderboardRowStyle>()!.IsOwn).ToList();
    }

    [Fact]
    public async Task Rows_under_the_name_of_the_last_quiz_played_in_the_scene_stand_out()
    {
        _answers["/api/quiz/is-active-quiz/56"] = (200, "false");
        // The last row holds only a part of the typed name, which must not be enough to mark it.
        _answers["/api/quiz/get-submissions/56"] = (200, Array(S("x", "Anna", "\"9\""), S("y", "Becenév Bori", "\"5\""), S("z", "Bori", "\"4\"")));
        await using var app = Start();
        var host = app.OpenMainScene();
        // The name the pupil typed on the quiz entry form, kept in the scene's quiz data object as a started quiz keeps it.
        host.Get<QuizController>("[Controllers]/QuizController")._QuizDataClass!.Username = "Becenév Bori";
        Assert.Equal([false, true, false], await OwnRowsOfBoardOpenedByNumberAsync(app, "56", rows: 3));
    }

    /// <summary>
    /// The cases are points that are not a number, a record without a token, a body that is not
    /// JSON, and a failing status.
    /// </summary>
    [Theory]
    [InlineData(200, "[{\"name\":\"Ádám\",\"points\":\"sok\",\"token\":\"x\"}]")]
    [InlineData(200, "[{\"name\":\"Ádám\",\"points\":\"1\"}]")]
    [InlineData(200, "nem lista")]
    [InlineData(404, "")]
    public async Task A_broken_leaderboard_answer_shows_the_unexpected_failure_notice_and_keeps_the_old_board(int status, string body)
    {
        // Quiz 55 answers properly and gives the board that must survive; quiz 66 has the broken
        // answer under test. Its active check still succeeds, so the failure comes from the
        // submissions alone.
        _answers["/api/quiz/is-active-quiz/55"] = (200, "false");
        _answers["/api/quiz/get-submissions/55"] = (200, Array(S("x", "Ádám", "\"3\""), S("y", "Bori", "\"6\"")));
        _answers["/api/quiz/is-active-quiz/66"] = (200, "false");
        _answers["/api/quiz/get-submissions/66"] = (status, body);
        await using var app = Start();
        var host = app.OpenMainScene();
        host.Run(() => app.UI.SwitchScreen("QuizSubmissionScreen"));
        host.StepSeconds(0.3);
        host.Type("QuizIdField", "55");
        host.Click("ShowLeaderboardButton");
        await host.StepUntilAsync(() => app.LeaderboardRows().Count == 2 && host.OpenWindows().Count == 0, what: "the first board");

        host.Type("QuizIdField", "66");
        host.Click("ShowLeaderboardButton");
        await app.WaitForNoticeAsync("the failure notice");
        Assert.Equal(("Valami nem jó!", "Váratlan hiba lépett fel! Kérlek próbáld meg újból."), app.Notice());
        host.Click("InfoButton");
        host.StepSeconds(0.3);

        Assert.Empty(host.OpenWindows());
        // Unlike a broken history, which keeps the new entries made so far, a broken leaderboard
        // leaves the previous rows whole, in their order by total.
        Assert.Equal(["Bori|6 pont", "Ádám|3 pont"], app.LeaderboardRows());
        Assert.Equal("QuizSubmissionScreen", app.CurrentScreen);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public async Task A_body_that_is_not_true_or_false_for_the_active_check_is_an_unexpected_failure()
    {
        _answers["/api/quiz/is-active-quiz/55"] = (200, "talán");
        await using var app = Start();
        var host = app.OpenMainScene();
        host.Run(() => app.Leaderboard.GetQuizSubmissions("55"));
        await app.WaitForNoticeAsync("the failure notice");
        Assert.Equal("Valami nem jó!", app.Notice().Title);
        // When the active check cannot be read the fetch stops there, without asking for the
        // submissions.
        Assert.DoesNotContain(app.Requests, r => r.StartsWith("/api/quiz/get-submissions/", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two fetches of one list overlap: the first request's answer is held back while a second fetch
    /// starts, then the two answers arrive in the given order. The later fetch decides what is shown.
    /// </summary>
    private async Task<ResultsApp> OverlapAsync(string path, string firstBody, string secondBody, bool firstAnswersFirst, Action<ResultsApp> fetch)
    {
        // One gate for each request. Their continuations run asynchronously, so opening a gate
        // does not run the server's handler inside the test's own call to SetResult.
        var gates = new[] { new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously), new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously) };
        var bodies = new[] { firstBody, secondBody };
        // Starts at -1 so that the first increment gives 0, the index of the first gate and body.
        // There are two of each, so the fetch action may cause just one request for the path per
        // call.
        var count = -1;
        var app = ResultsApp.WithCannedAnswers(async p =>
        {
            // Other paths, such as the active check before a leaderboard, are answered at once;
            // only the list under test is held back.
            if (p != path) return _answers.TryGetValue(p, out var a) ? a : null;
            var n = Interlocked.Increment(ref count);
            await gates[n].Task;
            return (200, bodies[n]);
        });
        var host = app.OpenMainScene();
        host.Run(() => fetch(app));
        // The second fetch starts only after the first request has arrived, otherwise the two
        // could be numbered the wrong way round and get each other's bodies.
        await host.StepUntilAsync(() => app.Tiny!.Requests.Count(r => r.Path == path) == 1, what: "the first request");
        host.Run(() => fetch(app));
        await host.StepUntilAsync(() => app.Tiny!.Requests.Count(r => r.Path == path) == 2, what: "the second request");

        var order = firstAnswersFirst ? new[] { 0, 1 } : [1, 0];
        gates[order[0]].SetResult();
        // Gives the released answer time to reach the app, so that a wrong reaction to it would
        // already show in the next check.
        await host.SettleAsync(150);
        // Whichever came first, the list is not done while the later fetch still waits.
        if (order[0] == 0) Assert.True(app.IsShown("ProgressModal"));
        // When the later fetch was answered first its list may already be complete, and this
        // releases the outdated answer, which must change nothing.
        gates[order[1]].SetResult();
        await host.StepUntilAsync(() => host.OpenWindows().Count == 0, what: "both answers");
        // The windows may have been closed before the last answer arrived, so the wait above can
        // end immediately; settling once more lets an outdated answer do its damage before the
        // rows are checked.
        await host.SettleAsync(150);
        host.StepSeconds(0.3);
        return app;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Of_two_overlapping_history_fetches_the_later_one_fills_the_list_and_the_earlier_answer_is_dropped(bool firstAnswersFirst)
    {
        // The two answers give the same total, 3 and 1 + 2, so the name and the quiz ID tell which
        // one filled the list.
        await using var app = await OverlapAsync("/api/quiz/get-my-history",
            Array(H("A", "\"3\"", 11, "Régi")), Array(H("A", "\"1\"", 12, "Új"), H("A", "\"2\"", 12, "Új")),
            firstAnswersFirst, a => _ = a.History.GetQuizHistoryAsync());

        Assert.Equal(["Új|12|3 pont"], app.HistoryRows().Select(r => string.Join('|', r[..3])));
        // Two records are those of the later answer alone; one would mean the earlier answer won,
        // and three that both were kept.
        Assert.Equal(2, app.History._QuizHistoryDataClass.quizHistory.Count);
        Assert.Empty(app.Host.OpenWindows());
        Assert.Empty(app.Host.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Of_two_overlapping_leaderboard_fetches_the_later_one_fills_the_board_and_the_earlier_answer_is_dropped(bool firstAnswersFirst)
    {
        _answers["/api/quiz/is-active-quiz/55"] = (200, "false");
        await using var app = await OverlapAsync("/api/quiz/get-submissions/55",
            Array(S("x", "Régi", "\"3\"")), Array(S("y", "Új", "\"1\""), S("y", "Új", "\"2\""), S("z", "Más", "\"1\"")),
            firstAnswersFirst, a => a.Leaderboard.GetQuizSubmissions("55"));

        // The later answer has one run of 1 + 2 points and one of 1 point; the row of the earlier
        // answer must be gone.
        Assert.Equal(["Új|3 pont", "Más|1 pont"], app.LeaderboardRows());
        Assert.Equal(3, app.Leaderboard._QuizSubmissionDataClass.quizSubmissions.Count);
        Assert.Equal("QuizSubmissionScreen", app.CurrentScreen);
        Assert.Empty(app.Host.OpenWindows());
        Assert.Empty(app.Host.Errors);
    }

    [Theory]
    [InlineData("/api/quiz/get-my-history", false)]
    [InlineData("/api/quiz/get-submissions/55", true)]
    public async Task A_list_whose_body_stops_arriving_after_the_headers_ends_its_wait_with_the_unexpected_failure_notice(string path, bool leaderboard)
    {
        // Keeps the stalled connection open until the test cancels it, with a minute as the upper
        // limit should the test fail before that. It is declared before the app, so it is disposed
        // after it.
        using var quiet = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // The client's idle timeout is cut to 300 ms, so the silence after the first bytes ends
        // the wait quickly.
        await using var app = ResultsApp.WithRawAnswers(async (request, stream) =>
        {
            if (request.Path == "/api/quiz/is-active-quiz/55")
            {
                await Backend.TinyHttpServer.WriteResponseAsync(stream, 200, "OK", "false");
                return;
            }
            if (request.Path != path) return;
            // The headers promise a body; two bytes of it come, then nothing more.
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 300\r\n\r\n[{"));
            await stream.FlushAsync();
            // Closing the connection would be a different failure, so the handler stays in its
            // delay. The cancellation is caught to let it end normally.
            try { await Task.Delay(Timeout.Infinite, quiet.Token); } catch (OperationCanceledException) { }
        }, idleTimeout: TimeSpan.FromMilliseconds(300));
        var host = app.OpenMainScene();
        // The leaderboard is fetched through its controller and the history through the bottom
        // menu; both have to show the progress window before the stalled answer is given up.
        if (leaderboard) host.Run(() => app.Leaderboard.GetQuizSubmissions("55"));
        else host.Click("Canvas/UI/BottomMenu/Results");
        Assert.True(app.IsShown("ProgressModal"));

        await app.WaitForNoticeAsync("the failure notice");
        Assert.Equal(("Valami nem jó!", "Váratlan hiba lépett fel! Kérlek próbáld meg újból."), app.Notice());
        host.Click("InfoButton");
        host.StepSeconds(0.3);
        Assert.Empty(host.OpenWindows());
        Assert.Empty(host.Errors);
        // Lets the handler finish before the app and its server are disposed at the end of the
        // test.
        await quiet.CancelAsync();
    }

    [Fact]
    public async Task A_long_history_scrolls_with_the_wheel_and_by_dragging_and_its_last_entry_can_be_tapped()
    {
        // Each record has a token of its own, so 40 records make 40 entries. Entry i belongs to
        // quiz 100 + i, which makes the last one quiz 139, the only one with a leaderboard answer.
        var records = Enumerable.Range(0, 40).Select(i => H("run" + i, "\"" + i + "\"", quizId: 100 + i)).ToArray();
        _answers["/api/quiz/get-my-history"] = (200, Array(records));
        _answers["/api/quiz/is-active-quiz/139"] = (200, "false");
        _answers["/api/quiz/get-submissions/139"] = (200, Array(S("x", "Ádám", "\"3\"")));
        await using var app = Start();
        var host = app.OpenMainScene();
        await app.OpenHistoryAsync();
        Assert.Equal(40, app.HistoryRows().Count);

        var scroll = host.Get<ScrollView>("QuizHistoryList");
        var view = scroll.SceneObject.WorldRect;
        var middle = new Vector2(view.X + (view.Width / 2), view.Y + (view.Height / 2));
        var last = app.HistoryHolder.GetChild(39);
        // Whether an entry is culled is worked out by the layout, so it is computed before the
        // flag is read. The last entry starts outside the visible part of the list.
        UiLayout.Compute(host.ActiveScene!, host.CanvasSize);
        Assert.True(last.Culled);
        Assert.Equal(0, scroll.ScrollOffset);

        // A negative wheel value moves the list towards its end, so -3 adds three wheel steps to
        // the offset.
        host.Run(() => host.Input.Scroll(middle, -3));
        Assert.Equal(3 * scroll.WheelStep, scroll.ScrollOffset);

        // Dragging upwards moves the list on; a drag that starts on an entry does not open it.
        host.Drag(middle, middle - new Vector2(0, 300));
        host.Step();
        // The 300 units of the drag are added to the offset the wheel left; half a unit of
        // tolerance allows for rounding.
        Assert.Equal((3 * scroll.WheelStep) + 300, scroll.ScrollOffset, 0.5f);
        Assert.Empty(host.OpenWindows());

        // Up to 400 wheel steps, meant to go past the end; the offset has to stop at its maximum
        // instead of running on.
        for (var i = 0; i < 40; i++) host.Run(() => host.Input.Scroll(middle, -10));
        // The layout is computed again because the culled flag still describes the earlier scroll
        // position.
        UiLayout.Compute(host.ActiveScene!, host.CanvasSize);
        Assert.Equal(scroll.MaxOffset, scroll.ScrollOffset);
        Assert.False(last.Culled);
        Assert.Equal("139", ResultsApp.Label(last, "MiddleHorizontalPanel/quiz_history_quizid"));

        // The tap has to reach the entry at its scrolled position, and the request for quiz 139
        // shows that it was this entry and not one that stood there before.
        host.Click(last);
        await host.StepUntilAsync(() => app.CurrentScreen == "QuizSubmissionScreen", what: "the leaderboard of the last entry");
        Assert.Contains("/api/quiz/get-submissions/139", app.Requests);
        Assert.Equal(["Ádám|3 pont"], app.LeaderboardRows());
    }
}
