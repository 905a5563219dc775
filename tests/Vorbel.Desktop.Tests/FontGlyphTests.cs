/*
 * Rasterises the shipped regular and bold fonts and checks that each listed letter has visible ink
 * of its own. One load covers the app's character list plus a character the font lacks, and each
 * letter's bitmap is compared with the box drawn for that one. The glyph array is native memory,
 * so it is released in the finally block.
 */
using Raylib_cs;
using Vorbel.Desktop.Assets;
using Vorbel.Desktop.Rendering;

namespace Vorbel.Desktop.Tests;

/// <summary>The shipped font, rasterised on the CPU with the app's own character list: every Hungarian letter has its own glyph.</summary>
public sealed unsafe class FontGlyphTests
{
    /// <summary>A character DejaVu Sans lacks: stb draws the font's "missing" box for it.</summary>
    private const int Missing = 0x4E00;

    [Theory]
    [InlineData("áéíóöőúüűÁÉÍÓÖŐÚÜŰ", false)]
    [InlineData("áéíóöőúüűÁÉÍÓÖŐÚÜŰ", true)]
    [InlineData(FontLibrary.Typographic, false)]
    public void Shipped_font_has_real_glyphs(string letters, bool bold)
    {
        var ttf = File.ReadAllBytes(bold ? AssetPaths.FontBold : AssetPaths.FontRegular);
        int[] codepoints = [.. FontLibrary.Codepoints, Missing];
        int count = codepoints.Length;
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, ttf.Length, 32, cps, count, FontType.Default);
        Assert.True(glyphs != null, "the font file could not be read");
        try
        {
            var font = new Font { BaseSize = 32, GlyphCount = count, Glyphs = glyphs };
            var missing = Ink(glyphs[Raylib.GetGlyphIndex(font, Missing)].Image);
            foreach (var ch in letters)
            {
                // For an unknown character raylib returns a fallback glyph's index and no error,
                // so the glyph's own Value must be compared with the letter.
                var index = Raylib.GetGlyphIndex(font, ch);
                var glyph = glyphs[index];
                Assert.True(glyph.Value == ch, $"'{ch}' falls back to glyph U+{glyph.Value:X4}");
                var ink = Ink(glyph.Image);
                // At least one pixel must be more than half covered; a blank bitmap would
                // otherwise pass as different from the box.
                Assert.True(ink.Any(b => b > 128), $"'{ch}' has an empty glyph");
                Assert.False(ink.SequenceEqual(missing), $"'{ch}' is drawn as the missing-glyph box");
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, count);
        }
    }

    private static byte[] Ink(Image image)
    {
        if (image.Data == null || image.Width == 0 || image.Height == 0) return [];
        // Font bitmaps hold one grey byte per pixel, so width times height is the full length.
        return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).ToArray();
    }
}
