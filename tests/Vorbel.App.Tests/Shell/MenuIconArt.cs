/*
 * Draw builds a picture as a stack of coloured shapes in design coordinates, Render samples that
 * stack into RGBA bytes, and PngCodec encodes them. Later shapes cover earlier ones, so the order
 * of the Add calls is part of each design. Sampling works at any pixel size, which lets the same
 * designs serve as menu pictures and as larger illustrations. The tests compare encoded bytes, so
 * a change to a shape, colour or sampling step means the committed PNGs must be written again.
 */
using Vorbel.App.Tests.TestSupport;
using static Vorbel.App.Tests.TestSupport.Shapes;

namespace Vorbel.App.Tests.Shell;

/// <summary>
/// Draws the bottom-menu pictures: simple rounded shapes, anti-aliased by 4x4 supersampling, on a
/// transparent 96x96 square. The plain picture is a calm grey-violet; the selected one sits on a soft
/// violet tile in the app's primary colour with a sunny accent. The committed PNGs are the output of
/// this painter (see <see cref="MenuIconTests"/>).
/// </summary>
public static class MenuIconArt
{
    /// <summary>
    /// Also the side of the square in which Draw places its shapes. Raising it alone would not
    /// enlarge the designs but leave an empty margin to their right and below.
    /// </summary>
    public const int Size = 96;

    /// <summary>
    /// Each name is a case in Draw and the base of a file name; a name without a case makes Draw
    /// throw.
    /// </summary>
    public static readonly string[] ButtonNames = ["Home", "Collections", "Models", "Quiz", "Results", "Profile"];

    private readonly record struct Rgba(byte R, byte G, byte B, byte A = 255);

    private static readonly Rgba Plain = new(0x8A, 0x8C, 0xA8);
    private static readonly Rgba PlainLight = new(0xC9, 0xCA, 0xDB);
    private static readonly Rgba Primary = new(0x5B, 0x5B, 0xF0);
    private static readonly Rgba Sunny = new(0xFF, 0xC9, 0x3C);
    private static readonly Rgba Tile = new(0xE9, 0xE7, 0xFF);
    private static readonly Rgba White = new(0xFF, 0xFF, 0xFF);


    private sealed class Picture
    {
        /// <summary>
        /// Bottom layer first.
        /// </summary>
        private readonly List<(Shape Shape, Rgba Color)> _layers = [];
        public void Add(Shape s, Rgba c) => _layers.Add((s, c));

