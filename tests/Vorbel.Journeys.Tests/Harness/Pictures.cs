namespace Vorbel.Journeys.Tests.Harness;

/// <summary>Comparisons of two screenshots of the same window.</summary>
public static class Pictures
{
    /// <summary>The share of pixels in a rectangle that differ clearly between two pictures of the same size.</summary>
    public static double ChangedShare(Png a, Png b, int x0, int y0, int w, int h)
    {
        long all = 0, diff = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Math.Min(a.Height, b.Height), y0 + h); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Math.Min(a.Width, b.Width), x0 + w); x++)
            {
                var p = a.Pixel(x, y);
                var q = b.Pixel(x, y);
                all++;
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 45) diff++;
            }
        return all == 0 ? 0 : (double)diff / all;
    }
}
