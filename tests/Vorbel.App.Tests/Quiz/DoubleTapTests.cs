using System.Numerics;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;
using Vorbel.Engine.Testing;

namespace Vorbel.App.Tests.Quiz;

/// <summary>
/// Taps that come too fast for the screens: "Tovább" after an answer and the next screen's
/// "Következő kérdés" sit in the same place, so a double tap must not skip the question summary.
/// A screen takes no presses during its opening animation, and a press that began before a screen
/// switch clicks nothing when it is released. Presses go straight to the input system here, in the
/// middle of the animations (the host's own clicks wait for a screen to open, as a pupil would).
/// </summary>
[Collection(AppRuns.Name)]
public sealed class DoubleTapTests(QuizServerFixture server) : IClassFixture<QuizServerFixture>
{
    private static Vector2 Centre(HeadlessHost host, string path)
    {
        UiLayout.Compute(host.ActiveScene!, host.CanvasSize);
        var r = host.Get(path).WorldRect;
        return new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
    }

    private async Task<QuizDriver> AnsweredFirstQuestionAsync(AppTestHost app)
    {
        var quiz = await MainQuizSession.OpenAsync(server, app);
        await quiz.EnterAsync("1002", "Dupla Dóri");
        quiz.StartFirstQuestion();
        quiz.Press(1);
        Assert.Equal("MainQuizScreen", quiz.CurrentScreen);
        return quiz;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(10)]
    public async Task A_double_tap_on_Tovabb_shows_the_question_summary_and_does_not_skip_it(int framesBetweenTaps)
    {
        using var app = new AppTestHost();
        var quiz = await AnsweredFirstQuestionAsync(app);
        var host = quiz.Host;
        var tovabb = Centre(host, QuizDriver.Question + "ContinueButton");
        // The summary's "Következő kérdés" lies under the same spot.
        Assert.True(host.Get(QuizDriver.Between + "RatingCard/NextQuestionButton").WorldRect.Contains(tovabb));

        host.Run(() => host.Input.Click(tovabb));
        host.Step(framesBetweenTaps);
        host.Run(() => host.Input.Click(tovabb));
        host.StepSeconds(0.5);

        Assert.Equal("QuestionSummaryScreen", quiz.CurrentScreen);
        // Once the summary has opened, a tap there goes on as usual.
        host.Run(() => host.Input.Click(Centre(host, QuizDriver.Between + "RatingCard/NextQuestionButton")));
        host.StepSeconds(0.5);
        Assert.Equal("MainQuizScreen", quiz.CurrentScreen);
        Assert.Equal("2 / 6", host.Text(QuizDriver.Question + "QuestionNumberText"));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public async Task A_press_that_began_before_a_screen_switch_clicks_nothing_when_released()
    {
        using var app = new AppTestHost();
        var quiz = await MainQuizSession.OpenAsync(server, app);
        var host = quiz.Host;
        host.Run(() => quiz.UI.SwitchScreen("HomeScreen"));
        host.StepSeconds(0.5);
        var start = Centre(host, "HomeQuizButton");

        // The finger goes down on "Kvíz indítása"; meanwhile the screens change (away and back) before it lifts.
        host.Run(() => host.Input.PointerDown(start));
        Assert.True(host.Get<Button>("HomeQuizButton").Pressed);
        host.Run(() => quiz.UI.SwitchScreen("ProfileScreen"));
        host.StepSeconds(0.5);
        host.Run(() => quiz.UI.SwitchScreen("HomeScreen"));
        host.StepSeconds(0.5);
        host.Run(() => host.Input.PointerUp(start));
        host.StepSeconds(0.5);

        Assert.Equal("HomeScreen", quiz.CurrentScreen);
        Assert.False(host.Get<Button>("HomeQuizButton").Pressed);

        // A press made after the switch works as ever.
        host.Run(() => host.Input.Click(start));
        host.StepSeconds(0.5);
        Assert.Equal("QuizMainScreen", quiz.CurrentScreen);
    }
}
