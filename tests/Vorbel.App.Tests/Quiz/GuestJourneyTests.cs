/*
 * Runs one test host from scene 0 through the guest set-up and a complete quiz against the
 * fixture's server, then back to scene 0. Each scene gets its own QuizDriver over the same host,
 * and every step leans on what the one before left behind: the typed name, the set-up flag, the
 * finished run. The right answers and the expected total are read from the controller's loaded
 * questions, so they follow whatever the server holds for quiz 1002.
 */
using System.Text.Json;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;

namespace Vorbel.App.Tests.Quiz;

/// <summary>A guest from the login scene through the set-up (scene 4) and a whole quiz in the guest quiz scene (scene 5).</summary>
[Collection(AppRuns.Name)]
public sealed class GuestJourneyTests(QuizServerFixture server) : IClassFixture<QuizServerFixture>
{
    [Fact]
    public async Task A_guest_sets_up_once_plays_a_quiz_without_models_and_finds_the_way_back()
    {
        using var app = new AppTestHost(developmentRun: false);
        server.UseThisServer(app);
        var host = app.Load(0);
        host.Click("GuestQuizButton");
        host.Step();
        Assert.Equal(4, host.ActiveScene!.BuildIndex);

        var setup = new QuizDriver(app);
        setup.Settle();
        const string screen = QuizDriver.Screens + "GuestSetupScreen/";
        setup.Click(screen + "GuestSetupContinueButton");
        setup.CloseNotice("Add meg a neved!", "Kérlek adj meg egy nevet amivel játszani szeretnél.");
        host.Type(screen + "GuestNameField", "Vendég Vili");
        setup.Click(screen + "GuestSetupContinueButton");
        setup.CloseNotice("Hány éves vagy?", "Kérlek válaszd ki, hány éves vagy.");
        setup.Click(screen + "Ages/Age9");
        Assert.Equal("9", host.Text(screen + "KidAgeBadge/KidAgeText"));
        // Name and age are both filled in, yet the flag is still up; it drops only with the press
        // on the continue button that follows.
        Assert.True(host.RunResult(PrefsController.ShowGuestQuizSetup));
        host.Click(screen + "GuestSetupContinueButton");
        host.Step();

        Assert.Equal(5, host.ActiveScene!.BuildIndex);
        Assert.False(host.RunResult(PrefsController.ShowGuestQuizSetup));
        // The log holds one JSON document per line, so each line is parsed alone.
        var events = File.ReadAllLines(Path.Combine(app.DataPath, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var age = Assert.Single(events, e => e.GetProperty("name").GetString() == "guest_setup");
        Assert.Equal("9", age.GetProperty("parameters").GetProperty("kid_age").GetString());

        var quiz = new QuizDriver(app);
        quiz.Settle();
        Assert.Equal("Vendég Vili", host.Text(QuizDriver.Entry + "QuizEntryNameField"));
        Assert.Null(host.ActiveScene.FindComponent<ArViewport>(includeInactive: true));
        await quiz.EnterAsync("1002", "Vendég Vili");
        Assert.Equal("BeginQuizScreen", quiz.CurrentScreen);
        Assert.Empty(quiz.OpenWindows);
        // No model collection was fetched for the guest.
        Assert.False(Directory.Exists(Path.Combine(app.DataPath, "AssetData")) && Directory.EnumerateFiles(Path.Combine(app.DataPath, "AssetData")).Any());

        var engine = host.Get<GuestQuestionController>("[Controllers]/GuestQuestionController");
        var questions = engine._QuizDataClass!.questions;
        quiz.Click(QuizDriver.Begin + "StartQuizButton");
        var expected = 0;
        foreach (var question in questions)
        {
            // The position in the answer list doubles as the button's name: a right second answer
            // gives 1 and presses "Answers/1". With no right answer this is -1, and no such button
            // is expected.
            var right = question.answers!.FindIndex(a => a.correct);
            quiz.WaitForCover();
            quiz.Press(right);
            quiz.Continue();
            Assert.Equal(question.questionTitle, host.Text(QuizDriver.Between + "Header/SummaryQuestionTitle"));
            // Every answer given is right, so the total is the plain sum; points that are not a
            // whole number would throw here.
            expected += int.Parse(question.points!, System.Globalization.CultureInfo.InvariantCulture);
            quiz.Next();
        }
        quiz.Settle();
        Assert.Equal("QuizSummaryScreen", quiz.CurrentScreen);
        Assert.Equal(expected + " pont", host.Text(QuizDriver.End + "TotalCard/TotalPointsText"));
        // The run reaches the server asynchronously, so it is awaited before its records are
        // compared with the questions, in order.
        var mine = await server.WaitForRunAsync(host, 1002, "Vendég Vili");
        Assert.Equal(questions.Select(q => q.points), mine.Select(r => r.points));

        quiz.Click(QuizDriver.End + "QuizDoneButton");
        Assert.Equal("QuizMainScreen", quiz.CurrentScreen);
        host.Click(QuizDriver.Entry + "GuestBackButton");
        host.Step();
        Assert.Equal(0, host.ActiveScene!.BuildIndex);
        // The set-up is done: the guest button now opens the guest quiz at once.
        host.StepSeconds(0.3);
        host.Click("GuestQuizButton");
        host.Step();
        Assert.Equal(5, host.ActiveScene!.BuildIndex);
        Assert.Empty(host.Errors);
    }
}
