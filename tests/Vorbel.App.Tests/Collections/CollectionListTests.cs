/*
 * Runs the collection list screen against a real loopback server, from the published list to the
 * cards, the download and the models on the stage. The base class starts a server for each test;
 * the setup here then builds the collection "probak" and imports it, so the list holds one entry
 * that the fixed cards lack. Most tests open a session, show the screen and step the host until
 * "probak" appears or disappears, which is their sign that the answer has been applied. Two
 * message handlers stand between client and server to delay the list or replace its answer while
 * other requests go through. The last theory calls the parser directly, without a session.
 */
using System.Net;
using System.Numerics;
using Vorbel.App.Tests.Stage;
using Vorbel.Content;
using Vorbel.Content.Collections;
using Vorbel.Content.Samples;
using Vorbel.Core;
using Vorbel.Engine;
using Vorbel.RESTFull;

namespace Vorbel.App.Tests.Collections;

/// <summary>
/// The collection list screen made from what the reference server publishes: a collection built from
/// glTF files written at test time, imported into the running server, listed, downloaded and standing
/// on the stage with its texture; and a backend without the list, which keeps the fixed cards.
/// </summary>
[Collection(TestSupport.AppRuns.Name)]
public sealed class CollectionListTests : ContentServerTests
{

    public override async Task InitializeAsync()
    {
        // The base call has to come first: it creates Content, whose server and root folder the
        // import uses.
        await base.InitializeAsync();
        await Content.Server.Admin.ImportCollectionsAsync(BuildTrials(Content.Root));
    }

    /// <summary>"probak": a textured box and a vertex-coloured plate, built with the content tool.</summary>
    private static string BuildTrials(string root)
    {
        // Source and output both lie under the server's root, so they go when the base class
        // disposes Content and deletes that folder.
        var src = Path.Combine(root, "probak-src");
        Directory.CreateDirectory(src);
        var box = new GltfFile();
        // The stage test compares the loaded pixels with the same size, checker and colours, so a
        // change here has to be made there too.
        box.Mesh(box.Node("doboz"), "doboz", SampleCollections.Primitive(Shapes.Box("doboz", 1, 1, 1),
            box.Material("kockas", Vector4.One, Textures.Png(8, 8, Textures.Checker(4, (255, 0, 0), (0, 0, 255)))), uv: true));
        box.SaveGlb(Path.Combine(src, "doboz.glb"));
        var plate = new GltfFile();
        // Red is the vertex's X plus 0.5, so X = -0.5 gives 0 and X = 0.5 gives 1. The stage test
        // relies on this spread when it looks for reds below 0.1 and above 0.9.
        plate.Mesh(plate.Node("lap"), "lap", SampleCollections.Primitive(Shapes.Plate("lap", 1, 0.1f), plate.Material("lap", Vector4.One), colors: p => new Vector4(p.X + 0.5f, 0.5f, 1, 1)));
        plate.SaveGlb(Path.Combine(src, "lap.glb"));
        // The "file" values must match the names saved above. The tags become the object names on
        // the stage, and the two models give the "2 modell" in the card's title.
        File.WriteAllText(Path.Combine(src, "collection.json"), """
            {
              "name": "probak",
              "title": { "hu": "Próbák", "en": "Trials" },
              "description": { "hu": "Egy kockás doboz és egy színes lap.", "en": "A checked box and a coloured plate." },
              "models": [
                { "tag": "doboz", "name": "Doboz", "category": "Formák", "description": "Kockás.", "file": "doboz.glb" },
                { "tag": "lap", "name": "Lap", "category": "Formák", "description": "Színes.", "file": "lap.glb" }
              ]
            }
            """);
        var output = Path.Combine(root, "probak-built");
        CollectionBuilder.Build(src, output);
        return output;
    }

    private static SceneObject Holder(StageSession s) => s.Collections.collectionItemHolder!;

    /// <summary>
    /// A missing card or label ends in a null reference here, so callers first wait until the cards
    /// are there.
    /// </summary>
    private static string LabelOf(StageSession s, string card, string label) => Holder(s).FindChild(card)!.FindChild(label)!.GetComponent<Label>()!.Text;

