using Vorbel.App.Tests.Stage;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Core;
using Vorbel.Engine;
using Vorbel.RESTFull;

namespace Vorbel.App.Tests.Collections;

/// <summary>
/// Collections once downloaded stay usable: the collections screen's button of a stored collection
/// reads "Megnyitás" / "Open" and opens it (offline too), and the model list offers the models of
/// every stored collection, also after a restart of the app and after a language switch.
/// </summary>
[Collection(AppRuns.Name)]
public sealed class StoredCollectionTests : ContentServerTests
{
    private const string Solar = "naprendszer";
    private const string Cube = "kocka_halo";
    private static readonly string[] SolarModels = ["nap", "fold", "hold", "mars", "jupiter"];

    /// <summary>A first run that downloads both collections from the collections screen, the solar system last.</summary>
    private async Task<StageSession> DownloadBothAsync()
    {
        var s = Session();
        s.Show("CollectionsScreen");
        await PressAsync(s, Cube);
        await PressAsync(s, Solar);
        return s;
    }

    private static SceneObject Entry(StageSession s, string collection) => s.Collections.collectionItemHolder!.FindChild(collection)!;

    /// <summary>Presses an entry's button and waits for the flow's notice; then closes it.</summary>
    private static async Task<(string Title, string Body)?> PressAsync(StageSession s, string collection)
    {
        s.Host.Click(Entry(s, collection).FindChild(CollectionController.DownloadButtonName)!);
        await s.Host.StepUntilAsync(() => s.InfoNotice() is not null, 30, "the flow of " + collection);
        var notice = s.InfoNotice();
        s.Host.Click(s.Modals.InfoModal!.SceneObject.GetComponentInChildren<Button>()!.SceneObject);
        s.Host.Step(2);
        s.Show("CollectionsScreen");
        return notice;
    }

    /// <summary>The text the entry's button shows: the label that is on.</summary>
    private static string ButtonText(StageSession s, string collection)
    {
        var button = Entry(s, collection).FindChild(CollectionController.DownloadButtonName)!;
        return button.Children.Single(c => c.GetComponent<Label>() is not null).GetComponent<Label>()!.Text;
    }

    /// <summary>The model entries of the picker list, in order, as the pupil sees them on the picker screen.</summary>
    private static List<string> Offered(StageSession s)
    {
        if (s.UI.CurrentScreen?.SceneObject.Name == "ModelPickerScreen") s.Show("CollectionsScreen");
        s.Show("ModelPickerScreen");
        return s.PickerHolder.Children.Where(c => !c.IsDestroyed && c.ActiveSelf && !s.Prefabs.staticPrefabItems.Contains(c)).Select(c => c.Name).ToList();
    }

    private static bool HintShown(StageSession s) => s.Prefabs.staticPrefabItems[0].ActiveSelf;

    [Fact]
    public async Task After_two_downloads_both_buttons_read_open_and_the_model_list_offers_both_collections()
    {
        var fresh = Session();
        fresh.Show("CollectionsScreen");
        Assert.Equal("Letöltés", ButtonText(fresh, Solar));
        Assert.True(HintShown(fresh));

        var s = await DownloadBothAsync();

        Assert.Equal("Megnyitás", ButtonText(s, Solar));
        Assert.Equal("Megnyitás", ButtonText(s, Cube));
        // The collection on the stage first, then every other stored one.
        Assert.Equal([.. SolarModels, Cube], Offered(s));
        Assert.False(HintShown(s));
    }

    [Fact]
    public async Task After_a_restart_the_model_list_offers_every_stored_collection_and_a_pick_opens_its_collection_from_the_stored_bundle()
    {
        var first = await DownloadBothAsync();
        var later = Session(dataFolderOf: first.DataFolder);
        later.Show("CollectionsScreen");
        Assert.Equal("Megnyitás", ButtonText(later, Solar));

        Assert.Equal([Cube, .. SolarModels], Offered(later));
        Assert.False(HintShown(later));
        Assert.Empty(later.StageNames());

        // The pick opens the collection (no server needed: its bundle is stored) and shows the model
        // once the camera view finds the picture again.
        File.Delete(Content.BundlePath(Solar));
        later.Host.Click(later.PickerHolder.FindChild("fold")!);
        later.Host.Step(3);
        later.Report(TrackingStatus.Detected);
        Assert.Equal("ARScreen", later.UI.CurrentScreen?.SceneObject.Name);
        Assert.Equal(SolarModels.Order(StringComparer.Ordinal), later.StageNames().Order(StringComparer.Ordinal));
        Assert.Equal("fold", later.StageNames()[0]);
        Assert.True(later.ImageTarget.GetChild(0).ActiveSelf);
        Assert.Equal(Solar, later.Collections.CollectionOnStage);

        // The list now leads with the opened collection.
        Assert.Equal([.. SolarModels, Cube], Offered(later));
    }

