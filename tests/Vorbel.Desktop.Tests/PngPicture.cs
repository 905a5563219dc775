/*
 * Loads a PNG into managed memory and answers questions about its colours. Load packs each pixel
 * into one number and frees the native buffers, so a loaded picture needs no disposal. At, Share
 * and Rgba use the same packing, which lets colours be compared as plain integers.
 */
using Raylib_cs;

namespace Vorbel.Desktop.Tests;

/// <summary>A PNG decoded with raylib (no window needed): size and pixels as RGBA.</summary>
public sealed unsafe class PngPicture
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Stored row by row from the top: in a picture 540 wide, pixel (3, 2) is at index 2 * 540 + 3
    /// = 1083.
    /// </summary>
    private readonly uint[] _pixels;

    private PngPicture(int width, int height, uint[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public static PngPicture Load(string path)
    {
        Assert.True(File.Exists(path), $"No picture at {path}.");
        var image = Raylib.LoadImage(path);
        Assert.True(Raylib.IsImageValid(image), $"{path} is not a readable picture.");
        try
        {
            var colors = Raylib.LoadImageColors(image);
            var n = image.Width * image.Height;
            var px = new uint[n];
            for (var i = 0; i < n; i++) px[i] = Pack(colors[i]);
            Raylib.UnloadImageColors(colors);
            return new PngPicture(image.Width, image.Height, px);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static uint Pack(Color c) => ((uint)c.R << 24) | ((uint)c.G << 16) | ((uint)c.B << 8) | c.A;

    /// <summary>The pixel as 0xRRGGBBAA.</summary>
    public uint At(int x, int y) => _pixels[(y * Width) + x];

    public int DistinctColors() => _pixels.Distinct().Count();

    /// <summary>Share of the pixels in a rectangle that have exactly this colour.</summary>
    public double Share(uint rgba, int x, int y, int w, int h)
    {
        // The rectangle must lie inside the picture and have an area. For 540x20 there are 10800
        // pixels, so a share above 0.95 takes more than 10260 exact matches.
        var hits = 0;
        for (var yy = y; yy < y + h; yy++)
            for (var xx = x; xx < x + w; xx++)
                if (At(xx, yy) == rgba) hits++;
        return hits / (double)(w * h);
    }

    public static uint Rgba(byte r, byte g, byte b, byte a = 255) => ((uint)r << 24) | ((uint)g << 16) | ((uint)b << 8) | a;
}
