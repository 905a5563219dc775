using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes.Main;

/// <summary>
/// "ModelPickerScreen": the list of models to show on the picture. Entries are made below
/// "prefabItemHolder" from "Prefabs/UI/PrefabItem", ahead of the two fixed entries: a hint to
/// download a collection first (shown until a collection is loaded or stored) and a friendly footer.
/// Each time it shows, it lists the models of every stored collection.
/// </summary>
public static class ModelPickerScreen
{
    public const string HintName = "NoCollectionHint";
    public const string FooterName = "PickerFooter";

    public static UIScreen Build(MainSceneContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var screen = ctx.AddScreen("ModelPickerScreen");
        var root = screen.SceneObject;
        Ui.Title(root, "modelpicker_title_text", "Melyik modellt nézzük?");
        var holder = Ui.List(root, "ModelList", "prefabItemHolder",
            RectLayout.Fill(Theme.Margin, 104, Theme.Margin, Theme.ButtonHeight + (Theme.Margin * 2)), twoColumns: true);

        var hint = Ui.Card(holder, HintName, RectLayout.Row(0, 120), Theme.IllustrationBackground).SceneObject;
        Ui.Body(hint, "modelpicker_hint_text", "Előbb tölts le egy témát a Témák menüben!", RectLayout.Fill(16, 12, 16, 12));
        var footer = Ui.Node(holder, FooterName, RectLayout.Row(0, 80));
        Ui.Body(footer, "modelpicker_footer_text", "Koppints egy modellre, és máris ott áll a képen!", RectLayout.Fill(8, 8, 8, 8));
        footer.SetActive(false);

        var back = Ui.Button(root, "ModelPickerBackButton", "modelpicker_back_button_text", "Vissza", Ui.FromBottom(Theme.Margin, Theme.ButtonHeight), ButtonStyle.Secondary);
        back.Click.AddSetupListener(ctx.UISystem, u => u.SwitchToPreviousScreen());

        var prefabs = ARScreen.StageOf(ctx).Prefabs;
        prefabs.prefabItemHolder = holder;
        prefabs.staticPrefabItems = [hint, footer];
        // Every stored collection is offered, also after a restart or a language switch.
        screen.onScreenStart.AddSetupListener(ARScreen.StageOf(ctx).Collections, static c => c.OfferStoredCollections());
        ctx.Register(new Holder(holder));
        return screen;
    }

    /// <summary>The parent of the model picker entries.</summary>
    public sealed record Holder(SceneObject Content);
}
