/*
 * Logs in as the demo pupil and checks two lists in the app window against rows that the test
 * selects itself from the server's database. One test walks through both in order: the pupil's
 * history first, then the leaderboard opened from a button on the history screen. Totals are
 * summed from each run's records and compared as text such as "30 pont". At the end the number of
 * the active quiz is tried, which must bring a notice in place of a leaderboard.
 */
using System.Globalization;
using Vorbel.Journeys.Tests.Harness;
using Xunit.Abstractions;

namespace Vorbel.Journeys.Tests.Journeys;

/// <summary>The demo pupil's own quiz history, and the leaderboard of the closed quiz, checked against the server's database.</summary>
public class ResultsJourneyTests(ITestOutputHelper log)
{
    [Fact]
    public async Task History_lists_the_pupils_runs_and_the_closed_quiz_shows_its_leaderboard_in_order()
    {
        await using var app = await AppSession.StartAsync("results");
        var db = new ServerDatabase(app.DatabaseFile);
        await Steps.LeaveTutorialAsync(app);
        await Steps.LogInAsync(app, Demo.Email, Demo.Password);
        await app.WaitForSceneAsync("MainScene");

        // History: one entry per run of the pupil, with the run's total.
        await app.ClickAsync("BottomMenu/Results");
        // The wait ends at the first entry; the state is then read again once settled, so that the
        // count below covers the whole list.
        var s = await app.WaitAsync(st => st.Under("quizHistoryHolder").Any(o => o.Name == "quiz_history_points"), "the history entries");
        s = await app.SettleAsync();
        var shownPoints = s.Under("quizHistoryHolder").Where(o => o.Name == "quiz_history_points").Select(o => o.Text).ToList();
        var runs = db.Rows("""
            SELECT r.quiz_id, (SELECT sum(points) FROM run_records rr WHERE rr.run_id = r.id)
            FROM runs r JOIN users u ON u.id = r.user_id WHERE u.email = $e
            """, ("$e", Demo.Email));
        log.WriteLine("history shows " + string.Join(", ", shownPoints) + "; database has " + string.Join(", ", runs.Select(r => $"{r[0]}:{r[1]}")));
        Assert.Equal(runs.Count, shownPoints.Count);
        // The query has no ORDER BY, so both sides are sorted as text and only the totals are
        // compared, repeated ones included. Totals 5 and 30 become "30 pont", "5 pont" on both
        // sides.
        Assert.Equal(runs.Select(r => $"{r[1]} pont").Order(StringComparer.Ordinal), shownPoints.Order(StringComparer.Ordinal));
        // Holds only while all stored runs of the pupil belong to quiz 1000.
        Assert.All(s.Under("quizHistoryHolder").Where(o => o.Name == "quiz_history_quizid"), o => Assert.Equal("1000", o.Text));
        Assert.True(s.Shows("Őszi geometria verseny"));
        await app.ShotAsync("40-history-hu");

        // The leaderboard of the closed quiz, by its number.
        await app.ClickAsync("QuizHistoryScreen/LeaderboardButton");
        await app.TypeIntoAsync("QuizSubmissionScreen/QuizIdField", Demo.ClosedQuiz.ToString(CultureInfo.InvariantCulture));
        await app.ClickAsync("QuizSubmissionScreen/ShowLeaderboardButton");
        s = await app.WaitAsync(st => st.Under("quizSubmissionHolder").Any(o => o.Name == "quiz_submission_name"), "the leaderboard entries");
        s = await app.SettleAsync();
        // The order the screen must follow: highest total first, and among equal totals the run
        // with the lower id.
        var expected = db.Rows("""
            SELECT r.username, (SELECT sum(points) FROM run_records rr WHERE rr.run_id = r.id) AS total
            FROM runs r WHERE r.quiz_id = $q ORDER BY total DESC, r.id
            """, ("$q", Demo.ClosedQuiz)).Select(r => ((string)r[0]!, $"{r[1]} pont")).ToList();
        var names = s.Under("quizSubmissionHolder").Where(o => o.Name == "quiz_submission_name").Select(o => o.Text!).ToList();
        var points = s.Under("quizSubmissionHolder").Where(o => o.Name == "quiz_submission_points").Select(o => o.Text!).ToList();
        log.WriteLine("leaderboard shows " + string.Join(", ", names.Zip(points)));
        Assert.True(names.Count >= 3, "Fewer than three leaderboard entries are visible.");
        // Only the entries in view are compared, from the top. The names and points in view may
        // differ in number, so both sides are cut to the shorter: 4 names and 3 points compare the
        // first 3 pairs.
        Assert.Equal(expected.Take(Math.Min(names.Count, points.Count)), names.Zip(points).Take(Math.Min(names.Count, points.Count)));
        Assert.Equal("1", s.Under("quizSubmissionHolder").First(o => o.Name == "RankText").Text);
        await app.ShotAsync("41-leaderboard-hu");

        // Scrolling with the wheel brings the pupil's own entry into view.
        var list = s.Get("QuizSubmissionScreen/QuizSubmissionList");
        // The wheel is turned once, by -6, over the list's centre. The wait after it only polls,
        // so this one turn must be enough to reach the pupil's row.
        await app.WheelAsync(list.Centre, -6);
        s = await app.WaitAsync(st => st.Under("quizSubmissionHolder").Any(o => o.Name == "quiz_submission_name" && o.Text == "Demo"),
            "the pupil's own entry after scrolling");
        await app.ShotAsync("42-leaderboard-scrolled-hu");

        // The active quiz has no leaderboard yet.
        await app.ClickAsync("QuizSubmissionScreen/QuizIdField");
        // Selects the closed quiz's number so that typing replaces it; otherwise the new digits
        // would join the old ones.
        await app.KeyAsync("ctrl+a");
        await app.TypeAsync(Demo.ActiveQuiz.ToString(CultureInfo.InvariantCulture));
        await app.ClickAsync("QuizSubmissionScreen/ShowLeaderboardButton");
        // Either a notice or the disappearance of the pupil's row ends the wait; which answer came
        // is asserted on the settled state.
        s = await app.WaitAsync(st => st.Modals.Count > 0 || !st.Under("quizSubmissionHolder").Any(o => o.Text == "Demo"), "an answer for the active quiz");
        s = await app.SettleAsync();
        log.WriteLine("active quiz: " + s.Dump());
        await app.ShotAsync("43-leaderboard-active-quiz-hu");
        // The server keeps the leaderboard of a running quiz closed; the pupil is told the number has no leaderboard.
        Assert.True(s.Shows("Nincs ilyen kvíz azonosító!"), s.Dump());
        Assert.Equal(0, s.ErrorCount);
        await app.ClickAsync("InfoModal/Panel/InfoButton");
        s = await app.WaitAsync(st => st.Modals.Count == 0, "the notice to close");
        // Closing the notice must leave the typed number in the field.
        Assert.Equal("1001", s.Get("QuizSubmissionScreen/QuizIdField").Text);
    }
}
