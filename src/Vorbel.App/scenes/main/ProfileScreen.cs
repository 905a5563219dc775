using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes.Main;

/// <summary>"ProfileScreen": the pupil's name and e-mail address, and the language switch.</summary>
public static class ProfileScreen
{
    public static UIScreen Build(MainSceneContext ctx)
    {
        var screen = ctx.AddScreen("ProfileScreen");
        var root = screen.SceneObject;
        LanguageSwitch.Build(ctx, root);
        Ui.Title(root, "profile_title_text", "Profilom", y: 96);
        Ui.Illustration(root, "Avatar", RectLayout.Centered(180, 180, 0, -190), "UI/ProfileScreen");
        Ui.Text(root, "language_label_text", "Nyelv", new RectLayout
        {
            AnchorMin = new System.Numerics.Vector2(0, 0), AnchorMax = new System.Numerics.Vector2(1, 0),
            OffsetMin = new System.Numerics.Vector2(Theme.Margin, Theme.Margin), OffsetMax = new System.Numerics.Vector2(-Theme.Margin - 188, Theme.Margin + 56),
        }, Theme.FontBody, Theme.TextMuted).HorizontalAlign = TextAlign.End;
        return screen;
    }
}
