using OpenCvSharp;
using Vorbel.Vision.Tracking;

namespace Vorbel.Vision.Synthetic;

/// <summary>
/// Where the picture stands in one key moment of a generated clip: the point of the frame its centre
/// falls on (0..1 of the width and height), its scale (1 = the picture 480 pixels wide in a 640-pixel
/// frame seen head-on, i.e. its width as 0.75 of the frame's), its tilt away from the camera about
/// its horizontal and vertical axes and its roll, in degrees; <see cref="Occlusion"/> is how much of
/// it a blob in front covers (0..0.3). A pose with <see cref="Present"/> false has no picture at all.
/// </summary>
public readonly record struct KeyPose(double Time, double X, double Y, double Scale, double TiltX = 0, double TiltY = 0, double Roll = 0, double Occlusion = 0, bool Present = true);

/// <summary>The truth about one generated frame.</summary>
/// <param name="Corners">The picture's corners in frame pixels (top-left, top-right, bottom-right, bottom-left), or null when the picture is not in the clip at this moment.</param>
/// <param name="FullyInView">All four corners inside the frame.</param>
/// <param name="Pose">The picture's pose in camera axes (metres), or null without the picture.</param>
public sealed record ClipFrameTruth(int Index, double Time, Point2d[]? Corners, bool FullyInView, PictureInCamera? Pose, double Tilt, double Scale)
{
    public bool Present => Corners is not null;
}

/// <summary>Options of a generated clip.</summary>
public sealed record ClipOptions
{
    public int Width { get; init; } = 640;
    public int Height { get; init; } = 480;
    public double Fps { get; init; } = 30;
    public int Seed { get; init; } = 1;
    /// <summary>Standard deviation of the sensor noise, in grey levels.</summary>
    public double Noise { get; init; } = 4;
    /// <summary>Largest Gaussian blur (sigma in pixels), reached now and then.</summary>
    public double MaxBlur { get; init; } = 1.2;
    /// <summary>How far the lighting swings: gain between 1 - this and 1 + this.</summary>
    public double Lighting { get; init; } = 0.3;
    public double PrintedWidth { get; init; } = 0.24;
    public double HorizontalFov { get; init; } = 60;
}

/// <summary>
/// Renders clips of the printed picture as a camera would see it: the picture warped by a known
/// pose onto a cluttered background, with lighting changes, blur, sensor noise and occlusion, and the
/// true corners and pose of every frame. Used by the tracking tests, the bench and the window
/// journeys, which write the frames to a video file or an image sequence in a temporary folder.
/// </summary>
public sealed class SyntheticClip : IDisposable
{
    private readonly Mat _picture;
    private readonly Mat _background;
    private readonly Mat _pictureMask;
    private readonly IReadOnlyList<KeyPose> _keys;
    private readonly Random _random;
    private readonly double _lightPhase;
    private readonly double _blurPhase;

