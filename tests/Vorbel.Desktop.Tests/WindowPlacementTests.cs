/*
 * Checks the geometry of WindowPlacement, its saving to a folder, and both together in the running
 * app. Landscape computes a centred default for a screen, and Choose falls back to it when the
 * remembered placement does not fit. The last test starts the app twice on one data folder: the
 * first run must leave a placement behind, and the second must open at the size the test saves in
 * between.
 */
namespace Vorbel.Desktop.Tests;

/// <summary>Where the window opens: landscape and fitting the screen, or where it was last closed when that still fits.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPlacementTests
{
    [Theory]
    [InlineData(1920, 1080, 1600, 900)]
    [InlineData(2560, 1440, 1600, 900)]
    [InlineData(1280, 1024, 1137, 640)]
    [InlineData(1366, 768, 1159, 652)]
    public void A_new_window_is_landscape_and_fits_the_screen(int screenW, int screenH, int w, int h)
    {
        var p = WindowPlacement.Landscape(screenW, screenH);
        Assert.Equal((w, h), (p.Width, p.Height));
        Assert.True(p.Fits(screenW, screenH), $"{p} does not fit {screenW}x{screenH}");
        // Integer division drops the odd pixel: 1280 - 1137 = 143 puts X at 71.
        Assert.Equal(((screenW - w) / 2, (screenH - h) / 2), (p.X, p.Y));
    }

    /// <summary>
    /// On a screen 1920 wide, 1500 + 800 runs past the right edge and -10 starts left of it. The
    /// last row lies inside the screen and is refused for its width of 300 alone.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 800, 900, true)]
    [InlineData(1500, 50, 800, 900, false)]
    [InlineData(-10, 50, 800, 900, false)]
    [InlineData(100, 50, 300, 900, false)]
    public void A_remembered_place_is_used_only_while_it_fits_the_screen(int x, int y, int w, int h, bool kept)
    {
        var remembered = new WindowPlacement(x, y, w, h);
        var chosen = WindowPlacement.Choose(remembered, 1920, 1080);
        Assert.Equal(kept ? remembered : WindowPlacement.Landscape(1920, 1080), chosen);
    }

    [Fact]
    public void A_placement_survives_a_save_and_an_unreadable_file_is_no_placement()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorbel-desktop-tests", Guid.NewGuid().ToString("N"));
        // Nothing has made this folder yet, so Load must treat a missing folder as no placement,
        // and Save must create it.
        Assert.Null(WindowPlacement.Load(folder));
        new WindowPlacement(12, 34, 1000, 700).Save(folder);
        Assert.Equal(new WindowPlacement(12, 34, 1000, 700), WindowPlacement.Load(folder));
        File.WriteAllText(Path.Combine(folder, WindowPlacement.FileName), "{\"x\": 1");
        Assert.Null(WindowPlacement.Load(folder));
    }

    [Fact]
    public async Task Without_a_size_the_window_opens_landscape_then_at_its_remembered_size()
    {
        AppProcess.RequireDisplay();
        var root = Path.Combine(Path.GetTempPath(), "vorbel-desktop-tests", Guid.NewGuid().ToString("N"));
        var png = Path.Combine(root, "first.png");
        var run = await AppProcess.RunAsync(["--demo", AppProcess.NoSize, "--data", root, "--screenshot", png, "--frames", "20"]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; errors: {run.Errors}");
        var first = PngPicture.Load(png);
        Assert.True(first.Width > first.Height, $"the first window is {first.Width}x{first.Height}, not landscape");
        // X and Y are zeroed on both sides because the picture tells the window's size but not its
        // position.
        Assert.Equal(new WindowPlacement(0, 0, first.Width, first.Height) with { X = 0, Y = 0 },
            WindowPlacement.Load(Path.Combine(root, "config"))! with { X = 0, Y = 0 });

        // 700x900 is portrait, so a window of that size cannot come from the landscape default and
        // must come from the saved file.
        new WindowPlacement(10, 20, 700, 900).Save(Path.Combine(root, "config"));
        png = Path.Combine(root, "second.png");
        run = await AppProcess.RunAsync(["--demo", AppProcess.NoSize, "--data", root, "--screenshot", png, "--frames", "20"]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; errors: {run.Errors}");
        var second = PngPicture.Load(png);
        Assert.Equal((700, 900), (second.Width, second.Height));
    }
}
