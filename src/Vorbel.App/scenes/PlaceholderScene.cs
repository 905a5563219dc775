using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes;

/// <summary>
/// A scene with one screen: a title, a picture area and a button back to the login scene. Stands in
/// for the tutorial and the guest quiz scenes until their own set-ups exist.
/// </summary>
public sealed class PlaceholderScene : SceneContext
{
    private PlaceholderScene(Scene scene) : base(scene) { }

    public static SceneSetup Setup(string screenName, string titleKey, string titleText) => scene =>
    {
        var ctx = new PlaceholderScene(scene);
        var screen = ctx.AddScreen(screenName);
        var root = screen.SceneObject;
        Ui.Title(root, titleKey, titleText, y: 80);
        Ui.Illustration(root, "Illustration", RectLayout.Row(180, 420, Theme.Margin * 2));
        var back = Ui.Button(root, "BackButton", "placeholder_back_button_text", "Vissza", Ui.FromBottom(Theme.Margin * 2, Theme.ButtonHeight), ButtonStyle.Secondary);
        back.Click.AddSetupListener(ctx.UISystem, u => u.LoadScene(LoginScene.BuildIndex));
        ctx.UISystem.m_StartScreen = screen;
        ctx.Finish();
    };
}
