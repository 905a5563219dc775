/*
 * Drives the collection flow of a running StageSession against a content server whose files each
 * test can swap, break or remove. The flow reads the manifest for its checksum line, then reuses
 * the stored bundle or downloads a new one, loads the models and records the checksum. Tests judge
 * it by the notice shown, the stored bundle and checksum files, and the names on the stage. The
 * visible flow reports through notices, while the silent one used by the quiz returns a bool. A
 * flow advances with the host, so tests that look inside it start it in Host.Run and step until it
 * completes.
 */
using System.IO.Compression;
using Vorbel.App.Tests.Stage;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Content;
using Vorbel.Engine;
using Vorbel.RESTFull;

namespace Vorbel.App.Tests.Collections;

/// <summary>
/// The collection flows of the main scene against the reference server on loopback: download or
/// reuse by checksum, the notices of each failure, and bundles and manifests that must be refused.
/// </summary>
[Collection(AppRuns.Name)]
public sealed class CollectionDownloadTests : ContentServerTests
{
    private const string Solar = "naprendszer";
    /// <summary>
    /// Shown for a cut or stalled transfer, a bundle that does not open and a malformed manifest; a
    /// missing connection has its own text.
    /// </summary>
    private const string Unexpected = "Váratlan hiba lépett fel! Kérlek próbáld meg újból.";

    /// <summary>
    /// Returns a marker for a missing file, so that it cannot be confused with a checksum file that
    /// exists but is empty.
    /// </summary>
    private static string StoredChecksum(StageSession s, string collection)
    {
        var path = Path.Combine(s.AssetFolder, collection);
        return File.Exists(path) ? File.ReadAllText(path) : "(none)";
    }

