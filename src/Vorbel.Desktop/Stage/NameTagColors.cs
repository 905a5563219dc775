using Vorbel.Engine;

namespace Vorbel.Desktop.Stage;

/// <summary>
/// The colours of a model's name tag in the AR view: a dark, nearly opaque pill that any camera
/// picture behind it barely shows through, and the model's own text colour on it when that reads
/// well there (contrast at least 4.5:1), white otherwise.
/// </summary>
public static class NameTagColors
{
    public static readonly Color Pill = Color.FromHex("#23243A").WithAlpha(0.94f);

    public const double LeastContrast = 4.5;

    /// <summary>The text colour for a tag whose model asks for <paramref name="wanted"/>.</summary>
    public static Color Text(Color wanted) =>
        Contrast(Opaque(wanted), Color.FromHex("#23243A")) >= LeastContrast ? Opaque(wanted) : Color.White;

    /// <summary>The contrast ratio of two colours (1 to 21), as the web's accessibility guidelines define it.</summary>
    public static double Contrast(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The colour the pill shows over a background: the pill blended over it by its opacity.</summary>
    public static Color Over(Color background) => new(
        (Pill.R * Pill.A) + (background.R * (1 - Pill.A)),
        (Pill.G * Pill.A) + (background.G * (1 - Pill.A)),
        (Pill.B * Pill.A) + (background.B * (1 - Pill.A)),
        1f);

    private static Color Opaque(Color c) => new(c.R, c.G, c.B, 1f);

    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
    }
}
