using OpenCvSharp;
using Vorbel.Engine;

namespace Vorbel.Vision.Tracking;

/// <summary>What the tracker made of one frame.</summary>
/// <param name="Status">The picture's tracking status after this frame.</param>
/// <param name="Corners">The picture's corners in frame pixels (top-left, top-right, bottom-right, bottom-left of the picture as printed); null when there is no pose.</param>
/// <param name="Measured">True when this frame itself showed the picture (false while a short loss is bridged).</param>
/// <param name="RanDetection">True when the search for the picture ran on this frame.</param>
/// <param name="Inliers">Points of the picture that agreed on its position (0 when not measured).</param>
/// <param name="Likeness">Correlation of the frame with the picture through the found homography (0 when not measured).</param>
public sealed record TrackResult(TrackingStatus Status, Point2d[]? Corners, double[,]? Homography, bool Measured, bool RanDetection, int Inliers, double Likeness)
{
    public bool HasPose => Corners is not null;
}

/// <summary>
/// Follows the printed picture through a sequence of grey frames. While the picture is lost it
/// searches each frame for it (ORB, at most every <see cref="DetectionInterval"/> seconds of frame
/// time), confirms a find by aligning against the picture and checking their likeness, and then
/// follows it: the motion from the previous frame (Lucas-Kanade on the picture's points) predicts
/// the new homography, and alignment against the picture itself makes it exact. Statuses: Detected
/// on the first frame the picture is found, Tracked while all four corners are in the frame,
/// ExtendedTracked while some are out, and NoPose once it has not been seen for more than
/// <see cref="Hysteresis"/> frames (the last pose bridges shorter losses). Not thread-safe: one
/// thread feeds it frames in order.
/// </summary>
public sealed class PlanarTracker : IDisposable
{
    private readonly TargetReference _reference;
    private readonly TargetDetector _detector;
    private readonly TargetAligner _aligner;
    private readonly Mat _previous = new();
    private double[,]? _homography;
    private Point2d[]? _corners;
    private Point2f[] _previousPoints = [];
    private double _lastDetection = double.NegativeInfinity;
    private int _lostFrames;

    public PlanarTracker(TargetReference reference)
    {
        _reference = reference ?? throw new ArgumentNullException(nameof(reference));
        _detector = new TargetDetector(reference);
        _aligner = new TargetAligner(reference);
    }

    /// <summary>Least frame time between two searches while the picture is lost.</summary>
    public double DetectionInterval { get; set; } = 0.05;

    /// <summary>Frames without the picture that are bridged with the last pose before NoPose.</summary>
    public int Hysteresis { get; set; } = 2;

    /// <summary>Least likeness for accepting a new find, and for going on following the picture.</summary>
    public double DetectLikeness { get; set; } = 0.5;

    public double TrackLikeness { get; set; } = 0.35;

    public TrackingStatus Status { get; private set; } = TrackingStatus.NoPose;

    public TargetReference Reference => _reference;

    /// <summary>Forgets the picture: the next frame starts a new search at once.</summary>
    public void Reset()
    {
        _homography = null;
        _corners = null;
        _lostFrames = 0;
        _lastDetection = double.NegativeInfinity;
        Status = TrackingStatus.NoPose;
    }

