/*
 * Pins down which texts MailAddressRules.IsValid takes as exactly one bare address. The rows all
 * run through a single assertion, so a new case needs just a text and its verdict. The whole text
 * has to be the address: display names, comments, lists and surrounding blanks are refused
 * although mail headers may carry them.
 */
using Vorbel.UI;

namespace Vorbel.App.Tests.Accounts;

public class MailAddressRulesTests
{
    /// <summary>
    /// Quoting decides some cases: a space passes in "john doe" with its quotes but fails in pu pil
    /// without them. A domain needs no dot, as localhost shows, and null must give false, not an
    /// exception. Among the invisible characters are a zero-width space (200B), a soft hyphen
    /// (00AD), a no-break space (00A0) and half a surrogate pair (D800).
    /// </summary>
    [Theory]
    // accepted
    [InlineData("pupil@vorbel.hu", true)]
    [InlineData("first.last@vorbel.hu", true)]
    [InlineData("pupil+quiz@vorbel.hu", true)]
    [InlineData("\"john doe\"@vorbel.hu", true)]
    [InlineData("\"a\\\"b\"@vorbel.hu", true)]
    [InlineData("PUPIL@Vorbel.HU", true)]
    [InlineData("pupil@bücsú.hu", true)]
    [InlineData("tündér@vorbel.hu", true)]
    [InlineData("pupil@xn--bcs-xza0b.hu", true)]
    [InlineData("pupil@[127.0.0.1]", true)]
    [InlineData("pupil@localhost", true)]
    // two "@", missing parts
    [InlineData("a@b@vorbel.hu", false)]
    [InlineData("pupil@", false)]
    [InlineData("@vorbel.hu", false)]
    [InlineData("pupil", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    // dots in the wrong places
    [InlineData("pupil@vorbel.hu.", false)]
    [InlineData("pupil.@vorbel.hu", false)]
    [InlineData(".pupil@vorbel.hu", false)]
    [InlineData("pu..pil@vorbel.hu", false)]
    [InlineData("pupil@vorbel..hu", false)]
    // blanks: inside an unquoted part, and around the address (it is sent as typed)
    [InlineData("pu pil@vorbel.hu", false)]
    [InlineData("pupil @vorbel.hu", false)]
    [InlineData(" pupil@vorbel.hu", false)]
    [InlineData("pupil@vorbel.hu ", false)]
    [InlineData("pupil@vorbel.hu\t", false)]
    [InlineData("pupil@vorbel.hu\r\n", false)]
    // the other RFC 5322 forms around an address, and lists
    [InlineData("Pupil <pupil@vorbel.hu>", false)]
    [InlineData("<pupil@vorbel.hu>", false)]
    [InlineData("pupil@vorbel.hu (home)", false)]
    [InlineData("pupil@vorbel.hu, other@vorbel.hu", false)]
    [InlineData("a,b@vorbel.hu", false)]
    [InlineData("class: pupil@vorbel.hu;", false)]
    // invisible characters a paste may bring along
    [InlineData("pupil@vorbel.hu\u200B", false)]
    [InlineData("pu\u00ADpil@vorbel.hu", false)]
    [InlineData("pupil@vorbel.hu\u0000", false)]
    [InlineData("pupil\u00A0@vorbel.hu", false)]
    [InlineData("pu\uD800pil@vorbel.hu", false)]
    public void Accepts_only_one_bare_address(string? text, bool expected) =>
        Assert.Equal(expected, MailAddressRules.IsValid(text));
}
