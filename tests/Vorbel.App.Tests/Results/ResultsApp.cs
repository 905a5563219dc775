using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Newtonsoft.Json.Linq;
using Vorbel.App.Tests.Backend;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;
using Vorbel.Engine.Testing;
using Vorbel.RESTFull;
using Vorbel.Server;

namespace Vorbel.App.Tests.Results;

/// <summary>
/// The app's main scene in a headless host, talking over real HTTP on loopback either to the
/// reference server (started in-process over a temporary database, demo pupil signed in) or to a
/// tiny server that answers with canned bodies. Every request the scene's client sends is logged.
/// </summary>
internal sealed class ResultsApp : IAsyncDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorbel-results-" + Guid.NewGuid().ToString("N"));
    private readonly RequestLog _log = new() { InnerHandler = new SocketsHttpHandler() };

    private ResultsApp() => App = new AppTestHost();

    public AppTestHost App { get; }
    public HeadlessHost Host => App.Host;
    public RunningServer? Server { get; private set; }
    public TinyHttpServer? Tiny { get; private set; }
    public string Token { get; private set; } = "";

    /// <summary>Paths (with query) the scene's backend client asked for, in order.</summary>
    public IReadOnlyList<string> Requests => _log.Paths.ToList();

    /// <summary>The reference server with its seeded demo data; the demo pupil is signed in.</summary>
    public static async Task<ResultsApp> WithReferenceServerAsync()
    {
        var app = new ResultsApp();
        Directory.CreateDirectory(app._folder);
        app.Server = await ServerHost.StartAsync(new ServerOptions
        {
            DataFolder = app._folder,
            ApiPort = 0,
            BundlePort = 0,
            Pbkdf2Iterations = 1000,
        });
        app.Token = await app.SignInAsync("demo@vorbel.hu", ServerOptions.DefaultDemoPassword);
        app.UseBackend(app.Server.ApiBaseAddress.ToString(), app.Server.BundleBaseAddress.ToString());
        return app;
    }

    /// <summary>
    /// A tiny real HTTP server that answers each request path from <paramref name="answer"/>
    /// (status and body; null gives 404). The profile endpoints answer on their own.
    /// </summary>
    public static ResultsApp WithCannedAnswers(Func<string, (int Status, string Body)?> answer) =>
        WithCannedAnswers(path => Task.FromResult(answer(path)));

    /// <summary>As above, but an answer may be held back until the test lets it go.</summary>
    public static ResultsApp WithCannedAnswers(Func<string, Task<(int Status, string Body)?>> answer) =>
        WithRawAnswers(async (request, stream) =>
        {
            var reply = await answer(request.Path) ?? (404, "");
            await TinyHttpServer.WriteResponseAsync(stream, reply.Item1, reply.Item1 == 200 ? "OK" : "Other", Encoding.UTF8.GetBytes(reply.Item2), "application/json; charset=utf-8");
        });

    /// <summary>
    /// A tiny real HTTP server on which <paramref name="answer"/> writes the answers byte by byte (the
    /// profile endpoints answer on their own); the scene's client gives up after <paramref name="idleTimeout"/> of silence.
    /// </summary>
    public static ResultsApp WithRawAnswers(Func<RawRequest, NetworkStream, Task> answer, TimeSpan? idleTimeout = null)
    {
        var app = new ResultsApp { Token = "canned-token" };
        app.Tiny = new TinyHttpServer(async (request, stream) =>
        {
            var profile = request.Path switch
            {
                "/api/user/me" => """{"id":1,"email":"demo@vorbel.hu","firstName":"Demo","lastName":"Diák","fullName":"Demo Diák"}""",
                "/api/user/last-seen" => "",
                _ => null,
            };
            if (profile is null) await answer(request, stream);
            else await TinyHttpServer.WriteResponseAsync(stream, 200, "OK", Encoding.UTF8.GetBytes(profile), "application/json; charset=utf-8");
        });
        app.UseBackend(app.Tiny.BaseAddress, app.Tiny.BaseAddress + "assetbundles/", idleTimeout);
        return app;
    }

    private void UseBackend(string api, string bundles, TimeSpan? idleTimeout = null) =>
        App.Backend = new RESTClientOptions
        {
            ApiBaseAddress = api, BundleBaseAddress = bundles, Handler = _log,
            IdleTimeout = idleTimeout ?? RESTClientOptions.DefaultIdleTimeout,
        };

    /// <summary>Stores the token as a sign-in would and opens the main scene.</summary>
    public HeadlessHost OpenMainScene()
    {
        Host.Run(() => PrefsController.SetAccessToken(Token));
        App.Load(1);
        Host.StepSeconds(0.3);
        return Host;
    }

    public UISystem UI => Host.Get<UISystem>("Canvas/UI");
    public string? CurrentScreen => UI.CurrentScreen?.SceneObject.Name;
    public SceneObject HistoryHolder => Host.Get("quizHistoryHolder");
    public SceneObject LeaderboardHolder => Host.Get("quizSubmissionHolder");
    public QuizHistoryController History => Host.ActiveScene!.FindComponent<QuizHistoryController>()!;
    public QuizSubmissionsController Leaderboard => Host.ActiveScene!.FindComponent<QuizSubmissionsController>()!;

    /// <summary>Opens the history through the bottom menu and waits until it is listed and the notice closed.</summary>
    public async Task OpenHistoryAsync()
    {
        Host.Click("Canvas/UI/BottomMenu/Results");
        Assert.Contains(Host.OpenWindows(), w => w.Name == "ProgressModal");
        await Host.StepUntilAsync(() => Host.OpenWindows().Count == 0 || IsShown("InfoModal"), what: "the history");
        Host.StepSeconds(0.3);
    }

    public bool IsShown(string window) => Host.OpenWindows().Any(w => w.Name == window);

    /// <summary>The title and body of the information notice.</summary>
    public (string Title, string Body) Notice() =>
        (Host.Text("Canvas/UI/Modals/InfoModal/Panel/MainPanel/TitleText"), Host.Text("Canvas/UI/Modals/InfoModal/Panel/MainPanel/BodyText"));

    public Task WaitForNoticeAsync(string what) =>
        Host.StepUntilAsync(() => IsShown("InfoModal"), what: what);

    /// <summary>The labels of the history entries: place, quiz ID, points, date, category.</summary>
    public List<string[]> HistoryRows() => HistoryHolder.Children.Where(c => !c.IsDestroyed).Select(e => new[]
    {
        Label(e, "TopHorizontalPanel/quiz_history_place"),
        Label(e, "MiddleHorizontalPanel/quiz_history_quizid"),
        Label(e, "MiddleHorizontalPanel/quiz_history_points"),
        Label(e, "BottomHorizontalPanel/quiz_history_date"),
        Label(e, "BottomHorizontalPanel/quiz_history_category"),
    }).ToList();

    /// <summary>The leaderboard rows as "name|points".</summary>
    public List<string> LeaderboardRows() => LeaderboardHolder.Children.Where(c => !c.IsDestroyed)
        .Select(e => Label(e, "quiz_submission_name") + "|" + Label(e, "quiz_submission_points")).ToList();

    public static string Label(SceneObject entry, string path) =>
        entry.Find(path)?.GetComponent<Label>()?.Text ?? throw new InvalidOperationException("No label at " + path);

    // ---- talking to the reference server directly (as another device would) ----

    private RESTClient Standalone(string token) => RESTClient.CreateStandalone(new RESTClientOptions
    {
        ApiBaseAddress = Server!.ApiBaseAddress.ToString(),
        BundleBaseAddress = Server.BundleBaseAddress.ToString(),
        AccessToken = token,
        PersistentDataPath = _folder,
    });

    private async Task<string> SignInAsync(string email, string password)
    {
        var client = Standalone("");
        try
        {
            var answer = await client.AuthUserAsync([new("email", email), new("password", password)]);
            Assert.Equal(200, answer.StatusCode);
            return (string)JObject.Parse(answer.Body)["accessToken"]!;
        }
        finally { client.Close(); }
    }

    /// <summary>
    /// Plays quiz <paramref name="quizId"/> as the signed-in pupil under <paramref name="username"/>:
    /// the first <paramref name="correct"/> questions right, the others wrong. Returns the points the run earns.
    /// </summary>
    public async Task<int> PlayAsync(int quizId, string username, int correct)
    {
        var client = Standalone(Token);
        try
        {
            var quiz = await client.GetQuizDataAsync(quizId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var questions = JArray.Parse(quiz.Body);
            var results = new JArray();
            var earned = 0;
            for (var i = 0; i < questions.Count; i++)
            {
                var q = questions[i];
                var right = i < correct;
                var answer = q["answers"]!.First(a => (bool)a["correct"]! == right);
                var points = right ? int.Parse((string)q["points"]!, System.Globalization.CultureInfo.InvariantCulture) : 0;
                earned += points;
                results.Add(new JObject
                {
                    ["answerId"] = (int)answer["id"]!,
                    ["points"] = points.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ["questionId"] = (int)q["id"]!,
                    ["quizId"] = quizId,
                    ["time"] = "7",
                    ["username"] = username,
                });
            }
            var reply = await client.PostQuizResultAsync(results.ToString(Newtonsoft.Json.Formatting.None));
            Assert.Contains("token", reply, StringComparison.Ordinal);
            return earned;
        }
        finally { client.Close(); }
    }

    public async ValueTask DisposeAsync()
    {
        App.Dispose();
        if (Server is not null) await Server.DisposeAsync();
        if (Tiny is not null) await Tiny.DisposeAsync();
        _log.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Passes requests on to the real socket handler and remembers their paths.</summary>
    private sealed class RequestLog : DelegatingHandler
    {
        public ConcurrentQueue<string> Paths { get; } = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Paths.Enqueue(request.RequestUri!.PathAndQuery);
            return base.SendAsync(request, cancellationToken);
        }
    }
}
