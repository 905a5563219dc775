/*
 * Draws two PNG pictures, a 256 by 256 icon and a 1024 by 768 target, in a hidden Raylib window
 * and saves them to a given folder. WriteAll owns the window and the renderer and hands Render a
 * size, a drawing method and a path. Render sets up an off-screen texture, lets DrawIcon or
 * DrawTarget paint on it, then reads the pixels back and exports them. The drawing methods work
 * only inside that set-up, because they rely on the open canvas and texture.
 */
using System.Numerics;
using Raylib_cs;
using Vorbel.Desktop.Rendering;
using Vorbel.Engine;
using Color = Vorbel.Engine.Color;
using Rect = Vorbel.Engine.Rect;

namespace Vorbel.Desktop.Assets;

/// <summary>
/// Draws the app's shipped pictures (the window icon and the printed image target) with the
/// window's own renderer and writes them as PNG files. Run once by a maintainer
/// (<c>Vorbel --write-art DIR</c>); the results are committed under assets/images.
/// </summary>
public static class ArtGenerator
{
    /// <summary>
    /// DrawTarget picks from these by random index, so adding or reordering colours recolours the
    /// confetti although the seed stays the same.
    /// </summary>
    private static readonly Color[] Confetti =
    [
        Color.FromHex("#FF7A59"), Color.FromHex("#FFC93C"), Color.FromHex("#4CC38A"), Color.FromHex("#29A8F0"),
        Color.FromHex("#FF5FA2"), Color.FromHex("#7C5CFF"), Color.FromHex("#00B8A9"),
    ];

    /// <summary>
    /// Returns 0 when both pictures were gone through and 3 when no window could be opened. An
    /// exception, say from creating the folder, reaches the caller after the window is closed.
    /// </summary>
    public static int WriteAll(string folder)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads this flag while it creates the window, so it has to be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "Vorbel art");
        if (!Raylib.IsWindowReady()) return 3;
        try
        {
            Directory.CreateDirectory(folder);
            using var fonts = new FontLibrary();
            // Both using variables end with the try block, renderer first and fonts second, so
            // they are disposed before CloseWindow takes the graphics context away.
            using var ui = new UiRenderer(fonts);
            Render(ui, new Vector2(256, 256), DrawIcon, System.IO.Path.Combine(folder, "icon.png"));
            Render(ui, new Vector2(1024, 768), DrawTarget, System.IO.Path.Combine(folder, "image_target.png"));
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Render(UiRenderer ui, Vector2 size, Action<UiRenderer, Vector2> draw, string path)
    {
        var rt = Raylib.LoadRenderTexture((int)size.X, (int)size.Y);
        Raylib.BeginTextureMode(rt);
        // Clearing to alpha 0 leaves the area outside the icon's rounded plate transparent in the
        // PNG.
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        ui.UpdateView(size, size);
        ui.BeginCanvas();
        draw(ui, size);
        ui.EndCanvas();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        // OpenGL keeps a render texture bottom row first, so without the flip the PNG would be
        // upside down.
        Raylib.ImageFlipVertical(ref image);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(rt);
    }

    private static void DrawIcon(UiRenderer ui, Vector2 s)
    {
        ui.FillRounded(new Rect(8, 8, s.X - 16, s.Y - 16), 56, Color.FromHex("#7C5CFF"), 1f);
        ui.FillRounded(new Rect(30, 176, 44, 44), 22, Color.FromHex("#FF7A59"), 1f);
        ui.DrawText("V", new Rect(8, 14, s.X - 16, s.Y - 16), 190, true, Color.White, TextAlign.Center, TextAlign.Center, false, 1f);
        ui.DrawText("★", new Rect(160, 18, 80, 80), 70, true, Color.FromHex("#FFD23F"), TextAlign.Center, TextAlign.Center, false, 1f);
    }

    private static void DrawTarget(UiRenderer ui, Vector2 s)
    {
        ui.FillRounded(new Rect(0, 0, s.X, s.Y), 0, Color.FromHex("#FFF6E0"), 1f);
        // The fixed seed repeats the same scatter on each run. Adding, removing or reordering a
        // draw from rng shifts the pieces that follow.
        var rng = new Random(20240611);
        for (var i = 0; i < 150; i++)
        {
            var c = Confetti[rng.Next(Confetti.Length)];
            var x = rng.Next(0, (int)s.X);
            var y = rng.Next(0, (int)s.Y);
            var r = rng.Next(8, 34);
            switch (rng.Next(3))
            {
                case 0:
                    Raylib.DrawCircleV(new Vector2(x, y), r, Theme.ToRaylib(c));
                    break;
                case 1:
                    Raylib.DrawPoly(new Vector2(x, y), 3, r, rng.Next(360), Theme.ToRaylib(c));
                    break;
                default:
                    // A bar centred on the point, twice as wide as high: r = 30 gives 60 by 30
                    // with a corner radius of 10.
                    ui.FillRounded(new Rect(x - r, y - (r / 2f), 2 * r, r), r / 3f, c, 1f);
                    break;
            }
        }
        // Bands and corner marks give the tracker strong, unambiguous features.
        ui.FillRounded(new Rect(24, 24, s.X - 48, s.Y - 48), 40, Color.Transparent, 1f);
        ui.StrokeRounded(new Rect(20, 20, s.X - 40, s.Y - 40), 44, 14, Color.FromHex("#2B2548"), 1f);
        ui.FillRounded(new Rect(60, 60, 110, 110), 28, Color.FromHex("#FF7A59"), 1f);
        // A radius of 55 is half of 110, which makes a disc. Discs and rounded squares sit on
        // opposite diagonals, so the picture differs from its own mirror image.
        ui.FillRounded(new Rect(s.X - 170, 60, 110, 110), 55, Color.FromHex("#29A8F0"), 1f);
        ui.FillRounded(new Rect(60, s.Y - 170, 110, 110), 55, Color.FromHex("#4CC38A"), 1f);
        ui.FillRounded(new Rect(s.X - 170, s.Y - 170, 110, 110), 28, Color.FromHex("#FFC93C"), 1f);

        var plate = new Rect(170, 250, s.X - 340, 260);
        ui.FillRounded(plate, 60, Color.White, 0.92f);
        ui.StrokeRounded(plate, 60, 8, Color.FromHex("#7C5CFF"), 1f);
        ui.DrawText("Vorbel", new Rect(plate.X, plate.Y + 10, plate.Width, 170), 150, true, Color.FromHex("#7C5CFF"), TextAlign.Center, TextAlign.Center, false, 1f);
        ui.DrawText("Mutasd a kamerának! ★", new Rect(plate.X, plate.Y + 180, plate.Width, 60), 38, true, Color.FromHex("#2B2548"), TextAlign.Center, TextAlign.Center, false, 1f);
    }
}
