/*
 * Turns the Pages table into a row of tutorial screens that share one TutorialController. Build
 * adds that pager before any page, because the button of each page but the last is wired to its
 * NextScreen. BuildPage then derives everything that differs between pages from the index: screen
 * name, text keys, highlighted dot and which button appears. The first screen returned becomes the
 * start screen, and Finish ends the set-up once all pages exist.
 */
using System.Numerics;
using Vorbel.Engine;
using Vorbel.Shell;
using Vorbel.UI;

namespace Vorbel.Scenes;

/// <summary>
/// The tutorial scene (build index 3): four illustrated pages, one screen each, in the order they
/// are shown ("TutorialPage1" is the start screen). The pupil turns them by swiping over the page
/// or with "NextButton"; "DoneButton" on the last page returns to the scene that opened the tutorial.
/// </summary>
public sealed class TutorialScene : SceneContext
{
    public const int BuildIndex = UISystem.TutorialSceneIndex;
    public const string Name = "TutorialScene";

    private sealed record Page(string Picture, string TitleText, string BodyText, Color Tint);

    /// <summary>
    /// The length of this table sets the number of screens and dots, and the last entry gets the
    /// closing button. Text keys follow the position, not the content: the entry at index 1 uses
    /// "tutorial_page2_title_text", so reordering entries means moving their translations as well.
    /// </summary>
    private static readonly Page[] Pages =
    [
        new("Tutorial/Explore", "Fedezd fel a világot!", "Tölts le témákat, és nézd meg közelről a 3D modelleket.", Color.FromHex("#E9E7FF")),
        new("Tutorial/MagicWindow", "Varázsablak", "Mutasd a kamerának a képet, és megjelenik rajta a modell.", Color.FromHex("#DDF5F1")),
        new("Tutorial/Quiz", "Játssz kvízt!", "Válaszolj gyorsan, gyűjts pontokat, és nézd meg, hányadik lettél!", Color.FromHex("#FFF0CC")),
        new("Tutorial/Trophy", "Gyűjts pontokat!", "Minden jó válaszért pont jár. A kvíz végén megtudod, mennyit gyűjtöttél!", Color.FromHex("#FFE3EE")),
    ];

    private TutorialScene(Scene scene) : base(scene) { }

    public static void Build(Scene scene)
    {
        var ctx = new TutorialScene(scene);
        // The pager sits on the pages' parent, so a drag that begins over any page reaches it.
        var pager = ctx.ScreensRoot.AddComponent<TutorialController>(t => t.mUISystem = ctx.UISystem);
        UIScreen? first = null;
        for (var i = 0; i < Pages.Length; i++)
        {
            var screen = BuildPage(ctx, i, pager);
            // Assigned only while still null, so it keeps page 1 through the later rounds of the
            // loop.
            first ??= screen;
        }
        ctx.UISystem.m_StartScreen = first;
        ctx.Finish();
    }

    private static UIScreen BuildPage(TutorialScene ctx, int index, TutorialController pager)
    {
        var page = Pages[index];
        var number = index + 1;
        var screen = ctx.AddScreen("TutorialPage" + number);
        var root = screen.SceneObject;
        // Every page has a label of this same name, so one language key serves them all.
        Ui.Text(root, "tutorial_title_text", "Így működik a Vorbel", RectLayout.Row(40, 40, Theme.Margin), Theme.FontBody, Theme.TextMuted, bold: true);
        Ui.Illustration(root, "Illustration", RectLayout.Row(100, 400, Theme.Margin * 2), page.Picture, page.Tint);
        Ui.Title(root, "tutorial_page" + number + "_title_text", page.TitleText, y: 528);
        Ui.Body(root, "tutorial_page" + number + "_body_text", page.BodyText, y: 600, height: 96);
        PageDots(root, index);
        var last = index == Pages.Length - 1;
        if (last)
        {
            var done = Ui.Button(root, "DoneButton", "tutorial_done_button_text", "Kezdjük!", Ui.FromBottom(Theme.Margin * 2, Theme.ButtonHeight));
            done.Click.AddSetupListener(ctx.UISystem, u => u.LoadParentScene());
        }
        else
        {
            var next = Ui.Button(root, "NextButton", "tutorial_next_button_text", "Tovább", Ui.FromBottom(Theme.Margin * 2, Theme.ButtonHeight));
            next.Click.AddSetupListener(pager, p => p.NextScreen());
        }
        // Placed 8 above the button: the button starts at twice the margin from the bottom, and
        // its height is added to that.
        Ui.Text(root, "tutorial_swipe_hint_text", "Lapozz az ujjaddal is!", Ui.FromBottom((Theme.Margin * 2) + Theme.ButtonHeight + 8, 32), Theme.FontSmall, Theme.TextMuted);
        return screen;
    }

    private static void PageDots(SceneObject root, int current)
    {
        const float size = 18, gap = 14;
        // Dots plus the gaps between them, one gap fewer than dots: 4 * 18 + 3 * 14 = 114. The row
        // is anchored at the centre and reaches 57 to either side, so it stays centred when a page
        // is added.
        var width = (Pages.Length * size) + ((Pages.Length - 1) * gap);
        var row = Ui.Node(root, "PageDots", new RectLayout
        {
            AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 0),
            OffsetMin = new Vector2(-width / 2, 712), OffsetMax = new Vector2(width / 2, 712 + size),
        });
        for (var i = 0; i < Pages.Length; i++)
        {
            var on = i == current;
            // Each dot starts size + gap = 32 after the previous one, at 0, 32, 64 and 96, and the
            // last ends at 114, exactly the row's width. A radius of half the size makes the
            // square panel a circle.
            Ui.Node(row, "Dot" + (i + 1), RectLayout.Box(i * (size + gap), 0, size, size))
                .AddComponent<Panel>(p => { p.Color = on ? Theme.Primary : Theme.Border; p.CornerRadius = size / 2; });
        }
    }
}
