/*
 * Checks a simulated image tracker in two stages: See judges from camera and target geometry
 * whether the target is Clear, Partial or Lost, and NextStatus turns that view and the previous
 * status into a new status. Update joins the two and stores the result in an ImageTargetTracking,
 * which tells its listeners about changes. Initialize has to come before Update or
 * UpdateWithoutView has any effect, while See and NextStatus work without it. Recorder collects
 * the reported changes in order, and Camera places viewpoints by angle and distance.
 */
using System.Numerics;

namespace Vorbel.Engine.Tests.Tracking;

public sealed class SimulatedTrackerTests
{
    // A 20 x 15 cm picture lying face up at the origin.
    private static readonly TargetPose Target = new(Vector3.Zero, Quaternion.Identity, 0.2f, 0.15f);

    /// <summary>
    /// Keeps each notification as a (from, to) pair, so a test can check the order and also that no
    /// repeats were sent.
    /// </summary>
    private sealed class Recorder : ITrackingStatusListener
    {
        public List<(TrackingStatus From, TrackingStatus To)> Changes { get; } = [];
        public void OnTrackingStatusChanged(TrackingStatus previousStatus, TrackingStatus newStatus) => Changes.Add((previousStatus, newStatus));
    }

    /// <summary>A camera <paramref name="distance"/> from the target's centre, <paramref name="angleDegrees"/> away from its normal, looking at <paramref name="lookAt"/> (the centre by default).</summary>
    private static TrackerCamera Camera(float angleDegrees, float distance = 0.5f, Vector3? lookAt = null, float fov = 50f, float aspect = 0.75f)
    {
        var a = angleDegrees * MathF.PI / 180f;
        // The camera swings from +Y, the normal of the unrotated target, towards +Z. Cosine and
        // sine form a unit vector, so the distance holds at any angle: 60° at 0.5 m gives about
        // (0, 0.25, 0.43). Beyond 90° the height turns negative, which puts the camera under the
        // target.
        var position = new Vector3(0, MathF.Cos(a), MathF.Sin(a)) * distance;
        return new TrackerCamera(position, lookAt ?? Vector3.Zero, fov, aspect);
    }

    /// <summary>
    /// The rows pin the tilt limits from both sides: 49° is still Clear and 60° only Partial, 74°
    /// is still Partial and 80° Lost. Aim and distance matter too. At 5 cm a 50° view spans only
    /// about 4.7 cm, less than the 20 x 15 cm picture, so the target is Partial although the camera
    /// is nearly overhead. The member is public and static because MemberData reads it by name.
    /// </summary>
    public static TheoryData<string, TrackerCamera, TargetView> Situations => new()
    {
        { "straight above", Camera(0), TargetView.Clear },
        { "30° off the normal", Camera(30), TargetView.Clear },
        { "49° off the normal", Camera(49), TargetView.Clear },
        { "half out of the picture", Camera(0, 0.3f, new Vector3(0.17f, 0, 0)), TargetView.Partial },
        { "only a corner in view", Camera(0, 0.3f, new Vector3(0.2f, 0, 0.15f)), TargetView.Partial },
        { "so close that it fills the view", Camera(10, 0.05f), TargetView.Partial },
        { "steep, 60°", Camera(60), TargetView.Partial },
        { "steep, 74°", Camera(74), TargetView.Partial },
        { "too steep, 80°", Camera(80), TargetView.Lost },
        { "from below the desk", Camera(150), TargetView.Lost },
        { "looking away", Camera(20, 0.5f, new Vector3(0, 1, 1)), TargetView.Lost },
        { "looking beside it", Camera(20, 0.5f, new Vector3(1.5f, 0, 0)), TargetView.Lost },
        { "too far, 5 m", Camera(0, 5f), TargetView.Lost },
    };

    /// <summary>
    /// The situation text serves only to name the failing row. The tracker is not initialised,
    /// since See depends on the camera and target alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Situations))]
    public void Sees_the_target_as_the_camera_would(string situation, TrackerCamera camera, TargetView expected) =>
        Assert.True(new SimulatedTracker().See(camera, Target) == expected, $"{situation}: expected {expected}, got {new SimulatedTracker().See(camera, Target)}");

    [Fact]
    public void A_rotated_target_faces_where_its_normal_points()
    {
        // Stood upright facing +Z: a camera in front sees it clearly, one straight above only sees its edge.
        var upright = Target with { Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) };
        var tracker = new SimulatedTracker();

