/*
 * Checks the separate port from which asset bundles and their manifests are downloaded: whole
 * files, ranges, names with a blank, requests that need no body, and refusals. The constructor
 * puts the same four files into the fixture's bundle folder before each test, because xUnit makes
 * a new instance per test while the server is shared. Requests then go through Store(), whose base
 * address already includes the assetbundles folder. The test for open handles reads /proc, so it
 * needs Linux and a server that runs inside the test process.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Vorbel.Server.Tests;

public sealed class BundleStoreTests : IClassFixture<SeededServer>
{
    private readonly SeededServer _fx;
    private readonly byte[] _bundle;

    public BundleStoreTests(SeededServer fx)
    {
        _fx = fx;
        _bundle = new byte[300_000];
        // The fixed seed gives the same bytes in every instance, so rewriting the file before each
        // test does not change what the server should return.
        new Random(7).NextBytes(_bundle);
        File.WriteAllBytes(Path.Combine(fx.Server.BundleFolder, "mat_all_newl"), _bundle);
        File.WriteAllText(Path.Combine(fx.Server.BundleFolder, "mat_all_newl.manifest"), "ManifestFileVersion: 0\nCRC: 2718281828\nHashes:\n");
        // This manifest ends its lines with CRLF and has a blank before the dot; both must survive
        // the trip unchanged.
        File.WriteAllText(Path.Combine(fx.Server.BundleFolder, "mat_all_new .manifest"), "ManifestFileVersion: 0\r\nCRC: 31415\r\n");
        File.WriteAllBytes(Path.Combine(fx.Server.BundleFolder, "mat_all_new "), [1, 2, 3]);
    }

    /// <summary>
    /// The names passed to this client are relative. They land below /assetbundles/ only because
    /// the base address ends in a slash; without it the last segment would be replaced.
    /// </summary>
    private HttpClient Store() => new() { BaseAddress = _fx.Server.BundleBaseAddress };

    [Fact]
    public void The_bundle_store_has_its_own_port_below_assetbundles()
    {
        Assert.Equal("/assetbundles/", _fx.Server.BundleBaseAddress.AbsolutePath);
        Assert.Equal("/", _fx.Server.ApiBaseAddress.AbsolutePath);
        Assert.NotEqual(_fx.Server.ApiBaseAddress.Port, _fx.Server.BundleBaseAddress.Port);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/$", _fx.Server.ApiBaseAddress.ToString());
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/assetbundles/$", _fx.Server.BundleBaseAddress.ToString());
    }

    [Fact]
    public async Task A_bundle_without_extension_is_served_whole_as_octet_stream()
    {
        using var r = await Store().GetAsync("mat_all_newl");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("application/octet-stream", r.Content.Headers.ContentType?.MediaType);
        Assert.Equal(_bundle, await r.Content.ReadAsByteArrayAsync());
        Assert.Contains("bytes", r.Headers.AcceptRanges);
    }

    [Fact]
    public async Task The_manifest_is_text_whose_second_line_is_the_checksum_line()
    {
        var text = await Store().GetStringAsync("mat_all_newl.manifest");
        // The checksum is found by position, as the second line, so a manifest with an extra line
        // above it would break such a reader.
        Assert.Equal("CRC: 2718281828", text.Split('\n')[1]);
    }

    [Fact]
    public async Task Names_with_a_blank_are_served()
    {
        var text = await Store().GetStringAsync("mat_all_new .manifest");
        // Splitting at \n leaves the \r in place, which shows that the server sends the file as it
        // is and does not normalise line ends.
        Assert.Equal("CRC: 31415\r", text.Split('\n')[1]);
        Assert.Equal(new byte[] { 1, 2, 3 }, await Store().GetByteArrayAsync("mat_all_new%20"));
    }

    [Fact]
    public async Task Requests_that_never_read_the_file_leave_no_handle_open()
    {
        // A fresh name means that no other test can have this file open when the descriptors are
        // counted.
        var name = "held_" + Guid.NewGuid().ToString("N");
        var path = Path.Combine(_fx.Server.BundleFolder, name);
        await File.WriteAllBytesAsync(path, _bundle);
        using var store = Store();
        // HEAD, 304 and 416 all answer without sending the file. Twenty rounds make 60 such
        // requests, so a handle left open on any of the three paths shows in the count.
        for (var i = 0; i < 20; i++)
        {
            using var head = await store.SendAsync(new HttpRequestMessage(HttpMethod.Head, name));
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            using var unchanged = new HttpRequestMessage(HttpMethod.Get, name);
            // Not in the future (a date from the future is ignored), not before the file was written.
            unchanged.Headers.IfModifiedSince = DateTimeOffset.UtcNow;
            using var notModified = await store.SendAsync(unchanged);
            Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
            using var outOfRange = new HttpRequestMessage(HttpMethod.Get, name);
            // The file's last byte is at 299,999 and the range starts at 300,010, so there is
            // nothing to send and the answer is 416.
            outOfRange.Headers.Range = new RangeHeaderValue(_bundle.Length + 10, null);
            using var refused = await store.SendAsync(outOfRange);
            Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, refused.StatusCode);
        }

        // The server runs in this process: count its descriptors open on the file (without waiting for a collection).
        var open = Directory.EnumerateFileSystemEntries("/proc/self/fd").Count(fd =>
        {
            try
            {
                // Each entry is a symbolic link to what the descriptor has open, so comparing its
                // target with the path finds the handles on this file.
                return new FileInfo(fd).LinkTarget == path;
            }
            catch (IOException)
            {
                // A descriptor can close between the listing and this read; one that is gone is
                // not open.
                return false;
            }
        });
        Assert.Equal(0, open);
    }

    [Fact]
    public async Task Range_requests_get_206_with_the_asked_bytes()
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, "mat_all_newl");
        // Both ends of an HTTP range are inclusive, so 1000 to 1999 is 1,000 bytes. AsSpan below
        // takes a start and a length instead.
        req.Headers.Range = new RangeHeaderValue(1000, 1999);
        using var r = await Store().SendAsync(req);
        Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
        Assert.Equal(_bundle.AsSpan(1000, 1000).ToArray(), await r.Content.ReadAsByteArrayAsync());
        // Content-Range names the size of the whole file, 300,000, not that of the part.
        Assert.Equal(_bundle.Length, r.Content.Headers.ContentRange?.Length);

        using var tail = new HttpRequestMessage(HttpMethod.Get, "mat_all_newl");
        // An open end means up to the last byte: 299,990 to 299,999, which is 10 bytes.
        tail.Headers.Range = new RangeHeaderValue(299_990, null);
        using var t = await Store().SendAsync(tail);
        Assert.Equal(HttpStatusCode.PartialContent, t.StatusCode);
        Assert.Equal(10, (await t.Content.ReadAsByteArrayAsync()).Length);
    }

    /// <summary>
    /// The escaped dots and slash spell a way out of the folder without a literal "../" in the
    /// text. The empty path is the folder itself, which must give 404 and not a listing.
    /// </summary>
    [Theory]
    [InlineData("nincs_ilyen")]
    [InlineData("..%2Fvorbel.db")]
    [InlineData("%2E%2E/%2E%2E/vorbel.db")]
    [InlineData("")]
    public async Task Missing_files_and_paths_out_of_the_folder_are_404(string path)
    {
        Assert.Equal(HttpStatusCode.NotFound, (await Store().GetAsync(path)).StatusCode);
    }

    [Fact]
    public async Task The_store_serves_only_bundles_and_the_api_port_serves_no_bundles()
    {
        // Resolving "/" against the base drops the assetbundles part but keeps the port, so the
        // request below asks the bundle port for an API route.
        using var bundleRoot = new HttpClient { BaseAddress = new Uri(_fx.Server.BundleBaseAddress, "/") };
        Assert.Equal(HttpStatusCode.NotFound, (await bundleRoot.GetAsync("api/quiz/is-active-quiz/1001")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await _fx.Client().GetAsync("assetbundles/mat_all_newl")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await Store().PostAsync("mat_all_newl", new StringContent("x", Encoding.UTF8))).StatusCode);
    }
}
