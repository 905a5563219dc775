using OpenCvSharp;

namespace Vorbel.Vision.Tracking;

/// <summary>
/// Where the picture is, seen from the camera (OpenCV's camera axes: x right, y down, z forward),
/// in metres of the printed picture. The picture's own axes: x along its top edge to the right, y
/// down its left edge, z into the paper; its centre is the origin, so the printed side faces -z.
/// </summary>
/// <param name="Rotation">Picture axes to camera axes (row-major 3x3).</param>
/// <param name="Translation">The picture's centre in camera axes.</param>
/// <param name="ReprojectionError">Mean distance in pixels between the corners and where the pose puts them.</param>
public sealed record PictureInCamera(double[,] Rotation, double[] Translation, double ReprojectionError)
{
    /// <summary>A point given in the picture's axes (metres), in camera axes.</summary>
    public (double X, double Y, double Z) ToCamera(double x, double y, double z) =>
        ((Rotation[0, 0] * x) + (Rotation[0, 1] * y) + (Rotation[0, 2] * z) + Translation[0],
         (Rotation[1, 0] * x) + (Rotation[1, 1] * y) + (Rotation[1, 2] * z) + Translation[1],
         (Rotation[2, 0] * x) + (Rotation[2, 1] * y) + (Rotation[2, 2] * z) + Translation[2]);
}

/// <summary>
/// The picture's pose from its four corners: solvePnP with IPPE for a flat target, refined by Levenberg-Marquardt, given the
/// camera's intrinsics and the printed width. Near a head-on view a flat square has two poses that
/// fit almost equally well; the one closer to the previous frame's is kept so the models do not flip.
/// </summary>
public sealed class PoseEstimator
{
    private PictureInCamera? _previous;

    public PoseEstimator(CameraIntrinsics intrinsics, double printedWidth, double aspect)
    {
        Intrinsics = intrinsics ?? throw new ArgumentNullException(nameof(intrinsics));
        if (!(printedWidth > 0)) throw new ArgumentOutOfRangeException(nameof(printedWidth), "The printed width must be above 0.");
        PrintedWidth = printedWidth;
        PrintedHeight = printedWidth * aspect;
    }

    public CameraIntrinsics Intrinsics { get; }

    public double PrintedWidth { get; }

    public double PrintedHeight { get; }

    /// <summary>The corners in the picture's axes, in the tracker's corner order.</summary>
    public Point3d[] ObjectCorners =>
    [
        new(-PrintedWidth / 2, -PrintedHeight / 2, 0), new(PrintedWidth / 2, -PrintedHeight / 2, 0),
        new(PrintedWidth / 2, PrintedHeight / 2, 0), new(-PrintedWidth / 2, PrintedHeight / 2, 0),
    ];

    public void Reset() => _previous = null;

    /// <summary>The pose for corners in frame pixels; null when they do not give one.</summary>
    public PictureInCamera? Estimate(IReadOnlyList<Point2d> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Count != 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var objects = ObjectCorners;
        var k = Intrinsics.CameraMatrix();
        var dist = Intrinsics.Distortion;
        var ippe = Solve(objects, corners, k, dist, SolvePnPMethod.IPPE, null);
        if (ippe is null)
        {
            _previous = null;
            return null;
        }
        var best = ippe;
        // IPPE gives the pose in closed form; a few Levenberg-Marquardt steps from it settle the last fraction of a pixel.
        var refined = Solve(objects, corners, k, dist, SolvePnPMethod.Iterative, ippe);
        if (refined is not null && refined.ReprojectionError < best.ReprojectionError) best = refined;
        if (_previous is { } prev)
        {
            // From the last pose, a local refinement finds the nearby solution; keep it unless it fits clearly worse.
            var near = Solve(objects, corners, k, dist, SolvePnPMethod.Iterative, prev);
            if (near is not null && near.ReprojectionError <= (best.ReprojectionError * 1.5) + 0.3) best = near;
        }
        _previous = best;
        return best;
    }

    private static PictureInCamera? Solve(Point3d[] objects, IReadOnlyList<Point2d> corners, double[,] k, double[] dist, SolvePnPMethod method, PictureInCamera? guess)
    {
        double[] rvec, tvec;
        if (guess is not null)
        {
            Cv2.Rodrigues(guess.Rotation, out rvec, out _);
            tvec = (double[])guess.Translation.Clone();
        }
        else
        {
            rvec = new double[3];
            tvec = new double[3];
        }
        try
        {
            Cv2.SolvePnP(objects.Select(o => new Point3f((float)o.X, (float)o.Y, (float)o.Z)), corners.Select(c => new Point2f((float)c.X, (float)c.Y)), k, dist, ref rvec, ref tvec, guess is not null, method);
        }
        catch (OpenCVException)
        {
            return null;
        }
        if (tvec.Any(double.IsNaN) || rvec.Any(double.IsNaN) || tvec[2] <= 0) return null;
        Cv2.Rodrigues(rvec, out var r, out _);
        var pose = new PictureInCamera(r, tvec, 0);
        double error = 0;
        for (var i = 0; i < 4; i++)
        {
            var p = Project(pose, k, objects[i]);
            error += Homography.Distance(p, corners[i]);
        }
        return pose with { ReprojectionError = error / 4 };
    }

    /// <summary>Where a point in the picture's axes appears in the frame (without lens distortion).</summary>
    public static Point2d Project(PictureInCamera pose, double[,] k, Point3d p)
    {
        var (x, y, z) = pose.ToCamera(p.X, p.Y, p.Z);
        return new Point2d((k[0, 0] * x / z) + k[0, 2], (k[1, 1] * y / z) + k[1, 2]);
    }

    public Point2d Project(PictureInCamera pose, Point3d p) => Project(pose, Intrinsics.CameraMatrix(), p);
}
