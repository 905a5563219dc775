/*
 * Decodes a PNG file into a flat RGBA array and measures its colours, so tests can check what a
 * screenshot shows. Read is the way to get an instance: it collects the compressed chunks,
 * inflates them, undoes the row filters and widens RGB to RGBA. The measuring methods work on that
 * array and ignore alpha.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vorbel.Journeys.Tests.Harness;

/// <summary>A decoded PNG (8-bit RGB or RGBA, as the window writes them), for checks of what a picture shows.</summary>
public sealed class Png
{
    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Rows run top to bottom, four bytes per pixel: at width 10, pixel (3, 2) starts at (2 * 10 +
    /// 3) * 4 = 92.
    /// </summary>
    public byte[] Rgba { get; }

    /// <summary>
    /// The caller keeps x below Width; x equal to Width would address the next row's first pixel.
    /// </summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>How many different colours the picture holds (a blank or failed frame holds one or two).</summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (var i = 0; i < Rgba.Length; i += 4) set.Add((Rgba[i] << 16) | (Rgba[i + 1] << 8) | Rgba[i + 2]);
        return set.Count;
    }

    /// <summary>The share of pixels in a rectangle that differ clearly from the given colour.</summary>
    public double ShareDifferentFrom((byte R, byte G, byte B) c, int x0, int y0, int w, int h)
    {
        long diff = 0, all = 0;
        // The rectangle is clipped to the picture; if nothing remains, the result is 0.
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
            {
                var p = Pixel(x, y);
                all++;
                // The three channel differences are summed: 20 + 20 + 20 = 60 does not count, 61
                // does.
                if (Math.Abs(p.R - c.R) + Math.Abs(p.G - c.G) + Math.Abs(p.B - c.B) > 60) diff++;
            }
        return all == 0 ? 0 : (double)diff / all;
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 33 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException(path + " is not a PNG.");
        int width = 0, height = 0, colourType = 0, bitDepth = 0;
        // IDAT chunks are pieces of one zlib stream, so they are joined before inflating.
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= data.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8];
                colourType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each, hence 12 besides the body.
            pos += 12 + len;
        }
        // Type 2 is RGB and 6 is RGBA; a missing IHDR also ends here, with depth still 0.
        if (bitDepth != 8 || colourType is not (2 or 6)) throw new InvalidDataException($"Unsupported PNG kind (depth {bitDepth}, colour type {colourType}).");
        var bpp = colourType == 6 ? 4 : 3;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        var stride = width * bpp;
        // Starts as zeros, which the filters expect above the first row; the buffers swap after
        // each row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // Each row is one filter byte plus stride bytes: with stride 30, row 2 starts at 62.
            var filter = src[y * (stride + 1)];
            Array.Copy(src, (y * (stride + 1)) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Left, above and upper left, already unfiltered because bytes are restored in
                // order within cur.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // The casts wrap modulo 256, as PNG filters require: 200 + 100 gives 44.
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + ((a + b) / 2)),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("Bad PNG filter " + filter),
                };
            }
            for (var x = 0; x < width; x++)
            {
                var o = ((y * width) + x) * 4;
                rgba[o] = cur[x * bpp];
                rgba[o + 1] = cur[(x * bpp) + 1];
                rgba[o + 2] = cur[(x * bpp) + 2];
                rgba[o + 3] = bpp == 4 ? cur[(x * bpp) + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Png(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties favouring a, then b: for 10, 20, 12 the
    /// estimate is 18, so 20 wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
