/*
 * Drives the notices of the UI system in a headless run and checks which modal window is open,
 * what it says and what its buttons do. A test calls Scene to load a scene, opens notices inside
 * host.Run, presses buttons with host.Click and reads the outcome through Open, Label and Child.
 * Two rules run through the tests: a new notice replaces the window that was open, and a shared
 * button obeys the last notice that wired it. The host belongs to the test, which disposes it.
 */
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;
using Vorbel.Engine.Testing;
using Vorbel.Shell;

namespace Vorbel.App.Tests.Shell;

[Collection(AppRuns.Name)]
public class ModalTests
{
    /// <summary>
    /// Takes the UISystem after the load, because it is a component of the loaded scene. The caller
    /// has to dispose the returned App.
    /// </summary>
    private static (AppTestHost App, HeadlessHost Host, UISystem Ui) Scene(int index = 1)
    {
        var app = new AppTestHost();
        var host = app.Load(index);
        return (app, host, host.Get<UISystem>("Canvas/UI"));
    }

    /// <summary>
    /// Throws when the path is missing, so a renamed child fails with the window and path in the
    /// message and not with a bare null reference.
    /// </summary>
    private static SceneObject Child(HeadlessHost host, string window, string path) =>
        host.Get(window).Find(path) ?? throw new InvalidOperationException(window + " has no " + path);

    private static string Label(HeadlessHost host, string window, string path) => Child(host, window, path).GetComponent<Label>()!.Text;

    /// <summary>
    /// Comparing this list with a one-element array proves two things at once: the expected window
    /// is open and no second one is.
    /// </summary>
    private static string[] Open(HeadlessHost host) => host.OpenWindows().Select(w => w.Name).ToArray();

