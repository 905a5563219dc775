using Vorbel.App.Tests.TestSupport;
using static Vorbel.App.Tests.TestSupport.Shapes;

namespace Vorbel.App.Tests.Tutorial;

/// <summary>
/// Paints the tutorial pages' pictures (below "Tutorial/" in the resources) from simple shapes,
/// anti-aliased by 3x3 supersampling on a transparent canvas, in the app's cheerful palette: the
/// 3D solids to explore, the magic window (a phone showing a model on the printed picture) and a
/// quiz card with four coloured answers and a clock, and a trophy in a shower of confetti. The committed PNGs are this painter's output
/// (see <see cref="TutorialArtTests"/>).
/// </summary>
public static class TutorialArt
{
    public const int Width = 400;
    public const int Height = 320;

    public static readonly string[] Pictures = ["Explore", "MagicWindow", "Quiz", "Trophy"];

    private readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
    {
        public Rgba Alpha(byte a) => this with { A = a };
    }

    private static readonly Rgba Primary = new(0x5B, 0x5B, 0xF0);
    private static readonly Rgba PrimaryDark = new(0x3D, 0x3D, 0xB8);
    private static readonly Rgba PrimaryLight = new(0x9C, 0x9C, 0xFF);
    private static readonly Rgba Sunny = new(0xFF, 0xC9, 0x3C);
    private static readonly Rgba SunnyDark = new(0xE8, 0xA3, 0x10);
    private static readonly Rgba Teal = new(0x21, 0xB8, 0xA6);
    private static readonly Rgba TealDark = new(0x16, 0x8F, 0x81);
    private static readonly Rgba Orange = new(0xFF, 0x8A, 0x3D);
    private static readonly Rgba OrangeDark = new(0xD9, 0x68, 0x1F);
    private static readonly Rgba Pink = new(0xFF, 0x7F, 0xB0);
    private static readonly Rgba White = new(0xFF, 0xFF, 0xFF);
    private static readonly Rgba Ink = new(0x23, 0x24, 0x3A);
    private static readonly Rgba Shadow = new(0x23, 0x24, 0x3A, 0x30);
    private static readonly Rgba Sky = new(0xDD, 0xF5, 0xF1);


    private sealed class Picture
    {
        private readonly List<(Shape Shape, Rgba Color)> _layers = [];

        public void Add(Shape s, Rgba c) => _layers.Add((s, c));

        public byte[] Render()
        {
            const int ss = 3;
            var px = new byte[Width * Height * 4];
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                {
                    float r = 0, g = 0, b = 0, a = 0;
                    for (var sy = 0; sy < ss; sy++)
                        for (var sx = 0; sx < ss; sx++)
                        {
                            var fx = x + ((sx + 0.5f) / ss);
                            var fy = y + ((sy + 0.5f) / ss);
                            // Layers are painted in order; each one blends over what lies below it.
                            float cr = 0, cg = 0, cb = 0, ca = 0;
                            foreach (var (shape, color) in _layers)
                            {
                                if (!shape(fx, fy)) continue;
                                var la = color.A / 255f;
                                cr = (color.R * la) + (cr * (1 - la));
                                cg = (color.G * la) + (cg * (1 - la));
                                cb = (color.B * la) + (cb * (1 - la));
                                ca = la + (ca * (1 - la));
                            }
                            r += cr; g += cg; b += cb; a += ca;
                        }
                    if (a <= 0) continue;
                    var i = ((y * Width) + x) * 4;
                    px[i] = (byte)Math.Clamp(Math.Round(r / a), 0, 255);
                    px[i + 1] = (byte)Math.Clamp(Math.Round(g / a), 0, 255);
                    px[i + 2] = (byte)Math.Clamp(Math.Round(b / a), 0, 255);
                    px[i + 3] = (byte)Math.Clamp(Math.Round(a / (ss * ss) * 255), 0, 255);
                }
            return px;
        }
    }

    // ---- shapes ----

