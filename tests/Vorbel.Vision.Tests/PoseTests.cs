using OpenCvSharp;
using Vorbel.Vision.Synthetic;
using Vorbel.Vision.Tracking;

namespace Vorbel.Vision.Tests;

/// <summary>The pose from the tracked corners puts a point above the picture where the true pose does.</summary>
[Collection(VisionCollection.Name)]
public sealed class PoseTests(VisionFixture vision)
{
    [Theory]
    [InlineData(0.5, 0.5, 0.8, 0, 0, 0)]
    [InlineData(0.45, 0.55, 0.7, 35, 10, 20)]
    [InlineData(0.55, 0.45, 0.6, -20, 40, -30)]
    public void A_point_above_the_picture_lands_where_it_should(double x, double y, double scale, double tiltX, double tiltY, double roll)
    {
        var keys = new[] { new KeyPose(0, x, y, scale, tiltX, tiltY, roll) };
        using var clip = new SyntheticClip(vision.Picture, keys, new ClipOptions { Seed = 5 });
        using var frame = new Mat();
        using var gray = new Mat();
        var truth = clip.Render(0, frame);
        Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
        using var tracker = new PlanarTracker(vision.Reference);
        var result = tracker.Process(gray, 0);
        Assert.True(result.Measured);

        var estimator = new PoseEstimator(clip.Intrinsics, clip.Options.PrintedWidth, vision.Reference.Aspect);
        var pose = estimator.Estimate(result.Corners!);
        Assert.NotNull(pose);
        Assert.True(pose!.ReprojectionError < 0.5, $"reprojection {pose.ReprojectionError:0.00} px");

        // 8 cm above the middle of the picture (its printed side faces -z) and above a corner.
        foreach (var p in new[] { new Point3d(0, 0, -0.08), new Point3d(0.1, -0.07, -0.05) })
        {
            var expected = estimator.Project(truth.Pose!, p);
            var found = estimator.Project(pose, p);
            Assert.True(Homography.Distance(expected, found) < 2.0, $"{p}: {found} instead of {expected}");
            var (ex, ey, ez) = truth.Pose!.ToCamera(p.X, p.Y, p.Z);
            var (fx, fy, fz) = pose.ToCamera(p.X, p.Y, p.Z);
            var distance = Math.Sqrt(((ex - fx) * (ex - fx)) + ((ey - fy) * (ey - fy)) + ((ez - fz) * (ez - fz)));
            Assert.True(distance < 0.01 * ez, $"{p}: {distance * 1000:0.0} mm off at {ez:0.00} m");
        }
    }

    [Fact]
    public void Smoothing_stills_jitter_and_follows_a_fast_move()
    {
        var random = new Random(4);
        var filter = new OneEuroFilter(1.2, 0.04);
        // A corner held still with a pixel of jitter, at 30 frames a second.
        var raw = new List<double>();
        var smooth = new List<double>();
        for (var i = 0; i < 90; i++)
        {
            var v = 300 + ((random.NextDouble() - 0.5) * 2);
            raw.Add(v);
            smooth.Add(filter.Filter(v, i / 30.0));
        }
        static double Spread(IEnumerable<double> s) { var a = s.ToArray(); var m = a.Average(); return Math.Sqrt(a.Select(x => (x - m) * (x - m)).Average()); }
        Assert.True(Spread(smooth.Skip(30)) < Spread(raw.Skip(30)) * 0.35, $"{Spread(smooth.Skip(30)):0.000} vs {Spread(raw.Skip(30)):0.000}");

        // Then it moves 600 pixels a second for half a second: the filtered value stays close behind.
        double value = 300, lastLag = 0;
        for (var i = 90; i < 105; i++)
        {
            value += 20;
            lastLag = value - filter.Filter(value, i / 30.0);
        }
        Assert.InRange(lastLag, 0, 12);
    }
}
