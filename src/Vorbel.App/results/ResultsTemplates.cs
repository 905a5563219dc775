/*
 * Builds the object trees of a history card and a leaderboard row, and registers their build
 * methods with the resource store under fixed paths. AppScenes.RegisterAll calls Register; the
 * leaderboard controller later makes its entries by path and fills name and points by object name,
 * so those names are a contract with it. Texts that differ per entry stay unset here, and the
 * components on the roots get references to the labels and panels they need.
 */
using System.Numerics;
using Vorbel.Engine;

/// <summary>
/// The list-entry templates "Prefabs/UI/QuizHistoryItem" and "Prefabs/UI/QuizSubmissionItem",
/// built from code. Entries are stacked by the list's vertical layout, so only their height counts.
/// </summary>
public static class ResultsTemplates
{
    /// <summary>
    /// ResultsTexts takes its template constants from these two paths, so registration and look-up
    /// change together.
    /// </summary>
    public const string QuizHistoryItemPath = "Prefabs/UI/QuizHistoryItem";
    public const string QuizSubmissionItemPath = "Prefabs/UI/QuizSubmissionItem";

    public static void Register(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.RegisterTemplate(QuizHistoryItemPath, BuildQuizHistoryItem);
        resources.RegisterTemplate(QuizSubmissionItemPath, BuildQuizSubmissionItem);
    }

    /// <summary>A tappable card: quiz name on top, quiz ID and points in the middle, date and category below.</summary>
    public static SceneObject BuildQuizHistoryItem()
    {
        var root = new SceneObject("QuizHistoryItem") { Rect = RectLayout.Row(0, ResultsStyle.HistoryRowHeight, ResultsStyle.RowInset) };
        var button = root.AddComponent<Button>(b =>
        {
            b.BackgroundColor = ResultsStyle.Card;
            b.CornerRadius = 22;
        });

        // The three bands cover 14 to 56, 60 to 104 and 108 to 138 from the card's top, so a
        // taller band means moving those below it.
        var top = Child(root, "TopHorizontalPanel", RectLayout.Row(14, 42, 22));
        AddLabel(Child(top, "quiz_history_place", RectLayout.Fill(right: 40)), 26, ResultsStyle.Ink, TextAlign.Start, bold: true);

        var middle = Child(root, "MiddleHorizontalPanel", RectLayout.Row(60, 44, 22));
        var quizId = AddLabel(Child(middle, "quiz_history_quizid", Span(0, 0.5f, 0, 0, 0)), 22, ResultsStyle.Muted, TextAlign.Start, bold: true);
        AddLabel(Child(middle, "quiz_history_points", Span(0.5f, 1, 0, 0, 40)), 30, ResultsStyle.Points, TextAlign.End, bold: true);

        var bottom = Child(root, "BottomHorizontalPanel", RectLayout.Row(108, 30, 22));
        AddLabel(Child(bottom, "quiz_history_date", Span(0, 0.62f, 0, 0, 0)), 20, ResultsStyle.Muted, TextAlign.Start);
        // One object carries both panel and label, so the text sits on the coloured pill; its
        // radius of 15 is half the band's height.
        var category = Child(bottom, "quiz_history_category", Span(0.62f, 1, 0, 0, 40));
        category.AddComponent<Panel>(p =>
        {
            p.Color = ResultsStyle.Category;
            p.CornerRadius = 15;
        });
        AddLabel(category, 20, ResultsStyle.OnColour, TextAlign.Center, bold: true);

        // Takes the strip from 46 to 14 pixels off the right edge. The texts stop 62 pixels off it
        // (band inset 22 plus right inset 40), which leaves a gap of 16.
        AddLabel(Child(root, "Chevron", new RectLayout
        {
            AnchorMin = new Vector2(1, 0), AnchorMax = new Vector2(1, 1),
            OffsetMin = new Vector2(-46, 0), OffsetMax = new Vector2(-14, 0),
        }), 34, ResultsStyle.Chevron, TextAlign.Center, bold: true).Text = ">";

        // Gets the label rather than a number, because the quiz ID is not known until an entry is
        // filled.
        var click = root.AddComponent<QuizHistoryClick>(c => c.quizId = quizId);
        button.Click.AddSetupListener(click, static c => c.GetQuizSubmissions());
        return root;
    }

    /// <summary>A leaderboard row: rank badge, name and points; its look follows from its rank.</summary>
    public static SceneObject BuildQuizSubmissionItem()
    {
        var root = new SceneObject("QuizSubmissionItem") { Rect = RectLayout.Row(0, ResultsStyle.LeaderboardRowHeight, ResultsStyle.RowInset) };
        var card = root.AddComponent<Panel>(p =>
        {
            p.Color = ResultsStyle.Card;
            p.CornerRadius = 20;
            p.BorderColor = ResultsStyle.CardBorder;
            p.BorderWidth = 2;
        });

        // A square of 58 by 58 centred on the row's height; the radius of 29 is half of that and
        // makes it a circle.
        var badgeObject = Child(root, "RankBadge", new RectLayout
        {
            AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f),
            OffsetMin = new Vector2(14, -29), OffsetMax = new Vector2(72, 29),
        });
        var badge = badgeObject.AddComponent<Panel>(p =>
        {
            p.Color = ResultsStyle.PlainRank;
            p.CornerRadius = 29;
        });
        var place = AddLabel(Child(badgeObject, "RankText", RectLayout.Fill()), 26, ResultsStyle.Ink, TextAlign.Center, bold: true);

        var name = AddLabel(Child(root, "quiz_submission_name", Span(0, 1, 86, 0, 150)), 24, ResultsStyle.Ink, TextAlign.Start, bold: true);
        // Both anchors lie on the right edge, giving a fixed column from 150 to 18 pixels off it.
        // The name ends where this column starts, so change the two together.
        AddLabel(Child(root, "quiz_submission_points", Span(1, 1, -150, 0, 18)), 26, ResultsStyle.Points, TextAlign.End, bold: true);

        // The controller does not set the rank by object name; it passes the rank to Apply on this
        // component.
        root.AddComponent<LeaderboardRowStyle>(s =>
        {
            s.card = card;
            s.badge = badge;
            s.placeText = place;
            s.nameText = name;
        });
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name, RectLayout rect)
    {
        var o = new SceneObject(name) { Rect = rect };
        o.SetParent(parent);
        return o;
    }

    /// <summary>A full-height strip between two horizontal anchors, inset by left and right pixels.</summary>
    private static RectLayout Span(float from, float to, float left, float top, float right) => new()
    {
        AnchorMin = new Vector2(from, 0), AnchorMax = new Vector2(to, 1),
        OffsetMin = new Vector2(left, top), OffsetMax = new Vector2(-right, 0),
    };

    /// <summary>
    /// Wrapping is off, so a long text stays on one line instead of running into the band below.
    /// </summary>
    private static Label AddLabel(SceneObject o, float size, Color colour, TextAlign align, bool bold = false) =>
        o.AddComponent<Label>(l =>
        {
            l.FontSize = size;
            l.Color = colour;
            l.HorizontalAlign = align;
            l.Bold = bold;
            l.Wrap = false;
        });
}
