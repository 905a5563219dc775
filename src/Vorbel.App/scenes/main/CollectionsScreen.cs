using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes.Main;

/// <summary>"CollectionsScreen": the list of subject collections; entries are made below "collectionItemHolder".</summary>
public static class CollectionsScreen
{
    public static UIScreen Build(MainSceneContext ctx)
    {
        var screen = ctx.AddScreen("CollectionsScreen");
        var root = screen.SceneObject;
        Ui.Title(root, "collections_title_text", "Témák");
        Ui.Body(root, "collections_body_text", "Válassz egy témát, és töltsd le a modelljeit!", y: 88, height: 56);
        var holder = Ui.List(root, "CollectionList", "collectionItemHolder", RectLayout.Fill(Theme.Margin, 156, Theme.Margin, Theme.Margin));
        ctx.Register(new Holder(holder));
        return screen;
    }

    /// <summary>The parent of the collection list entries.</summary>
    public sealed record Holder(SceneObject Content);
}
