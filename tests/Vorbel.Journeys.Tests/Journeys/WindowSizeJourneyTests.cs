using Vorbel.Journeys.Tests.Harness;
using Xunit.Abstractions;

namespace Vorbel.Journeys.Tests.Journeys;

/// <summary>
/// Portrait and landscape windows: the layout follows the window (a navigation rail and a wider
/// column in landscape, the phone layout in portrait), every text and control lies inside the
/// window and text stays readable, on each main screen.
/// </summary>
public class WindowSizeJourneyTests(ITestOutputHelper log)
{
    // Every text drawn must stay at least this many window pixels tall.
    private const double SmallestReadablePixels = 12;

    /// <summary>Logical width of the rail and the widest column of text and controls (the app's theme).</summary>
    private const double RailWidth = 136;
    private const double ColumnWidth = 720;

    private static readonly (string Menu, string Probe)[] MainScreens =
    [
        ("BottomMenu/Collections", "CollectionsScreen/CollectionList"),
        ("BottomMenu/Models", "ARScreen/ModelPickerButton"),
        ("BottomMenu/Quiz", "QuizMainScreen/EnterQuizButton"),
        ("BottomMenu/Results", "QuizHistoryScreen/LeaderboardButton"),
        ("BottomMenu/Profile", "ProfileScreen/LogoutButton"),
        ("BottomMenu/Home", "HomeScreen/HomeQuizButton"),
    ];

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public async Task Every_main_screen_fits_the_window_and_follows_its_shape(int width, int height)
    {
        var size = $"{width}x{height}";
        var landscape = width > height;
        await using var app = await AppSession.StartAsync("size-" + size, new AppStart { Size = size });
        await Steps.LeaveTutorialAsync(app);
        var s = await app.WaitForVisibleAsync("LoginScreen/UsernameIF");
        s = await app.SettleAsync();
        CheckFits(s, width, height);
        await UntilAsync(app, st => ColumnProblem(st, "LoginScreen/LoginButton", landscape, width));
        var login = Png.Read(await app.ShotAsync($"30-login-{size}-hu"));
        Assert.Equal((width, height), (login.Width, login.Height));

        // Typing and clicking work at this scale too.
        await Steps.LogInAsync(app, Demo.Email, Demo.Password);
        await app.WaitForSceneAsync("MainScene");
        s = await app.WaitForVisibleAsync("BottomMenu/Profile");
        s = await app.SettleAsync();
        CheckFits(s, width, height);
        await UntilAsync(app, st => MenuProblem(st, landscape, width, height));
        await app.ShotAsync($"31-home-{size}-hu");

        foreach (var (menu, probe) in MainScreens)
        {
            await app.ClickAsync(menu);
            await app.WaitForVisibleAsync(probe);
            s = await app.SettleAsync();
            CheckFits(s, width, height);
            if (probe.StartsWith("ARScreen/", StringComparison.Ordinal)) await UntilAsync(app, st => CameraViewProblem(st, landscape, width, height));
            else await UntilAsync(app, st => ColumnProblem(st, probe, landscape, width));
        }
        await app.ClickAsync("BottomMenu/Profile");
        await app.WaitForTextAsync(Demo.Email);
        await app.SettleAsync();
        await app.ShotAsync($"32-profile-{size}-hu");
    }

    /// <summary>Waits (a screen may still be sliding in) until <paramref name="problem"/> finds nothing; fails with its last finding.</summary>
    private static async Task UntilAsync(AppSession app, Func<UiState, string?> problem)
    {
        string? last = null;
        try { await app.WaitAsync(st => (last = problem(st)) is null, "the layout to hold", 8000); }
        catch (Xunit.Sdk.XunitException) when (last is not null) { Assert.Fail(last); }
    }

    /// <summary>In landscape the menu is a rail down the left edge, its entries one under another; in portrait a bar along the bottom.</summary>
    private static string? MenuProblem(UiState s, bool landscape, int width, int height)
    {
        var home = s.Get("BottomMenu/Home").Rect;
        var profile = s.Get("BottomMenu/Profile").Rect;
        if (landscape)
        {
            if (home.X + home.W > (RailWidth * s.Scale) + 1 || profile.X + profile.W > (RailWidth * s.Scale) + 1)
                return $"The menu is not a rail at the left edge: {home}, {profile}.";
            return profile.Y > home.Y + home.H ? null : $"The rail's entries are not one under another: {home}, {profile}.";
        }
        return home.Y > height * 0.8 && Math.Abs(profile.Y - home.Y) < 2 && profile.X > home.X + home.W
            ? null : $"The menu is not a bar along the bottom of the {width}x{height} window: {home}, {profile}.";
    }

    /// <summary>In landscape a screen's controls stand in a centred column no wider than the theme's column; in portrait they span the canvas.</summary>
    private static string? ColumnProblem(UiState s, string path, bool landscape, int width)
    {
        if (!landscape) return null;
        if (s.Find(path) is not { } o) return $"{path} is not visible.";
        var r = o.Rect;
        var wide = path.EndsWith("List", StringComparison.Ordinal);
        var limit = (wide ? 1180 : ColumnWidth) * s.Scale;
        if (r.W > limit + 1) return $"{path} is {r.W} px wide, more than the column's {limit:0}.";
        var railRight = path.StartsWith("LoginScreen/", StringComparison.Ordinal) ? 0 : RailWidth * s.Scale;
        var middle = (railRight + width) / 2;
        return Math.Abs(r.X + (r.W / 2) - middle) < 2 ? null : $"{path} is not centred beside the rail: {r}, middle {middle:0}.";
    }

    /// <summary>The camera view fills the whole area beside the rail (landscape) or above the bar (portrait).</summary>
    private static string? CameraViewProblem(UiState s, bool landscape, int width, int height)
    {
        if (s.Objects.FirstOrDefault(o => o.Kind == "viewport" && o.Path.EndsWith("ARScreen/ARCamera", StringComparison.Ordinal)) is not { } camera)
            return "The camera view is not visible.";
        var view = camera.Rect;
        var left = landscape ? RailWidth * s.Scale : s.OffsetX;
        var right = landscape ? width : width - s.OffsetX;
        if (Math.Abs(view.X - left) >= 2 || Math.Abs(view.X + view.W - right) >= 2) return $"The camera view spans {view}, not {left:0}..{right:0}.";
        return !landscape || Math.Abs(view.H - height) < 2 ? null : $"The camera view is {view.H} px tall in a {height} px window.";
    }

    private void CheckFits(UiState s, int width, int height)
    {
        Assert.Equal((double)width, s.WindowWidth);
        Assert.Equal((double)height, s.WindowHeight);
        var texts = s.Objects.Where(o => o.FontPixels > 0 && !string.IsNullOrEmpty(o.Text)).ToList();
        Assert.NotEmpty(texts);
        var smallest = texts.MinBy(o => o.FontPixels)!;
        log.WriteLine($"{width}x{height}: scale {s.Scale}, offset {s.OffsetX},{s.OffsetY}, smallest text {smallest.FontPixels} px ({smallest.Path})");
        Assert.True(smallest.FontPixels >= SmallestReadablePixels,
            $"At {width}x{height} \"{smallest.Text}\" ({smallest.Path}) is drawn {smallest.FontPixels} px tall.");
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
