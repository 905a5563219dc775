using System.Numerics;
using Vorbel.Engine;
using Vorbel.Shell;
using Vorbel.UI;

namespace Vorbel.Scenes.Main;

/// <summary>
/// "ProfileScreen": a friendly avatar, the pupil's full name ("UserNameText") and e-mail address
/// ("EmailAddressText") from the backend, the privacy statement link, the language switch and the
/// logout button "LogoutButton". Carries <see cref="UserDataController"/>, which fetches the profile
/// when the main scene starts.
/// </summary>
public static class ProfileScreen
{
    public sealed record Parts(Label UserName, Label EmailAddress, Button PrivacyLink, Button Logout, UserDataController Controller);

    public static UIScreen Build(MainSceneContext ctx)
    {
        var screen = ctx.AddScreen("ProfileScreen");
        var root = screen.SceneObject;
        var ui = ctx.UISystem;
        var client = AccountsWiring.RestClientOf(ctx);

        LanguageSwitch.Build(ctx, root);
        Ui.Text(root, "language_label_text", "Nyelv", new RectLayout
        {
            AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 0),
            OffsetMin = new Vector2(Theme.Margin, Theme.Margin), OffsetMax = new Vector2(-Theme.Margin - 188, Theme.Margin + 56),
        }, Theme.FontBody, Theme.TextMuted).HorizontalAlign = TextAlign.End;
        Ui.Title(root, "profile_title_text", "Profilom", y: 96);
        BuildAvatar(root);

        var card = Ui.Card(root, "ProfileCard", RectLayout.Row(392, 132, Theme.Margin)).SceneObject;
        var name = Ui.Text(card, "UserNameText", "", RectLayout.Row(14, 56, Theme.Spacing), Theme.FontHeading, Theme.Text, bold: true);
        var email = Ui.Text(card, "EmailAddressText", "", RectLayout.Row(70, 48, Theme.Spacing), Theme.FontBody, Theme.TextMuted);

        var privacy = Ui.Button(root, "PrivacyLinkButton", "profile_privacy_button_text", "Adatvédelem", y: 552, ButtonStyle.Quiet);
        var logout = Ui.Button(root, "LogoutButton", "profile_logout_button_text", "Kijelentkezés", y: 640, ButtonStyle.Danger);

        var controller = root.AddComponent<UserDataController>(c =>
        {
            c.mRestClient = client;
            c._UISystem = ui;
            c.userNameText = name;
            c.emailAddressText = email;
        });

        privacy.Click.AddSetupListener(ui, u => u.OpenURL(Login.SignupScreen.PrivacyStatementUrl));
        logout.Click.AddSetupListener(ui, u => u.LogOut());
        ctx.Register(new Parts(name, email, privacy, logout, controller));
        return screen;
    }

    /// <summary>A smiling round face: a sunny disc with two eyes, rosy cheeks and a smile.</summary>
    private static void BuildAvatar(SceneObject parent)
    {
        // Held under the title at the same height in every window shape, so a taller screen (a landscape window has no
        // tab bar) never pushes it onto the name card below.
        var face = Ui.Node(parent, "Avatar", new RectLayout
        {
            AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 0),
            OffsetMin = new Vector2(-100, 173), OffsetMax = new Vector2(100, 373),
        });
        face.AddComponent<Panel>(p => { p.Color = Theme.Sunny; p.CornerRadius = 100; p.BorderColor = Theme.Secondary; p.BorderWidth = 4; });
        Part(face, "LeftEye", RectLayout.Box(58, 64, 24, 32), Theme.Text, 12);
        Part(face, "RightEye", RectLayout.Box(118, 64, 24, 32), Theme.Text, 12);
        Part(face, "LeftCheek", RectLayout.Box(26, 104, 32, 20), Theme.Danger.WithAlpha(0.35f), 10);
        Part(face, "RightCheek", RectLayout.Box(142, 104, 32, 20), Theme.Danger.WithAlpha(0.35f), 10);
        var mouth = Part(face, "Smile", RectLayout.Box(64, 124, 72, 36), Theme.Text, 18);
        // The mouth's upper half is covered by the face colour, leaving a curved smile.
        Part(mouth, "SmileCover", RectLayout.Box(-2, -10, 76, 30), Theme.Sunny, 14);
    }

    private static SceneObject Part(SceneObject parent, string name, RectLayout rect, Color color, float radius)
    {
        var o = Ui.Node(parent, name, rect);
        o.AddComponent<Panel>(p => { p.Color = color; p.CornerRadius = radius; });
        return o;
    }
}
