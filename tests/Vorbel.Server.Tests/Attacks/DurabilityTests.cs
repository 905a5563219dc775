using System.Net;

namespace Vorbel.Server.Tests.Attacks;

/// <summary>
/// A run or a sign-up the server has acknowledged must survive a power cut. A power cut cannot be made here, so this
/// checks the setting that decides it: in WAL mode, synchronous NORMAL syncs the log only at checkpoints (a power cut
/// loses the commits since the last one), FULL syncs it at every commit, before the answer goes out.
/// </summary>
public sealed class DurabilityTests
{
    [Fact]
    public async Task The_writer_that_stores_runs_and_sign_ups_commits_with_synchronous_full()
    {
        using var scratch = new ScratchFolder();
        await using var server = await ServerHost.StartAsync(AttackServer.Options(scratch.Path));
        Assert.Equal(2, await Assert.IsType<Vorbel.Server.Data.SqliteStore>(server.Store).WriterSynchronousAsync());

        // Both acknowledging writes go through that writer and are in the file once answered.
        var guest = Api.Client(server.ApiBaseAddress);
        Assert.Equal(HttpStatusCode.OK, (await Api.SignUpAsync(guest, "tartos@vorbel.hu", "abcd")).Status);
        using var submit = await guest.PostJsonAsync("api/quiz/submit/", "[" + Api.Record(112, "10", 11, 1001, "5", "Tartós Tamás") + "]");
        Assert.Equal(HttpStatusCode.OK, submit.StatusCode);
        var db = new Db(server.DatabasePath);
        Assert.Equal(1, db.Count("SELECT COUNT(*) FROM users WHERE email = 'tartos@vorbel.hu';"));
        Assert.Equal(1, db.Count("SELECT COUNT(*) FROM runs WHERE username = 'Tartós Tamás';"));
    }
}
