using System.Runtime.Versioning;
using Microsoft.Extensions.Logging;

namespace Vorbel.Server.Tests.Attacks;

/// <summary>The database holds password hashes, e-mail addresses and histories: other accounts of the machine must not read it.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class FileModeTests
{
    private const UnixFileMode Owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [UnixFact]
    public async Task A_data_folder_the_server_creates_is_0700_and_the_database_with_its_wal_and_shm_0600()
    {
        using var scratch = new ScratchFolder();
        var parent = scratch.Path;
        var folder = Path.Combine(parent, "new", "data");
        var logs = new CapturingLoggerFactory();
        var options = AttackServer.Options(folder);
        options.LoggerFactory = logs;
        await using (var server = await ServerHost.StartAsync(options))
        {
            // A write, so that the WAL and the shared-memory file exist.
            var c = Api.Client(server.ApiBaseAddress);
            Assert.Equal(System.Net.HttpStatusCode.OK, (await Api.SignUpAsync(c, "mode@vorbel.hu", "abcd")).Status);

            Assert.Equal(Owner | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                var path = server.DatabasePath + suffix;
                Assert.True(File.Exists(path), path);
                Assert.Equal(Owner, File.GetUnixFileMode(path));
            }
        }
        Assert.DoesNotContain(logs.Warnings, w => w.Contains("readable by other accounts", StringComparison.Ordinal));
    }

    [UnixFact]
    public async Task An_operators_folder_keeps_its_mode_and_a_database_readable_by_others_is_warned_about_once()
    {
        using var scratch = new ScratchFolder();
        var folder = scratch.Path;
        var folderMode = Owner | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(folder, folderMode);
        var db = Path.Combine(folder, "vorbel.db");
        await File.WriteAllBytesAsync(db, []);
        File.SetUnixFileMode(db, Owner | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var logs = new CapturingLoggerFactory();
        var options = AttackServer.Options(folder);
        options.LoggerFactory = logs;
        await using (var server = await ServerHost.StartAsync(options))
        {
            Assert.Equal("true", await Api.Client(server.ApiBaseAddress).GetStringAsync("api/quiz/is-active-quiz/1001"));
        }

        Assert.Equal(folderMode, File.GetUnixFileMode(folder));
        Assert.Equal(Owner | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(db));
        var warning = Assert.Single(logs.Warnings, w => w.Contains("readable by other accounts", StringComparison.Ordinal));
        Assert.Contains(db, warning, StringComparison.Ordinal);
        Assert.Contains(logs.Messages, m => m.Level == LogLevel.Information);
    }
}
