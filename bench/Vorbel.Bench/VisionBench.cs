using System.Diagnostics;
using Newtonsoft.Json.Linq;
using OpenCvSharp;
using Vorbel.Desktop.Assets;
using Vorbel.Vision;
using Vorbel.Vision.Synthetic;
using Vorbel.Vision.Tracking;

namespace Vorbel.Bench;

/// <summary>
/// The picture tracker on generated 640x480 clips of the shipped picture: time of a tracking frame
/// (all cores and one thread) and of a search frame, each beside the cost of the frame's ORB features
/// alone; corner error, finds and false finds on a clip held out from tuning (read back from its
/// video through the tracking report, as a user would run it), beside the clip the tests use.
/// </summary>
public static class VisionBench
{
    private const int TunedSeed = 3;
    private const int HeldOutSeed = 2027;

    public static IReadOnlyList<BenchRow> Run(string workFolder)
    {
        Directory.CreateDirectory(workFolder);
        using var picture = Cv2.ImRead(AssetPaths.ImageTarget);
        if (picture.Empty()) throw new FileNotFoundException("The image target is missing.", AssetPaths.ImageTarget);
        using var reference = TargetReference.FromImage(picture);
        var rows = new List<BenchRow>();
        rows.AddRange(Timing(picture, reference));
        rows.AddRange(Accuracy(picture, reference, workFolder));
        rows.AddRange(Detection(picture, reference));
        return rows;
    }

    /// <summary>Milliseconds of tracking frames and search frames over a clip, with OpenCV on all cores and on one.</summary>
    private static IEnumerable<BenchRow> Timing(Mat picture, TargetReference reference)
    {
        using var clip = new SyntheticClip(picture, SyntheticClip.Tour(TunedSeed), new ClipOptions { Seed = TunedSeed });
        var frames = new List<Mat>();
        using var colour = new Mat();
        for (var i = 0; i < clip.FrameCount; i++)
        {
            clip.Render(i, colour);
            var g = new Mat();
            Cv2.CvtColor(colour, g, ColorConversionCodes.BGR2GRAY);
            frames.Add(g);
        }
        var threads = Cv2.GetNumThreads();
        try
        {
            var (trackAll, detectAll, orbAll) = Time(reference, frames, clip.Options.Fps);
            Cv2.SetNumThreads(1);
            var (trackOne, detectOne, orbOne) = Time(reference, frames, clip.Options.Fps);
            return
            [
                new BenchRow($"tracking frame 640x480, median, all cores ({threads} threads)", trackAll, orbAll, "ms", "≤ 5 ms", trackAll <= 5),
                new BenchRow("tracking frame 640x480, median, one thread", trackOne, orbOne, "ms", "≤ 8 ms", trackOne <= 8),
                new BenchRow($"search frame 640x480 (picture lost), median, all cores", detectAll, orbAll, "ms", "≤ 25 ms", detectAll <= 25),
                new BenchRow("search frame 640x480 (picture lost), median, one thread", detectOne, orbOne, "ms", "(no target)", true),
            ];
        }
        finally
        {
            Cv2.SetNumThreads(threads);
            foreach (var f in frames) f.Dispose();
        }
    }

