/*
 * Runs the built app as a child process with camera options and judges it by its exit code, its
 * output and the files it leaves. RunAppAsync starts the app; Sequence first renders a synthetic
 * recording for the tests that need one. The screenshot tests open a VirtualDisplay that must
 * outlive the run, while the tracking report is run without being given one.
 */
using Newtonsoft.Json.Linq;
using OpenCvSharp;
using Vorbel.Journeys.Tests.Harness;
using Vorbel.Vision.Synthetic;

namespace Vorbel.Journeys.Tests.Journeys;

/// <summary>The app's camera options run from the command line: screenshot runs with and without a camera, and the tracking report.</summary>
public class CameraCommandTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each test works in a run folder of its own.
    /// </summary>
    private readonly string _folder = RepoPaths.NewRunFolder("camera-commands");

    /// <summary>Two seconds of the picture held up, then a second without it, as PNG frames at 15 a second.</summary>
    private string Sequence()
    {
        // The first number of each pose is its time in seconds. At 15 frames a second, frame 30
        // falls at 2.00 and frame 31 at about 2.07, so no frame lands between the poses at 2 and
        // 2.05, where the picture goes away.
        var keys = new[]
        {
            new KeyPose(0, 0.5, 0.5, 0.8, 15, 5, 5), new KeyPose(2, 0.52, 0.5, 0.85, 25, -5, -5),
            new KeyPose(2.05, 0.5, 0.5, 0.8, Present: false), new KeyPose(3, 0.5, 0.5, 0.8, Present: false),
        };
        using var picture = Cv2.ImRead(Path.Combine(AppContext.BaseDirectory, "assets", "images", "image_target.png"));
        using var clip = new SyntheticClip(picture, keys, new ClipOptions { Seed = 9, Fps = 15 });
        var pattern = Path.Combine(_folder, "frames", "frame_%04d.png");
        Directory.CreateDirectory(Path.GetDirectoryName(pattern)!);
        clip.WriteImageSequence(pattern);
        return pattern;
    }

    /// <summary>
    /// The XDG folders keep the app's data and settings inside the run folder instead of the user's
    /// home, and Mesa is told to render in software. With a null display no DISPLAY entry is added.
    /// </summary>
    private async Task<Tool.Output> RunAppAsync(VirtualDisplay? display, params string[] args)
    {
        var env = new Dictionary<string, string>
        {
            ["LIBGL_ALWAYS_SOFTWARE"] = "1",
            ["XDG_DATA_HOME"] = Path.Combine(_folder, "xdg-data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(_folder, "xdg-config"),
        };
        if (display is not null) env["DISPLAY"] = display.Name;
        return await Tool.RunAsync(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", [RepoPaths.AppDll, .. args], env, timeoutMs: 120_000);
    }

    [Fact]
    public async Task Without_the_camera_a_screenshot_run_shows_the_simulated_view_with_the_hint_and_ends_well()
    {
        await using var display = await VirtualDisplay.StartAsync();
        var shot = Path.Combine(_folder, "no-camera.png");
        // Camera 63 is never attached: the same path as "--camera 0" on a machine without a camera.
        var run = await RunAppAsync(display, "--demo", "--scene", "1", "--dev", "--data", Path.Combine(_folder, "data"), "--camera", "63", "--screenshot", shot, "--frames", "20");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; errors: {run.Errors}");
        Assert.Contains("No camera 63 is attached", run.Errors, StringComparison.Ordinal);
        Assert.Contains("simulated camera is shown instead", run.Errors, StringComparison.Ordinal);
        // The simulated camera goes on finding the picture on the desk.
        Assert.Contains("Tracking: NoPose -> Detected", run.Text, StringComparison.Ordinal);
        // The missing camera is reported on the error stream, yet it must not be logged as an
        // error.
        Assert.DoesNotContain("[error]", run.Errors, StringComparison.Ordinal);
        var png = Png.Read(shot);
        Assert.True(png.DistinctColours() > 50, "The screenshot is nearly blank.");
    }

    [Fact]
    public async Task A_recording_as_the_camera_is_tracked_in_a_screenshot_run()
    {
        await using var display = await VirtualDisplay.StartAsync();
        var sequence = Sequence();
        var shot = Path.Combine(_folder, "camera.png");
        var run = await RunAppAsync(display, "--demo", "--scene", "1", "--dev", "--data", Path.Combine(_folder, "data"), "--camera", sequence, "--screenshot", shot, "--frames", "90");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; errors: {run.Errors}");
        Assert.Contains("Tracking: NoPose -> Detected", run.Text, StringComparison.Ordinal);
        // The simulated camera also reports NoPose -> Detected, so the line above cannot tell the
        // two apart; the absence of this notice shows that the recording was used.
        Assert.DoesNotContain("simulated camera is shown instead", run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_tracking_report_runs_from_the_command_line_without_a_window()
    {
        var sequence = Sequence();
        var report = Path.Combine(_folder, "report.json");
        var run = await RunAppAsync(null, "--track", sequence, "--report", report);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; errors: {run.Errors}");
        var doc = JObject.Parse(await File.ReadAllTextAsync(report));
        Assert.Equal(640, (int)doc["width"]!);
        var frames = (JArray)doc["frames"]!;
        // Three seconds at 15 frames a second, with both ends counted: 3 * 15 + 1 = 46. Frame 10
        // (about 0.67 s) has the picture in view, and frame 45 (3.0 s) comes after it has gone.
        Assert.Equal(46, frames.Count);
        Assert.Equal("Detected", (string)frames[0]["status"]!);
        Assert.Equal(4, ((JArray)frames[10]["corners"]!).Count);
        Assert.Equal("NoPose", (string)frames[45]["status"]!);
        Assert.Empty((JArray)frames[45]["corners"]!);

        // A recording that does not exist must end with exit code 1 and a message, and leave no
        // report file behind.
        var missing = await RunAppAsync(null, "--track", Path.Combine(_folder, "none.avi"), "--report", report + ".2");
        Assert.Equal(1, missing.ExitCode);
        Assert.Contains("does not exist", missing.Errors, StringComparison.Ordinal);
        Assert.False(File.Exists(report + ".2"));
    }
}
