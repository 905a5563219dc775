using System.Diagnostics;
using System.Text;

namespace Vorbel.Journeys.Tests.Harness;

/// <summary>
/// The reference server as a separate process (dotnet Vorbel.Server.dll) on the app's usual ports
/// 8081 and 8001, so a journey can stop it with a real kill while the app talks to it, and start it
/// again on the same database. It listens on a loopback address of its own (127.0.x.y), so other
/// programs holding 8081 on 127.0.0.1 (another app, a developer's own run) never get in its way;
/// the app is pointed at it with --backend <see cref="Host"/>.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    public const int ApiPort = 8081;
    public const int BundlePort = 8001;

    /// <summary>The loopback address this test run's server listens on.</summary>
    public static readonly string Host = "127.0." + Random.Shared.Next(1, 250) + "." + Random.Shared.Next(2, 250);
    private readonly StringBuilder _output = new();
    private Process? _process;

    private ServerProcess(string dataFolder, string bundleFolder)
    {
        DataFolder = dataFolder;
        BundleFolder = bundleFolder;
    }

    public string DataFolder { get; }
    public string BundleFolder { get; }
    public string DatabaseFile => Path.Combine(DataFolder, "vorbel.db");
    public bool Running => _process is { HasExited: false };

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Builds the demo bundles into a fresh folder and starts the server on them.</summary>
    public static async Task<ServerProcess> StartAsync(string name)
    {
        var root = RepoPaths.NewRunFolder(name + "-server");
        var bundles = Path.Combine(root, "bundles");
        await Task.Run(() => Vorbel.Content.ContentBuilder.BuildAll(bundles));
        var server = new ServerProcess(Path.Combine(root, "data"), bundles);
        await server.StartAgainAsync();
        return server;
    }

    /// <summary>Starts the process (again, on the same database); returns once both listeners are up.</summary>
    public async Task StartAgainAsync()
    {
        Assert.False(Running, "The server is already running.");
        // Another program may take a port between the check and the server's bind: try again, twice at most.
        for (var attempt = 1; ; attempt++)
        {
            await WaitForFreePortsAsync();
            if (await TryStartAsync(lastAttempt: attempt == 3)) return;
            await KillAsync();
        }
    }

    private async Task<bool> TryStartAsync(bool lastAttempt)
    {
        lock (_output) _output.Clear();
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { RepoPaths.ServerDll, "--data", DataFolder, "--bundles", BundleFolder, "--bind", Host,
                     "--api-port", ApiPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--bundle-port", BundlePort.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_output) _output.AppendLine(e.Data);
            if (e.Data.StartsWith("Vorbel.Server listening:", StringComparison.Ordinal)) listening.TrySetResult();
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_output) _output.AppendLine(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _process = p;
        var done = await Task.WhenAny(listening.Task, p.WaitForExitAsync(), Task.Delay(30000));
        if (done == listening.Task) return true;
        if (!lastAttempt && Output.Contains("address already in use", StringComparison.Ordinal)) return false;
        Assert.Fail($"The server did not start listening on {ApiPort}/{BundlePort} (are the ports taken?).\n{Output[..Math.Min(Output.Length, 1500)]}");
        return false;
    }

    /// <summary>
    /// Waits while another program on this machine holds the usual ports (another test project's
    /// app, a developer's own run); the app's --backend always means these two ports.
    /// </summary>
    private static async Task WaitForFreePortsAsync()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!(IsFree(ApiPort) && IsFree(BundlePort)))
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(90))
                Assert.Fail($"Ports {ApiPort} and {BundlePort} stayed taken by another program for 90 s; the server cannot start on them.");
            await Task.Delay(250);
        }
    }

    private static bool IsFree(int port)
    {
        try
        {
            using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Parse(Host), port);
            probe.Start();
            probe.Stop();
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    /// <summary>Stops the server the hard way (SIGKILL), as a crash or a pulled cable would.</summary>
    public async Task KillAsync()
    {
        if (_process is not { } p) return;
        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
        p.Dispose();
        _process = null;
    }

    public async ValueTask DisposeAsync() => await KillAsync();
}
