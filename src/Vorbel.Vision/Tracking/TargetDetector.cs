using OpenCvSharp;

namespace Vorbel.Vision.Tracking;

/// <summary>
/// Finds the picture in a frame without any prior: ORB features of the frame matched (k nearest,
/// ratio test) against every reference view, one robust homography (PROSAC, most distinctive
/// matches first) over the matches of all views,
/// then a plausibility check of the quadrilateral. The result is rough (a few pixels); the aligner
/// makes it exact and decides whether it really is the picture. One instance per thread.
/// </summary>
public sealed class TargetDetector : IDisposable
{
    public const int FrameFeatures = 700;
    public const float RatioTest = 0.8f;
    public const int MinInliers = 14;

    private readonly TargetReference _reference;
    private readonly ORB _orb = TargetReference.Orb(FrameFeatures);
    private readonly BFMatcher _matcher = new(NormTypes.Hamming, crossCheck: false);
    private readonly Mat _descriptors = new();
    private readonly List<(float Ratio, Point2d From, Point2d To)> _matches = [];
    private readonly List<Point2d> _from = [];
    private readonly List<Point2d> _to = [];

    public TargetDetector(TargetReference reference) => _reference = reference;

    /// <summary>Matches kept after the ratio test in the last call, and RANSAC inliers among them.</summary>
    public int LastMatches { get; private set; }

    public int LastInliers { get; private set; }

    /// <summary>The homography from reference pixels to frame pixels, or null when the picture was not found.</summary>
    public double[,]? Detect(Mat gray)
    {
        ArgumentNullException.ThrowIfNull(gray);
        LastMatches = 0;
        LastInliers = 0;
        _orb.DetectAndCompute(gray, null, out var keypoints, _descriptors);
        if (keypoints.Length < MinInliers || _descriptors.Empty()) return null;

        _matches.Clear();
        foreach (var view in _reference.Views)
        {
            if (view.Descriptors.Rows < 2) continue;
            var knn = _matcher.KnnMatch(_descriptors, view.Descriptors, 2);
            foreach (var pair in knn)
            {
                if (pair.Length < 2 || pair[0].Distance >= RatioTest * pair[1].Distance || pair[0].Distance > 64) continue;
                var r = view.Points[pair[0].TrainIdx];
                var f = keypoints[pair[0].QueryIdx].Pt;
                _matches.Add((pair[0].Distance / Math.Max(1f, pair[1].Distance), new Point2d(r.X, r.Y), new Point2d(f.X, f.Y)));
            }
        }
        LastMatches = _matches.Count;
        if (_matches.Count < MinInliers) return null;

        // Most distinctive matches first: PROSAC (RHO) tries those first and so finds the picture in few rounds.
        _matches.Sort((a, b) => a.Ratio.CompareTo(b.Ratio));
        _from.Clear();
        _to.Clear();
        foreach (var m in _matches)
        {
            _from.Add(m.From);
            _to.Add(m.To);
        }
        using var mask = new Mat();
        using var hm = Cv2.FindHomography(_from, _to, HomographyMethods.Rho, 5, mask, 2000, 0.995);
        var h = Homography.FromMat(hm);
        if (h is null) return null;
        var inliers = Cv2.CountNonZero(mask);
        LastInliers = inliers;
        if (inliers < MinInliers || inliers < _from.Count * 0.08) return null;
        var minArea = 0.004 * gray.Width * gray.Height;
        return Homography.IsPlausible(h, _reference.Corners, minArea) ? h : null;
    }

    public void Dispose()
    {
        _orb.Dispose();
        _matcher.Dispose();
        _descriptors.Dispose();
    }
}