    /// <summary>A four-pointed sparkle.</summary>
    private static Shape Sparkle(float cx, float cy, float r) =>
        Polygon((cx, cy - r), (cx + (r * 0.28f), cy - (r * 0.28f)), (cx + r, cy), (cx + (r * 0.28f), cy + (r * 0.28f)),
            (cx, cy + r), (cx - (r * 0.28f), cy + (r * 0.28f)), (cx - r, cy), (cx - (r * 0.28f), cy - (r * 0.28f)));

    /// <summary>An upright cube seen from above and the front right: top, left and right faces.</summary>
    private static void Cube(Picture p, float cx, float top, float size, Rgba light, Rgba mid, Rgba dark)
    {
        var h = size * 0.5f;
        var w = size * 0.866f;
        p.Add(Polygon((cx, top), (cx + w, top + h), (cx, top + size), (cx - w, top + h)), light);
        p.Add(Polygon((cx - w, top + h), (cx, top + size), (cx, top + (size * 2)), (cx - w, top + size + h)), mid);
        p.Add(Polygon((cx, top + size), (cx + w, top + h), (cx + w, top + size + h), (cx, top + (size * 2))), dark);
    }

    // ---- pictures ----

    public static byte[] Png(string picture) => PngCodec.Encode(Width, Height, Draw(picture).Render());

    private static Picture Draw(string picture) => picture switch
    {
        "Explore" => Explore(),
        "MagicWindow" => MagicWindow(),
        "Quiz" => QuizCard(),
        "Trophy" => Trophy(),
        _ => throw new ArgumentOutOfRangeException(nameof(picture), picture, "No such picture."),
    };

    /// <summary>A cube, a ball and a pyramid on the ground, with sparkles: things to look at from every side.</summary>
    private static Picture Explore()
    {
        var p = new Picture();
        p.Add(Ellipse(200, 268, 176, 30), Shadow);
        Cube(p, 100, 120, 68, PrimaryLight, Primary, PrimaryDark);
        p.Add(Circle(212, 196, 66), Teal);
        p.Add(Ellipse(212, 236, 56, 22), TealDark.Alpha(0x70));
        p.Add(Circle(188, 170, 22), White.Alpha(0x90));
        p.Add(Polygon((310, 112), (360, 262), (310, 250)), Sunny);
        p.Add(Polygon((310, 112), (310, 250), (262, 262)), SunnyDark);
        p.Add(Sparkle(58, 56, 18), Sunny);
        p.Add(Sparkle(352, 56, 14), Pink);
        p.Add(Sparkle(252, 48, 10), Teal);
        p.Add(Circle(150, 60, 6), Pink);
        return p;
    }

    /// <summary>The printed picture on the table and a phone held over it that shows a cube standing on the picture.</summary>
    private static Picture MagicWindow()
    {
        var p = new Picture();
        // The printed picture lying on the table.
        p.Add(Polygon((40, 262), (140, 214), (300, 234), (210, 292)), Shadow);
        p.Add(Polygon((36, 252), (136, 204), (296, 224), (204, 282)), White);
        p.Add(Polygon((80, 248), (140, 220), (230, 232), (172, 262)), Sunny);
        p.Add(Circle(150, 240, 12), Orange);
        // The phone.
        p.Add(RoundRect(196, 20, 352, 300, 26), Ink);
        p.Add(RoundRect(208, 44, 340, 276, 14), Sky);
        p.Add(Capsule(256, 32, 292, 32, 4), PrimaryLight);
        // On the screen: the picture and the cube standing on it.
        p.Add(Polygon((216, 236), (262, 214), (334, 224), (290, 250)), White);
        p.Add(Polygon((236, 234), (264, 222), (306, 228), (280, 242)), Sunny);
        Cube(p, 272, 118, 52, PrimaryLight, Primary, PrimaryDark);
        p.Add(Sparkle(224, 76, 12), Pink);
        p.Add(Sparkle(326, 96, 10), Sunny);
        // A dotted line of sight from the phone down to the picture.
        for (var i = 0; i < 5; i++) p.Add(Circle(188 - (i * 10), 190 + (i * 6), 4), Teal);
        return p;
    }

