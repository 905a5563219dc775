using Vorbel.Analytics;
using Vorbel.Engine;
using Vorbel.Engine.Testing;
using Vorbel.RESTFull;
using Vorbel.Scenes;

namespace Vorbel.Journeys.Tests.Faults;

/// <summary>
/// A clock jump during a question. The desktop app has no way to move its clock from outside (its
/// countdown reads the engine's monotonic stopwatch, which a change of the wall clock does not
/// move), so this runs the guest quiz scene in the headless host and jumps its stopwatch by hand
/// with <see cref="HeadlessHost.AdvanceStopwatchOnly"/>, between two frames of a running question.
/// </summary>
public sealed class ClockJumpTests : IDisposable
{
    private const string Question = "Canvas/UI/Screens/MainQuizScreen/";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorbel-journeys", "clock-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public ClockJumpTests()
    {
        LanguageHandler.instance = null;
        AnalyitcsDataClass.analyitcsDataClass = new AnalyitcsDataClass.DataClass();
        // Nothing here needs a backend; should anything try, it meets a closed loopback port.
        var closed = "http://127.0.0.1:" + ClosedPort() + "/";
        var platform = new PlatformServices
        {
            IsDevelopmentRun = true,
            ConfigPath = Directory.CreateDirectory(Path.Combine(_root, "config")).FullName,
            PersistentDataPath = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName,
        };
        _host = new HeadlessHost(platform, new ResourceStore());
        RESTClient.SetDefaultOptions(_host, new RESTClientOptions { ApiBaseAddress = closed, BundleBaseAddress = closed + "assetbundles/" });
        AppScenes.RegisterAll(_host);
        _host.LoadSceneNow(GuestQuizScene.BuildIndex);
        _host.Step(2);
    }

    public void Dispose()
    {
        _host.Dispose();
        LanguageHandler.instance = null;
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private static int ClosedPort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>The time-out notice's title and body, as the pupil read them.</summary>
    private string TimeOutNotice { get; set; } = "";

    private GuestQuizController Flow => _host.Get<GuestQuizController>("[Controllers]/GuestQuizController");
    private string Timer => _host.Text(Question + "TimerBadge/QuestionTimerText");
    private Button Answer(int i) => _host.Get<Button>(Question + "Answers/" + i);

    /// <summary>A two-question quiz with a 20-second limit, opened on its question screen, the cover counted down.</summary>
    private void OpenRunningQuestion()
    {
        const string json = """
            [{"id": 5, "customId": {"id": 90}, "questionTitle": "Mennyi 2 + 2?", "time": "20", "points": "10",
              "answers": [{"id": 51, "answer": "3", "correct": false}, {"id": 52, "answer": "4", "correct": true}]},
             {"id": 6, "customId": {"id": 90}, "questionTitle": "Mennyi 3 + 3?", "time": "20", "points": "10",
              "answers": [{"id": 61, "answer": "6", "correct": true}, {"id": 62, "answer": "7", "correct": false}]}]
            """;
        _host.Run(() =>
        {
            Flow.SetQuizData(json);
            Flow._QuizDataClass!.Username = "Óra";
            _host.Get<UISystem>("Canvas/UI").SwitchScreen("MainQuizScreen");
        });
        // The 3-second cover (180 frames), then four and a half seconds of the question.
        _host.Step(180);
        Assert.False(_host.Get(Question + "AnswerCover").ActiveSelf);
        _host.StepSeconds(4.5);
        Assert.Equal("15'", Timer);
    }

    [Fact]
    public void A_jump_forward_of_an_hour_mid_question_ends_it_as_a_time_out_and_the_quiz_goes_on()
    {
        OpenRunningQuestion();
        var clockBefore = _host.Clock.PreciseTime;

        _host.AdvanceStopwatchOnly(TimeSpan.FromHours(1));
        _host.Step(3);

        // What the pupil sees: the countdown at 0 (never negative), the answers locked, the way on offered.
        Assert.Equal("0'", Timer);
        Assert.False(Answer(0).Interactable);
        Assert.False(Answer(1).Interactable);
        Assert.True(_host.Get(Question + "ContinueButton").ActiveSelf);
        // What is kept: a time-out records nothing, and the engine's own frame clock moved three frames only.
        Assert.Empty(Flow._QuizResultDataClass!.quizResult);
        Assert.InRange(_host.Clock.PreciseTime - clockBefore, 0, 0.1);
        Assert.Empty(_host.Errors);

        // The time-out notice tells the pupil; a press after the jump changes nothing.
        var notice = Assert.Single(_host.OpenWindows());
        Assert.Equal("InfoModal", notice.Name);
        TimeOutNotice = _host.Text("Canvas/UI/Modals/InfoModal/Panel/MainPanel/TitleText") + " / " + _host.Text("Canvas/UI/Modals/InfoModal/Panel/MainPanel/BodyText");
        _host.Run(() => Answer(1).Press());
        _host.Step(1);
        Assert.Empty(Flow._QuizResultDataClass!.quizResult);
        _host.Click("Canvas/UI/Modals/InfoModal/Panel/InfoButton");
        _host.StepSeconds(0.5);
        Assert.Empty(_host.OpenWindows());

        // The quiz goes on to the next question, whose countdown runs normally.
        _host.Click(Question + "ContinueButton");
        _host.StepSeconds(1);
        _host.Click("Canvas/UI/Screens/QuestionSummaryScreen/RatingCard/NextQuestionButton");
        _host.StepSeconds(1);
        Assert.Equal("2 / 2", _host.Text(Question + "QuestionNumberText"));
        _host.StepSeconds(3);
        Assert.False(_host.Get(Question + "AnswerCover").ActiveSelf);
        var left = int.Parse(Timer.TrimEnd('\''), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(left, 18, 20);
        _host.StepSeconds(2);
        Assert.Equal($"{left - 2}'", Timer);
        _host.Click(Question + "Answers/0");
        _host.Step(1);
        var record = Assert.Single(Flow._QuizResultDataClass!.quizResult);
        Assert.Equal(61, record.answerId);
        Assert.Equal("10", record.points);
        Assert.Empty(_host.Errors);
        Assert.StartsWith("Lejárt az idő! / ", TimeOutNotice, StringComparison.Ordinal);
    }

    [Fact]
    public void A_frame_that_stalls_for_seconds_counts_the_real_time_the_question_ran()
    {
        OpenRunningQuestion();
        // The window froze for 7 seconds (a suspended laptop, a busy machine): the stopwatch ran on.
        _host.AdvanceStopwatchOnly(TimeSpan.FromSeconds(7));
        _host.Step(1);
        Assert.Equal("8'", Timer);
        _host.Click(Question + "Answers/1");
        _host.Step(1);
        var record = Assert.Single(Flow._QuizResultDataClass!.quizResult);
        Assert.Equal(52, record.answerId);
        Assert.Equal("8", record.time);
        Assert.Empty(_host.Errors);
    }
}
