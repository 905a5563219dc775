namespace Vorbel.Journeys.Tests.Harness;

/// <summary>
/// Makes a folder really refuse writes, also to root (the tests run as root, which ignores
/// permission bits): a read-only bind mount of the folder onto itself, or, where mounting is not
/// allowed, the immutable attribute (chattr +i) on the folder and everything in it. A probe write
/// proves the refusal before the test goes on. Undone on dispose.
/// </summary>
public sealed class ReadOnlyFolder : IAsyncDisposable
{
    private readonly string _path;

    private ReadOnlyFolder(string path, string how)
    {
        _path = path;
        How = how;
    }

    /// <summary>How the writes are refused ("read-only bind mount" or "immutable attribute").</summary>
    public string How { get; }

    public static async Task<ReadOnlyFolder> LockAsync(string path)
    {
        var mount = await Tool.RunAsync("mount", ["--bind", path, path]);
        if (mount.ExitCode == 0)
        {
            var ro = await Tool.RunAsync("mount", ["-o", "remount,bind,ro", path]);
            if (ro.ExitCode == 0 && !CanWrite(path)) return new ReadOnlyFolder(path, "read-only bind mount");
            await Tool.RunAsync("umount", [path]);
        }
        var attr = await Tool.RunAsync("chattr", ["-R", "+i", path]);
        if (attr.ExitCode == 0 && !CanWrite(path)) return new ReadOnlyFolder(path, "immutable attribute");
        await Tool.RunAsync("chattr", ["-R", "-i", path]);
        Assert.Fail($"{path} could not be made read-only for this user (mount: {mount.Errors.Trim()}; chattr: {attr.Errors.Trim()}).");
        return null!;
    }

    private static bool CanWrite(string path)
    {
        try
        {
            var probe = Path.Combine(path, ".write-probe");
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (How == "read-only bind mount") await Tool.RunAsync("umount", [_path]);
        else await Tool.RunAsync("chattr", ["-R", "-i", _path]);
    }
}
