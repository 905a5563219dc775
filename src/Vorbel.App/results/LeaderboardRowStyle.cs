using Vorbel.Engine;

/// <summary>
/// The look of one leaderboard row that follows from its rank: a medal-coloured badge with the rank
/// number for ranks 1 to 3 (runs with equal totals share a rank, so two golds can stand above a
/// bronze), a plain badge below them, and a highlight for the pupil's own runs.
/// </summary>
public class LeaderboardRowStyle : Component
{
    public Panel? card;
    public Panel? badge;
    public Label? placeText;
    public Label? nameText;

    public int Rank { get; private set; }
    public bool IsOwn { get; private set; }

    public void Apply(int rank, bool own)
    {
        Rank = rank;
        IsOwn = own;
        if (badge is not null) badge.Color = BadgeColour(rank);
        if (placeText is not null)
        {
            placeText.Text = rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
            placeText.FontSize = rank <= 3 ? 30 : 24;
        }
        if (card is not null)
        {
            card.Color = own ? ResultsStyle.OwnCard : ResultsStyle.Card;
            card.BorderColor = own ? ResultsStyle.OwnBorder : ResultsStyle.CardBorder;
            card.BorderWidth = own ? 4 : 2;
        }
        if (nameText is not null) nameText.Color = own ? ResultsStyle.OwnName : ResultsStyle.Ink;
    }

    public static Color BadgeColour(int rank) => rank switch
    {
        1 => ResultsStyle.Gold,
        2 => ResultsStyle.Silver,
        3 => ResultsStyle.Bronze,
        _ => ResultsStyle.PlainRank,
    };
}
