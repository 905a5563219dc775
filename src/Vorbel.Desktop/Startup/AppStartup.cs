using System.Net;
using System.Net.Sockets;
using Vorbel.Engine;
using Vorbel.RESTFull;
using Vorbel.Server;
using Vorbel.Shell;

namespace Vorbel.Desktop.Startup;

/// <summary>
/// Gets the app ready before its first scene: the data and configuration folders, the credential
/// store, and the backend. With a backend host configured (--backend, VORBEL_BACKEND_HOST or the
/// settings file) the app talks to it; otherwise it builds the demo content bundles and starts the
/// reference server in-process on loopback, on the usual ports when they are free.
/// </summary>
public sealed class AppStartup : IAsyncDisposable
{
    private readonly EngineHost _host;
    private readonly DesktopOptions _options;
    private readonly IReadOnlyList<string> _args;
    private RunningServer? _server;

    public AppStartup(EngineHost host, DesktopOptions options, IReadOnlyList<string> args)
    {
        _host = host;
        _options = options;
        _args = args;
        Texts = StartupTexts.For(host.Platform.Preferences);
    }

    /// <summary>The splash screen's texts, in the language saved when the app was last used.</summary>
    public StartupTexts Texts { get; }

    /// <summary>The embedded server, when the app started one.</summary>
    public RunningServer? Server => _server;

    /// <summary>Points the platform's folders at --data DIR when given (before anything reads them).</summary>
    public static void ApplyFolders(PlatformServices platform, DesktopOptions options)
    {
        if (options.DataRoot is not { } root) return;
        platform.PersistentDataPath = Path.Combine(root, "data");
        platform.ConfigPath = Path.Combine(root, "config");
    }

    /// <summary>Whether a backend host was configured by the command line, the environment or the settings file.</summary>
    public static bool HasConfiguredBackend(IReadOnlyList<string> args, string configFolder)
    {
        if (args.Any(a => a == BackendSettings.HostOption || a.StartsWith(BackendSettings.HostOption + "=", StringComparison.Ordinal))) return true;
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(BackendSettings.HostVariable))) return true;
        var settings = Path.Combine(configFolder, BackendSettings.SettingsFileName);
        try
        {
            return File.Exists(settings) && File.ReadAllText(settings).Contains("backendHost", StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The start-up work shown under the splash screen.</summary>
    public async Task RunAsync(IProgress<string> progress, CancellationToken cancel)
    {
        var platform = _host.Platform;
        progress.Report(Texts.Starting);
        platform.Credentials = await CredentialStoreFactory.CreateAsync(platform);

        if (HasConfiguredBackend(_args, platform.ConfigPath))
        {
            BackendSettings.Use(_host, BackendSettings.Load(_args, Environment.GetEnvironmentVariable, platform.ConfigPath));
            return;
        }

        var serverFolder = Path.Combine(platform.PersistentDataPath, "server");
        var bundles = Path.Combine(serverFolder, "bundles");
        progress.Report(Texts.PreparingTopics);

        progress.Report(Texts.StartingServer);
        var options = new ServerOptions
        {
            DataFolder = serverFolder,
            BundleFolder = bundles,
            BindAddress = "127.0.0.1",
            ApiPort = IsFree(BackendSettings.ApiPort) ? BackendSettings.ApiPort : 0,
            BundlePort = IsFree(BackendSettings.BundlePort) ? BackendSettings.BundlePort : 0,
            // The demo collections' bundles and the sample collections shipped beside the app.
            BuildDemoContent = true,
        };
        var demoPassword = Environment.GetEnvironmentVariable("VORBEL_DEMO_PASSWORD");
        if (!string.IsNullOrEmpty(demoPassword)) options.DemoPassword = demoPassword;
        try
        {
            try
            {
                _server = await ServerHost.StartAsync(options, cancel);
            }
            catch (IOException) when (options.ApiPort != 0 || options.BundlePort != 0)
            {
                // Another program took a usual port between the check and the start: any free port
                // will do, since the app is told the server's addresses.
                options.ApiPort = 0;
                options.BundlePort = 0;
                _server = await ServerHost.StartAsync(options, cancel);
            }
        }
        catch (Exception)
        {
            // Without its own server the app must not talk to whatever else listens on the usual
            // ports (a stranger's 401 would sign the pupil out): it reaches a closed port and says so.
            var closed = "http://127.0.0.1:" + ClosedPort() + "/";
            BackendSettings.Use(_host, BackendSettings.ForBaseAddresses(closed, closed + "assetbundles/"));
            throw;
        }
        BackendSettings.Use(_host, BackendSettings.ForBaseAddresses(_server.ApiBaseAddress.ToString(), _server.BundleBaseAddress.ToString()));
        progress.Report(Texts.Done);
    }

    private static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static bool IsFree(int port)
    {
        try
        {
            using var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            probe.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Secret Service writes are queued in the background; let the last token write finish.
        if (_host.Platform.Credentials is IAsyncDisposable credentials) await credentials.DisposeAsync();
        if (_server is { } s)
        {
            _server = null;
            await s.DisposeAsync();
        }
    }
}