    private static byte[]? StoredBundle(StageSession s, string collection)
    {
        var path = Path.Combine(s.AssetFolder, collection + ".kelbin");
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>A naprendszer bundle of its first two models only, with its own checksum line.</summary>
    private static (byte[] Bundle, string Checksum) SmallerSolarSystem()
    {
        // The first two templates are nap and fold, so the stage names alone tell which of the two
        // bundles was loaded.
        var two = new ContentCollection(Solar, DemoCollections.Naprendszer().Templates.Take(2).ToList());
        var bytes = ContentBuilder.BundleBytes(two);
        // The checksum is computed from these very bytes, so serving the pair together looks to
        // the client like a genuine new version.
        return (bytes, ContentBuilder.ChecksumLine(bytes));
    }

    [Fact]
    public async Task The_first_request_downloads_and_loads_and_the_second_reuses_the_stored_bundle()
    {
        var s = Session();
        s.Show("CollectionsScreen");
        // Read up front because the served file is deleted further down, while the stored copy is
        // still compared with it after that.
        var served = File.ReadAllBytes(Content.BundlePath(Solar));

        // Goes through the button in the list row, so the wiring from the row to the download is
        // covered too, not just the controller method.
        s.Host.Click(s.Collections.collectionItemHolder!.FindChild(Solar)!.FindChild("DownloadButton")!);
        await s.Host.StepUntilAsync(() => s.InfoNotice() is not null, 30, "the download to end");

        Assert.Equal(("A betöltés sikerült!", "A Modellek gombra kattintva választhatsz a 3D modellek között."), s.InfoNotice());
        Assert.Equal(served, StoredBundle(s, Solar));
        Assert.Equal(Content.ChecksumLine(Solar), StoredChecksum(s, Solar));
        Assert.Equal(["nap", "fold", "hold", "mars", "jupiter"], s.StageNames());
        Assert.Equal(["nap", "fold", "hold", "mars", "jupiter"], s.PickerHolder.Children.Take(5).Select(c => c.Name));
        Assert.Equal(1f, s.Modals.ProgressFraction);
        // Both halves of the progress text show the full size once the download ends, in whole kB
        // with Hungarian number format: 20480 bytes would read "20 kB / 20 kB".
        var size = (served.Length / 1024.0).ToString("0", System.Globalization.CultureInfo.GetCultureInfo("hu-HU")) + " kB";
        Assert.Equal(size + " / " + size, s.Modals.ProgressModal!.SceneObject.Find(ModalController.ProgressTextPath)!.GetComponent<Label>()!.Text);
        Assert.Equal("Letöltve!", s.Collections.collectionItemHolder.FindChild(Solar)!.FindChild("CollectionStatus")!.GetComponent<Label>()!.Text);

        // Closing the success notice must lead to the AR screen with no window left open except
        // the helper one.
        s.Host.Click(s.Modals.InfoModal!.SceneObject.GetComponentInChildren<Button>()!.SceneObject);
        s.Host.Step(2);
        Assert.True(s.UI.IsARScreenOn());
        Assert.DoesNotContain(s.Host.OpenWindows(), w => w.Name != ARScreenHelper);

        // With the served bundle gone, only a reuse of the stored one can succeed.
        File.Delete(Content.BundlePath(Solar));
        await s.RunVisibleAsync(Solar);

        Assert.Equal("A betöltés sikerült!", s.InfoNotice()?.Title);
        Assert.Equal(served, StoredBundle(s, Solar));
    }

    private const string ARScreenHelper = "ARHelperModal";

    [Fact]
    public async Task A_changed_checksum_downloads_the_bundle_again()
    {
        var s = Session();
        await s.RunVisibleAsync(Solar);
        var (smaller, checksum) = SmallerSolarSystem();
        // Replaces bundle and checksum together; the stored checksum no longer matches the
        // manifest, which is what forces the second download.
        Content.Serve(Solar, smaller, checksum);

        await s.RunVisibleAsync(Solar);

        Assert.Equal("A betöltés sikerült!", s.InfoNotice()?.Title);
        Assert.Equal(smaller, StoredBundle(s, Solar));
        Assert.Equal(checksum, StoredChecksum(s, Solar));
        Assert.Equal(["nap", "fold"], s.StageNames());
    }

    [Fact]
    public async Task A_manifest_with_CRLF_line_ends_is_cached_after_its_first_download()
    {
        var s = Session();
        var bundle = File.ReadAllBytes(Content.BundlePath(Solar));
        // With CRLF the checksum line can carry a trailing '\r'. If that were stored or compared,
        // the next run would see a mismatch and download again.
        Content.Serve(Solar, bundle, Content.ChecksumLine(Solar), "\r\n");

        await s.RunVisibleAsync(Solar);
        Assert.Equal(Content.ChecksumLine(Solar).TrimEnd('\r'), StoredChecksum(s, Solar));
        // Without the served bundle, the second run can only succeed if the recorded checksum
        // matched and the stored file was reused.
        File.Delete(Content.BundlePath(Solar));
        await s.RunVisibleAsync(Solar);

        Assert.Equal("A betöltés sikerült!", s.InfoNotice()?.Title);
        Assert.Equal(5, s.StageNames().Count);
    }

    [Fact]
    public async Task An_empty_checksum_file_counts_as_not_cached_and_the_bundle_is_fetched()
    {
        var s = Session();
        var (smaller, _) = SmallerSolarSystem();
        // Stores a valid bundle that differs from the served one, so finding the served bytes
        // afterwards proves a download and not a reuse.
        s.StoreBundle(Solar, smaller);
        File.WriteAllText(Path.Combine(s.AssetFolder, Solar), "");

        await s.RunVisibleAsync(Solar);

        Assert.Equal("A betöltés sikerült!", s.InfoNotice()?.Title);
        Assert.Equal(File.ReadAllBytes(Content.BundlePath(Solar)), StoredBundle(s, Solar));
        Assert.Equal(Content.ChecksumLine(Solar), StoredChecksum(s, Solar));
    }

    /// <summary>
    /// Sets up a good stored copy, cuts its replacement off half way, checks that the old pair
    /// survived, then lets a fresh session on the same folder complete an update.
    /// </summary>
    [Fact]
    public async Task A_server_stopped_mid_download_leaves_the_stored_bundle_and_checksum_and_the_next_run_downloads()
    {
        var first = Session();
        await first.RunVisibleAsync(Solar);
        var oldBundle = StoredBundle(first, Solar);
        var oldChecksum = StoredChecksum(first, Solar);
        // Large enough that the transfer is far from finished when it pauses. The bytes are no
        // valid bundle, which does not matter because they never arrive whole.
        var big = new byte[48 * 1024 * 1024];
        new Random(5).NextBytes(big);
        Content.Serve(Solar, big, "CRC: big");

        // Pausing after 256 KiB of 48 MiB puts the progress at about 0.005, inside the range
        // asserted below, and makes the moment of the cut repeatable.
        using var gate = new GatedDownloads(pauseAfterBytes: 256 * 1024);
        var s = Session(new RESTClientOptions
        {
            ApiBaseAddress = Content.Server.ApiBaseAddress.ToString(),
            BundleBaseAddress = Content.Server.BundleBaseAddress.ToString(),
            DownloadHandler = gate,
        }, dataFolderOf: first.DataFolder);
        Task? flow = null;
        // The task is kept rather than awaited, because the test has to step the host and inspect
        // the notices while the flow is still running.
        s.Host.Run(() => flow = s.Collections.GetContentBundleAsync(Solar));
        await s.Host.StepUntilAsync(() => gate.Reached.IsCompleted, 30, "the download to start");
        s.Host.Step(2);
        Assert.Equal(("Kis türelmet...", "A Tantárgy letöltése folyamatban."), s.ProgressNotice());
        Assert.InRange(s.Modals.ProgressFraction ?? -1f, 0.001f, 0.5f);
        // The server must be down before the gate opens; released first, the download could run on
        // with the server still sending.
        await Content.StopNowAsync();
        gate.Release();
        await s.Host.StepUntilAsync(() => flow!.IsCompleted, 30, "the cut download to fail");
        s.Host.Step(2);

        Assert.Equal(("Valami nem jó!", Unexpected), s.InfoNotice());
        // Bundle and checksum have to survive as a pair: a new checksum beside the old bundle
        // would make later runs reuse outdated content.
        Assert.Equal(oldBundle, StoredBundle(s, Solar));
        Assert.Equal(oldChecksum, StoredChecksum(s, Solar));
        Assert.DoesNotContain(Directory.GetFiles(s.AssetFolder), f => f.EndsWith(".part", StringComparison.Ordinal));

        await Content.RestartAsync();
        var (smaller, checksum) = SmallerSolarSystem();
        Content.Serve(Solar, smaller, checksum);
        // A new session over the same folder stands for the next app start. It finds the old
        // checksum, sees a different one in the manifest and downloads.
        var next = Session(dataFolderOf: first.DataFolder);
        await next.RunVisibleAsync(Solar);

        Assert.Equal("A betöltés sikerült!", next.InfoNotice()?.Title);
        Assert.Equal(smaller, StoredBundle(next, Solar));
        Assert.Equal(checksum, StoredChecksum(next, Solar));
    }

    /// <summary>
    /// The argument picks the request that stalls: ".manifest" stalls the first one, "bundle" lets
    /// the manifest through and stalls the download after it.
    /// </summary>
    [Theory]
    [InlineData(".manifest")]
    [InlineData("bundle")]
    public async Task A_bundle_store_that_stops_sending_after_the_headers_ends_the_wait_with_the_unexpected_failure_notice(string stalled)
    {
        // Upper limit on the silence, so the server handler ends even when an assertion fails
        // before the cancel at the end.
        using var quiet = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        using var forward = new HttpClient();
        var realStore = Content.Server.BundleBaseAddress.ToString();
        // Sits between the client and the real store: the request that should work is fetched from
        // the store and passed on, the other gets a partial answer.
        await using var store = new Backend.TinyHttpServer(async (request, stream) =>
        {
            var name = request.Path["/assetbundles/".Length..];
            var isManifest = name.EndsWith(".manifest", StringComparison.Ordinal);
            // True for the request that should work. With stalled = "bundle", a manifest request
            // gives true != false and is forwarded, while the bundle request gives false != false
            // and stalls.
            if (isManifest != (stalled == ".manifest"))
            {
                var bytes = await forward.GetByteArrayAsync(realStore + name);
                await Backend.TinyHttpServer.WriteResponseAsync(stream, 200, "OK", bytes);
                return;
            }
            // The headers and a little of the body, then silence.
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: 90000\r\n\r\nPK"));
            // The flush sends out the head and the two body bytes, so the client is waiting for
            // the remaining 89998 when the silence begins.
            await stream.FlushAsync();
            try { await Task.Delay(Timeout.Infinite, quiet.Token); } catch (OperationCanceledException) { }
        });
        var s = Session(new RESTClientOptions
        {
            ApiBaseAddress = Content.Server.ApiBaseAddress.ToString(),
            BundleBaseAddress = store.BaseAddress + "assetbundles/",
            IdleTimeout = TimeSpan.FromMilliseconds(300),
        });

        Task? flow = null;
        s.Host.Run(() => flow = s.Collections.GetContentBundleAsync(Solar));
        s.Host.Step(2);
        Assert.Equal(("Kis türelmet...", "A Tantárgy letöltése folyamatban."), s.ProgressNotice());
        // The limit of 15 lies below the 20 s of silence, so it is the client's own 300 ms idle
        // time-out that has to end the flow.
        await s.Host.StepUntilAsync(() => flow!.IsCompleted, 15, "the stalled transfer to fail");
        s.Host.Step(2);

        Assert.Equal(("Valami nem jó!", Unexpected), s.InfoNotice());
        Assert.Null(s.ProgressNotice());
        // An empty folder means no checksum, no bundle and no temporary file, whichever of the two
        // requests stalled.
        Assert.Empty(Directory.GetFileSystemEntries(s.AssetFolder));
        await quiet.CancelAsync();
    }

    [Fact]
    public async Task A_refused_token_clears_the_stored_token_and_the_notice_leads_back_to_login()
    {
        var s = Session();
        await s.Host.SettleAsync(300);
        // Expires the token on the server only; the app still holds it and learns of the refusal
        // from the answer to its next request.
        await Content.Server.Admin.ExpireTokensOfAsync(ContentServer.DemoEmail);

        await s.RunVisibleAsync(Solar);

        Assert.Equal(("Kérlek jelentkezz be újra!", "Az alkalmazás további használatához kérlek jelentkezz be újra!"), s.InfoNotice());
        Assert.Equal("", PrefsController.GetAccessToken());
        Assert.False(File.Exists(Path.Combine(s.AssetFolder, Solar)));

        var loaded = new List<int>();
        // Subscribed before the click so that the first scene load is not missed. The default of
        // -1 below keeps an empty list from passing as build index 0.
        s.Host.SceneLoaded += scene => loaded.Add(scene.BuildIndex);
        s.Host.Click(s.Modals.InfoModal!.SceneObject.GetComponentInChildren<Button>()!.SceneObject);
        s.Host.Step(2);
        // The login scene loads first (and may route on, to the tutorial on a first run).
        Assert.Equal(0, loaded.FirstOrDefault(-1));
    }

    [Fact]
    public async Task No_connection_tells_the_pupil_to_check_the_internet_and_changes_no_file()
    {
        var s = Session(AppTestHost.ClosedPortOptions());

        await s.RunVisibleAsync(Solar);
        // Run in the same session as the visible flow to show that a missing connection gives
        // false here, without an exception.
        var silent = await s.RunAsync(() => s.Collections.GetContentBundleAsyncSilent("mat_all_new", ["kocka"]));

        Assert.Equal(("Valami nem jó!", "Ellenőrízd le, hogy van-e internetkapcsolatod!"), s.InfoNotice());
        Assert.False(silent);
        Assert.Empty(Directory.GetFileSystemEntries(s.AssetFolder));
    }

    [Fact]
    public async Task The_quiz_flow_loads_the_named_models_silently()
    {
        var s = Session();
        // Snapshot for the comparison below: the silent flow fills the stage but must leave the
        // model picker as it was.
        var picker = s.PickerHolder.Children.Select(c => c.Name).ToList();

        // "kocka" is named twice on purpose; each mention gives its own copy on the stage, in the
        // order of the request.
        var ok = await s.RunAsync(() => s.Collections.GetContentBundleAsyncSilent("mat_all_new", ["kocka", "gomb", "kocka"]));

        Assert.True(ok);
        Assert.Equal(["kocka", "gomb", "kocka"], s.StageNames());
        Assert.Null(s.InfoNotice());
        Assert.Null(s.ProgressNotice());
        Assert.Equal(picker, s.PickerHolder.Children.Select(c => c.Name));
        Assert.Equal(Content.ChecksumLine("mat_all_new"), StoredChecksum(s, "mat_all_new"));
    }

    [Fact]
    public async Task The_quiz_flow_goes_on_without_a_notice_when_the_bundle_does_not_open()
    {
        var s = Session();
        Content.Serve("mat_all_new", Make(BadBundle.Truncated), "CRC: bad");

        var ok = await s.RunAsync(() => s.Collections.GetContentBundleAsyncSilent("mat_all_new", ["kocka"]));

        // True does not mean that models were loaded, as the empty stage shows; it lets the quiz
        // continue. Only the missing connection in the test above gives false.
        Assert.True(ok);
        Assert.Null(s.InfoNotice());
        Assert.Empty(s.StageNames());
        Assert.Equal("(none)", StoredChecksum(s, "mat_all_new"));
    }

    public enum BadBundle { Truncated, RandomBytes, EntryEscapingTheArchive, UnknownComponent }

    /// <summary>
    /// Derives three of the kinds from the real naprendszer bundle, so each differs from a good one
    /// in a single known way; the last is written from scratch.
    /// </summary>
    private byte[] Make(BadBundle kind)
    {
        var good = File.ReadAllBytes(Content.BundlePath(Solar));
        switch (kind)
        {
            case BadBundle.Truncated:
                // A zip keeps its directory at the end, so the first half alone cannot be opened
                // as an archive.
                return good[..(good.Length / 2)];
            case BadBundle.RandomBytes:
                var random = new byte[good.Length];
                new Random(11).NextBytes(random);
                return random;
            case BadBundle.EntryEscapingTheArchive:
                using (var ms = new MemoryStream())
                {
                    // The archive is disposed before ToArray because its directory is only written
                    // then; leaveOpen keeps the memory stream usable afterwards.
                    using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
                    {
                        using (var source = new ZipArchive(new MemoryStream(good), ZipArchiveMode.Read))
                            foreach (var e in source.Entries)
                            {
                                // Both streams close at the end of each round, which a zip in
                                // Create mode needs before the next entry can be opened.
                                using var from = e.Open();
                                using var to = zip.CreateEntry(e.FullName).Open();
                                from.CopyTo(to);
                            }
                        // The good entries stay intact, so only this name, which climbs two
                        // folders up, can be the reason for refusing the bundle.
                        using var evil = zip.CreateEntry("../../escaped.txt").Open();
                        evil.Write("kint"u8);
                    }
                    return ms.ToArray();
                }
            // Covers UnknownComponent: the archive itself is well formed and fails only when its
            // component name has to be resolved.
            default:
                var model = new SceneObject("nap");
                model.AddComponent(new BundledComponent("NoSuchComponent"));
                var w = new ContentBundleWriter();
                w.Add(model);
                return w.ToBytes();
        }
    }

    [Theory]
    [InlineData(BadBundle.Truncated)]
    [InlineData(BadBundle.RandomBytes)]
    [InlineData(BadBundle.EntryEscapingTheArchive)]
    [InlineData(BadBundle.UnknownComponent)]
    public async Task A_bundle_that_does_not_open_is_refused_and_fetched_again_next_time(BadBundle kind)
    {
        var s = Session();
        // Read before Serve replaces the file, because the second half of the test puts the good
        // version back.
        var good = File.ReadAllBytes(Content.BundlePath(Solar));
        var goodChecksum = Content.ChecksumLine(Solar);
        Content.Serve(Solar, Make(kind), "CRC: bad");

        await s.RunVisibleAsync(Solar);

        Assert.Equal(("Valami nem jó!", Unexpected), s.InfoNotice());
        // No checksum may be recorded for a bundle that failed to open; otherwise the next run
        // would take the broken file for a cached one.
        Assert.Equal("(none)", StoredChecksum(s, Solar));
        Assert.Empty(s.StageNames());
        // Looks for the escaped entry in the data folder and in its parent, the places a climbing
        // name could reach from the asset folder.
        Assert.False(File.Exists(Path.Combine(s.DataFolder, "escaped.txt")));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(s.DataFolder)!, "escaped.txt")));

        Content.Serve(Solar, good, goodChecksum);
        await s.RunVisibleAsync(Solar);

        Assert.Equal("A betöltés sikerült!", s.InfoNotice()?.Title);
        Assert.Equal(goodChecksum, StoredChecksum(s, Solar));
    }

    [Theory]
    [InlineData("one line")]
    [InlineData("random")]
    public async Task A_manifest_without_a_second_line_is_refused_before_any_download(string kind)
    {
        var s = Session();
        if (kind == "random")
        {
            var bytes = new byte[4096];
            new Random(3).NextBytes(bytes);
            // The checksum is taken from the second line, so stray newline bytes are replaced to
            // make sure that the random data has none.
            for (var i = 0; i < bytes.Length; i++) if (bytes[i] == (byte)'\n') bytes[i] = (byte)'x';
            Content.ServeManifestBytes(Solar, bytes);
        }
        else
        {
            Content.ServeManifest(Solar, "ManifestFileVersion: 0");
        }

        await s.RunVisibleAsync(Solar);

        Assert.Equal(("Valami nem jó!", Unexpected), s.InfoNotice());
        // Neither a bundle nor a checksum was written: the manifest is judged before the download
        // begins.
        Assert.Empty(Directory.GetFileSystemEntries(s.AssetFolder));
        Assert.Empty(s.StageNames());
    }

    [Fact]
    public async Task A_refused_request_that_names_no_cause_closes_the_wait_without_a_notice()
    {
        var s = Session();
        // Only the manifest is missing while the server still answers, so this is a refused
        // request and not a lost connection; the flow ends with neither notice open.
        File.Delete(Content.ManifestPath(Solar));

        await s.RunVisibleAsync(Solar);

        Assert.Null(s.ProgressNotice());
        Assert.Null(s.InfoNotice());
        Assert.Empty(Directory.GetFileSystemEntries(s.AssetFolder));
    }

    [Fact]
    public async Task The_episode_collection_loads_with_its_buttons_hidden_until_the_picture_is_found()
    {
        var s = Session();
        await s.RunVisibleAsync("kocka_halo");

        Assert.Equal(["kocka_halo"], s.StageNames());
        Assert.Equal(3, CollectionDataClass.collectionDataClass?.id);
        // Loading alone must not show the buttons; they appear only after tracking is reported and
        // the host has stepped.
        Assert.False(s.Host.Get("EpisodeControls").ActiveSelf);

        s.Show("ARScreen");
        s.Report(TrackingStatus.Tracked);
        s.Host.Step(3);

        Assert.True(s.Host.Get("EpisodeControls").ActiveSelf);
        Assert.Equal("kocka_halo", s.Episodes.episodeName);
    }
}
