using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes.Main;

/// <summary>"ModelPickerScreen": the list of models to show on the picture; entries are made below "prefabItemHolder".</summary>
public static class ModelPickerScreen
{
    public static UIScreen Build(MainSceneContext ctx)
    {
        var screen = ctx.AddScreen("ModelPickerScreen");
        var root = screen.SceneObject;
        Ui.Title(root, "modelpicker_title_text", "Melyik modellt nézzük?");
        var holder = Ui.List(root, "ModelList", "prefabItemHolder",
            RectLayout.Fill(Theme.Margin, 104, Theme.Margin, Theme.ButtonHeight + (Theme.Margin * 2)));
        var back = Ui.Button(root, "ModelPickerBackButton", "modelpicker_back_button_text", "Vissza", Ui.FromBottom(Theme.Margin, Theme.ButtonHeight), ButtonStyle.Secondary);
        back.Click.AddSetupListener(ctx.UISystem, u => u.SwitchToPreviousScreen());
        ctx.Register(new Holder(holder));
        return screen;
    }

    /// <summary>The parent of the model picker entries.</summary>
    public sealed record Holder(SceneObject Content);
}
