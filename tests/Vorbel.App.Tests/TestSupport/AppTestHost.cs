using Vorbel.RESTFull;
using Vorbel.Analytics;
using Vorbel.Engine;
using Vorbel.Engine.Testing;
using Vorbel.Scenes;

namespace Vorbel.App.Tests.TestSupport;

/// <summary>
/// A headless host for app tests: its own temporary configuration and data folders (deleted on
/// dispose), the app's packaged resources from the test output, every app scene registered, and a
/// development run (no analytics) unless a test asks otherwise. <see cref="Restart"/> makes a new
/// host over the same folders, as a restart of the app would.
/// </summary>
public sealed class AppTestHost : IDisposable
{
    private readonly bool _developmentRun;
    private readonly Action<PlatformServices>? _configure;
    private RESTClientOptions _backend;

    public AppTestHost(bool developmentRun = true, Action<PlatformServices>? configure = null, RESTClientOptions? backend = null)
    {
        _developmentRun = developmentRun;
        _configure = configure;
        Root = Path.Combine(Path.GetTempPath(), "vorbel-tests", Guid.NewGuid().ToString("N"));
        ConfigPath = Path.Combine(Root, "config");
        DataPath = Path.Combine(Root, "data");
        Directory.CreateDirectory(ConfigPath);
        Directory.CreateDirectory(DataPath);
        // Never talk to whatever happens to listen on the usual backend ports of this machine:
        // until a test points the clients at its own server, they reach a closed loopback port.
        _backend = backend ?? ClosedPortOptions();
        Host = Create();
    }

    /// <summary>Options that reach a loopback port nothing listens on.</summary>
    public static RESTClientOptions ClosedPortOptions()
    {
        var closed = "http://127.0.0.1:" + ClosedPort() + "/";
        return new RESTClientOptions { ApiBaseAddress = closed, BundleBaseAddress = closed + "assetbundles/" };
    }

    /// <summary>
    /// What the backend clients of this app's scenes are set up with (addresses, handlers), now and
    /// after a <see cref="Restart"/>; set it before the scene whose clients should use it loads.
    /// </summary>
    public RESTClientOptions Backend
    {
        get => _backend;
        set
        {
            _backend = value ?? throw new ArgumentNullException(nameof(value));
            RESTClient.SetDefaultOptions(Host, value);
        }
    }

    /// <summary>A loopback port that nothing listens on (it was free a moment ago).</summary>
    public static int ClosedPort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public string Root { get; }
    public string ConfigPath { get; }
    public string DataPath { get; }
    public HeadlessHost Host { get; private set; }

    /// <summary>The preference file of this host's platform.</summary>
    public string PreferencesFile => Path.Combine(ConfigPath, "preferences.json");

    /// <summary>The app's resources folder in the test output.</summary>
    public static string ResourcesRoot => AppScenes.ResourcesRoot;

    public PlatformServices Platform => Host.Platform;

    /// <summary>Ends the running host and starts a fresh one over the same folders.</summary>
    public HeadlessHost Restart()
    {
        Host.Dispose();
        Host = Create();
        return Host;
    }

    /// <summary>
    /// Loads a scene at once and steps one frame so its language and start-up routines have run.
    /// The login scene offers the tutorial on a fresh installation; unless <paramref name="offerTutorial"/>
    /// is set, the tutorial is marked as offered first so the login scene stays on its form.
    /// </summary>
    public HeadlessHost Load(int buildIndex, int frames = 2, bool offerTutorial = false)
    {
        if (buildIndex == 0 && !offerTutorial) Host.Run(() => PrefsController.ShowTutorial());
        Host.LoadSceneNow(buildIndex);
        Host.Step(frames);
        return Host;
    }

    private HeadlessHost Create()
    {
        ResetClassWideState();
        var platform = new PlatformServices
        {
            IsDevelopmentRun = _developmentRun,
            ConfigPath = ConfigPath,
            PersistentDataPath = DataPath,
        };
        _configure?.Invoke(platform);
        var resources = new ResourceStore();
        var host = new HeadlessHost(platform, resources);
        RESTClient.SetDefaultOptions(host, _backend);
        AppScenes.RegisterAll(host);
        return host;
    }

    /// <summary>Clears what outlives scenes (a restart of the app starts without it).</summary>
    public static void ResetClassWideState()
    {
        LanguageHandler.instance = null;
        AnalyitcsDataClass.analyitcsDataClass = new AnalyitcsDataClass.DataClass();
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetClassWideState();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
