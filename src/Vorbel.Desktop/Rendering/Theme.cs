/*
 * Holds the fixed colours of the window and widgets and the colour arithmetic used while drawing.
 * Engine colours carry float channels and turn into raylib bytes in ToRaylib, which clamps to 0..1
 * and rounds to the nearest step, so 0.5 becomes 128.
 */
using Vorbel.Engine;
using RColor = Raylib_cs.Color;

namespace Vorbel.Desktop.Rendering;

/// <summary>The window's own colours and the conversion of engine colours.</summary>
public static class Theme
{
    /// <summary>
    /// This colour and CanvasBase are raylib colours because they go straight into clears; the
    /// others stay engine colours so that they can still be mixed or faded.
    /// </summary>
    public static readonly RColor Letterbox = Rgb(0xD6, 0xE8, 0xFA);
    public static readonly RColor CanvasBase = Rgb(0xFF, 0xF8, 0xEC);
    public static readonly Color FocusRing = Color.FromHex("#FF9F1C");
    public static readonly Color FieldBorder = Color.FromHex("#C9D3E3");
    public static readonly Color FieldBorderFocused = Color.FromHex("#4C7CF3");
    public static readonly Color Placeholder = Color.FromHex("#98A2B3");
    public static readonly Color Selection = Color.FromHex("#BBD4FF");
    public static readonly Color Disabled = Color.FromHex("#C5CBD5");

    public static RColor Rgb(byte r, byte g, byte b) => new(r, g, b, (byte)255);

    /// <summary>An engine colour with its alpha multiplied by <paramref name="opacity"/>.</summary>
    public static RColor ToRaylib(Color c, float opacity = 1f) => new(
        (byte)((Math.Clamp(c.R, 0, 1) * 255f) + 0.5f),
        (byte)((Math.Clamp(c.G, 0, 1) * 255f) + 0.5f),
        (byte)((Math.Clamp(c.B, 0, 1) * 255f) + 0.5f),
        (byte)((Math.Clamp(c.A * opacity, 0, 1) * 255f) + 0.5f));

    /// <summary>
    /// Alpha is blended like the other channels. t is not clamped: 0 gives a, 1 gives b, and values
    /// outside that range run past the two colours.
    /// </summary>
    public static Color Mix(Color a, Color b, float t) => new(
        a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    /// <summary>Black or white, whichever reads better on <paramref name="background"/>.</summary>
    public static Color Contrasting(Color background) =>
        (0.299f * background.R) + (0.587f * background.G) + (0.114f * background.B) > 0.62f ? Color.FromHex("#1F2937") : Color.White;
}
