using StbImageSharp;

namespace Vorbel.Engine;

/// <summary>
/// A base colour texture: the PNG or JPEG file as it came, its size read from the file's header,
/// and its pixels, decoded on first use (the renderer asks for them when it first draws the texture;
/// a bundle that is only opened never pays for decoding). Shared by every copy of a template;
/// read-only once made.
/// </summary>
public sealed class MeshTexture
{
    /// <summary>Largest width or height accepted by <see cref="FromEncoded"/>.</summary>
    public const int MaxSide = 4096;

    private readonly Lazy<byte[]> _pixels;

    private MeshTexture(string name, byte[] encoded, int width, int height)
    {
        Name = name;
        Encoded = encoded;
        Width = width;
        Height = height;
        _pixels = new Lazy<byte[]>(Decode, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }

    /// <summary>The file bytes (PNG or JPEG).</summary>
    public byte[] Encoded { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>"image/png" or "image/jpeg".</summary>
    public string MimeType => IsPng(Encoded) ? "image/png" : "image/jpeg";

    /// <summary>Identifies the texture for the renderer's GPU cache.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    private static int _nextId;

    /// <summary>Width × height RGBA pixels, 8 bits each, the first row at the top. Decoded on first use.</summary>
    /// <exception cref="InvalidDataException">The file's data is broken past its header.</exception>
    public byte[] Pixels => _pixels.Value;

    /// <summary>Checks that <paramref name="encoded"/> is a PNG or JPEG file of at most <paramref name="maxSide"/> pixels a side, reading its header only.</summary>
    /// <exception cref="InvalidDataException">It is not, with the reason.</exception>
    public static MeshTexture FromEncoded(string name, byte[] encoded, int maxSide = MaxSide)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        if (!IsPng(encoded) && !IsJpeg(encoded)) throw new InvalidDataException($"texture '{name}' is not a PNG or JPEG image");
        ImageInfo? info;
        try
        {
            using var ms = new MemoryStream(encoded, writable: false);
            info = ImageInfo.FromStream(ms);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"texture '{name}' has a broken header: {ex.Message}", ex);
        }
        if (info is not { } i || i.Width <= 0 || i.Height <= 0) throw new InvalidDataException($"texture '{name}' has a broken header");
        if (i.Width > maxSide || i.Height > maxSide)
            throw new InvalidDataException($"texture '{name}' is {i.Width}×{i.Height} pixels; the budget is {maxSide}×{maxSide}");
        return new MeshTexture(name, encoded, i.Width, i.Height);
    }

    public static bool IsPng(ReadOnlySpan<byte> b) => b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G' && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A;

    public static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    private byte[] Decode()
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(Encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"texture '{Name}' cannot be decoded: {ex.Message}", ex);
        }
        if (image.Width != Width || image.Height != Height || image.Data.Length != Width * Height * 4)
            throw new InvalidDataException($"texture '{Name}' decodes to a different size than its header says");
        return image.Data;
    }
}
