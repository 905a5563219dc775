using Vorbel.App.Tests.Backend;
using Vorbel.App.Tests.TestSupport;
using Vorbel.RESTFull;

namespace Vorbel.App.Tests.Quiz;

/// <summary>
/// The cover and the question countdown, stepped frame by frame (1/60 s) with the hand-driven clock
/// and stopwatch, on the question screen of the guest quiz scene. Frame numbers count from the frame
/// in which the cover's 0 started the question's countdown; each frame moves the stopwatch by
/// 1/60 s truncated to whole ticks (166 666 ticks).
/// </summary>
[Collection(AppRuns.Name)]
public sealed class QuestionCountdownTests : IDisposable
{
    private readonly AppTestHost _app;
    private readonly QuizDriver _quiz;
    private readonly GuestQuizController _flow;

    public QuestionCountdownTests()
    {
        // Nothing here talks to a backend; should anything try, it meets a closed port.
        _app = new AppTestHost(backend: new RESTClientOptions { ApiBaseAddress = ClosedPort.BaseAddress(), BundleBaseAddress = ClosedPort.BaseAddress() });
        _quiz = GuestQuizSession.Open(_app);
        _flow = _quiz.Host.Get<GuestQuizController>("[Controllers]/GuestQuizController");
    }

    public void Dispose()
    {
        _app.Dispose();
    }

    /// <summary>Starts a one-question quiz with the given time limit text and three answers, the second one correct.</summary>
    private void OpenQuestion(string time)
    {
        var json = $$"""
            [{"id": 5, "customId": {"id": 90}, "questionTitle": "Mennyi 2 + 2?", "time": "{{time}}", "points": "10",
              "answers": [{"id": 51, "answer": "3", "correct": false}, {"id": 52, "answer": "4", "correct": true}, {"id": 53, "answer": "5", "correct": false}]}]
            """;
        _quiz.Host.Run(() =>
        {
            _flow.SetQuizData(json);
            _flow._QuizDataClass!.Username = "Óra";
            _quiz.UI.SwitchScreen("MainQuizScreen");
        });
    }

    private List<QuizResultDataClass.QuestionResult> Records => _flow._QuizResultDataClass!.quizResult;

    [Fact]
    public void The_cover_counts_3_2_1_0_a_second_apart_and_takes_every_press_until_its_0()
    {
        OpenQuestion("30");
        Assert.True(_quiz.Cover.ActiveSelf);
        Assert.Equal("3", _quiz.CoverTimer);
        Assert.Equal("30'", _quiz.Timer);
        Assert.Equal("1 / 1", _quiz.Host.Text(QuizDriver.Question + "QuestionNumberText"));
        Assert.Equal("90", _quiz.Host.Text(QuizDriver.Question + "QuizIdText"));
        Assert.True(_quiz.Answer(2).SceneObject.ActiveSelf);
        Assert.False(_quiz.Answer(3).SceneObject.ActiveSelf);

        var changes = new List<(int Frame, string Shown, bool Covered)>();
        for (var frame = 1; frame <= 200; frame++)
        {
            var before = _quiz.CoverTimer;
            if (frame % 30 == 0 && _quiz.Cover.ActiveSelf) _quiz.Press(1);
            _quiz.Frames(1);
            if (_quiz.CoverTimer != before) changes.Add((frame, _quiz.CoverTimer, _quiz.Cover.ActiveSelf));
        }

        Assert.Equal([(60, "2", true), (120, "1", true), (180, "0", false)], changes);
        // The presses made while the cover was up reached no answer button.
        Assert.Empty(Records);
        Assert.True(_quiz.Answer(1).Interactable);
        Assert.False(_quiz.Host.Get(QuizDriver.Question + "ContinueButton").ActiveSelf);
        // The question's countdown started with the 0: twenty frames on, it shows 29'.
        Assert.Equal("29'", _quiz.Timer);
    }

    [Theory]
    [InlineData("30", 0, "30")]
    [InlineData("30", 1, "29")]
    [InlineData("30", 330, "24")]    // answered 5.5 s after the countdown started
    [InlineData("20", 1194, "0")]    // 19.9 s: the last second reads 0
    [InlineData("20", 1201, "0")]    // the frame that reads the limit; the time-out would come on the next one
    public void An_answer_records_the_whole_seconds_left_at_the_last_step(string limit, int frames, string expected)
    {
        OpenQuestion(limit);
        _quiz.WaitForCover();
        _quiz.Frames(frames);
        Assert.Equal(expected + "'", _quiz.Timer);
        _quiz.Press(1);
        var record = Assert.Single(Records);
        Assert.Equal((52, "10", 5, 90, expected, "Óra"), (record.answerId, record.points, record.questionId, record.quizId, record.time, record.username));
        // The countdown stopped with the answer.
        _quiz.Frames(120);
        Assert.Equal(expected + "'", _quiz.Timer);
        Assert.Empty(_quiz.OpenWindows);
    }

    [Theory]
    [InlineData("0", 0)]       // a limit of 0 runs out in the countdown's first step
    // A frame moves the stopwatch by 166 666 ticks: 1 s is first read on frame 61, 10 s on 601, 30 s on 1801.
    [InlineData("1", 62)]
    [InlineData("10", 602)]
    [InlineData("30", 1802)]
    public void Time_runs_out_on_the_frame_after_the_one_that_read_the_limit(string limit, int expiryFrame)
    {
        OpenQuestion(limit);
        _quiz.WaitForCover();
        if (expiryFrame > 0)
        {
            _quiz.Frames(expiryFrame - 1);
            Assert.Equal("0'", _quiz.Timer);
            Assert.Empty(_quiz.OpenWindows);
            _quiz.Frames(1);
        }
        _quiz.CloseNotice("Lejárt az idő!", "Figyelj arra, hogy még időben válaszolj a kérdésre!");
        Assert.Empty(Records);
        Assert.False(_quiz.Answer(1).Interactable);
        var good = _flow._GuestQuestionController!._UIColors!.goodAnswerQuizButtonColor;
        Assert.Equal(good, _quiz.Answer(1).BackgroundColor);
        // The locked answers keep their colours at full strength: the fill over the dimmed button shows it.
        var fill = _quiz.Answer(1).SceneObject.FindChild("Fill")!;
        Assert.True(fill.ActiveSelf);
        Assert.Equal(good, fill.GetComponent<Vorbel.Engine.Panel>()!.Color);
        Assert.Equal("+0 pont", _quiz.Host.Text(QuizDriver.Between + "Header/PointsBadge/EarnedPointsText"));
        Assert.True(_quiz.Host.Get(QuizDriver.Question + "ContinueButton").ActiveSelf);
    }

    [Fact]
    public void A_frame_that_ends_seconds_past_the_limit_shows_and_records_0_not_a_negative_time()
    {
        OpenQuestion("5");
        _quiz.WaitForCover();
        _quiz.Frames(120);
        _quiz.Host.AdvanceStopwatchOnly(TimeSpan.FromSeconds(4.5));
        _quiz.Frames(1);
        Assert.Equal("0'", _quiz.Timer);
        _quiz.Press(1);
        Assert.Equal("0", Assert.Single(Records).time);
    }
}
