using System.Globalization;
using System.Text;
using MimeKit;

namespace Vorbel.UI;

/// <summary>
/// Decides whether a typed text is an e-mail address the sign-up form accepts.
/// <para>
/// The text must be exactly one bare RFC 5322 address (local part "@" domain), read by MimeKit's
/// strict address parser with RFC 6532 UTF-8 allowed, so international domains and local parts
/// pass. Around and inside it there must be nothing the form would send by mistake: the address
/// is sent to the backend exactly as typed, so the forms RFC 5322 also allows around such an address
/// (a display name, angle brackets, comments, folding white space) are refused, as are the trailing
/// dot the parser tolerates on a domain and control or invisible formatting characters (a pasted
/// zero-width space).
/// Quoted local parts and domain literals are accepted as the grammar has them.
/// </para>
/// Pure and thread-safe.
/// </summary>
public static class MailAddressRules
{
    private static readonly ParserOptions StrictOptions = CreateOptions();

    private static ParserOptions CreateOptions()
    {
        var options = ParserOptions.Default.Clone();
        options.AddressParserComplianceMode = RfcComplianceMode.Strict;
        options.Rfc2047ComplianceMode = RfcComplianceMode.Strict;
        options.AllowAddressesWithoutDomain = false;
        options.AllowUnquotedCommasInAddresses = false;
        return options;
    }

    /// <summary>True when <paramref name="text"/> is one bare e-mail address (see the class notes).</summary>
    public static bool IsValid(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var rune in text.EnumerateRunes())
            if (IsInvisible(rune) || rune == Rune.ReplacementChar) return false; // a broken surrogate reads as U+FFFD

        // MimeKit reads the forms RFC 5322 allows around an address and hands back the bare
        // address; the typed text is acceptable only when it already is that bare address.
        if (!MailboxAddress.TryParse(StrictOptions, text, out var mailbox)) return false;
        if (!string.IsNullOrEmpty(mailbox.Name) || mailbox.Route.Count > 0) return false;
        return string.Equals(mailbox.Address, text, StringComparison.Ordinal);
    }

    private static bool IsInvisible(Rune rune) => Rune.GetUnicodeCategory(rune) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned
            or UnicodeCategory.PrivateUse => true,
        // Non-ASCII blanks (no-break space and the like) never belong in an address; the ASCII
        // blank may, inside a quoted local part, and the parser judges that.
        UnicodeCategory.SpaceSeparator => rune.Value != ' ',
        _ => false,
    };
}
