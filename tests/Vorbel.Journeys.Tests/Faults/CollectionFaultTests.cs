/*
 * Drives the real app window through two failed collection downloads and checks the notice, the
 * files on disk and that the app stays usable. The first test stops the server just before the
 * download press, then starts it again and repeats the press. The second downloads a bundle in one
 * session, overwrites it while the app is closed and opens a new session on the same data folder.
 * Collections supplies the download steps, file paths and status texts, and each stage waits for
 * the app's exported state before acting on it.
 */
using Vorbel.Journeys.Tests.Harness;
using Xunit.Abstractions;

namespace Vorbel.Journeys.Tests.Faults;

/// <summary>A collection download without a server, and a stored bundle that went bad between runs.</summary>
public class CollectionFaultTests(ITestOutputHelper log)
{
    public const string NoConnection = "Ellenőrízd le, hogy van-e internetkapcsolatod!";

    [Fact]
    public async Task Server_stopped_at_the_download_press_shows_a_notice_and_stores_nothing()
    {
        // The server is declared first and so disposed last, after the app that talks to it has
        // closed.
        await using var server = await ServerProcess.StartAsync("fault-download");
        await using var app = await AppSession.StartAsync("fault-download", new AppStart { Arguments = ["--backend", ServerProcess.Host] });
        await Steps.LeaveTutorialAsync(app);
        await Steps.LogInAsync(app, Demo.Email, Demo.Password);
        await app.WaitForSceneAsync("MainScene");
        await app.ClickAsync("BottomMenu/Collections");
        // The list must have arrived before the server is killed; otherwise the test would meet a
        // failed listing instead of a failed download.
        await app.WaitForVisibleAsync("collectionItemHolder/naprendszer/DownloadButton");

        await server.KillAsync();
        var s = await Collections.DownloadAsync(app, "naprendszer");
        Assert.True(s.Shows(NoConnection), "Expected the no-connection notice.\n" + s.Dump());
        Assert.True(s.Shows(ServerFaultTests.FailureTitle));
        // The failure has to be handled, not just shown: a notice with a logged error behind it
        // would fail here.
        Assert.Equal(0, s.ErrorCount);
        await app.ShotAsync("91-fault-download-server-gone-hu");
        await app.ClickAsync("InfoModal/Panel/InfoButton");
        s = await app.WaitAsync(st => st.Modals.Count == 0, "the notice to close");
        Assert.Equal(Collections.NotDownloaded, Collections.StatusOf(s, "naprendszer"));
        // Nothing half-written: neither the bundle nor its checksum file.
        Assert.False(File.Exists(Collections.Bundle(app, "naprendszer")));
        Assert.False(File.Exists(Collections.Checksum(app, "naprendszer")));

        // The server is back: the same press downloads the collection.
        await server.StartAgainAsync();
        s = await Collections.DownloadAsync(app, "naprendszer");
        Assert.True(s.Shows(Collections.LoadedTitle), s.Dump());
        Assert.True(File.Exists(Collections.Bundle(app, "naprendszer")));
    }

    [Fact]
    public async Task A_stored_bundle_corrupted_between_runs_gives_a_notice_and_the_rest_of_the_app_goes_on()
    {
        string dataRoot;
        string bundle;
        // The block ends the first session before the file is touched, so the app cannot hold the
        // bundle open or loaded while it is replaced. Its data root and bundle path are kept for
        // the second session.
        await using (var first = await AppSession.StartAsync("fault-bundle"))
        {
            dataRoot = first.DataRoot;
            await Steps.LeaveTutorialAsync(first);
            await Steps.LogInAsync(first, Demo.Email, Demo.Password);
            await first.WaitForSceneAsync("MainScene");
            var s = await Collections.DownloadAsync(first, "naprendszer");
            Assert.True(s.Shows(Collections.LoadedTitle));
            bundle = Collections.Bundle(first, "naprendszer");
        }
        var length = new FileInfo(bundle).Length;
        // The junk has the old file's exact length, so the size alone does not give the damage
        // away, and the fixed seed yields the same bytes on every run.
        var junk = new byte[length];
        new Random(7).NextBytes(junk);
        await File.WriteAllBytesAsync(bundle, junk);

        await using var app = await AppSession.StartAsync("fault-bundle-again", new AppStart { DataRoot = dataRoot });
        // No login step is needed here: the data root carries the first session's state, and the
        // app reaches MainScene by itself.
        await app.WaitForSceneAsync("MainScene", 60000);
        await app.ClickAsync("BottomMenu/Models");
        await app.ClickAsync("ARScreen/ModelPickerButton");
        var st = await app.WaitForVisibleAsync("ModelPickerScreen/ModelPickerBackButton");
        st = await app.SettleAsync();
        log.WriteLine("picker: " + st.Dump());
        // The broken bundle gives no models; the picker says what to do, and nothing crashed.
        Assert.DoesNotContain(st.Under("prefabItemHolder"), o => o.Kind == "clickable");
        Assert.Equal(0, st.ErrorCount);
        await app.ShotAsync("96-fault-bundle-corrupted-picker-hu");

        // Asking again: the checksum still matches, so the stored bundle is reused and fails to open.
        st = await Collections.DownloadAsync(app, "naprendszer");
        log.WriteLine("download again: " + st.Dump());
        Assert.True(st.Shows(ServerFaultTests.Unexpected), st.Dump());
        await app.ShotAsync("97-fault-bundle-corrupted-download-hu");
        // The failed attempt must leave the stored file byte for byte as it was, neither deleted
        // nor replaced.
        Assert.True(File.ReadAllBytes(bundle).AsSpan().SequenceEqual(junk), "The stored bundle changed.");
        await app.ClickAsync("InfoModal/Panel/InfoButton");

        // The rest of the app goes on: another collection downloads and loads.
        st = await Collections.DownloadAsync(app, "kocka_halo");
        Assert.True(st.Shows(Collections.LoadedTitle), st.Dump());
        Assert.True(File.Exists(Collections.Bundle(app, "kocka_halo")));
        Assert.Equal(0, st.ErrorCount);
    }
}
