/*
 * Drives whole quizzes through the app's main scene, each test with a fresh AppTestHost and a
 * MainQuizSession over the one server the class shares. Each question follows the same path: wait
 * for the cover, press an answer or let the time run out, continue to the screen between
 * questions, then go on to the next. What the app collected is read from QuestionController, and
 * what was stored is read back from the server. Stored runs outlive a test, so each test plays
 * under its own pupil name, and the record counts filter by quiz and name.
 */
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;

namespace Vorbel.App.Tests.Quiz;

/// <summary>Whole quizzes in the main scene against the reference server: playing, posting, leaving and rating.</summary>
[Collection(AppRuns.Name)]
public sealed class QuizJourneyTests(QuizServerFixture server) : IClassFixture<QuizServerFixture>
{
    /// <summary>What the pupil does on one question of quiz 1001, and what must come of it.</summary>
    private sealed record Step(string Action, int AnswerIndex, int FramesAfterStart, int Points, string? Time);

    // Quiz 1001 "Testek és formák": limits 20, 20, 30, 30, 20, 20, 20, 30 s; points 10, 10, 20, 20, 5, 10, 5, 20.
    // Frames are 1/60 s; the time is the whole seconds left at the last countdown step before the press.
    private static readonly Step[] Plan =
    [
        new("correct", 1, 150, 10, "17"),   // 2.5 s into 20 s
        new("wrong", 0, 60, 0, "19"),       // 1 s into 20 s
        new("timeout", -1, 0, 0, null),     // 30 s run out: no record
        new("correct", 1, 330, 20, "24"),   // 5.5 s into 30 s
        new("correct", 2, 30, 5, "19"),     // the second of two correct answers, 0.5 s into 20 s
        new("wrong", 2, 1194, 0, "0"),      // 19.9 s into 20 s: the last second shows 0
        new("timeout", -1, 0, 0, null),
        new("correct", 1, 600, 20, "20"),   // 10 s into 30 s
    ];