    /// <summary>Runs the tracker on one grey frame taken at <paramref name="time"/> seconds.</summary>
    public TrackResult Process(Mat gray, double time)
    {
        ArgumentNullException.ThrowIfNull(gray);
        if (gray.Channels() != 1) throw new ArgumentException("The tracker wants a grey frame.", nameof(gray));

        AlignResult? found = null;
        if (_homography is { } last)
        {
            var predicted = Predict(gray, last);
            var aligned = _aligner.Align(gray, predicted, 1);
            // A large correction means the prediction was poor: one more round settles it.
            if (aligned is { } a && Moved(predicted, a.Homography) > 1.5) aligned = _aligner.Align(gray, a.Homography, 1) ?? aligned;
            if (Accept(aligned, TrackLikeness)) found = aligned;
        }
        var ranDetection = false;
        if (found is null && (_homography is not null || time - _lastDetection >= DetectionInterval || time < _lastDetection))
        {
            ranDetection = true;
            _lastDetection = time;
            if (_detector.Detect(gray) is { } rough)
            {
                var aligned = _aligner.Align(gray, rough, 3, pyramidLevels: 3);
                if (Accept(aligned, DetectLikeness)) found = aligned;
            }
        }

        if (found is { } f)
        {
            _homography = f.Homography;
            _corners = Homography.Apply(f.Homography, _reference.Corners);
            _lostFrames = 0;
            Status = Status == TrackingStatus.NoPose ? TrackingStatus.Detected
                : AllInside(_corners, gray.Width, gray.Height) ? TrackingStatus.Tracked : TrackingStatus.ExtendedTracked;
            Remember(gray, f.Homography);
            return new TrackResult(Status, _corners, _homography, true, ranDetection, f.Inliers, f.Likeness);
        }

        _lostFrames++;
        if (Status != TrackingStatus.NoPose && _lostFrames <= Hysteresis)
            return new TrackResult(Status, _corners, _homography, false, ranDetection, 0, 0);
        _homography = null;
        _corners = null;
        Status = TrackingStatus.NoPose;
        return new TrackResult(Status, null, null, false, ranDetection, 0, 0);
    }

    private static bool Accept(AlignResult? aligned, double likeness) =>
        aligned is { } a && a.Inliers >= 10 && a.Inliers >= a.Visible * 0.3 && a.Likeness >= likeness;

    /// <summary>How far (in frame pixels) the picture's corners moved between two homographies.</summary>
    private double Moved(double[,] a, double[,] b)
    {
        double worst = 0;
        foreach (var c in _reference.Corners)
            worst = Math.Max(worst, Homography.Distance(Homography.Apply(a, c), Homography.Apply(b, c)));
        return worst;
    }

    public static bool AllInside(IReadOnlyList<Point2d> corners, int width, int height)
    {
        foreach (var c in corners)
            if (c.X < -0.5 || c.Y < -0.5 || c.X > width - 0.5 || c.Y > height - 0.5) return false;
        return true;
    }

    /// <summary>The last homography moved by the motion of the picture's points from the previous frame.</summary>
    private double[,] Predict(Mat gray, double[,] last)
    {
        if (_previousPoints.Length < 8 || _previous.Empty() || _previous.Size() != gray.Size()) return last;
        var next = (Point2f[])_previousPoints.Clone();
        Cv2.CalcOpticalFlowPyrLK(_previous, gray, _previousPoints, ref next, out var status, out _,
            new Size(15, 15), 3, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 15, 0.03), OpticalFlowFlags.None, 1e-4);
        var from = new List<Point2d>(next.Length);
        var to = new List<Point2d>(next.Length);
        for (var i = 0; i < next.Length; i++)
        {
            if (status[i] == 0) continue;
            from.Add(new Point2d(_previousPoints[i].X, _previousPoints[i].Y));
            to.Add(new Point2d(next[i].X, next[i].Y));
        }
        if (from.Count < 8) return last;
        using var mask = new Mat();
        using var hm = Cv2.FindHomography(from, to, HomographyMethods.Ransac, 3, mask, 300, 0.99);
        var motion = Homography.FromMat(hm);
        if (motion is null || Cv2.CountNonZero(mask) < 8) return last;
        var predicted = Homography.Multiply(motion, last);
        return Homography.IsPlausible(predicted, _reference.Corners, 16) ? predicted : last;
    }

    /// <summary>Keeps the frame and where the picture's points lie in it, for the next prediction.</summary>
    private void Remember(Mat gray, double[,] h)
    {
        gray.CopyTo(_previous);
        var s = _reference.AlignScale;
        var points = new List<Point2f>(_reference.AlignPoints.Length);
        foreach (var p in _reference.AlignPoints)
        {
            var r = new Point2d(((p.X + 0.5) / s) - 0.5, ((p.Y + 0.5) / s) - 0.5);
            var f = Homography.Apply(h, r);
            if (f.X >= 4 && f.Y >= 4 && f.X <= gray.Width - 5 && f.Y <= gray.Height - 5) points.Add(new Point2f((float)f.X, (float)f.Y));
        }
        _previousPoints = [.. points];
    }

    public void Dispose()
    {
        _detector.Dispose();
        _aligner.Dispose();
        _previous.Dispose();
    }
}
