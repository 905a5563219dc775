/*
 * Plays a whole quiz in the real app with right answers and kills the server while the last
 * question is on screen, so the result has nowhere to go. The summary must still show the full
 * score without a notice or a logged error, and the app must lead back to its home screen. The
 * server's database supplies the questions and the run counts, taken before the quiz and again
 * after the server's restart, to prove that no result was stored.
 */
using System.Globalization;
using Vorbel.Journeys.Tests.Harness;
using Xunit.Abstractions;

namespace Vorbel.Journeys.Tests.Faults;

/// <summary>The server goes away in the middle of a quiz: the pupil finishes it, the result post fails silently, the app goes on.</summary>
public class QuizFaultTests(ITestOutputHelper log)
{
    private const int Quiz = 1002;

    [Fact]
    public async Task Server_stopped_before_the_last_answer_the_summary_still_shows_and_the_app_goes_on()
    {
        await using var server = await ServerProcess.StartAsync("fault-quiz");
        var db = new ServerDatabase(server.DatabaseFile);
        var questions = QuizSteps.Questions(db, Quiz);
        var runsBefore = db.Count("SELECT count(*) FROM runs WHERE quiz_id = $q", ("$q", Quiz));
        await using var app = await AppSession.StartAsync("fault-quiz", new AppStart { Arguments = ["--backend", ServerProcess.Host] });
        await Steps.LeaveTutorialAsync(app);
        await Steps.LogInAsync(app, Demo.Email, Demo.Password);
        await app.WaitForSceneAsync("MainScene");
        await app.ClickAsync("BottomMenu/Quiz");
        await QuizSteps.EnterAsync(app, Quiz, "Demo");
        await app.ClickAsync("BeginQuizScreen/StartQuizButton");

        var expected = 0;
        for (var i = 0; i < questions.Count; i++)
        {
            var s = await QuizSteps.WaitForQuestionAsync(app, i + 1, questions.Count);
            // Killed only once the last question is showing, so everything before it ran with a
            // live server and only the end of the quiz goes without.
            if (i == questions.Count - 1) await server.KillAsync();
            await QuizSteps.AnswerAsync(app, s, questions[i].CorrectAnswer);
            // Every answer given is the correct one, so the expected total is simply the sum of
            // the questions' points.
            expected += questions[i].Points;
            await app.ClickAsync("MainQuizScreen/ContinueButton");
            // The button must be interactable, not merely present, before it is clicked; a click
            // too early could leave the loop waiting for a question that does not come.
            await app.WaitAsync(st => st.Find("QuestionSummaryScreen/RatingCard/NextQuestionButton") is { Interactable: true }, "the question's summary");
            await app.ClickAsync("QuestionSummaryScreen/RatingCard/NextQuestionButton");
        }

        var end = await app.WaitForVisibleAsync("QuizSummaryScreen/TotalCard/TotalPointsText");
        end = await app.SettleAsync(600);
        log.WriteLine(end.Dump());
        Assert.StartsWith(expected.ToString(CultureInfo.InvariantCulture), end.Get("QuizSummaryScreen/TotalCard/TotalPointsText").Text, StringComparison.Ordinal);
        // The failed post says nothing and stops nothing.
        Assert.Empty(end.Modals);
        Assert.Equal(0, end.ErrorCount);
        await app.ShotAsync("92-fault-quiz-server-gone-hu");
        await app.ClickAsync("QuizSummaryScreen/QuizDoneButton");
        var entry = await app.WaitForVisibleAsync("QuizMainScreen/QuizEntryIdField");
        Assert.Equal("MainScene", entry.Scene);
        await app.ClickAsync("BottomMenu/Home");
        await app.WaitForVisibleAsync("HomeScreen/home_title_text");

        // On disk: the server kept every earlier run and got none for this quiz.
        await server.StartAgainAsync();
        Assert.Equal(runsBefore, db.Count("SELECT count(*) FROM runs WHERE quiz_id = $q", ("$q", Quiz)));
        // Guards the comparison above: with an emptied runs table, an unchanged count of zero
        // would prove nothing about the data being kept.
        Assert.True(db.Count("SELECT count(*) FROM runs") > 0);
    }
}
