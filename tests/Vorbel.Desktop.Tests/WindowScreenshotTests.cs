using Vorbel.Desktop.Rendering;

namespace Vorbel.Desktop.Tests;

/// <summary>The real window under the display from DISPLAY: the demo scene is drawn, saved and checked.</summary>
public sealed class WindowScreenshotTests
{
    private static readonly uint Letterbox = PngPicture.Rgba(Theme.Letterbox.R, Theme.Letterbox.G, Theme.Letterbox.B);
    private static readonly uint Header = PngPicture.Rgba(0x7C, 0x5C, 0xFF);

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
        var scale = Math.Min(width / 540.0, height / 960.0);
        var canvasW = (int)(540 * scale);
        var canvasH = (int)(960 * scale);
        var left = (width - canvasW) / 2;
        var top = (height - canvasH) / 2;
        // Header band across the top of the canvas, scaled.
        Assert.True(picture.Share(Header, left + 4, top + 2, canvasW - 8, Math.Max(2, (int)(16 * scale))) > 0.95, "the header is not at the scaled canvas top");
        if (left > 2)
        {
            Assert.True(picture.Share(Letterbox, 0, 0, left - 1, height) > 0.99, "the bands beside the canvas are not the letterbox colour");
            Assert.True(picture.Share(Letterbox, width - left + 1, 0, left - 1, height) > 0.99);
        }
        if (top > 2) Assert.True(picture.Share(Letterbox, 0, 0, width, top - 1) > 0.99, "the band above the canvas is not the letterbox colour");
    }

    [Fact]
    public async Task Without_a_display_the_app_says_so_and_exits()
    {
        var run = await AppProcess.RunAsync(["--demo", "--screenshot", TempPng("none.png")],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(3, run.ExitCode);
        Assert.Contains("DISPLAY", run.Errors, StringComparison.Ordinal);
    }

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