        /// <summary>Renders the 96x96 design at <paramref name="size"/> pixels square.</summary>
        public byte[] Render(int size)
        {
            const int ss = 4;
            // Design units per pixel: 96 / 240 = 0.4 for an illustration, 1 for a menu picture.
            var scale = (float)Size / size;
            // Four bytes per pixel, row by row. The array starts as zeros, so pixels that are
            // skipped stay fully transparent.
            var px = new byte[size * size * 4];
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    float r = 0, g = 0, b = 0, a = 0;
                    for (var sy = 0; sy < ss; sy++)
                        for (var sx = 0; sx < ss; sx++)
                        {
                            // Samples sit at the centres of a 4x4 grid, at 0.125, 0.375, 0.625 and
                            // 0.875 of the pixel.
                            var fx = (x + ((sx + 0.5f) / ss)) * scale;
                            var fy = (y + ((sy + 0.5f) / ss)) * scale;
                            Rgba? top = null;
                            // There is no early exit, because the last shape that contains the
                            // point is the topmost one. Layers replace each other and are not
                            // blended.
                            foreach (var (shape, color) in _layers)
                                if (shape(fx, fy)) top = color;
                            // A sample outside all shapes adds nothing, yet it still counts in the
                            // division by 16 below and so lowers the pixel's alpha.
                            if (top is not Rgba c) continue;
                            var ca = c.A / 255f;
                            r += c.R * ca; g += c.G * ca; b += c.B * ca; a += ca;
                        }
                    var i = ((y * size) + x) * 4;
                    // Leaves an uncovered pixel transparent and avoids dividing zero by zero.
                    if (a <= 0) continue;
                    // Colour is divided by the summed alpha, not by 16, so edges fade without
                    // darkening. With 4 of 16 samples hit by an opaque red of 200, r is 800 and a
                    // is 4: red stays 200 and alpha becomes 64.
                    px[i] = (byte)Math.Round(r / a);
                    px[i + 1] = (byte)Math.Round(g / a);
                    px[i + 2] = (byte)Math.Round(b / a);
                    px[i + 3] = (byte)Math.Round(a / (ss * ss) * 255);
                }
            return px;
        }
    }

    // ---- pictures ----

    /// <summary>The PNG bytes of a button's picture, <paramref name="size"/> pixels square.</summary>
    public static byte[] Png(string buttonName, bool selected, int size = Size) => PngCodec.Encode(size, size, Draw(buttonName, selected).Render(size));

    /// <summary>Size of the larger pictures in the screens' illustration areas.</summary>
    public const int IllustrationSize = 240;

    /// <summary>The screens' illustrations (below "UI/"): the menu designs drawn large.</summary>
    public static readonly (string File, string Design)[] Illustrations =
    [
        ("Welcome", "Models"), ("HomeScreen", "Home"), ("QuizMainScreen", "Quiz"), ("BeginQuizScreen", "Quiz"),
        ("MainQuizScreen", "Quiz"), ("QuizSummaryScreen", "Results"), ("ProfileScreen", "Profile"),
    ];

    private static Picture Draw(string name, bool selected)
    {
        var p = new Picture();
        var ink = selected ? Primary : Plain;
        var soft = selected ? Sunny : PlainLight;
        // Added first so it lies beneath everything else. Its margin and rounded corners keep the
        // picture's corner pixels transparent, which the tests rely on.
        if (selected) p.Add(RoundRect(4, 4, 92, 92, 26), Tile);
        switch (name)
        {
            case "Home":
                p.Add(Polygon((48, 16), (82, 46), (14, 46)), ink);
                p.Add(RoundRect(22, 42, 74, 80, 6), ink);
                // The door lies wholly within the body, so it has to be added after it to be seen.
                p.Add(RoundRect(41, 56, 55, 80, 5), soft);
                p.Add(RoundRect(62, 20, 70, 38, 2), ink);
                break;
            case "Collections":
                p.Add(RoundRect(16, 18, 44, 46, 8), ink);
                p.Add(RoundRect(52, 18, 80, 46, 8), soft);
                p.Add(RoundRect(16, 54, 44, 82, 8), soft);
                p.Add(RoundRect(52, 54, 80, 82, 8), ink);
                break;
            case "Models":
                // A cube seen from a corner, with a bright top.
                p.Add(Polygon((48, 14), (80, 30), (48, 46), (16, 30)), soft);
                p.Add(Polygon((16, 30), (48, 46), (48, 84), (16, 66)), ink);
                // The right side needs a darker shade of its own for each state; in the ink colour
                // it would merge with the left side into one flat area.
                p.Add(Polygon((80, 30), (48, 46), (48, 84), (80, 66)), selected ? new Rgba(0x3D, 0x3D, 0xB8) : new Rgba(0x6E, 0x70, 0x8E));
                break;
            case "Quiz":
                p.Add(Circle(48, 48, 36), soft);
                p.Add(Arc(48, 38, 7, 17, 180, 90), ink);
                p.Add(Capsule(48, 55, 48, 60, 5), ink);
                p.Add(Circle(48, 72, 5.5f), ink);
                break;
            case "Results":
                p.Add(RoundRect(14, 52, 34, 82, 5), ink);
                p.Add(RoundRect(38, 36, 58, 82, 5), ink);
                p.Add(RoundRect(62, 60, 82, 82, 5), ink);
                p.Add(Star(48, 20, 13, 6), soft);
                break;
            case "Profile":
                p.Add(Circle(48, 34, 16), ink);
                // The rounded rectangle reaches down to 96; cutting it at y = 82 gives a flat
                // lower edge level with the squares of Collections and the bars of Results.
                p.Add(Minus(RoundRect(18, 56, 78, 96, 28), (x, y) => y > 82), ink);
                // The face is painted over the head, so it needs a colour that stands out from the
                // ink in both states.
                p.Add(Circle(42, 32, 2.5f), selected ? White : PlainLight);
                p.Add(Circle(54, 32, 2.5f), selected ? White : PlainLight);
                p.Add(Arc(48, 36, 6, 8.5f, 20, 160), selected ? White : PlainLight);
                break;
            default:
                throw new ArgumentException("No picture is drawn for " + name + ".", nameof(name));
        }
        return p;
    }
}