    private static async Task OpenListAsync(StageSession s)
    {
        s.Show("CollectionsScreen");
        // Waits for "probak" because the fixed cards are there before any answer and would prove
        // nothing. A test whose server does not list "probak" would time out here.
        await s.Host.StepUntilAsync(() => Holder(s).FindChild("probak") is not null, 30, "the published list");
        s.Host.Step(2);
    }

    [Fact]
    public async Task The_cards_are_the_published_collections_with_titles_counts_and_descriptions()
    {
        var s = Session();
        await OpenListAsync(s);

        Assert.Equal(["naprendszer", "kocka_halo", "probak"], Holder(s).Children.Select(c => c.Name));
        Assert.Equal("Próbák · 2 modell", LabelOf(s, "probak", "Title"));
        Assert.Equal("Egy kockás doboz és egy színes lap.", LabelOf(s, "probak", "Line"));
        Assert.Equal("Naprendszer · 5 modell", LabelOf(s, "naprendszer", "Title"));
        Assert.DoesNotContain(Holder(s).Children, c => c.Name == "mat_all_new");
    }

    [Fact]
    public async Task In_english_the_cards_take_the_english_titles()
    {
        var s = Session();
        // Saved before the screen opens, because the cards take their language when they are made.
        s.Host.Run(() => PrefsController.SetSavedLanguage("langEng"));
        await OpenListAsync(s);

        Assert.Equal("Trials · 2 models", LabelOf(s, "probak", "Title"));
        Assert.Equal("A checked box and a coloured plate.", LabelOf(s, "probak", "Line"));
        // One model gives the singular "1 model", against "2 models" for "probak".
        Assert.Equal("The net of a cube · 1 model", LabelOf(s, "kocka_halo", "Title"));
    }

