using OpenCvSharp;

namespace Vorbel.Vision.Tracking;

/// <summary>What aligning a frame against the picture gave.</summary>
/// <param name="Homography">Reference pixels to frame pixels, after the alignment.</param>
/// <param name="Visible">Alignment points that the homography puts inside the frame.</param>
/// <param name="Inliers">Of those, the ones the refined homography agrees with.</param>
/// <param name="Likeness">Normalised correlation of the picture with the frame seen through the homography (-1 to 1).</param>
public readonly record struct AlignResult(double[,] Homography, int Visible, int Inliers, double Likeness);

/// <summary>
/// Makes a homography exact by looking at the picture itself: the frame is warped into the
/// picture's own pixels through the current estimate, brightness and contrast are matched to the
/// picture, the picture's corner points are followed by pyramidal Lucas-Kanade from the picture to
/// the warped frame, and the correction they give (RANSAC) is applied. Because every frame is
/// compared with the picture and not with the frame before, errors do not add up over time.
/// The likeness of the warped frame and the picture tells a real find from a chance one.
/// One instance per thread.
/// </summary>
public sealed class TargetAligner : IDisposable
{
    private readonly TargetReference _reference;
    private readonly double[,] _toAlign;
    private readonly double[,] _fromAlign;
    private readonly Mat _warped = new();
    private readonly Mat _normalized = new();
    private readonly Mat _mask;
    private readonly Mat _smallWarped = new();
    private readonly Mat _smallMask = new();
    private readonly List<Point2f> _visible = [];
    private readonly List<Point2d> _src = [];
    private readonly List<Point2d> _dst = [];

    public TargetAligner(TargetReference reference)
    {
        _reference = reference;
        var s = reference.AlignScale;
        // Pixel centres on whole numbers: p_align = (p_ref + 0.5) * s - 0.5.
        _toAlign = new double[,] { { s, 0, (0.5 * s) - 0.5 }, { 0, s, (0.5 * s) - 0.5 }, { 0, 0, 1 } };
        _fromAlign = Homography.Invert(_toAlign);
        _mask = new Mat(reference.AlignSize, MatType.CV_8UC1, Scalar.All(0));
    }

    /// <summary>Pixels from the frame's border inside which alignment points are used.</summary>
    public const double FrameMargin = 8;

    /// <summary>
    /// Refines <paramref name="guess"/> (reference to frame pixels) against the picture in
    /// <paramref name="gray"/>, in <paramref name="iterations"/> rounds. Null when too few points of the
    /// picture are in view or they do not agree on a homography.
    /// </summary>
    public AlignResult? Align(Mat gray, double[,] guess, int iterations, int pyramidLevels = 2)
    {
        ArgumentNullException.ThrowIfNull(gray);
        ArgumentNullException.ThrowIfNull(guess);
        var alignToFrame = Homography.Multiply(guess, _fromAlign);
        var result = default(AlignResult?);
        for (var round = 0; round < iterations; round++)
        {
            var step = Step(gray, alignToFrame, pyramidLevels, round == iterations - 1);
            if (step is null) return result;
            alignToFrame = step.Value.Homography;
            result = step.Value with { Homography = Homography.Multiply(alignToFrame, _toAlign) };
        }
        return result;
    }

