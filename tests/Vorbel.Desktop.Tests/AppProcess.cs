using System.Diagnostics;

namespace Vorbel.Desktop.Tests;

/// <summary>Starts the built app (Vorbel.dll beside the tests) as a child process and collects what it printed.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Vorbel.dll");

    /// <summary>An argument for <see cref="RunAsync"/> only: start without --size, as a user does.</summary>
    public const string NoSize = "(no --size)";

    /// <summary>The display the window tests draw on; fails the test with the reason when there is none.</summary>
    public static string RequireDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            Assert.Fail("DISPLAY is not set, so the window tests cannot open a window. Run scripts/test.sh, or start "
                + "`Xvfb :77 -screen 0 1280x1024x24 &` and `export DISPLAY=:77 LIBGL_ALWAYS_SOFTWARE=1`.");
        return display;
    }

    /// <summary>Runs the app to its end; <paramref name="started"/> sees the process as soon as it runs (to signal it).</summary>
    public static async Task<Result> RunAsync(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120, Action<Process>? started = null)
    {
        Assert.True(File.Exists(AppDll), $"The app was not built next to the tests: {AppDll} is missing.");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(AppDll);
        var list = args.ToList();
        foreach (var a in list) psi.ArgumentList.Add(a);
        // The window tests draw on the phone-shaped window unless they ask for a size (or for none).
        if (!list.Contains("--size") && !list.Contains(NoSize))
        {
            psi.ArgumentList.Add("--size");
            psi.ArgumentList.Add("540x960");
        }
        psi.ArgumentList.Remove(NoSize);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // Keep the app's files away from the user's own folders.
        var home = Path.Combine(Path.GetTempPath(), "vorbel-desktop-tests");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        if (environment is not null)
            foreach (var (k, v) in environment)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }

        using var process = Process.Start(psi) ?? throw new InvalidOperationException("The app did not start.");
        started?.Invoke(process);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The app did not finish within {timeoutSeconds} s. Errors so far: {await errors}");
        }
        return new Result(process.ExitCode, await output, await errors);
    }

    /// <summary>Sends SIGTERM, as a logout of the desktop session does: the app ends its loop and exits normally.</summary>
    public static async Task TerminateAsync(Process process)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })
            ?? throw new InvalidOperationException("kill did not start.");
        await kill.WaitForExitAsync();
    }
}