        // A quarter turn about X carries the normal from +Y to +Z. This camera is therefore 0° off
        // the normal, and the one straight above is 90° off, past the steepest angle at which the
        // target is still seen.
        Assert.Equal(TargetView.Clear, tracker.See(new TrackerCamera(new Vector3(0, 0, 0.5f), Vector3.Zero, 50, 0.75f), upright));
        Assert.Equal(TargetView.Lost, tracker.See(Camera(0), upright));
    }

    [Fact]
    public void Before_initialisation_nothing_is_reported()
    {
        var tracker = new SimulatedTracker();
        var tracking = new ImageTargetTracking();
        var heard = new Recorder();
        tracking.RegisterListener(heard);

        // Null means that no status was produced, which differs from NoPose. The camera has a
        // perfect view, so only the missing Initialize can hold the tracker back.
        Assert.Null(tracker.Update(tracking, Camera(0), Target));
        Assert.Equal(TrackingStatus.NoPose, tracking.Status);
        Assert.Empty(heard.Changes);
        Assert.False(tracker.IsInitialized);
    }

    [Fact]
    public void A_camera_whose_view_is_not_shown_loses_the_target_and_finds_it_again_when_shown()
    {
        var tracker = new SimulatedTracker();
        var tracking = new ImageTargetTracking();
        var heard = new Recorder();
        tracking.RegisterListener(heard);
        // The variant without a view follows the same rule and gives null before Initialize.
        Assert.Null(tracker.UpdateWithoutView(tracking));
        tracker.Initialize();

        tracker.Update(tracking, Camera(0), Target);
        tracker.Update(tracking, Camera(0), Target);
        Assert.Equal(TrackingStatus.NoPose, tracker.UpdateWithoutView(tracking));
        // The call returns the current status, not a change, so a repeat gives NoPose again but
        // adds nothing to the listener's list.
        Assert.Equal(TrackingStatus.NoPose, tracker.UpdateWithoutView(tracking));
        tracker.Update(tracking, Camera(0), Target);
        // Five updates after Initialize give four changes. The last is Detected, not Tracked,
        // because losing the target makes the next sighting a first one again.
        Assert.Equal(
            [(TrackingStatus.NoPose, TrackingStatus.Detected), (TrackingStatus.Detected, TrackingStatus.Tracked),
             (TrackingStatus.Tracked, TrackingStatus.NoPose), (TrackingStatus.NoPose, TrackingStatus.Detected)],
            heard.Changes);
    }

    /// <summary>
    /// The rows spell out the whole rule. Lost leads to NoPose from any status, and any sighting
    /// after NoPose leads to Detected. After that, Clear gives Tracked and Partial gives
    /// ExtendedTracked.
    /// </summary>
    [Theory]
    [InlineData(new[] { TargetView.Clear, TargetView.Clear, TargetView.Clear }, new[] { TrackingStatus.Detected, TrackingStatus.Tracked, TrackingStatus.Tracked })]
    // The first sighting is Detected also when only part of the picture is in view (a camera close enough for it to fill more than the view).
    [InlineData(new[] { TargetView.Partial, TargetView.Clear, TargetView.Clear }, new[] { TrackingStatus.Detected, TrackingStatus.Tracked, TrackingStatus.Tracked })]
    [InlineData(new[] { TargetView.Partial, TargetView.Partial, TargetView.Clear }, new[] { TrackingStatus.Detected, TrackingStatus.ExtendedTracked, TrackingStatus.Tracked })]
    [InlineData(new[] { TargetView.Clear, TargetView.Partial, TargetView.Clear }, new[] { TrackingStatus.Detected, TrackingStatus.ExtendedTracked, TrackingStatus.Tracked })]
    [InlineData(new[] { TargetView.Clear, TargetView.Clear, TargetView.Partial, TargetView.Partial }, new[] { TrackingStatus.Detected, TrackingStatus.Tracked, TrackingStatus.ExtendedTracked, TrackingStatus.ExtendedTracked })]
    [InlineData(new[] { TargetView.Clear, TargetView.Lost, TargetView.Partial }, new[] { TrackingStatus.Detected, TrackingStatus.NoPose, TrackingStatus.Detected })]
    [InlineData(new[] { TargetView.Lost, TargetView.Partial, TargetView.Lost }, new[] { TrackingStatus.NoPose, TrackingStatus.Detected, TrackingStatus.NoPose })]
    public void Statuses_follow_the_views(TargetView[] views, TrackingStatus[] expected)
    {
        var status = TrackingStatus.NoPose;
        var seen = new List<TrackingStatus>();
        // Each result is fed back in as the previous status. Clear, Partial, Clear thus runs from
        // NoPose to Detected, ExtendedTracked and Tracked.
        foreach (var v in views) seen.Add(status = SimulatedTracker.NextStatus(status, v));
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Moving_the_camera_reports_each_change_once_to_the_listeners()
    {
        var tracker = new SimulatedTracker();
        tracker.Initialize();
        var tracking = new ImageTargetTracking();
        var heard = new Recorder();
        tracking.RegisterListener(heard);

        // Eight camera positions make only six changes, because the third and the fifth leave the
        // status as it was.
        TrackerCamera[] path =
        [
            Camera(0), Camera(10), Camera(20),  // found, then followed
            Camera(62), Camera(70),             // tilted: still followed, less surely
            Camera(20),                         // back in front
            Camera(20, 0.5f, new Vector3(2, 0, 0)), // turned away: lost
            Camera(65),                         // glimpsed at a steep angle
        ];
        foreach (var c in path) tracker.Update(tracking, c, Target);

        Assert.Equal(
            [
                (TrackingStatus.NoPose, TrackingStatus.Detected),
                (TrackingStatus.Detected, TrackingStatus.Tracked),
                (TrackingStatus.Tracked, TrackingStatus.ExtendedTracked),
                (TrackingStatus.ExtendedTracked, TrackingStatus.Tracked),
                (TrackingStatus.Tracked, TrackingStatus.NoPose),
                (TrackingStatus.NoPose, TrackingStatus.Detected),
            ],
            heard.Changes);
        // A view at 65° is only Partial, yet the status is Detected rather than ExtendedTracked,
        // since the target had just been lost.
        Assert.Equal(TrackingStatus.Detected, tracking.Status);
    }
}