    /// <summary>Median tracking and search frame, and the median cost of ORB features of a frame alone (the baseline).</summary>
    private static (double Track, double Detect, double Orb) Time(TargetReference reference, List<Mat> frames, double fps)
    {
        var track = new List<double>();
        var detect = new List<double>();
        for (var round = 0; round < 3; round++)
        {
            using var tracker = new PlanarTracker(reference);
            for (var i = 0; i < frames.Count; i++)
            {
                var started = Stopwatch.GetTimestamp();
                var r = tracker.Process(frames[i], i / fps);
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (round == 0) continue;
                if (r.RanDetection) detect.Add(ms);
                else if (r.Measured) track.Add(ms);
            }
        }
        var orb = new List<double>();
        using (var o = ORB.Create(TargetDetector.FrameFeatures, 1.2f, 8, 19, 0, 2, ORBScoreType.Harris, 31, 12))
        using (var d = new Mat())
        {
            for (var i = 0; i < frames.Count; i += 3)
            {
                var started = Stopwatch.GetTimestamp();
                o.DetectAndCompute(frames[i], null, out _, d);
                orb.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }
        return (TrackingEvaluation.Percentile(track, 0.5), TrackingEvaluation.Percentile(detect, 0.5), TrackingEvaluation.Percentile(orb, 0.5));
    }

    /// <summary>Corner error and finds on the held-out clip, read back through the tracking report, beside the tuned clip.</summary>
    private static IEnumerable<BenchRow> Accuracy(Mat picture, TargetReference reference, string work)
    {
        var heldOut = ReportRun(picture, SyntheticClip.Wander(HeldOutSeed), new ClipOptions { Seed = HeldOutSeed, Noise = 5, MaxBlur = 1.5, Lighting = 0.35 }, work, "held-out");
        var tuned = ReportRun(picture, SyntheticClip.Tour(TunedSeed), new ClipOptions { Seed = TunedSeed }, work, "tuned");
        double Median(ClipEvaluation e) => TrackingEvaluation.Percentile(e.CornerErrors, 0.5);
        double P95(ClipEvaluation e) => TrackingEvaluation.Percentile(e.CornerErrors, 0.95);
        double Refind(ClipEvaluation e) => e.FramesToRefind.DefaultIfEmpty(int.MaxValue).Max();
        double Measured(ClipEvaluation e)
        {
            var inView = e.Truths.Count(t => t.FullyInView);
            return inView == 0 ? 0 : 100.0 * e.CornerErrors.Count / inView;
        }
        return
        [
            new BenchRow($"held-out clip ({heldOut.Truths.Count} frames): corner error, median", Median(heldOut), Median(tuned), "px", "< 1 px", Median(heldOut) < 1),
            new BenchRow("held-out clip: corner error, p95", P95(heldOut), P95(tuned), "px", "< 2 px", P95(heldOut) < 2),
            new BenchRow("held-out clip: frames with the whole picture in view that have a pose", Measured(heldOut), Measured(tuned), "%", "(no target)", true),
            new BenchRow("held-out clip: frames to find it again after it came back fully, worst", Refind(heldOut), Refind(tuned), "frames", "≤ 10", Refind(heldOut) <= 10),
            new BenchRow("held-out clip: poses on frames without the picture", heldOut.FalseFinds, tuned.FalseFinds, "frames", "0", heldOut.FalseFinds == 0),
        ];
    }

    /// <summary>Writes a clip as MJPEG video, runs the tracking report over it and reads the report back beside the truth.</summary>
    private static ClipEvaluation ReportRun(Mat picture, IReadOnlyList<KeyPose> keys, ClipOptions options, string work, string name)
    {
        var video = Path.Combine(work, name + ".avi");
        var report = Path.Combine(work, name + ".json");
        IReadOnlyList<ClipFrameTruth> truths;
        using (var clip = new SyntheticClip(picture, keys, options))
            truths = clip.WriteVideo(video);
        var error = new StringWriter();
        if (TrackingReport.Run(video, report, AssetPaths.ImageTarget, error) != 0) throw new InvalidOperationException("The tracking report failed: " + error);
        var frames = (JArray)JObject.Parse(File.ReadAllText(report))["frames"]!;
        var results = new List<TrackResult>();
        foreach (var f in frames)
        {
            var status = Enum.Parse<Vorbel.Engine.TrackingStatus>((string)f["status"]!);
            var corners = ((JArray)f["corners"]!).Select(c => new Point2d((double)c[0]!, (double)c[1]!)).ToArray();
            // The report does not say which frames bridged a short loss; a pose is taken as measured.
            results.Add(new TrackResult(status, corners.Length == 4 ? corners : null, null, corners.Length == 4, false, 0, 0));
        }
        return new ClipEvaluation(truths.Take(results.Count).ToList(), results);
    }

    /// <summary>Finds from nothing in still frames by tilt (scale 0.5 to 1), with and without the tilted reference views, and false finds without the picture.</summary>
    private static IEnumerable<BenchRow> Detection(Mat picture, TargetReference reference)
    {
        using var frontOnly = TargetReference.FromImage(picture, []);
        (double Rate, double Baseline) Rate(double[] tilts, int frames)
        {
            int found = 0, foundFront = 0, total = 0, totalFront = 0;
            foreach (var scale in new[] { 0.5, 0.75, 1.0 })
                foreach (var tilt in tilts)
                {
                    var seed = 5000 + (int)(scale * 100) + (int)tilt;
                    var c = TrackingEvaluation.DetectionRate(reference, picture, scale, tilt, frames, seed);
                    var b = TrackingEvaluation.DetectionRate(frontOnly, picture, scale, tilt, frames, seed);
                    (found, total, foundFront, totalFront) = (found + c.Found, total + c.Frames, foundFront + b.Found, totalFront + b.Frames);
                }
            return (100.0 * found / Math.Max(1, total), 100.0 * foundFront / Math.Max(1, totalFront));
        }
        var (upTo30, upTo30Front) = Rate([0, 10, 20, 30], 25);
        var (at45, at45Front) = Rate([45], 40);
        var (at60, at60Front) = Rate([60], 25);

        // 200 frames of the desk alone, each searched from nothing.
        var keys = new[] { new KeyPose(0, 0.5, 0.5, 1, Present: false), new KeyPose(199, 0.5, 0.5, 1, Present: false) };
        using var empty = new SyntheticClip(picture, keys, new ClipOptions { Fps = 1, Seed = 99 });
        using var tracker = new PlanarTracker(reference);
        using var detector = new TargetDetector(reference);
        using var frame = new Mat();
        using var gray = new Mat();
        int falseFinds = 0, roughFinds = 0;
        for (var i = 0; i < 200; i++)
        {
            empty.Render(i, frame);
            Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
            tracker.Reset();
            if (tracker.Process(gray, i).Measured) falseFinds++;
            if (detector.Detect(gray) is not null) roughFinds++;
        }
        return
        [
            new BenchRow("finds from nothing, tilt ≤ 30°, scale 0.5–1 (baseline: head-on view only)", upTo30, upTo30Front, "%", "≥ 97 %", upTo30 >= 97),
            new BenchRow("finds from nothing, tilt 45°, scale 0.5–1 (baseline: head-on view only)", at45, at45Front, "%", "≥ 85 %", at45 >= 85),
            new BenchRow("finds from nothing, tilt 60°, scale 0.5–1 (baseline: head-on view only)", at60, at60Front, "%", "(no target)", true),
            new BenchRow("false finds in 200 frames without the picture (baseline: ORB+RANSAC before the likeness check)", falseFinds, roughFinds, "frames", "0", falseFinds == 0),
        ];
    }
}

/// <summary>
/// Main-thread cost of the AR view with a camera (a 640x480 video of the picture as the camera) beside
/// the simulated view, each in a real window of its own at 60 frames a second: the main thread's own
/// CPU time per frame, and the time of the camera work itself (taking the frame, uploading it,
/// placing the models). Needs a display.
/// </summary>
public static class CameraWindowBench
{
    private const int Frames = 240;

