/*
 * Exercises CollectionController's handling of stored files directly, with bundles and checksum
 * files written by the test instead of downloaded. A stored collection is a pair in the asset
 * folder: a checksum file with the bare collection name and a bundle with the .kelbin extension.
 * IsCached and RecordManifestCRC work on that pair, SetCollectionData fills the static record, and
 * the load methods put models on the stage or in the picker. Calls go through Host.Run, and
 * results are copied out into locals for the assertions.
 */
using Vorbel.App.Tests.Stage;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Core;
using Vorbel.Engine;

namespace Vorbel.App.Tests.Collections;

/// <summary>The collection folder, the cache decision and the load steps of the main scene's collection loader, without a server.</summary>
[Collection(AppRuns.Name)]
public sealed class CollectionFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row also starts with its own
    /// session.
    /// </summary>
    private readonly StageSession _s = StageSession.Start();

    public void Dispose() => _s.Dispose();

    private CollectionController C => _s.Collections;

    private string InFolder(string name) => Path.Combine(_s.AssetFolder, name);

    /// <summary>
    /// Finds the status label in a collection's row; it needs a row of that name, so it cannot be
    /// used for an unlisted collection.
    /// </summary>
    private Label Status(string collection) => C.collectionItemHolder!.FindChild(collection)!.FindChild("CollectionStatus")!.GetComponent<Label>()!;

    [Fact]
    public void The_folder_is_made_at_start_under_the_data_folder_and_the_loader_uses_the_scene_s_one_backend_client()
    {
        Assert.Equal(_s.AssetFolder, C.globalAssetPath);
        Assert.True(Directory.Exists(_s.AssetFolder));
        // Inactive objects are searched too, so a second client hidden in the scene would also
        // fail the test.
        var client = Assert.Single(_s.Host.ActiveScene!.FindComponents<Vorbel.RESTFull.RESTClient>(includeInactive: true));
        Assert.Same(client, C.mRESTClient);
    }

    [Fact]
    public void Local_collections_list_every_visible_file_once_without_its_extension()
    {
        _s.Host.Run(C.GetLocalCollections);
        Assert.Empty(C.localCollections);

        File.WriteAllText(InFolder("naprendszer"), "CRC: 1");
        File.WriteAllBytes(InFolder("naprendszer.kelbin"), [1]);
        File.WriteAllBytes(InFolder(".naprendszer.kelbin.0a1b2c3d.part"), [1]);
        // A leading dot does not hide a file on Windows, so the attribute is set there to make the
        // partial download invisible on each platform.
        if (OperatingSystem.IsWindows()) File.SetAttributes(InFolder(".naprendszer.kelbin.0a1b2c3d.part"), FileAttributes.Hidden);
        _s.Host.Run(C.GetLocalCollections);

        // The name appears twice because the checksum file and the bundle are separate files that
        // share it once the extension is cut off.
        Assert.Equal(["naprendszer", "naprendszer"], C.localCollections);
    }

    [Fact]
    public void Opening_the_collection_list_marks_stored_collections_green_and_skips_unlisted_ones()
    {
        // This collection is stored but has no row in the list, so opening the screen has to pass
        // over it without failing.
        File.WriteAllText(InFolder("mat_all_new"), "CRC: 1");
        File.WriteAllBytes(InFolder("mat_all_new.kelbin"), [1]);
        File.WriteAllText(InFolder("naprendszer"), "CRC: 2");
        var before = Status("kocka_halo").Text;

        _s.Show("CollectionsScreen");

        Assert.Equal("Letöltve!", Status("naprendszer").Text);
        // The colour equals 96, 190, 12 in byte values.
        Assert.Equal(new Color(0.3764706f, 0.7450981f, 0.04705882f, 1f), Status("naprendszer").Color);
        Assert.Equal(before, Status("kocka_halo").Text);
        Assert.NotEqual("Letöltve!", before);
        Assert.Equal(["naprendszer", "kocka_halo"], C.collectionItemHolder!.Children.Select(c => c.Name));
    }

    /// <summary>
    /// Only the first stored line counts, and a trailing '\r' on either side is ignored, so "CRC:
    /// 1\r\nmore" matches "CRC: 1". Letter case and a trailing space do matter, and an empty
    /// checksum never matches, not even another empty one.
    /// </summary>
    [Theory]
    [InlineData("CRC: 1\n", "CRC: 1", true)]
    [InlineData("CRC: 1\r\nmore", "CRC: 1", true)]
    [InlineData("CRC: 1", "CRC: 1\r", true)]
    [InlineData("CRC: 1", "CRC: 2", false)]
    [InlineData("crc: 1", "CRC: 1", false)]
    [InlineData("CRC: 1 ", "CRC: 1", false)]
    [InlineData("", "CRC: 1", false)]
    [InlineData("", "", false)]
    [InlineData(null, "CRC: 1", false)]
    public void The_cache_decision_compares_the_first_stored_line_and_writes_nothing(string? stored, string remote, bool cached)
    {
        // The bundle is present in each case, so the outcome depends on the checksum alone; the
        // next test covers a missing bundle.
        File.WriteAllBytes(InFolder("naprendszer.kelbin"), DemoBundles.Solar);
        if (stored is not null) File.WriteAllText(InFolder("naprendszer"), stored);

        var result = false;
        _s.Host.Run(() => result = C.IsCached("naprendszer", remote));

        Assert.Equal(cached, result);
        // Null stands for no file, so this also proves that the check does not create a checksum
        // file where there was none.
        Assert.Equal(stored, File.Exists(InFolder("naprendszer")) ? File.ReadAllText(InFolder("naprendszer")) : null);
    }

    [Fact]
    public void A_matching_checksum_without_its_bundle_is_not_cached()
    {
        File.WriteAllText(InFolder("naprendszer"), "CRC: 1");
        // Starts as the opposite of the expected value, so the assertion cannot pass unless the
        // call really ran.
        var result = true;
        _s.Host.Run(() => result = C.IsCached("naprendszer", "CRC: 1"));
        Assert.False(result);
    }

    [Fact]
    public void A_recorded_checksum_loses_its_line_end_and_is_cached_afterwards()
    {
        File.WriteAllBytes(InFolder("naprendszer.kelbin"), DemoBundles.Solar);
        var result = false;
        _s.Host.Run(() =>
        {
            // Records and checks with the same raw line, '\r' included, as a CRLF manifest would
            // supply it; the file must still hold the trimmed text.
            C.RecordManifestCRC("naprendszer", "CRC: 7\r");
            result = C.IsCached("naprendszer", "CRC: 7\r");
        });
        Assert.True(result);
        Assert.Equal("CRC: 7", File.ReadAllText(InFolder("naprendszer")));
        Assert.DoesNotContain(Directory.GetFiles(_s.AssetFolder), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("{\"id\":2,\"name\":\"naprendszer\",\"models\":[{\"tag\":\"nap\",\"category\":{\"id\":1,\"name\":\"Csillag\"}}]}", true)]
    [InlineData("{\"id\":2,", false)]
    [InlineData("[1,2]", false)]
    public void The_collection_record_is_replaced_by_each_description(string json, bool accepted)
    {
        var result = !accepted;
        _s.Host.Run(() =>
        {
            // Sets a recognisable old record first. A refused description must replace it as well,
            // so that data of the previous collection is not mistaken for the new one.
            C.SetCollectionData(DemoBundles.Record(9, "old", "x"));
            result = C.SetCollectionData(json);
        });

        Assert.Equal(accepted, result);
        var record = CollectionDataClass.collectionDataClass;
        Assert.NotNull(record);
        // Holds for refused input too: the record is then neither null nor the old one with id 9.
        Assert.NotEqual(9, record.id);
        if (accepted)
        {
            Assert.Equal(2, record.id);
            Assert.Equal("Csillag", Assert.Single(record.models).category?.name);
        }
    }

    [Fact]
    public void Loading_named_models_gives_one_copy_per_name_repeats_included_and_leaves_the_picker_alone()
    {
        _s.StoreBundle("naprendszer", DemoBundles.Solar);
        var pickerBefore = _s.PickerHolder.Children.Select(c => c.Name).ToList();

        _s.LoadOnStage("naprendszer", DemoBundles.Record(2, "naprendszer"), "nap", "fold", "nap");

        Assert.Equal(["nap", "fold", "nap"], _s.StageNames());
        Assert.Equal(pickerBefore, _s.PickerHolder.Children.Select(c => c.Name));
    }

    [Fact]
    public void Loading_without_a_stored_bundle_rebuilds_the_picker_and_keeps_the_stage()
    {
        _s.StoreBundle("naprendszer", DemoBundles.Solar);
        _s.LoadOnStage("naprendszer", DemoBundles.Record(2, "naprendszer"), "nap");
        var ok = true;

        _s.Host.Run(() =>
        {
            // Describes a collection whose bundle was never stored: the picker is filled from this
            // record, while the load returns false and leaves "nap" on the stage.
            C.SetCollectionData(DemoBundles.Record(3, "kocka_halo", "kocka_halo"));
            ok = C.LoadAllPrefabToContentBundle("kocka_halo");
        });
        _s.Host.Step();

        Assert.False(ok);
        Assert.Equal(["nap"], _s.StageNames());
        Assert.Equal("kocka_halo", _s.PickerHolder.GetChild(0).Name);
    }

    /// <summary>
    /// A parent step, an empty name and a subfolder are each turned down with false rather than an
    /// exception, and nothing reaches the stage.
    /// </summary>
    [Theory]
    [InlineData("../naprendszer")]
    [InlineData("")]
    [InlineData("a/b")]
    public void A_name_that_is_not_a_plain_file_name_opens_nothing(string name)
    {
        _s.StoreBundle("naprendszer", DemoBundles.Solar);
        var ok = true;
        _s.Host.Run(() => ok = C.LoadPrefabFromContentBundle(name, ["nap"]));
        Assert.False(ok);
        Assert.Empty(_s.StageNames());
    }

    [Fact]
    public void The_default_model_target_is_destroyed_on_request()
    {
        // The reference is taken before the call so that the object itself can be asked
        // afterwards, once a host step has passed, whether it was destroyed.
        var target = C.defaultModelTarget;
        Assert.NotNull(target);
        _s.Host.Run(C.DisableDefaultModelTarget);
        _s.Host.Step();
        Assert.True(target.IsDestroyed);
    }
}
