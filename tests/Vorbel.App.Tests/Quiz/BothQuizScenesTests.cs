using System.Collections.Concurrent;
using Vorbel.App.Tests.TestSupport;
using Vorbel.RESTFull;

namespace Vorbel.App.Tests.Quiz;

/// <summary>
/// The main scene and the guest quiz scene play quizzes through one quiz set-up: each case runs in
/// both scenes against the reference server and must come out the same. The backend clients go
/// through a handler that counts what they send, so a second post of a result would be seen.
/// </summary>
[Collection(AppRuns.Name)]
public sealed class BothQuizScenesTests(QuizServerFixture server) : IClassFixture<QuizServerFixture>, IDisposable
{
    public static TheoryData<string> Scenes => new() { "main", "guest" };

    private readonly CountingHandler _handler = new();

    public void Dispose()
    {
        _handler.Dispose();
    }

    /// <summary>Counts the requests of the app's backend clients and passes them on to the reference server.</summary>
    private sealed class CountingHandler : DelegatingHandler
    {
        public CountingHandler() : base(new SocketsHttpHandler()) { }

        public ConcurrentQueue<(HttpMethod Method, string Path, string Body)> Requests { get; } = new();

        public int ResultPosts => Requests.Count(r => r.Method == HttpMethod.Post && r.Path.StartsWith("/" + RESTClient.postQuizResultEP, StringComparison.Ordinal));

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
            Requests.Enqueue((request.Method, request.RequestUri!.AbsolutePath, body));
            return await base.SendAsync(request, cancellationToken);
        }
    }

    /// <summary>Opens the scene's quiz entry form, the main scene as the signed-in demo pupil.</summary>
    private async Task<(QuizDriver Quiz, QuizFlow Flow, QuestionEngine Engine)> OpenAsync(AppTestHost app, string scene)
    {
        var token = scene == "main" ? await server.SignInDemoPupilAsync() : null;
        app.Backend = new RESTClientOptions { ApiBaseAddress = server.ApiBase, BundleBaseAddress = server.BundleBase, Handler = _handler };
        QuizDriver quiz;
        if (token is not null)
        {
            app.Host.Run(() => PrefsController.SetAccessToken(token));
            app.Load(1);
            quiz = new QuizDriver(app);
            quiz.Click("Canvas/UI/BottomMenu/Quiz");
            quiz.Host.StepSeconds(0.3);
        }
        else
        {
            quiz = GuestQuizSession.Open(app);
        }
        Assert.Equal("QuizMainScreen", quiz.CurrentScreen);
        var prefix = scene == "main" ? "" : "Guest";
        var flow = quiz.Host.Get<QuizFlow>($"[Controllers]/{prefix}QuizController");
        var engine = quiz.Host.Get<QuestionEngine>($"[Controllers]/{prefix}QuestionController");
        Assert.Equal(scene == "main" ? typeof(QuizController) : typeof(GuestQuizController), flow.GetType());
        return (quiz, flow, engine);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public async Task The_end_of_a_quiz_posts_the_results_once_and_then_shows_the_summary(string scene)
    {
        using var app = new AppTestHost();
        var (quiz, flow, _) = await OpenAsync(app, scene);
        var name = "Egyszer Ede " + scene;

        // Opening the summary is not what posts: a quiz that has only begun posts nothing on the way there.
        await quiz.EnterAsync("1002", name);
        quiz.Host.Run(() => quiz.UI.SwitchScreen("QuizSummaryScreen"));
        await quiz.Host.SettleAsync(300);
        Assert.Equal(0, _handler.ResultPosts);

        quiz.Click(QuizDriver.End + "QuizDoneButton");
        await quiz.EnterAsync("1002", name);
        quiz.Click(QuizDriver.Begin + "StartQuizButton");
        for (var i = 0; i < 6; i++) quiz.AnswerAndMoveOn(1);
        quiz.Settle();
        Assert.Equal("QuizSummaryScreen", quiz.CurrentScreen);
        var mine = await server.WaitForRunAsync(quiz.Host, 1002, name);
        Assert.Equal(6, mine.Count);
        var post = Assert.Single(_handler.Requests, r => r.Method == HttpMethod.Post && r.Path.StartsWith("/" + RESTClient.postQuizResultEP, StringComparison.Ordinal));
        Assert.StartsWith("[", post.Body, StringComparison.Ordinal);

        // Ending the same quiz again, or opening its summary again, sends nothing more.
        quiz.Host.Run(flow.FinishQuiz);
        quiz.Click(QuizDriver.End + "QuizDoneButton");
        quiz.Host.Run(() => quiz.UI.SwitchScreen("QuizSummaryScreen"));
        await quiz.Host.SettleAsync(300);
        Assert.Equal("QuizSummaryScreen", quiz.CurrentScreen);
        Assert.Equal(1, _handler.ResultPosts);
        Assert.Equal(6, await server.RecordsOfAsync(quiz.Host, 1002, name));

        // The next quiz is posted again, once.
        quiz.Click(QuizDriver.End + "QuizDoneButton");
        await quiz.EnterAsync("1002", name);
        quiz.Click(QuizDriver.Begin + "StartQuizButton");
        for (var i = 0; i < 6; i++) quiz.AnswerAndMoveOn(0);
        quiz.Settle();
        await quiz.Host.StepUntilAsync(() => _handler.ResultPosts == 2, what: "the second quiz's post");
        await quiz.Host.SettleAsync(300);
        Assert.Equal(2, _handler.ResultPosts);
        Assert.Empty(quiz.Host.Errors);
    }

    /// <summary>What the pupil does on one question of quiz 1002 (points 5, 10, 10, 5, 20, 20), and what the summary must show.</summary>
    private static readonly (string Action, int Answer, int Points)[] Plan =
    [
        ("press", 1, 5),      // correct
        ("press", 1, 0),      // wrong
        ("timeout", -1, 0),
        ("press", 1, 5),      // correct
        ("press", 0, 0),      // wrong
        ("press", 1, 20),     // correct
    ];

    [Theory]
    [MemberData(nameof(Scenes))]
    public async Task Right_wrong_and_timed_out_answers_count_the_same_in_both_scenes(string scene)
    {
        using var app = new AppTestHost();
        var (quiz, flow, engine) = await OpenAsync(app, scene);
        var name = "Kétszer Kata " + scene;
        await quiz.EnterAsync("1002", name);
        Assert.Equal(("1002", "70", name),
            (quiz.Host.Text(QuizDriver.Begin + "QuizInfoCard/QuizIdText"), quiz.Host.Text(QuizDriver.Begin + "QuizInfoCard/QuizSumPointsText"), quiz.Host.Text(QuizDriver.Begin + "QuizInfoCard/PlayerNameText")));
        quiz.Click(QuizDriver.Begin + "StartQuizButton");

        var shown = new List<string>();
        foreach (var (action, answer, points) in Plan)
        {
            quiz.WaitForCover();
            if (action == "timeout")
            {
                quiz.StepUntil(() => quiz.OpenWindows.Count > 0, 30 * 62, "the time-out");
                quiz.CloseNotice("Lejárt az idő!", "Figyelj arra, hogy még időben válaszolj a kérdésre!");
            }
            else
            {
                quiz.Frames(60);
                quiz.Press(answer);
            }
            quiz.Continue();
            shown.Add(quiz.Host.Text(QuizDriver.Between + "Header/PointsBadge/EarnedPointsText"));
            quiz.Next();
        }
        quiz.Settle();

        Assert.Equal(Plan.Select(p => $"+{p.Points} pont"), shown);
        Assert.Equal("QuizSummaryScreen", quiz.CurrentScreen);
        Assert.Equal(Plan.Sum(p => p.Points) + " pont", quiz.Host.Text(QuizDriver.End + "TotalCard/TotalPointsText"));
        Assert.Equal(Plan.Sum(p => p.Points), flow.AllQuizPoints);
        // One record per answered question: the time-out made none. Answered one second in, a 20-second
        // question leaves 19 and a 30-second one 29.
        var records = flow._QuizResultDataClass!.quizResult;
        Assert.Same(records, engine._QuizResultDataClass!.quizResult);
        Assert.Equal(Plan.Where(p => p.Action == "press").Select(p => (p.Points.ToString(System.Globalization.CultureInfo.InvariantCulture), name)),
            records.Select(r => (r.points!, r.username!)));
        Assert.Equal(["19", "19", "19", "29", "29"], records.Select(r => r.time));
        var posted = await server.WaitForRunAsync(quiz.Host, 1002, name);
        Assert.Equal(records.Select(r => r.points), posted.Select(p => p.points));
        Assert.Empty(quiz.Host.Errors);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public async Task Leaving_from_either_quiz_screen_stops_the_countdown_and_posts_nothing(string scene)
    {
        using var app = new AppTestHost();
        var (quiz, _, engine) = await OpenAsync(app, scene);
        await quiz.EnterAsync("1002", "Elmenő " + scene);
        quiz.Click(QuizDriver.Begin + "StartQuizButton");

        // From the question screen, with its countdown running.
        quiz.WaitForCover();
        quiz.Frames(60);
        quiz.Click(QuizDriver.Question + "ExitQuizButton");
        quiz.Click(QuizDriver.Chooser + "/Panel/ConfirmButton");
        Assert.Equal("QuizMainScreen", quiz.CurrentScreen);
        quiz.Host.StepSeconds(25);
        Assert.Empty(quiz.OpenWindows);

        // From the question summary, after an answer.
        await quiz.EnterAsync("1002", "Elmenő " + scene);
        quiz.Click(QuizDriver.Begin + "StartQuizButton");
        quiz.WaitForCover();
        quiz.Press(1);
        quiz.Continue();
        quiz.Host.Click(QuizDriver.Between + "SummaryExitButton");
        Assert.Equal(("Biztosan ki akarsz lépni?", "Az összes eddigi eredményed el fog veszni!"), quiz.Notice(QuizDriver.Chooser));
        quiz.Click(QuizDriver.Chooser + "/Panel/ConfirmButton");
        Assert.Equal("QuizMainScreen", quiz.CurrentScreen);
        Assert.Single(engine._QuizResultDataClass!.quizResult);
        await quiz.Host.SettleAsync(300);
        Assert.Equal(0, _handler.ResultPosts);
        Assert.Empty(quiz.Host.Errors);
    }
}
