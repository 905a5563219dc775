using System.Net.Http.Headers;
using Vorbel.Engine;
using Vorbel.Engine.Testing;
using Vorbel.RESTFull;
using Vorbel.Scenes;
using Vorbel.Server;
using Vorbel.App.Tests.TestSupport;

namespace Vorbel.App.Tests.Accounts;

/// <summary>
/// One run of the app for the accounts journeys: the reference server in-process on loopback over a
/// temporary SQLite file, and the app in the headless host with its real scenes over temporary data
/// and config folders, talking to the server over real HTTP. <see cref="RestartAppAsync"/> ends the
/// host and starts a new one over the same folders, as a pupil closing and reopening the app.
/// </summary>
public sealed class AccountsApp : IAsyncDisposable
{
    public const string DemoEmail = "demo@vorbel.hu";
    public const string DemoPassword = "vorbel123";

    private readonly string _serverFolder;
    private readonly RecordingUrlOpener _opener = new();

    private AccountsApp(string serverFolder, RunningServer? server, string apiBase)
    {
        _serverFolder = serverFolder;
        Server = server;
        ApiBase = apiBase;
        App = new AppTestHost(configure: p => p.UrlOpener = _opener);
    }

    public RunningServer? Server { get; }
    public string ApiBase { get; }

    /// <summary>The shared app host: folders, scenes and restarts.</summary>
    public AppTestHost App { get; }

    public HeadlessHost Host => App.Host;

    /// <summary>What the app asked the platform to open in the browser.</summary>
    public IReadOnlyList<string> OpenedUrls => _opener.Opened;

    public string PreferenceFile => App.PreferencesFile;

    /// <summary>
    /// Starts the server (unless <paramref name="apiBase"/> points the app elsewhere, e.g. at a closed
    /// port) and the app at the login scene. Unless <paramref name="firstStart"/> is set, the
    /// tutorial counts as offered already, as on every start after the first.
    /// </summary>
    public static async Task<AccountsApp> StartAsync(bool firstStart = false, string? apiBase = null, int authRateLimitPermits = 10_000)
    {
        var serverFolder = Path.Combine(Path.GetTempPath(), "vorbel-accounts-server-" + Guid.NewGuid().ToString("N"));
        RunningServer? server = null;
        if (apiBase is null)
        {
            server = await ServerHost.StartAsync(new ServerOptions
            {
                DataFolder = serverFolder,
                ApiPort = 0,
                BundlePort = 0,
                Pbkdf2Iterations = 1000,
                AuthRateLimitPermits = authRateLimitPermits,
            });
            apiBase = server.ApiBaseAddress.ToString();
        }
        var app = new AccountsApp(serverFolder, server, apiBase);
        app.StartScene(markTutorialOffered: !firstStart);
        return app;
    }

    private void StartScene(bool markTutorialOffered)
    {
        App.Backend = new RESTClientOptions { ApiBaseAddress = ApiBase, BundleBaseAddress = ApiBase };
        if (markTutorialOffered) Host.Run(() => PrefsController.ShowTutorial());
        App.Load(LoginScene.BuildIndex, offerTutorial: !markTutorialOffered);
    }

    /// <summary>Closes the app and opens it again over the same folders, at the login scene.</summary>
    public void RestartApp()
    {
        App.Restart();
        StartScene(markTutorialOffered: false);
    }

    public string SceneName => Host.ActiveScene?.Name ?? "";

    /// <summary>Steps frames until <paramref name="condition"/> holds, letting the HTTP requests finish.</summary>
    public Task WaitAsync(Func<bool> condition, string what, double seconds = 20) => Host.StepUntilAsync(condition, seconds, what);

    public async Task WaitForSceneAsync(string sceneName)
    {
        await WaitAsync(() => SceneName == sceneName && !Host.SceneLoadPending, "scene " + sceneName);
        Assert.True(Host.Errors.Count == 0, "The scene set-up ran without errors: " + string.Join(" | ", Host.Errors.Select(e => e.ToString())));
    }

    /// <summary>The notice on screen: (title, body) of the one modal window that is on, or null when none is.</summary>
    public (string Title, string Body)? Notice
    {
        get
        {
            var open = Host.OpenWindows();
            if (open.Count == 0) return null;
            var w = open[^1];
            return (w.Find(ModalController.TitlePath)!.GetComponent<Label>()!.Text, w.Find(ModalController.BodyPath)!.GetComponent<Label>()!.Text);
        }
    }

    public async Task WaitForNoticeAsync(string body)
    {
        try { await WaitAsync(() => Notice?.Body == body, "the notice \"" + body + "\""); }
        catch (TimeoutException e) { throw new TimeoutException(e.Message + " On screen: " + (Notice?.ToString() ?? "no notice") + " in " + SceneName, e); }
    }

    /// <summary>Clicks the button of the notice on screen.</summary>
    public void ClickNoticeButton()
    {
        var w = Host.OpenWindows().LastOrDefault() ?? throw new InvalidOperationException("No notice is on screen.");
        Host.Click(w.GetComponentInChildren<Button>()!.SceneObject);
        Host.Step();
    }

    /// <summary>Lets screen transitions finish.</summary>
    public void Settle() => Host.StepSeconds(0.5);

    public InputField Field(string name) => Host.Get<InputField>(name);

    public string StoredToken()
    {
        var token = "";
        Host.Run(() => token = PrefsController.GetAccessToken());
        return token;
    }

    /// <summary>Types the credentials on the login form and presses Enter in the password field.</summary>
    public void LogIn(string email, string password)
    {
        Host.Type("UsernameIF", email);
        Host.Type("PasswordIF", password);
        Host.Key(Key.Enter);
        Host.Step();
    }

    /// <summary>Asks the server directly for the pupil behind a token: the status and the body.</summary>
    public async Task<(int Status, string Body)> WhoIsAsync(string token)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, ApiBase + "api/user/me");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Signs in directly at the server: true when it accepts the credentials.</summary>
    public async Task<bool> CanSignInAsync(string email, string password)
    {
        using var http = new HttpClient();
        using var content = new StringContent(JsonRecords.WriteMap([new("email", email), new("password", password)]), System.Text.Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(ApiBase + "api/auth/signin", content);
        return (int)response.StatusCode == 200;
    }

    /// <summary>An API address on loopback where nothing listens: every request fails to connect.</summary>
    public static string ClosedPortAddress()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port + "/";
    }

    public async ValueTask DisposeAsync()
    {
        App.Dispose();
        if (Server is not null) await Server.DisposeAsync();
        try { Directory.Delete(_serverFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private sealed class RecordingUrlOpener : IUrlOpener
    {
        public List<string> Opened { get; } = [];
        public void Open(string url) => Opened.Add(url);
    }
}
