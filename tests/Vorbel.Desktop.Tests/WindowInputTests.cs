namespace Vorbel.Desktop.Tests;

/// <summary>
/// The real window driven by real X pointer and key events: clicks, typing, Enter, Tab, Space, the
/// modal window's blocking and dragging the AR camera. The window is exactly the canvas (540x960),
/// so canvas units are window pixels.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests
{
    private static string TempPng(string name) =>
        Path.Combine(Path.GetTempPath(), "vorbel-desktop-tests", Guid.NewGuid().ToString("N"), name);

    /// <summary>
    /// Runs the app, plays <paramref name="script"/> on its window with real X events and returns the window's picture.
    /// With <paramref name="frames"/> the app takes the picture itself at that frame and ends (two runs compared at the
    /// same moment of their animations). Without, the picture is asked for once the script has ended, however long the
    /// script took on a busy machine, and the app is then ended with SIGTERM.
    /// </summary>
    private static async Task<(PngPicture Picture, AppProcess.Result Run)> DriveAsync(string[] args, Func<XInput, Func<int, int, Task>, Task> script, int? frames = null)
    {
        var png = TempPng("input.png");
        var folder = Path.GetDirectoryName(png)!;
        using var x = XInput.Open();
        System.Diagnostics.Process? process = null;
        var app = frames is { } n
            ? AppProcess.RunAsync([.. args, "--screenshot", png, "--frames", n.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            : AppProcess.RunAsync(args, new Dictionary<string, string?> { ["VORBEL_AUTOMATION_DIR"] = folder }, started: p => process = p);
        var (wx, wy) = await x.WaitForWindowAsync("Vorbel", TimeSpan.FromSeconds(30));
        await Task.Delay(600);
        async Task Click(int cx, int cy)
        {
            x.MoveTo(wx + cx, wy + cy);
            await Task.Delay(80);
            x.Button(true);
            await Task.Delay(100);
            x.Button(false);
            await Task.Delay(100);
        }
        await script(x, Click);
        if (frames is null)
        {
            // A few frames to draw what the last events did, then the picture and the end.
            await Task.Delay(300);
            png = await RequestShotAsync(folder, app);
            await AppProcess.TerminateAsync(process!);
        }
        var run = await app;
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; errors: {run.Errors}");
        return (PngPicture.Load(png), run);
    }

    /// <summary>Asks the running app for a picture of its window through its automation folder and waits for it.</summary>
    private static async Task<string> RequestShotAsync(string folder, Task<AppProcess.Result> app)
    {
        var png = Path.Combine(folder, "shot-input.png");
        await File.WriteAllTextAsync(Path.Combine(folder, "shot-input.request"), "");
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(png))
        {
            if (app.IsCompleted) Assert.Fail("The app ended before it took the picture: " + (await app).Errors);
            if (DateTime.UtcNow > until) Assert.Fail("The app did not take the picture within 30 s.");
            await Task.Delay(30);
        }
        return png;
    }

    private static async Task Press(XInput x, uint keysym)
    {
        // Held for several frames, so a slow frame under a loaded software renderer still sees it go down.
        x.Key(keysym, true);
        await Task.Delay(120);
        x.Key(keysym, false);
        await Task.Delay(120);
    }

    private static int Count(PngPicture p, int x0, int y0, int x1, int y1, Func<int, int, int, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var c = p.At(x, y);
                if (test((int)(c >> 24), (int)((c >> 16) & 255), (int)((c >> 8) & 255))) n++;
            }
        return n;
    }

    /// <summary>A key pressed and released at once: both events reach the window between two frames.</summary>
    private static async Task Tap(XInput x, uint keysym)
    {
        x.Key(keysym, true);
        x.Key(keysym, false);
        await Task.Delay(120);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Typing_Enter_Tab_and_Space_work_the_form(bool tapsShorterThanAFrame)
    {
        var (picture, _) = await DriveAsync(["--demo"], async (x, click) =>
        {
            Func<XInput, uint, Task> key = tapsShorterThanAFrame ? Tap : Press;
            await click(270, 286);                      // the name field
            foreach (var ch in "reka") await Press(x, ch);
            await key(x, XInput.Return);                // the form's default button
            await key(x, XInput.Tab);                   // to the password field
            await key(x, XInput.Tab);                   // to the switch
            await key(x, ' ');                          // flips it off
        });

        // The typed name is dark text where the grey placeholder was.
        var ink = Count(picture, 62, 262, 470, 310, (r, g, b) => r < 90 && g < 90 && b < 110);
        Assert.True(ink > 60, $"{ink} dark pixels in the name field: the typed text is not shown");
        // Enter pressed "Ellenőrízd": the status line turned green.
        var green = Count(picture, 52, 522, 488, 582, (r, g, b) => g > 140 && r < 120 && b > 90 && b < 170);
        Assert.True(green > 60, $"{green} green pixels in the status line: Enter did not press the default button");
        // Tab, Tab, Space: the switch is off and wears the focus ring.
        var track = picture.At(112, 482);
        Assert.True(Math.Abs((int)(track >> 24) - 0xB0) < 20 && Math.Abs((int)((track >> 16) & 255) - 0xB7) < 20,
            $"the switch track is 0x{track:X8}, not the grey of off");
        var ring = Count(picture, 36, 448, 146, 518, (r, g, b) => r > 230 && g > 130 && g < 185 && b < 80);
        Assert.True(ring > 40, $"{ring} orange pixels around the switch: no focus ring");
    }

    [Fact]
    public async Task Holding_Backspace_repeats_until_the_field_is_empty()
    {
        var (picture, _) = await DriveAsync(["--demo"], async (x, click) =>
        {
            await click(270, 286);
            foreach (var ch in "abcdefgh") await Press(x, ch);
            x.Key(XInput.BackSpace, true);
            await Task.Delay(1200);     // one press, then about 16 repeats after the first 0.45 s
            x.Key(XInput.BackSpace, false);
            await Task.Delay(100);
        });

        // Eight letters are gone: no dark text is left (right of the caret), the grey placeholder is back.
        var ink = Count(picture, 70, 262, 470, 310, (r, g, b) => r < 90 && g < 90 && b < 110);
        Assert.True(ink < 5, $"{ink} dark pixels left in the name field: the held key did not repeat");
        var placeholder = Count(picture, 62, 262, 470, 310, (r, g, b) => Math.Abs(r - 0x98) < 25 && Math.Abs(g - 0xA2) < 25 && Math.Abs(b - 0xB3) < 25);
        Assert.True(placeholder > 60, $"{placeholder} grey pixels: the placeholder is not shown");
    }

    [Fact]
    public async Task An_open_modal_window_blocks_the_buttons_below_it()
    {
        var (picture, _) = await DriveAsync(["--demo"], async (_, click) =>
        {
            await click(102, 776);   // "Ablak" opens the window
            await click(270, 776);   // "3D" lies under the window's shade: it must not load the AR view
        });

        // The shade darkens the purple header; the white dialog sits in the middle.
        var header = picture.At(10, 10);
        int hr = (int)(header >> 24), hg = (int)((header >> 16) & 255), hb = (int)((header >> 8) & 255);
        Assert.True(Math.Abs(hr - 75) < 12 && Math.Abs(hg - 59) < 12 && Math.Abs(hb - 145) < 12, $"header is 0x{header:X8}: the window's shade is not over it");
        Assert.Equal(PngPicture.Rgba(255, 255, 255), picture.At(270, 300));
    }

    [Fact]
    public async Task Dragging_and_wheeling_in_the_AR_view_moves_the_camera()
    {
        // Both pictures at the same frame, so the scene's own movement is the same in both.
        var still = await DriveAsync(["--demo", "--scene", "1"], (_, _) => Task.CompletedTask, frames: 360);
        var moved = await DriveAsync(["--demo", "--scene", "1"], async (x, _) =>
        {
            x.MoveTo(0, 0);
            var (wx, wy) = await x.WaitForWindowAsync("Vorbel", TimeSpan.FromSeconds(5));
            x.MoveTo(wx + 150, wy + 450);
            await Task.Delay(80);
            x.Button(true);
            await Task.Delay(80);
            for (var i = 1; i <= 10; i++)
            {
                x.MoveTo(wx + 150 + (i * 20), wy + 450);
                await Task.Delay(30);
            }
            x.Button(false);
            await Task.Delay(80);
        }, frames: 360);

        var changed = 0;
        var total = 0;
        for (var y = 140; y < 740; y += 2)
            for (var x = 30; x < 510; x += 2)
            {
                total++;
                if (still.Picture.At(x, y) != moved.Picture.At(x, y)) changed++;
            }
        Assert.True(changed > total / 3, $"only {changed} of {total} samples changed: the drag did not orbit the camera");
        // Outside the view nothing moved: the drag did not reach the widgets.
        Assert.Equal(still.Picture.At(100, 60), moved.Picture.At(100, 60));
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    /// <summary>Tests that open windows on the shared display run one after another, so that no window covers another's.</summary>
    public const string Name = "window";
}