    private AlignResult? Step(Mat gray, double[,] alignToFrame, int levels, bool measureLikeness)
    {
        var points = _reference.AlignPoints;
        _visible.Clear();
        double minX = FrameMargin, minY = FrameMargin, maxX = gray.Width - 1 - FrameMargin, maxY = gray.Height - 1 - FrameMargin;
        foreach (var p in points)
        {
            var pd = new Point2d(p.X, p.Y);
            if (Homography.Depth(alignToFrame, pd) <= 0) continue;
            var f = Homography.Apply(alignToFrame, pd);
            if (f.X >= minX && f.X <= maxX && f.Y >= minY && f.Y <= maxY) _visible.Add(p);
        }
        if (_visible.Count < 8) return null;

        using (var hm = Homography.ToMat(alignToFrame))
            Cv2.WarpPerspective(gray, _warped, hm, _reference.AlignSize, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        if (!VisibleMask(gray, alignToFrame)) return null;

        // Match brightness and contrast to the picture where the frame covers it.
        Cv2.MeanStdDev(_warped, out var wMean, out var wStd, _mask);
        Cv2.MeanStdDev(_reference.AlignImage, out var tMean, out var tStd, _mask);
        var gain = wStd.Val0 > 1 ? tStd.Val0 / wStd.Val0 : 1;
        _warped.ConvertTo(_normalized, MatType.CV_8UC1, gain, tMean.Val0 - (gain * wMean.Val0));

        var from = _visible.ToArray();
        var to = (Point2f[])from.Clone();
        Cv2.CalcOpticalFlowPyrLK(_reference.AlignImage, _normalized, from, ref to, out var status, out var err,
            new Size(17, 17), levels, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.01), OpticalFlowFlags.UseInitialFlow, 1e-4);
        _src.Clear();
        _dst.Clear();
        for (var i = 0; i < from.Length; i++)
        {
            if (status[i] == 0 || err[i] > 40) continue;
            var dx = to[i].X - from[i].X;
            var dy = to[i].Y - from[i].Y;
            if ((dx * dx) + (dy * dy) > 900) continue;
            _src.Add(new Point2d(from[i].X, from[i].Y));
            _dst.Add(new Point2d(to[i].X, to[i].Y));
        }
        if (_src.Count < 8) return null;
        using var inlierMask = new Mat();
        using var cm = Cv2.FindHomography(_src, _dst, HomographyMethods.Ransac, 1.5, inlierMask, 500, 0.995);
        var correction = Homography.FromMat(cm);
        if (correction is null) return null;
        var inliers = Cv2.CountNonZero(inlierMask);
        var likeness = measureLikeness ? Likeness() : double.NaN;
        return new AlignResult(Homography.Multiply(alignToFrame, correction), _visible.Count, inliers, likeness);
    }

    /// <summary>Marks the part of the picture that lies inside the frame; false when almost none does.</summary>
    private bool VisibleMask(Mat gray, double[,] alignToFrame)
    {
        var frameToAlign = Homography.Invert(alignToFrame);
        var frame = new[] { new Point2d(0, 0), new Point2d(gray.Width - 1, 0), new Point2d(gray.Width - 1, gray.Height - 1), new Point2d(0, gray.Height - 1) };
        _mask.SetTo(Scalar.All(0));
        var poly = new Point[4];
        for (var i = 0; i < 4; i++)
        {
            // A frame corner beyond the picture's horizon: keep the whole picture and let the points decide.
            if (Homography.Depth(frameToAlign, frame[i]) <= 0)
            {
                _mask.SetTo(Scalar.All(255));
                return true;
            }
            var p = Homography.Apply(frameToAlign, frame[i]);
            poly[i] = new Point(Math.Clamp(p.X, -1e5, 1e5), Math.Clamp(p.Y, -1e5, 1e5));
        }
        Cv2.FillConvexPoly(_mask, poly, Scalar.All(255));
        return Cv2.CountNonZero(_mask) > _mask.Rows * _mask.Cols / 20;
    }

    /// <summary>Normalised correlation of the warped frame and the picture over the covered part, on small copies.</summary>
    private double Likeness()
    {
        var small = _reference.AlignSmall;
        Cv2.Resize(_warped, _smallWarped, small.Size(), 0, 0, InterpolationFlags.Area);
        Cv2.Resize(_mask, _smallMask, small.Size(), 0, 0, InterpolationFlags.Nearest);
        double sa = 0, sb = 0, n = 0;
        var rows = small.Rows;
        var cols = small.Cols;
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < cols; x++)
            {
                if (_smallMask.At<byte>(y, x) == 0) continue;
                sa += small.At<byte>(y, x);
                sb += _smallWarped.At<byte>(y, x);
                n++;
            }
        }
        if (n < 50) return 0;
        var ma = sa / n;
        var mb = sb / n;
        double sab = 0, saa = 0, sbb = 0;
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < cols; x++)
            {
                if (_smallMask.At<byte>(y, x) == 0) continue;
                var a = small.At<byte>(y, x) - ma;
                var b = _smallWarped.At<byte>(y, x) - mb;
                sab += a * b;
                saa += a * a;
                sbb += b * b;
            }
        }
        return saa < 1e-6 || sbb < 1e-6 ? 0 : sab / Math.Sqrt(saa * sbb);
    }

    public void Dispose()
    {
        _warped.Dispose();
        _normalized.Dispose();
        _mask.Dispose();
        _smallWarped.Dispose();
        _smallMask.Dispose();
    }
}
