/*
 * Checks how the model stage of the main scene reacts to loads, tracking changes and picks. Most
 * tests put planet models on the stage with LoadSolar, report a tracking status by hand in place
 * of a tracker, step the clock, and then read the order and visibility of the copies under the
 * image target and the recorded watch reports. The first copy is the current model, so a pick
 * shows up as a change of order. The tracking flag and the watch counter are static, and the
 * shared xunit collection keeps its classes from running side by side.
 */
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;

namespace Vorbel.App.Tests.Stage;

/// <summary>The model stage of the main scene: loading copies, tracking reactions, picks, watch time and the picker list.</summary>
[Collection(AppRuns.Name)]
public sealed class PrefabStageTests : IDisposable
{
    private readonly StageSession _s = StageSession.Start();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The names serve both as the record's models and as the templates to load. With no names the
    /// whole bundle would be loaded beside a record without models. Record id 2 keeps the episode
    /// hooks out of these tests.
    /// </summary>
    private void LoadSolar(params string[] names)
    {
        _s.StoreBundle("naprendszer", DemoBundles.Solar);
        _s.LoadOnStage("naprendszer", DemoBundles.Record(2, "naprendszer", names), names);
    }

    /// <summary>
    /// The seconds stay boxed and are compared with Equals, so an expected int 5 matches only an
    /// int 5, not a long or a float.
    /// </summary>
    private List<(string Model, object? Seconds)> WatchReports() =>
        _s.Analytics.Named("model_watchtime").Select(p => ((string)p["model_name"]!, p["watch_time"])).ToList();

    [Fact]
    public void Two_templates_stand_inactive_in_order_and_the_first_shows_when_the_target_is_detected()
    {
        LoadSolar("nap", "fold");

        Assert.Equal(["nap", "fold"], _s.StageNames());
        Assert.All(_s.ImageTarget.Children, c => Assert.False(c.ActiveSelf));
        Assert.Equal(2, _s.Prefabs.GetPrefabsCount());
        // The caption search runs after the copy was deactivated and skips inactive objects, so captions stay.
        Assert.NotNull(_s.ImageTarget.GetChild(0).FindChild("label")?.GetComponent<Text3D>());
        Assert.DoesNotContain(_s.Host.ActiveScene!.Roots, r => r.Name.Contains("(Clone)", StringComparison.Ordinal));

        _s.Report(TrackingStatus.Detected);

        Assert.True(_s.ImageTarget.GetChild(0).ActiveSelf);
        Assert.False(_s.ImageTarget.GetChild(1).ActiveSelf);
    }

    [Fact]
    public void A_new_load_replaces_the_old_copies_at_the_end_of_the_frame()
    {
        LoadSolar("nap", "fold", "hold");
        LoadSolar("mars");

        Assert.Equal(["mars"], _s.StageNames());
        Assert.Equal(1, _s.Prefabs.GetPrefabsCount());
    }

    /// <summary>
    /// The picker list has to be filled before the click, as the "fold" entry is looked up among
    /// its children. The report names the model being left, "nap", with its 5 seconds; the picked
    /// one then moves to the front. Starting on the picker screen makes the AR screen at the end a
    /// result of the click.
    /// </summary>
    [Fact]
    public void Picking_a_model_from_the_list_while_tracked_reports_the_watch_shows_it_and_opens_the_AR_screen()
    {
        LoadSolar("nap", "fold");
        _s.Host.Run(() => _s.Prefabs.PopulatePrefabList());
        _s.Report(TrackingStatus.Tracked);
        _s.Host.StepSeconds(5);
        _s.Show("ModelPickerScreen");

        _s.Host.Click(_s.PickerHolder.FindChild("fold")!);

        Assert.Equal([("nap", (object?)5)], WatchReports());
        Assert.Equal(["fold", "nap"], _s.StageNames());
        Assert.True(_s.ImageTarget.GetChild(0).ActiveSelf);
        Assert.False(_s.ImageTarget.GetChild(1).ActiveSelf);
        Assert.True(_s.UI.IsARScreenOn());
    }

    [Fact]
    public void A_pick_while_untracked_moves_the_model_first_and_keeps_it_hidden_until_the_target_is_found()
    {
        LoadSolar("nap", "fold");
        _s.Host.Run(() => _s.Prefabs.SetPrefab("fold"));

        Assert.Equal(["fold", "nap"], _s.StageNames());
        Assert.False(_s.ImageTarget.GetChild(0).ActiveSelf);

        _s.Report(TrackingStatus.Tracked);
        Assert.True(_s.ImageTarget.GetChild(0).ActiveSelf);
    }

