/*
 * Builds point-in-region tests as closures: a factory captures its measurements and returns a
 * Shape that a painter calls per sample point. Coordinates follow pictures, with y growing
 * downwards. The tests hold no shared state, and they combine: Star computes corners and hands
 * them to Polygon, and Minus cuts one shape out of another.
 */
namespace Vorbel.App.Tests.TestSupport;

/// <summary>A region of a painted picture: whether the point (x, y) lies inside it.</summary>
public delegate bool Shape(float x, float y);

/// <summary>The simple shapes the committed pictures are painted from (menu icons, illustrations, tutorial pages).</summary>
public static class Shapes
{
    public static Shape Circle(float cx, float cy, float r) => (x, y) => ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) <= r * r;

    public static Shape Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
        (((x - cx) * (x - cx)) / (rx * rx)) + (((y - cy) * (y - cy)) / (ry * ry)) <= 1;

    public static Shape RoundRect(float x0, float y0, float x1, float y1, float rad) => (x, y) =>
    {
        if (x < x0 || x > x1 || y < y0 || y > y1) return false;
        // dx and dy measure how far the point lies beyond the rectangle shrunk by rad, and are 0
        // within it. With x0 = 0, rad = 10 and x = 4, dx is 6. Both exceed 0 just in the corner
        // squares, so only there does the circle test cut anything off.
        var dx = Math.Max(Math.Max(x0 + rad - x, x - (x1 - rad)), 0);
        var dy = Math.Max(Math.Max(y0 + rad - y, y - (y1 - rad)), 0);
        return (dx * dx) + (dy * dy) <= rad * rad;
    };

    public static Shape Capsule(float ax, float ay, float bx, float by, float r) => (x, y) =>
    {
        float vx = bx - ax, vy = by - ay, wx = x - ax, wy = y - ay;
        // Projects the point onto the segment and clamps to its ends, which makes the round caps.
        // The ends must differ, because their squared distance is the divisor.
        var t = Math.Clamp(((wx * vx) + (wy * vy)) / ((vx * vx) + (vy * vy)), 0, 1);
        float dx = wx - (t * vx), dy = wy - (t * vy);
        return (dx * dx) + (dy * dy) <= r * r;
    };

    public static Shape Polygon(params (float X, float Y)[] p) => (x, y) =>
    {
        var inside = false;
        // Even-odd rule: j trails i and starts at the last corner, so the closing edge counts too.
        // The Y test runs first and skips horizontal edges, which would divide by zero.
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            if ((p[i].Y > y) != (p[j].Y > y) && x < ((p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y)) + p[i].X)
                inside = !inside;
        return inside;
    };

    /// <summary>A ring between radii r0 and r1 over the angles a0..a1 (degrees, clockwise from the right, y down).</summary>
    public static Shape Arc(float cx, float cy, float r0, float r1, float a0, float a1) => (x, y) =>
    {
        var d2 = ((x - cx) * (x - cx)) + ((y - cy) * (y - cy));
        if (d2 < r0 * r0 || d2 > r1 * r1) return false;
        var a = MathF.Atan2(y - cy, x - cx) * 180f / MathF.PI;
        if (a < 0) a += 360;
        // The angle is now in 0..360, so a0 and a1 must be as well. When a0 > a1 the arc runs
        // through 0: 270..90 covers the right half.
        return a0 <= a1 ? a >= a0 && a <= a1 : a >= a0 || a <= a1;
    };

    public static Shape Star(float cx, float cy, float outer, float inner)
    {
        var pts = new (float, float)[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which is straight up with y down, and alternates outer tips
            // with inner notches every 36 degrees.
            var ang = (-90 + (i * 36)) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = (cx + (r * MathF.Cos(ang)), cy + (r * MathF.Sin(ang)));
        }
        return Polygon(pts);
    }

    public static Shape Minus(Shape a, Shape b) => (x, y) => a(x, y) && !b(x, y);
}