    /// <summary>A question card with a big question mark, four coloured answers and a clock.</summary>
    private static Picture QuizCard()
    {
        var p = new Picture();
        p.Add(RoundRect(40, 28, 316, 300, 28), Shadow);
        p.Add(RoundRect(32, 18, 308, 290, 28), White);
        // The question mark.
        p.Add(Arc(170, 84, 26, 42, 180, 90), Primary);
        p.Add(Capsule(170, 118, 170, 138, 8), Primary);
        p.Add(Circle(170, 160, 9), Primary);
        // Four answers, each in its own colour with a white dot.
        Rgba[] colors = [Sunny, Teal, Orange, Pink];
        for (var i = 0; i < 4; i++)
        {
            var x = 56 + ((i % 2) * 124);
            var y = 188 + ((i / 2) * 48);
            p.Add(RoundRect(x, y, x + 112, y + 38, 19), colors[i]);
            p.Add(Circle(x + 20, y + 19, 9), White);
        }
        // The clock: a sunny ring with a hand.
        p.Add(Circle(322, 70, 50), Ink.Alpha(0x22));
        p.Add(Circle(318, 64, 50), White);
        p.Add(Arc(318, 64, 40, 50, 270, 180), Sunny);
        p.Add(Capsule(318, 64, 318, 34, 5), Ink);
        p.Add(Capsule(318, 64, 338, 72, 5), Ink);
        p.Add(Circle(318, 64, 7), Orange);
        return p;
    }

    /// <summary>A golden cup with a star on a stand, in a shower of confetti.</summary>
    private static Picture Trophy()
    {
        var p = new Picture();
        p.Add(Ellipse(200, 292, 110, 16), Shadow);
        // Handles behind the cup.
        p.Add(Arc(138, 96, 22, 36, 90, 270), SunnyDark);
        p.Add(Arc(262, 96, 22, 36, 270, 90), SunnyDark);
        // The cup: a bowl narrowing to the stem.
        p.Add(Polygon((124, 48), (276, 48), (266, 120), (240, 160), (160, 160), (134, 120)), Sunny);
        p.Add(Polygon((124, 48), (156, 48), (170, 160), (160, 160), (134, 120)), SunnyDark.Alpha(0x90));
        p.Add(RoundRect(116, 38, 284, 58, 10), SunnyDark);
        p.Add(RoundRect(184, 158, 216, 214, 6), SunnyDark);
        p.Add(RoundRect(148, 210, 252, 238, 10), Orange);
        p.Add(RoundRect(128, 236, 272, 282, 14), OrangeDark);
        p.Add(RoundRect(164, 248, 236, 270, 8), Sunny);
        p.Add(Star(200, 100, 34, 14), White);
        p.Add(Circle(232, 78, 6), White.Alpha(0xB0));
        // Confetti.
        (float X, float Y, float Dx, float Dy, Rgba C)[] bits =
        [
            (40, 60, 14, 6, Pink), (76, 150, 8, 14, Teal), (54, 230, 12, -8, Primary), (96, 28, -10, 10, Orange),
            (330, 40, 12, 8, Teal), (364, 120, -6, 14, Pink), (320, 200, 14, -4, Sunny), (350, 262, 8, 12, Primary),
            (300, 20, 8, -8, Orange), (28, 140, 6, 10, Sunny),
        ];
        foreach (var (x, y, dx, dy, c) in bits) p.Add(Capsule(x, y, x + dx, y + dy, 4), c);
        p.Add(Sparkle(86, 96, 12), Sunny);
        p.Add(Sparkle(314, 96, 14), PrimaryLight);
        p.Add(Circle(360, 180, 6), Orange);
        p.Add(Circle(44, 190, 5), Pink);
        return p;
    }
}
