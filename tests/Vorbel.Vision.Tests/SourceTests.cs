/*
 * Follows camera input from the text a user types to the tracked result. CameraChoice.Parse turns
 * the text into a choice, FrameSource or CameraCapture opens it, and CameraTracker adds tracking
 * and pose on top. The threaded tests poll against a deadline, because Start does not wait for the
 * first frame or for a failure. The remaining tests cover the JSON tracking report and the
 * storing, scaling and refusing of camera intrinsics. Clips and files live in the folder shared
 * through the fixture.
 */
using Newtonsoft.Json.Linq;
using OpenCvSharp;
using Vorbel.Engine;
using Vorbel.Vision.Synthetic;
using Vorbel.Vision.Tracking;

namespace Vorbel.Vision.Tests;

/// <summary>Camera sources, the capture thread, the tracker pipeline and the tracking report.</summary>
[Collection(VisionCollection.Name)]
public sealed class SourceTests(VisionFixture vision)
{
    /// <summary>
    /// The cases pin that spaces round a number are ignored, that the extension is matched without
    /// regard to case, and that a %d or %04d pattern makes a sequence. Device stays 0 for files.
    /// </summary>
    [Theory]
    [InlineData("0", CameraSourceKind.Device, 0)]
    [InlineData(" 2 ", CameraSourceKind.Device, 2)]
    [InlineData("clips/a.mp4", CameraSourceKind.VideoFile, 0)]
    [InlineData("/tmp/B.MKV", CameraSourceKind.VideoFile, 0)]
    [InlineData("x.avi", CameraSourceKind.VideoFile, 0)]
    [InlineData("frames/frame_%04d.png", CameraSourceKind.ImageSequence, 0)]
    [InlineData("f%d.jpg", CameraSourceKind.ImageSequence, 0)]
    public void Camera_choices_are_read(string text, CameraSourceKind kind, int device)
    {
        var choice = CameraChoice.Parse(text);
        Assert.Equal(kind, choice.Kind);
        Assert.Equal(device, choice.Device);
        // A relative path such as clips/a.mp4 must come back absolute.
        if (kind != CameraSourceKind.Device) Assert.True(Path.IsPathRooted(choice.Path));
    }

