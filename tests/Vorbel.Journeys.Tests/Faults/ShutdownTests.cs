using System.Diagnostics;
using Vorbel.Journeys.Tests.Harness;

namespace Vorbel.Journeys.Tests.Faults;

/// <summary>The session ends under the app (log-out of the desktop, system shutdown): SIGTERM.</summary>
public class ShutdownTests
{
    [Fact]
    public async Task SIGTERM_closes_the_window_and_the_server_and_keeps_the_login()
    {
        string dataRoot;
        await using (var app = await AppSession.StartAsync("sigterm"))
        {
            dataRoot = app.DataRoot;
            await Steps.LeaveTutorialAsync(app);
            await Steps.LogInAsync(app, Demo.Email, Demo.Password);
            await app.WaitForSceneAsync("MainScene");

            var kill = await Tool.RunAsync("kill", ["-TERM", app.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            Assert.Equal(0, kill.ExitCode);
            var sw = Stopwatch.StartNew();
            while (!app.HasExited && sw.Elapsed < TimeSpan.FromSeconds(15)) await Task.Delay(100);
            Assert.True(app.HasExited, "The app was still running 15 s after SIGTERM.");
        }
        // The server closed its database cleanly and the login survives: the next start opens the main scene.
        var db = new ServerDatabase(Path.Combine(dataRoot, "data", "server", "vorbel.db"));
        Assert.True(db.TokensOf(Demo.Email) >= 1);
        await using var again = await AppSession.StartAsync("sigterm-again", new AppStart { DataRoot = dataRoot });
        var s = await again.WaitAsync(st => st.Scene is "MainScene" or "LoginScene" && st.Objects.Count > 3, "the first screen", 60000);
        Assert.Equal("MainScene", s.Scene);
    }
}
