using System.Numerics;
using Vorbel.Engine;

namespace Vorbel.Shell;

/// <summary>How a big button looks.</summary>
public enum ButtonStyle
{
    /// <summary>The main action of a screen.</summary>
    Primary,
    /// <summary>Other choices: cancel, back, a second way forward.</summary>
    Secondary,
    /// <summary>Actions that undo or delete (logout, leave the quiz).</summary>
    Danger,
    /// <summary>A light button for links ("no account yet?").</summary>
    Quiet,
}

/// <summary>
/// Builders for the widgets every screen uses, all styled from <see cref="Theme"/>. Each builder
/// creates one named scene object below <c>parent</c> and returns its main component.
///
/// Localized texts: a label whose object name is a lower-case key ending in "_text"
/// (for example "login_title_text") takes its text from the language file; the scene set-up
/// gathers every such label into the scene's language setter when it finishes. Pass such a key as
/// the name of a label that shows fixed interface text; give labels that code fills other names
/// ("QuizIdText"). The text given to a builder is only what shows before the language loads.
///
/// Placement: <c>y</c> is the top of the widget below the parent's top edge; widgets span the
/// parent's width inset by <see cref="Theme.Margin"/> unless a <see cref="RectLayout"/> is given.
/// </summary>
public static class Ui
{
    /// <summary>Creates an empty object below <paramref name="parent"/>, filling it unless a rectangle is given.</summary>
    public static SceneObject Node(SceneObject parent, string name, RectLayout? rect = null)
    {
        var o = new SceneObject(name) { Rect = rect ?? RectLayout.Fill() };
        o.SetParent(parent);
        return o;
    }

    /// <summary>Whether a label object name is a language key (lower-case words joined by "_", ending in "_text").</summary>
    public static bool IsTextKey(string name)
    {
        if (!name.EndsWith("_text", StringComparison.Ordinal) || name.Length <= 5) return false;
        foreach (var ch in name)
            if (!(ch is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_')) return false;
        return true;
    }

    /// <summary>A full-width strip (inset by <paramref name="inset"/>) whose bottom edge is <paramref name="bottomGap"/> above the parent's bottom.</summary>
    public static RectLayout FromBottom(float bottomGap, float height, float inset = Theme.Margin) => new()
    {
        AnchorMin = new Vector2(0, 1),
        AnchorMax = new Vector2(1, 1),
        OffsetMin = new Vector2(inset, -bottomGap - height),
        OffsetMax = new Vector2(-inset, -bottomGap),
    };

    // ---- screens ----

    /// <summary>
    /// A screen: fills its parent, paints the background, fades and slides in and out in
    /// <see cref="Theme.TransitionSeconds"/> and carries the <see cref="UIScreen"/> that the screen system finds by <paramref name="name"/>.
    /// </summary>
    public static UIScreen Screen(SceneObject parent, string name, Color? background = null)
    {
        var o = Node(parent, name);
        o.AddComponent<Panel>(p => { p.Color = background ?? Theme.Background; p.BlocksPointer = true; });
        o.AddComponent<ScreenAnimator>(a => a.Duration = Theme.TransitionSeconds);
        // In a landscape window the screen's content stands in a centred column; the background fills the area.
        o.AddComponent<ContentColumn>(c =>
        {
            c.MaxWidth = Theme.ColumnWidth;
            c.WideMaxWidth = Theme.WideColumnWidth;
        });
        return o.AddComponent<UIScreen>();
    }

    /// <summary>The screen's title at the top (or at <paramref name="y"/>).</summary>
    public static Label Title(SceneObject parent, string name, string text = "", float y = Theme.Margin) =>
        Text(parent, name, text, RectLayout.Row(y, Theme.TitleHeight, Theme.Margin), Theme.FontTitle, Theme.Text, bold: true);

    /// <summary>A heading inside a screen or card.</summary>
    public static Label Heading(SceneObject parent, string name, string text, float y) =>
        Text(parent, name, text, RectLayout.Row(y, 44, Theme.Margin), Theme.FontHeading, Theme.Text, bold: true);

    /// <summary>Body text, wrapped, in the given height.</summary>
    public static Label Body(SceneObject parent, string name, string text, float y, float height = 60, TextAlign align = TextAlign.Center) =>
        Body(parent, name, text, RectLayout.Row(y, height, Theme.Margin), align);

    public static Label Body(SceneObject parent, string name, string text, RectLayout rect, TextAlign align = TextAlign.Center)
    {
        var l = Text(parent, name, text, rect, Theme.FontBody, Theme.TextMuted, bold: false);
        l.HorizontalAlign = align;
        return l;
    }

    /// <summary>Any label, in the theme's colours.</summary>
    public static Label Text(SceneObject parent, string name, string text, RectLayout rect, float fontSize, Color color, bool bold = false)
    {
        var o = Node(parent, name, rect);
        return o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = Math.Max(Theme.FontSmall, fontSize);
            l.Color = color;
            l.Bold = bold;
        });
    }

