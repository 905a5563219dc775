/*
 * Checks calibration against a clip whose camera is known. The first test films a drawn chessboard
 * in 18 poses, passes the video to CameraCalibration.Run and compares the stored intrinsics with
 * those of a 60 degree field of view. The second passes a tour clip without a board and expects
 * exit code 1, a message and no stored file. Both work inside the fixture's temporary folder.
 */
using OpenCvSharp;
using Vorbel.Vision.Synthetic;

namespace Vorbel.Vision.Tests;

/// <summary>The chessboard calibration recovers the camera that a generated clip was seen through.</summary>
[Collection(VisionCollection.Name)]
public sealed class CalibrationTests(VisionFixture vision)
{
    /// <summary>
    /// Draws 10 by 7 squares, so 9 by 6 inner corners, on a 680 by 500 sheet. The white margin
    /// keeps the outer black squares from merging with whatever lies behind the board. The caller
    /// disposes the Mat.
    /// </summary>
    private static Mat Chessboard()
    {
        const int square = 60, margin = 40;
        var board = new Mat(new Size((10 * square) + (2 * margin), (7 * square) + (2 * margin)), MatType.CV_8UC3, Scalar.All(255));
        for (var y = 0; y < 7; y++)
            for (var x = 0; x < 10; x++)
                if ((x + y) % 2 == 0) Cv2.Rectangle(board, new Rect(margin + (x * square), margin + (y * square), square, square), Scalar.All(0), -1);
        return board;
    }

    [Fact]
    public void A_clip_of_a_chessboard_gives_the_camera_it_was_seen_through_and_is_stored()
    {
        // The fixed seed repeats the same poses on each run. ToList is needed because a lazy query
        // would draw new random numbers at each enumeration. Keys lie one second apart to match
        // Fps = 1.
        var random = new Random(8);
        var keys = Enumerable.Range(0, 18)
            .Select(i => new KeyPose(i, 0.5 + ((random.NextDouble() - 0.5) * 0.2), 0.5 + ((random.NextDouble() - 0.5) * 0.2), 0.65 + (random.NextDouble() * 0.2),
                (random.NextDouble() - 0.5) * 70, (random.NextDouble() - 0.5) * 70, (random.NextDouble() - 0.5) * 40))
            .ToList();
        var path = Path.Combine(vision.Folder, "chessboard.avi");
        using (var board = Chessboard())
        using (var clip = new SyntheticClip(board, keys, new ClipOptions { Fps = 1, Seed = 3, MaxBlur = 0.5 }))
            clip.WriteVideo(path);

        var config = Path.Combine(vision.Folder, "calibrated");
        var log = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, CameraCalibration.Run(CameraChoice.Parse(path), config, log, error));
        Assert.Equal("", error.ToString());
        var k = CameraIntrinsics.TryLoad(config, out var problem);
        Assert.Null(problem);
        // Fx is 320 / tan(30°) = 554.26 here, so the 3 percent below allows about 16.6 pixels.
        var truth = CameraIntrinsics.FromFieldOfView(640, 480, 60);
        Assert.Equal((640, 480), (k!.Width, k.Height));
        Assert.InRange(k.Fx, truth.Fx * 0.97, truth.Fx * 1.03);
        Assert.InRange(k.Fy, truth.Fy * 0.97, truth.Fy * 1.03);
        Assert.InRange(k.Cx, truth.Cx - 15, truth.Cx + 15);
        Assert.InRange(k.Cy, truth.Cy - 15, truth.Cy + 15);
        Assert.Contains("Calibrated from", log.ToString());
    }

    [Fact]
    public void Without_a_chessboard_nothing_is_stored()
    {
        var (path, _) = vision.Tour(3);
        var config = Path.Combine(vision.Folder, "not-calibrated");
        var error = new StringWriter();
        Assert.Equal(1, CameraCalibration.Run(CameraChoice.Parse(path), config, TextWriter.Null, error));
        Assert.Contains("Too few views", error.ToString());
        Assert.False(File.Exists(Path.Combine(config, CameraIntrinsics.FileName)));
    }
}
