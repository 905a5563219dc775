namespace Vorbel.Desktop.Rendering;

/// <summary>
/// Breaks text into lines no wider than a limit: at spaces where it can, inside a word only when the
/// word alone is too wide, and always at line feeds. Pure; the measure says how wide a span is.
/// </summary>
public static class TextWrap
{
    /// <summary>Measures text[start..start+length].</summary>
    public delegate float Measure(int start, int length);

    public static void Lines(string text, float maxWidth, Measure measure, List<(int Start, int Length)> into)
    {
        into.Clear();
        var pos = 0;
        while (true)
        {
            var nl = text.IndexOf('\n', pos);
            var end = nl < 0 ? text.Length : nl;
            var paraEnd = end > pos && text[end - 1] == '\r' ? end - 1 : end;
            Paragraph(text, pos, paraEnd, maxWidth, measure, into);
            if (nl < 0) break;
            pos = nl + 1;
        }
    }

    private static void Paragraph(string text, int start, int end, float maxWidth, Measure measure, List<(int, int)> into)
    {
        if (start >= end)
        {
            into.Add((start, 0));
            return;
        }
        var lineStart = start;
        while (lineStart < end)
        {
            var fit = -1;
            var scan = lineStart;
            while (scan < end)
            {
                var j = scan;
                while (j < end && text[j] == ' ') j++;
                while (j < end && text[j] != ' ') j++;
                if (measure(lineStart, TrimmedLength(text, lineStart, j)) > maxWidth) break;
                fit = j;
                scan = j;
            }
            if (fit < 0) fit = BreakInsideWord(text, lineStart, end, maxWidth, measure);
            into.Add((lineStart, TrimmedLength(text, lineStart, fit)));
            lineStart = fit;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }

    /// <summary>The longest run of characters from <paramref name="start"/> that fits, at least one character (a surrogate pair stays whole).</summary>
    private static int BreakInsideWord(string text, int start, int end, float maxWidth, Measure measure)
    {
        var cut = Next(text, start, end);
        while (cut < end && text[cut] != ' ')
        {
            var next = Next(text, cut, end);
            if (measure(start, next - start) > maxWidth) break;
            cut = next;
        }
        return cut;
    }

    private static int Next(string text, int i, int end) =>
        i + 1 < end && char.IsHighSurrogate(text[i]) && char.IsLowSurrogate(text[i + 1]) ? i + 2 : i + 1;

    /// <summary>Measures text[start..start+length] of any string.</summary>
    public delegate float MeasureText(string text, int start, int length);

    /// <summary>
    /// Keeps at most <paramref name="maxLines"/> of the wrapped <paramref name="lines"/>. When lines
    /// were dropped, or the last kept line is wider than <paramref name="maxWidth"/>, returns that
    /// line shortened (at a character, a surrogate pair kept whole) so that it and
    /// <paramref name="ellipsis"/> fit the width; otherwise null and the lines stay as they are.
    /// </summary>
    public static string? Shorten(string text, List<(int Start, int Length)> lines, int maxLines, float maxWidth, string ellipsis, MeasureText measure)
    {
        if (maxLines < 1 || lines.Count == 0) return null;
        var dropped = lines.Count > maxLines;
        if (dropped) lines.RemoveRange(maxLines, lines.Count - maxLines);
        var (start, length) = lines[^1];
        if (!dropped && measure(text, start, length) <= maxWidth) return null;
        // Without the dropped lines the kept one reads as if it went on: it always takes the ellipsis.
        var end = start + length;
        while (true)
        {
            var candidate = string.Concat(text.AsSpan(start, end - start).TrimEnd(' '), ellipsis);
            if (end <= start || measure(candidate, 0, candidate.Length) <= maxWidth) return candidate;
            end--;
            if (end > start && char.IsLowSurrogate(text[end]) && char.IsHighSurrogate(text[end - 1])) end--;
        }
    }

    private static int TrimmedLength(string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end - start;
    }
}
