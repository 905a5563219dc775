using System.Diagnostics;

namespace Vorbel.Journeys.Tests.Harness;

/// <summary>
/// The X display a journey's window lives on. When Xvfb is installed each journey gets a private
/// display of its own, so windows of other test projects on the shared display cannot take its
/// clicks; otherwise the journeys use DISPLAY. Fails the test with the reason when neither exists.
/// </summary>
public sealed class VirtualDisplay : IAsyncDisposable
{
    private readonly Process? _xvfb;

    private VirtualDisplay(string name, Process? xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    /// <summary>The display name, e.g. ":131".</summary>
    public string Name { get; }

    public static async Task<VirtualDisplay> StartAsync()
    {
        if (!Tool.Exists("xdotool"))
            Assert.Fail("xdotool is not installed: the journeys drive the window with real X input events. "
                + "Install it (apt-get install xdotool) or run scripts/test.sh as root, which installs it.");
        if (!Tool.Exists("Xvfb"))
        {
            var shared = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(shared))
                Assert.Fail("DISPLAY is not set and Xvfb is not installed, so no window can open. Run scripts/test.sh, "
                    + "or start `Xvfb :77 -screen 0 2000x1300x24 &` and `export DISPLAY=:77`.");
            return new VirtualDisplay(shared, null);
        }

        var started = 0;
        for (var attempt = 0; attempt < 200 && started < 20; attempt++)
        {
            var n = 120 + Random.Shared.Next(0, 400);
            if (!Claimable(n)) continue;
            started++;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "2000x1300x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            _ = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 10000 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
                await Task.Delay(25);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualDisplay($":{n}", p);
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        Assert.Fail($"No private Xvfb display could be started ({started} tried).");
        return null!;
    }

    /// <summary>
    /// Whether display n is free: no lock file, or a lock file left by an Xvfb that is gone (a killed
    /// server leaves its lock and socket behind; those are removed so the number can be used).
    /// </summary>
    private static bool Claimable(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        var socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile)) return !File.Exists(socket) || TryDelete(socket);
        try
        {
            if (int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) && Directory.Exists($"/proc/{pid}")) return false;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        return TryDelete(lockFile) && (!File.Exists(socket) || TryDelete(socket));
    }

    private static bool TryDelete(string path)
    {
        try { File.Delete(path); return true; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public async ValueTask DisposeAsync()
    {
        if (_xvfb is null) return;
        if (!_xvfb.HasExited)
        {
            // A polite stop lets Xvfb remove its lock file and socket; a hard kill only if it hangs.
            using (var term = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", _xvfb.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false }))
                if (term is not null) await term.WaitForExitAsync();
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            try { await _xvfb.WaitForExitAsync(grace.Token); }
            catch (OperationCanceledException)
            {
                _xvfb.Kill();
                await _xvfb.WaitForExitAsync();
            }
        }
        _xvfb.Dispose();
    }
}
