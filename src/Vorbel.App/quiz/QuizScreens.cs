/*
 * Builds the widget trees of the quiz screens in code: every public builder adds a screen to the
 * given scene context, hangs titles, cards, labels and buttons on its root, and returns a layout
 * record with the parts a caller needs. The screens are registered under the names in QuizTexts,
 * the same ones that QuizEntryForm, QuizFlow and QuizExitButton pass to SwitchScreen, so both
 * sides must keep using those constants. No button gets a click handler here; that is left to the
 * caller. The private helpers InfoRow, AnswerButton and HalfRow produce the repeated pieces.
 * Positions are fixed numbers fitted to one another, so changing one height usually means moving
 * what lies below it. Creation order matters too, because later siblings are drawn over earlier
 * ones.
 */
using System.Numerics;
using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes.Quiz;

/// <summary>
/// The layouts of the five quiz screens, shared by the main scene and the guest quiz scene. Each
/// builder makes one screen and hands back the widgets that the scene set-up wires to its quiz
/// components; the layouts know nothing of those components. Labels that code fills have plain
/// names; fixed interface texts are labels named with language keys.
/// </summary>
public static class QuizScreens
{
    /// <summary>Number of answer buttons on the question screen.</summary>
    public const int AnswerButtonCount = 4;

    /// <summary>The resting colours of the answer badges (A, B, C, D): one cheerful colour per answer.</summary>
    public static readonly Color[] AnswerBadgeColors = [Theme.Sunny, Theme.Accent, Theme.Secondary, Color.FromHex("#FF7FB0")];

    /// <summary>
    /// Indexed like AnswerBadgeColors: answer 0 gets "A" and the first colour, answer 3 gets "D"
    /// and the last. Keep the two arrays in the same order and length so that letter and colour
    /// stay paired.
    /// </summary>
    private static readonly string[] AnswerLetters = ["A", "B", "C", "D"];

    /// <summary>
    /// The two fields are the ones an entry form validates and reads: QuizEntryForm resets their
    /// background colours, marks an empty one with the error colour and sends the quiz ID text on
    /// unchanged.
    /// </summary>
    public sealed record EntryLayout(UIScreen Screen, InputField QuizIdField, InputField NameField, Button EnterButton);

    /// <summary>
    /// InfoCard is the scene object of the card rather than its panel component. The three value
    /// labels start empty and are the ones to fill once the questions and the player name are
    /// known.
    /// </summary>
    public sealed record BeginLayout(UIScreen Screen, SceneObject InfoCard, Label QuizIdText, Label SumPointsText, Label PlayerNameText, Button StartButton, Button BackButton);

    /// <summary>
    /// Answers is in index order: Answers[2] is the button named "2", and its badge shows "C".
    /// Cover and ContinueButton are handed back inactive, so the code that runs the question has to
    /// activate them when they are due.
    /// </summary>
    public sealed record QuestionLayout(
        UIScreen Screen, Label NumberText, Label QuizIdText, Label TimerText, Label TitleText,
        List<Button> Answers, SceneObject Cover, Label CoverTimerText, Button ContinueButton, Button ExitButton);

    /// <summary>
    /// The like and dislike buttons here concern the single question, whereas those of
    /// QuizSummaryLayout concern the whole quiz; wiring them the wrong way round would compile
    /// without complaint. The title and points labels stay empty until filled.
    /// </summary>
    public sealed record QuestionSummaryLayout(
        UIScreen Screen, Label TitleText, Label EarnedPointsText, Button LikeButton, Button DislikeButton, Button NextButton, Button ExitButton);

    /// <summary>
    /// TotalPointsText is a plain label that starts empty; QuizFlow.SetEarnedPoints can write the
    /// formatted total into a label passed to it.
    /// </summary>
    public sealed record QuizSummaryLayout(UIScreen Screen, Label TotalPointsText, Button LikeButton, Button DislikeButton, Button DoneButton);

