using System.Numerics;
using Vorbel.Engine;

namespace Vorbel.Desktop.Rendering;

/// <summary>
/// Where the logical portrait canvas sits in the window: scaled uniformly to fit, centred, with
/// letterbox bands around it. Converts between window pixels and canvas units.
/// </summary>
public readonly record struct CanvasView(Vector2 Canvas, Vector2 Window)
{
    public float Scale => Math.Max(1e-3f, Math.Min(Window.X / Canvas.X, Window.Y / Canvas.Y));

    public Vector2 Offset => new((Window.X - (Canvas.X * Scale)) / 2f, (Window.Y - (Canvas.Y * Scale)) / 2f);

    public Vector2 ToCanvas(Vector2 windowPoint) => (windowPoint - Offset) / Scale;

    public Vector2 ToWindow(Vector2 canvasPoint) => Offset + (canvasPoint * Scale);

    /// <summary>A canvas rectangle in whole window pixels (for scissor and render targets).</summary>
    public (int X, int Y, int Width, int Height) ToPixels(Rect r)
    {
        var o = Offset;
        var s = Scale;
        var x0 = (int)MathF.Floor(o.X + (r.X * s));
        var y0 = (int)MathF.Floor(o.Y + (r.Y * s));
        var x1 = (int)MathF.Ceiling(o.X + (r.Right * s));
        var y1 = (int)MathF.Ceiling(o.Y + (r.Bottom * s));
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Rounds a canvas coordinate so that it lands on a whole window pixel (crisp text).</summary>
    public Vector2 Snap(Vector2 canvasPoint)
    {
        var w = ToWindow(canvasPoint);
        return ToCanvas(new Vector2(MathF.Round(w.X), MathF.Round(w.Y)));
    }
}
