/*
 * Lays out the form on which a guest gives a name and an age, and wires it to GuestSetupForm,
 * which handles the age choice and the continue button. Build follows the dependencies: the fields
 * and age buttons come first, then the form that takes references to them, then the click
 * listeners that need the form. The start screen is set before Finish, which comes last.
 */
using System.Numerics;
using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes;

/// <summary>
/// The guest quiz set-up scene (build index 4): the child types a name ("GuestNameField") and picks
/// an age ("Age6".."Age14", shown in "KidAgeText"); "GuestSetupContinueButton" reports the age, marks
/// the set-up as done and opens the guest quiz scene. "GuestSetupBackButton" returns to the login scene.
/// </summary>
public sealed class GuestSetupScene : SceneContext
{
    public const int BuildIndex = UISystem.GuestQuizSetupSceneIndex;
    public const string Name = "GuestQuizSetupScene";
    public const int YoungestAge = 6;
    /// <summary>
    /// Inclusive: 6 to 14 gives nine buttons, a row of five and a row of four.
    /// </summary>
    public const int OldestAge = 14;

    private GuestSetupScene(Scene scene) : base(scene) { }

    public static void Build(Scene scene)
    {
        var ctx = new GuestSetupScene(scene);
        var screen = ctx.AddScreen("GuestSetupScreen");
        var root = screen.SceneObject;
        Ui.Title(root, "guestsetup_title_text", "Vendég kvíz", y: 40);
        Ui.Illustration(root, "Illustration", RectLayout.Row(112, 210, Theme.Margin * 4), "UI/Welcome");
        Ui.Body(root, "guestsetup_body_text", "Mondd el, hogy hívnak és hány éves vagy!", y: 334, height: 56);
        var name = Ui.Field(root, "GuestNameField", "guestsetup_name_hint_text", "A neved", y: 400);

        Ui.Text(root, "guestsetup_age_label_text", "Hány éves vagy?", RectLayout.Row(478, 36, Theme.Margin), Theme.FontBody, Theme.Text, bold: true);
        // Hangs on the right margin, 72 wide and 52 high; its centre at 496 matches that of the
        // label row (478 plus half of 36).
        var ageValue = Ui.Node(root, "KidAgeBadge", new RectLayout
        {
            AnchorMin = new Vector2(1, 0), AnchorMax = new Vector2(1, 0),
            OffsetMin = new Vector2(-Theme.Margin - 72, 470), OffsetMax = new Vector2(-Theme.Margin, 522),
        });
        ageValue.AddComponent<Panel>(p => { p.Color = Theme.Sunny; p.CornerRadius = 26; });
        var kidAge = Ui.Text(ageValue, "KidAgeText", "?", RectLayout.Fill(), Theme.FontHeading, Theme.Text, bold: true);

        var grid = Ui.Node(root, "Ages", RectLayout.Row(530, 144, Theme.Margin));
        // Parallel lists: buttons[i] belongs to ages[i]. The form receives both, so they must keep
        // the same length and order.
        var buttons = new List<Button>();
        var ages = new List<int>();
        const int perRow = 5;
        for (var age = YoungestAge; age <= OldestAge; age++)
        {
            var i = age - YoungestAge;
            var text = age.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Age 12 has i = 6, so column 1 and row 1: it spans 0.2 to 0.4 of the width and starts
            // 76 down. The float casts keep the column fraction out of integer division, while i /
            // perRow relies on it to get the row. The side offsets of 4 leave 8 between
            // neighbours.
            var cell = new RectLayout
            {
                AnchorMin = new Vector2((float)(i % perRow) / perRow, 0),
                AnchorMax = new Vector2((float)((i % perRow) + 1) / perRow, 0),
                OffsetMin = new Vector2(4, (i / perRow) * 76),
                OffsetMax = new Vector2(-4, ((i / perRow) * 76) + Theme.ButtonHeight),
            };
            buttons.Add(Ui.Button(grid, "Age" + text, "AgeLabel", text, cell, ButtonStyle.Quiet));
            ages.Add(age);
        }

        var go = Ui.Button(root, "GuestSetupContinueButton", "guestsetup_continue_button_text", "Tovább", y: 704);
        var back = Ui.Button(root, "GuestSetupBackButton", "guestsetup_back_button_text", "Vissza", y: 784, ButtonStyle.Secondary);
        root.AddComponent<FormGroup>(g => g.DefaultButton = go);

        // Only its set-up-done operation is used. It stays on an inactive object so that it never
        // wakes: waking would put the default language back over the pupil's choice for this run.
        var prefsHolder = Ui.Node(ctx.Controllers, "PrefsController");
        // Switched off before the component is added, so the PrefsController is not on an active
        // object even briefly.
        prefsHolder.SetActive(false);
        var prefs = prefsHolder.AddComponent<PrefsController>();

        var form = root.AddComponent<GuestSetupForm>(f =>
        {
            f.nameField = name;
            f.kidAge = kidAge;
            f.ageButtons = buttons;
            f.ages = ages;
            f.ageColor = Theme.Surface;
            f.chosenAgeColor = Theme.Sunny;
            f._UISystem = ctx.UISystem;
            f._AnalyticsController = ctx.Analytics;
            f._PrefsController = prefs;
        });
        for (var i = 0; i < buttons.Count; i++)
        {
            // A fresh local in each pass, so the listener keeps its own age. Capturing i instead
            // would read ages[9] at click time, past the end of the list.
            var age = ages[i];
            buttons[i].Click.AddSetupListener(form, f => f.ChooseAge(age));
        }
        go.Click.AddSetupListener(form, f => f.Continue());
        // Bypasses the form, so going back does not run Continue.
        back.Click.AddSetupListener(ctx.UISystem, u => u.LoadScene(LoginScene.BuildIndex));
        name.Text = GuestPlayer.Of(scene.Host).Name;
        ctx.UISystem.m_StartScreen = screen;
        ctx.Finish();
    }
}
