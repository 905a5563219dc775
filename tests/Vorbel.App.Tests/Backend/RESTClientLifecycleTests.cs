/*
 * Runs RESTClient as a component in the scenes of a HeadlessHost and checks what ties it to that
 * host: the stored token, the main thread, the default options and its lifetime. Each test gets a
 * fresh host over its own temporary folder, and most use LoadSceneWithClient to register and load
 * a scene holding one client. Where the resuming thread matters, work is started with the host's
 * Run and driven to its end with StepUntilAsync. Stored values and defaults have to be set before
 * the scene loads, since the client picks them up as it wakes.
 */
using System.Net;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;
using Vorbel.Engine.Testing;
using Vorbel.RESTFull;

namespace Vorbel.App.Tests.Backend;

/// <summary>The client inside a running scene: set-up at wake, the stored token read once, the HTTP client released with the scene.</summary>
[Collection(AppRuns.Name)]
public sealed class RESTClientLifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random name keeps one test's
    /// files away from the next.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorbel-lifecycle-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public RESTClientLifecycleTests()
    {
        // The platform and data path chosen here decide later expectations: IPhone leads to the
        // bundle type 'i', and downloads land in AssetData under the data folder.
        _host = new HeadlessHost(new PlatformServices
        {
            IsDevelopmentRun = true,
            PersistentDataPath = Path.Combine(_root, "data"),
            ConfigPath = Path.Combine(_root, "config"),
            Platform = RunningPlatform.IPhone,
            Credentials = new MemoryCredentialStore(),
        });
    }

    public void Dispose()
    {
        // The host goes first so that it has shut down before its folder is removed. The existence
        // check matters because Directory.Delete throws when the folder is missing.
        _host.Dispose();
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Registers both scenes, then loads scene 1. The lambda that fills the local runs during that
    /// load, which is why the value can be returned as non-null. Options are set in the
    /// AddComponent callback, so the component has them when it wakes.
    /// </summary>
    private RESTClient LoadSceneWithClient(StubHandler stub, string bundleBase = "http://backend.test:8001/assetbundles/")
    {
        RESTClient? client = null;
        _host.RegisterScene(1, "Main", scene => client = scene.Create("Backend").AddComponent<RESTClient>(c =>
            c.Options = new RESTClientOptions { Handler = stub, ApiBaseAddress = "http://backend.test:8081/", BundleBaseAddress = bundleBase }));
        _host.RegisterScene(0, "Login", scene => scene.Create("Empty"));
        _host.LoadSceneNow(1);
        return client!;
    }

    [Fact]
    public async Task The_scene_client_sends_the_token_stored_when_it_woke_and_reports_on_the_main_thread()
    {
        _host.Run(() => PrefsController.SetAccessToken("stored-token"));
        var stub = new StubHandler(HttpStatusCode.OK, "{}");
        var client = LoadSceneWithClient(stub);
        // The token changes after the client woke. The request must still carry the first value,
        // which shows that the client keeps what it read at wake.
        _host.Run(() => PrefsController.SetAccessToken("changed-later"));

        string? body = null;
        SynchronizationContext? resumedOn = null;
        // Starting inside Run puts the await under the host's synchronization context, so the
        // context seen after it shows where the client's result is delivered.
        _host.Run(async () =>
        {
            body = await client.GetUserData();
            resumedOn = SynchronizationContext.Current;
        });
        // Waiting on body alone is enough: no await separates the two assignments, so a
        // continuation run within a step has set both before the condition is tested again.
        await _host.StepUntilAsync(() => body is not null);

        Assert.Equal("Bearer stored-token", stub.Single.Header("Authorization"));
        Assert.Same(_host.SyncContext, resumedOn);
        Assert.Equal(Path.Combine(_root, "data", "AssetData"), client.globalAssetPath);
        Assert.Equal('i', client.GetBundleType());
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public async Task Leaving_the_scene_releases_the_clients_http_client()
    {
        var client = LoadSceneWithClient(new StubHandler(HttpStatusCode.OK, "[]"));
        // A successful call first proves that the client worked, so the later exception can be put
        // down to the scene change.
        Assert.Equal(200, (await client.GetQuizHistoryAsync()).StatusCode);

        _host.LoadSceneNow(0);

        Assert.True(client.IsDestroyed);
        await Assert.ThrowsAsync<ObjectDisposedException>(() => client.GetQuizHistoryAsync());
    }

    [Fact]
    public async Task Without_a_stored_token_the_scene_client_sends_an_empty_bearer()
    {
        var stub = new StubHandler(HttpStatusCode.OK, "[]");
        var client = LoadSceneWithClient(stub);

        await client.GetQuizHistoryAsync();

        // The header is still sent without a token: the scheme, one space and nothing after it.
        // The trailing space is part of the expected value.
        Assert.Equal("Bearer ", stub.Single.Header("Authorization"));
    }

    [Fact]
    public async Task Download_progress_reaches_its_listeners_on_the_main_thread_before_the_download_completes()
    {
        var body = new byte[200_000];
        await using var server = new TinyHttpServer((_, s) => TinyHttpServer.WriteResponseAsync(s, 200, "OK", body));
        // Only the API side is stubbed. The bundle address is the loopback server, and the total
        // of 200,000 bytes checked below shows that the download came from there.
        var client = LoadSceneWithClient(new StubHandler(HttpStatusCode.OK), server.BaseAddress);
        var seen = new List<(long Bytes, long? Total, bool OnMain)>();
        client.ContentBundleProgress += (_, bytes, total) => seen.Add((bytes, total, SynchronizationContext.Current == _host.SyncContext));
        int? seenAtCompletion = null;

        _host.Run(async () =>
        {
            await client.GetContentBundle("mat");
            // The count is taken as soon as the download returns. If it equals the final count, no
            // progress report arrived late.
            seenAtCompletion = seen.Count;
        });
        await _host.StepUntilAsync(() => seenAtCompletion is not null);

        // Two or more reports are required, so a single one at the end would not pass. The last
        // must show all 200,000 bytes out of a known total of 200,000.
        Assert.True(seen.Count >= 2);
        Assert.Equal(seen.Count, seenAtCompletion);
        Assert.All(seen, s => Assert.True(s.OnMain));
        Assert.Equal((200_000L, (long?)200_000), (seen[^1].Bytes, seen[^1].Total));
        Assert.True(File.Exists(Path.Combine(_root, "data", "AssetData", "mat.kelbin")));
    }

    [Fact]
    public async Task Scene_clients_take_the_default_options_of_their_own_host_and_their_own_options_first()
    {
        // A second run of the app in the same process, made after this one, with other defaults.
        var otherRoot = _root + "-other";
        using var other = new HeadlessHost(new PlatformServices
        {
            IsDevelopmentRun = true,
            PersistentDataPath = Path.Combine(otherRoot, "data"),
            ConfigPath = Path.Combine(otherRoot, "config"),
            Credentials = new MemoryCredentialStore(),
        });
        try
        {
            StubHandler mine = new(HttpStatusCode.OK, "[]"), theirs = new(HttpStatusCode.OK, "[]"), own = new(HttpStatusCode.OK, "[]");
            var theirOptions = new RESTClientOptions { Handler = theirs, ApiBaseAddress = "http://theirs.test/" };
            // Defaults are held per host, so the second call must not replace the first. Both come
            // before the scenes load.
            RESTClient.SetDefaultOptions(_host, new RESTClientOptions { Handler = mine, ApiBaseAddress = "http://mine.test/" });
            RESTClient.SetDefaultOptions(other, theirOptions);
            RESTClient? myClient = null, theirClient = null, withOptions = null;
            // This lambda runs again on each load of scene 1 and assigns new components to the
            // captured locals; the reload further down relies on that.
            _host.RegisterScene(1, "Main", scene =>
            {
                myClient = scene.Create("Backend").AddComponent<RESTClient>();
                withOptions = scene.Create("Own").AddComponent<RESTClient>(c => c.Options = new RESTClientOptions { Handler = own, ApiBaseAddress = "http://own.test/" });
            });
            other.RegisterScene(1, "Main", scene => theirClient = scene.Create("Backend").AddComponent<RESTClient>());
            _host.LoadSceneNow(1);
            other.LoadSceneNow(1);

            await myClient!.GetQuizHistoryAsync();
            await theirClient!.GetQuizHistoryAsync();
            await withOptions!.GetQuizHistoryAsync();

            // Single also shows that each handler got exactly one request, so none strayed to
            // another client's handler.
            Assert.Equal("http://mine.test/api/quiz/get-my-history", mine.Single.Uri.ToString());
            Assert.Equal("http://theirs.test/api/quiz/get-my-history", theirs.Single.Uri.ToString());
            Assert.Equal("http://own.test/api/quiz/get-my-history", own.Single.Uri.ToString());

            // Without defaults a host's clients go back to its deployment setting; the other host keeps its own.
            RESTClient.SetDefaultOptions(_host, null);
            BackendSettings.Use(_host, BackendSettings.ForBaseAddresses("http://settings.test:8081/", "http://settings.test:8001/assetbundles/"));
            // The reload replaces the component, so myClient now refers to one that woke without
            // defaults and took its addresses from the settings.
            _host.LoadSceneNow(1);
            Assert.Equal("http://settings.test:8081/", myClient.ApiBaseAddress);
            Assert.Equal("http://settings.test:8001/assetbundles/", myClient.BundleBaseAddress);
            Assert.Null(RESTClient.DefaultOptionsOf(_host));
            Assert.Same(theirOptions, RESTClient.DefaultOptionsOf(other));
            Assert.Empty(_host.Errors);
            Assert.Empty(other.Errors);
        }
        finally
        {
            if (Directory.Exists(otherRoot)) Directory.Delete(otherRoot, recursive: true);
        }
    }
}
