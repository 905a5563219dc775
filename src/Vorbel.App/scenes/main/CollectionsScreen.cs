using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes.Main;

/// <summary>
/// "CollectionsScreen": the subject collections a pupil can download. Each entry below
/// "collectionItemHolder" is named with its collection name and has the label "CollectionStatus"
/// (marked "Letöltve!" once the collection is stored) and a download button that starts the visible
/// download flow. The quiz collection "mat_all_new" is fetched by the quiz itself and is not listed.
/// The cards of <see cref="Entries"/> stand until the backend's list arrives (each time the screen
/// opens); a backend without that list keeps them.
/// </summary>
public static class CollectionsScreen
{
    /// <summary>One listed collection: its name (as the bundle store knows it), title and a short line.</summary>
    public sealed record Entry(string Name, string Title, string Line);

    public static IReadOnlyList<Entry> Entries { get; } =
    [
        new("naprendszer", "Naprendszer", "A Nap, a Föld, a Hold, a Mars és a Jupiter, közelről."),
        new("kocka_halo", "A kocka hálója", "Lépésről lépésre hajtogasd szét a kockát a hálójává!"),
    ];

    public static UIScreen Build(MainSceneContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var screen = ctx.AddScreen("CollectionsScreen");
        var root = screen.SceneObject;
        Ui.Title(root, "collections_title_text", "Gyűjtemények");
        Ui.Body(root, "collections_body_text", "Válassz egy témát, és töltsd le a modelljeit!", y: 88, height: 56);
        var holder = Ui.List(root, "CollectionList", "collectionItemHolder", RectLayout.Fill(Theme.Margin, 156, Theme.Margin, Theme.Margin), twoColumns: true);

        var collections = ARScreen.StageOf(ctx).Collections;
        foreach (var entry in Entries) BuildEntry(holder, entry, collections, TitleKey(entry.Name), LineKey(entry.Name));
        collections.collectionItemHolder = holder;
        screen.onScreenStart.AddSetupListener(collections, c => c.SetDownloadedCollectionsStatusText());

        var loader = root.AddComponent<Vorbel.Core.CollectionListLoader>();
        loader.rebuild = list => Rebuild(holder, list, collections);
        ctx.AfterBuild(() => loader.mRESTClient ??= ctx.Find<Vorbel.RESTFull.RESTClient>());
        screen.onScreenStart.AddSetupListener(loader, l => _ = l.RefreshAsync());

        ctx.Register(new Holder(holder));
        return screen;
    }

    /// <summary>
    /// Shows the backend's list in the current language in place of the cards on screen, and marks the
    /// stored ones. A card whose collection is still listed stays, with its download button, and only
    /// gets its texts anew, so a press that began on it before the list arrived still counts; cards no
    /// longer listed lose their names at once, so the marks never find them before they are gone at the
    /// end of the frame. The cards follow the order of the list.
    /// </summary>
    private static void Rebuild(SceneObject holder, IReadOnlyList<Vorbel.Core.ListedCollection> list, Vorbel.Core.CollectionController collections)
    {
        var listed = new HashSet<string>(list.Select(c => c.Name), StringComparer.Ordinal);
        foreach (var old in holder.Children.ToList())
            if (!listed.Contains(old.Name)) Remove(old);
        var english = LanguageController.SpeaksEnglish();
        foreach (var c in list)
        {
            var title = (english ? c.TitleEn : c.TitleHu) + " · " + c.ModelCount.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + (english ? (c.ModelCount == 1 ? " model" : " models") : " modell");
            var entry = new Entry(c.Name, title, english ? c.DescriptionEn : c.DescriptionHu);
            if (holder.FindChild(c.Name) is not { } card)
            {
                BuildEntry(holder, entry, collections, "Title", "Line");
                continue;
            }
            foreach (var text in card.Children.Where(t => t.Name is "Title" or "Line" || t.Name == TitleKey(c.Name) || t.Name == LineKey(c.Name)).ToList())
                Remove(text);
            AddTexts(card, entry, "Title", "Line");
            card.SetAsLastSibling();
        }
        collections.SetDownloadedCollectionsStatusText();
    }

    private static void Remove(SceneObject o)
    {
        o.Name = "";
        o.Scene?.Host.Destroy(o);
    }

    /// <summary>One card; its title and line labels are named <paramref name="titleName"/> and <paramref name="lineName"/> (language keys for the fixed cards).</summary>
    private static void BuildEntry(SceneObject holder, Entry entry, Vorbel.Core.CollectionController collections, string titleName, string lineName)
    {
        var card = Ui.Card(holder, entry.Name, RectLayout.Row(0, 208)).SceneObject;
        AddTexts(card, entry, titleName, lineName);
        // Empty until the collection is stored (then "Letöltve!"): the download button beside it says the rest in either language.
        var status = Ui.Text(card, "CollectionStatus", "",
            new RectLayout { AnchorMin = new(0, 1), AnchorMax = new(0.5f, 1), OffsetMin = new(Theme.Margin, -Theme.ButtonHeight - 12), OffsetMax = new(-8, -12) },
            Theme.FontSmall, Theme.TextMuted, bold: true);
        status.HorizontalAlign = TextAlign.Start;
        // A card made after the language table loaded (one the server's list added) takes its text from the table at once;
        // the cards of the set-up get theirs when the table loads.
        var download = Ui.Button(card, Vorbel.Core.CollectionController.DownloadButtonName, Vorbel.Core.CollectionController.DownloadLabelName,
            LanguageHandler.LoadedTextOr(Vorbel.Core.CollectionController.DownloadLabelName, "Letöltés"),
            new RectLayout { AnchorMin = new(0.5f, 1), AnchorMax = new(1, 1), OffsetMin = new(0, -Theme.ButtonHeight - 12), OffsetMax = new(-Theme.Margin, -12) });
        // A stored collection's button reads "Megnyitás" instead (its label is renamed to that key when the entries are marked); the press is the same.
        var name = entry.Name;
        download.Click.AddSetupListener(collections, c => _ = c.GetContentBundleAsync(name));
    }

    private static void AddTexts(SceneObject card, Entry entry, string titleName, string lineName)
    {
        Ui.Heading(card, titleName, entry.Title, 12).HorizontalAlign = TextAlign.Start;
        Ui.Body(card, lineName, entry.Line, RectLayout.Row(58, 56, Theme.Margin), TextAlign.Start).VerticalAlign = TextAlign.Start;
    }

    /// <summary>The language key of a listed collection's title.</summary>
    public static string TitleKey(string collectionName) => "collections_" + collectionName + "_title_text";

    /// <summary>The language key of a listed collection's short line.</summary>
    public static string LineKey(string collectionName) => "collections_" + collectionName + "_line_text";

    /// <summary>The parent of the collection list entries.</summary>
    public sealed record Holder(SceneObject Content);
}
