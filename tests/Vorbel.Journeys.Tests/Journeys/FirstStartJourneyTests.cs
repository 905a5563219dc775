using Vorbel.Journeys.Tests.Harness;
using Xunit.Abstractions;

namespace Vorbel.Journeys.Tests.Journeys;

/// <summary>The very first start: the tutorial pages, turned with real swipes and the next control, then the login form.</summary>
public class FirstStartJourneyTests(ITestOutputHelper log)
{
    private static string PageOf(UiState s) =>
        s.Objects.Where(o => o.Path.Contains("/Screens/TutorialPage", StringComparison.Ordinal) && o.Opacity > 0.99)
            .Select(o => o.Path.Split('/')[4]).FirstOrDefault() ?? "";

    [Fact]
    public async Task Tutorial_pages_turn_with_swipes_and_next_then_the_login_form_shows_and_the_tutorial_is_not_offered_again()
    {
        string dataRoot;
        await using (var app = await AppSession.StartAsync("first-start"))
        {
            dataRoot = app.DataRoot;
            var s = await app.WaitForSceneAsync("TutorialScene", 60000);
            s = await app.SettleAsync();
            log.WriteLine(s.Dump());
            Assert.Equal("TutorialPage1", PageOf(s));
            Assert.True(s.Shows("Fedezd fel a világot!"));
            await app.ShotAsync("01-tutorial-1-hu");

            // Swipes go over the picture in the upper part of the page, where the whole page takes drags.
            Assert.Contains(s.Objects, o => o.Kind == "draggable" && o.Path.EndsWith("/Screens", StringComparison.Ordinal));
            var w = (int)s.WindowWidth;
            var y = (int)(s.WindowHeight * 0.3);

            // A short swipe (a tenth of the width) does not turn the page.
            await app.DragAsync((w * 6 / 10, y), (w * 5 / 10, y));
            s = await app.SettleAsync();
            Assert.Equal("TutorialPage1", PageOf(s));

            // A long swipe to the left turns to page 2, one to the right comes back.
            await app.DragAsync((w * 8 / 10, y), (w * 3 / 10, y));
            s = await app.WaitAsync(st => PageOf(st) == "TutorialPage2", "page 2 after a left swipe");
            await app.ShotAsync("01-tutorial-2-hu");
            await app.DragAsync((w * 2 / 10, y), (w * 7 / 10, y));
            s = await app.WaitAsync(st => PageOf(st) == "TutorialPage1", "page 1 after a right swipe");
            // A right swipe on the first page stays there.
            await app.DragAsync((w * 2 / 10, y), (w * 7 / 10, y));
            s = await app.SettleAsync();
            Assert.Equal("TutorialPage1", PageOf(s));

            // The next control walks the rest.
            for (var n = 1; n <= 3; n++)
            {
                await app.ClickAsync($"TutorialPage{n}/NextButton");
                s = await app.WaitAsync(st => PageOf(st) == $"TutorialPage{n + 1}", $"page {n + 1} after next");
            }
            s = await app.SettleAsync();
            Assert.True(s.Shows("Gyűjts pontokat!"));
            Assert.Null(s.Find("TutorialPage4/NextButton"));
            await app.ShotAsync("01-tutorial-4-hu");
            // A left swipe on the last page stays there.
            await app.DragAsync((w * 8 / 10, y), (w * 3 / 10, y));
            s = await app.SettleAsync();
            Assert.Equal("TutorialPage4", PageOf(s));

            await app.ClickAsync("TutorialPage4/DoneButton");
            s = await app.WaitForSceneAsync("LoginScene");
            await app.WaitForVisibleAsync("LoginScreen/UsernameIF");
            await app.ShotAsync("02-login-after-tutorial-hu");
            Assert.Equal(1, Steps.PreferenceInt(app, "show_tutorial"));
            Assert.Equal(0, s.ErrorCount);
        }

        // Offered once: the next start opens the login form.
        await using (var again = await AppSession.StartAsync("first-start-again", new AppStart { DataRoot = dataRoot }))
        {
            var s = await again.WaitAsync(st => st.Scene is "TutorialScene" or "LoginScene" && st.Objects.Count > 2, "the first screen", 60000);
            Assert.Equal("LoginScene", s.Scene);
        }
    }

    [Fact]
    public async Task The_tutorial_in_English_when_English_was_chosen_before()
    {
        var root = RepoPaths.NewRunFolder("first-start-en");
        Directory.CreateDirectory(Path.Combine(root, "config"));
        await File.WriteAllTextAsync(Path.Combine(root, "config", "preferences.json"),
            """{"ints":{},"strings":{"lang":"langEng"}}""");
        await using var app = await AppSession.StartAsync("first-start-en", new AppStart { DataRoot = root });
        var s = await app.WaitForSceneAsync("TutorialScene", 60000);
        s = await app.SettleAsync();
        log.WriteLine(s.Dump());
        Assert.False(s.Shows("Fedezd fel a világot!"), "The first page stayed Hungarian.");
        await app.ShotAsync("01-tutorial-1-en");
        await app.ClickAsync("TutorialPage1/NextButton");
        await app.WaitAsync(st => PageOf(st) == "TutorialPage2", "page 2");
        await app.ShotAsync("01-tutorial-2-en");
    }
}
