/*
 * Checks how the REST client builds bundle addresses and downloads bundles into the collection
 * folder. Tests about addresses use StubHandler and look at the recorded requests; the others run
 * a TinyHttpServer on this machine, so that chunked, broken and short bodies travel over a real
 * connection. A TestClient supplies the client together with its data folder. The rule behind most
 * of the tests is that the target file changes only after a complete download, and that every
 * failure of the transfer comes out as a DownloadError.
 */
using System.Net;
using Vorbel.Engine;
using Vorbel.RESTFull;

namespace Vorbel.App.Tests.Backend;

/// <summary>The bundle store: addresses per platform, and the bundle download over a real loopback server.</summary>
public class BundleStoreTests
{
    /// <summary>
    /// The cast keeps the low 8 bits: with seed 1 the bytes run 1, 32, 63 and so on, and the tenth
    /// is 280 - 256 = 24. Another seed changes every byte, so an old body cannot pass for a new
    /// one.
    /// </summary>
    private static byte[] Payload(int length, byte seed)
    {
        var bytes = new byte[length];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)((i * 31) + seed);
        return bytes;
    }

    [Theory]
    [InlineData(RunningPlatform.Android, 'a')]
    [InlineData(RunningPlatform.IPhone, 'i')]
    [InlineData(RunningPlatform.WindowsDesktop, 'w')]
    [InlineData(RunningPlatform.MacDesktop, 'm')]
    [InlineData(RunningPlatform.LinuxDesktop, 'l')]
    [InlineData(RunningPlatform.Other, ' ')]
    public async Task The_platform_letter_picks_the_remote_manifest_and_bundle(RunningPlatform platform, char letter)
    {
        // Separate stubs show which way each request goes: the manifest through the ordinary
        // handler, the bundle through the download handler.
        var stub = new StubHandler(HttpStatusCode.OK, "v1\ncrc\n");
        var downloads = new StubHandler(HttpStatusCode.OK, "bundle");
        using var t = new TestClient(stub, platform: platform, downloadHandler: downloads);

        Assert.Equal(letter, t.Client.GetBundleType());
        await t.Client.GetManifestCRCAsync("mat_all_new");
        await t.Client.GetContentBundle("mat_all_new");

        // The letter for other platforms is a space, which has to appear as %20 in the address.
        var suffix = letter == ' ' ? "%20" : letter.ToString();
        Assert.Equal("/assetbundles/mat_all_new" + suffix + ".manifest", stub.Single.Uri.PathAndQuery);
        Assert.Equal("/assetbundles/mat_all_new" + suffix, downloads.Single.Uri.PathAndQuery);
        // The local file carries no letter.
        Assert.Equal(["mat_all_new.kelbin"], Directory.GetFiles(t.AssetPath).Select(Path.GetFileName));
    }

    [Fact]
    public async Task The_collection_folder_is_AssetData_below_the_data_folder_and_the_name_travels_unescaped()
    {
        var stub = new StubHandler(HttpStatusCode.OK, "{}");
        using var t = new TestClient(stub);

        await t.Client.GetCollectionDataAsync("mat_all_new");

        Assert.Equal(Path.Combine(t.DataPath, "AssetData"), t.Client.globalAssetPath);
        Assert.Equal("http://backend.test:8081/api/model-list/read?name=mat_all_new", stub.Single.Uri.AbsoluteUri);
    }

    [Fact]
    public async Task A_download_streams_into_the_file_reports_progress_and_sends_no_accept_or_authorization()
    {
        var body = Payload(300_000, 1);
        await using var server = new TinyHttpServer((_, s) => TinyHttpServer.WriteResponseAsync(s, 200, "OK", body));
        // The client is given a token on purpose; without one, the missing Authorization header
        // would prove nothing.
        using var t = new TestClient(bundleBase: server.BaseAddress + "assetbundles/", token: "secret");
        var reports = new List<(long Bytes, long? Total)>();
        var events = new List<(string Name, long Bytes, long? Total)>();
        // The listener may be called on another thread, hence the lock here and wherever the list
        // is read below.
        t.Client.ContentBundleProgress += (name, bytes, total) => { lock (events) events.Add((name, bytes, total)); };

        var done = await t.Client.GetContentBundle("mat", new SyncProgress(reports));

        Assert.True(done);
        Assert.Equal(body, await File.ReadAllBytesAsync(Path.Combine(t.AssetPath, "mat.kelbin")));
        var request = Assert.Single(server.Requests);
        Assert.Equal("GET /assetbundles/mata HTTP/1.1", request.RequestLine);
        Assert.Null(request.Header("Accept"));
        Assert.Null(request.Header("Authorization"));
        // The first report comes before any bytes, with the total already known from the announced
        // length; the last one carries the full count.
        Assert.Equal((0L, (long?)300_000), reports[0]);
        Assert.Equal((300_000L, (long?)300_000), reports[^1]);
        // Pairs each report with the next one: the count may stand still but never go back.
        Assert.True(reports.Zip(reports.Skip(1)).All(p => p.First.Bytes <= p.Second.Bytes));
        // The listeners hear of progress through the context the download began on, so the last report may still be
        // on its way when the download's own task has finished.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Polls for at most 30 seconds. When the time runs out the loop simply ends, and the
        // assertion after it fails showing the last event that did arrive.
        while (waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            lock (events) if (events.Count > 0 && events[^1].Bytes == 300_000) break;
            await Task.Delay(20);
        }
        lock (events) Assert.Equal(("mat", 300_000L, (long?)300_000), events[^1]);
        Assert.Equal(300_000, t.Client.mWebClient!.BytesReceived);
        Assert.Single(Directory.GetFiles(t.AssetPath));
    }

    [Fact]
    public async Task A_download_without_a_length_reports_no_total_and_still_completes()
    {
        await using var server = new TinyHttpServer(async (_, s) =>
        {
            // Two chunks of 5 and 6 bytes and a closing empty one make "hello world", 11 bytes. No
            // Content-Length is sent, so the client has no total to report.
            await s.WriteAsync("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n5\r\nhello\r\n6\r\n world\r\n0\r\n\r\n"u8.ToArray());
        });
        using var t = new TestClient(bundleBase: server.BaseAddress);
        var reports = new List<(long Bytes, long? Total)>();

        Assert.True(await t.Client.GetContentBundle("mat", new SyncProgress(reports)));

        Assert.Equal("hello world", await File.ReadAllTextAsync(Path.Combine(t.AssetPath, "mat.kelbin")));
        Assert.All(reports, r => Assert.Null(r.Total));
        Assert.Equal(11, reports[^1].Bytes);
    }

    [Fact]
    public async Task A_second_download_replaces_the_file_and_the_downloader()
    {
        var round = 0;
        // The counter is raised before the seed is read, so the first answer is 5000 bytes with
        // seed 1 and the second 3000 bytes with seed 2. The second is shorter on purpose: writing
        // over the old file without cutting it would leave 2000 bytes behind.
        await using var server = new TinyHttpServer((_, s) => TinyHttpServer.WriteResponseAsync(s, 200, "OK", Payload(Interlocked.Increment(ref round) == 1 ? 5000 : 3000, (byte)round)));
        using var t = new TestClient(bundleBase: server.BaseAddress);

        await t.Client.GetContentBundle("mat");
        var first = t.Client.mWebClient;
        await t.Client.GetContentBundle("mat");

        Assert.Equal(Payload(3000, 2), await File.ReadAllBytesAsync(Path.Combine(t.AssetPath, "mat.kelbin")));
        // Each download gets its own downloader object, so one kept from earlier still describes
        // the earlier download.
        Assert.NotSame(first, t.Client.mWebClient);
        Assert.Single(Directory.GetFiles(t.AssetPath));
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public async Task A_status_failure_fails_with_the_downloaders_error_and_leaves_the_old_file(int status, string reason)
    {
        await using var server = new TinyHttpServer((_, s) => TinyHttpServer.WriteResponseAsync(s, status, reason, "missing"));
        using var t = new TestClient(bundleBase: server.BaseAddress);
        var target = Path.Combine(t.AssetPath, "mat.kelbin");
        Directory.CreateDirectory(t.AssetPath);
        // An earlier bundle is in place, so the test can tell whether a failed download damages a
        // usable file.
        await File.WriteAllTextAsync(target, "old bundle");

        var error = await Assert.ThrowsAsync<DownloadError>(() => t.Client.GetContentBundle("mat"));

        // Must not be a RequestError or a type derived from it, so that callers can tell a failed
        // bundle from a failed API request.
        Assert.IsNotAssignableFrom<RequestError>(error);
        Assert.Equal((HttpStatusCode)status, error.StatusCode);
        Assert.Contains($"{status} ({reason})", error.Message, StringComparison.Ordinal);
        Assert.Equal("old bundle", await File.ReadAllTextAsync(target));
        Assert.Single(Directory.GetFiles(t.AssetPath));
    }

    [Fact]
    public async Task A_server_dying_mid_body_leaves_the_old_file_untouched_and_no_temporary_file()
    {
        var body = Payload(200_000, 3);
        // The headers promise 200,000 bytes, but the connection breaks after 70,000.
        await using var server = new TinyHttpServer((_, s) => TinyHttpServer.WriteTruncatedAsync(s, body, promised: body.Length, sent: 70_000));
        using var t = new TestClient(bundleBase: server.BaseAddress);
        var target = Path.Combine(t.AssetPath, "mat.kelbin");
        Directory.CreateDirectory(t.AssetPath);
        await File.WriteAllTextAsync(target, "old bundle");
        var reports = new List<(long Bytes, long? Total)>();

        var error = await Assert.ThrowsAsync<DownloadError>(() => t.Client.GetContentBundle("mat", new SyncProgress(reports)));

        Assert.IsNotAssignableFrom<RequestError>(error);
        Assert.Equal("old bundle", await File.ReadAllTextAsync(target));
        // The old bundle must be the only file, so the partly written data has been removed.
        Assert.Equal([target], Directory.GetFiles(t.AssetPath));
        // Proves that the download failed midway: some bytes had been counted, but not all of
        // them.
        Assert.Contains(reports, r => r.Bytes > 0 && r.Bytes < body.Length);
    }

    [Fact]
    public async Task A_body_shorter_than_announced_without_a_reset_is_still_a_failure()
    {
        await using var server = new TinyHttpServer(async (_, s) =>
        {
            var head = "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n"u8.ToArray();
            await s.WriteAsync(head);
            await s.WriteAsync(new byte[10]);
            // Closes the sending side in an orderly way after 10 of 1000 bytes. The client sees a
            // normal end of stream, so it has to notice the gap from the announced length.
            s.Socket.Shutdown(System.Net.Sockets.SocketShutdown.Send);
        });
        using var t = new TestClient(bundleBase: server.BaseAddress);

        await Assert.ThrowsAsync<DownloadError>(() => t.Client.GetContentBundle("mat"));

        // Either the folder was never made or it is empty; both mean that no short bundle was
        // kept.
        Assert.False(Directory.Exists(t.AssetPath) && Directory.GetFiles(t.AssetPath).Length > 0);
    }

    [Fact]
    public async Task The_bundle_store_unreachable_fails_with_the_downloaders_error_not_a_request_error()
    {
        using var t = new TestClient(bundleBase: ClosedPort.BaseAddress());

        var error = await Assert.ThrowsAsync<DownloadError>(() => t.Client.GetContentBundle("mat"));

        Assert.IsNotAssignableFrom<RequestError>(error);
        Assert.IsAssignableFrom<HttpRequestException>(error.InnerException);
        // No answer ever arrived, so there is no status; the cause is found in the inner exception
        // instead.
        Assert.Null(error.StatusCode);
    }

    [Fact]
    public async Task A_file_that_cannot_be_written_fails_with_the_downloaders_error()
    {
        await using var server = new TinyHttpServer((_, s) => TinyHttpServer.WriteResponseAsync(s, 200, "OK", Payload(100, 4)));
        using var t = new TestClient(bundleBase: server.BaseAddress);
        // The collection folder's place is taken by a plain file.
        await File.WriteAllTextAsync(t.AssetPath, "not a folder");

        var error = await Assert.ThrowsAsync<DownloadError>(() => t.Client.GetContentBundle("mat"));

        // A failure on the disk is wrapped like one on the network, with the original error kept
        // as the inner exception.
        Assert.IsAssignableFrom<IOException>(error.InnerException);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("")]
    public async Task A_collection_name_that_would_leave_the_collection_folder_is_refused_before_any_request(string name)
    {
        var downloads = new StubHandler(HttpStatusCode.OK, "x");
        using var t = new TestClient(downloadHandler: downloads);

        await Assert.ThrowsAsync<ArgumentException>(() => t.Client.GetContentBundle(name));

        Assert.Empty(downloads.Requests);
        // Searches the whole data folder and not only AssetData, because "../outside" would land
        // beside that folder.
        Assert.Empty(Directory.GetFiles(t.DataPath, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task Two_downloads_started_at_once_both_finish_and_the_later_downloader_is_kept()
    {
        await using var server = new TinyHttpServer((r, s) => TinyHttpServer.WriteResponseAsync(s, 200, "OK", Payload(50_000, (byte)r.Path.Length)));
        using var t = new TestClient(bundleBase: server.BaseAddress);

        // Neither call is awaited before the other begins. The downloader is read right after the
        // second call returns, so that call must have set it before its first real wait.
        var first = t.Client.GetContentBundle("one");
        var second = t.Client.GetContentBundle("three");
        var later = t.Client.mWebClient;

        var results = await Task.WhenAll(first, second);
        Assert.Equal([true, true], results);
        // The first download must not put its own downloader back when it finishes, whichever of
        // the two ends last.
        Assert.Same(later, t.Client.mWebClient);
        Assert.Equal("three.kelbin", Path.GetFileName(later!.FilePath));
        Assert.Equal(2, Directory.GetFiles(t.AssetPath).Length);
    }

    /// <summary>Records progress at once, on the reporting thread (Progress&lt;T&gt; would post to a pool thread here).</summary>
    private sealed class SyncProgress(List<(long Bytes, long? Total)> into) : IProgress<(long Bytes, long? Total)>
    {
        public void Report((long Bytes, long? Total) value)
        {
            // Reports can come from different pool threads as the download goes on, so adding to
            // the list is locked.
            lock (into) into.Add(value);
        }
    }
}
