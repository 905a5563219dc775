/*
 * Drives the history and leaderboard screens against the reference server with its seeded data.
 * Each test starts its own ResultsApp, with its own server and temporary database, so runs played
 * in one test do not show up in another. The usual path is to play runs through a separate client,
 * open the main scene and its history, then tap an entry or type a quiz number and step the host
 * until a screen or notice appears. Runs have to be played before the history is opened, because
 * the list is fetched at that moment. The request log shows which server calls a tap or a typed
 * number caused.
 */
using System.Globalization;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;

namespace Vorbel.App.Tests.Results;

/// <summary>The history and the leaderboard against the reference server, as a pupil uses them.</summary>
[Collection(AppRuns.Name)]
public class ResultsJourneyTests
{
    // Quiz 1000 is closed; its fourteen seeded runs in run order, with their totals (question points 10, 10, 20, 10, 20).
    private static readonly string[] Contest1000Board =
    [
        "Anna|70 pont",
        "Csenge|60 pont", "Emma|60 pont", "Hanna|60 pont",
        "Bence|50 pont", "Dani|50 pont", "Demo|50 pont",
        "Feri|40 pont",
        "Jani|30 pont", "Kata|30 pont",
        "Demo|20 pont", "Gabi|20 pont", "Levi|20 pont",
        "Ivett|10 pont",
    ];

    [Fact]
    public async Task The_history_lists_one_entry_per_run_with_its_total_and_date_newest_first()
    {
        await using var app = await ResultsApp.WithReferenceServerAsync();
        // The order of these two calls matters: 1002 is played last, so it has to be the top row.
        var shapes = await app.PlayAsync(1001, "Demo", correct: 6);
        var maths = await app.PlayAsync(1002, "Demo", correct: 3);
        var played = DateTime.UtcNow;
        app.OpenMainScene();

        // Dates are written in the current culture, so it is fixed while the history loads and put
        // back even if loading fails, to keep it out of the rest of the test.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("hu-HU");
        try { await app.OpenHistoryAsync(); }
        finally { CultureInfo.CurrentCulture = previous; }

        Assert.Empty(app.Host.Errors);
        Assert.Empty(app.Host.OpenWindows());
        var rows = app.HistoryRows();
        Assert.Equal(4, rows.Count);
        // The two runs just played, newest first, then the pupil's two seeded runs of the contest.
        Assert.Equal(["Gyors fejszámolás", "1002", maths + " pont"], rows[0][..3]);
        Assert.Equal(["Testek és formák", "1001", shapes + " pont"], rows[1][..3]);
        Assert.Equal(["Őszi geometria verseny", "1000", "50 pont", "2025.10.28. 16:40:05", "Matematika"], rows[2]);
        Assert.Equal(["Őszi geometria verseny", "1000", "20 pont", "2025.10.15. 09:20:17", "Matematika"], rows[3]);
        // The rows above were compared with what PlayAsync added up; these fixed totals make sure
        // that sum is itself the expected one.
        Assert.Equal(25, maths);
        Assert.Equal(75, shapes);
        foreach (var row in rows[..2])
        {
            // The shown time is compared with the UTC clock without conversion, so an entry
            // shifted to another zone's local time would fall outside the two minutes either way.
            var shown = DateTime.ParseExact(row[3], "yyyy.MM.dd. HH:mm:ss", CultureInfo.InvariantCulture);
            Assert.InRange(shown, played.AddMinutes(-2), played.AddMinutes(2));
            Assert.Equal("Matematika", row[4]);
        }
    }

