/*
 * Runs the tracker over generated clips and compares each frame's result with the known truth for
 * that frame. Evaluate takes a tour clip from the fixture, reads it back through FrameSource and
 * hands the frames and truths to TrackingEvaluation.Run. Results and truths are matched by index,
 * so their counts must agree. The last test writes its own clip, in which the picture never
 * appears.
 */
using Vorbel.Engine;
using Vorbel.Vision.Synthetic;
using Vorbel.Vision.Tracking;

namespace Vorbel.Vision.Tests;

/// <summary>The tracker over whole generated clips read back from video files: corners, statuses, losses and finds.</summary>
[Collection(VisionCollection.Name)]
public sealed class ClipTrackingTests(VisionFixture vision)
{
    private ClipEvaluation Evaluate(int seed)
    {
        var (path, truths) = vision.Tour(seed);
        using var source = FrameSource.Open(CameraChoice.Parse(path), out var problem);
        Assert.True(source is not null, problem);
        return TrackingEvaluation.Run(vision.Reference, source!, truths);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void Corners_agree_with_the_truth_wherever_the_picture_is_in_view(int seed)
    {
        var run = Evaluate(seed);
        Assert.Equal(run.Truths.Count, run.Results.Count);
        var errors = run.CornerErrors;
        var fullyInView = run.Truths.Count(t => t.FullyInView);
        // Nearly every frame with the whole picture in view is measured, and measured exactly.
        Assert.True(errors.Count >= fullyInView * 0.95, $"{errors.Count} of {fullyInView} frames measured");
        // The median bounds the usual error, while the 95th percentile keeps a small share of bad
        // frames from hiding behind it.
        Assert.True(TrackingEvaluation.Percentile(errors, 0.5) < 1.0, $"median {TrackingEvaluation.Percentile(errors, 0.5):0.000} px");
        Assert.True(TrackingEvaluation.Percentile(errors, 0.95) < 2.0, $"p95 {TrackingEvaluation.Percentile(errors, 0.95):0.000} px");
    }

    [Fact]
    public void Statuses_follow_the_picture_found_followed_partly_out_lost_and_found_again()
    {
        var run = Evaluate(3);
        var statuses = run.Results.Select(r => r.Status).ToList();
        Assert.Equal(TrackingStatus.Detected, statuses[0]);
        Assert.Equal(TrackingStatus.Tracked, statuses[1]);

        // The order of distinct statuses over the clip: found, followed, partly out, lost, found again, followed.
        var runs = new List<TrackingStatus>();
        // Repeats collapse, so Tracked, Tracked, NoPose becomes Tracked, NoPose. Positions in runs
        // are therefore not frame numbers.
        foreach (var s in statuses)
            if (runs.Count == 0 || runs[^1] != s) runs.Add(s);
        // IndexOf gives -1 if the picture was never lost and 0 if the clip began without a pose;
        // the check for more than 0 rejects both.
        var lost = runs.IndexOf(TrackingStatus.NoPose);
        Assert.True(lost > 0, string.Join(",", runs));
        Assert.Contains(TrackingStatus.ExtendedTracked, runs.Take(lost));
        Assert.Equal(TrackingStatus.Detected, runs.Skip(lost).First(s => s != TrackingStatus.NoPose));
        Assert.Contains(TrackingStatus.Tracked, runs.Skip(lost));

        for (var i = 0; i < statuses.Count; i++)
        {
            // If the picture leaves at frame 50, frames 50 to 52 may still carry a pose, as the
            // truth three frames earlier was present. Frame 53 looks back at frame 50 and must be
            // NoPose.
            var truth = run.Truths[i];
            // While the picture is away there is no pose at all, bar the few bridged frames right after it went.
            if (!truth.Present && i > 0 && !run.Truths[i - 3 < 0 ? 0 : i - 3].Present) Assert.Equal(TrackingStatus.NoPose, statuses[i]);
            if (statuses[i] == TrackingStatus.Tracked) Assert.True(truth.FullyInView || !run.Results[i].Measured, $"frame {i}: Tracked while partly out of view");
            if (statuses[i] == TrackingStatus.ExtendedTracked && run.Results[i].Measured) Assert.False(truth.FullyInView && IsWellInside(truth), $"frame {i}: ExtendedTracked with the picture well inside");
        }
        Assert.Equal(0, run.FalseFinds);
        // Assert.All passes on an empty list, so this makes sure that at least one refind was
        // measured.
        Assert.NotEmpty(run.FramesToRefind);
        Assert.All(run.FramesToRefind, n => Assert.True(n <= 10, $"found again after {n} frames"));
    }

    /// <summary>
    /// Leaves a border of about 3 pixels in a 640 by 480 frame where either Tracked or
    /// ExtendedTracked is accepted. Call it only after FullyInView has been found true, since
    /// Corners may be null.
    /// </summary>
    private static bool IsWellInside(ClipFrameTruth t) => t.Corners!.All(c => c.X > 3 && c.Y > 3 && c.X < 636 && c.Y < 476);

    [Fact]
    public void Frames_without_the_picture_give_no_find()
    {
        var keys = new[] { new KeyPose(0, 0.5, 0.5, 1, Present: false), new KeyPose(3, 0.5, 0.5, 1, Present: false) };
        var path = Path.Combine(vision.Folder, "empty.avi");
        IReadOnlyList<ClipFrameTruth> truths;
        using (var clip = new SyntheticClip(vision.Picture, keys, new ClipOptions { Seed = 77 }))
            truths = clip.WriteVideo(path);
        using var source = FrameSource.Open(CameraChoice.Parse(path), out _);
        var run = TrackingEvaluation.Run(vision.Reference, source!, truths);
        Assert.Equal(truths.Count, run.Results.Count);
        Assert.All(run.Results, r => Assert.Equal(TrackingStatus.NoPose, r.Status));
        // Searches are rate-limited: not every frame of a lost picture costs a search.
        Assert.InRange(run.Results.Count(r => r.RanDetection), truths.Count / 3, (truths.Count * 2 / 3) + 1);
    }
}
