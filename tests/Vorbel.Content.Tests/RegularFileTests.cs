/*
 * Checks that regular files are read, also through links, and that pipes, devices and sockets are
 * refused by kind. Two tests call RegularFile directly, one of them while a second task keeps
 * replacing the file. The others plant a special file or a link in a collection's source or output
 * folder and run CollectionBuilder.Build. Calls that might block go through Within, which turns an
 * endless wait into a TimeoutException.
 */
using System.Net.Sockets;
using Vorbel.Content.Collections;
using Vorbel.Content.Tests.Collections;

namespace Vorbel.Content.Tests;

/// <summary>
/// Pipes, devices and sockets where the content tool expects a file: refused with a message that says what stands there,
/// never opened (reading a pipe nobody writes to waits for ever). Each call runs under a generous limit, so a wait fails
/// the test instead of hanging it.
/// </summary>
public sealed class RegularFileTests : IDisposable
{
    /// <summary>
    /// WaitAsync gives up waiting but does not stop the work, so a blocked call keeps its pool
    /// thread after the test has failed.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private static readonly byte[] Content = "a regular file"u8.ToArray();

    private readonly TempFolder _temp = new();
    private readonly SourceFolder _src = new();

    public void Dispose()
    {
        _temp.Dispose();
        _src.Dispose();
    }

    /// <summary>Runs <paramref name="work"/> on its own thread; a TimeoutException fails the test if it waits on a file.</summary>
    private static Task<T> Within<T>(Func<T> work) => Task.Run(work).WaitAsync(Patience);

    [FifoFact]
    public async Task Regular_files_and_links_to_them_are_read_and_everything_else_is_refused_saying_what_it_is()
    {
        File.WriteAllBytes(_temp.File("file"), Content);
        // The target is relative to the link's own folder, so it means the file beside it.
        File.CreateSymbolicLink(_temp.File("file_link"), "file");
        SpecialFiles.MakeFifo(_temp.File("pipe"));
        File.CreateSymbolicLink(_temp.File("pipe_link"), "pipe");
        // /dev/zero has no end, so reading it whole would never finish.
        File.CreateSymbolicLink(_temp.File("zero_link"), "/dev/zero");
        Directory.CreateDirectory(_temp.File("folder"));
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // Binding is what creates the socket's entry in the folder.
        socket.Bind(new UnixDomainSocketEndPoint(_temp.File("socket")));

        foreach (var name in new[] { "file", "file_link" })
        {
            Assert.Equal(Content, await Within(() => RegularFile.ReadAllBytes(_temp.File(name))));
            Assert.True(RegularFile.IsRegular(_temp.File(name)));
        }
        foreach (var (name, kind) in new[] { ("pipe", "a named pipe (FIFO)"), ("pipe_link", "a named pipe (FIFO)"), ("zero_link", "a character device"), ("socket", "a socket") })
        {
            var path = _temp.File(name);
            // The two calls report differently: TryOpenRead returns null, while ReadAllBytes
            // throws and says why. The same holds for the missing file below.
            Assert.Null(await Within(() => RegularFile.TryOpenRead(path)));
            // The exception is caught inside the work and returned as a value, so a
            // TimeoutException from Within cannot be mistaken for the refusal.
            var ex = await Within(() => Record.Exception(() => RegularFile.ReadAllBytes(path)));
            Assert.IsType<IOException>(ex);
            // For a link, the message gives the link's path but the kind of its target.
            Assert.Equal($"{path} is {kind}, not a regular file, and is not read", ex.Message);
            Assert.Equal(kind, RegularFile.SpecialKind(path));
            Assert.False(RegularFile.IsRegular(path));
        }
        Assert.Contains("is a folder", Assert.IsType<IOException>(Record.Exception(() => RegularFile.ReadAllBytes(_temp.File("folder")))).Message, StringComparison.Ordinal);
        Assert.IsType<FileNotFoundException>(Record.Exception(() => RegularFile.ReadAllBytes(_temp.File("nothing"))));
        Assert.Null(RegularFile.TryOpenRead(_temp.File("nothing")));
        Assert.Null(RegularFile.SpecialKind(_temp.File("file")));
        // A null kind does not mean that the file can be read: a folder gives null too, although
        // ReadAllBytes refuses it.
        Assert.Null(RegularFile.SpecialKind(_temp.File("folder")));
    }

