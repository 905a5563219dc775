/*
 * Supplies the colours and heights that ResultsTemplates reads whenever it builds a list entry.
 * The colours are read from Theme once, when this class is initialised, so entries built later
 * keep using those values.
 */
using Vorbel.Engine;
using Vorbel.Shell;

/// <summary>Colours and sizes of the results lists, taken from the app's theme where it has one.</summary>
internal static class ResultsStyle
{
    public static readonly Color Card = Theme.Surface;
    public static readonly Color CardBorder = Theme.Border;
    public static readonly Color Ink = Theme.Text;
    public static readonly Color Muted = Theme.TextMuted;
    public static readonly Color Points = Theme.Secondary;
    public static readonly Color Category = Theme.Accent;
    public static readonly Color OnColour = Theme.OnPrimary;
    public static readonly Color Chevron = Theme.Primary;

    public static readonly Color Gold = Theme.Sunny;
    public static readonly Color Silver = Color.FromHex("#CDD3DE");
    public static readonly Color Bronze = Color.FromHex("#E3A36B");
    public static readonly Color PlainRank = Theme.IllustrationBackground;

    public static readonly Color OwnCard = Color.FromHex("#FFF1C4");
    public static readonly Color OwnBorder = Theme.Sunny;
    public static readonly Color OwnName = Theme.PrimaryDark;

    /// <summary>
    /// The panels inside the history card are placed against this height: the lowest starts at 108
    /// and is 30 high, so it ends at 138 and leaves 12 below.
    /// </summary>
    public const float HistoryRowHeight = 150;
    public const float LeaderboardRowHeight = 88;
    public const float RowInset = 4;
}
