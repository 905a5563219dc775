using Vorbel.App.Tests.TestSupport;

namespace Vorbel.App.Tests.Quiz;

/// <summary>
/// The bottom menu while a quiz runs: it asks the exit question of "Kilépés" first, as on a question
/// so between questions; "Mégse" goes on with the quiz, "Igen" leaves it for the menu's screen with
/// the countdown stopped and nothing posted. Outside a running quiz the menu goes straight on.
/// </summary>
[Collection(AppRuns.Name)]
public sealed class QuizMenuTests(QuizServerFixture server) : IClassFixture<QuizServerFixture>
{
    private const string Menu = "Canvas/UI/BottomMenu/";

    [Theory]
    [InlineData("MainQuizScreen", "Home", "HomeScreen")]
    [InlineData("MainQuizScreen", "Results", "QuizHistoryScreen")]
    [InlineData("QuestionSummaryScreen", "Profile", "ProfileScreen")]
    [InlineData("MainQuizScreen", "Quiz", "QuizMainScreen")]
    public async Task The_menu_during_a_running_quiz_asks_the_exit_question_first(string during, string menu, string target)
    {
        using var app = new AppTestHost();
        var quiz = await MainQuizSession.OpenAsync(server, app);
        var name = "Menüző " + menu + during.Length;
        await quiz.EnterAsync("1002", name);
        quiz.Click(QuizDriver.Begin + "StartQuizButton");
        quiz.AnswerAndMoveOn(1);
        quiz.WaitForCover();
        if (during == "QuestionSummaryScreen")
        {
            quiz.Press(1);
            quiz.Continue();
        }
        else quiz.Frames(120);
        Assert.Equal(during, quiz.CurrentScreen);
        var timer = quiz.Timer;

        quiz.Host.Click(Menu + menu);
        quiz.Settle();
        Assert.Equal(["ChooserModal"], quiz.OpenWindows);
        Assert.Equal(("Biztosan ki akarsz lépni?", "Az összes eddigi eredményed el fog veszni!"), quiz.Notice(QuizDriver.Chooser));
        Assert.Equal(during, quiz.CurrentScreen);

        // "Mégse": the quiz goes on where it was.
        quiz.Click(QuizDriver.Chooser + "/Panel/CancelButton");
        Assert.Empty(quiz.OpenWindows);
        Assert.Equal(during, quiz.CurrentScreen);
        if (during == "MainQuizScreen")
        {
            quiz.Frames(60);
            Assert.NotEqual(timer, quiz.Timer);
        }

        // "Igen": off to the menu's screen; no time-out follows, nothing is posted.
        quiz.Host.Click(Menu + menu);
        quiz.Settle();
        quiz.Click(QuizDriver.Chooser + "/Panel/ConfirmButton");
        Assert.Equal(target, quiz.CurrentScreen);
        var shownWhenLeft = quiz.Timer;
        quiz.Host.StepSeconds(25);
        Assert.DoesNotContain("InfoModal", quiz.OpenWindows);
        Assert.Equal(shownWhenLeft, quiz.Timer);
        Assert.Equal(0, await server.RecordsOfAsync(quiz.Host, 1002, name));
        Assert.Empty(quiz.Host.Errors);
    }

    [Fact]
    public async Task Outside_a_running_quiz_the_menu_goes_straight_on()
    {
        using var app = new AppTestHost();
        var quiz = await MainQuizSession.OpenAsync(server, app);
        await quiz.EnterAsync("1002", "Nézelődő");
        Assert.Equal("BeginQuizScreen", quiz.CurrentScreen);

        quiz.Click(Menu + "Home");
        Assert.Equal("HomeScreen", quiz.CurrentScreen);
        Assert.Empty(quiz.OpenWindows);
        quiz.Click(Menu + "Quiz");
        Assert.Equal("QuizMainScreen", quiz.CurrentScreen);
        Assert.Empty(quiz.OpenWindows);
    }
}