    [Fact]
    public void Info_notice_shows_its_texts_and_its_button_closes_it()
    {
        var (app, host, ui) = Scene();
        // Ties disposal of the host to the end of the test, also when an assertion throws; the
        // tuple itself cannot be disposed.
        using var _ = app;
        host.Run(() => ui.ShowInfoModal("A", "B"));
        Assert.Equal(["InfoModal"], Open(host));
        Assert.Equal("A", Label(host, "InfoModal", ModalController.TitlePath));
        Assert.Equal("B", Label(host, "InfoModal", ModalController.BodyPath));
        Assert.Equal("Rendben", host.Text("InfoButton"));

        host.Click("InfoButton");
        Assert.Empty(Open(host));
        // The second click lands on a button whose window is already closed; it must neither
        // reopen the notice nor log an error.
        host.Click("InfoButton");
        Assert.Empty(Open(host));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_later_plain_notice_rewires_the_button_that_loaded_the_login_scene()
    {
        var (app, host, ui) = Scene();
        using var _ = app;
        host.Run(() => SharedNotices.ShowRelogin(ui));
        Assert.Equal(SharedNotices.ReloginTitle, Label(host, "InfoModal", ModalController.TitlePath));
        // The texts differ from the relogin notice, but what matters is the button: if the earlier
        // wiring stayed, the next click would load scene 0.
        host.Run(() => ui.ShowInfoModal("Valami nem jó!", "Váratlan hiba lépett fel! Kérlek próbáld meg újból."));

        host.Click("InfoButton");
        // A requested scene load takes effect in a step, so without this the index check could
        // pass although a load was pending. The second half uses the same click and single step
        // and does reach scene 0.
        host.Step();
        Assert.Equal(1, host.ActiveScene!.BuildIndex);
        Assert.Empty(Open(host));

        // Wired to the scene load, the button does leave for the login scene.
        host.Run(() => SharedNotices.ShowRelogin(ui));
        host.Click("InfoButton");
        host.Step();
        Assert.Equal(0, host.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void Chooser_runs_only_the_last_action_and_cancel_turns_it_off()
    {
        var (app, host, ui) = Scene();
        using var _ = app;
        var ran = new List<string>();
        host.Run(() => ui.ShowChooserModal("Sure?", "First", () => ran.Add("first")));
        // Replaces the first notice without closing it. If actions piled up, the list would hold
        // "first" as well; this overload also hands its last argument to the action, which is how
        // "second" gets into the list.
        host.Run(() => ui.ShowChooserModal("Sure?", "Second", s => ran.Add(s), "second"));
        host.Click("ConfirmButton");
        Assert.Equal(["second"], ran);
        // The confirm button does not close the chooser by itself.
        Assert.Equal(["ChooserModal"], Open(host));

        host.Click("CancelButton");
        Assert.Empty(Open(host));
        // Still one entry, so cancelling closed the window without running the action again.
        Assert.Equal(["second"], ran);
        Assert.Equal("Igen", host.Text("ConfirmButton"));
        Assert.Equal("Mégse", host.Text("CancelButton"));
    }

    [Fact]
    public void Chooser_with_a_screen_name_switches_and_the_switch_ends_the_chooser()
    {
        var (app, host, ui) = Scene();
        using var _ = app;
        // The string type argument picks the SwitchScreen overload that takes a name, and the name
        // is passed on when the button is confirmed. The window closes here because a screen
        // switch turns off the open notice, not because the confirm button does.
        host.Run(() => ui.ShowChooserModal<string>("Kilépsz?", "...", ui.SwitchScreen, "QuizMainScreen"));
        host.Click("ConfirmButton");
        Assert.Equal("QuizMainScreen", ui.CurrentScreen?.SceneObject.Name);
        Assert.Empty(Open(host));
    }

    [Fact]
    public void Windows_are_exclusive_and_an_info_over_a_progress_notice_leaves_nothing_after_its_click()
    {
        var (app, host, ui) = Scene();
        using var _ = app;
        host.Run(() => SharedNotices.ShowFormCheckWait(ui));
        Assert.Equal(["ProgressModal"], Open(host));
        Assert.Equal("Kis türelmet...", Label(host, "ProgressModal", ModalController.TitlePath));
        Assert.Equal("Gyorsan megnézzük mindent jól írtál-e.", Label(host, "ProgressModal", ModalController.BodyPath));

        host.Run(() => SharedNotices.ShowUnexpectedFailure(ui));
        Assert.Equal(["InfoModal"], Open(host));
        Assert.Equal("Valami nem jó!", Label(host, "InfoModal", ModalController.TitlePath));
        Assert.Equal("Váratlan hiba lépett fel! Kérlek próbáld meg újból.", Label(host, "InfoModal", ModalController.BodyPath));
        // The progress notice was replaced, not covered, so closing the information notice must
        // not bring it back.
        host.Click("InfoButton");
        Assert.Empty(Open(host));
    }

    [Fact]
    public void Progress_notice_leaves_the_info_wiring_alone()
    {
        var (app, host, ui) = Scene();
        using var _ = app;
        var clicks = 0;
        // Adding the argument and not 1 makes the count tell two things: 2 after one click means
        // the action ran once and received its argument, while a double wiring would give 4.
        host.Run(() => ui.ShowInfoModal<int>("A", "B", n => clicks += n, 2));
        host.Run(() => ui.ShowProgressModal("Wait", "..."));
        // Turns the window on directly, since ShowInfoModal would wire the button afresh and hide
        // what the progress notice had done to it. The check of open windows shows that this
        // route, too, puts out the progress window.
        host.Run(() => host.Get<Window>("InfoModal").SceneObject.SetActive(true));
        Assert.Equal(1, host.Get<Button>("InfoButton").Click.CodeListenerCount);
        Assert.Equal(["InfoModal"], Open(host));
        host.Click("InfoButton");
        Assert.Equal(2, clicks);
        // The information notice with an action does not close itself.
        Assert.Equal(["InfoModal"], Open(host));
    }

    [Fact]
    public void Closing_before_any_notice_does_nothing_and_close_turns_off_the_last_one()
    {
        var (app, host, ui) = Scene();
        using var _ = app;
        // Both forms of the close call run while activeModalWindow is still null and must leave it
        // so.
        host.Run(ui.CloseModal);
        host.Run(() => ui.CloseModal(null));
        Assert.Null(ui.activeModalWindow);
        host.Run(() => ui.ShowProgressModal("Wait", "..."));
        Assert.Equal("ProgressModal", ui.activeModalWindow?.SceneObject.Name);
        host.Run(ui.CloseModal);
        Assert.Empty(Open(host));
        // Closes once more after the window is already off, which must not log an error.
        host.Run(ui.CloseModal);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void An_open_window_stops_clicks_on_the_screen_below()
    {
        var (app, host, ui) = Scene();
        using var _ = app;
        host.Run(() => ui.ShowProgressModal("Wait", "..."));
        host.Click("HomeCollectionsButton");
        host.Click("Profile");
        // Either click could have led away from the home screen, so the unchanged current screen
        // shows that the window caught them; nor did they dismiss the notice.
        Assert.Equal("HomeScreen", ui.CurrentScreen?.SceneObject.Name);
        Assert.Equal(["ProgressModal"], Open(host));
    }

    /// <summary>
    /// Each row holds the fraction, the text, the fraction expected on the bar and whether the text
    /// line is on. Values are clamped to 0 to 1, so 1.7 gives 1 and -3 gives 0, while null and NaN
    /// mean no bar. Null and empty text both turn the line off.
    /// </summary>
    public static TheoryData<float?, string?, float?, bool> ProgressCases() => new()
    {
        { 0.4f, "12 / 30 MB", 0.4f, true },
        { null, null, null, false },
        { 1.7f, "", 1f, false },
        { -3f, "x", 0f, true },
        { float.NaN, null, null, false },
    };

    [Theory]
    [MemberData(nameof(ProgressCases))]
    public void Progress_bar_shows_the_clamped_fraction_and_the_optional_line(float? fraction, string? text, float? shown, bool lineOn)
    {
        var (app, host, ui) = Scene();
        using var _ = app;
        host.Run(() => ui.ShowProgressModal("Letöltés", "..."));
        host.Run(() => ui.SetProgress(fraction, text));
        var modals = host.Get<ModalController>("Canvas/UI");
        Assert.Equal(shown, modals.ProgressFraction);
        Assert.Equal(lineOn, Child(host, "ProgressModal", ModalController.ProgressTextPath).ActiveSelf);

        // A new progress notice starts without a bar.
        host.Run(() => ui.ShowProgressModal("Letöltés", "..."));
        // Without this reset a second download would open with the last fraction of the first,
        // such as 0.4.
        Assert.Null(modals.ProgressFraction);
    }

    [Fact]
    public void The_busy_dots_move_while_the_progress_notice_is_up()
    {
        // Uses scene 0, whereas the other tests here use scene 1, so the progress window is
        // exercised in the login scene as well.
        var (app, host, ui) = Scene(0);
        using var _ = app;
        host.Run(() => ui.ShowProgressModal("Wait", "..."));
        var dot = Child(host, "ProgressModal", "Panel/BusyIndicator/Dot1");
        var seen = new HashSet<float>();
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            // Rounding to whole units keeps tiny float changes from counting as movement. The dot
            // must therefore reach at least four distinct heights within 30 steps, all between 10
            // units off its rest position and the rest position itself.
            seen.Add(MathF.Round(dot.Rect.Shift.Y));
        }
        Assert.True(seen.Count > 3, "The dot stayed still.");
        Assert.All(seen, y => Assert.InRange(y, -10f, 0f));
    }
}
