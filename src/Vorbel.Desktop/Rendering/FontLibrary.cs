using Raylib_cs;
using Vorbel.Desktop.Assets;

namespace Vorbel.Desktop.Rendering;

/// <summary>
/// The shipped DejaVu Sans faces, rasterised once per pixel size into an atlas of their own, with the
/// Hungarian letters and the typographic characters the app shows. The atlases of all sizes are
/// packed side by side into shared texture pages that also hold a white square for shapes, so text
/// of any size and the shapes around it go to the GPU in one batch. Measures text with the same
/// glyph advances the draw calls use. Needs a window (pages live on the GPU); main thread only.
/// </summary>
public sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>Characters beyond Latin-1 and Latin Extended-A that the texts use.</summary>
    public const string Typographic = "–—…•‘’“”„‹›«»✓✗★☆♥→←€·";

    public static readonly int[] Codepoints = BuildCodepoints();

    private const int PageSize = 2048;
    private const int Gap = 2;
    private const int GlyphPadding = 4;

    private readonly byte[] _regular;
    private readonly byte[] _bold;
    private readonly Dictionary<int, LoadedFont> _fonts = [];
    private readonly List<Page> _pages = [];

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

    /// <summary>How many texture pages hold them.</summary>
    public int PageCount => _pages.Count;

    /// <summary>The first page and its white square: what shapes are drawn with so that they batch with text.</summary>
    public (Texture2D Texture, Rectangle White) ShapesTexture
    {
        get
        {
            if (_pages.Count == 0) NewPage(PageSize, PageSize);
            return (_pages[0].Texture, new Rectangle(1, 1, 2, 2));
        }
    }

    private sealed class Page
    {
        public Texture2D Texture;
        public int Width;
        public int Height;
        public int X;
        public int Y;
        public int ShelfHeight;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);
        foreach (var ch in Typographic) list.Add(ch);
        return [.. list.Distinct()];
    }

    /// <summary>The atlas for a face at a pixel size (clamped to 6..256), made on first use.</summary>
    public LoadedFont Get(int pixelSize, bool bold)
    {
        pixelSize = Math.Clamp(pixelSize, 6, 256);
        var key = (pixelSize * 2) + (bold ? 1 : 0);
        if (_fonts.TryGetValue(key, out var f)) return f;
        f = new LoadedFont(Build(bold ? _bold : _regular, pixelSize), pixelSize);
        _fonts[key] = f;
        return f;
    }

    private Font Build(byte[] ttf, int pixelSize)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cps = Codepoints)
            glyphs = Raylib.LoadFontData(data, ttf.Length, pixelSize, cps, Codepoints.Length, FontType.Default);
        if (glyphs == null) throw new InvalidOperationException($"The font could not be read at {pixelSize} px.");
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, pixelSize, GlyphPadding, 0);
        try
        {
            if (atlas.Format != PixelFormat.UncompressedGrayAlpha) Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedGrayAlpha);
            var (page, x, y) = Place(atlas.Width, atlas.Height);
            Raylib.UpdateTextureRec(page.Texture, new Rectangle(x, y, atlas.Width, atlas.Height), atlas.Data);
            for (var i = 0; i < Codepoints.Length; i++)
            {
                recs[i].X += x;
                recs[i].Y += y;
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            return new Font
            {
                BaseSize = pixelSize, GlyphCount = Codepoints.Length, GlyphPadding = GlyphPadding,
                Texture = page.Texture, Recs = recs, Glyphs = glyphs,
            };
        }
        finally
        {
            Raylib.UnloadImage(atlas);
        }
    }

    /// <summary>Shelf packing: left to right, a new shelf when a row is full, a new page when the page is.</summary>
    private (Page, int, int) Place(int w, int h)
    {
        if (w + Gap > PageSize || h + Gap > PageSize)
        {
            var own = NewPage(w, h);
            own.X = own.Width;
            own.Y = own.Height;
            return (own, 0, 0);
        }
        foreach (var p in _pages)
        {
            if (p.Width != PageSize) continue;
            if (p.X + w > p.Width)
            {
                p.X = Gap;
                p.Y += p.ShelfHeight + Gap;
                p.ShelfHeight = 0;
            }
            if (p.Y + h > p.Height) continue;
            var at = (p, p.X, p.Y);
            p.X += w + Gap;
            p.ShelfHeight = Math.Max(p.ShelfHeight, h);
            return at;
        }
        NewPage(PageSize, PageSize);
        return Place(w, h);
    }

    private Page NewPage(int w, int h)
    {
        var blank = new byte[w * h * 2];
        // A white square in the top-left corner of each page: the texel area shapes are drawn with.
        for (var y = 0; y < 4 && y < h; y++)
            for (var x = 0; x < 4 && x < w; x++)
            {
                blank[((y * w) + x) * 2] = 255;
                blank[(((y * w) + x) * 2) + 1] = 255;
            }
        Texture2D tex;
        fixed (byte* p = blank)
            tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
        if (tex.Id == 0) throw new InvalidOperationException($"A {w}x{h} font texture could not be made.");
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        var page = new Page { Texture = tex, Width = w, Height = h, X = 8, Y = 0 };
        _pages.Add(page);
        return page;
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values)
        {
            Raylib.UnloadFontData(f.Font.Glyphs, f.Font.GlyphCount);
            Raylib.MemFree(f.Font.Recs);
        }
        _fonts.Clear();
        foreach (var p in _pages) Raylib.UnloadTexture(p.Texture);
        _pages.Clear();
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
