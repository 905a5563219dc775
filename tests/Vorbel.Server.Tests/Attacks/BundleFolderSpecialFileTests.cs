/*
 * Places pipes, a device node, a socket and links in a served bundle folder, as far as the machine
 * allows, and sends GET, HEAD and range requests for them. Requests builds those combinations, Ask
 * performs one of them, and AnsweredLikeAMissingFile compares the result with that for a name that
 * does not exist. A last theory checks that regular files still work with the same three kinds of
 * request. Each test case gets its own server and folder from InitializeAsync.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Vorbel.Content.Tests;

namespace Vorbel.Server.Tests.Attacks;

/// <summary>
/// Named pipes, device nodes and sockets in the bundle folder, and links to them: answered like a missing file, never
/// opened (a pipe nobody writes to would hold the request for ever, a device would stream without end). Regular files
/// and links to them inside the folder are served as before.
/// </summary>
public sealed class BundleFolderSpecialFileTests : IAsyncLifetime
{
    // Generous: a request that waits on a pipe fails the test instead of hanging it; a quick answer takes milliseconds.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly string _folder = TestFolders.NewFolder();
    private readonly byte[] _bundle = new byte[100_000];
    private RunningServer _server = null!;
    /// <summary>
    /// Stays null where the platform has no Unix domain sockets.
    /// </summary>
    private Socket? _socket;

    public async Task InitializeAsync()
    {
        _server = await ServerHost.StartAsync(AttackServer.Options(_folder));
        var store = _server.BundleFolder;
        new Random(5).NextBytes(_bundle);
        await File.WriteAllBytesAsync(Path.Combine(store, "bolygok"), _bundle);
        File.CreateSymbolicLink(Path.Combine(store, "bolygok_link"), "bolygok");
        // Creating pipes and device nodes depends on the platform and on rights, so each is
        // guarded. The tests that request them carry their own attributes, FifoTheory and
        // DeviceNodeFact.
        if (SpecialFiles.CanMakeFifo)
        {
            SpecialFiles.MakeFifo(Path.Combine(store, "pipe"));
            File.CreateSymbolicLink(Path.Combine(store, "pipe_link"), "pipe");
            Directory.CreateDirectory(Path.Combine(store, "regi"));
            SpecialFiles.MakeFifo(Path.Combine(store, "regi", "pipe.manifest"));
        }
        if (SpecialFiles.CanMakeDeviceNode) SpecialFiles.MakeZeroDevice(Path.Combine(store, "zero_node"));
        // Making a link to an existing device needs no right to create device nodes, so this case
        // does not depend on the guard above.
        File.CreateSymbolicLink(Path.Combine(store, "zero_link"), "/dev/zero");
        if (Socket.OSSupportsUnixDomainSockets)
        {
            _socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            // Binding creates the socket file in the folder. The system limits such a path to
            // roughly a hundred bytes, so a very deep temp folder would make this throw.
            _socket.Bind(new UnixDomainSocketEndPoint(Path.Combine(store, "socket")));
        }
    }

    public async Task DisposeAsync()
    {
        // The socket and the server are released before the folder that holds their files is
        // deleted.
        _socket?.Dispose();
        await _server.DisposeAsync();
        TestFolders.Delete(_folder);
    }

    /// <summary>
    /// The timeout turns a request stuck on a pipe into an exception, so the test ends.
    /// </summary>
    private HttpClient Store() => new() { BaseAddress = _server.BundleBaseAddress, Timeout = Patience };

    /// <summary>
    /// Copies out what the tests compare, because the response is disposed on return. Length is the
    /// announced Content-Length, which for HEAD can be large while the body is empty.
    /// </summary>
    private async Task<(HttpStatusCode Status, long? Length, byte[] Body)> Ask(HttpMethod method, string path, bool range)
    {
        using var request = new HttpRequestMessage(method, path);
        // Both ends of an HTTP range are inclusive, so 10 to 19 asks for ten bytes.
        if (range) request.Headers.Range = new RangeHeaderValue(10, 19);
        using var r = await Store().SendAsync(request);
        return (r.StatusCode, r.Content.Headers.ContentLength, await r.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Gives three rows per path, so the three pipe paths below make nine cases and the other two
    /// paths make six.
    /// </summary>
    public static TheoryData<string, string, bool> Requests(params string[] paths)
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var path in paths)
        {
            data.Add(path, "GET", false);
            data.Add(path, "HEAD", false);
            data.Add(path, "GET", true);
        }
        return data;
    }

    public static TheoryData<string, string, bool> PipeRequests => Requests("pipe", "pipe_link", "regi/pipe.manifest");

    public static TheoryData<string, string, bool> OtherSpecialRequests => Requests("zero_link", "socket");

    [FifoTheory]
    [MemberData(nameof(PipeRequests))]
    public Task A_named_pipe_or_a_link_to_one_is_answered_like_a_missing_file(string path, string method, bool range) =>
        AnsweredLikeAMissingFile(path, method, range);

    [Theory]
    [MemberData(nameof(OtherSpecialRequests))]
    public Task A_link_to_a_device_outside_and_a_socket_are_answered_like_a_missing_file(string path, string method, bool range) =>
        AnsweredLikeAMissingFile(path, method, range);

    [DeviceNodeFact]
    public async Task A_device_node_inside_the_folder_is_answered_like_a_missing_file()
    {
        // Repeats the three combinations that Requests builds, within one fact.
        foreach (var (method, range) in new[] { ("GET", false), ("HEAD", false), ("GET", true) })
            await AnsweredLikeAMissingFile("zero_node", method, range);
    }

    private async Task AnsweredLikeAMissingFile(string path, string method, bool range)
    {
        // The reference uses the same method and range as the real request, since a HEAD answer
        // has no body and could not be compared with a GET answer. Equal length and body mean that
        // the reply does not reveal that something exists under the name.
        var missing = await Ask(new HttpMethod(method), "nothing_here", range);
        var special = await Ask(new HttpMethod(method), path, range);

        Assert.Equal(HttpStatusCode.NotFound, special.Status);
        Assert.Equal(missing.Length, special.Length);
        Assert.Equal(missing.Body, special.Body);
        // The store goes on serving.
        Assert.Equal(_bundle, await Store().GetByteArrayAsync("bolygok"));
    }

    [Theory]
    [InlineData("bolygok")]
    [InlineData("bolygok_link")]
    public async Task A_regular_file_and_a_link_to_it_inside_are_served_whole_by_head_and_by_range(string path)
    {
        var whole = await Ask(HttpMethod.Get, path, range: false);
        Assert.Equal(HttpStatusCode.OK, whole.Status);
        Assert.Equal(_bundle.Length, whole.Length);
        Assert.Equal(_bundle, whole.Body);

        var head = await Ask(HttpMethod.Head, path, range: false);
        Assert.Equal(HttpStatusCode.OK, head.Status);
        // HEAD must announce the full 100,000 bytes while sending none of them.
        Assert.Equal(_bundle.Length, head.Length);
        Assert.Empty(head.Body);

        var part = await Ask(HttpMethod.Get, path, range: true);
        Assert.Equal(HttpStatusCode.PartialContent, part.Status);
        // The C# range excludes its end, so 10..20 is the same ten bytes as the inclusive HTTP
        // range 10 to 19.
        Assert.Equal(_bundle[10..20], part.Body);
    }
}
