using System.Numerics;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;

namespace Vorbel.App.Tests.Stage;

/// <summary>
/// Finding the picture with the simulated tracker: a camera so close that the picture fills more
/// than the view still finds it (the first sighting is Detected, so the model and the episode
/// buttons show); the "find the picture" help shows whenever the picture is out of view; the reset
/// button puts the camera view back.
/// </summary>
[Collection(AppRuns.Name)]
public sealed class FindThePictureTests : IDisposable
{
    private static readonly TargetPose Picture = new(Vector3.Zero, Quaternion.Identity, 0.2f, 0.14f);
    private static readonly TrackerCamera Above = new(new Vector3(0, 0.35f, 0.12f), Vector3.Zero, 60, 540f / 960f);
    private static readonly TrackerCamera Away = new(new Vector3(0, 0.35f, 0.12f), new Vector3(3, 0.35f, 0.12f), 60, 540f / 960f);
    // Zoomed in: only the middle of the picture is in view, its corners are all outside.
    private static readonly TrackerCamera CloseUp = new(new Vector3(0, 0.08f, 0.001f), Vector3.Zero, 60, 540f / 960f);

    private readonly SimulatedTracker _tracker = new();
    private readonly StageSession _s;

    public FindThePictureTests() => _s = StageSession.Start(tracker: _tracker);

    public void Dispose() => _s.Dispose();

    private void Look(TrackerCamera camera) => _s.Host.Run(() => _tracker.Update(_s.Tracking, camera, Picture));

    /// <summary>The tracker looks every frame, as the window's does.</summary>
    private void LookFor(TrackerCamera camera, double seconds)
    {
        for (var t = 0.0; t < seconds; t += 0.05)
        {
            Look(camera);
            _s.Host.StepSeconds(0.05);
        }
    }

    [Theory]
    [InlineData("kocka_halo", 3, true)]
    [InlineData("naprendszer", 2, false)]
    public void A_picture_that_fills_more_than_the_view_is_found_and_the_fresh_collection_shows_with_its_episode_buttons(string collection, int id, bool episode)
    {
        Assert.Equal(TargetView.Partial, _tracker.See(CloseUp, Picture));
        _s.StoreBundle(collection, episode ? DemoBundles.Episode : DemoBundles.Solar);
        _s.LoadOnStage(collection, episode ? DemoBundles.Record(id, collection, "kocka_halo") : DemoBundles.Record(id, collection, "nap", "fold"));
        _s.Show("ARScreen");

        Look(CloseUp);

        Assert.Equal(TrackingStatus.Detected, _s.Tracking.Status);
        Assert.True(_s.ImageTarget.GetChild(0).ActiveSelf, "the freshly loaded model does not show");
        Assert.Equal(episode, _s.Host.Get("EpisodeControls").ActiveSelf);

        // Followed from the next frame on, partly in view, then wholly.
        Look(CloseUp);
        Assert.Equal(TrackingStatus.ExtendedTracked, _s.Tracking.Status);
        Look(Above);
        Assert.Equal(TrackingStatus.Tracked, _s.Tracking.Status);
        Assert.True(_s.ImageTarget.GetChild(0).ActiveSelf);
        Assert.False(_s.HelperWindow.ActiveSelf);
    }

    [Fact]
    public void The_find_the_picture_help_shows_whenever_the_picture_is_out_of_view_on_a_camera_screen_and_goes_when_it_is_found()
    {
        // An empty stage: nothing loaded yet, the help still shows once the picture is out of view for a moment.
        _s.Show("ARScreen");
        LookFor(Above, 0.1);
        Assert.False(_s.HelperWindow.ActiveSelf);
        LookFor(Away, 0.2);
        Assert.False(_s.HelperWindow.ActiveSelf, "the help flashed up before the camera had a moment to find the picture again");
        LookFor(Away, 0.4);
        Assert.True(_s.HelperWindow.ActiveSelf);

        LookFor(Above, 0.1);
        Assert.False(_s.HelperWindow.ActiveSelf);

        // Closed by the pupil, it stays closed while the picture stays out of view; lost again, it comes back.
        LookFor(Away, 0.6);
        Assert.True(_s.HelperWindow.ActiveSelf);
        _s.Host.Click("ARHelperCloseButton");
        LookFor(Away, 1.0);
        Assert.False(_s.HelperWindow.ActiveSelf);
        LookFor(CloseUp, 0.1);
        LookFor(Away, 0.6);
        Assert.True(_s.HelperWindow.ActiveSelf);

        // A model that was found and is out of view again: the help shows as well.
        _s.StoreBundle("naprendszer", DemoBundles.Solar);
        _s.LoadOnStage("naprendszer", DemoBundles.Record(2, "naprendszer", "nap", "fold"), "nap", "fold");
        LookFor(CloseUp, 0.1);
        Assert.True(_s.ImageTarget.GetChild(0).ActiveSelf);
        Assert.False(_s.HelperWindow.ActiveSelf);
        LookFor(Away, 0.6);
        Assert.True(_s.HelperWindow.ActiveSelf);

        // Away from the camera screens the help does not show.
        LookFor(Above, 0.1);
        _s.Show("CollectionsScreen");
        LookFor(Away, 1.0);
        Assert.False(_s.HelperWindow.ActiveSelf);
        Assert.Empty(_s.Host.Errors);
    }

    [Fact]
    public void The_reset_button_puts_the_camera_view_back()
    {
        var resets = 0;
        _s.Host.Platform.ResetTrackerView = () => resets++;
        _s.Show("ARScreen");
        _s.Host.Click("ResetViewButton");
        Assert.Equal(1, resets);

        // Where the view cannot be moved the button does nothing, and nothing breaks.
        _s.Host.Platform.ResetTrackerView = null;
        _s.Host.Click("ResetViewButton");
        _s.Host.Step();
        Assert.Empty(_s.Host.Errors);
    }

    [Fact]
    public void The_reset_button_shows_only_while_the_platform_has_a_view_to_put_back()
    {
        var movable = true;
        _s.Host.Platform.CanResetTrackerView = () => movable;
        _s.Show("ARScreen");
        _s.Host.Step();
        Assert.True(ResetButton().ActiveInHierarchy);

        // A live camera: nothing of ours to put back.
        movable = false;
        _s.Host.Step();
        Assert.False(ResetButton().ActiveInHierarchy);
        Assert.True(_s.Host.Get("ModelPickerButton").ActiveInHierarchy, "Only the reset button goes.");

        // The camera is lost and the simulated view takes over: the button is back.
        movable = true;
        _s.Host.Step();
        Assert.True(ResetButton().ActiveInHierarchy);
        Assert.Empty(_s.Host.Errors);

        SceneObject ResetButton() => _s.Host.Get("ResetViewButton");
    }
}
