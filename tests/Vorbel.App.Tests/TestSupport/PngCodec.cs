/*
 * Writes RGBA pixels as a PNG held in memory and reads such a picture back. Encode puts a zero
 * filter byte before each row, compresses the rows and wraps them with WriteChunk; Decode walks
 * the chunks, checks their checksums, then unpacks and strips the filter bytes. Both directions
 * share the signature and Crc32, so a change to either affects writing and reading alike.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vorbel.App.Tests.TestSupport;

/// <summary>A minimal PNG writer and reader for 8-bit RGBA pictures (no interlace, filter 0).</summary>
public static class PngCodec
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        using var output = new MemoryStream();
        output.Write(Signature);
        // Bytes 10 to 12 stay zero: the standard compression and filter methods, and no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        WriteChunk(output, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // This block must end before raw.ToArray() below, because the compressor writes its
            // last data when it is disposed.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                for (var y = 0; y < height; y++)
                {
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>Decodes what <see cref="Encode"/> writes (filter type 0 rows only); fails on anything else.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        if (!png.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file.");
        var pos = 8;
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        while (pos < png.Length)
        {
            // The length counts the data alone, without the type or the checksum.
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + length));
            // The checksum covers the four type bytes plus the data, hence length + 4 starting at
            // the type.
            if (crc != Crc32(png.AsSpan(pos + 4, length + 4))) throw new InvalidDataException("Bad checksum in chunk " + type + ".");
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[9] != 6) throw new InvalidDataException("Only 8-bit RGBA is read here.");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Twelve is the length, type and checksum fields at four bytes each: the IHDR at 8
            // with 13 data bytes puts the next chunk at 33.
            pos += 12 + length;
        }
        // The image data may be split over several IDAT chunks; they form one compressed stream,
        // so unpacking waits until they are all joined.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var rows = new MemoryStream();
        z.CopyTo(rows);
        var bytes = rows.ToArray();
        // One filter byte precedes the pixels of a row: width 2 gives 9 bytes, and a 2 by 3
        // picture must unpack to 27.
        var stride = (width * 4) + 1;
        if (bytes.Length != stride * height) throw new InvalidDataException("Image data has the wrong length.");
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            if (bytes[y * stride] != 0) throw new InvalidDataException("Only unfiltered rows are read here.");
            Array.Copy(bytes, (y * stride) + 1, rgba, y * width * 4, width * 4);
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Writes length, type, data and checksum in that order, numbers big-endian. Type and data are
    /// joined in one array because the checksum runs over both; empty data, as for IEND, still gets
    /// a full 12-byte chunk.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, 0, 4, typed, 0);
        data.CopyTo(typed, 4);
        s.Write(typed);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        s.Write(crc);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Precomputes the effect of eight single-bit steps for each byte value. Entry 128 shifts down
    /// to 1 in seven steps, and the eighth turns it into 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
