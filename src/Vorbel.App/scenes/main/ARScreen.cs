using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes.Main;

/// <summary>
/// "ARScreen": the camera view "ARCamera" with the models on the picture, a hint line at the top and
/// the button "ModelPickerButton" that opens the model picker.
/// </summary>
public static class ARScreen
{
    public static UIScreen Build(MainSceneContext ctx)
    {
        var screen = ctx.AddScreen("ARScreen", Theme.Text);
        var root = screen.SceneObject;
        Ui.Node(root, "ARCamera").AddComponent<ArViewport>();
        var header = Ui.Card(root, "Header", RectLayout.Row(Theme.Margin, 96, Theme.Margin));
        Ui.Title(header.SceneObject, "ar_title_text", "Varázsablak", y: 0);
        Ui.Body(header.SceneObject, "ar_hint_text", "Mutasd a kamerának a képet!", RectLayout.Row(52, 40, Theme.Margin));
        var picker = Ui.Button(root, "ModelPickerButton", "ar_model_picker_button_text", "Modellek", Ui.FromBottom(Theme.Margin, Theme.ButtonHeight, Theme.Margin * 4));
        picker.Click.AddSetupListener(ctx.UISystem, u => u.SwitchScreen("ModelPickerScreen"));
        return screen;
    }
}
