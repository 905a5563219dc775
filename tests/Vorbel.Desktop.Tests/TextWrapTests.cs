/*
 * Checks TextWrap's line breaking and shortening on plain strings, with no font or window. Wrap
 * runs the breaking alone, while Shown breaks the text first and then lets Shorten cut the result
 * down to a number of lines. Both pass a measure that counts UTF-16 units, so a width of 80 holds
 * eight chars and the expected lines can be counted by hand.
 */
using Vorbel.Desktop.Rendering;

namespace Vorbel.Desktop.Tests;

/// <summary>Line breaking with a fixed-width measure: every character is 10 units wide.</summary>
public sealed class TextWrapTests
{
    private static string[] Wrap(string text, float width)
    {
        var lines = new List<(int Start, int Length)>();
        TextWrap.Lines(text, width, (_, len) => len * 10f, lines);
        return [.. lines.Select(l => text.Substring(l.Start, l.Length))];
    }

    /// <summary>
    /// "Kis türelmet," is 13 chars, so it stays together at 130 and breaks at 120. Spaces at a
    /// break belong to neither line, yet the double space inside "egy  két" is kept.
    /// </summary>
    [Theory]
    [InlineData("Szuper vagy!", 200, new[] { "Szuper vagy!" })]
    [InlineData("Szuper vagy!", 100, new[] { "Szuper", "vagy!" })]
    [InlineData("Kis türelmet, mindjárt kész", 130, new[] { "Kis türelmet,", "mindjárt kész" })]
    [InlineData("Kis türelmet, mindjárt kész", 120, new[] { "Kis", "türelmet,", "mindjárt", "kész" })]
    [InlineData("egy  két   három", 80, new[] { "egy  két", "három" })]
    [InlineData("első\nmásodik", 500, new[] { "első", "második" })]
    [InlineData("első\r\n\nharmadik", 500, new[] { "első", "", "harmadik" })]
    [InlineData("", 100, new[] { "" })]
    public void Breaks_at_spaces_and_line_feeds(string text, float width, string[] expected) =>
        Assert.Equal(expected, Wrap(text, width));

    [Fact]
    public void A_word_wider_than_the_line_is_cut_where_it_no_longer_fits() =>
        Assert.Equal(["Ellenő", "rízd", "most"], Wrap("Ellenőrízd most", 60));

    [Fact]
    public void A_line_narrower_than_one_letter_still_shows_every_letter() =>
        Assert.Equal(["a", "b", "c"], Wrap("abc", 3));

    [Fact]
    public void A_surrogate_pair_is_never_split()
    {
        // One emoji is two chars, so 20 units against a width of 10: the line takes the whole pair
        // although it is too wide.
        var lines = Wrap("😀😀", 10);
        Assert.Equal(["😀", "😀"], lines);
    }

    private static string[] Shown(string text, float width, int maxLines, bool wrap = true)
    {
        var lines = new List<(int Start, int Length)>();
        // An infinite width keeps these texts on one line; Shorten still gets the real width and
        // does the cutting.
        TextWrap.Lines(text, wrap ? width : float.PositiveInfinity, (_, len) => len * 10f, lines);
        var cut = TextWrap.Shorten(text, lines, maxLines, width, "…", (_, _, len) => len * 10f);
        var shown = lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
        // Shorten has by now dropped the surplus lines from the list, and a non-null result
        // replaces the whole last line. At width 80, "Kis Anna" plus the ellipsis would be nine
        // chars, so it becomes "Kis Ann…".
        if (cut is not null) shown[^1] = cut;
        return shown;
    }

    [Theory]
    // Lines that fit are left alone.
    [InlineData("Kis Anna", 100, 1, true, new[] { "Kis Anna" })]
    [InlineData("Kis Anna Zsófia", 80, 2, true, new[] { "Kis Anna", "Zsófia" })]
    // More lines than the box holds: the last one kept ends in an ellipsis within the width.
    [InlineData("Kis Anna Zsófia", 80, 1, true, new[] { "Kis Ann…" })]
    [InlineData("Kovács-Nagy Boglárka Anna", 100, 2, true, new[] { "Kovács-Nag", "y Boglárk…" })]
    // A text that does not wrap is cut to the width.
    [InlineData("Kovács-Nagy Boglárka", 100, 1, false, new[] { "Kovács-Na…" })]
    [InlineData("Kovács", 100, 1, false, new[] { "Kovács" })]
    public void Text_that_needs_more_room_than_its_box_ends_in_an_ellipsis(string text, float width, int maxLines, bool wrap, string[] expected)
    {
        var shown = Shown(text, width, maxLines, wrap);
        Assert.Equal(expected, shown);
        Assert.All(shown, l => Assert.True(l.Length * 10 <= width, $"\"{l}\" is wider than {width}"));
    }
}
