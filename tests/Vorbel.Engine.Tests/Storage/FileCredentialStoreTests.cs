/*
 * Stores, reads back and deletes a secret, reading through a new FileCredentialStore on the same
 * path so that the answer comes from disk and not from the first instance's memory. The second
 * test blocks that path with a folder and checks that the store in hand then answers from memory.
 * xUnit builds the class anew for each test, so each one works in its own folder, which Dispose
 * removes.
 */
using Vorbel.Engine;

namespace Vorbel.Engine.Tests.Storage;

public sealed class FileCredentialStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorbel-cred-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Secrets_survive_a_new_store_and_the_file_is_readable_by_the_user_alone()
    {
        var path = Path.Combine(_folder, "credentials.json");
        new FileCredentialStore(path).Set("accesstoken", "abc");
        Assert.Equal("abc", new FileCredentialStore(path).Get("accesstoken"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        var again = new FileCredentialStore(path);
        again.Delete("accesstoken");
        Assert.Null(new FileCredentialStore(path).Get("accesstoken"));
    }

    [Fact]
    public void Writes_the_disk_refuses_still_hold_for_the_run()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "credentials.json");
        new FileCredentialStore(path).Set("accesstoken", "abc");
        var store = new FileCredentialStore(path);
        Assert.Equal("abc", store.Get("accesstoken"));

        // The file's place becomes a folder: nothing can be read or written there any more, even as root.
        File.Delete(path);
        Directory.CreateDirectory(path);
        store.Set("accesstoken", "new");
        // The refused write surfaces through LastProblem rather than an exception, and the new
        // value still replaces "abc" in this instance.
        Assert.NotNull(store.LastProblem);
        Assert.Equal("new", store.Get("accesstoken"));
        store.Delete("accesstoken");
        Assert.Null(store.Get("accesstoken"));
        Assert.Null(new FileCredentialStore(path).Get("accesstoken"));
    }
}