    // ---- controls ----

    /// <summary>A big rounded button at <paramref name="y"/>, as wide as the parent less the margins.</summary>
    public static Button Button(SceneObject parent, string name, string labelName, string text, float y, ButtonStyle style = ButtonStyle.Primary) =>
        Button(parent, name, labelName, text, RectLayout.Row(y, Theme.ButtonHeight, Theme.Margin), style);

    /// <summary>
    /// A big rounded button in the given rectangle (keep it at least <see cref="Theme.ButtonHeight"/> tall).
    /// Its label is the child <paramref name="labelName"/>.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string labelName, string text, RectLayout rect, ButtonStyle style = ButtonStyle.Primary)
    {
        var o = Node(parent, name, rect);
        var (fill, ink) = style switch
        {
            ButtonStyle.Secondary => (Theme.Secondary, Theme.OnPrimary),
            ButtonStyle.Danger => (Theme.Danger, Theme.OnPrimary),
            ButtonStyle.Quiet => (Theme.Surface, Theme.PrimaryDark),
            _ => (Theme.Primary, Theme.OnPrimary),
        };
        var b = o.AddComponent<Button>(b => { b.BackgroundColor = fill; b.CornerRadius = Theme.ButtonHeight / 2; });
        Text(o, labelName, text, RectLayout.Fill(12, 0, 12, 0), Theme.FontButton, ink, bold: true);
        return b;
    }

    /// <summary>
    /// A one-line input field at <paramref name="y"/>. <paramref name="placeholderKey"/> names the
    /// language key of its hint text (shown while empty); <paramref name="placeholder"/> shows until the language loads.
    /// </summary>
    public static InputField Field(SceneObject parent, string name, string placeholderKey, string placeholder, float y, bool password = false) =>
        Field(parent, name, placeholderKey, placeholder, RectLayout.Row(y, Theme.FieldHeight, Theme.Margin), password);

    public static InputField Field(SceneObject parent, string name, string placeholderKey, string placeholder, RectLayout rect, bool password = false)
    {
        var o = Node(parent, name, rect);
        o.AddComponent<Panel>(p =>
        {
            p.Color = Color.Transparent;
            p.CornerRadius = Theme.CornerRadius;
            p.BorderColor = Theme.Border;
            p.BorderWidth = 2;
        });
        var field = o.AddComponent<InputField>(f =>
        {
            f.Placeholder = placeholder;
            f.IsPassword = password;
            f.BackgroundColor = Theme.Field;
            f.TextColor = Theme.Text;
            f.FontSize = Theme.FontButton;
        });
        if (placeholderKey.Length > 0) o.AddComponent<LocalizedPlaceholder>(p => p.key = placeholderKey);
        return field;
    }

