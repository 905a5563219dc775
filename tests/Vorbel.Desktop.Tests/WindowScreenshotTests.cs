/*
 * Runs the built app as a child process, lets it save a picture of its window after a few frames
 * and judges that picture by its pixels. The drawing tests require a display and check the exit
 * code before loading the PNG, so a crash shows the app's errors and not just a missing file. Flat
 * colours are matched exactly through PngPicture.Share, while the 3D view is judged by colour
 * ranges. The other tests expect the app to stop with a message: exit code 3 without a display, 2
 * for bad options.
 */
using Vorbel.Desktop.Rendering;

namespace Vorbel.Desktop.Tests;

/// <summary>The real window under the display from DISPLAY: the demo scene is drawn, saved and checked.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowScreenshotTests
{
    private static readonly uint Letterbox = PngPicture.Rgba(Theme.Letterbox.R, Theme.Letterbox.G, Theme.Letterbox.B);
    private static readonly uint Header = PngPicture.Rgba(0x7C, 0x5C, 0xFF);

    /// <summary>
    /// The new folder name keeps a picture from an earlier run from being mistaken for this one.
    /// The folder is not created here, so the app has to create it when saving.
    /// </summary>
    private static string TempPng(string name) =>
        Path.Combine(Path.GetTempPath(), "vorbel-desktop-tests", Guid.NewGuid().ToString("N"), name);

    [Fact]
    public async Task Demo_screenshot_is_saved_and_shows_the_scene()
    {
        AppProcess.RequireDisplay();
        var png = TempPng("demo.png");

        var run = await AppProcess.RunAsync(["--demo", "--screenshot", png, "--frames", "10"]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; errors: {run.Errors}");
        var picture = PngPicture.Load(png);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColors() > 50, $"only {picture.DistinctColors()} colours: the picture is (nearly) flat");
        // The demo's purple header fills the top of the canvas; the window is exactly the canvas, so no letterbox shows.
        Assert.True(picture.Share(Header, 0, 0, 540, 20) > 0.95, "the header is not drawn at the top");
        // Share counts exact matches, so a single letterbox pixel anywhere in the window fails
        // this.
        Assert.Equal(0, picture.Share(Letterbox, 0, 0, 540, 960));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(360, 640)]
    [InlineData(800, 1600)]
    public async Task Canvas_keeps_its_shape_and_is_letterboxed_in_any_window(int width, int height)
    {
        AppProcess.RequireDisplay();
        var png = TempPng($"demo-{width}x{height}.png");

        var run = await AppProcess.RunAsync(["--demo", "--size", $"{width}x{height}", "--screenshot", png, "--frames", "5"]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; errors: {run.Errors}");
        var picture = PngPicture.Load(png);
        Assert.Equal((width, height), (picture.Width, picture.Height));
        // The smaller ratio is the one at which the whole canvas fits. For 1920x1080 it is
        // min(3.56, 1.125) = 1.125, which gives a canvas of 607x1080 with left = 656 and top = 0.
        // For 800x1600 it is about 1.48, and the bands lie above and below, with top = 89.
        var scale = Math.Min(width / 540.0, height / 960.0);
        var canvasW = (int)(540 * scale);
        var canvasH = (int)(960 * scale);
        var left = (width - canvasW) / 2;
        var top = (height - canvasH) / 2;
        // Header band across the top of the canvas, scaled.
        Assert.True(picture.Share(Header, left + 4, top + 2, canvasW - 8, Math.Max(2, (int)(16 * scale))) > 0.95, "the header is not at the scaled canvas top");
        // Bands of two pixels or less are skipped, since they may come from rounding alone. The
        // sampled areas stop short of the canvas edge: with left = 656 they cover x 0 to 654 and
        // 1265 to 1919.
        if (left > 2)
        {
            Assert.True(picture.Share(Letterbox, 0, 0, left - 1, height) > 0.99, "the bands beside the canvas are not the letterbox colour");
            Assert.True(picture.Share(Letterbox, width - left + 1, 0, left - 1, height) > 0.99);
        }
        if (top > 2) Assert.True(picture.Share(Letterbox, 0, 0, width, top - 1) > 0.99, "the band above the canvas is not the letterbox colour");
    }

    [Fact]
    public async Task AR_view_shows_the_desk_and_the_target_and_the_tracker_finds_it()
    {
        AppProcess.RequireDisplay();
        var png = TempPng("stage.png");

        var run = await AppProcess.RunAsync(["--demo", "--scene", "1", "--dev", "--screenshot", png, "--frames", "15"]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; errors: {run.Errors}");
        // The window's camera feeds the simulated tracker: the picture is found, then followed.
        Assert.Contains("Tracking: NoPose -> Detected", run.Output, StringComparison.Ordinal);
        Assert.Contains("Tracking: Detected -> Tracked", run.Output, StringComparison.Ordinal);
        // A fault that is only logged need not end the app, so exit code 0 is not enough.
        Assert.DoesNotContain("[error]", run.Errors, StringComparison.Ordinal);

        var picture = PngPicture.Load(png);
        // The viewport spans x 16..524, y 128..768 of the canvas; the window is the canvas.
        int wood = 0, paper = 0, total = 0;
        // Every second pixel in both directions gives 300 * 240 = 72000 samples, all inside the
        // viewport's edges. The desk then needs more than 21600 of them and the paper more than
        // 1440.
        for (var y = 140; y < 740; y += 2)
            for (var x = 30; x < 510; x += 2)
            {
                var c = picture.At(x, y);
                int r = (int)(c >> 24), g = (int)((c >> 16) & 255), b = (int)((c >> 8) & 255);
                total++;
                // Green and blue are measured against red, so the hue counts more than the
                // brightness. With red 160, green must lie between 80 and 131 and blue between 48
                // and 99.
                if (r > 90 && r < 240 && g > 0.5 * r && g < 0.82 * r && b > 0.3 * r && b < 0.62 * r) wood++;
                if (r > 220 && g > 215 && b > 190) paper++;
            }
        Assert.True(wood > total * 0.3, $"only {wood} of {total} samples look like the wooden desk");
        Assert.True(paper > total * 0.02, $"only {paper} of {total} samples look like the printed picture");
        // The model stands on the middle of the picture: its yellow roof fills the view's centre.
        int roof = 0, centre = 0;
        // This square has 40 * 40 = 1600 pixels, of which more than 960 must be roof.
        for (var y = 350; y < 390; y++)
            for (var x = 250; x < 290; x++)
            {
                var c = picture.At(x, y);
                int r = (int)(c >> 24), g = (int)((c >> 16) & 255), b = (int)((c >> 8) & 255);
                centre++;
                // With red 200, yellow means green between 120 and 180 and blue below 80.
                if (r > 120 && g > 0.6 * r && g < 0.9 * r && b < 0.4 * r) roof++;
            }
        Assert.True(roof > centre * 0.6, $"only {roof} of {centre} pixels in the middle of the view show the model's roof");
    }

    [Fact]
    public async Task Without_a_display_the_app_says_so_and_exits()
    {
        // Both variables are removed, so the child finds neither an X nor a Wayland display even
        // when the test machine has one. RequireDisplay is not called, because the test also holds
        // on a machine without a display.
        var run = await AppProcess.RunAsync(["--demo", "--screenshot", TempPng("none.png")],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(3, run.ExitCode);
        Assert.Contains("DISPLAY", run.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// A screenshot path goes with each case, so "--frames 0" is refused for its value and not for
    /// a missing --screenshot.
    /// </summary>
    [Theory]
    [InlineData("--size", "100x100", "too small")]
    [InlineData("--size", "wide", "WIDTHxHEIGHT")]
    [InlineData("--frames", "0", "--frames")]
    [InlineData("--colour", "red", "Unknown option")]
    public async Task Bad_options_get_a_clear_message_and_exit_code_2(string option, string value, string expected)
    {
        var run = await AppProcess.RunAsync([option, value, "--screenshot", TempPng("x.png")]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(expected, run.Errors, StringComparison.Ordinal);
        Assert.Contains("Usage:", run.Errors, StringComparison.Ordinal);
    }
}