    /// <summary>
    /// 64 is refused here although 63 is parsed in the tests below, so device numbers end at 63.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("64")]
    [InlineData("notes.txt")]
    [InlineData("folder/")]
    public void Bad_camera_choices_say_what_is_wanted(string text)
    {
        var ex = Assert.Throws<FormatException>(() => CameraChoice.Parse(text));
        Assert.Contains("camera", ex.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Sources_that_cannot_be_opened_say_why()
    {
        // 63 is a valid choice, so the failure comes from opening the device and not from parsing.
        // The test relies on the machine having no camera with that number.
        Assert.Null(FrameSource.Open(CameraChoice.Parse("63"), out var noCamera));
        Assert.Contains("63", noCamera);
        Assert.Null(FrameSource.Open(CameraChoice.Parse(Path.Combine(vision.Folder, "missing.mp4")), out var noFile));
        Assert.Contains("does not exist", noFile);
        // The file exists and has a video extension, so it gets past parsing and the check for a
        // missing file and fails only when its content is read.
        var junk = Path.Combine(vision.Folder, "junk.avi");
        File.WriteAllText(junk, "not a video");
        Assert.Null(FrameSource.Open(CameraChoice.Parse(junk), out var notVideo));
        Assert.Contains("could not", notVideo);
        Assert.Null(FrameSource.Open(CameraChoice.Parse(Path.Combine(vision.Folder, "none", "f_%03d.png")), out var noFolder));
        Assert.Contains("does not exist", noFolder);
    }

    [Fact]
    public void The_capture_thread_delivers_the_newest_frames_of_a_looping_video()
    {
        var (path, truths) = vision.Tour(3);
        using var capture = new CameraCapture(CameraChoice.Parse(path));
        capture.Start();
        // TryTake needs this variable by ref, which C# forbids for a using variable, hence the
        // explicit Dispose at the end.
        var frame = new Mat();
        // Holds the number of the last frame taken. It is passed back in so that TryTake can tell
        // a newer frame from one already seen; -1 comes before them all.
        var last = -1L;
        var taken = new List<long>();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (taken.Count < 12 && DateTime.UtcNow < deadline)
        {
            // With nothing new, the loop sleeps until a frame arrives or 200 ms pass, then checks
            // the deadline again. A stalled capture thus ends in the count check below and not in
            // a hang.
            if (capture.TryTake(ref frame, ref last, out _)) taken.Add(last);
            else capture.WaitForFrame(TimeSpan.FromMilliseconds(200));
        }
        Assert.Equal(CaptureState.Running, capture.State);
        Assert.Equal(12, taken.Count);
        Assert.Equal(640, frame.Width);
        // Each take is newer than the one before; nothing is handed out twice.
        Assert.True(taken.Zip(taken.Skip(1)).All(p => p.Second > p.First));
        frame.Dispose();
        Assert.True(truths.Count > 100);
    }

    [Fact]
    public void A_missing_camera_fails_with_a_reason_and_no_thread_is_left_waiting()
    {
        // Building and starting the tracker must not throw for a missing camera. The failure shows
        // up later, through State and Problem.
        using var tracker = new CameraTracker(CameraChoice.Parse("63"), vision.Reference);
        tracker.Start();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (tracker.State == CaptureState.Opening && DateTime.UtcNow < deadline) Thread.Yield();
        Assert.Equal(CaptureState.Failed, tracker.State);
        Assert.Contains("63", tracker.Problem);
        TrackedFrame? frame = null;
        Assert.False(tracker.TryTakeLatest(ref frame));
    }

    [Fact]
    public void The_tracker_pipeline_reports_statuses_in_order_with_frames_poses_and_pixels()
    {
        var (path, _) = vision.Tour(3);
        // Without looping the clip plays once, so the statuses come from a single pass.
        using var tracker = new CameraTracker(CameraChoice.Parse(path), vision.Reference, new CameraTrackerOptions { Loop = false });
        tracker.Start();
        var changes = new List<TrackingStatus>();
        TrackedFrame? frame = null;
        var posed = 0;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && !changes.Contains(TrackingStatus.NoPose))
        {
            // Drained changes are appended to the list, so it holds the whole history. The order
            // is checked on them and not on the frames, because TryTakeLatest may pass over frames
            // between two polls.
            tracker.DrainStatusChanges(changes);
            if (tracker.TryTakeLatest(ref frame) && frame!.Pose is { } pose)
            {
                // A frame is handed back at the next take, so everything is checked now.
                Assert.Equal(640 * 480 * 3, frame.Rgb.Length);
                Assert.Contains(frame.Rgb, b => b != 0);
                Assert.NotNull(frame.SmoothedCorners);
                Assert.NotEqual(TrackingStatus.NoPose, frame.Result.Status);
                Assert.True(pose.Translation[2] > 0.1, "the picture stands in front of the camera");
                posed++;
            }
            Thread.Yield();
        }
        Assert.Equal([TrackingStatus.Detected, TrackingStatus.Tracked], changes.Take(2));
        Assert.Contains(TrackingStatus.NoPose, changes);
        Assert.True(posed > 10, $"{posed} frames with a pose");
    }

    [Fact]
    public void A_paused_tracker_hands_out_nothing_counts_the_picture_lost_and_finds_it_afresh_after()
    {
        var (path, _) = vision.Tour(3);
        using var tracker = new CameraTracker(CameraChoice.Parse(path), vision.Reference);
        tracker.Start();
        var changes = new List<TrackingStatus>();
        TrackedFrame? frame = null;
        // Keeps draining changes and taking frames until the condition holds. It returns false at
        // the deadline instead of failing, so a caller can also use it to show that something does
        // not happen.
        bool Until(Func<bool> condition, int seconds)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < deadline)
            {
                tracker.DrainStatusChanges(changes);
                tracker.TryTakeLatest(ref frame);
                if (condition()) return true;
                Thread.Yield();
            }
            return false;
        }
        Assert.True(Until(() => changes.Contains(TrackingStatus.Tracked), 20), "the picture was never followed");

        tracker.Paused = true;
        // The wait above has already put Tracked in the list, so changes[^1] cannot run into an
        // empty one.
        Assert.True(Until(() => changes[^1] == TrackingStatus.NoPose, 5), string.Join(",", changes));
        var count = changes.Count;
        // One more frame is allowed below, since one may already be in work when the pause is set.
        // The wait runs its full second when it succeeds, and the unchanged count then shows that
        // no status was reported meanwhile.
        var taken = tracker.FramesTracked;
        Thread.Yield();
        Assert.False(Until(() => tracker.FramesTracked > taken + 1, 1), "frames were tracked while paused");
        Assert.Equal(count, changes.Count);

