using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Vorbel.Server.Api;

/// <summary>Reading request bodies and their members strictly: wrong kinds, out-of-range numbers and bad text are refused, never coerced.</summary>
internal static class JsonInput
{
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 8, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>Reads the whole body as one JSON document. On failure returns null and the answer to send (400, 413 or 415).</summary>
    public static async Task<(JsonDocument? Document, IResult? Refusal)> ReadAsync(HttpContext http)
    {
        var request = http.Request;
        if (!IsJson(request.ContentType))
            return (null, Replies.Message(StatusCodes.Status415UnsupportedMediaType, "A kérés törzse application/json típusú legyen."));
        byte[] body;
        try
        {
            using var buffer = new MemoryStream();
            await request.Body.CopyToAsync(buffer, http.RequestAborted).ConfigureAwait(false);
            body = buffer.ToArray();
        }
        catch (BadHttpRequestException e)
        {
            return (null, e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? Replies.Message(StatusCodes.Status413PayloadTooLarge, "A kérés túl nagy.")
                : Replies.Message(e.StatusCode, "Hibás kérés."));
        }
        if (body.Length == 0) return (null, Replies.Message(StatusCodes.Status400BadRequest, "Hibás kérés: üres a törzs."));
        try
        {
            return (JsonDocument.Parse(body, DocumentOptions), null);
        }
        catch (JsonException)
        {
            return (null, Replies.Message(StatusCodes.Status400BadRequest, "Hibás kérés: a törzs nem érvényes JSON."));
        }
    }

    private static bool IsJson(string? contentType)
    {
        if (string.IsNullOrEmpty(contentType)) return false;
        var media = contentType.Split(';', 2)[0].Trim();
        return media.Equals("application/json", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A JSON string member, its length within bounds (UTF-16 code units), well-formed UTF-16.</summary>
    public static bool TryString(JsonElement obj, string name, int maxLength, out string value)
    {
        value = "";
        if (!obj.TryGetProperty(name, out var v) || !TryText(v, out var s)) return false;
        if (s.Length > maxLength || !IsWellFormed(s)) return false;
        value = s;
        return true;
    }

    /// <summary>The text of a JSON string; false for other kinds and for escapes that make no valid UTF-16 (a lone "\ud800").</summary>
    public static bool TryText(JsonElement v, out string text)
    {
        text = "";
        if (v.ValueKind != JsonValueKind.String) return false;
        try
        {
            text = v.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>An identifier: a JSON number that is a positive 32-bit integer, or a JSON string of 1 to 10 decimal digits.</summary>
    public static bool TryId(JsonElement obj, string name, out int value)
    {
        value = 0;
        if (!obj.TryGetProperty(name, out var v)) return false;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                return v.TryGetInt32(out value) && value > 0;
            case JsonValueKind.String:
                if (!TryText(v, out var s)) return false;
                return s.Length is > 0 and <= 10 && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;
            default:
                return false;
        }
    }

    /// <summary>A decimal integer carried as text (the wire's points and time): optional minus sign and 1 to 9 digits; a JSON number is taken too.</summary>
    public static bool TryIntText(JsonElement obj, string name, out int value)
    {
        value = 0;
        if (!obj.TryGetProperty(name, out var v)) return false;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                return v.TryGetInt32(out value);
            case JsonValueKind.String:
                if (!TryText(v, out var s)) return false;
                var digits = s.StartsWith('-') ? s.AsSpan(1) : s.AsSpan();
                if (digits.Length is 0 or > 9) return false;
                foreach (var ch in digits)
                {
                    if (ch is < '0' or > '9') return false;
                }
                value = int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// A player name as typed: 1 to 50 UTF-16 code units, no control characters, no bidirectional controls (they turn the
    /// text around the name on a leaderboard), and at least one visible letter or digit, so that a name made only of blanks
    /// and invisible characters (zero-width spaces, word joiners, fillers, the blank Braille pattern) is refused. Kept exactly as sent.
    /// </summary>
    public static bool IsValidName(string name)
    {
        if (name.Length is 0 or > Limits.MaxName || !IsWellFormed(name)) return false;
        var visible = false;
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || IsBidiControl(rune.Value)) return false;
            if (Rune.IsLetterOrDigit(rune) && !IsBlankLetter(rune.Value)) visible = true;
        }
        return visible;
    }

    /// <summary>The Unicode bidirectional formatting characters: marks, embeddings, overrides and isolates.</summary>
    private static bool IsBidiControl(int c) => c is 0x061C or 0x200E or 0x200F or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069);

    /// <summary>Characters classed as letters that draw nothing: the Hangul fillers.</summary>
    private static bool IsBlankLetter(int c) => c is 0x115F or 0x1160 or 0x3164 or 0xFFA0;

    public static bool IsWellFormed(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            if (char.IsHighSurrogate(ch))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(ch))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A quiz ID in a path: 1 to 10 decimal digits and nothing else.</summary>
    public static bool TryPathId(string? text, out int id)
    {
        id = 0;
        return text is { Length: > 0 and <= 10 } && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0;
    }
}

internal static class Limits
{
    public const int MaxName = 50;
    public const int MaxRecordsPerRun = 200;
}
