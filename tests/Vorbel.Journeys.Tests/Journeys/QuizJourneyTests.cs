/*
 * Plays a whole quiz in the real app window as the demo pupil and compares what the screens show
 * with rows read straight from the server's database. The question list is read before play and
 * steers the loop: it gives the expected texts, the answer to press and the running score. Each
 * wait returns a fresh UI state in s, which the assertions after it read. After the summary,
 * WaitForRunAsync polls the database for the new run, whose stored points must equal the score
 * kept by the loop. A short second play in English follows.
 */
using System.Globalization;
using Vorbel.Journeys.Tests.Harness;
using Xunit.Abstractions;

namespace Vorbel.Journeys.Tests.Journeys;

/// <summary>The demo pupil plays the active quiz to its summary, rates a question and the quiz; the run lands on the server.</summary>
public class QuizJourneyTests(ITestOutputHelper log)
{
    /// <summary>
    /// One-based number of the question answered wrongly on purpose, so it is compared with i + 1.
    /// The quiz needs at least three questions for the wrong-answer path to be taken.
    /// </summary>
    private const int WrongAt = 3;

    [Fact]
    public async Task Play_the_active_quiz_to_its_summary_rate_it_and_find_the_run_on_the_server()
    {
        await using var app = await AppSession.StartAsync("quiz");
        var db = new ServerDatabase(app.DatabaseFile);
        var questions = QuizSteps.Questions(db, Demo.ActiveQuiz);
        Assert.NotEmpty(questions);
        // Counted before play, because WaitForRunAsync recognises the new run by this number
        // growing; runs already stored for the quiz must not satisfy it.
        var runsBefore = db.Count("SELECT count(*) FROM runs WHERE quiz_id = $q", ("$q", Demo.ActiveQuiz));
        await Steps.LeaveTutorialAsync(app);
        await Steps.LogInAsync(app, Demo.Email, Demo.Password);
        await app.WaitForSceneAsync("MainScene");

        await app.ClickAsync("BottomMenu/Quiz");
        await app.WaitForVisibleAsync("QuizMainScreen/QuizEntryIdField");
        await app.ShotAsync("50-quiz-entry-hu");
        var s = await QuizSteps.EnterAsync(app, Demo.ActiveQuiz, "Demo");
        Assert.Equal("1001", s.Get("BeginQuizScreen/QuizInfoCard/QuizIdText").Text);
        // The card shows the bare sum of all questions' points, so it is compared as exact text.
        Assert.Equal(questions.Sum(q => q.Points).ToString(CultureInfo.InvariantCulture), s.Get("BeginQuizScreen/QuizInfoCard/QuizSumPointsText").Text);
        Assert.Equal("Demo", s.Get("BeginQuizScreen/QuizInfoCard/PlayerNameText").Text);
        await app.ShotAsync("51-quiz-begin-hu");

        await app.ClickAsync("BeginQuizScreen/StartQuizButton");
        // The cover comes before the first question, so its text and picture are taken here,
        // before the loop starts to wait for that question.
        s = await app.WaitForVisibleAsync("MainQuizScreen/AnswerCover/CoverNumber/AnswerCoverTimer");
        Assert.True(s.Shows("Készülj!"));
        await app.ShotAsync("52-quiz-cover-hu");

        // Grows only by the points of questions answered right. With questions worth 10, 5 and 20
        // and the third one missed, it ends at 15.
        var expected = 0;
        for (var i = 0; i < questions.Count; i++)
        {
            var q = questions[i];
            // The screen numbers questions from 1, the list from 0, hence i + 1.
            s = await QuizSteps.WaitForQuestionAsync(app, i + 1, questions.Count);
            Assert.Equal(q.Title, s.Get("MainQuizScreen/QuestionCard/QuestionTitleText").Text);
            // Compares in sequence: the buttons must stand in the same order as the answers read
            // from the database. The path filter leaves out the other buttons of the screen, such
            // as Continue.
            Assert.Equal(q.Answers.Select(a => a.Text), s.Objects.Where(o => o.Kind == "button" && o.Path.Contains("/MainQuizScreen/Answers/", StringComparison.Ordinal)).Select(o => o.Text!));
            if (i == 0) await app.ShotAsync("53-quiz-question-hu");
            // False only for i = 2, the third question; this one flag picks the answer to press,
            // the score and the points expected on the summary.
            var right = i + 1 != WrongAt;
            await QuizSteps.AnswerAsync(app, s, right ? q.CorrectAnswer : q.WrongAnswer);
            if (right) expected += q.Points;
            // A fresh state is needed: the old s still describes the buttons as they were before
            // the press.
            s = await app.SettleAsync();
            // Locked after the answer.
            Assert.All(s.Objects.Where(o => o.Kind == "button" && o.Path.Contains("/MainQuizScreen/Answers/", StringComparison.Ordinal)),
                o => Assert.False(o.Interactable, "An answer stayed pressable after the answer."));
            if (i == 0) await app.ShotAsync("54-quiz-answered-hu");
            if (!right) await app.ShotAsync("56-quiz-wrong-answer-hu");

            await app.ClickAsync("MainQuizScreen/ContinueButton");
            // The pattern does not match null, so the wait also covers the time before the summary
            // exists. The button must be usable, as it is pressed at the end of this pass.
            s = await app.WaitAsync(st => st.Find("QuestionSummaryScreen/RatingCard/NextQuestionButton") is { Interactable: true }, "the question's summary");
            var earned = s.Get("QuestionSummaryScreen/Header/PointsBadge/EarnedPointsText").Text ?? "";
            log.WriteLine($"question {i + 1}: earned \"{earned}\" ({(right ? "right" : "wrong")})");
            // The badge only has to contain the number, so other text may stand around it; a wrong
            // answer must show 0.
            Assert.Contains((right ? q.Points : 0).ToString(CultureInfo.InvariantCulture), earned, StringComparison.Ordinal);
            Assert.Equal(q.Title, s.Get("QuestionSummaryScreen/Header/SummaryQuestionTitle").Text);
            // The question's model stands on the picture in the camera view.
            var model = q.Model;
            // Matches a mesh whose path has a segment starting with the model's name. It is waited
            // for, as the model may appear later than the summary's texts.
            s = await app.WaitAsync(st => st.Objects.Any(o => o.Kind == "mesh" && o.Path.Contains("/" + model, StringComparison.Ordinal)),
                $"the model \"{model}\" on the question's summary");
            // Liking is tried on the first question only; the later passes go straight on to the
            // next question.
            if (i == 0)
            {
                await app.ShotAsync("55-question-summary-hu");
                await app.ClickAsync("QuestionSummaryScreen/RatingCard/LikeQuestionButton");
                // The lambda ignores the UI state and uses the app's wait loop to poll the
                // database. Exactly one row is expected from all users together, so the question
                // must have no rating beforehand.
                await app.WaitAsync(_ => db.Count("SELECT count(*) FROM ratings WHERE kind = 'question' AND target_id = $id", ("$id", q.Id)) == 1,
                    "the question's like on the server");
                s = await app.WaitAsync(st => st.ModalOpen("InfoModal"), "the thank-you notice");
                log.WriteLine("after the like: " + string.Join(" | ", s.Under("InfoModal").Where(o => o.Text is { Length: > 0 }).Select(o => o.Text)));
                await app.ShotAsync("55-question-liked-hu");
                await app.ClickAsync("InfoModal/Panel/InfoButton");
                // The notice has to be gone before the next button under it is pressed.
                await app.WaitAsync(st => st.Modals.Count == 0, "the notice to close");
            }
            // After the last question this same button leads to the quiz summary, which is awaited
            // below the loop.
            await app.ClickAsync("QuestionSummaryScreen/RatingCard/NextQuestionButton");
        }

        s = await app.WaitForVisibleAsync("QuizSummaryScreen/TotalCard/TotalPointsText");
        s = await app.SettleAsync();
        var total = s.Get("QuizSummaryScreen/TotalCard/TotalPointsText").Text ?? "";
        log.WriteLine($"total shown \"{total}\", expected {expected}");
        // Only the start is compared, so text may follow the number.
        Assert.StartsWith(expected.ToString(CultureInfo.InvariantCulture), total, StringComparison.Ordinal);
        await app.ShotAsync("57-quiz-summary-hu");

        // The answers reached the server as one run of the pupil with one record per answered question.
        var run = await WaitForRunAsync(app, db, runsBefore);
        // The row holds run id, record count, sum of points and username, in that order. Convert
        // accepts whichever integer type the database returns.
        Assert.Equal(questions.Count, Convert.ToInt32(run[1], CultureInfo.InvariantCulture));
        Assert.Equal(expected, Convert.ToInt32(run[2], CultureInfo.InvariantCulture));
        Assert.Equal("Demo", run[3]);

        await app.ClickAsync("QuizSummaryScreen/LikeQuizButton");
        // A like is stored with value 1, and the row counted here must be the only one for this
        // quiz.
        await app.WaitAsync(_ => db.Count("SELECT count(*) FROM ratings WHERE kind = 'quiz' AND target_id = $q AND value = 1", ("$q", Demo.ActiveQuiz)) == 1,
            "the quiz's like on the server");
        s = await app.WaitAsync(st => st.ModalOpen("InfoModal"), "the thank-you notice");
        log.WriteLine("after the quiz like: " + string.Join(" | ", s.Under("InfoModal").Where(o => o.Text is { Length: > 0 }).Select(o => o.Text)));
        await app.ShotAsync("58-quiz-rated-hu");
        await app.ClickAsync("InfoModal/Panel/InfoButton");
        s = await app.WaitAsync(st => st.Modals.Count == 0, "the notice to close");
        // Rated once: the other button no longer reaches the server.
        if (s.Find("QuizSummaryScreen/DislikeQuizButton") is { Interactable: true })
        {
            await app.ClickAsync("QuizSummaryScreen/DislikeQuizButton");
            s = await app.WaitAsync(st => st.ModalOpen("InfoModal"), "an answer to the second rating");
            log.WriteLine("after the second rating: " + string.Join(" | ", s.Under("InfoModal").Where(o => o.Text is { Length: > 0 }).Select(o => o.Text)));
            await app.ClickAsync("InfoModal/Panel/InfoButton");
            await app.WaitAsync(st => st.Modals.Count == 0, "the notice to close");
        }
        // Checked on both paths, whether the dislike button was unusable or was pressed and
        // answered with a notice. No row with value -1 may exist.
        Assert.Equal(0, db.Count("SELECT count(*) FROM ratings WHERE kind = 'quiz' AND target_id = $q AND value = -1", ("$q", Demo.ActiveQuiz)));

        await app.ClickAsync("QuizSummaryScreen/QuizDoneButton");
        await app.WaitForVisibleAsync("QuizMainScreen/QuizEntryIdField");
        Assert.Equal(0, app.State.ErrorCount);

        // The key quiz screens once more in English.
        await app.ClickAsync("BottomMenu/Profile");
        await app.ClickAsync("ProfileScreen/LanguageSwitch/LangEngButton");
        // Either sign is enough: a quiz menu label that is no longer "Kvíz", or a home title
        // starting with "Hi". A missing or empty label does not count as translated.
        await app.WaitAsync(st => st.Find("BottomMenu/Quiz/menu_quiz_text") is { Text: not "Kvíz" and { Length: > 0 } } || st.Find("HomeScreen/home_title_text")?.Text?.StartsWith("Hi", StringComparison.Ordinal) == true,
            "the main scene in English");
        await app.ClickAsync("BottomMenu/Quiz");
        await app.WaitForVisibleAsync("QuizMainScreen/QuizEntryIdField");
        await app.ShotAsync("50-quiz-entry-en");
        // The same quiz is entered a second time. This play stops at the first question's summary,
        // and the run count is not looked at again.
        s = await QuizSteps.EnterAsync(app, Demo.ActiveQuiz, "Demo");
        await app.ShotAsync("51-quiz-begin-en");
        await app.ClickAsync("BeginQuizScreen/StartQuizButton");
        s = await QuizSteps.WaitForQuestionAsync(app, 1, questions.Count);
        await app.ShotAsync("53-quiz-question-en");
        await QuizSteps.AnswerAsync(app, s, questions[0].CorrectAnswer);
        await app.ClickAsync("MainQuizScreen/ContinueButton");
        await app.WaitForVisibleAsync("QuestionSummaryScreen/RatingCard/NextQuestionButton");
        await app.ShotAsync("55-question-summary-en");
    }

    /// <summary>
    /// Returns the demo pupil's newest run of the active quiz. The wait is needed because the run
    /// may reach the server after the summary is drawn. It counts runs of all users, while the
    /// query filters by email, so Single throws if the new run belongs to somebody else.
    /// </summary>
    private static async Task<object?[]> WaitForRunAsync(AppSession app, ServerDatabase db, long before)
    {
        await app.WaitAsync(_ => db.Count("SELECT count(*) FROM runs WHERE quiz_id = $q", ("$q", Demo.ActiveQuiz)) > before, "the run on the server");
        // Points are summed from the run's records, and the highest id stands for the latest run.
        return db.Rows("""
            SELECT r.id, r.record_count, (SELECT sum(points) FROM run_records rr WHERE rr.run_id = r.id), r.username
            FROM runs r JOIN users u ON u.id = r.user_id WHERE r.quiz_id = $q AND u.email = $e ORDER BY r.id DESC LIMIT 1
            """, ("$q", Demo.ActiveQuiz), ("$e", Demo.Email)).Single();
    }
}
