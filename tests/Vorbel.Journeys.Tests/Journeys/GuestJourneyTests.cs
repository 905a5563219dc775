/*
 * Plays the guest's path in one session: set-up, the first quiz question, leaving at the second,
 * and a return to the login form. The expected titles, answers and points are read from the
 * server's database at the start, so the test follows the stored quiz and not fixed texts. The
 * number of runs is also taken then and compared after leaving, to show that an abandoned quiz
 * adds none. The last step relies on the set-up finished earlier in the same session, which makes
 * the guest button skip it.
 */
using System.Globalization;
using Vorbel.Journeys.Tests.Harness;
using Xunit.Abstractions;

namespace Vorbel.Journeys.Tests.Journeys;

/// <summary>A child plays as a guest: name and age, the guest quiz without the camera view, leaving it, and back to the start.</summary>
public class GuestJourneyTests(ITestOutputHelper log)
{
    private const string GuestName = "Bogi";

    [Fact]
    public async Task Guest_set_up_then_the_guest_quiz_then_leaving_it_and_back_to_the_login_form()
    {
        await using var app = await AppSession.StartAsync("guest");
        var db = new ServerDatabase(app.DatabaseFile);
        var questions = QuizSteps.Questions(db, Demo.ActiveQuiz);
        // Taken before anything is played, so runs already in the database do not disturb the
        // later comparison.
        var runsBefore = db.Count("SELECT count(*) FROM runs");
        await Steps.LeaveTutorialAsync(app);
        await app.ClickAsync("LoginScreen/GuestQuizButton");
        var s = await app.WaitForSceneAsync("GuestQuizSetupScene");
        s = await app.WaitForVisibleAsync("GuestSetupScreen/GuestNameField");
        // The badge shows a question mark until an age is chosen; the tap on Age9 below must turn
        // it into 9.
        Assert.Equal("?", s.Get("GuestSetupScreen/KidAgeBadge/KidAgeText").Text);
        await app.ShotAsync("60-guest-setup-hu");

        // Without a name the set-up does not go on.
        await app.ClickAsync("GuestSetupScreen/GuestSetupContinueButton");
        // The scene is expected not to change, so there is no new state to wait for. The window is
        // left to settle and then checked to be still on the set-up.
        s = await app.SettleAsync();
        log.WriteLine("continue without a name: " + s.Dump());
        Assert.Equal("GuestQuizSetupScene", s.Scene);
        Assert.True(s.ModalOpen("InfoModal"), "Nothing told the child that the name is missing.");
        log.WriteLine("notice: " + string.Join(" | ", s.Under("InfoModal").Where(o => o.Text is { Length: > 0 }).Select(o => o.Text)));
        {
            await app.ShotAsync("61-guest-setup-missing-hu");
            await app.ClickAsync("InfoModal/Panel/InfoButton");
            // The form is filled in only after the notice has gone, so that the typing goes to the
            // name field and not to an open modal.
            await app.WaitAsync(st => st.Modals.Count == 0, "the notice to close");
        }

        await app.TypeIntoAsync("GuestSetupScreen/GuestNameField", GuestName);
        await app.ClickAsync("GuestSetupScreen/Ages/Age9");
        s = await app.WaitAsync(st => st.Find("GuestSetupScreen/KidAgeBadge/KidAgeText")?.Text == "9", "the chosen age");
        await app.ShotAsync("62-guest-setup-filled-hu");
        await app.ClickAsync("GuestSetupScreen/GuestSetupContinueButton");
        s = await app.WaitForSceneAsync("GuestQuizScene");
        s = await app.WaitForVisibleAsync("QuizMainScreen/QuizEntryNameField");
        // The name typed in the set-up must arrive in the quiz's entry form without being typed
        // again.
        Assert.Equal(GuestName, s.Get("QuizMainScreen/QuizEntryNameField").Text);
        await app.ShotAsync("63-guest-quiz-entry-hu");
        // Records that the set-up is done; the end of the test checks the effect, when the guest
        // button leads straight to the quiz.
        Assert.Equal(1, Steps.PreferenceInt(app, "guest_quiz_setup"));
        // A development run (--dev) keeps its usage events to itself: the age report leaves no trace.
        Assert.Empty(Directory.GetFiles(app.DataRoot, "*.jsonl", SearchOption.AllDirectories));

        s = await QuizSteps.EnterAsync(app, Demo.ActiveQuiz, null);
        Assert.Equal(GuestName, s.Get("BeginQuizScreen/QuizInfoCard/PlayerNameText").Text);
        await app.ShotAsync("64-guest-quiz-begin-hu");
        await app.ClickAsync("BeginQuizScreen/StartQuizButton");

        // One question, answered right; its summary has no camera view.
        s = await QuizSteps.WaitForQuestionAsync(app, 1, questions.Count);
        // Questions are numbered from 1 on the screen but from 0 in the list, so question 1 is
        // questions[0].
        Assert.Equal(questions[0].Title, s.Get("MainQuizScreen/QuestionCard/QuestionTitleText").Text);
        await QuizSteps.AnswerAsync(app, s, questions[0].CorrectAnswer);
        await app.ShotAsync("65-guest-quiz-answered-hu");
        await app.ClickAsync("MainQuizScreen/ContinueButton");
        // The button must be usable and not merely present, because it is clicked below to go on.
        s = await app.WaitAsync(st => st.Find("QuestionSummaryScreen/RatingCard/NextQuestionButton") is { Interactable: true }, "the question's summary");
        Assert.DoesNotContain(s.Objects, o => o.Kind == "viewport");
        // The badge need only contain the number, so a sign or a word beside it is accepted: 10
        // points match "+10".
        Assert.Contains(questions[0].Points.ToString(CultureInfo.InvariantCulture), s.Get("QuestionSummaryScreen/Header/PointsBadge/EarnedPointsText").Text, StringComparison.Ordinal);
        await app.ShotAsync("66-guest-question-summary-hu");
        await app.ClickAsync("QuestionSummaryScreen/RatingCard/NextQuestionButton");

        // Leaving in the middle asks first; "yes" goes back to the entry form and posts nothing.
        s = await QuizSteps.WaitForQuestionAsync(app, 2, questions.Count);
        await app.ClickAsync("MainQuizScreen/ExitQuizButton");
        s = await app.WaitAsync(st => st.ModalOpen("ChooserModal"), "the question whether to leave");
        log.WriteLine("leave? " + string.Join(" | ", s.Under("ChooserModal").Where(o => o.Text is { Length: > 0 }).Select(o => o.Text)));
        await app.ShotAsync("67-guest-quiz-leave-hu");
        await app.ClickAsync("ChooserModal/Panel/ConfirmButton");
        s = await app.WaitForVisibleAsync("QuizMainScreen/GuestBackButton");
        // Counted after the entry form is back, when leaving is complete. The total must equal the
        // one taken at the start.
        Assert.Equal(runsBefore, db.Count("SELECT count(*) FROM runs"));

        await app.ClickAsync("QuizMainScreen/GuestBackButton");
        s = await app.WaitForSceneAsync("LoginScene");
        await app.WaitForVisibleAsync("LoginScreen/GuestQuizButton");

        // The set-up is done once: the guest button now opens the guest quiz at once.
        await app.ClickAsync("LoginScreen/GuestQuizButton");
        // Waits for the quiz scene itself, with no set-up form filled in on the way.
        s = await app.WaitForSceneAsync("GuestQuizScene");
        Assert.Equal(0, s.ErrorCount);
    }
}