    public SyntheticClip(Mat picture, IReadOnlyList<KeyPose> keys, ClipOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Count == 0) throw new ArgumentException("A clip needs at least one key pose.", nameof(keys));
        Options = options ?? new ClipOptions();
        _picture = picture.Channels() == 3 ? picture.Clone() : picture.CvtColor(picture.Channels() == 4 ? ColorConversionCodes.BGRA2BGR : ColorConversionCodes.GRAY2BGR);
        _pictureMask = new Mat(_picture.Size(), MatType.CV_8UC1, Scalar.All(255));
        _keys = [.. keys.OrderBy(k => k.Time)];
        _random = new Random(Options.Seed);
        _lightPhase = _random.NextDouble() * Math.Tau;
        _blurPhase = _random.NextDouble() * Math.Tau;
        Intrinsics = CameraIntrinsics.FromFieldOfView(Options.Width, Options.Height, Options.HorizontalFov);
        _background = Clutter(Options.Width * 2, Options.Height * 2, new Random(Options.Seed * 7919));
    }

    public ClipOptions Options { get; }

    /// <summary>The camera the clip is seen through.</summary>
    public CameraIntrinsics Intrinsics { get; }

    public double Duration => _keys[^1].Time;

    public int FrameCount => (int)Math.Floor(Duration * Options.Fps) + 1;

    public double PrintedHeight => Options.PrintedWidth * _picture.Height / _picture.Width;

    /// <summary>The picture's pose at a time (key poses eased into each other).</summary>
    public KeyPose PoseAt(double time)
    {
        if (time <= _keys[0].Time) return _keys[0];
        for (var i = 1; i < _keys.Count; i++)
        {
            var b = _keys[i];
            if (time > b.Time) continue;
            var a = _keys[i - 1];
            var u = (time - a.Time) / Math.Max(1e-9, b.Time - a.Time);
            u = u * u * (3 - (2 * u));
            double L(double x, double y) => x + ((y - x) * u);
            if (!a.Present || !b.Present)
            {
                // A jump: the picture is taken away or put down at once.
                var k = u < 1 ? a : b;
                return k with { Time = time };
            }
            return new KeyPose(time, L(a.X, b.X), L(a.Y, b.Y), L(a.Scale, b.Scale), L(a.TiltX, b.TiltX), L(a.TiltY, b.TiltY), L(a.Roll, b.Roll), L(a.Occlusion, b.Occlusion));
        }
        return _keys[^1] with { Time = time };
    }

    /// <summary>The pose of a key moment in camera axes.</summary>
    public PictureInCamera PoseOf(KeyPose k)
    {
        var z = Intrinsics.Fx * Options.PrintedWidth / (k.Scale * 480.0 * Options.Width / 640.0);
        var r = Rotation(k.TiltX, k.TiltY, k.Roll);
        var px = k.X * Options.Width;
        var py = k.Y * Options.Height;
        var t = new[] { (px - Intrinsics.Cx) * z / Intrinsics.Fx, (py - Intrinsics.Cy) * z / Intrinsics.Fy, z };
        return new PictureInCamera(r, t, 0);
    }

    private static double[,] Rotation(double tiltX, double tiltY, double roll)
    {
        double Rad(double d) => d * Math.PI / 180;
        var (a, b, c) = (Rad(tiltX), Rad(tiltY), Rad(roll));
        double[,] rx = { { 1, 0, 0 }, { 0, Math.Cos(a), -Math.Sin(a) }, { 0, Math.Sin(a), Math.Cos(a) } };
        double[,] ry = { { Math.Cos(b), 0, Math.Sin(b) }, { 0, 1, 0 }, { -Math.Sin(b), 0, Math.Cos(b) } };
        double[,] rz = { { Math.Cos(c), -Math.Sin(c), 0 }, { Math.Sin(c), Math.Cos(c), 0 }, { 0, 0, 1 } };
        return Mul(rz, Mul(rx, ry));
    }

    private static double[,] Mul(double[,] a, double[,] b)
    {
        var r = new double[3, 3];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                r[i, j] = (a[i, 0] * b[0, j]) + (a[i, 1] * b[1, j]) + (a[i, 2] * b[2, j]);
        return r;
    }

    /// <summary>Source picture pixels to frame pixels for a pose.</summary>
    private double[,] PictureToFrame(PictureInCamera pose)
    {
        var w = Options.PrintedWidth;
        var h = PrintedHeight;
        double sw = _picture.Width, sh = _picture.Height;
        // Source pixel (centre convention) to metres on the picture.
        double[,] a = { { w / sw, 0, ((0.5 / sw) - 0.5) * w }, { 0, h / sh, ((0.5 / sh) - 0.5) * h }, { 0, 0, 1 } };
        var r = pose.Rotation;
        var t = pose.Translation;
        double[,] rt = { { r[0, 0], r[0, 1], t[0] }, { r[1, 0], r[1, 1], t[1] }, { r[2, 0], r[2, 1], t[2] } };
        return Homography.Multiply(Intrinsics.CameraMatrix(), Homography.Multiply(rt, a));
    }

    /// <summary>The truth for frame <paramref name="index"/>.</summary>
    public ClipFrameTruth Truth(int index)
    {
        var time = index / Options.Fps;
        var k = PoseAt(time);
        if (!k.Present) return new ClipFrameTruth(index, time, null, false, null, 0, 0);
        var pose = PoseOf(k);
        var w = Options.PrintedWidth / 2;
        var h = PrintedHeight / 2;
        var kk = Intrinsics.CameraMatrix();
        var corners = new[] { new Point3d(-w, -h, 0), new Point3d(w, -h, 0), new Point3d(w, h, 0), new Point3d(-w, h, 0) }
            .Select(p => PoseEstimator.Project(pose, kk, p)).ToArray();
        var inside = PlanarTracker.AllInside(corners, Options.Width, Options.Height);
        var tilt = Math.Acos(Math.Clamp(pose.Rotation[2, 2], -1, 1)) * 180 / Math.PI;
        return new ClipFrameTruth(index, time, corners, inside, pose, tilt, k.Scale);
    }

    /// <summary>Renders frame <paramref name="index"/> (BGR, 8 bits) and returns its truth.</summary>
    public ClipFrameTruth Render(int index, Mat into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var truth = Truth(index);
        var width = Options.Width;
        var height = Options.Height;
        // Drawn at twice the size and shrunk, so edges are smooth as a camera's are.
        using var big = _background.Clone();
        if (truth.Pose is { } pose)
        {
            var toFrame = PictureToFrame(pose);
            // Frame pixel p to the double-size pixel 2p + 0.5.
            var toBig = Homography.Multiply(new double[,] { { 2, 0, 0.5 }, { 0, 2, 0.5 }, { 0, 0, 1 } }, toFrame);
            using var hm = Homography.ToMat(toBig);
            using var warped = new Mat();
            using var mask = new Mat();
            Cv2.WarpPerspective(_picture, warped, hm, big.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
            Cv2.WarpPerspective(_pictureMask, mask, hm, big.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
            Cv2.Threshold(mask, mask, 127, 255, ThresholdTypes.Binary);
            warped.CopyTo(big, mask);
            var k = PoseAt(truth.Time);
            if (k.Occlusion > 0.001) DrawOcclusion(big, truth.Corners!, k.Occlusion, index);
        }
        Cv2.Resize(big, into, new Size(width, height), 0, 0, InterpolationFlags.Area);
        ApplyCamera(into, truth.Time);
        return truth;
    }

    /// <summary>A thumb-like blob over part of the picture, entering from its lower right.</summary>
    private static void DrawOcclusion(Mat big, Point2d[] corners, double amount, int index)
    {
        var br = corners[2];
        var centre = new Point2d((corners[0].X + corners[1].X + corners[2].X + corners[3].X) / 4, (corners[0].Y + corners[1].Y + corners[2].Y + corners[3].Y) / 4);
        var d = Math.Sqrt(amount) * 1.3;
        var c = new Point2d(br.X + ((centre.X - br.X) * d), br.Y + ((centre.Y - br.Y) * d));
        var size = Homography.Distance(corners[0], corners[2]) * Math.Sqrt(amount) * 0.6;
        var angle = Math.Atan2(centre.Y - br.Y, centre.X - br.X) * 180 / Math.PI;
        Cv2.Ellipse(big, new RotatedRect(new Point2f((float)(c.X * 2), (float)(c.Y * 2)), new Size2f(size * 2.6 * 2, size * 1.2 * 2), (float)angle), new Scalar(120, 150, 205 + (index % 3)), -1, LineTypes.AntiAlias);
    }

    /// <summary>Lighting, blur and noise of a cheap camera, varying over the clip.</summary>
    private void ApplyCamera(Mat frame, double time)
    {
        var blur = Options.MaxBlur * Math.Max(0, Math.Sin((time * 1.7) + _blurPhase));
        if (blur > 0.3) Cv2.GaussianBlur(frame, frame, new Size(0, 0), blur);
        var gain = 1 + (Options.Lighting * Math.Sin((time * 0.9) + _lightPhase));
        var offset = 18 * Math.Sin((time * 0.6) + (2 * _lightPhase));
        frame.ConvertTo(frame, MatType.CV_8UC3, gain, offset);
        if (Options.Noise > 0)
        {
            using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(Options.Noise));
            using var wide = new Mat();
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
        }
    }

    /// <summary>A desk full of things: wood-like stripes, papers, pens, shapes and scribbles.</summary>
    private static Mat Clutter(int width, int height, Random random)
    {
        var m = new Mat(height, width, MatType.CV_8UC3, new Scalar(90, 120, 150));
        for (var y = 0; y < height; y += 3)
        {
            var v = 20 * Math.Sin((y * 0.05) + (random.NextDouble() * 0.2));
            Cv2.Line(m, new Point(0, y), new Point(width, y + random.Next(-6, 7)), new Scalar(80 + v, 110 + v, 145 + v), 3);
        }
        Scalar Colour() => new(random.Next(256), random.Next(256), random.Next(256));
        for (var i = 0; i < 18; i++)
        {
            var r = new RotatedRect(new Point2f(random.Next(width), random.Next(height)), new Size2f(random.Next(80, 400), random.Next(60, 300)), random.Next(180));
            var pts = r.Points().Select(p => new Point((int)p.X, (int)p.Y)).ToArray();
            Cv2.FillConvexPoly(m, pts, random.NextDouble() < 0.5 ? new Scalar(235, 235, 230) : Colour(), LineTypes.AntiAlias);
            for (var l = 0; l < 6; l++)
            {
                var a = pts[0];
                Cv2.Line(m, new Point(a.X + random.Next(-80, 80), a.Y + random.Next(-80, 80)), new Point(a.X + random.Next(-120, 120), a.Y + random.Next(-120, 120)), Colour(), random.Next(1, 4), LineTypes.AntiAlias);
            }
        }
        for (var i = 0; i < 90; i++)
        {
            var c = new Point(random.Next(width), random.Next(height));
            switch (random.Next(4))
            {
                case 0: Cv2.Circle(m, c, random.Next(6, 60), Colour(), random.Next(2) == 0 ? -1 : 3, LineTypes.AntiAlias); break;
                case 1: Cv2.Rectangle(m, new Rect(c.X, c.Y, random.Next(10, 90), random.Next(10, 90)), Colour(), -1); break;
                case 2: Cv2.Line(m, c, new Point(c.X + random.Next(-200, 200), c.Y + random.Next(-200, 200)), Colour(), random.Next(2, 10), LineTypes.AntiAlias); break;
                default: Cv2.PutText(m, ((char)('A' + random.Next(26))).ToString() + random.Next(100), c, HersheyFonts.HersheySimplex, 0.8 + (random.NextDouble() * 2), Colour(), 2, LineTypes.AntiAlias); break;
            }
        }
        return m;
    }

    /// <summary>Writes every frame to a video file (MJPEG in .avi) and returns the truths.</summary>
    public IReadOnlyList<ClipFrameTruth> WriteVideo(string path)
    {
        using var writer = new VideoWriter(path, FourCC.MJPG, Options.Fps, new Size(Options.Width, Options.Height), true);
        if (!writer.IsOpened()) throw new IOException($"The video {path} could not be written.");
        writer.Set(VideoWriterProperties.Quality, 90);
        var truths = new List<ClipFrameTruth>(FrameCount);
        using var frame = new Mat();
        for (var i = 0; i < FrameCount; i++)
        {
            truths.Add(Render(i, frame));
            writer.Write(frame);
        }
        return truths;
    }

    /// <summary>Writes every frame as a PNG named by <paramref name="pattern"/> (e.g. DIR/frame_%04d.png) and returns the truths.</summary>
    public IReadOnlyList<ClipFrameTruth> WriteImageSequence(string pattern)
    {
        var truths = new List<ClipFrameTruth>(FrameCount);
        using var frame = new Mat();
        for (var i = 0; i < FrameCount; i++)
        {
            truths.Add(Render(i, frame));
            var path = pattern.Replace("%04d", i.ToString("0000", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
            Cv2.ImWrite(path, frame);
        }
        return truths;
    }

    /// <summary>A lively clip: held, moved, tilted, partly out of the frame, away and back, partly covered.</summary>
    public static IReadOnlyList<KeyPose> Tour(int seed)
    {
        var r = new Random(seed);
        double J(double amount) => (r.NextDouble() - 0.5) * 2 * amount;
        var side = r.Next(2) == 0 ? -1 : 1;
        return
        [
            new(0.0, 0.5 + J(0.05), 0.5 + J(0.05), 0.8 + J(0.1), J(10), J(10), J(15)),
            new(1.0, 0.45 + J(0.08), 0.52 + J(0.08), 0.95 + J(0.1), 20 + J(8), J(12), J(25)),
            new(2.0, 0.55 + J(0.08), 0.48 + J(0.08), 0.6 + J(0.08), J(12), -25 + J(8), J(30)),
            new(2.6, 0.5 + (side * 0.45), 0.5 + J(0.1), 0.7, J(10), J(10), J(15)),
            new(3.2, 0.5 + (side * 1.6), 0.5, 0.7, J(10), J(10), J(15)),
            new(3.25, 0.5, 0.5, 0.7, Present: false),
            new(4.2, 0.5, 0.5, 0.7, Present: false),
            new(4.25, 0.5 - (side * 1.4), 0.5 + J(0.1), 0.75, J(10), J(10), J(15)),
            new(4.9, 0.5 + J(0.05), 0.5 + J(0.05), 0.75 + J(0.1), J(10), J(10), J(15)),
            new(5.6, 0.5 + J(0.06), 0.5 + J(0.06), 0.7, 40 + J(5), J(10), J(20)),
            new(6.3, 0.5 + J(0.06), 0.5 + J(0.06), 0.85, J(10), J(10), J(20), Occlusion: 0.2),
            new(7.0, 0.5 + J(0.06), 0.5 + J(0.06), 0.8, J(10), J(10), J(10)),
        ];
    }

    public void Dispose()
    {
        _picture.Dispose();
        _background.Dispose();
        _pictureMask.Dispose();
    }

    /// <summary>
    /// Another path, kept away from tuning: a wandering hand with a wide roll, a steep moment, the
    /// picture leaving through the top and coming back from the bottom, and a thumb over a corner.
    /// </summary>
    public static IReadOnlyList<KeyPose> Wander(int seed)
    {
        var r = new Random(seed);
        double J(double amount) => (r.NextDouble() - 0.5) * 2 * amount;
        return
        [
            new(0.0, 0.45 + J(0.05), 0.55 + J(0.05), 0.6 + J(0.05), J(15), J(15), 40 + J(10)),
            new(1.2, 0.55 + J(0.05), 0.45 + J(0.05), 0.9 + J(0.05), -25 + J(5), J(10), -20 + J(10)),
            new(2.2, 0.5 + J(0.05), 0.5 + J(0.05), 0.55 + J(0.05), J(10), 30 + J(5), 60 + J(10)),
            new(3.0, 0.5 + J(0.05), 0.5 + J(0.05), 0.7, 50, J(5), J(10)),
            new(3.6, 0.5 + J(0.1), 0.3, 0.7, 20 + J(5), J(10), J(20)),
            new(4.1, 0.5 + J(0.1), -0.8, 0.7, 20 + J(5), J(10), J(20)),
            new(4.15, 0.5, 0.5, 0.7, Present: false),
            new(5.3, 0.5, 0.5, 0.7, Present: false),
            new(5.35, 0.5 + J(0.1), 1.8, 0.75, J(10), J(10), J(20)),
            new(6.0, 0.5 + J(0.05), 0.5 + J(0.05), 0.75 + J(0.05), J(15), J(15), J(20)),
            new(7.0, 0.5 + J(0.05), 0.5 + J(0.05), 0.8, J(15), J(15), J(20), Occlusion: 0.25),
            new(8.0, 0.5 + J(0.05), 0.5 + J(0.05), 0.65, -30 + J(5), 20 + J(5), -45 + J(10)),
            new(9.0, 0.5 + J(0.05), 0.5 + J(0.05), 0.7, J(10), J(10), J(10)),
        ];
    }
}