    // ---- "QuizMainScreen" ----

    /// <summary>The entry form: a picture, a short hint, the quiz number, the name and the enter button.</summary>
    public static EntryLayout Entry(SceneContext ctx, string keyPrefix, string title, string body)
    {
        // The null check comes before AddScreen, so a missing context fails at once and leaves no
        // half-built screen behind. The other builders do the same.
        ArgumentNullException.ThrowIfNull(ctx);
        var screen = ctx.AddScreen(QuizTexts.QuizMainScreen);
        var root = screen.SceneObject;
        // The language keys are made from the prefix, so each scene can have its own wording for
        // the same form: a prefix "x" gives "x_title_text", "x_body_text" and
        // "x_enter_button_text". A new prefix therefore needs the whole set of keys.
        Ui.Title(root, keyPrefix + "_title_text", title);
        // The rows follow one another by hand: the picture covers 100 to 350, the hint 362 to 426,
        // then come the fields at 440 and 516 and the button at 600.
        Ui.Illustration(root, "Illustration", RectLayout.Row(100, 250, Theme.Margin * 3), "UI/QuizMainScreen");
        Ui.Body(root, keyPrefix + "_body_text", body, y: 362, height: 64);
        var quizId = Ui.Field(root, "QuizEntryIdField", keyPrefix + "_quizid_hint_text", "Kvíz száma", y: 440);
        // The restriction to digits sits on the field itself, because the entry run neither trims
        // the ID nor checks that it is a number.
        quizId.DigitsOnly = true;
        var name = Ui.Field(root, "QuizEntryNameField", keyPrefix + "_name_hint_text", "A neved", y: 516);
        var enter = Ui.Button(root, "EnterQuizButton", keyPrefix + "_enter_button_text", "Mehet!", y: 600);
        root.AddComponent<FormGroup>(g => g.DefaultButton = enter);
        return new EntryLayout(screen, quizId, name, enter);
    }

    // ---- "BeginQuizScreen" ----

    /// <summary>The quiz at a glance before the first question: its number, the points on offer and the player.</summary>
    public static BeginLayout Begin(SceneContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var screen = ctx.AddScreen(QuizTexts.BeginQuizScreen);
        var root = screen.SceneObject;
        Ui.Title(root, "beginquiz_title_text", "Indulhat a kvíz?");
        Ui.Illustration(root, "Illustration", RectLayout.Row(100, 220, Theme.Margin * 4), "Tutorial/Quiz");
        // The card is 252 high to hold three InfoRow blocks. It ends at 592, which leaves 24 above
        // the start button at 616; a fourth row would need a taller card and lower buttons.
        var card = Ui.Card(root, "QuizInfoCard", RectLayout.Row(340, 252, Theme.Margin)).SceneObject;
        var id = InfoRow(card, 0, "beginquiz_quizid_label_text", "Kvíz száma:", "QuizIdText");
        var points = InfoRow(card, 1, "beginquiz_points_label_text", "Megszerezhető pontok:", "QuizSumPointsText");
        var player = InfoRow(card, 2, "beginquiz_name_label_text", "Játékos:", "PlayerNameText");
        var start = Ui.Button(root, "StartQuizButton", "beginquiz_start_button_text", "Kezdjük!", y: 616);
        var back = Ui.Button(root, "BeginQuizBackButton", "beginquiz_back_button_text", "Vissza", y: 696, ButtonStyle.Secondary);
        return new BeginLayout(screen, card, id, points, player, start, back);
    }

