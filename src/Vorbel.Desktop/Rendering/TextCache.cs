using System.Text;

namespace Vorbel.Desktop.Rendering;

/// <summary>Text laid out for drawing: each line as zero-terminated UTF-8 (handed to raylib without a per-call copy) and its width.</summary>
public sealed class TextBlock
{
    public required byte[][] Lines { get; init; }
    public required float[] Widths { get; init; }
    public required int[] Starts { get; init; }
    public required int[] Lengths { get; init; }
    public float Width { get; init; }
    internal long LastUsed;
}

/// <summary>
/// Caches laid-out text by string, size, face, atlas and width, so a frame that shows the same texts
/// as the last one encodes and measures nothing. Entries unused for a while are dropped.
/// </summary>
public sealed class TextCache
{
    private readonly record struct Key(string Text, float Size, bool Bold, int Pixels, int MaxWidth, int MaxLines, int ClipWidth);

    /// <summary>Ends a text that was cut short.</summary>
    public const string Ellipsis = "…";

    private readonly Dictionary<Key, TextBlock> _blocks = [];
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private readonly List<(int Start, int Length)> _ranges = [];
    private long _frame;

    public int Count => _blocks.Count;

    /// <summary>Call once a frame; every few seconds drops what was not drawn lately.</summary>
    public void NextFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        List<Key>? stale = null;
        foreach (var (k, b) in _blocks)
            if (_frame - b.LastUsed > 300) (stale ??= []).Add(k);
        if (stale is not null) foreach (var k in stale) _blocks.Remove(k);
        if (_utf8.Count > 2048) _utf8.Clear();
    }

    /// <summary>Zero-terminated UTF-8 bytes of a string, cached.</summary>
    public byte[] Utf8(string s)
    {
        if (_utf8.TryGetValue(s, out var b)) return b;
        b = ToUtf8Z(s, 0, s.Length);
        _utf8[s] = b;
        return b;
    }

    /// <summary>
    /// Lays out <paramref name="text"/> at <paramref name="size"/>; wraps at <paramref name="maxWidth"/>
    /// unless it is infinite. With <paramref name="maxLines"/> above zero, at most that many lines are
    /// kept, and a text that needs more lines, or whose one line is wider than
    /// <paramref name="clipWidth"/>, ends in an ellipsis within that width.
    /// </summary>
    public TextBlock Layout(string text, float size, bool bold, LoadedFont font, float maxWidth, int maxLines = 0, float clipWidth = float.PositiveInfinity)
    {
        var widthKey = float.IsPositiveInfinity(maxWidth) ? -1 : (int)MathF.Floor(maxWidth);
        var clipKey = maxLines <= 0 || float.IsPositiveInfinity(clipWidth) ? -1 : (int)MathF.Floor(clipWidth);
        var key = new Key(text, size, bold, font.PixelSize, widthKey, Math.Max(0, maxLines), clipKey);
        if (_blocks.TryGetValue(key, out var block))
        {
            block.LastUsed = _frame;
            return block;
        }
        block = Build(text, size, font, widthKey, Math.Max(0, maxLines), clipKey);
        _blocks[key] = block;
        return block;
    }

    // Apart from Layout so that the measuring closure is only made when a text is laid out anew.
    private TextBlock Build(string text, float size, LoadedFont font, int widthKey, int maxLines, int clipKey)
    {
        var limit = widthKey < 0 ? float.PositiveInfinity : widthKey + 0.5f;
        TextWrap.Lines(text, limit, (s, l) => font.Measure(text, s, l, size), _ranges);
        string? shortened = null;
        if (maxLines > 0)
        {
            var clip = clipKey < 0 ? float.PositiveInfinity : clipKey + 0.5f;
            shortened = TextWrap.Shorten(text, _ranges, maxLines, clip, Ellipsis, (t, s, l) => font.Measure(t, s, l, size));
        }
        var n = _ranges.Count;
        var lines = new byte[n][];
        var widths = new float[n];
        var starts = new int[n];
        var lengths = new int[n];
        var max = 0f;
        for (var i = 0; i < n; i++)
        {
            var (s, l) = _ranges[i];
            if (shortened is not null && i == n - 1)
            {
                lines[i] = ToUtf8Z(shortened, 0, shortened.Length);
                widths[i] = font.Measure(shortened, 0, shortened.Length, size);
            }
            else
            {
                lines[i] = ToUtf8Z(text, s, l);
                widths[i] = font.Measure(text, s, l, size);
            }
            starts[i] = s;
            lengths[i] = l;
            max = Math.Max(max, widths[i]);
        }
        return new TextBlock { Lines = lines, Widths = widths, Starts = starts, Lengths = lengths, Width = max, LastUsed = _frame };
    }

    private static byte[] ToUtf8Z(string s, int start, int length)
    {
        var span = s.AsSpan(start, length);
        var bytes = new byte[Encoding.UTF8.GetByteCount(span) + 1];
        Encoding.UTF8.GetBytes(span, bytes);
        return bytes;
    }
}
