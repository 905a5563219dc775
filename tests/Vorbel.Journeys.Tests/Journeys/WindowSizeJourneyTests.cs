/*
 * Opens the app in a small and a large window, walks through login, home and profile, and measures
 * each screen. CheckFits does the measuring on a settled state, so positions are not read while a
 * screen is still changing. Logging in between the checks also shows that clicks and typing land
 * correctly at that scale.
 */
using Vorbel.Journeys.Tests.Harness;
using Xunit.Abstractions;

namespace Vorbel.Journeys.Tests.Journeys;

/// <summary>The smallest and a full-HD window: the whole canvas is shown, nothing falls outside, text stays readable.</summary>
public class WindowSizeJourneyTests(ITestOutputHelper log)
{
    // Every text drawn must stay at least this many window pixels tall.
    private const double SmallestReadablePixels = 12;

    [Theory]
    [InlineData(360, 640)]
    [InlineData(1920, 1080)]
    public async Task Login_and_home_screens_fit_and_stay_readable(int width, int height)
    {
        var size = $"{width}x{height}";
        await using var app = await AppSession.StartAsync("size-" + size, new AppStart { Size = size });
        await Steps.LeaveTutorialAsync(app);
        var s = await app.WaitForVisibleAsync("LoginScreen/UsernameIF");
        s = await app.SettleAsync();
        CheckFits(s, width, height);
        var login = Png.Read(await app.ShotAsync($"30-login-{size}-hu"));
        // The picture must match the requested window pixel for pixel.
        Assert.Equal((width, height), (login.Width, login.Height));

        // Typing and clicking work at this scale too.
        await Steps.LogInAsync(app, Demo.Email, Demo.Password);
        await app.WaitForSceneAsync("MainScene");
        await app.WaitForVisibleAsync("BottomMenu/Profile");
        s = await app.SettleAsync();
        CheckFits(s, width, height);
        await app.ShotAsync($"31-home-{size}-hu");
        await app.ClickAsync("BottomMenu/Profile");
        s = await app.WaitForTextAsync(Demo.Email);
        s = await app.SettleAsync();
        CheckFits(s, width, height);
        await app.ShotAsync($"32-profile-{size}-hu");
    }

    /// <summary>
    /// Checks one state in window pixels: window size, smallest text, bounds and control height.
    /// Buttons and fields must be 48 units tall times the scale, less one pixel for rounding; at
    /// scale 0.5 that is 23 pixels.
    /// </summary>
    private void CheckFits(UiState s, int width, int height)
    {
        Assert.Equal((double)width, s.WindowWidth);
        Assert.Equal((double)height, s.WindowHeight);
        var texts = s.Objects.Where(o => o.FontPixels > 0 && !string.IsNullOrEmpty(o.Text)).ToList();
        Assert.NotEmpty(texts);
        // If the smallest text is tall enough, the others are too, and its path names the culprit
        // on failure.
        var smallest = texts.MinBy(o => o.FontPixels)!;
        log.WriteLine($"{width}x{height}: scale {s.Scale}, offset {s.OffsetX},{s.OffsetY}, smallest text {smallest.FontPixels} px ({smallest.Path})");
        Assert.True(smallest.FontPixels >= SmallestReadablePixels,
            $"At {width}x{height} \"{smallest.Text}\" ({smallest.Path}) is drawn {smallest.FontPixels} px tall.");
        // The opacity and width tests apply to all four kinds, since "or" belongs to the pattern.
        // Fading or fully clipped objects are skipped. One pixel of overhang is allowed: at width
        // 360 a right edge of 361 passes.
        foreach (var o in s.Objects.Where(o => o.Kind is "label" or "button" or "field" or "toggle" && o.Opacity > 0.99 && o.Visible.W > 0))
        {
            Assert.True(o.Visible.X >= -1 && o.Visible.Y >= -1 && o.Visible.X + o.Visible.W <= width + 1 && o.Visible.Y + o.Visible.H <= height + 1,
                $"{o.Path} lies outside the {width}x{height} window: {o.Visible}.");
        }
        // Controls stay touch-sized in window pixels as well.
        foreach (var o in s.Objects.Where(o => o.Kind is "button" or "field" && o.Opacity > 0.99))
            Assert.True(o.Rect.H >= 48 * s.Scale - 1, $"{o.Path} is only {o.Rect.H} px tall.");
    }
}