    [Fact]
    public async Task In_english_every_card_offers_its_download_in_english_also_those_the_list_added()
    {
        var s = Session();
        s.Host.Run(() =>
        {
            PrefsController.SetSavedLanguage("langEng");
            // Unlike the titles, which follow the saved preference alone in the test above, the
            // button text is checked with the language's texts loaded as well.
            LanguageHandler.instance!.LoadLanguageFromJson("langEng");
        });
        await OpenListAsync(s);

        // "naprendszer" is one of the cards the screen is built with, "probak" only comes with the server's list.
        foreach (var card in new[] { "naprendszer", "probak" })
            Assert.Equal("Download", Holder(s).FindChild(card)!.FindChild(Vorbel.Core.CollectionController.DownloadButtonName)!.FindChild(Vorbel.Core.CollectionController.DownloadLabelName)!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public async Task After_a_switch_of_language_the_cards_are_made_again_in_the_new_one()
    {
        var s = Session();
        await OpenListAsync(s);
        Assert.Equal("Próbák · 2 modell", LabelOf(s, "probak", "Title"));

        s.Show("HomeScreen");
        s.Host.Run(() => PrefsController.SetSavedLanguage("langEng"));
        s.Show("CollectionsScreen");
        // Waits for the title's text and not just for the card, since the Hungarian "probak" card
        // from the first opening would satisfy that at once.
        await s.Host.StepUntilAsync(() => Holder(s).FindChild("probak")?.FindChild("Title")?.GetComponent<Label>()?.Text == "Trials · 2 models", 30, "the English cards");
    }

    [Fact]
    public async Task An_imported_collection_downloads_from_its_card_and_stands_on_the_stage_with_its_texture_and_colours()
    {
        var s = Session();
        await OpenListAsync(s);

        s.Host.Click(Holder(s).FindChild("probak")!.FindChild("DownloadButton")!);
        await s.Host.StepUntilAsync(() => s.InfoNotice() is not null, 30, "the download to end");

        Assert.Equal("A betöltés sikerült!", s.InfoNotice()?.Title);
        Assert.Equal(["doboz", "lap"], s.StageNames());
        Assert.Equal("Letöltve!", LabelOf(s, "probak", "CollectionStatus"));
        var box = s.ImageTarget.FindChild("doboz")!.Find("model/doboz")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(Textures.Pixels(8, 8, Textures.Checker(4, (255, 0, 0), (0, 0, 255))), box.Texture!.Pixels);
        var plate = s.ImageTarget.FindChild("lap")!.Find("model/lap")!.GetComponent<MeshRenderer>()!;
        // One colour per vertex has to survive the build, the download and the loading.
        Assert.Equal(plate.Mesh!.Positions.Length, plate.Mesh.Colors.Length);
        Assert.Contains(plate.Mesh.Colors, c => c.R < 0.1f);
        Assert.Contains(plate.Mesh.Colors, c => c.R > 0.9f);
    }

    [Fact]
    public async Task A_list_that_changed_on_the_server_is_shown_when_the_screen_opens_again()
    {
        var s = Session();
        // Without this first opening the wait below would prove nothing, because the fixed cards
        // never include "probak".
        await OpenListAsync(s);
        Assert.True(await Content.Server.Admin.RemoveCollectionAsync("probak"));

        s.Show("HomeScreen");
        s.Show("CollectionsScreen");
        await s.Host.StepUntilAsync(() => Holder(s).FindChild("probak") is null, 30, "the shorter list");
        s.Host.Step(2);

        Assert.Equal(["naprendszer", "kocka_halo"], Holder(s).Children.Select(c => c.Name));
    }

    /// <summary>The reference server, except that it has no list: "api/model-list/all" answers 404 (or the given answer).</summary>
    private sealed class WithoutList(HttpStatusCode status, string body) : DelegatingHandler(new HttpClientHandler())
    {
        /// <summary>
        /// Matches by the end of the path, so sign-in data, manifests and bundles still come from
        /// the real server and downloads keep working.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            request.RequestUri!.AbsolutePath.EndsWith("/api/model-list/all", StringComparison.Ordinal)
                ? Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body) })
                : base.SendAsync(request, cancellationToken);
    }

    /// <summary>The reference server, except that the list's answer is held back until <see cref="Open"/>.</summary>
    private sealed class HeldList() : DelegatingHandler(new HttpClientHandler())
    {
        /// <summary>
        /// With this option the held request resumes on another thread, not inside the Open call of
        /// the test that releases it.
        /// </summary>
        private readonly TaskCompletionSource _open = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Open() => _open.TrySetResult();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Waiting with the token lets a cancelled request end even if Open is never called.
            // Once open, later list requests pass straight through.
            if (request.RequestUri!.AbsolutePath.EndsWith("/api/model-list/all", StringComparison.Ordinal)) await _open.Task.WaitAsync(cancellationToken);
            return await base.SendAsync(request, cancellationToken);
        }
    }

    [Fact]
    public async Task A_press_on_a_card_that_began_before_the_list_arrived_still_downloads_and_the_cards_follow_the_list()
    {
        using var handler = new HeldList();
        var s = Session(new RESTClientOptions
        {
            ApiBaseAddress = Content.ClientOptions.ApiBaseAddress,
            BundleBaseAddress = Content.ClientOptions.BundleBaseAddress,
            Handler = handler,
        });
        var loader = s.Host.Get("CollectionsScreen").GetComponent<CollectionListLoader>()!;
        s.Show("CollectionsScreen");
        // Confirms that the list is still held back, so the card pressed below is a fixed one.
        Assert.Null(loader.Shown);

        // The finger goes down on the fixed card; the list arrives while it is held.
        var button = Holder(s).FindChild("naprendszer")!.FindChild("DownloadButton")!;
        // Kept outside the lambda because the release further down must hit the same point as the
        // press.
        var at = Vector2.Zero;
        s.Host.Run(() =>
        {
            // The layout is computed first so that the rectangle read next is current. The press
            // goes to its centre: X = 10 with width 100 gives 60.
            UiLayout.Compute(s.Host.ActiveScene!, s.Host.CanvasSize);
            var r = button.WorldRect;
            at = new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
            s.Host.Input.PointerDown(at);
        });
        // Checked here so that a missed press fails at once and not as a timeout while waiting for
        // the download.
        Assert.True(button.GetComponent<Button>()!.Pressed, "The press did not reach the card's download button.");
        handler.Open();
        await s.Host.StepUntilAsync(() => loader.Shown is not null, 30, "the published list");
        s.Host.Step(2);
        Assert.Equal(["naprendszer", "kocka_halo", "probak"], Holder(s).Children.Select(c => c.Name));
        Assert.Equal("Naprendszer · 5 modell", LabelOf(s, "naprendszer", "Title"));
        // A fixed card's title label is named by its key, a listed card's is named "Title". The
        // key's absence shows that the card changed over to the list while its button was held.
        Assert.Null(Holder(s).FindChild("naprendszer")!.FindChild(CollectionsScreenKeys.Title("naprendszer")));

        // The release comes after the cards have changed, and must still count as the end of the
        // click begun on the fixed card.
        s.Host.Run(() => s.Host.Input.PointerUp(at));
        await s.Host.StepUntilAsync(() => s.InfoNotice() is not null, 30, "the download to end");
        Assert.Equal("A betöltés sikerült!", s.InfoNotice()?.Title);
        Assert.Equal("Letöltve!", LabelOf(s, "naprendszer", "CollectionStatus"));
    }

    /// <summary>
    /// The four cases are a missing list, a success with broken JSON, valid JSON that is an object
    /// and not an array, and a server error.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.NotFound, "")]
    [InlineData(HttpStatusCode.OK, "{ not json")]
    [InlineData(HttpStatusCode.OK, "{\"name\":\"probak\"}")]
    [InlineData(HttpStatusCode.InternalServerError, "")]
    public async Task Without_a_readable_list_the_fixed_cards_stay_and_still_download(HttpStatusCode status, string body)
    {
        using var handler = new WithoutList(status, body);
        var options = new RESTClientOptions
        {
            ApiBaseAddress = Content.ClientOptions.ApiBaseAddress,
            BundleBaseAddress = Content.ClientOptions.BundleBaseAddress,
            Handler = handler,
        };
        var s = Session(options);
        var loader = s.Host.Get("CollectionsScreen").GetComponent<CollectionListLoader>()!;
        s.Show("CollectionsScreen");
        // The cards look the same before and after a failed request, so the loader's recorded
        // problem is the sign that it has ended.
        await s.Host.StepUntilAsync(() => loader.LastProblem is not null, 30, "the list request to end");
        s.Host.Step(2);

        Assert.Equal(["naprendszer", "kocka_halo"], Holder(s).Children.Select(c => c.Name));
        // Without a list there is no model count, so the title is the bare name under the fixed
        // card's key.
        Assert.Equal("Naprendszer", LabelOf(s, "naprendszer", CollectionsScreenKeys.Title("naprendszer")));
        await s.RunVisibleAsync("naprendszer");
        Assert.Equal("A betöltés sikerült!", s.InfoNotice()?.Title);
    }

    /// <summary>
    /// In the second row six entries shrink to one: the first "a" stays, while the quiz collection,
    /// the name with a path in it, the repeated "a", the entry without a name and the number 7 are
    /// dropped. An empty array gives an empty list, not null.
    /// </summary>
    [Theory]
    [InlineData("[]", new string[0])]
    [InlineData("[{\"name\":\"a\"},{\"name\":\"mat_all_new\"},{\"name\":\"../x\"},{\"name\":\"a\"},{\"title\":{}},7]", new[] { "a" })]
    [InlineData("[{\"name\":\"b\",\"title\":{\"hu\":\"Bé\",\"en\":\"Bee\"},\"modelCount\":3}]", new[] { "b" })]
    public void Parsing_keeps_only_usable_distinct_entries_and_never_the_quiz_collection(string json, string[] names)
    {
        var list = CollectionListLoader.Parse(json)!;
        Assert.Equal(names, list.Select(l => l.Name));
        // An entry without titles uses its name in both languages and counts 0 models.
        if (list.Count > 0 && list[0].Name == "a") Assert.Equal(("a", "a", 0), (list[0].TitleHu, list[0].TitleEn, list[0].ModelCount));
        if (list.Count > 0 && list[0].Name == "b") Assert.Equal(("Bé", "Bee", 3), (list[0].TitleHu, list[0].TitleEn, list[0].ModelCount));
    }
}

/// <summary>The language keys of the fixed cards' labels.</summary>
internal static class CollectionsScreenKeys
{
    /// <summary>
    /// Asks the screen itself for the key, so the tests follow if its form changes.
    /// </summary>
    public static string Title(string name) => Vorbel.Scenes.Main.CollectionsScreen.TitleKey(name);
}
