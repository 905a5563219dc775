using System.Diagnostics;
using Vorbel.Journeys.Tests.Harness;

namespace Vorbel.Journeys.Tests.Release;

/// <summary>
/// The linux-x64 release as a user gets it: published with the documented command into a fresh
/// folder, started from that folder (its own runtime, no `dotnet` host) in a window, photographed
/// after 60 frames.
/// </summary>
public class ReleaseSmokeTests
{
    [Fact]
    public async Task The_published_linux_release_starts_its_own_server_and_draws_the_first_screen()
    {
        if (!OperatingSystem.IsLinux()) Assert.Fail("The release smoke test publishes linux-x64 and runs on Linux.");
        var folder = RepoPaths.NewRunFolder("release");
        var publishDir = Path.Combine(folder, "Vorbel-linux-x64");

        var publish = await Tool.RunAsync("bash", [Path.Combine(RepoPaths.Root, "scripts", "publish.sh"), "linux-x64", publishDir], timeoutMs: 600_000);
        Assert.True(publish.ExitCode == 0, "scripts/publish.sh linux-x64 failed:\n" + publish.Text + publish.Errors);
        var exe = Path.Combine(publishDir, "Vorbel");
        Assert.True(File.Exists(exe), "The release has no Vorbel launcher.");
        Assert.True(File.Exists(Path.Combine(publishDir, "libcoreclr.so")), "The release does not carry its own runtime (not self-contained).");
        Assert.True(File.Exists(Path.Combine(publishDir, "libraylib.so")), "The release lacks the window library.");
        Assert.True(File.Exists(Path.Combine(publishDir, "Vorbel.Server.dll")), "The release lacks the embedded server.");
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(publishDir, "assets", "fonts"), "*.ttf"));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(publishDir, "resources", "localizations")));

        await using var display = await VirtualDisplay.StartAsync();
        var data = Path.Combine(folder, "data");
        var shot = Path.Combine(folder, "release-first-screen.png");
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = folder };
        foreach (var a in new[] { "--dev", "--data", data, "--screenshot", shot, "--frames", "60" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        // A user's machine has no .NET: the launcher must not lean on one.
        psi.Environment.Remove("DOTNET_ROOT");
        psi.Environment["PATH"] = "/usr/local/bin:/usr/bin:/bin";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await p.WaitForExitAsync(cts.Token);
        Assert.True(p.ExitCode == 0, $"The release exited with {p.ExitCode}:\n{await err}");
        await output;

        var png = Png.Read(shot);
        // A first start opens a landscape window that fits the display (2000x1300).
        Assert.True(png.Width > png.Height && png.Width <= 2000 && png.Height <= 1300, $"The first window is {png.Width}x{png.Height}.");
        Assert.True(png.DistinctColours() > 50, "The release's first frame is nearly blank.");
        // The top band carries the first screen's title, drawn over the page colour.
        var page = png.Pixel(4, 4);
        Assert.True(png.ShareDifferentFrom(page, 0, 30, png.Width, 60) > 0.01, "No title was drawn at the top of the first screen.");
        File.Copy(shot, Path.Combine(RepoPaths.Screenshots, "00-release-first-screen.png"), overwrite: true);

        // The embedded server ran from the release: it made and seeded its database in the data folder.
        var db = new ServerDatabase(Path.Combine(data, "data", "server", "vorbel.db"));
        Assert.Equal(1, db.Count("SELECT count(*) FROM users WHERE email = $e", ("$e", Demo.Email)));
        Assert.True(db.Count("SELECT count(*) FROM quizzes WHERE id = $q", ("$q", Demo.ActiveQuiz)) == 1);
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, "data", "server", "bundles"), "*.manifest"));
    }
}
