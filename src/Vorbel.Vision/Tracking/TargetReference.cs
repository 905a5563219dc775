using OpenCvSharp;

namespace Vorbel.Vision.Tracking;

/// <summary>
/// What the tracker knows of the printed picture, computed once: the picture in grey at the
/// reference size, ORB features of it seen head-on and of a few views tilted away from the camera
/// (so a picture held at 45 to 60 degrees still matches), every keypoint given in the reference
/// picture's own pixels, and a smaller copy with corner points for aligning each frame against the
/// picture itself. Pixel coordinates put pixel centres on whole numbers (OpenCV's convention), so
/// the picture's outer corners lie half a pixel outside its first and last pixel centres.
/// Immutable once made; safe to share between threads for reading.
/// </summary>
public sealed class TargetReference : IDisposable
{
    /// <summary>Width of the reference picture in pixels; its height follows the picture's aspect.</summary>
    public const int ReferenceWidth = 640;

    /// <summary>Width of the copy that each frame is aligned against.</summary>
    public const int AlignWidth = 320;

    /// <summary>Tilts of the extra reference views, in degrees, each towards four sides.</summary>
    public static readonly double[] ViewTilts = [50];

    private readonly List<ReferenceView> _views = [];

    private TargetReference(Mat gray)
    {
        Gray = gray;
        Size = gray.Size();
        AlignScale = AlignWidth / (double)Size.Width;
        AlignSize = new Size(AlignWidth, (int)Math.Round(Size.Height * AlignScale));
        AlignImage = new Mat();
        Cv2.Resize(gray, AlignImage, AlignSize, 0, 0, InterpolationFlags.Area);
        // A touch of blur: camera frames are never as sharp as the file, and the alignment copes better.
        Cv2.GaussianBlur(AlignImage, AlignImage, new Size(3, 3), 0.8);
        using var mask = new Mat(AlignSize, MatType.CV_8UC1, Scalar.All(0));
        Cv2.Rectangle(mask, new Rect(6, 6, AlignSize.Width - 12, AlignSize.Height - 12), Scalar.All(255), -1);
        AlignPoints = Cv2.GoodFeaturesToTrack(AlignImage, 160, 0.01, AlignWidth / 28.0, mask, 5, false, 0.04);
        AlignSmall = Downsample(AlignImage);
    }

    /// <summary>The picture in grey at <see cref="ReferenceWidth"/>.</summary>
    public Mat Gray { get; }

    /// <summary>Size of <see cref="Gray"/>: the picture's own pixel space, in which every homography starts.</summary>
    public Size Size { get; }

    /// <summary>Height over width.</summary>
    public double Aspect => Size.Height / (double)Size.Width;

    /// <summary>Reference pixels to alignment pixels.</summary>
    public double AlignScale { get; }

    public Size AlignSize { get; }

    /// <summary>The picture at <see cref="AlignSize"/>, slightly blurred.</summary>
    public Mat AlignImage { get; }

    /// <summary>Corners in <see cref="AlignImage"/> that frames are aligned on.</summary>
    public Point2f[] AlignPoints { get; }

    /// <summary>A small copy of <see cref="AlignImage"/> for the likeness check.</summary>
    public Mat AlignSmall { get; }

    /// <summary>The reference views: head-on first, then the tilted ones.</summary>
    public IReadOnlyList<ReferenceView> Views => _views;

    /// <summary>The picture's outer corners in reference pixels: top-left, top-right, bottom-right, bottom-left.</summary>
    public Point2d[] Corners => [new(-0.5, -0.5), new(Size.Width - 0.5, -0.5), new(Size.Width - 0.5, Size.Height - 0.5), new(-0.5, Size.Height - 0.5)];

