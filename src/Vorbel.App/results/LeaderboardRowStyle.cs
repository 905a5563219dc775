using Vorbel.Engine;

/// <summary>
/// The look of one leaderboard row that follows from its place: a medal-coloured badge with the
/// place number for the first three, a plain badge below them, and a highlight for the pupil's own runs.
/// </summary>
public class LeaderboardRowStyle : Component
{
    public Panel? card;
    public Panel? badge;
    public Label? placeText;
    public Label? nameText;

    public int Place { get; private set; }
    public bool IsOwn { get; private set; }

    public void Apply(int place, bool own)
    {
        Place = place;
        IsOwn = own;
        if (badge is not null) badge.Color = BadgeColour(place);
        if (placeText is not null)
        {
            placeText.Text = place.ToString(System.Globalization.CultureInfo.InvariantCulture);
            placeText.FontSize = place <= 3 ? 30 : 24;
        }
        if (card is not null)
        {
            card.Color = own ? ResultsStyle.OwnCard : ResultsStyle.Card;
            card.BorderColor = own ? ResultsStyle.OwnBorder : ResultsStyle.CardBorder;
            card.BorderWidth = own ? 4 : 2;
        }
        if (nameText is not null) nameText.Color = own ? ResultsStyle.OwnName : ResultsStyle.Ink;
    }

    public static Color BadgeColour(int place) => place switch
    {
        1 => ResultsStyle.Gold,
        2 => ResultsStyle.Silver,
        3 => ResultsStyle.Bronze,
        _ => ResultsStyle.PlainRank,
    };
}
