using System.Numerics;

namespace Vorbel.Engine;

/// <summary>
/// Placement of a widget inside its parent's rectangle on the logical canvas (y grows downwards).
/// Anchors are fractions of the parent rectangle; offsets are logical pixels added to the anchored
/// corners. The default fills the parent.
/// </summary>
public sealed class RectLayout
{
    public Vector2 AnchorMin = Vector2.Zero;
    public Vector2 AnchorMax = Vector2.One;
    public Vector2 OffsetMin = Vector2.Zero;
    public Vector2 OffsetMax = Vector2.Zero;

    /// <summary>Extra shift applied by animations (slides) and scroll views, in logical pixels.</summary>
    public Vector2 Shift = Vector2.Zero;

    public RectLayout Clone() => new()
    {
        AnchorMin = AnchorMin, AnchorMax = AnchorMax, OffsetMin = OffsetMin, OffsetMax = OffsetMax, Shift = Shift,
    };

    public Rect Resolve(Rect parent)
    {
        var x0 = parent.X + (parent.Width * AnchorMin.X) + OffsetMin.X + Shift.X;
        var y0 = parent.Y + (parent.Height * AnchorMin.Y) + OffsetMin.Y + Shift.Y;
        var x1 = parent.X + (parent.Width * AnchorMax.X) + OffsetMax.X + Shift.X;
        var y1 = parent.Y + (parent.Height * AnchorMax.Y) + OffsetMax.Y + Shift.Y;
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public static RectLayout Fill(float left = 0, float top = 0, float right = 0, float bottom = 0) => new()
    {
        AnchorMin = Vector2.Zero, AnchorMax = Vector2.One,
        OffsetMin = new Vector2(left, top), OffsetMax = new Vector2(-right, -bottom),
    };

    /// <summary>A fixed-size box at a position relative to the parent's top-left corner.</summary>
    public static RectLayout Box(float x, float y, float width, float height) => new()
    {
        AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero,
        OffsetMin = new Vector2(x, y), OffsetMax = new Vector2(x + width, y + height),
    };

    /// <summary>A full-width strip at a vertical position, inset horizontally.</summary>
    public static RectLayout Row(float y, float height, float inset = 0) => new()
    {
        AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 0),
        OffsetMin = new Vector2(inset, y), OffsetMax = new Vector2(-inset, y + height),
    };

    /// <summary>A full-width strip glued to the parent's bottom edge.</summary>
    public static RectLayout Bottom(float height, float inset = 0) => new()
    {
        AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1),
        OffsetMin = new Vector2(inset, -height), OffsetMax = new Vector2(-inset, 0),
    };

    /// <summary>A box of fixed size centred in the parent, shifted by (dx, dy).</summary>
    public static RectLayout Centered(float width, float height, float dx = 0, float dy = 0) => new()
    {
        AnchorMin = new Vector2(0.5f, 0.5f), AnchorMax = new Vector2(0.5f, 0.5f),
        OffsetMin = new Vector2((-width / 2) + dx, (-height / 2) + dy), OffsetMax = new Vector2((width / 2) + dx, (height / 2) + dy),
    };
}

/// <summary>An axis-aligned rectangle in logical canvas pixels.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public Rect Intersect(Rect other)
    {
        var x0 = Math.Max(X, other.X);
        var y0 = Math.Max(Y, other.Y);
        var x1 = Math.Min(Right, other.Right);
        var y1 = Math.Min(Bottom, other.Bottom);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