    [Fact]
    public async Task Tapping_a_closed_quiz_shows_its_leaderboard_best_first_with_ties_in_run_order()
    {
        await using var app = await ResultsApp.WithReferenceServerAsync();
        app.OpenMainScene();
        await app.OpenHistoryAsync();
        // No run is played in this test, so the newest entry is one of the pupil's two seeded
        // runs, both of quiz 1000. The label check guards that assumption before the tap.
        var contest = app.HistoryHolder.GetChild(0);
        Assert.Equal("1000", ResultsApp.Label(contest, "MiddleHorizontalPanel/quiz_history_quizid"));

        app.Host.Click(contest);
        // Checked before any waiting, since the progress window closes once the answers are in.
        Assert.True(app.IsShown("ProgressModal"));
        await app.Host.StepUntilAsync(() => app.CurrentScreen == "QuizSubmissionScreen", what: "the leaderboard");
        app.Host.StepSeconds(0.3);

        Assert.Empty(app.Host.Errors);
        Assert.Empty(app.Host.OpenWindows());
        Assert.Equal(Contest1000Board, app.LeaderboardRows());
        Assert.Contains("/api/quiz/is-active-quiz/1000", app.Requests);
        Assert.Contains("/api/quiz/get-submissions/1000", app.Requests);

        // The rank shows on each row, equal totals sharing it; the pupil's own runs (known by their run tokens) stand out.
        var styles = app.LeaderboardHolder.Children.Select(c => c.GetComponent<LeaderboardRowStyle>()!).ToList();
        // A rank is one more than the number of runs with a higher total, so ties leave gaps:
        // after one run at 70 and three at 60 the next rank is 5.
        Assert.Equal([1, 2, 2, 2, 5, 5, 5, 8, 9, 9, 11, 11, 11, 14], styles.Select(s => s.Rank));
        Assert.Equal(["1", "2", "2", "2", "5"], styles.Take(5).Select(s => s.placeText!.Text));
        // The pupil's two runs have 50 and 20 points, and so stand among the ties at ranks 5 and
        // 11.
        Assert.Equal([5, 11], styles.Where(s => s.IsOwn).Select(s => s.Rank));
        Assert.Equal(ResultsStyle.Gold, styles[0].badge!.Color);
        Assert.All(styles.Skip(1).Take(3), s => Assert.Equal(ResultsStyle.Silver, s.badge!.Color));
        // Row 4 is the first one after the three silver rows; it has rank 5, so no bronze is given
        // on this board.
        Assert.Equal(ResultsStyle.PlainRank, styles[4].badge!.Color);
    }

    [Theory]
    [InlineData("langHun", "Kvíz száma: 1000")]
    [InlineData("langEng", "Quiz number: 1000")]
    public async Task The_leaderboard_names_its_quiz_and_its_number_and_the_number_field_takes_digits_only(string language, string number)
    {
        await using var app = await ResultsApp.WithReferenceServerAsync();
        app.OpenMainScene();
        // The language is changed in the scene that is already open, so the texts written
        // afterwards have to follow it.
        app.Host.Run(() => app.Host.Get<LanguageHandler>("[Controllers]/LanguageHandler").LoadLanguageFromJson(language));
        await app.OpenHistoryAsync();
        app.Host.Click(app.HistoryHolder.GetChild(0));
        await app.Host.StepUntilAsync(() => app.CurrentScreen == "QuizSubmissionScreen", what: "the leaderboard");
        app.Host.StepSeconds(0.3);
        Assert.Equal("Őszi geometria verseny", app.Host.Get<Label>("LeaderboardQuizTitle").Text);
        Assert.Equal(number, app.Host.Get<Label>("LeaderboardQuizNumber").Text);

        // Typed by hand: only the digits reach the field, and the board of that number comes.
        app.Host.Type("QuizIdField", "1x0 0-0");
        Assert.Equal("1000", app.Host.Get<InputField>("QuizIdField").Text);
        // The board already shows this number from the tap on the entry; without clearing the
        // label the wait below would end at once and prove nothing about the typed number.
        app.Host.Run(() => app.Host.Get<Label>("LeaderboardQuizNumber").Text = "");
        app.Host.Click("ShowLeaderboardButton");
        await app.Host.StepUntilAsync(() => app.Host.Get<Label>("LeaderboardQuizNumber").Text == number, what: "the typed quiz's board");
        Assert.Equal(Contest1000Board.Length, app.LeaderboardRows().Count);
    }