    /// <summary>An on/off switch with its label to the right, at <paramref name="y"/>.</summary>
    public static Toggle Toggle(SceneObject parent, string name, string labelName, string text, float y, bool isOn = false)
    {
        var row = Node(parent, name, RectLayout.Row(y, Theme.ToggleHeight, Theme.Margin));
        var toggle = row.AddComponent<Toggle>(t =>
        {
            t.IsOn = isOn;
            t.OnColor = Theme.Success;
            t.OffColor = Theme.Border;
        });
        var label = Text(row, labelName, text, new RectLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, OffsetMin = new Vector2(88, 0) },
            Theme.FontBody, Theme.Text);
        label.HorizontalAlign = TextAlign.Start;
        return toggle;
    }

    // ---- containers ----

    /// <summary>A white rounded card.</summary>
    public static Panel Card(SceneObject parent, string name, RectLayout rect, Color? color = null)
    {
        var o = Node(parent, name, rect);
        return o.AddComponent<Panel>(p =>
        {
            p.Color = color ?? Theme.Surface;
            p.CornerRadius = Theme.CornerRadius;
            p.BorderColor = Theme.Border;
            p.BorderWidth = 2;
        });
    }

    /// <summary>
    /// A soft rounded area for a picture; shows the image resource at <paramref name="imagePath"/> when one is packaged.
    /// </summary>
    public static SceneObject Illustration(SceneObject parent, string name, RectLayout rect, string? imagePath = null, Color? tint = null)
    {
        var o = Node(parent, name, rect);
        o.AddComponent<Panel>(p => { p.Color = tint ?? Theme.IllustrationBackground; p.CornerRadius = Theme.CornerRadius * 1.5f; });
        if (imagePath is not null && EngineHost.Current?.Resources.LoadImage(imagePath) is { } image)
        {
            var picture = Node(o, "Picture", RectLayout.Fill(16, 16, 16, 16));
            picture.AddComponent<Image>(i => { i.Sprite = image; i.PreserveAspect = true; });
        }
        else if (imagePath is not null) DrawnPicture(o);
        return o;
    }

    /// <summary>
    /// Stands in for a picture that was not packaged, so an illustration area is never an empty box:
    /// three cheerful overlapping balloons in the middle of the area.
    /// </summary>
    private static void DrawnPicture(SceneObject area)
    {
        var holder = Node(area, "DrawnPicture", RectLayout.Centered(176, 136));
        (string Name, float X, float Y, float Size, Color Color)[] balloons =
        [
            ("Sun", 0, 8, 96, Theme.Sunny),
            ("Teal", 80, 40, 96, Theme.Accent),
            ("Violet", 40, 0, 72, Theme.Primary),
        ];
        foreach (var (name, x, y, size, color) in balloons)
        {
            var b = Node(holder, name, RectLayout.Box(x, y, size, size));
            b.AddComponent<Panel>(p => { p.Color = color; p.CornerRadius = size / 2; });
        }
    }

    /// <summary>
    /// A scrolling list: a clipped <see cref="ScrollView"/> named <paramref name="name"/> whose first
    /// child <paramref name="contentName"/> stacks its children top to bottom. Returns the content
    /// object, the holder that list entries are made under. With <paramref name="twoColumns"/>, a
    /// landscape window shows the entries two side by side where they fit, in the screen's wide column.
    /// </summary>
    public static SceneObject List(SceneObject parent, string name, string contentName, RectLayout rect, float spacing = Theme.Spacing, bool twoColumns = false)
    {
        var view = Node(parent, name, rect);
        view.AddComponent<ScrollView>();
        var content = Node(view, contentName);
        content.AddComponent<VerticalLayout>(v =>
        {
            v.Spacing = spacing;
            v.PaddingTop = 8;
            v.PaddingBottom = 8;
            v.LandscapeColumns = twoColumns ? 2 : 1;
        });
        if (twoColumns) view.AddComponent<WideInColumn>();
        return content;
    }

    /// <summary>Gives <paramref name="o"/> the rectangle <paramref name="landscape"/> in a landscape window.</summary>
    public static SceneObject InLandscape(SceneObject o, RectLayout landscape)
    {
        o.AddComponent<LandscapeRect>(r => r.Landscape = landscape);
        return o;
    }

    // ---- menu ----

    /// <summary>One entry of the bottom menu: the button's object name (and picture base name), its label key and label text.</summary>
    public readonly record struct MenuEntry(string Name, string LabelKey, string Text, UIScreen Screen);

    /// <summary>
    /// The bottom menu bar: one <see cref="MenuButton"/> per entry, evenly spaced. A click selects the
    /// button's picture and switches to its screen (<see cref="UISystem.PressMenuButton"/>, which a
    /// running quiz may hold back to ask first). The first entry starts selected. In a landscape
    /// window the bar is a navigation rail down the left edge, the entries one under another.
    /// </summary>
    public static List<MenuButton> MenuBar(SceneObject parent, UISystem ui, IReadOnlyList<MenuEntry> entries, string name = "BottomMenu")
    {
        var bar = InLandscape(Node(parent, name, RectLayout.Bottom(Theme.MenuBarHeight)),
            new RectLayout { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0, 1), OffsetMax = new Vector2(Theme.RailWidth, 0) });
        bar.AddComponent<Panel>(p => { p.Color = Theme.Surface; p.BorderColor = Theme.Border; p.BorderWidth = 2; p.BlocksPointer = true; });
        var resources = EngineHost.Current?.Resources;
        var buttons = new List<MenuButton>();
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var cell = new RectLayout
            {
                AnchorMin = new Vector2((float)i / entries.Count, 0),
                AnchorMax = new Vector2((float)(i + 1) / entries.Count, 1),
                OffsetMin = new Vector2(4, 8),
                OffsetMax = new Vector2(-4, -34),
            };
            var railCell = new RectLayout
            {
                AnchorMin = new Vector2(0, (float)i / entries.Count),
                AnchorMax = new Vector2(1, (float)(i + 1) / entries.Count),
                OffsetMin = new Vector2(12, 14),
                OffsetMax = new Vector2(-12, -44),
            };
            var o = InLandscape(Node(bar, e.Name, cell), railCell);
            var picture = resources?.LoadImage("MenuPanelImages/" + e.Name + (i == 0 ? "_selected" : ""));
            o.AddComponent<Image>(img => { img.Sprite = picture; img.PreserveAspect = true; });
            var button = o.AddComponent<Button>(b => { b.BackgroundColor = Color.Transparent; b.CornerRadius = 16; });
            var mb = o.AddComponent<MenuButton>(m => m.mUISystem = ui);
            var label = Text(o, e.LabelKey, e.Text,
                new RectLayout { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), OffsetMin = new Vector2(0, 2), OffsetMax = new Vector2(0, 30) },
                Theme.FontSmall, Theme.TextMuted, bold: true);
            var screen = e.Screen;
            button.Click.AddSetupListener(ui, u => u.PressMenuButton(mb, screen));
            buttons.Add(mb);
            _ = label;
        }
        return buttons;
    }

    // ---- modal windows ----

    /// <summary>The parts of a modal window that callers add to.</summary>
    public sealed record ModalLayout(Window Window, SceneObject Panel, SceneObject MainPanel, Label Title, Label Body);

    /// <summary>
    /// A modal window: a dimmed layer over the whole canvas (it takes every press, so nothing below
    /// it can be used) and a centred card "Panel" holding "MainPanel" with the labels "TitleText" and
    /// "BodyText". Starts off. Windows of the same <paramref name="group"/> turn each other off.
    /// Add the window's buttons to <see cref="ModalLayout.Panel"/>; the first one is the window's button.
    /// </summary>
    public static ModalLayout ModalWindow(SceneObject parent, string name, string? group, float height = 380)
    {
        var o = Node(parent, name);
        o.AddComponent<Panel>(p => { p.Color = Theme.Overlay; p.BlocksPointer = true; });
        var window = o.AddComponent<Window>(w => w.Group = group);
        var card = Node(o, "Panel", RectLayout.Centered(468, height));
        card.AddComponent<Panel>(p => { p.Color = Theme.Surface; p.CornerRadius = 28; p.BorderColor = Theme.Border; p.BorderWidth = 2; });
        var main = Node(card, "MainPanel", RectLayout.Fill(Theme.Margin, Theme.Margin, Theme.Margin, Theme.ButtonHeight + (Theme.Margin * 2)));
        // Room for two lines of title, then the body right below it (up to six lines above the buttons).
        var title = Text(main, "TitleText", "", RectLayout.Row(0, 72, 0), Theme.FontHeading, Theme.Text, bold: true);
        var body = Text(main, "BodyText", "", new RectLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, OffsetMin = new Vector2(0, 80) },
            Theme.FontBody, Theme.TextMuted);
        body.VerticalAlign = TextAlign.Start;
        o.SetActive(false);
        return new ModalLayout(window, card, main, title, body);
    }

    /// <summary>A button row at the bottom of a modal card; <paramref name="index"/> of <paramref name="count"/> side by side.</summary>
    public static RectLayout ModalButtonRect(int index = 0, int count = 1)
    {
        const float gap = Theme.Spacing;
        var a0 = (float)index / count;
        var a1 = (float)(index + 1) / count;
        return new RectLayout
        {
            AnchorMin = new Vector2(a0, 1),
            AnchorMax = new Vector2(a1, 1),
            OffsetMin = new Vector2(index == 0 ? Theme.Margin : gap / 2, -Theme.Margin - Theme.ButtonHeight),
            OffsetMax = new Vector2(index == count - 1 ? -Theme.Margin : -gap / 2, -Theme.Margin),
        };
    }
}