    /// <summary>
    /// An unknown name still hides what was shown, but the order and the screen stay as they were.
    /// </summary>
    [Fact]
    public void A_pick_of_a_name_the_stage_does_not_hold_hides_the_models_and_stays_on_the_screen()
    {
        LoadSolar("nap", "fold");
        _s.Report(TrackingStatus.Tracked);
        _s.Show("ModelPickerScreen");

        _s.Host.Run(() => _s.Prefabs.ChangePrefab("pluto"));

        Assert.All(_s.ImageTarget.Children, c => Assert.False(c.ActiveSelf));
        Assert.Equal(["nap", "fold"], _s.StageNames());
        Assert.False(_s.UI.IsARScreenOn());
    }

    /// <summary>
    /// Seconds are cut to whole ones, so 3.5 is reported as 3, and 0.5 becomes 0 and sends no
    /// report at all. The last row shows that the screen decides only about the helper: the watch
    /// is reported on the collections screen too.
    /// </summary>
    [Theory]
    [InlineData("ARScreen", 3.5, true, 3)]
    [InlineData("ARScreen", 0.5, true, null)]
    [InlineData("CollectionsScreen", 3.5, false, 3)]
    public void Tracked_then_lost_hides_every_model_opens_the_helper_on_an_AR_screen_and_reports_whole_seconds(
        string screen, double watched, bool helperOpens, int? reported)
    {
        LoadSolar("nap", "fold");
        _s.Show(screen);
        _s.Report(TrackingStatus.Tracked);
        _s.Host.StepSeconds(watched);

        _s.Report(TrackingStatus.NoPose);

        Assert.All(_s.ImageTarget.Children, c => Assert.False(c.ActiveSelf));
        Assert.Equal(helperOpens, _s.HelperWindow.ActiveSelf);
        Assert.Equal(reported is null ? [] : [("nap", (object?)reported.Value)], WatchReports());
        Assert.False(PrefabController.isTrackingActive);
    }

    /// <summary>
    /// A loss counts only after Tracked. After Detected alone the tracking flag stays on and the 4
    /// seconds go unreported, unlike the 3.5 seconds in the test above.
    /// </summary>
    [Fact]
    public void Detected_then_lost_without_tracking_keeps_the_model_shown_the_helper_closed_and_reports_nothing()
    {
        LoadSolar("nap", "fold");
        _s.Show("ARScreen");
        _s.Report(TrackingStatus.Detected);
        _s.Host.StepSeconds(4);

        _s.Report(TrackingStatus.NoPose);

        Assert.True(_s.ImageTarget.GetChild(0).ActiveSelf);
        Assert.False(_s.HelperWindow.ActiveSelf);
        Assert.Empty(WatchReports());
        Assert.True(PrefabController.isTrackingActive);
    }

    [Fact]
    public void Finding_the_target_closes_the_helper_window()
    {
        LoadSolar("nap");
        _s.Show("ARScreen");
        // The helper opens only when a tracked picture is lost, so Tracked has to come before
        // NoPose to set up the open window.
        _s.Report(TrackingStatus.Tracked);
        _s.Report(TrackingStatus.NoPose);
        Assert.True(_s.HelperWindow.ActiveSelf);

        _s.Report(TrackingStatus.Detected);

        Assert.False(_s.HelperWindow.ActiveSelf);
        Assert.True(_s.ImageTarget.GetChild(0).ActiveSelf);
    }

    /// <summary>
    /// With no sighting to count from, the watch runs from engine time zero. Adding exactly 4
    /// seconds leaves the clock's fraction alone, so the cut value grows by 4: 0.3 gives 0, then
    /// 4.3 gives 4.
    /// </summary>
    [Fact]
    public void A_pick_before_the_target_was_ever_found_reports_the_seconds_since_the_engine_started()
    {
        LoadSolar("nap", "fold");
        var since = (int)_s.Host.Clock.Time;
        _s.Host.StepSeconds(4);

        _s.Host.Run(() => _s.Prefabs.ChangePrefab("fold"));

        Assert.Equal([("nap", (object?)(since + 4))], WatchReports());
    }

    [Fact]
    public void A_development_run_reports_no_watch_time_and_keeps_the_counter()
    {
        _s.Host.Platform.IsDevelopmentRun = true;
        LoadSolar("nap", "fold");
        _s.Report(TrackingStatus.Tracked);
        _s.Host.StepSeconds(7.5);

        _s.Report(TrackingStatus.NoPose);

        Assert.Empty(WatchReports());
        // The 7.5 seconds are still cut and stored as 7; only the sending is left out.
        Assert.Equal(7, Vorbel.Analytics.AnalyitcsDataClass.analyitcsDataClass.modelWatchTime);
    }