    /// <summary>
    /// Plays one round per Plan entry, so Plan must match quiz 1001 in order and length. Each round
    /// checks colours, points and the screen between questions; the end compares the app's records
    /// with those the server stored.
    /// </summary>
    [Fact]
    public async Task A_whole_quiz_with_right_wrong_and_timed_out_answers_posts_one_record_per_answer()
    {
        using var app = new AppTestHost();
        var quiz = await MainQuizSession.OpenAsync(server, app);
        // The spaces around the name are deliberate: the start card, the app's records and the
        // server must all keep them, and the server lookup compares the name exactly.
        const string name = "  Kis Peti ";
        await quiz.EnterAsync("1001", name);

        Assert.Equal("BeginQuizScreen", quiz.CurrentScreen);
        Assert.Empty(quiz.OpenWindows);
        Assert.Equal("1001", quiz.Host.Text(QuizDriver.Begin + "QuizInfoCard/QuizIdText"));
        Assert.Equal("100", quiz.Host.Text(QuizDriver.Begin + "QuizInfoCard/QuizSumPointsText"));
        Assert.Equal(name, quiz.Host.Text(QuizDriver.Begin + "QuizInfoCard/PlayerNameText"));

        // The controller is kept for the whole test, and the expected colours are read from it, so
        // a changed palette does not break the checks.
        var engine = quiz.Host.Get<QuestionController>("[Controllers]/QuestionController");
        var colors = engine._UIColors!;
        var questions = engine._QuizDataClass!.questions;
        Assert.Equal(8, questions.Count);
        // The quiz's models came from the collection "mat_all_new" onto the stage, one per question.
        var target = quiz.Host.Get("ImageTarget");
        // Compared in order as well as by name, since the model check between questions depends on
        // the children starting in question order.
        Assert.Equal(questions.Select(q => q.prefab), target.Children.Select(c => c.Name));
        quiz.Host.Run(() => target.GetComponent<ImageTargetTracking>()!.ReportStatus(TrackingStatus.Tracked));

        quiz.Click(QuizDriver.Begin + "StartQuizButton");
        // Errors are turned into text so that a failure prints what went wrong.
        Assert.Empty(quiz.Host.Errors.Select(e => e.ToString()));
        Assert.Equal("MainQuizScreen", quiz.CurrentScreen);
        var total = 0;
        for (var i = 0; i < Plan.Length; i++)
        {
            var step = Plan[i];
            var question = questions[i];
            Assert.Equal($"{i + 1} / 8", quiz.Host.Text(QuizDriver.Question + "QuestionNumberText"));
            Assert.Equal(question.questionTitle, quiz.Host.Text(QuizDriver.Question + "QuestionCard/QuestionTitleText"));
            // The frames of a Plan step are counted from the moment this returns, so any frames
            // added between here and the press would shift the expected time.
            quiz.WaitForCover();
            if (step.Action == "timeout")
            {
                // 30 * 62 is 1860 frames, or 31 s at 60 a second, which leaves a second to spare
                // even on the 30 s question.
                quiz.StepUntil(() => quiz.OpenWindows.Count > 0, 30 * 62, "the time-out");
                quiz.CloseNotice("Lejárt az idő!", "Figyelj arra, hogy még időben válaszolj a kérdésre!");
                // A time-out must still reveal the right answers, although no button was pressed.
                Assert.All(question.answers!.Select((a, k) => (a, k)).Where(x => x.a.correct),
                    x => Assert.Equal(colors.goodAnswerQuizButtonColor, quiz.Answer(x.k).BackgroundColor));
            }
            else
            {
                quiz.Frames(step.FramesAfterStart);
                quiz.Press(step.AnswerIndex);
                // Checks the Plan against the quiz data, so an edited quiz fails here and not
                // later at the points.
                Assert.Equal(step.Action == "correct", question.answers![step.AnswerIndex].correct);
                var pressedColor = step.Action == "correct" ? colors.goodAnswerQuizButtonColor : colors.badAnswerQuizButtonColor;
                Assert.Equal(pressedColor, quiz.Answer(step.AnswerIndex).BackgroundColor);
                // Right answers light up even when not pressed. Question 5 has two of them: index
                // 2 is pressed, and the other must turn the same colour.
                for (var k = 0; k < question.answers.Count; k++)
                    if (question.answers[k].correct) Assert.Equal(colors.goodAnswerQuizButtonColor, quiz.Answer(k).BackgroundColor);
                // After a press all four buttons are locked, so a second press cannot change the
                // answer.
                Assert.All(Enumerable.Range(0, 4), k => Assert.False(quiz.Answer(k).Interactable));
            }
            total += step.Points;
            // Points are booked before the pupil continues. The total runs 10, 10, 10, 30, 35, 35,
            // 35, 55.
            Assert.Equal(total, engine._QuizController!.AllQuizPoints);

            quiz.Continue();
            Assert.Equal("QuestionSummaryScreen", quiz.CurrentScreen);
            Assert.Equal(question.questionTitle, quiz.Host.Text(QuizDriver.Between + "Header/SummaryQuestionTitle"));
            Assert.Equal($"+{step.Points} pont", quiz.Host.Text(QuizDriver.Between + "Header/PointsBadge/EarnedPointsText"));
            // The question's model is the one shown on the picture.
            Assert.Equal(question.prefab, target.GetChild(0).Name);
            // The children began in question order, so for question 3 to be child 0 and the only
            // active one, the models of questions 1 and 2 must have left the front.
            Assert.Equal([question.prefab], target.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
            quiz.Next();
        }

        // Gives the fade to the summary time to end before the opacities are read.
        quiz.Host.StepSeconds(0.4);
        Assert.Equal("QuizSummaryScreen", quiz.CurrentScreen);
        Assert.Equal("55 pont", quiz.Host.Text(QuizDriver.End + "TotalCard/TotalPointsText"));
        // The summary is the screen on top once its fade has run; the last question does not come back over it.
        Assert.Equal(1f, quiz.Host.Get(QuizDriver.Screens + "QuizSummaryScreen").Opacity);
        Assert.Equal(0f, quiz.Host.Get(QuizDriver.Screens + "MainQuizScreen").Opacity);

        // Time-outs leave no record, so record and question positions drift apart. The Plan index
        // is kept with each step: indexes 0, 1, 3, 4, 5 and 7 give six records.
        var answered = Plan.Select((s, i) => (s, i)).Where(x => x.s.Action != "timeout").ToList();
        var records = engine._QuizResultDataClass!.quizResult;
        Assert.Equal(answered.Select(x => (questions[x.i].id, questions[x.i].answers![x.s.AnswerIndex].id, x.s.Points.ToString(System.Globalization.CultureInfo.InvariantCulture), x.s.Time, 1001, name)),
            records.Select(r => (r.questionId, r.answerId, r.points!, r.time, r.quizId, r.username!)));

        // Polls until the server returns at least one record under the name, stepping frames
        // meanwhile so the post can finish. The comparison below therefore needs the records of a
        // run to become readable together.
        var mine = await server.WaitForRunAsync(quiz.Host, 1001, name);
        Assert.Equal(answered.Select(x => (x.s.Points.ToString(System.Globalization.CultureInfo.InvariantCulture), x.s.Time)), mine.Select(s => (s.points!, s.time)));
        // The records of one run share one token.
        Assert.Single(mine.Select(s => s.token).Distinct());

        // Opening the summary again (here by hand) does not post the same quiz a second time.
        quiz.Click(QuizDriver.End + "QuizDoneButton");
        quiz.Host.Run(() => quiz.UI.SwitchScreen("QuizSummaryScreen"));
        Assert.Equal("55 pont", quiz.Host.Text(QuizDriver.End + "TotalCard/TotalPointsText"));
        // RecordsOfAsync lets requests in flight land before it counts, so a second post would
        // show up as 12 records instead of 6.
        Assert.Equal(answered.Count, await server.RecordsOfAsync(quiz.Host, 1001, name));
        Assert.Empty(quiz.Host.Errors);
    }

    [Fact]
    public async Task Leaving_mid_quiz_asks_first_stops_the_countdown_and_posts_nothing()
    {
        using var app = new AppTestHost();
        var quiz = await MainQuizSession.OpenAsync(server, app);
        const string name = "Elmenő Ede";
        await quiz.EnterAsync("1002", name);
        quiz.Click(QuizDriver.Begin + "StartQuizButton");
        // One answer is recorded before leaving, so there is a result that could wrongly be
        // posted.
        quiz.AnswerAndMoveOn(1);
        quiz.WaitForCover();
        quiz.Frames(120);
        // 120 frames are 2 s, so 18 of the 20 seconds are left.
        Assert.Equal("18'", quiz.Timer);

        quiz.Host.Click(QuizDriver.Question + "ExitQuizButton");
        Assert.Equal(["ChooserModal"], quiz.OpenWindows);
        Assert.Equal(("Biztosan ki akarsz lépni?", "Az összes eddigi eredményed el fog veszni!"), quiz.Notice(QuizDriver.Chooser));
        quiz.Host.Click(QuizDriver.Chooser + "/Panel/CancelButton");
        Assert.Empty(quiz.OpenWindows);
        Assert.Equal("MainQuizScreen", quiz.CurrentScreen);
        quiz.Frames(60);
        // 120 and 60 frames make 3 s in all, hence 17. A countdown restarted by the cancelled
        // dialog would show 19.
        Assert.Equal("17'", quiz.Timer);

        quiz.Click(QuizDriver.Question + "ExitQuizButton");
        quiz.Click(QuizDriver.Chooser + "/Panel/ConfirmButton");
        Assert.Equal("QuizMainScreen", quiz.CurrentScreen);
        Assert.Empty(quiz.OpenWindows);
        var shownWhenLeft = quiz.Timer;
        // Well past the question's 20 seconds: no time-out comes, the countdown was stopped.
        quiz.Host.StepSeconds(30);
        Assert.Empty(quiz.OpenWindows);
        Assert.Equal(shownWhenLeft, quiz.Timer);
        Assert.Equal(0, await server.RecordsOfAsync(quiz.Host, 1002, name));
        // The answer is still in the app's list, so the zero on the server means it was not sent,
        // not that there was nothing to send.
        Assert.Single(quiz.Host.Get<QuestionController>("[Controllers]/QuestionController")._QuizResultDataClass!.quizResult);
        Assert.Empty(quiz.Host.Errors);
    }

    [Fact]
    public async Task Questions_and_the_quiz_are_rated_once_and_a_refused_rating_can_be_tried_again()
    {
        using var app = new AppTestHost();
        var quiz = await MainQuizSession.OpenAsync(server, app);
        const string name = "Értékelő Emma";
        await quiz.EnterAsync("1002", name);
        quiz.Click(QuizDriver.Begin + "StartQuizButton");

        quiz.WaitForCover();
        // The first two questions are played step by step because rating needs the screen between
        // questions, which AnswerAndMoveOn passes by.
        quiz.Press(0);
        quiz.Continue();
        await quiz.RateAsync(QuizDriver.Between + "RatingCard/LikeQuestionButton");
        quiz.CloseNotice("Köszönjük az értékelésed!", "Örülünk, hogy tetszett a kérdés!");
        // A like also uses up the dislike: both buttons share one rating per question. The notice
        // is expected without waiting for the server.
        quiz.Host.Click(QuizDriver.Between + "RatingCard/DislikeQuestionButton");
        quiz.CloseNotice("Már értékeltél!", "Egy kérdést csak egyszer tudsz értékelni.");
        quiz.Next();

        // The next question may be rated again.
        quiz.WaitForCover();
        quiz.Press(0);
        quiz.Continue();
        await quiz.RateAsync(QuizDriver.Between + "RatingCard/DislikeQuestionButton");
        quiz.CloseNotice("Köszönjük az értékelésed!", "Sajnáljuk, hogy nem tetszett a kérdés.");
        quiz.Next();
        // Quiz 1002 has six questions; indexes 2 to 5 are the ones left.
        for (var i = 2; i < 6; i++) quiz.AnswerAndMoveOn();
        quiz.Settle();
        Assert.Equal("QuizSummaryScreen", quiz.CurrentScreen);

        await quiz.RateAsync(QuizDriver.End + "DislikeQuizButton");
        quiz.CloseNotice("Köszönjük az értékelésed!", "Sajnáljuk, hogy nem tetszett a kvíz.");
        quiz.Host.Click(QuizDriver.End + "LikeQuizButton");
        quiz.CloseNotice("Már értékeltél!", "Egy kvízt csak egyszer tudsz értékelni.");

        // The same name plays again: the app lets it rate, the server refuses, nothing is shown, and
        // since the refusal set no flag the next press asks the server again instead of refusing.
        quiz.Click(QuizDriver.End + "QuizDoneButton");
        // Entering again must clear the rating state of the first run, or the press below would
        // bring the notice that the quiz is already rated.
        await quiz.EnterAsync("1002", name);
        quiz.Click(QuizDriver.Begin + "StartQuizButton");
        for (var i = 0; i < 6; i++) quiz.AnswerAndMoveOn();
        quiz.Settle();
        Assert.Equal("QuizSummaryScreen", quiz.CurrentScreen);
        quiz.Host.Click(QuizDriver.End + "LikeQuizButton");
        await quiz.Host.SettleAsync(500);
        Assert.Empty(quiz.OpenWindows);
        // Had the refused like set the flag, this press would open that notice; no window shows
        // that it did not.
        quiz.Host.Click(QuizDriver.End + "DislikeQuizButton");
        await quiz.Host.SettleAsync(500);
        Assert.Empty(quiz.OpenWindows);
        Assert.False(quiz.Host.Get<QuizController>("[Controllers]/QuizController").isRated);
        Assert.Empty(quiz.Host.Errors);
    }
}
