/*
 * Drives the tutorial scene and the start-up choices through a headless host, using clicks, drags
 * and direct calls on the main thread. Each test makes its own app host with fresh folders, loads
 * a scene by build index, steps time and then reads the current screen or the active scene. Page
 * state is read in two ways, the pager's zero-based index and the screen's one-based object name,
 * which have to agree. The restart tests keep the folders while replacing the host, so only what
 * was stored on disk can carry over.
 */
using System.Numerics;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;
using Vorbel.Engine.Testing;
using Vorbel.UI;

namespace Vorbel.App.Tests.Tutorial;

/// <summary>The tutorial scene's pages, swipes and controls, and the first-run choices of the screen system.</summary>
[Collection(AppRuns.Name)]
public class TutorialTests
{
    private const string Pages = "Canvas/UI/Screens/";

    private static string Page(HeadlessHost host) => host.Get<UISystem>("Canvas/UI").CurrentScreen!.SceneObject.Name;

    private static TutorialController Pager(HeadlessHost host) => host.Get<TutorialController>("Canvas/UI/Screens");

    /// <summary>
    /// Takes the zero-based index of the page now showing, while object names count from one: page
    /// 0 clicks TutorialPage1/NextButton. The 0.3 seconds let the page change finish before the
    /// caller looks.
    /// </summary>
    private static void Next(HeadlessHost host, int page)
    {
        host.Click(Pages + "TutorialPage" + (page + 1) + "/NextButton");
        host.StepSeconds(0.3);
    }

    [Theory]
    [InlineData(0, 800, 650, 0)]   // d = 0.15: too short
    [InlineData(0, 800, 600, 1)]   // d = 0.2: exactly the threshold turns the page
    [InlineData(1, 200, 500, 0)]   // d = -0.3: back to the first page
    [InlineData(3, 800, 100, 3)]   // a left swipe on the last page
    [InlineData(0, 100, 800, 0)]   // a right swipe on the first page
    public void A_swipe_turns_a_page_when_it_is_long_enough_and_a_page_is_there(int startPage, float fromX, float toX, int expectedPage)
    {
        using var app = new AppTestHost();
        var host = app.Host;
        // With a width of 1000 the distances in the data rows come out as round fractions: 800 to
        // 600 is 200 / 1000 = 0.2.
        host.CanvasSize = new Vector2(1000, 960);
        app.Load(3);
        for (var p = 0; p < startPage; p++) Next(host, p);
        Assert.Equal(startPage, Pager(host).ActivePage);

        host.Drag(new Vector2(fromX, 480), new Vector2(toX, 480));
        host.StepSeconds(0.3);
        Assert.Equal(expectedPage, Pager(host).ActivePage);
        Assert.Equal("TutorialPage" + (expectedPage + 1), Page(host));
        Assert.Equal(1f, host.Get(Pages + "TutorialPage" + (expectedPage + 1)).Opacity);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_straight_vertical_swipe_turns_nothing()
    {
        using var app = new AppTestHost();
        var host = app.Load(3);
        // Both ends have x = 270, so the horizontal distance is 0 although the drag covers 560
        // vertically.
        host.Drag(new Vector2(270, 200), new Vector2(270, 760));
        host.StepSeconds(0.3);
        Assert.Equal(0, Pager(host).ActivePage);
        Assert.Equal("TutorialPage1", Page(host));
    }

    [Fact]
    public void From_the_login_scene_the_first_start_shows_four_illustrated_pages_and_the_last_leads_back()
    {
        using var app = new AppTestHost();
        var host = app.Load(0, offerTutorial: true);
        // A fresh installation: the login scene hands over to the tutorial at once.
        Assert.Equal(3, host.ActiveScene!.BuildIndex);
        host.StepSeconds(0.3);
        var ui = host.Get<UISystem>("Canvas/UI");
        Assert.Equal(["TutorialPage1", "TutorialPage2", "TutorialPage3", "TutorialPage4"], ui.Screens.Select(s => s.SceneObject.Name));
        Assert.Equal("TutorialPage1", Page(host));
        string[] pictures = ["Explore", "MagicWindow", "Quiz", "Trophy"];
        for (var i = 0; i < pictures.Length; i++)
        {
            var image = host.Get(Pages + "TutorialPage" + (i + 1) + "/Illustration/Picture").GetComponent<Image>()!;
            Assert.Equal(pictures[i], image.ImageName);
            Assert.True(File.Exists(image.Sprite!.FilePath));
        }

        for (var p = 0; p < 3; p++) Next(host, p);
        Assert.Equal("TutorialPage4", Page(host));
        Assert.Null(host.Get(Pages + "TutorialPage4").Find("NextButton"));
        // The last page has no NextButton to click, so the pager is called directly to show that
        // it stops at index 3.
        host.Run(() => Pager(host).NextScreen());
        Assert.Equal(3, Pager(host).ActivePage);
        Assert.Equal("TutorialPage4", Page(host));

        host.Click(Pages + "TutorialPage4/DoneButton");
        host.Step();
        Assert.Equal(0, host.ActiveScene!.BuildIndex);
        // Another second in the login scene shows that it does not hand over to the tutorial
        // again.
        host.StepSeconds(1);
        Assert.Equal(0, host.ActiveScene!.BuildIndex);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_tutorial_opens_once_after_installation_also_across_restarts()
    {
        using var app = new AppTestHost();
        // Load marks the tutorial as offered only for scene 0, so starting from scene 5 leaves the
        // first offer open.
        var host = app.Load(5);
        host.Run(() => host.Get<UISystem>("Canvas/UI").ShowTutorial());
        host.Step();
        Assert.Equal(3, host.ActiveScene!.BuildIndex);

        host = app.Load(5);
        host.Run(() => host.Get<UISystem>("Canvas/UI").ShowTutorial());
        host.Step();
        Assert.Equal(5, host.ActiveScene!.BuildIndex);

        // Restart disposes the old host, so the variable has to be assigned again from the next
        // Load.
        app.Restart();
        host = app.Load(5);
        host.Run(() => host.Get<UISystem>("Canvas/UI").ShowTutorial());
        host.Step();
        Assert.Equal(5, host.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void The_guest_quiz_starts_with_its_set_up_until_that_is_done_also_across_restarts()
    {
        using var app = new AppTestHost();
        // Reads the host from the app on each call, so it also works after a restart. Load marks
        // the tutorial as offered here, which keeps the login scene from leaving before the quiz
        // is requested.
        int Open()
        {
            var host = app.Load(0, frames: 1);
            host.Run(() => host.Get<UISystem>("Canvas/UI").ShowGuestQuizSetup());
            host.Step();
            return host.ActiveScene!.BuildIndex;
        }

        Assert.Equal(4, Open());
        // Opening the set-up does not complete it: a second request still leads to scene 4 until
        // SetGuestQuizSetupDone is called.
        Assert.Equal(4, Open());
        app.Host.Run(() => app.Host.Get<PrefsController>("[Controllers]/PrefsController").SetGuestQuizSetupDone());
        Assert.Equal(5, Open());
        app.Restart();
        Assert.Equal(5, Open());
    }
}