    /// <summary>
    /// Both rows load the same planet model, so the record's id alone decides whether the hooks
    /// run. Losing the picture undoes the steps in reverse: the controller goes off before the
    /// animation does.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void The_episode_hooks_run_in_order_only_for_the_episode_collection(int collectionId, bool episode)
    {
        _s.StoreBundle("naprendszer", DemoBundles.Solar);
        _s.LoadOnStage("naprendszer", DemoBundles.Record(collectionId, "x", "nap"), "nap");
        var calls = new List<string>();
        var p = _s.Prefabs;
        p.onAnimationOn.AddListener(() => calls.Add("onAnimationOn"));
        p.episodeControllerActive.AddListener(() => calls.Add("episodeControllerActive"));
        p.episodeControllerDisable.AddListener(() => calls.Add("episodeControllerDisable"));
        p.onAnimationOff.AddListener(() => calls.Add("onAnimationOff"));
        var controls = _s.Host.Get("EpisodeControls");

        _s.Report(TrackingStatus.Tracked);
        Assert.Equal(episode, controls.ActiveSelf);
        _s.Report(TrackingStatus.NoPose);

        Assert.Equal(episode ? ["onAnimationOn", "episodeControllerActive", "episodeControllerDisable", "onAnimationOff"] : [], calls);
        Assert.False(controls.ActiveSelf);
    }

    [Fact]
    public void Rebuilding_the_picker_for_two_models_after_three_keeps_only_the_new_entries_before_the_fixed_ones()
    {
        var holder = _s.PickerHolder;
        // These two items outlive a rebuild and stay behind the model entries. With two models the
        // first is hidden and the second shown, the opposite of how they start.
        var hint = _s.Prefabs.staticPrefabItems[0];
        var footer = _s.Prefabs.staticPrefabItems[1];
        Assert.True(hint.ActiveSelf);
        Assert.False(footer.ActiveSelf);

        _s.Host.Run(() =>
        {
            _s.Collections.SetCollectionData(DemoBundles.Record(2, "a", "nap", "fold", "hold"));
            _s.Prefabs.PopulatePrefabList();
        });
        _s.Host.Step();
        Assert.Equal(["nap", "fold", "hold", hint.Name, footer.Name], holder.Children.Select(c => c.Name));

        _s.Host.Run(() =>
        {
            _s.Collections.SetCollectionData(DemoBundles.Record(2, "b", "mars", "jupiter"));
            _s.Prefabs.PopulatePrefabList();
        });
        _s.Host.Step();

        Assert.Equal(["mars", "jupiter", hint.Name, footer.Name], holder.Children.Select(c => c.Name));
        Assert.False(hint.ActiveSelf);
        Assert.True(footer.ActiveSelf);
        // Entry 1 is jupiter; its first child holds the labels in the order name, category,
        // description, with the texts that DemoBundles.Record derives from the tag.
        var labels = holder.GetChild(1).GetChild(0).Children.Select(c => c.GetComponent<Label>()!.Text);
        Assert.Equal(["Név jupiter", "Kategória jupiter", "Leírás jupiter"], labels);
    }

    /// <summary>
    /// "fold" is in the bundle and "pluto" is not. The call still returns true, so the failure
    /// shows only in the empty stage and the count of 0. The old "nap" is gone as well, and the
    /// copy of "fold" must not be left at the scene root.
    /// </summary>
    [Fact]
    public void A_missing_template_fails_the_load_and_leaves_no_stray_copies()
    {
        LoadSolar("nap");
        var ok = true;
        _s.Host.Run(() => ok = _s.Collections.LoadPrefabFromContentBundle("naprendszer", ["fold", "pluto"]));
        _s.Host.Step();

        Assert.True(ok);
        Assert.Empty(_s.StageNames());
        Assert.Equal(0, _s.Prefabs.GetPrefabsCount());
        Assert.DoesNotContain(_s.Host.ActiveScene!.Roots, r => r.Name.StartsWith("fold", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same changes that open the helper on a filled stage do nothing here. No frames run after
    /// the loss, so this covers the immediate reaction only.
    /// </summary>
    [Fact]
    public void Tracking_changes_on_an_empty_stage_change_nothing()
    {
        _s.Show("ARScreen");
        _s.Report(TrackingStatus.Tracked);
        _s.Report(TrackingStatus.NoPose);

        Assert.False(PrefabController.isTrackingActive);
        Assert.False(_s.HelperWindow.ActiveSelf);
        Assert.Empty(_s.Analytics.Events);
    }
}