    [Fact]
    public async Task After_a_language_switch_the_buttons_read_open_and_the_model_list_still_offers_both()
    {
        var s = await DownloadBothAsync();
        var before = s.Host.ActiveScene;
        s.Show("ProfileScreen");
        s.Host.Click("LangEngButton");
        s.Host.Step(5);
        Assert.NotSame(before, s.Host.ActiveScene);
        s.Show("CollectionsScreen");

        Assert.Equal("Open", ButtonText(s, Solar));
        Assert.Equal("Open", ButtonText(s, Cube));
        Assert.Equal([Cube, .. SolarModels], Offered(s));
    }

    [Fact]
    public async Task Without_a_server_a_stored_collection_opens_as_it_is_and_one_never_stored_says_to_check_the_internet()
    {
        var first = Session();
        first.Show("CollectionsScreen");
        await PressAsync(first, Solar);
        var stored = File.ReadAllBytes(Path.Combine(first.AssetFolder, Solar + ".kelbin"));

        var offline = Session(AppTestHost.ClosedPortOptions(), dataFolderOf: first.DataFolder);
        offline.Show("CollectionsScreen");
        Assert.Equal("Megnyitás", ButtonText(offline, Solar));
        Assert.Equal("Letöltés", ButtonText(offline, Cube));

        Assert.Equal(("A betöltés sikerült!", "A Modellek gombra kattintva választhatsz a 3D modellek között."), await PressAsync(offline, Solar));
        Assert.Equal(SolarModels, offline.StageNames());
        Assert.Equal(stored, File.ReadAllBytes(Path.Combine(offline.AssetFolder, Solar + ".kelbin")));

        Assert.Equal(("Valami nem jó!", "Ellenőrízd le, hogy van-e internetkapcsolatod!"), await PressAsync(offline, Cube));
        Assert.False(File.Exists(Path.Combine(offline.AssetFolder, Cube + ".kelbin")));
    }

    [Fact]
    public async Task A_stored_bundle_that_no_longer_opens_is_not_offered_and_one_broken_after_the_offer_gives_a_notice_and_is_fetched_again()
    {
        var first = await DownloadBothAsync();
        var solarFile = Path.Combine(first.AssetFolder, Solar + ".kelbin");
        var good = File.ReadAllBytes(solarFile);
        var junk = new byte[good.Length];
        new Random(7).NextBytes(junk);
        File.WriteAllBytes(solarFile, junk);

        var later = Session(dataFolderOf: first.DataFolder);
        Assert.Equal([Cube], Offered(later));

        // Mended, offered, then broken again before the pick.
        File.WriteAllBytes(solarFile, good);
        Assert.Equal([Cube, .. SolarModels], Offered(later));
        File.WriteAllBytes(solarFile, junk);
        later.Host.Click(later.PickerHolder.FindChild("fold")!);
        later.Host.Step(2);
        Assert.Equal(("Valami nem jó!", "Váratlan hiba lépett fel! Kérlek próbáld meg újból."), later.InfoNotice());
        Assert.False(File.Exists(Path.Combine(later.AssetFolder, Solar)), "the checksum of a bundle that does not open was kept");

        // So the next opening with the server downloads it again.
        later.Host.Click(later.Modals.InfoModal!.SceneObject.GetComponentInChildren<Button>()!.SceneObject);
        later.Show("CollectionsScreen");
        Assert.Equal("A betöltés sikerült!", (await PressAsync(later, Solar))?.Title);
        Assert.Equal(good, File.ReadAllBytes(solarFile));
    }

    [Fact]
    public async Task With_the_server_answering_the_open_button_still_checks_the_checksum_and_fetches_a_changed_bundle()
    {
        var s = Session();
        s.Show("CollectionsScreen");
        await PressAsync(s, Solar);
        var two = new Vorbel.Content.ContentCollection(Solar, Vorbel.Content.DemoCollections.Naprendszer().Templates.Take(2).ToList());
        var bytes = Vorbel.Content.ContentBuilder.BundleBytes(two);
        Content.Serve(Solar, bytes, Vorbel.Content.ContentBuilder.ChecksumLine(bytes));

        Assert.Equal("A betöltés sikerült!", (await PressAsync(s, Solar))?.Title);
        Assert.Equal(["nap", "fold"], s.StageNames());
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(s.AssetFolder, Solar + ".kelbin")));
    }
}
