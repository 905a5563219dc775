using StbImageWriteSharp;

namespace Vorbel.Content.Samples;

/// <summary>Small textures drawn by code and encoded as PNG or JPEG.</summary>
public static class Textures
{
    /// <summary>Width × height RGBA pixels from a function of (x, y).</summary>
    public static byte[] Pixels(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        var data = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = pixel(x, y);
                var i = ((y * width) + x) * 4;
                data[i] = r;
                data[i + 1] = g;
                data[i + 2] = b;
                data[i + 3] = 255;
            }
        return data;
    }

    public static byte[] Png(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(Pixels(width, height, pixel), width, height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static byte[] Jpeg(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel, int quality = 90)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(Pixels(width, height, pixel), width, height, ColorComponents.RedGreenBlueAlpha, ms, quality);
        return ms.ToArray();
    }

    /// <summary>A checkerboard of two colours in squares of <paramref name="cell"/> pixels.</summary>
    public static Func<int, int, (byte, byte, byte)> Checker(int cell, (byte, byte, byte) a, (byte, byte, byte) b) =>
        (x, y) => ((x / cell) + (y / cell)) % 2 == 0 ? a : b;
}