    /// <summary>
    /// Adds a caption with its value label below it and returns only the value, since the caption
    /// is fixed text. The caption is named by its language key, the value by a plain name.
    /// </summary>
    private static Label InfoRow(SceneObject card, int row, string labelKey, string labelText, string valueName)
    {
        // Each row takes 76 units after a top gap of 16: row 0 starts at 16, row 1 at 92 and row 2
        // at 168. A row uses 30 for the caption and 40 for the value, so row 2 ends at 238, inside
        // the 252-high card.
        var y = 16 + (row * 76);
        var caption = Ui.Text(card, labelKey, labelText, RectLayout.Row(y, 30, Theme.Spacing), Theme.FontSmall, Theme.TextMuted, bold: true);
        caption.HorizontalAlign = TextAlign.Start;
        var value = Ui.Text(card, valueName, "", RectLayout.Row(y + 30, 40, Theme.Spacing), Theme.FontHeading, Theme.PrimaryDark, bold: true);
        value.HorizontalAlign = TextAlign.Start;
        // The value has a single 40-unit line, so a long player name must not wrap into the next
        // row.
        value.Wrap = false;
        return value;
    }

    // ---- "MainQuizScreen" ----

    /// <summary>
    /// The question: its number and quiz ID, a big round timer, the question in a card, four big
    /// answer buttons "0".."3" (each with a coloured letter badge), the cover with its countdown laid
    /// over the answers (it blocks presses), the continue button and the exit button.
    /// </summary>
    public static QuestionLayout Question(SceneContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var screen = ctx.AddScreen(QuizTexts.MainQuizScreen);
        var root = screen.SceneObject;

        var number = Ui.Text(root, "QuestionNumberText", "1 / 1", RectLayout.Box(Theme.Margin, 20, 150, 56), Theme.FontHeading, Theme.Text, bold: true);
        number.HorizontalAlign = TextAlign.Start;
        var quizId = Ui.Text(root, "QuizIdText", "", new RectLayout
        {
            AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 0),
            OffsetMin = new Vector2(-80, 20), OffsetMax = new Vector2(80, 76),
        }, Theme.FontSmall, Theme.TextMuted, bold: true);
        // Anchored to the right edge with negative x offsets, so the button stays 150 wide and one
        // margin from the edge whatever the screen width. Y offsets count downwards from the
        // anchor: anchor 0 is the top, anchor 1 the bottom.
        var exit = Ui.Button(root, "ExitQuizButton", "mainquiz_exit_button_text", "Kilépés", new RectLayout
        {
            AnchorMin = new Vector2(1, 0), AnchorMax = new Vector2(1, 0),
            OffsetMin = new Vector2(-Theme.Margin - 150, 16), OffsetMax = new Vector2(-Theme.Margin, 16 + Theme.ButtonHeight),
        }, ButtonStyle.Danger);