    [Fact]
    public async Task Tapping_a_quiz_that_is_still_active_is_refused_and_its_button_leads_back_to_the_history()
    {
        await using var app = await ResultsApp.WithReferenceServerAsync();
        // This run puts the active quiz 1001 at the top of the history, above the two seeded runs.
        await app.PlayAsync(1001, "Demo", correct: 2);
        app.OpenMainScene();
        await app.OpenHistoryAsync();
        var active = app.HistoryHolder.GetChild(0);
        Assert.Equal("1001", ResultsApp.Label(active, "MiddleHorizontalPanel/quiz_history_quizid"));

        app.Host.Click(active);
        await app.WaitForNoticeAsync("the refusal");
        Assert.Equal(("Ez a kvíz még aktív!", "Csak a már lezárt kvíz eredményeit tudod megnézni."), app.Notice());
        // Only the notice may be open: the progress window has to be closed by the time the
        // refusal shows.
        Assert.Single(app.Host.OpenWindows());
        app.Host.Click("InfoButton");
        app.Host.Step();
        Assert.Empty(app.Host.OpenWindows());
        Assert.Equal("QuizHistoryScreen", app.CurrentScreen);

        // From the leaderboard screen the same refusal's button goes back to the history.
        app.Host.Run(() => app.UI.SwitchScreen("QuizSubmissionScreen"));
        // The entry is not on screen now, so its handler is called directly instead of through a
        // click.
        app.Host.Run(() => active.GetComponent<QuizHistoryClick>()!.GetQuizSubmissions());
        await app.WaitForNoticeAsync("the second refusal");
        app.Host.StepSeconds(0.3);
        app.Host.Click("InfoButton");
        app.Host.Step();
        Assert.Equal("QuizHistoryScreen", app.CurrentScreen);
        // Opening the history fetches it again; then nothing is left on screen.
        await app.Host.StepUntilAsync(() => app.Host.OpenWindows().Count == 0, what: "the history to load again");
        // One played run and two seeded ones. The second fetch has to replace the old entries; if
        // it added to them there would be six.
        Assert.Equal(3, app.HistoryRows().Count);

        // A tap on an entry stops at the active check, so the submissions are not requested even
        // after two refusals.
        Assert.DoesNotContain(app.Requests, r => r.StartsWith("/api/quiz/get-submissions/", StringComparison.Ordinal));
        Assert.Empty(app.LeaderboardRows());
        Assert.Empty(app.Host.Errors);
    }

    [Theory]
    [InlineData("424242", "Nincs ilyen kvíz azonosító!", "Biztosan jól adtad meg?")]
    [InlineData("1002", "Nincs ilyen kvíz azonosító!", "Biztosan jól adtad meg?")] // active, nobody played it yet
    [InlineData("1001", "Ez a kvíz még aktív!", "Csak a már lezárt kvíz eredményeit tudod megnézni.")] // active, with a run
    public async Task A_typed_quiz_number_without_a_leaderboard_to_show_gets_a_notice_and_keeps_the_board(string typed, string title, string body)
    {
        await using var app = await ResultsApp.WithReferenceServerAsync();
        // Gives active quiz 1001 a run while 1002 stays without one; that difference decides which
        // of the two notices each number gets.
        await app.PlayAsync(1001, "Demo", correct: 8);
        var host = app.OpenMainScene();
        host.Run(() => app.UI.SwitchScreen("QuizSubmissionScreen"));
        host.StepSeconds(0.3);

        // The first board is opened with Enter and the next number is sent with the button, so
        // both ways of submitting the field are used.
        host.Type("QuizIdField", "1000");
        host.Key(Key.Enter);
        await host.StepUntilAsync(() => app.LeaderboardRows().Count == 14 && host.OpenWindows().Count == 0, what: "the board of 1000");
        Assert.Equal(Contest1000Board, app.LeaderboardRows());

        host.Type("QuizIdField", typed);
        host.Click("ShowLeaderboardButton");
        await app.WaitForNoticeAsync("the notice");
        Assert.Equal((title, body), app.Notice());
        // Unlike a tap on a history entry, a typed number does ask for the submissions, even when
        // the quiz turns out to be active or unknown.
        Assert.Contains("/api/quiz/get-submissions/" + typed, app.Requests);
        host.Click("InfoButton");
        host.StepSeconds(0.3);

        Assert.Empty(host.OpenWindows());
        Assert.Equal("QuizSubmissionScreen", app.CurrentScreen);
        // The refused number must leave the rows of quiz 1000 as they were, not an empty board.
        Assert.Equal(Contest1000Board, app.LeaderboardRows());
        Assert.Empty(host.Errors);
    }
}
