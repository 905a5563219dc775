using OpenCvSharp;

namespace Vorbel.Vision.Tracking;

/// <summary>3x3 homographies as plain arrays: products, inverses, applying them to points, and the
/// checks that tell a plausible view of a flat picture from a degenerate one.</summary>
public static class Homography
{
    public static double[,] Identity() => new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };

    public static double[,] Scale(double sx, double sy) => new double[,] { { sx, 0, 0 }, { 0, sy, 0 }, { 0, 0, 1 } };

    public static double[,] Translation(double tx, double ty) => new double[,] { { 1, 0, tx }, { 0, 1, ty }, { 0, 0, 1 } };

    /// <summary>a·b: first b, then a.</summary>
    public static double[,] Multiply(double[,] a, double[,] b)
    {
        var r = new double[3, 3];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                r[i, j] = (a[i, 0] * b[0, j]) + (a[i, 1] * b[1, j]) + (a[i, 2] * b[2, j]);
        return Normalize(r);
    }

    public static double[,] Normalize(double[,] h)
    {
        var s = h[2, 2];
        if (Math.Abs(s) < 1e-12) return h;
        var r = new double[3, 3];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                r[i, j] = h[i, j] / s;
        return r;
    }

    public static double[,] Invert(double[,] m)
    {
        var a = m[0, 0]; var b = m[0, 1]; var c = m[0, 2];
        var d = m[1, 0]; var e = m[1, 1]; var f = m[1, 2];
        var g = m[2, 0]; var h = m[2, 1]; var i = m[2, 2];
        var det = (a * ((e * i) - (f * h))) - (b * ((d * i) - (f * g))) + (c * ((d * h) - (e * g)));
        if (Math.Abs(det) < 1e-18) throw new ArgumentException("The homography cannot be inverted.", nameof(m));
        var r = new double[,]
        {
            { (e * i) - (f * h), (c * h) - (b * i), (b * f) - (c * e) },
            { (f * g) - (d * i), (a * i) - (c * g), (c * d) - (a * f) },
            { (d * h) - (e * g), (b * g) - (a * h), (a * e) - (b * d) },
        };
        for (var x = 0; x < 3; x++)
            for (var y = 0; y < 3; y++)
                r[x, y] /= det;
        return Normalize(r);
    }

    public static Point2d Apply(double[,] h, Point2d p)
    {
        var w = (h[2, 0] * p.X) + (h[2, 1] * p.Y) + h[2, 2];
        return new Point2d(((h[0, 0] * p.X) + (h[0, 1] * p.Y) + h[0, 2]) / w, ((h[1, 0] * p.X) + (h[1, 1] * p.Y) + h[1, 2]) / w);
    }

    /// <summary>The denominator of the projection at p: positive where the point lies in front of the camera.</summary>
    public static double Depth(double[,] h, Point2d p) => (h[2, 0] * p.X) + (h[2, 1] * p.Y) + h[2, 2];

    public static Point2d[] Apply(double[,] h, IReadOnlyList<Point2d> points)
    {
        var r = new Point2d[points.Count];
        for (var i = 0; i < r.Length; i++) r[i] = Apply(h, points[i]);
        return r;
    }

    public static Mat ToMat(double[,] h) => Mat.FromArray(h);

    /// <summary>Reads a 3x3 double Mat (as FindHomography returns); null when it is empty.</summary>
    public static double[,]? FromMat(Mat m)
    {
        if (m.Empty() || m.Rows != 3 || m.Cols != 3) return null;
        var r = new double[3, 3];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                r[i, j] = m.At<double>(i, j);
        return Normalize(r);
    }

    /// <summary>
    /// Whether the picture's corners under h make a quadrilateral a camera could see: every corner
    /// in front of the camera, convex, wound like the picture, not too small, and no side squashed to
    /// a sliver against the one across from it.
    /// </summary>
    public static bool IsPlausible(double[,] h, IReadOnlyList<Point2d> pictureCorners, double minArea)
    {
        foreach (var c in pictureCorners)
            if (Depth(h, c) <= 1e-9) return false;
        var q = Apply(h, pictureCorners);
        double sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = q[i]; var b = q[(i + 1) % 4]; var c = q[(i + 2) % 4];
            var cross = ((b.X - a.X) * (c.Y - b.Y)) - ((b.Y - a.Y) * (c.X - b.X));
            if (Math.Abs(cross) < 1e-9) return false;
            if (sign == 0) sign = Math.Sign(cross);
            else if (Math.Sign(cross) != sign) return false;
        }
        // Image y points down, so the picture's own clockwise order has a positive cross product.
        if (sign < 0) return false;
        if (Area(q) < minArea) return false;
        var sides = new double[4];
        for (var i = 0; i < 4; i++) sides[i] = Distance(q[i], q[(i + 1) % 4]);
        if (Math.Min(sides[0], sides[2]) < Math.Max(sides[0], sides[2]) * 0.2) return false;
        if (Math.Min(sides[1], sides[3]) < Math.Max(sides[1], sides[3]) * 0.2) return false;
        return true;
    }

    public static double Area(IReadOnlyList<Point2d> q)
    {
        double a = 0;
        for (var i = 0; i < q.Count; i++)
        {
            var p = q[i]; var n = q[(i + 1) % q.Count];
            a += (p.X * n.Y) - (n.X * p.Y);
        }
        return Math.Abs(a) / 2;
    }

    public static double Distance(Point2d a, Point2d b) => Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));
}
