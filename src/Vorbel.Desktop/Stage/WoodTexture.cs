/*
 * Computes a square picture of five planks pixel by pixel and uploads it as a mipmapped texture,
 * which the caller must unload. Each row belongs to one plank, whose number sets its tone through
 * Hash and shifts its grain.
 */
using Raylib_cs;

namespace Vorbel.Desktop.Stage;

/// <summary>A desk-top of warm wooden planks, drawn by code (no picture file needed).</summary>
internal static unsafe class WoodTexture
{
    public static Texture2D Create(int size)
    {
        var pixels = new byte[size * size * 4];
        const int planks = 5;
        for (var y = 0; y < size; y++)
        {
            var v = y / (float)size;
            var plank = (int)(v * planks);
            // Position across the plank, from 0 to 1. At size 512, row 103 gives v * 5 = 1.006, so
            // plank 1 and local 0.006, which falls in the dark seam.
            var local = (v * planks) - plank;
            var tone = 0.9f + (0.12f * Hash(plank));
            for (var x = 0; x < size; x++)
            {
                var u = x / (float)size;
                var wobble = 0.35f * MathF.Sin((v * 37f) + (u * 5f) + plank);
                var grain = 0.5f + (0.5f * MathF.Sin(((u * 9f) + (plank * 1.7f) + wobble) * MathF.Tau));
                var fine = 0.5f + (0.5f * MathF.Sin((v * 260f) + (MathF.Sin(u * 13f + plank) * 3f)));
                // Grain and fine lines darken by at most 23 percent together.
                var shade = tone * (1f - (0.16f * grain) - (0.07f * fine));
                float r = 0xD9 * shade, g = 0xA0 * shade, b = 0x66 * shade;
                if (local < 0.012f || local > 0.988f) { r *= 0.55f; g *= 0.5f; b *= 0.45f; }
                var i = ((y * size) + x) * 4;
                pixels[i] = (byte)Math.Clamp(r, 0, 255);
                pixels[i + 1] = (byte)Math.Clamp(g, 0, 255);
                pixels[i + 2] = (byte)Math.Clamp(b, 0, 255);
                pixels[i + 3] = 255;
            }
        }
        Texture2D tex;
        // The array must stay pinned while raylib reads it through the raw pointer.
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        // Mipmaps come first, since trilinear filtering blends between them.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    /// <summary>
    /// Depends on n alone, so a plank has the same tone in all its rows and on each run. The low 16
    /// bits are scaled to 0..1.
    /// </summary>
    private static float Hash(int n)
    {
        var h = (uint)(n * 374761393) ^ 0x9E3779B9u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }
}
