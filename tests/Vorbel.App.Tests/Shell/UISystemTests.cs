/*
 * Exercises UISystem: screen switches with their hooks, animations and history, the menu pictures,
 * and the way back to the recorded parent scene. The bobbing decoration and the colour set are
 * checked here as well. Many tests start from StartMain, act through host.Run or host.Click, and
 * then step time so that animations finish before opacities are read or the next click is made.
 * Tests that need a special scene register a small one under index 9 before loading it.
 */
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;
using Vorbel.Engine.Testing;
using Vorbel.Shell;

namespace Vorbel.App.Tests.Shell;

[Collection(AppRuns.Name)]
public class UISystemTests
{
    /// <summary>
    /// Returns the home scene ready for use; disposing App is left to the caller.
    /// </summary>
    private static (AppTestHost App, HeadlessHost Host, UISystem Ui) StartMain()
    {
        var app = new AppTestHost();
        var host = app.Load(1);
        return (app, host, host.Get<UISystem>("Canvas/UI"));
    }

    private static UIScreen Screen(HeadlessHost host, string name) => host.Get<UIScreen>(name);

    [Fact]
    public void Switching_to_the_current_screen_only_turns_off_the_modal()
    {
        var (app, host, ui) = StartMain();
        using var _ = app;
        var home = Screen(host, "HomeScreen");
        // Goes away and back so that PreviousScreen holds CollectionsScreen. The last assertion
        // needs this: a repeated switch treated as a real one would overwrite it with HomeScreen.
        ui.SwitchScreen("CollectionsScreen");
        ui.SwitchScreen(home);
        // The listeners are added after the two real switches, so anything in the list comes from
        // the repeated ones.
        var runs = new List<string>();
        home.onScreenStart.AddListener(() => runs.Add("start"));
        home.onScreenClose.AddListener(() => runs.Add("close"));
        ui.onSwitchedScreen.AddListener(() => runs.Add("switched"));
        // Those switches have already fired triggers on this animator, so the count is compared
        // with this starting point and not with zero.
        var triggers = home.sceneAnimator!.Triggers.Count;
        host.Run(() => ui.ShowInfoModal("A", "B"));
        Assert.Single(host.OpenWindows());

        host.Run(() => ui.SwitchScreen(home));
        // The screen is given once as an object and once by name, because both overloads must
        // recognise the current screen.
        host.Run(() => ui.SwitchScreen("HomeScreen"));

        Assert.Empty(host.OpenWindows());
        Assert.Empty(runs);
        Assert.Equal(triggers, home.sceneAnimator.Triggers.Count);
        Assert.Equal("CollectionsScreen", ui.PreviousScreen?.SceneObject.Name);
    }