    [FifoFact]
    public async Task A_pipe_swapped_in_for_a_file_over_and_over_is_never_waited_on_nor_read_as_the_file()
    {
        var target = _temp.File("target");
        File.WriteAllBytes(target, Content);
        using var stop = new CancellationTokenSource();
        var swapper = Task.Run(() =>
        {
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                // Even rounds prepare a pipe, odd ones a regular file. Each is finished under its
                // own name and then renamed over the target, so the reader meets one or the other
                // and not a half-written file. The rename also frees the name for its next turn.
                var next = _temp.File("next" + (i % 2));
                if (i % 2 == 0) SpecialFiles.MakeFifo(next);
                else File.WriteAllBytes(next, Content);
                File.Move(next, target, overwrite: true);
            }
        });
        try
        {
            await Within(() =>
            {
                for (var i = 0; i < 2000; i++)
                {
                    using var stream = RegularFile.TryOpenRead(target);
                    // Null is a valid outcome, as the pipe was in place at that moment. What must
                    // not happen is a wait, or a stream with other content.
                    if (stream is null) continue;
                    // Whatever was opened is the regular file, whole.
                    var bytes = new byte[Content.Length];
                    stream.ReadExactly(bytes);
                    Assert.Equal(Content, bytes);
                    // ReadExactly throws if the stream is too short; the length check rules out
                    // extra bytes.
                    Assert.Equal(Content.Length, stream.Length);
                }
                return true;
            });
        }
        finally
        {
            // Runs after a failure too, since the swapper would otherwise go on writing in a
            // folder that Dispose is about to delete. Awaiting it also brings out an exception of
            // its own.
            await stop.CancelAsync();
            await swapper.WaitAsync(Patience);
        }
    }

    /// <summary>
    /// The last two rows expect a bare name because the .bin and the PNG are named by their uri in
    /// the .gltf; the others go by their path from the source folder.
    /// </summary>
    [FifoTheory]
    [InlineData("collection.json", "collection.json")]
    [InlineData("festek.glb", "festek.glb")]
    [InlineData("robot/robot.gltf", "robot/robot.gltf")]
    [InlineData("robot/robot.bin", "robot.bin")]
    [InlineData("robot/robot.png", "robot.png")]
    public async Task A_pipe_in_the_source_folder_is_refused_naming_the_file_and_nothing_is_written(string relative, string file)
    {
        // The old file goes first, because a pipe cannot be created under a name that is taken.
        File.Delete(_src.PathOf(relative));
        SpecialFiles.MakeFifo(_src.PathOf(relative));

        var ex = await Within(() => Record.Exception(() => CollectionBuilder.Build(_src.Source, _src.Output)));

        var refused = Assert.IsType<ContentBuildException>(ex);
        Assert.Equal(file, refused.File);
        Assert.StartsWith(file + ": the file cannot be read: ", refused.Message, StringComparison.Ordinal);
        Assert.Contains("is a named pipe (FIFO), not a regular file", refused.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_src.Output) && Directory.EnumerateFileSystemEntries(_src.Output).Any());
    }

    [DeviceNodeFact]
    public async Task A_device_node_in_the_source_folder_is_refused_unread()
    {
        File.Delete(_src.PathOf("festek.glb"));
        // If the builder read this as a model, it would receive zero bytes without end.
        SpecialFiles.MakeZeroDevice(_src.PathOf("festek.glb"));

        var refused = Assert.IsType<ContentBuildException>(await Within(() => Record.Exception(() => CollectionBuilder.Build(_src.Source, _src.Output))));

        Assert.Equal("festek.glb", refused.File);
        Assert.Contains("is a character device, not a regular file", refused.Message, StringComparison.Ordinal);
    }

    [FifoFact]
    public async Task A_pipe_or_a_link_at_a_temporary_name_of_the_output_is_replaced_not_written_through()
    {
        var outside = _temp.File("outside");
        File.WriteAllBytes(outside, Content);
        Directory.CreateDirectory(_src.Output);
        // The builder writes under a .tmp name first. Opening this pipe for writing would wait for
        // a reader, and writing through the link below would overwrite a file outside the output
        // folder.
        SpecialFiles.MakeFifo(Path.Combine(_src.Output, "probaka.tmp"));
        File.CreateSymbolicLink(Path.Combine(_src.Output, "probaki.tmp"), outside);

        var result = await Within(() => CollectionBuilder.Build(_src.Source, _src.Output));

        // Two files for each platform letter and one more: three letters would make 7.
        Assert.Equal(ContentBuilder.PlatformLetters.Count * 2 + 1, result.Written.Count);
        var bundle = File.ReadAllBytes(Path.Combine(_src.Output, "probaka"));
        Assert.Equal(result.ChecksumLine, ContentBuilder.ChecksumLine(bundle));
        Assert.Equal(bundle, File.ReadAllBytes(Path.Combine(_src.Output, "probaki")));
        // Unchanged content shows that the link itself was replaced and its target left alone.
        Assert.Equal(Content, File.ReadAllBytes(outside));
        Assert.Empty(Directory.GetFiles(_src.Output, "*.tmp"));
    }
}
