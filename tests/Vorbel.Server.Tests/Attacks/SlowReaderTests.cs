using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorbel.Server.Tests.Attacks;

/// <summary>
/// Clients that read a leaderboard very slowly while runs keep coming in: the WAL must stay bounded. A read transaction
/// held open for the length of a slow answer keeps every checkpoint from finishing, and the WAL then grows with each write.
/// </summary>
public sealed class SlowReaderTests
{
    private const int SlowReaders = 200;
    private const long WalBound = 40L * 1024 * 1024;

    [Fact]
    public async Task With_200_slow_leaderboard_readers_six_bursts_of_2500_runs_leave_the_wal_bounded()
    {
        using var scratch = new ScratchFolder();
        var options = AttackServer.Options(scratch.Path);
        await using var server = await ServerHost.StartAsync(options);
        var token = await Api.SignInAsync(Api.Client(server.ApiBaseAddress), "demo@vorbel.hu", ServerOptions.DefaultDemoPassword);
        var writers = Enumerable.Range(0, 16).Select(_ => Api.Client(server.ApiBaseAddress, token)).ToArray();
        var run = await Api.RunOfQuizAsync(writers[0], 1001, "Lassú Olvasó", i => i % 2 == 0);
        // A leaderboard of the full 500 runs: about 440 KB per answer.
        await BurstAsync(writers, run, 500);

        var wal = server.DatabasePath + "-wal";
        using var stop = new CancellationTokenSource();
        var readers = new List<SlowReader>();
        try
        {
            for (var i = 0; i < SlowReaders; i++) readers.Add(await SlowReader.StartAsync(server.ApiBaseAddress, "/api/quiz/get-submissions/1001"));
            var reading = readers.Select(r => r.ReadSlowlyAsync(stop.Token)).ToArray();

            long largest = 0;
            for (var burst = 0; burst < 6; burst++)
            {
                var writing = BurstAsync(writers, run, 2_500);
                while (!writing.IsCompleted)
                {
                    largest = Math.Max(largest, WalSize(wal));
                    await Task.WhenAny(writing, Task.Delay(50));
                }
                await writing;
                largest = Math.Max(largest, WalSize(wal));
                await Task.Delay(1500); // a few checkpoint ticks between bursts, also on a busy machine
            }

            // The slow readers were served (slowly), not refused.
            var served = readers.Count(r => r.Received > 0);
            Assert.True(largest < WalBound, $"the WAL reached {largest / 1024} KiB ({served} readers got part of an answer)");
            Assert.True(served >= SlowReaders / 2, $"only {served} slow readers got part of an answer");
            Assert.Equal("true", await writers[0].GetStringAsync("api/quiz/is-active-quiz/1001"));
            await stop.CancelAsync();
            await Task.WhenAll(reading);
        }
        finally
        {
            foreach (var r in readers) r.Dispose();
            foreach (var w in writers) w.Dispose();
        }
    }

    private static long WalSize(string path)
    {
        var f = new FileInfo(path);
        return f.Exists ? f.Length : 0;
    }

    private static async Task BurstAsync(HttpClient[] clients, string run, int runs)
    {
        var next = 0;
        await Task.WhenAll(clients.Select(async c =>
        {
            while (Interlocked.Increment(ref next) <= runs)
            {
                using var r = await c.PostJsonAsync("api/quiz/submit/", run);
                Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            }
        }));
    }
}
