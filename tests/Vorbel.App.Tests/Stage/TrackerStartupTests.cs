/*
 * Runs a stage session around a simulated tracker, so tracking status, model visibility and the
 * watch-time report can be checked without a device. The tracker must exist before the session
 * starts, because the constructor hands it over. Each test then moves the camera through Look,
 * which updates the tracker on the host's main thread, and reads the effects back from the
 * session.
 */
using System.Numerics;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;

namespace Vorbel.App.Tests.Stage;

/// <summary>The main scene starts the platform's tracker, and the simulated tracker's sight of the picture drives the stage.</summary>
[Collection(AppRuns.Name)]
public sealed class TrackerStartupTests : IDisposable
{
    private static readonly TargetPose Picture = new(Vector3.Zero, Quaternion.Identity, 0.2f, 0.14f);
    private static readonly TrackerCamera Above = new(new Vector3(0, 0.35f, 0.12f), Vector3.Zero, 60, 540f / 960f);
    /// <summary>
    /// Stands where Above stands but aims level along x, so the picture at the origin, 0.35 below,
    /// is out of view.
    /// </summary>
    private static readonly TrackerCamera Away = new(new Vector3(0, 0.35f, 0.12f), new Vector3(3, 0.35f, 0.12f), 60, 540f / 960f);

    private readonly SimulatedTracker _tracker = new();
    private readonly StageSession _s;

    public TrackerStartupTests() => _s = StageSession.Start(tracker: _tracker);

    public void Dispose() => _s.Dispose();

    private void Look(TrackerCamera camera) => _s.Host.Run(() => _tracker.Update(_s.Tracking, camera, Picture));

    [Fact]
    public void The_scene_starts_the_tracker_once_when_it_wakes()
    {
        Assert.True(_tracker.IsInitialized);
        Assert.Single(_s.Host.ActiveScene!.FindComponents<ARTrackerStartup>());
    }

    [Fact]
    public void Looking_at_the_picture_shows_the_model_and_looking_away_hides_it_and_reports_the_watch()
    {
        _s.StoreBundle("naprendszer", DemoBundles.Solar);
        _s.LoadOnStage("naprendszer", DemoBundles.Record(2, "naprendszer", "nap", "fold"), "nap", "fold");
        _s.Show("ARScreen");

        Look(Above);
        Look(Above);
        Assert.Equal(TrackingStatus.Tracked, _s.Tracking.Status);
        Assert.True(_s.ImageTarget.GetChild(0).ActiveSelf);
        _s.Host.StepSeconds(2.5);

        // One update without the picture must both hide the model and send the report; the 2.5
        // seconds stepped before it count as 2.
        Look(Away);

        Assert.Equal(TrackingStatus.NoPose, _s.Tracking.Status);
        Assert.False(_s.ImageTarget.GetChild(0).ActiveSelf);
        Assert.True(_s.HelperWindow.ActiveSelf);
        var report = Assert.Single(_s.Analytics.Named("model_watchtime"));
        Assert.Equal("nap", report["model_name"]);
        Assert.Equal(2, report["watch_time"]);
    }
}