    public static IReadOnlyList<BenchRow> Run(string workFolder)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
            return [new BenchRow("AR view main-thread CPU per frame, camera (no display)", double.NaN, double.NaN, "ms", "≤ simulated + 2 ms", false)];
        Directory.CreateDirectory(workFolder);
        var video = Path.Combine(workFolder, "camera.avi");
        using (var picture = Cv2.ImRead(AssetPaths.ImageTarget))
        {
            var keys = new[] { new KeyPose(0, 0.5, 0.5, 0.8, 15, 5, 5), new KeyPose(4, 0.45, 0.55, 0.9, 25, -10, -10), new KeyPose(8, 0.5, 0.5, 0.8, 15, 5, 5) };
            using var clip = new SyntheticClip(picture, keys, new ClipOptions { Seed = 12 });
            clip.WriteVideo(video);
        }
        var (camera, work, shown) = Measure(video);
        var (simulated, _, _) = Measure(null);
        return
        [
            new BenchRow($"AR view main-thread CPU per frame, camera 640x480 ({shown} frames with the models on the picture; baseline: simulated view)", camera, simulated, "ms", "≤ simulated + 2 ms", camera <= simulated + 2),
            new BenchRow("camera work on the main thread per frame (take the frame, upload it, place the models)", work, double.NaN, "ms", "≤ 2 ms", work <= 2),
        ];
    }

    private static (double CpuMs, double CameraMs, int Shown) Measure(string? video)
    {
        using var host = new Vorbel.Engine.EngineHost(new Vorbel.Engine.EngineOptions { Platform = new Vorbel.Engine.PlatformServices { IsDevelopmentRun = false } });
        var simulated = new Vorbel.Engine.SimulatedTracker();
        using var live = video is null ? null : new Vorbel.Desktop.Camera.LiveCamera(CameraChoice.Parse(video), null, AssetPaths.ImageTarget);
        Vorbel.Engine.IImageTracker tracker = live is null ? simulated : new Vorbel.Desktop.Camera.CameraOrSimulatedTracker(live, simulated);
        Vorbel.Desktop.Demo.DemoScene.Register(host, 0, stageIndex: 1);
        Vorbel.Desktop.Demo.DemoStageScene.Register(host, 1, tracker, backTo: 0);
        using var window = new Vorbel.Desktop.WindowHost(host, 1, new Vorbel.Desktop.DesktopOptions(), tracker: simulated, camera: live);
        if (window.Open() != 0) return (double.NaN, double.NaN, 0);
        try
        {
            // Until the camera shows the models on the picture (or a few seconds pass).
            for (var i = 0; i < 600 && (live is not null && !live.HasPose || i < 30); i++) window.Step();
            var work = new List<double>();
            var shown = 0;
            var before = ThreadCpu.Milliseconds();
            for (var i = 0; i < Frames; i++)
            {
                window.Step();
                if (window.Stage is { } stage)
                {
                    work.Add(stage.CameraMilliseconds);
                    if (stage.ModelsDrawn && live is not null) shown++;
                }
            }
            var cpu = (ThreadCpu.Milliseconds() - before) / Frames;
            return (cpu, work.Count == 0 ? double.NaN : work.Average(), shown);
        }
        finally
        {
            window.Close();
        }
    }
}

/// <summary>The calling thread's own CPU time (Linux: CLOCK_THREAD_CPUTIME_ID; elsewhere the process's).</summary>
internal static class ThreadCpu
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static double Milliseconds()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(3, out var t) == 0) return (t.Seconds * 1000.0) + (t.Nanoseconds / 1e6);
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime.TotalMilliseconds;
    }
}