        tracker.Paused = false;
        // Skipping the first count entries leaves out the Detected from before the pause.
        Assert.True(Until(() => changes.Skip(count).Contains(TrackingStatus.Detected), 20), "the picture was not found again: " + string.Join(",", changes));
    }

    [Fact]
    public void The_tracking_report_of_an_image_sequence_holds_every_frame_and_its_corners()
    {
        var dir = Path.Combine(vision.Folder, "seq");
        Directory.CreateDirectory(dir);
        var keys = new[]
        {
            new KeyPose(0, 0.5, 0.5, 0.7, 10, 5, 10), new KeyPose(0.6, 0.55, 0.5, 0.8, -10, 15, -5),
            new KeyPose(0.65, 0.5, 0.5, 0.8, Present: false), new KeyPose(1.0, 0.5, 0.5, 0.8, Present: false),
        };
        IReadOnlyList<ClipFrameTruth> truths;
        using (var clip = new SyntheticClip(vision.Picture, keys, new ClipOptions { Seed = 21 }))
            truths = clip.WriteImageSequence(Path.Combine(dir, "frame_%04d.png"));
        // The out folder is not created here, so the report has to create it.
        var report = Path.Combine(vision.Folder, "out", "report.json");
        var error = new StringWriter();
        Assert.Equal(0, TrackingReport.Run(Path.Combine(dir, "frame_%04d.png"), report, vision.PicturePath, error));
        Assert.Equal("", error.ToString());

        var doc = JObject.Parse(File.ReadAllText(report));
        Assert.Equal(640, (int)doc["width"]!);
        Assert.Equal(480, (int)doc["height"]!);
        var frames = (JArray)doc["frames"]!;
        Assert.Equal(truths.Count, frames.Count);
        for (var i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            Assert.Equal(i, (int)f["i"]!);
            var corners = (JArray)f["corners"]!;
            if ((string)f["status"]! == "NoPose")
            {
                Assert.Empty(corners);
                continue;
            }
            // A pose may outlast the picture by up to three frames, the same allowance as in the
            // clip tests. Such frames have no true corners to compare with, so the next line skips
            // them.
            Assert.True(truths[i].Present || i - 3 < 0 || truths[i - 3].Present, $"frame {i} has a pose without the picture");
            if (!truths[i].Present) continue;
            Assert.Equal(4, corners.Count);
            // Corners are compared index by index, so their order in the report must match the
            // truth as well as their positions.
            for (var k = 0; k < 4; k++)
                Assert.True(Homography.Distance(new Point2d((double)corners[k][0]!, (double)corners[k][1]!), truths[i].Corners![k]) < 2, $"frame {i} corner {k}");
        }
        Assert.Equal("Detected", (string)frames[0]["status"]!);
        Assert.Equal("NoPose", (string)frames[frames.Count - 1]!["status"]!);
    }

    [Theory]
    [InlineData("missing/frame_%04d.png", "does not exist")]
    [InlineData("0", "not a live camera")]
    [InlineData("report.txt", "neither")]
    public void The_tracking_report_refuses_sources_it_cannot_read(string source, string message)
    {
        var error = new StringWriter();
        // Only the case with a slash is placed in the temporary folder. Joining "0" to a folder
        // would turn the device number into a path and miss the live camera refusal.
        var src = source.Contains('/', StringComparison.Ordinal) ? Path.Combine(vision.Folder, source) : source;
        Assert.Equal(1, TrackingReport.Run(src, Path.Combine(vision.Folder, "never.json"), vision.PicturePath, error));
        Assert.Contains(message, error.ToString());
        Assert.False(File.Exists(Path.Combine(vision.Folder, "never.json")));
    }

    [Fact]
    public void Calibrations_are_stored_and_read_back_and_bad_ones_are_refused()
    {
        var dir = Path.Combine(vision.Folder, "config");
        var k = new CameraIntrinsics(1280, 720, 900.5, 901.25, 640.2, 359.7, [0.1, -0.05, 0.001, 0.002, 0.01]);
        k.Save(dir);
        var back = CameraIntrinsics.TryLoad(dir, out var problem);
        Assert.Null(problem);
        Assert.Equal(k.Fx, back!.Fx);
        Assert.Equal(k.Distortion, back.Distortion);
        var half = back.ForSize(640, 360);
        // Focal lengths simply halve, 900.5 to 450.25. The centre scales about pixel centres:
        // (640.2 + 0.5) / 2 - 0.5 = 319.85, where plain halving would give 320.1.
        Assert.Equal(450.25, half.Fx, 6);
        Assert.Equal(319.85, half.Cx, 6);

        // A damaged file gives null with a problem text, whereas a folder without a calibration,
        // tested next, gives null and no problem.
        File.WriteAllText(Path.Combine(dir, CameraIntrinsics.FileName), "{\"width\": 640, \"fx\": \"wide\"}");
        Assert.Null(CameraIntrinsics.TryLoad(dir, out problem));
        Assert.Contains("field of view is assumed", problem);
        Assert.Null(CameraIntrinsics.TryLoad(Path.Combine(vision.Folder, "nowhere"), out problem));
        Assert.Null(problem);

        var assumed = CameraIntrinsics.FromFieldOfView(640, 480, 60);
        // 320 / tan(30°) = 554.26, and the vertical angle follows as 2 · atan(240 / 554.26) =
        // 46.83 degrees.
        Assert.Equal(554.26, assumed.Fx, 2);
        Assert.Equal(46.83, assumed.VerticalFovDegrees, 1);
    }
}
