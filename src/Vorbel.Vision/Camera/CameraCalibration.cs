using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;

namespace Vorbel.Vision;

/// <summary>
/// Measures a camera's intrinsics from views of a printed chessboard (OpenCV's calibrateCamera):
/// frames are read from the source, the board's inner corners are found and refined to sub-pixel,
/// views are kept when the board has moved since the last kept one, and once enough are in the
/// result is stored in the config folder, where the tracker finds it.
/// </summary>
public static class CameraCalibration
{
    /// <summary>Inner corners of the board: 9 x 6 (a board of 10 x 7 squares).</summary>
    public static readonly Size Board = new(9, 6);

    public const int WantedViews = 15;
    public const int LeastViews = 6;

    /// <summary>Runs the calibration; returns the exit code (0 stored, 1 with the reason on <paramref name="error"/>).</summary>
    public static int Run(CameraChoice choice, string configFolder, TextWriter log, TextWriter error, TimeSpan? liveLimit = null)
    {
        ArgumentNullException.ThrowIfNull(choice);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(error);
        using var source = FrameSource.Open(choice, out var problem, 1280, 720);
        if (source is null)
        {
            error.WriteLine(problem);
            return 1;
        }
        log.WriteLine($"Hold a printed chessboard of {Board.Width + 1} x {Board.Height + 1} squares in front of the camera, at different angles and distances.");
        var result = Measure(source, log, liveLimit ?? TimeSpan.FromSeconds(90));
        if (result is null)
        {
            error.WriteLine($"Too few views of the chessboard were found (at least {LeastViews} are needed); nothing was stored.");
            return 1;
        }
        try
        {
            result.Value.Intrinsics.Save(configFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"The calibration could not be stored in {configFolder}: {ex.Message}");
            return 1;
        }
        var k = result.Value.Intrinsics;
        log.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Calibrated from {result.Value.Views} views: fx {k.Fx:0.0}, fy {k.Fy:0.0}, centre ({k.Cx:0.0}, {k.Cy:0.0}) for {k.Width}x{k.Height}, reprojection error {result.Value.Rms:0.000} px. Stored in {Path.Combine(configFolder, CameraIntrinsics.FileName)}."));
        return 0;
    }

    /// <summary>Finds the board in the source's frames and calibrates; null with too few views.</summary>
    public static (CameraIntrinsics Intrinsics, int Views, double Rms)? Measure(FrameSource source, TextWriter? log, TimeSpan liveLimit)
    {
        ArgumentNullException.ThrowIfNull(source);
        var objectCorners = new List<Point3f>();
        for (var y = 0; y < Board.Height; y++)
            for (var x = 0; x < Board.Width; x++)
                objectCorners.Add(new Point3f(x, y, 0));
        var imagePoints = new List<Mat>();
        var objectPoints = new List<Mat>();
        var kept = new List<Point2f[]>();
        using var frame = new Mat();
        using var gray = new Mat();
        var clock = Stopwatch.StartNew();
        var size = default(Size);
        try
        {
            while (kept.Count < WantedViews && source.Read(frame))
            {
                if (!source.Choice.IsRecording && clock.Elapsed > liveLimit) break;
                Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
                size = gray.Size();
                if (!Cv2.FindChessboardCorners(gray, Board, out var corners, ChessboardFlags.AdaptiveThresh | ChessboardFlags.NormalizeImage | ChessboardFlags.FastCheck)) continue;
                if (!IsNewView(corners, kept, gray.Width)) continue;
                var refined = Cv2.CornerSubPix(gray, corners, new Size(11, 11), new Size(-1, -1), new TermCriteria(CriteriaTypes.Eps | CriteriaTypes.Count, 30, 0.01));
                kept.Add(refined);
                imagePoints.Add(Mat.FromArray(refined));
                objectPoints.Add(Mat.FromArray(objectCorners.ToArray()));
                log?.WriteLine($"View {kept.Count} of {WantedViews} kept.");
            }
            if (kept.Count < LeastViews) return null;
            using var k = new Mat();
            using var d = new Mat();
            var rms = Cv2.CalibrateCamera(objectPoints, imagePoints, size, k, d, out var rvecs, out var tvecs, CalibrationFlags.None);
            foreach (var m in rvecs.Concat(tvecs)) m.Dispose();
            var dist = new double[Math.Max(5, d.Total())];
            for (var i = 0; i < d.Total(); i++) dist[i] = d.At<double>(i);
            var intrinsics = new CameraIntrinsics(size.Width, size.Height, k.At<double>(0, 0), k.At<double>(1, 1), k.At<double>(0, 2), k.At<double>(1, 2), dist[..5]);
            return (intrinsics, kept.Count, rms);
        }
        finally
        {
            foreach (var m in imagePoints.Concat(objectPoints)) m.Dispose();
        }
    }

    /// <summary>A view counts when the board's middle moved or its size changed noticeably since every view kept so far.</summary>
    private static bool IsNewView(Point2f[] corners, List<Point2f[]> kept, int width)
    {
        var (cx, cy, span) = Describe(corners);
        foreach (var k in kept)
        {
            var (kx, ky, ks) = Describe(k);
            var moved = Math.Sqrt(((cx - kx) * (cx - kx)) + ((cy - ky) * (cy - ky)));
            var shape = Math.Abs(Math.Atan2(corners[Board.Width - 1].Y - corners[0].Y, corners[Board.Width - 1].X - corners[0].X)
                - Math.Atan2(k[Board.Width - 1].Y - k[0].Y, k[Board.Width - 1].X - k[0].X));
            if (moved < width * 0.05 && Math.Abs(span - ks) < ks * 0.1 && shape < 0.1) return false;
        }
        return true;
    }

    private static (double X, double Y, double Span) Describe(Point2f[] c)
    {
        double x = 0, y = 0;
        foreach (var p in c)
        {
            x += p.X;
            y += p.Y;
        }
        var first = c[0];
        var last = c[^1];
        return (x / c.Length, y / c.Length, Math.Sqrt(((last.X - first.X) * (last.X - first.X)) + ((last.Y - first.Y) * (last.Y - first.Y))));
    }
}