    /// <summary>Reads the picture from a file (PNG, JPEG); throws <see cref="FileNotFoundException"/> or <see cref="InvalidDataException"/>.</summary>
    public static TargetReference Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"The picture to track, {path}, is missing.", path);
        using var image = Cv2.ImRead(path, ImreadModes.Color);
        if (image.Empty()) throw new InvalidDataException($"The picture to track, {path}, could not be read as an image.");
        return FromImage(image);
    }

    /// <summary>Builds the reference from a colour (BGR) or grey picture of any size.</summary>
    public static TargetReference FromImage(Mat image) => FromImage(image, ViewTilts);

    /// <summary>The same with other tilted views (none: head-on only), to measure what the tilted views add.</summary>
    public static TargetReference FromImage(Mat image, IReadOnlyList<double> tilts)
    {
        ArgumentNullException.ThrowIfNull(tilts);
        ArgumentNullException.ThrowIfNull(image);
        if (image.Empty() || image.Width < 32 || image.Height < 32) throw new InvalidDataException("The picture to track is empty or too small.");
        var gray = new Mat();
        if (image.Channels() == 1) image.CopyTo(gray);
        else Cv2.CvtColor(image, gray, image.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
        var height = (int)Math.Round(ReferenceWidth * image.Height / (double)image.Width);
        var resized = new Mat();
        Cv2.Resize(gray, resized, new Size(ReferenceWidth, height), 0, 0, InterpolationFlags.Area);
        gray.Dispose();
        var reference = new TargetReference(resized);
        reference.BuildViews(tilts);
        return reference;
    }

    private void BuildViews(IReadOnlyList<double> tilts)
    {
        using var orb = Orb(500);
        _views.Add(MakeView(orb, Homography.Identity(), "front"));
        foreach (var tilt in tilts)
            foreach (var (axis, name) in new[] { ((1.0, 0.0), "top"), ((-1.0, 0.0), "bottom"), ((0.0, 1.0), "left"), ((0.0, -1.0), "right") })
                _views.Add(MakeView(orb, TiltHomography(Size, tilt, axis), $"{name}{tilt:0}"));
    }

    /// <summary>ORB as the tracker uses it on reference views and frames.</summary>
    internal static ORB Orb(int features) => ORB.Create(features, 1.2f, 8, 19, 0, 2, ORBScoreType.Harris, 31, 12);

    private ReferenceView MakeView(ORB orb, double[,] toView, string name)
    {
        // The corners of the picture seen through the view's homography give the canvas it is drawn on.
        var corners = Homography.Apply(toView, Corners);
        var minX = corners.Min(c => c.X);
        var minY = corners.Min(c => c.Y);
        var h = Homography.Multiply(Homography.Translation(-minX, -minY), toView);
        var canvas = new Size((int)Math.Ceiling(corners.Max(c => c.X) - minX), (int)Math.Ceiling(corners.Max(c => c.Y) - minY));
        using var hm = Homography.ToMat(h);
        using var view = new Mat();
        Cv2.WarpPerspective(Gray, view, hm, canvas, InterpolationFlags.Area, BorderTypes.Constant, Scalar.All(0));
        using var mask = new Mat();
        using var ones = new Mat(Size, MatType.CV_8UC1, Scalar.All(255));
        Cv2.WarpPerspective(ones, mask, hm, canvas, InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));
        Cv2.Erode(mask, mask, null, iterations: 4);

        var descriptors = new Mat();
        orb.DetectAndCompute(view, mask, out var keypoints, descriptors);
        var back = Homography.Invert(h);
        var inPicture = new Point2f[keypoints.Length];
        for (var i = 0; i < keypoints.Length; i++)
        {
            var p = Homography.Apply(back, new Point2d(keypoints[i].Pt.X, keypoints[i].Pt.Y));
            inPicture[i] = new Point2f((float)p.X, (float)p.Y);
        }
        return new ReferenceView(name, descriptors, inPicture);
    }

    /// <summary>
    /// The homography that shows the picture tilted by <paramref name="degrees"/> about an axis in its
    /// plane (a unit 2D direction; (1,0) tips the top away), seen by a camera of field of view about 45°.
    /// </summary>
    internal static double[,] TiltHomography(Size size, double degrees, (double X, double Y) axis)
    {
        var f = size.Width * 1.2;
        var cx = size.Width / 2.0;
        var cy = size.Height / 2.0;
        var a = degrees * Math.PI / 180;
        // Rodrigues rotation about the in-plane axis (ax, ay, 0).
        var (ax, ay) = axis;
        var c = Math.Cos(a);
        var s = Math.Sin(a);
        double[,] r =
        {
            { c + (ax * ax * (1 - c)), ax * ay * (1 - c), ay * s },
            { ay * ax * (1 - c), c + (ay * ay * (1 - c)), -ax * s },
            { -ay * s, ax * s, c },
        };
        // Picture point (x, y) sits at (x - cx, y - cy, 0), rotated, then f in front of the camera.
        double[,] k = { { f, 0, cx }, { 0, f, cy }, { 0, 0, 1 } };
        double[,] m =
        {
            { r[0, 0], r[0, 1], -(r[0, 0] * cx) - (r[0, 1] * cy) },
            { r[1, 0], r[1, 1], -(r[1, 0] * cx) - (r[1, 1] * cy) },
            { r[2, 0], r[2, 1], f - (r[2, 0] * cx) - (r[2, 1] * cy) },
        };
        return Homography.Multiply(k, m);
    }

    internal static Mat Downsample(Mat image)
    {
        var small = new Mat();
        Cv2.Resize(image, small, new Size(80, Math.Max(8, (int)Math.Round(80.0 * image.Height / image.Width))), 0, 0, InterpolationFlags.Area);
        return small;
    }

    public void Dispose()
    {
        foreach (var v in _views) v.Descriptors.Dispose();
        _views.Clear();
        Gray.Dispose();
        AlignImage.Dispose();
        AlignSmall.Dispose();
    }
}

/// <summary>One view of the picture: ORB descriptors and their keypoints in reference pixels.</summary>
public sealed record ReferenceView(string Name, Mat Descriptors, Point2f[] Points);
