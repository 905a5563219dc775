using Vorbel.Engine;

/// <summary>Colours and sizes of the results lists.</summary>
internal static class ResultsStyle
{
    public static readonly Color Card = Color.FromHex("#FFFFFF");
    public static readonly Color CardBorder = Color.FromHex("#E3E8F2");
    public static readonly Color Ink = Color.FromHex("#1F2937");
    public static readonly Color Muted = Color.FromHex("#6B7280");
    public static readonly Color Points = Color.FromHex("#F0800C");
    public static readonly Color Category = Color.FromHex("#2EB8A6");
    public static readonly Color OnColour = Color.FromHex("#FFFFFF");
    public static readonly Color Chevron = Color.FromHex("#9AA5B8");

    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color Silver = Color.FromHex("#C9D1DC");
    public static readonly Color Bronze = Color.FromHex("#E0A066");
    public static readonly Color PlainRank = Color.FromHex("#E8EEFC");

    public static readonly Color OwnCard = Color.FromHex("#FFF4C7");
    public static readonly Color OwnBorder = Color.FromHex("#FFB020");
    public static readonly Color OwnName = Color.FromHex("#2F5FD0");

    public const float HistoryRowHeight = 150;
    public const float LeaderboardRowHeight = 88;
    public const float RowInset = 16;
}
