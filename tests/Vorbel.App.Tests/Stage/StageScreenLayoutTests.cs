/*
 * Measures the laid-out rectangles of the stage's screens in the real main scene. Each test brings
 * up the controls that can be on together, runs UiLayout.Compute, and only then reads WorldRect,
 * since the rectangles have to match what was just switched on. Inside and Overlap do the
 * comparing.
 */
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;

namespace Vorbel.App.Tests.Stage;

/// <summary>The stage's screens as a pupil sees them: touch-sized controls and readable text, inside the canvas, none covering another.</summary>
[Collection(AppRuns.Name)]
public sealed class StageScreenLayoutTests : IDisposable
{
    private readonly StageSession _s = StageSession.Start();

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData("CollectionsScreen")]
    [InlineData("ARScreen")]
    [InlineData("ModelPickerScreen")]
    public void Controls_are_touch_sized_readable_inside_the_canvas_and_apart(string screen)
    {
        _s.StoreBundle("kocka_halo", DemoBundles.Episode);
        _s.LoadOnStage("kocka_halo", DemoBundles.Record(3, "kocka_halo", "kocka_halo", "masik"));
        _s.Show(screen);
        _s.Report(TrackingStatus.Tracked);
        // Losing the tracked picture and detecting it again takes the screen through its changes
        // and leaves the helper closed, so the controls are measured with a model on show.
        _s.Report(TrackingStatus.NoPose);
        _s.Report(TrackingStatus.Detected);
        _s.Host.Run(() => _s.Prefabs.episodeControllerActive.Invoke());
        _s.Host.Step(2);
        UiLayout.Compute(_s.Host.ActiveScene!, _s.Host.CanvasSize);
        var root = _s.Host.Get(screen);
        var canvas = new Rect(0, 0, _s.Host.CanvasSize.X, _s.Host.CanvasSize.Y);

        var buttons = root.GetComponentsInChildren<Button>().Select(b => b.SceneObject).ToList();
        // Picker entries react to a tap through PrefabChanger, so they are held to the same size
        // and bounds as the buttons.
        var tappable = buttons.Concat(root.GetComponentsInChildren<Vorbel.Core.PrefabChanger>().Select(c => c.SceneObject)).ToList();
        Assert.NotEmpty(tappable);
        foreach (var o in tappable)
        {
            Assert.True(o.WorldRect.Height >= 48, $"{o.Path} is {o.WorldRect.Height} px tall");
            Assert.True(Inside(o.WorldRect, canvas), $"{o.Path} lies outside the canvas: {o.WorldRect}");
        }
        // Only buttons with the same parent are compared; a pair under different parents is not
        // checked here.
        foreach (var a in buttons)
            foreach (var b in buttons)
                if (a != b && a.Parent == b.Parent) Assert.False(Overlap(a.WorldRect, b.WorldRect), $"{a.Path} overlaps {b.Path}");
        foreach (var label in root.GetComponentsInChildren<Label>())
            Assert.True(label.FontSize >= 20, $"{label.SceneObject.Path} uses {label.FontSize} px text");
    }

    [Fact]
    public void The_helper_window_and_the_episode_buttons_stay_clear_of_each_other()
    {
        _s.Show("ARScreen");
        // Opened by hand, as no model is loaded whose loss would open it.
        _s.HelperWindow.SetActive(true);
        _s.Host.Run(() => _s.Prefabs.episodeControllerActive.Invoke());
        UiLayout.Compute(_s.Host.ActiveScene!, _s.Host.CanvasSize);

        var helper = _s.HelperWindow.WorldRect;
        foreach (var path in new[] { "EpisodeControls", "ModelPickerButton", "ResetViewButton" })
            Assert.False(Overlap(helper, _s.Host.Get(path).WorldRect), path + " lies under the helper window");
        Assert.True(_s.Host.Get("ARCamera").WorldRect.Height > 600);
    }

    [Fact]
    public void The_reset_button_stays_clear_of_the_episode_buttons_and_their_step_badge()
    {
        _s.Show("ARScreen");
        _s.Host.Run(() => _s.Prefabs.episodeControllerActive.Invoke());
        UiLayout.Compute(_s.Host.ActiveScene!, _s.Host.CanvasSize);

        var reset = _s.Host.Get("ResetViewButton").WorldRect;
        foreach (var path in new[] { "EpisodeControls", "EpisodeStepBadge", "ModelPickerButton" })
            Assert.False(Overlap(reset, _s.Host.Get(path).WorldRect), "ResetViewButton covers " + path);
    }

    /// <summary>
    /// Edges count as inside, so a control may touch the canvas border.
    /// </summary>
    private static bool Inside(Rect r, Rect outer) => r.X >= outer.X && r.Y >= outer.Y && r.Right <= outer.Right && r.Bottom <= outer.Bottom;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge are apart: one from 0 to
    /// 100 and one from 100 to 200 do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && a.Right > b.X && a.Y < b.Bottom && a.Bottom > b.Y;
}
