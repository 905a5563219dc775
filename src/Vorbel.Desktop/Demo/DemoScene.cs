/*
 * Builds a single demo page by code: a header, a card with a small form, a row of three buttons
 * and a hidden dialog. Register ties Build to a scene index, and the host runs Build with the
 * scene to fill. Build creates objects parent first, uses AddLabel, AddButton and Third for the
 * repeated pieces, and connects behaviour through click listeners that capture the objects made
 * earlier. After that the page lives on those listeners and on the star's Bobber component.
 */
using System.Numerics;
using Vorbel.Engine;

namespace Vorbel.Desktop.Demo;

/// <summary>
/// A scene that shows every kind of widget the window draws, in Hungarian: fields (one masked), a
/// switch, buttons, a modal window and a bobbing star. Used until the app's own scenes are wired in.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    private static readonly Color Cream = Color.FromHex("#FFF4DC");
    private static readonly Color Purple = Color.FromHex("#7C5CFF");
    private static readonly Color Coral = Color.FromHex("#FF7A59");
    private static readonly Color Sky = Color.FromHex("#29A8F0");
    private static readonly Color Green = Color.FromHex("#43B581");
    private static readonly Color Ink = Color.FromHex("#2B2548");

    /// <summary>Registers the demo; its "3D" button loads <paramref name="stageIndex"/> when given.</summary>
    public static void Register(EngineHost host, int buildIndex, int? stageIndex = null) =>
        host.RegisterScene(buildIndex, Name, scene => Build(scene, stageIndex));

    /// <summary>
    /// Expects a scene without these objects, as it adds a full set on each call. Without a
    /// stageIndex the "3D" button is disabled.
    /// </summary>
    public static void Build(Scene scene, int? stageIndex = null)
    {
        var root = scene.Create("Demo");
        root.AddComponent<Panel>(p => p.Color = Cream);

        var header = scene.Create("Header", root);
        header.Rect = RectLayout.Row(0, 170);
        header.AddComponent<Panel>(p => p.Color = Purple);
        var bubble = scene.Create("Bubble", header);
        bubble.Rect = RectLayout.Box(-60, 100, 200, 200);
        // A radius of 100 on a 200 by 200 box gives a circle.
        bubble.AddComponent<Panel>(p => { p.Color = Color.FromHex("#8F75FF"); p.CornerRadius = 100; });
        // The bubble starts left of the header and reaches below its 170 units, so without
        // clipping it would spill onto the page.
        header.ClipChildren = true;
        var iconBack = scene.Create("IconBack", header);
        iconBack.Rect = RectLayout.Box(24, 28, 76, 76);
        iconBack.AddComponent<Panel>(p => { p.Color = Color.White; p.CornerRadius = 22; });
        var icon = scene.Create("Icon", iconBack);
        icon.Rect = RectLayout.Fill(2, 2, 2, 2);
        // Shows the icon.png that ArtGenerator draws, found through AssetPaths in the assets
        // folder beside the program.
        icon.AddComponent<Image>(i => i.Sprite = new ImageAsset("icon", Assets.AssetPaths.Icon));
        AddLabel(scene, header, "Title", "Szuper vagy!", RectLayout.Box(112, 34, 300, 60), 42, Color.White, bold: true, align: TextAlign.Start);
        AddLabel(scene, header, "Subtitle", "Próbáld ki a gombokat és a mezőket!", RectLayout.Box(32, 112, 400, 44), 21, Color.FromHex("#EDE7FF"), align: TextAlign.Start);
        var star = AddLabel(scene, header, "Star", "★", RectLayout.Box(420, 40, 90, 90), 72, Color.FromHex("#FFD23F"), bold: true);
        // Bobber overwrites the star's Rect.Shift on every update, so move the star through its
        // layout box and not through Shift.
        star.AddComponent<Bobber>();

        var card = scene.Create("Card", root);
        card.Rect = RectLayout.Row(196, 520, 24);
        card.AddComponent<Panel>(p => { p.Color = Color.White; p.CornerRadius = 30; p.BorderColor = Color.FromHex("#F1E3C4"); p.BorderWidth = 3; });
        // Kept in a variable because its default button can be set only once the button exists,
        // further down.
        var form = card.AddComponent<FormGroup>();

        AddLabel(scene, card, "NameLabel", "Neved", RectLayout.Row(24, 30, 28), 22, Ink, bold: true, align: TextAlign.Start);
        var name = scene.Create("NameField", card);
        name.Rect = RectLayout.Row(58, 64, 24);
        name.AddComponent<InputField>(f => { f.Placeholder = "Írd be a neved"; f.CharacterLimit = 40; f.BackgroundColor = Color.FromHex("#F7F9FF"); });

        AddLabel(scene, card, "PasswordLabel", "Jelszó", RectLayout.Row(140, 30, 28), 22, Ink, bold: true, align: TextAlign.Start);
        var password = scene.Create("PasswordField", card);
        // The rows in the card are placed by hand: this field starts at 174 and is 64 high, so it
        // ends at 238 and the switch follows at 262. Changing one height means moving the rows
        // below it.
        password.Rect = RectLayout.Row(174, 64, 24);
        password.AddComponent<InputField>(f => { f.Placeholder = "Titkos jelszó"; f.IsPassword = true; f.BackgroundColor = Color.FromHex("#F7F9FF"); f.Text = "maci123"; });

        var toggle = scene.Create("SoundToggle", card);
        toggle.Rect = RectLayout.Row(262, 48, 24);
        toggle.AddComponent<Toggle>(t => t.IsOn = true);
        // The left inset of 100 keeps the caption clear of the switch, which shares this object's
        // area.
        AddLabel(scene, toggle, "Label", "Vidám hangok", RectLayout.Fill(100, 0, 0, 0), 22, Ink, align: TextAlign.Start);

        var status = AddLabel(scene, card, "StatusText", "Kis türelmet...", RectLayout.Row(326, 60, 28), 22, Color.FromHex("#6B5FA8"));
        // AddLabel returns the object and not its Label, hence the lookup; it can't be null
        // because AddLabel has just added one.
        var statusLabel = status.GetComponent<Label>()!;

        var check = AddButton(scene, card, "CheckButton", "Ellenőrízd", RectLayout.Row(410, 72, 24), Coral);
        form.DefaultButton = check;
        var nameField = name.GetComponent<InputField>()!;
        check.Click.AddSetupListener(() =>
        {
            // Trimming makes a name of blanks count as empty, which shows the request in Coral. "
            // Anna " gives "Szuper vagy, Anna! ✓" in Green.
            var n = nameField.Text.Trim();
            statusLabel.Text = n.Length == 0 ? "Írd be a neved, légyszi!" : $"Szuper vagy, {n}! ✓";
            statusLabel.Color = n.Length == 0 ? Coral : Green;
        });

        var row = scene.Create("Buttons", root);
        row.Rect = RectLayout.Row(740, 72, 24);
        var open = AddButton(scene, row, "OpenButton", "Ablak", Third(0), Sky);
        var stage = AddButton(scene, row, "StageButton", "3D", Third(1), Purple);
        var later = AddButton(scene, row, "LaterButton", "Később", Third(2), Green);
        // This button gets no click listener and stays disabled, which puts the disabled look on
        // the page.
        later.Interactable = false;
        // The pattern tests for null only, so scene index 0 is accepted as a target.
        if (stageIndex is int s) stage.Click.AddSetupListener(() => scene.Host.LoadScene(s));
        else stage.Interactable = false;

        AddLabel(scene, root, "Hint", "Tab: következő • Enter: ellenőrzés • Szóköz: gomb", RectLayout.Row(846, 60, 24), 20, Color.FromHex("#8A7F6A"));

        var window = scene.Create("InfoWindow", root);
        window.AddComponent<Window>();
        // The Ink colour with 99 added as alpha, 153 of 255 or about 60 percent, so the page stays
        // visible, but dimmed, behind the dialog.
        window.AddComponent<Panel>(p => p.Color = Color.FromHex("#2B254899"));
        var dialog = scene.Create("Dialog", window);
        dialog.Rect = RectLayout.Centered(460, 380);
        dialog.AddComponent<Panel>(p => { p.Color = Color.White; p.CornerRadius = 34; });
        AddLabel(scene, dialog, "DialogTitle", "Szuper vagy!", RectLayout.Row(34, 56, 24), 36, Purple, bold: true);
        AddLabel(scene, dialog, "DialogText", "Ez egy ablak. Amíg nyitva van, a mögötte lévő gombok nem nyomhatók meg.",
            RectLayout.Row(104, 130, 36), 22, Ink);
        var close = AddButton(scene, dialog, "CloseButton", "Bezárás", RectLayout.Bottom(72, 60) , Green);
        // These two offsets replace the ones AddButton was given, so they have to come after it.
        // Measured from the dialog's bottom edge, the button runs from 104 to 32 above it, 72
        // high, with 60 free on either side.
        close.SceneObject.Rect.OffsetMin = new Vector2(60, -104);
        close.SceneObject.Rect.OffsetMax = new Vector2(-60, -32);
        // Hidden only after its contents are built. The listeners below switch the same object on
        // and off, so the dialog is reused rather than built again.
        window.SetActive(false);

        open.Click.AddSetupListener(() => window.SetActive(true));
        close.Click.AddSetupListener(() => window.SetActive(false));
    }

    /// <summary>
    /// Column i of three, for i from 0 to 2, with gaps of 16 and flush outer edges. In a row 600
    /// wide the columns run 0 to 192, 208 to 392 and 408 to 600, so the middle one is 16 narrower.
    /// </summary>
    private static RectLayout Third(int i) => new()
    {
        AnchorMin = new(i / 3f, 0), AnchorMax = new((i + 1) / 3f, 1),
        OffsetMin = new(i == 0 ? 0 : 8, 0), OffsetMax = new(i == 2 ? 0 : -8, 0),
    };

    /// <summary>
    /// Returns the new object rather than the Label, so a caller can add more components to it, as
    /// the star does.
    /// </summary>
    private static SceneObject AddLabel(Scene scene, SceneObject parent, string name, string text, RectLayout rect, float size, Color color,
        bool bold = false, TextAlign align = TextAlign.Center)
    {
        var o = scene.Create(name, parent);
        o.Rect = rect;
        o.AddComponent<Label>(l => { l.Text = text; l.FontSize = size; l.Color = color; l.Bold = bold; l.HorizontalAlign = align; });
        return o;
    }

    /// <summary>
    /// Makes the button and puts its caption in a child object named "Label" that fills it.
    /// StateSnapshot therefore lists that caption as an entry of its own, next to the button's.
    /// </summary>
    private static Button AddButton(Scene scene, SceneObject parent, string name, string text, RectLayout rect, Color color)
    {
        // Names become part of the object's path, which the automation state reports, so renaming
        // a button changes what a driver has to look for.
        var o = scene.Create(name, parent);
        o.Rect = rect;
        var b = o.AddComponent<Button>(b => { b.BackgroundColor = color; b.CornerRadius = 24; });
        AddLabel(scene, o, "Label", text, RectLayout.Fill(), 26, Color.White, bold: true);
        return b;
    }
}