        // The badge is 112 by 112, and a corner radius of 56, half its side, makes it a circle.
        // Changing the size means changing the radius with it. It ends at 204, 12 above the
        // question card.
        var timerBadge = Ui.Node(root, "TimerBadge", new RectLayout
        {
            AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 0),
            OffsetMin = new Vector2(-56, 92), OffsetMax = new Vector2(56, 204),
        });
        timerBadge.AddComponent<Panel>(p => { p.Color = Theme.Sunny; p.CornerRadius = 56; p.BorderColor = Theme.Surface; p.BorderWidth = 6; });
        var timer = Ui.Text(timerBadge, "QuestionTimerText", "", RectLayout.Fill(), 48, Theme.Text, bold: true);
        timer.Wrap = false;

        var titleCard = Ui.Card(root, "QuestionCard", RectLayout.Row(216, 132, Theme.Margin)).SceneObject;
        var title = Ui.Text(titleCard, "QuestionTitleText", "", RectLayout.Fill(Theme.Spacing, 8, Theme.Spacing, 8), Theme.FontHeading, Theme.Text, bold: true);

        // Four buttons of 84 with three gaps of 12 give 336 + 36 = 372, so the area runs from 364
        // to 736. The cover repeats the sum with 16 more height, starts 8 higher and has side
        // margins 8 smaller, so it reaches 8 beyond the answers on every side. Change both
        // together, along with the 96 step in AnswerButton.
        var answersArea = Ui.Node(root, "Answers", RectLayout.Row(364, (AnswerButtonCount * 84) + ((AnswerButtonCount - 1) * 12), Theme.Margin));
        var answers = new List<Button>();
        for (var i = 0; i < AnswerButtonCount; i++) answers.Add(AnswerButton(answersArea, i));

        // Laid over the answers (drawn after them) while the opening countdown runs; it takes every press.
        var cover = Ui.Node(root, "AnswerCover", RectLayout.Row(356, (AnswerButtonCount * 84) + ((AnswerButtonCount - 1) * 12) + 16, Theme.Margin - 8));
        cover.AddComponent<Panel>(p => { p.Color = Theme.IllustrationBackground; p.CornerRadius = 28; p.BorderColor = Theme.Border; p.BorderWidth = 2; });
        cover.AddComponent<Blocker>();
        Ui.Text(cover, "mainquiz_get_ready_text", "Készülj!", RectLayout.Row(64, 48, Theme.Margin), Theme.FontTitle, Theme.PrimaryDark, bold: true);
        // A circle again: 160 by 160 with a corner radius of 80.
        var coverNumber = Ui.Node(cover, "CoverNumber", new RectLayout
        {
            AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 0),
            OffsetMin = new Vector2(-80, 136), OffsetMax = new Vector2(80, 296),
        });
        coverNumber.AddComponent<Panel>(p => { p.Color = Theme.Primary; p.CornerRadius = 80; });
        var coverTimer = Ui.Text(coverNumber, "AnswerCoverTimer", "3", RectLayout.Fill(), 96, Theme.OnPrimary, bold: true);
        coverTimer.Wrap = false;
        // An active cover would block the answers from the start, so it is switched off until a
        // countdown needs it.
        cover.SetActive(false);

        var next = Ui.Button(root, "ContinueButton", "mainquiz_continue_button_text", "Tovább", Ui.FromBottom(Theme.Margin, Theme.ButtonHeight));
        // Hidden at first, so the pupil cannot move on until other code activates the button.
        next.SceneObject.SetActive(false);
        return new QuestionLayout(screen, number, quizId, timer, title, answers, cover, coverTimer, next, exit);
    }

    /// <summary>
    /// Builds one answer button. The step of 96 is the height of 84 plus the gap of 12, so index 3
    /// starts at 288 and ends at 372, exactly the height of the answers area.
    /// </summary>
    private static Button AnswerButton(SceneObject parent, int index)
    {
        // The button's name is the answer index it reports.
        var o = Ui.Node(parent, index.ToString(System.Globalization.CultureInfo.InvariantCulture), RectLayout.Row(index * 96, 84, 0));
        var button = o.AddComponent<Button>(b => { b.BackgroundColor = Theme.Primary; b.CornerRadius = 26; });
        // The fill is created before the text and the badge so that it is drawn beneath them. It
        // shares the button's corner radius of 26 to match its outline, and stays inactive until
        // an answer is to be coloured; AnswerColorFill holds the reference.
        var fill = Ui.Node(o, "Fill").AddComponent<Panel>(p => p.CornerRadius = 26);
        fill.SceneObject.SetActive(false);
        o.AddComponent<AnswerColorFill>(f => f.fill = fill);
        // The answer text is the first label: the one that the question engine fills and colours.
        var text = Ui.Text(o, "AnswerText", "", RectLayout.Fill(92, 4, Theme.Spacing, 4), Theme.FontButton, Theme.OnPrimary, bold: true);
        text.HorizontalAlign = TextAlign.Start;
        // A 60-unit circle, centred vertically and running from x 14 to 74. The answer text starts
        // at 92, which keeps the two 18 apart. The badge must come after the text, or its letter
        // would become the button's first label.
        var badge = Ui.Node(o, "Badge", new RectLayout
        {
            AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f),
            OffsetMin = new Vector2(14, -30), OffsetMax = new Vector2(74, 30),
        });
        // The remainder keeps the index in range if AnswerButtonCount grows beyond the array:
        // index 4 would take the first colour again, and likewise the letter "A".
        var badgeColor = AnswerBadgeColors[index % AnswerBadgeColors.Length];
        badge.AddComponent<Panel>(p => { p.Color = badgeColor; p.CornerRadius = 30; p.BorderColor = Theme.Surface; p.BorderWidth = 3; });
        Ui.Text(badge, "Letter", AnswerLetters[index % AnswerLetters.Length], RectLayout.Fill(), Theme.FontHeading, Theme.Text, bold: true);
        return button;
    }

    // ---- "QuestionSummaryScreen" ----

    /// <summary>
    /// Between two questions: the question's title, the points it earned, the question's rating and
    /// the way on. With <paramref name="cameraView"/> the screen is the camera view that shows the
    /// question's model on the picture; without it a picture fills the middle.
    /// </summary>
    public static QuestionSummaryLayout QuestionSummary(SceneContext ctx, bool cameraView)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var screen = ctx.AddScreen(QuizTexts.QuestionSummaryScreen, cameraView ? Theme.Text : null);
        var root = screen.SceneObject;
        // The camera view or the picture is added first, so the header, the rating card and the
        // exit button are drawn over it.
        if (cameraView) Ui.Node(root, "ARCamera").AddComponent<ArViewport>();
        else Ui.Illustration(root, "Illustration", RectLayout.Row(260, 220, Theme.Margin * 4), "Tutorial/Explore");

        var header = Ui.Card(root, "Header", RectLayout.Row(Theme.Margin, 200, Theme.Margin)).SceneObject;
        Ui.Text(header, "questionsummary_title_text", "Nézd meg közelebbről!", RectLayout.Row(12, 32, Theme.Spacing), Theme.FontSmall, Theme.TextMuted, bold: true);
        var title = Ui.Text(header, "SummaryQuestionTitle", "", RectLayout.Row(46, 80, Theme.Spacing), Theme.FontHeading, Theme.Text, bold: true);
        // Anchored to the bottom of the 200-high header, the badge covers 132 to 188, just under
        // the title that ends at 126. Its radius of 28 is half its height of 56, which rounds the
        // ends fully.
        var pointsBadge = Ui.Node(header, "PointsBadge", new RectLayout
        {
            AnchorMin = new Vector2(0.5f, 1), AnchorMax = new Vector2(0.5f, 1),
            OffsetMin = new Vector2(-110, -68), OffsetMax = new Vector2(110, -12),
        });
        pointsBadge.AddComponent<Panel>(p => { p.Color = Theme.Sunny; p.CornerRadius = 28; });
        var points = Ui.Text(pointsBadge, "EarnedPointsText", "", RectLayout.Fill(), Theme.FontTitle, Theme.Text, bold: true);
        points.Wrap = false;

        var bottom = Ui.Card(root, "RatingCard", Ui.FromBottom(Theme.Margin, 232)).SceneObject;
        Ui.Text(bottom, "questionsummary_rate_text", "Tetszett ez a kérdés?", RectLayout.Row(12, 36, Theme.Spacing), Theme.FontBody, Theme.Text, bold: true);
        var like = Ui.Button(bottom, "LikeQuestionButton", "mainquiz_like_text", "Tetszett", HalfRow(56, 0), ButtonStyle.Quiet);
        var dislike = Ui.Button(bottom, "DislikeQuestionButton", "mainquiz_dislike_text", "Nem tetszett", HalfRow(56, 1), ButtonStyle.Quiet);
        var next = Ui.Button(bottom, "NextQuestionButton", "questionsummary_continue_button_text", "Tovább", HalfRow(144, 0, span: 2));
        // Measured up from the bottom edge: the margin, the 232-high rating card and one spacing
        // lie beneath the button. The 232 repeats the card's height above, so the two must change
        // together.
        var exit = Ui.Button(root, "SummaryExitButton", "mainquiz_exit_button_text", "Kilépés", new RectLayout
        {
            AnchorMin = new Vector2(1, 1), AnchorMax = new Vector2(1, 1),
            OffsetMin = new Vector2(-Theme.Margin - 150, -Theme.Margin - 232 - Theme.Spacing - Theme.ButtonHeight),
            OffsetMax = new Vector2(-Theme.Margin, -Theme.Margin - 232 - Theme.Spacing),
        }, ButtonStyle.Danger);
        return new QuestionSummaryLayout(screen, title, points, like, dislike, next, exit);
    }

    /// <summary>
    /// Places a button in the left half (column 0), the right half (column 1) or, with span 2,
    /// across the full width. The outer edge is inset by one spacing and the inner edge by half, so
    /// two neighbours stand one spacing apart. Use span 2 with column 0, since column 1 would inset
    /// the left edge by only half a spacing.
    /// </summary>
    private static RectLayout HalfRow(float y, int column, int span = 1) => new()
    {
        AnchorMin = new Vector2(span == 2 ? 0 : column * 0.5f, 0),
        AnchorMax = new Vector2(span == 2 ? 1 : (column + 1) * 0.5f, 0),
        OffsetMin = new Vector2(column == 0 ? Theme.Spacing : Theme.Spacing / 2, y),
        OffsetMax = new Vector2(column == 1 || span == 2 ? -Theme.Spacing : -Theme.Spacing / 2, y + Theme.ButtonHeight),
    };

    // ---- "QuizSummaryScreen" ----

    /// <summary>The end of the quiz: a cheer, the total in big letters, the quiz's rating and the way back.</summary>
    public static QuizSummaryLayout QuizSummary(SceneContext ctx, string titleKey)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var screen = ctx.AddScreen(QuizTexts.QuizSummaryScreen);
        var root = screen.SceneObject;
        Ui.Title(root, titleKey, "Szép munka!");
        Ui.Illustration(root, "Illustration", RectLayout.Row(96, 230, Theme.Margin * 4), "Tutorial/Trophy");
        // The card ends at 486, the rating question runs from 506 to 542, and the rating buttons
        // start at 552, which leaves them 88 before the done button at 640.
        var card = Ui.Card(root, "TotalCard", RectLayout.Row(346, 140, Theme.Margin * 2)).SceneObject;
        Ui.Text(card, "quizsummary_points_label_text", "Ennyi pontot gyűjtöttél:", RectLayout.Row(14, 32, Theme.Spacing), Theme.FontBody, Theme.TextMuted, bold: true);
        var total = Ui.Text(card, "TotalPointsText", "", RectLayout.Row(50, 76, Theme.Spacing), 56, Theme.Primary, bold: true);
        total.Wrap = false;
        Ui.Text(root, "quizsummary_rate_text", "Hogy tetszett a kvíz?", RectLayout.Row(506, 36, Theme.Margin), Theme.FontBody, Theme.Text, bold: true);
        var like = Ui.Button(root, "LikeQuizButton", "quizsummary_like_text", "Tetszett", HalfRow(552, 0), ButtonStyle.Quiet);
        var dislike = Ui.Button(root, "DislikeQuizButton", "quizsummary_dislike_text", "Nem tetszett", HalfRow(552, 1), ButtonStyle.Quiet);
        // HalfRow insets its outer edges by one spacing, which suits a card, but these buttons sit
        // directly on the screen. Shifting the left edge of one and the right edge of the other by
        // margin minus spacing lines them up with the screen margin; the gap between them stays as
        // it was.
        like.SceneObject.Rect.OffsetMin += new Vector2(Theme.Margin - Theme.Spacing, 0);
        dislike.SceneObject.Rect.OffsetMax -= new Vector2(Theme.Margin - Theme.Spacing, 0);
        var done = Ui.Button(root, "QuizDoneButton", "quizsummary_done_button_text", "Kész", y: 640);
        return new QuizSummaryLayout(screen, total, like, dislike, done);
    }
}