    [Fact]
    public void Previous_screen_goes_back_and_forth()
    {
        var (app, host, ui) = StartMain();
        using var _ = app;
        host.Run(() => ui.SwitchScreen("QuizMainScreen"));
        // Each pair is read as current screen, then previous screen. Going back swaps the two,
        // which is why repeating it alternates between the same screens.
        Assert.Equal(("QuizMainScreen", "HomeScreen"), (ui.CurrentScreen?.SceneObject.Name, ui.PreviousScreen?.SceneObject.Name));

        host.Run(ui.SwitchToPreviousScreen);
        Assert.Equal(("HomeScreen", "QuizMainScreen"), (ui.CurrentScreen?.SceneObject.Name, ui.PreviousScreen?.SceneObject.Name));
        host.Run(ui.SwitchToPreviousScreen);
        Assert.Equal(("QuizMainScreen", "HomeScreen"), (ui.CurrentScreen?.SceneObject.Name, ui.PreviousScreen?.SceneObject.Name));

        // Closing the current screen keeps the previous one; going back then makes it current and previous at once.
        host.Run(ui.CloseCurrentScreen);
        Assert.Null(ui.CurrentScreen);
        host.Run(ui.SwitchToPreviousScreen);
        Assert.Equal(("HomeScreen", "HomeScreen"), (ui.CurrentScreen?.SceneObject.Name, ui.PreviousScreen?.SceneObject.Name));
        var hookRuns = 0;
        ui.onSwitchedScreen.AddListener(() => hookRuns++);
        // Current and previous are now the same screen, so going back is a switch to the current
        // screen and must run no hook.
        host.Run(ui.SwitchToPreviousScreen);
        Assert.Equal(0, hookRuns);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_switch_runs_close_then_start_hooks_and_plays_hide_and_show()
    {
        var (app, host, ui) = StartMain();
        using var _ = app;
        // One shared list for all three hooks makes their relative order part of the check.
        var order = new List<string>();
        Screen(host, "HomeScreen").onScreenClose.AddListener(() => order.Add("home closed"));
        Screen(host, "ProfileScreen").onScreenStart.AddListener(() => order.Add("profile started"));
        ui.onSwitchedScreen.AddListener(() => order.Add("switched"));

        host.Run(() => ui.SwitchScreen("ProfileScreen"));
        Assert.Equal(["home closed", "profile started", "switched"], order);
        Assert.Equal("hide", Screen(host, "HomeScreen").sceneAnimator!.LastTrigger);
        Assert.Equal("show", Screen(host, "ProfileScreen").sceneAnimator!.LastTrigger);

        var animator = Assert.IsType<ScreenAnimator>(Screen(host, "ProfileScreen").sceneAnimator);
        // These limits justify the waits below: after 0.1 seconds the longest and the shortest
        // allowed animation are both still running, and after 0.3 seconds in total both are over.
        Assert.InRange(animator.Duration, 0.15f, 0.25f);
        host.StepSeconds(0.1);
        // The range is wide because the value depends on duration and easing; a linear fade would
        // be at about 0.67 for 0.15 seconds and at 0.4 for 0.25 seconds.
        Assert.InRange(host.Get("ProfileScreen").Opacity, 0.05f, 0.99f);
        host.StepSeconds(0.2);
        Assert.Equal(1f, host.Get("ProfileScreen").Opacity);
        Assert.Equal(0f, host.Get("HomeScreen").Opacity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unknown_screen_name_changes_nothing_but_the_modal_and_fails_loudly_in_a_development_run(bool developmentRun)
    {
        using var app = new AppTestHost(developmentRun);
        var host = app.Load(1);
        var ui = host.Get<UISystem>("Canvas/UI");
        host.Run(() => ui.ShowProgressModal("Wait", "..."));
        host.Run(() => ui.SwitchScreen("NoSuchScreen"));
        // Differs from a real screen name in case alone, so the lookup must be case-sensitive.
        host.Run(() => ui.SwitchScreen("homescreen"));
        // The notice is turned off even though the name leads nowhere.
        Assert.Empty(host.OpenWindows());
        Assert.Equal("HomeScreen", ui.CurrentScreen?.SceneObject.Name);
        Assert.Null(ui.PreviousScreen);
        // A development run reports one InvalidOperationException per unknown name, with the name
        // in double quotes. Splitting at the quotes makes element 1 the text between the first
        // two, here NoSuchScreen and homescreen. Otherwise nothing is reported.
        if (developmentRun)
            Assert.Equal(["NoSuchScreen", "homescreen"], host.Errors.Select(e => Assert.IsType<InvalidOperationException>(e).Message.Split('"')[1]));
        else
            Assert.Empty(host.Errors);
    }

    [Fact]
    public void Menu_pictures_load_plain_then_selected_per_button_and_a_click_selects_one()
    {
        var (app, host, ui) = StartMain();
        using var _ = app;
        string[] names = ["Home", "Collections", "Models", "Quiz", "Results", "Profile"];
        Assert.Equal(names, ui.menuButtons.Select(b => b.SceneObject.Name));
        // The icons form one flat list with two entries per button, plain before selected. Button
        // i thus has its pictures at 2i and 2i + 1: Quiz, at index 3, has them at 6 and 7. A
        // button added or moved must take both along.
        Assert.Equal(names.SelectMany(n => new[] { n, n + "_selected" }), ui.menuIcons.Select(i => i.Name));

        host.Click("Collections");
        host.StepSeconds(0.3);
        Assert.Equal("CollectionsScreen", ui.CurrentScreen?.SceneObject.Name);
        // Goes through all the buttons, so the one selected before must also have returned to its
        // plain picture.
        foreach (var b in ui.menuButtons)
            Assert.Equal(b.SceneObject.Name + (b.SceneObject.Name == "Collections" ? "_selected" : ""), b.SceneObject.GetComponent<Image>()!.ImageName);

        // Shortcuts on the home screen select the menu button of the screen they open.
        host.Click("Home");
        host.StepSeconds(0.3);
        host.Click("HomeQuizButton");
        Assert.Equal("QuizMainScreen", ui.CurrentScreen?.SceneObject.Name);
        Assert.Equal("Quiz_selected", host.Get<Image>("Quiz").ImageName);
        Assert.Equal("Home", host.Get<Image>("Home").ImageName);
    }

    [Fact]
    public void Camera_screens_count_as_AR_and_the_picker_round_trip_returns_to_the_camera()
    {
        var (app, host, ui) = StartMain();
        using var _ = app;
        Assert.False(ui.IsARScreenOn());
        host.Click("Models");
        host.StepSeconds(0.3);
        Assert.True(ui.IsARScreenOn());
        host.Click("ModelPickerButton");
        host.StepSeconds(0.3);
        // The picker does not count as a camera screen, although it is opened from one.
        Assert.False(ui.IsARScreenOn());
        host.Click("ModelPickerBackButton");
        Assert.True(ui.IsARScreenOn());
        // This screen counts as well, so the answer cannot rest on finding "AR" in the screen's
        // name.
        host.Run(() => ui.SwitchScreen("QuestionSummaryScreen"));
        Assert.True(ui.IsARScreenOn());
    }

    [Fact]
    public void Scenes_record_themselves_and_the_parent_scene_is_the_login_scene_when_nothing_was_recorded()
    {
        using var app = new AppTestHost();
        var host = app.Load(3);
        host.Get<UISystem>("Canvas/UI").LoadParentScene();
        // LoadParentScene requests the load; the step carries it out, so the active scene is
        // checked after it.
        host.Step();
        Assert.Equal(0, host.ActiveScene!.BuildIndex);

        app.Load(1);
        Assert.Equal(1, host.RunResult(PrefsController.GetActiveSceneIndex));
        // Scene 3 must leave the recorded 1 in place, or the way back would not lead to the scene
        // the user came from.
        app.Load(3);
        host.Get<UISystem>("Canvas/UI").LoadParentScene();
        host.Step();
        Assert.Equal(1, host.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void A_scene_without_a_start_screen_starts_with_all_screens_active_and_none_shown()
    {
        using var app = new AppTestHost();
        var host = app.Host;
        host.RegisterScene(9, "Bare", scene =>
        {
            var root = scene.Create("UI");
            var ui = root.AddComponent<UISystem>();
            // Placed on the same object as UISystem, the arrangement that Canvas/UI has in the
            // built scenes.
            root.AddComponent<ModalController>();
            // Both screens are switched off beforehand, so finding them active after the load
            // shows that starting the scene turned them on.
            Ui.Screen(root, "One").SceneObject.SetActive(false);
            var plain = Ui.Node(root, "NoAnimator");
            plain.AddComponent<UIScreen>();
            plain.SetActive(false);
        });
        app.Load(9);
        var ui = host.Get<UISystem>("UI");
        Assert.Equal(["One", "NoAnimator"], ui.Screens.Select(s => s.SceneObject.Name));
        Assert.All(ui.Screens, s => Assert.True(s.SceneObject.ActiveSelf));
        Assert.Null(ui.CurrentScreen);
        // Being made active is not the same as being shown: no animation may have been triggered.
        Assert.Empty(host.Get<ScreenAnimator>("One").Triggers);

        // A screen without an animator still runs its hooks.
        var started = 0;
        var closed = 0;
        var bare = host.Get<UIScreen>("NoAnimator");
        bare.onScreenStart.AddListener(() => started++);
        bare.onScreenClose.AddListener(() => closed++);
        // Nothing is current yet, so this switch runs the start hook alone; the next one leaves
        // the screen and runs its close hook, which gives one run of each.
        host.Run(() => ui.SwitchScreen(bare));
        host.Run(() => ui.SwitchScreen("One"));
        Assert.Equal((1, 1), (started, closed));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Bobbing_decoration_moves_one_unit_up_then_one_down_every_two_seconds()
    {
        using var app = new AppTestHost();
        var host = app.Host;
        host.RegisterScene(9, "Bob", scene => scene.Create("Bird").AddComponent<RepeatFromCode>());
        // With no frames run during the load, the seconds stepped below count from the very start
        // of the movement.
        app.Load(9, frames: 0);
        var bird = host.Get("Bird");
        host.StepSeconds(1.0);
        // Positions are compared to two decimals, which leaves room for frame timing. The path is
        // 1 after one second, -1 after two and 1 again after three, so a full cycle takes two
        // seconds.
        Assert.Equal(1f, bird.Transform.LocalPosition.Y, 2);
        host.StepSeconds(1.0);
        Assert.Equal(-1f, bird.Transform.LocalPosition.Y, 2);
        host.StepSeconds(1.0);
        Assert.Equal(1f, bird.Transform.LocalPosition.Y, 2);
        Assert.Equal(0f, bird.Transform.LocalPosition.X);
        // One tween after several turns shows that repeating the movement does not pile them up.
        Assert.Equal(1, host.Tweens.QueuedFor(bird));
    }

    [Fact]
    public void Colour_set_is_read_from_the_packaged_data()
    {
        using var app = new AppTestHost();
        var colors = UIColors.Load(app.Host.Resources);
        // Checked first because a set that failed to load also yields a white default colour, so
        // the white assertion below would not reveal the failure.
        Assert.Null(colors.LoadProblem);
        Assert.Equal(new Color(1f, 0.87f, 0.89f, 1f), colors.errorColorInputField);
        Assert.Equal(Color.White, colors.defaultColorInputField);
        Assert.NotEqual(colors.goodAnswerQuizButtonColor, colors.badAnswerQuizButtonColor);
    }

    /// <summary>
    /// The rows cover text that is not JSON, an object in which most colours are missing, and a
    /// complete set with one channel of 7, outside the range from 0 to 1. Being parseable is
    /// therefore not enough.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"errorColorInputField\":[1,0,0,1]}")]
    [InlineData("{\"errorColorInputField\":[1,0,0,7],\"defaultColorInputField\":\"#FFFFFF\",\"defaultAnswerQuizButtonColor\":\"#FFFFFF\",\"badAnswerQuizButtonColor\":\"#FFFFFF\",\"goodAnswerQuizButtonColor\":\"#FFFFFF\",\"defaultAnswerQuizTextColor\":\"#000000\",\"answerQuizTextColor\":\"#000000\"}")]
    public void A_broken_colour_set_names_the_problem_and_gives_readable_colours(string json)
    {
        var colors = UIColors.Parse(json);
        Assert.NotNull(colors.LoadProblem);
        // Fields the input lacks still get usable values: white for the input field and black for
        // the answer text.
        Assert.Equal(Color.White, colors.defaultColorInputField);
        Assert.Equal(Color.Black, colors.answerQuizTextColor);
    }
}
