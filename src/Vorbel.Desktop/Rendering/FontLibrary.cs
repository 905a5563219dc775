using Raylib_cs;
using Vorbel.Desktop.Assets;

namespace Vorbel.Desktop.Rendering;

/// <summary>
/// The shipped DejaVu Sans faces, rasterised once per pixel size into their own atlas, with the
/// Hungarian letters and the typographic characters the app shows. Measures text with the same
/// glyph advances the draw calls use. Needs a window (atlases live on the GPU); main thread only.
/// </summary>
public sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>Characters beyond Latin-1 and Latin Extended-A that the texts use.</summary>
    public const string Typographic = "–—…•‘’“”„✓✗★☆♥→←€·";

    public static readonly int[] Codepoints = BuildCodepoints();

    private readonly byte[] _regular;
    private readonly byte[] _bold;
    private readonly Dictionary<int, LoadedFont> _fonts = [];

    public FontLibrary()
        : this(AssetPaths.Read(AssetPaths.FontRegular), AssetPaths.Read(AssetPaths.FontBold))
    {
    }

    public FontLibrary(byte[] regularTtf, byte[] boldTtf)
    {
        _regular = regularTtf;
        _bold = boldTtf;
    }

    /// <summary>How many atlases are loaded (one per size and face in use).</summary>
    public int AtlasCount => _fonts.Count;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);
        foreach (var ch in Typographic) list.Add(ch);
        return [.. list.Distinct()];
    }

    /// <summary>The atlas for a face at a pixel size (clamped to 6..256), loaded on first use.</summary>
    public LoadedFont Get(int pixelSize, bool bold)
    {
        pixelSize = Math.Clamp(pixelSize, 6, 256);
        var key = (pixelSize * 2) + (bold ? 1 : 0);
        if (_fonts.TryGetValue(key, out var f)) return f;
        var data = bold ? _bold : _regular;
        Font font;
        fixed (byte* bytes = data)
        fixed (int* cps = Codepoints)
        fixed (byte* ext = ".ttf\0"u8)
            font = Raylib.LoadFontFromMemory((sbyte*)ext, bytes, data.Length, pixelSize, cps, Codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
            throw new InvalidOperationException($"The font could not be loaded at {pixelSize} px.");
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        f = new LoadedFont(font, pixelSize);
        _fonts[key] = f;
        return f;
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f.Font);
        _fonts.Clear();
    }
}

/// <summary>One atlas: the raylib font and a codepoint-to-glyph map for measuring.</summary>
public sealed unsafe class LoadedFont
{
    private readonly Dictionary<int, int> _index = [];
    private readonly float[] _advance;
    private readonly int _fallback;

    internal LoadedFont(Font font, int pixelSize)
    {
        Font = font;
        PixelSize = pixelSize;
        _advance = new float[font.GlyphCount];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            _index.TryAdd(g.Value, i);
            _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        }
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
    }

    public Font Font { get; }
    public int PixelSize { get; }

    /// <summary>Whether the atlas holds a glyph of its own for this codepoint (not the fallback).</summary>
    public bool HasGlyph(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>Advance of one codepoint in atlas pixels.</summary>
    public float Advance(int codepoint) => _advance[_index.TryGetValue(codepoint, out var i) ? i : _fallback];

    /// <summary>Width of text[start..start+length] drawn at <paramref name="size"/> (the same units as size), the way DrawTextEx lays it out.</summary>
    public float Measure(string text, int start, int length, float size, float spacing = 0)
    {
        if (length <= 0) return 0;
        var scale = size / PixelSize;
        var width = 0f;
        var count = 0;
        var end = start + length;
        for (var i = start; i < end; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            width += Advance(cp) * scale;
            count++;
        }
        return width + (spacing * (count - 1));
    }
}
