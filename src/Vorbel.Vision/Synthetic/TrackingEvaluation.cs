using OpenCvSharp;
using Vorbel.Vision.Tracking;

namespace Vorbel.Vision.Synthetic;

/// <summary>How often the picture was found in still frames of one scale and tilt, and how exactly.</summary>
public sealed record DetectionCell(double Scale, double Tilt, int Frames, int Found, IReadOnlyList<double> CornerErrors)
{
    public double Rate => Frames == 0 ? 0 : Found / (double)Frames;
}

/// <summary>What the tracker made of a whole clip, frame by frame, beside the truth.</summary>
public sealed record ClipEvaluation(IReadOnlyList<ClipFrameTruth> Truths, IReadOnlyList<TrackResult> Results)
{
    /// <summary>Largest corner error of each frame where the picture was fully in view and measured.</summary>
    public IReadOnlyList<double> CornerErrors
    {
        get
        {
            var list = new List<double>();
            for (var i = 0; i < Results.Count; i++)
                if (Truths[i].FullyInView && Results[i] is { Measured: true, Corners: { } c })
                    list.Add(TrackingEvaluation.CornerError(c, Truths[i].Corners!));
            return list;
        }
    }

    /// <summary>Frames without the picture that the tracker nevertheless gave a measured pose.</summary>
    public int FalseFinds
    {
        get
        {
            var n = 0;
            for (var i = 0; i < Results.Count; i++)
                if (!Truths[i].Present && Results[i].Measured) n++;
            return n;
        }
    }

    /// <summary>For each return of the picture fully into view after an absence: frames until the tracker had it again.</summary>
    public IReadOnlyList<int> FramesToRefind
    {
        get
        {
            var list = new List<int>();
            var absent = false;
            for (var i = 0; i < Results.Count; i++)
            {
                if (!Truths[i].Present) absent = true;
                if (!absent || !Truths[i].FullyInView) continue;
                var j = i;
                while (j < Results.Count && Results[j].Status == Engine.TrackingStatus.NoPose) j++;
                list.Add(j - i);
                absent = false;
            }
            return list;
        }
    }
}

/// <summary>Measures the tracker against generated frames whose corners are known.</summary>
public static class TrackingEvaluation
{
    /// <summary>The largest distance between found and true corners.</summary>
    public static double CornerError(IReadOnlyList<Point2d> found, IReadOnlyList<Point2d> truth)
    {
        double worst = 0;
        for (var i = 0; i < 4; i++) worst = Math.Max(worst, Homography.Distance(found[i], truth[i]));
        return worst;
    }

    /// <summary>
    /// Still frames of the picture at one scale and tilt (random tilt direction, roll and place in
    /// the frame, all four corners in view), each given to a fresh search: how many it finds.
    /// </summary>
    public static DetectionCell DetectionRate(TargetReference reference, Mat picture, double scale, double tilt, int frames, int seed, ClipOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(reference);
        var random = new Random(seed);
        var keys = new List<KeyPose>();
        for (var i = 0; i < frames; i++)
        {
            var direction = random.NextDouble() * Math.Tau;
            var roll = (random.NextDouble() - 0.5) * 60 * Math.Clamp((1.1 - scale) / 0.6, 0.1, 1);
            var x = 0.5 + ((random.NextDouble() - 0.5) * 0.3 * (1.2 - scale));
            var y = 0.5 + ((random.NextDouble() - 0.5) * 0.3 * (1.2 - scale));
            keys.Add(new KeyPose(i, x, y, scale, tilt * Math.Cos(direction), tilt * Math.Sin(direction), roll));
        }
        using var clip = new SyntheticClip(picture, keys, (options ?? new ClipOptions()) with { Fps = 1, Seed = seed });
        using var tracker = new PlanarTracker(reference);
        using var frame = new Mat();
        using var gray = new Mat();
        var found = 0;
        var counted = 0;
        var errors = new List<double>();
        for (var i = 0; i < frames; i++)
        {
            var truth = clip.Render(i, frame);
            if (!truth.FullyInView) continue;
            counted++;
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            tracker.Reset();
            var r = tracker.Process(gray, i);
            if (!r.Measured || r.Corners is null) continue;
            var error = CornerError(r.Corners, truth.Corners!);
            errors.Add(error);
            // A find more than a few pixels off is no find.
            if (error < 5) found++;
        }
        return new DetectionCell(scale, tilt, counted, found, errors);
    }

    /// <summary>Runs a fresh tracker over every frame of a clip read back from <paramref name="source"/> (a video file or image sequence written from the clip).</summary>
    public static ClipEvaluation Run(TargetReference reference, FrameSource source, IReadOnlyList<ClipFrameTruth> truths)
    {
        ArgumentNullException.ThrowIfNull(source);
        using var tracker = new PlanarTracker(reference);
        using var frame = new Mat();
        using var gray = new Mat();
        var results = new List<TrackResult>(truths.Count);
        for (var i = 0; i < truths.Count && source.Read(frame); i++)
        {
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            results.Add(tracker.Process(gray, truths[i].Time));
        }
        return new ClipEvaluation(truths.Take(results.Count).ToList(), results);
    }

    /// <summary>The value below which a share <paramref name="q"/> of the values lie.</summary>
    public static double Percentile(IReadOnlyList<double> values, double q)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToArray();
        var rank = q * (sorted.Length - 1);
        var lo = (int)Math.Floor(rank);
        var hi = Math.Min(sorted.Length - 1, lo + 1);
        return sorted[lo] + ((sorted[hi] - sorted[lo]) * (rank - lo));
    }
}
