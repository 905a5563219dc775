/*
 * Serves a bundle folder holding real files and many kinds of symbolic link, and asks for each
 * over HTTP. xUnit creates a new instance per test case, so InitializeAsync builds a fresh server
 * and both folders every time and DisposeAsync removes them. One theory lists the paths that must
 * deliver the shared bundle bytes, the other those that must give 404.
 */
using System.Net;

namespace Vorbel.Server.Tests.Attacks;

/// <summary>Symbolic links in the bundle folder: a link to a file inside is served as that file, a link that leaves the folder is not served.</summary>
public sealed class BundleFolderLinkTests : IAsyncLifetime
{
    private readonly string _folder = TestFolders.NewFolder();
    private readonly string _outside = TestFolders.NewFolder();
    /// <summary>
    /// Filled in InitializeAsync and compared with what the server delivers.
    /// </summary>
    private readonly byte[] _bundle = new byte[200_000];
    private RunningServer _server = null!;

    public async Task InitializeAsync()
    {
        // The server starts first because it decides where the bundle folder is, and the writes
        // below need that folder to exist. All files and links therefore appear while it is
        // already running.
        _server = await ServerHost.StartAsync(AttackServer.Options(_folder));
        var store = _server.BundleFolder;
        // A fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(3).NextBytes(_bundle);
        await File.WriteAllBytesAsync(Path.Combine(store, "naprendszerl"), _bundle);
        Directory.CreateDirectory(Path.Combine(store, "regi"));
        await File.WriteAllBytesAsync(Path.Combine(store, "regi", "kocka_halol"), _bundle);
        await File.WriteAllTextAsync(Path.Combine(_outside, "secret"), "a file of another folder");
        Directory.CreateDirectory(Path.Combine(_outside, "dir"));
        await File.WriteAllTextAsync(Path.Combine(_outside, "dir", "file"), "another one");

        // A relative target is resolved from the folder that holds the link, not from the working
        // directory.
        File.CreateSymbolicLink(Path.Combine(store, "relative_link"), "naprendszerl");
        File.CreateSymbolicLink(Path.Combine(store, "absolute_link"), Path.Combine(store, "naprendszerl"));
        File.CreateSymbolicLink(Path.Combine(store, "link_to_link"), "relative_link");
        File.CreateSymbolicLink(Path.Combine(store, "into_subfolder"), Path.Combine("regi", "kocka_halol"));
        File.CreateSymbolicLink(Path.Combine(store, "outside_file"), Path.Combine(_outside, "secret"));
        // Climbs one level above the bundle folder, to the file name the SQLite store uses.
        File.CreateSymbolicLink(Path.Combine(store, "dotdot"), Path.Combine("..", "vorbel.db"));
        // The first hop stays inside the folder and only the second leaves it, so checking just
        // the direct target would let this through.
        File.CreateSymbolicLink(Path.Combine(store, "via_inside_link"), "outside_file");
        // Here the requested file is an ordinary one and the link is a folder on the way to it, so
        // parent folders must be checked too.
        Directory.CreateSymbolicLink(Path.Combine(store, "outside_dir"), Path.Combine(_outside, "dir"));
        File.CreateSymbolicLink(Path.Combine(store, "dangling"), "nothing_here");
        File.CreateSymbolicLink(Path.Combine(store, "loop"), "loop");
        File.CreateSymbolicLink(Path.Combine(store, "to_folder"), "regi");
    }

    public async Task DisposeAsync()
    {
        // The server stops before its folders are deleted, so it is not still using files in them.
        await _server.DisposeAsync();
        TestFolders.Delete(_folder);
        TestFolders.Delete(_outside);
    }

    private HttpClient Store() => new() { BaseAddress = _server.BundleBaseAddress };

    [Theory]
    [InlineData("relative_link")]
    [InlineData("absolute_link")]
    [InlineData("link_to_link")]
    [InlineData("into_subfolder")]
    [InlineData("regi/kocka_halol")]
    public async Task A_link_to_a_file_inside_the_folder_is_served_whole_with_that_files_size(string path)
    {
        using var r = await Store().GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // The length must be the target's 200,000 bytes. A link's own size on Unix is that of its
        // target text, which is 12 for "naprendszerl".
        Assert.Equal(_bundle.Length, r.Content.Headers.ContentLength);
        Assert.Equal(_bundle, await r.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The last two cases are a link to a folder and the folder itself: both lie inside, but
    /// neither is a file that can be served.
    /// </summary>
    [Theory]
    [InlineData("outside_file")]
    [InlineData("dotdot")]
    [InlineData("via_inside_link")]
    [InlineData("outside_dir/file")]
    [InlineData("dangling")]
    [InlineData("loop")]
    [InlineData("to_folder")]
    [InlineData("regi")]
    public async Task A_link_that_leaves_the_folder_dangles_or_loops_and_a_folder_are_404(string path)
    {
        using var r = await Store().GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        // The store goes on serving.
        Assert.Equal(_bundle, await Store().GetByteArrayAsync("naprendszerl"));
    }
}
