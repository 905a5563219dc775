using System.Net;
using System.Net.Sockets;
using Vorbel.Desktop.Startup;
using Vorbel.Engine;
using Vorbel.RESTFull;

namespace Vorbel.Desktop.Tests;

/// <summary>The app's start-up work: the embedded server and where the app's clients are sent.</summary>
[Collection(WindowCollection.Name)]
public sealed class AppStartupTests
{
    private sealed class Progress : IProgress<string>
    {
        public List<string> Seen { get; } = [];
        public void Report(string value) => Seen.Add(value);
    }

    [Fact]
    public async Task With_the_usual_ports_taken_the_embedded_server_starts_elsewhere_and_the_app_is_sent_there()
    {
        var root = Path.Combine(Path.GetTempPath(), "vorbel-startup-tests", Guid.NewGuid().ToString("N"));
        var squatters = new List<TcpListener>();
        foreach (var port in new[] { BackendSettings.ApiPort, BackendSettings.BundlePort })
        {
            var l = new TcpListener(IPAddress.Loopback, port);
            try { l.Start(); squatters.Add(l); }
            catch (SocketException) { /* already taken by another program: just as good */ }
        }
        var options = DesktopOptions.Parse(["--dev", "--data", root]);
        var platform = new PlatformServices { IsDevelopmentRun = true };
        AppStartup.ApplyFolders(platform, options);
        using var host = new EngineHost(new EngineOptions { Platform = platform });
        var startup = new AppStartup(host, options, ["--dev", "--data", root]);
        try
        {
            var progress = new Progress();
            await startup.RunAsync(progress, CancellationToken.None);

            Assert.NotNull(startup.Server);
            var api = new Uri(BackendSettings.Of(host).ApiBaseAddress);
            Assert.NotEqual(BackendSettings.ApiPort, api.Port);
            Assert.Equal(startup.Server!.ApiBaseAddress, api);
            using var http = new HttpClient();
            var answer = await http.GetStringAsync(new Uri(api, "api/quiz/is-active-quiz/1001"));
            Assert.Equal("true", answer.Trim().ToLowerInvariant());
            Assert.True(File.Exists(Path.Combine(root, "data", "server", "bundles", "mat_all_newl.manifest")));
            Assert.Contains(progress.Seen, p => p.Length > 0);
        }
        finally
        {
            await startup.DisposeAsync();
            foreach (var l in squatters) l.Stop();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
