/*
 * Puts the server under one kind of strain at a time and turns each quiet/strained pair of
 * measurements into table rows. The scenarios run strictly in turn, each on its own server and
 * fresh temp folder, so neither load nor data leaks from one into the next. Within a scenario the
 * unstrained figure comes first, then the same work is measured under strain and compared. The
 * sign-in and idle-connection scenarios watch a server with its own process; the commit and WAL
 * scenarios host it in this process through ServerHost. The server is shut down before its folder
 * is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Vorbel.Server;
using Vorbel.Server.Tests.Attacks;

namespace Vorbel.Bench;

/// <summary>
/// The server under hostile load, each figure beside a baseline measured in the same run: is-active latency during bursts
/// of 50 sign-ins, submit throughput with synchronous FULL against NORMAL, serving during idle-connection floods, and the
/// WAL with 200 slow leaderboard readers.
/// </summary>
public static class HardeningBench
{
    /// <summary>
    /// Nothing is caught here: an exception from one scenario skips the later ones and discards the
    /// rows gathered so far, and Program.Main then shows a single failed row for the suite.
    /// </summary>
    public static async Task<IReadOnlyList<BenchRow>> RunAsync()
    {
        var rows = new List<BenchRow>();
        rows.AddRange(await SignInBurstAsync().ConfigureAwait(false));
        rows.AddRange(await DurableCommitsAsync().ConfigureAwait(false));
        rows.AddRange(await IdleFloodAsync().ConfigureAwait(false));
        rows.AddRange(await FloodPastFileLimitAsync().ConfigureAwait(false));
        rows.AddRange(await SlowReadersAsync().ConfigureAwait(false));
        return rows;
    }

    /// <summary>
    /// For display; the targets are tested on the unrounded figures. The ratio column does use
    /// rounded ones, so a baseline of 0.004 becomes 0 and its ratio is shown as "-".
    /// </summary>
    private static double Round(double v) => Math.Round(v, 2);

    /// <summary>
    /// Builds a path without creating it. The new GUID keeps phases that run one after another from
    /// opening each other's database.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "vorbel-hardening-bench", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs in finally blocks, so an IOException is swallowed: it would otherwise replace the
    /// benchmark's result or hide the exception already on its way out. A folder that does not
    /// exist counts as an IOException too.
    /// </summary>
    private static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// True needs status 200 and a body of exactly "true", so a quick but wrong answer does not
    /// pass as a good one. GetAsync returns after the whole body has arrived, so a timing around
    /// this call covers the full response.
    /// </summary>
    private static async Task<bool> IsActiveAsync(HttpClient c)
    {
        using var r = await c.GetAsync(new Uri("api/quiz/is-active-quiz/1001", UriKind.Relative)).ConfigureAwait(false);
        return r.StatusCode == HttpStatusCode.OK && await r.Content.ReadAsStringAsync().ConfigureAwait(false) == "true";
    }

    /// <summary>is-active p99 with 4 clients alone, then while bursts of 50 simultaneous sign-ins (each from its own address) follow each other.</summary>
    private static async Task<IReadOnlyList<BenchRow>> SignInBurstAsync()
    {
        var folder = NewFolder();
        // The same string is given to the server at start and put in the sign-in body below; the
        // two must match for a sign-in to be answered 200.
        var password = Convert.ToHexString(Guid.NewGuid().ToByteArray());
        try
        {
            using var server = await ServerBench.StartServerAsync(folder, password).ConfigureAwait(false);
            try
            {
                var readers = Enumerable.Range(0, 4).Select(_ => ServerBench.NewClient(server.Api)).ToArray();
                // Address numbers 100 to 149. A burst waits for all its answers, so each address
                // has at most one sign-in outstanding.
                var signers = Enumerable.Range(0, 50).Select(i => ServerBench.NewClient(server.Api, LoopbackPeers.Address(100 + i))).ToArray();
                // Warm-up with the result dropped, which keeps connection set-up and first-call
                // costs out of the "alone" figure.
                await ServerBench.MeasureAsync(readers, TimeSpan.FromSeconds(1), IsActiveAsync).ConfigureAwait(false);
                var alone = await ServerBench.MeasureAsync(readers, TimeSpan.FromSeconds(4), IsActiveAsync).ConfigureAwait(false);

                using var stop = new CancellationTokenSource();
                // A concurrent collection, because the 50 sign-ins of a burst may finish on
                // different threads.
                var outcomes = new System.Collections.Concurrent.ConcurrentBag<HttpStatusCode>();
                var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["email"] = "demo@vorbel.hu", ["password"] = password });
                var bursts = 0;
                var burstLoop = Task.Run(async () =>
                {
                    // The stop signal is looked at between bursts, so a burst once begun is
                    // completed and the outcomes come in fifties: 40 bursts leave 2,000 of them.
                    while (!stop.IsCancellationRequested)
                    {
                        await Task.WhenAll(signers.Select(async c =>
                        {
                            using var content = new StringContent(body, Encoding.UTF8, "application/json");
                            using var r = await c.PostAsync(new Uri("api/auth/signin", UriKind.Relative), content).ConfigureAwait(false);
                            outcomes.Add(r.StatusCode);
                        })).ConfigureAwait(false);
                        bursts++;
                    }
                });
                await Task.Delay(200).ConfigureAwait(false); // the first burst is under way
                // Same clients and same length as the "alone" phase, so what differs is the
                // sign-in load.
                var during = await ServerBench.MeasureAsync(readers, TimeSpan.FromSeconds(4), IsActiveAsync).ConfigureAwait(false);
                await stop.CancelAsync().ConfigureAwait(false);
                // Waits for the last burst: after this the counter and the outcomes no longer
                // change, the signers can be disposed, and an exception from a sign-in surfaces
                // here.
                await burstLoop.ConfigureAwait(false);
                foreach (var c in readers.Concat(signers)) c.Dispose();

                var ok = outcomes.Count(s => s == HttpStatusCode.OK);
                var busy = outcomes.Count(s => s == HttpStatusCode.ServiceUnavailable);
                // A 503 is an accepted answer under this load; any other status but 200 fails the
                // row. With 2,000 outcomes, 1,400 of them 200 and 600 of them 503, this is 0 and
                // the row's ratio, the share answered 200, is 0.7.
                var other = outcomes.Count - ok - busy;
                return
                [
                    new BenchRow("is-active p99 during bursts of 50 sign-ins (4 clients)", Round(during.P99), Round(alone.P99), "ms",
                        "≤ 3x without", during.Errors == 0 && during.P99 <= 3 * alone.P99),
                    new BenchRow("is-active p50 during bursts of 50 sign-ins (4 clients)", Round(during.P50), Round(alone.P50), "ms", "informational", true),
                    new BenchRow(string.Create(CultureInfo.InvariantCulture, $"sign-ins answered 200 in {bursts} bursts of 50 ({busy} answered 503, {other} other)"), ok, outcomes.Count, "requests",
                        "no other status", other == 0),
                ];
            }
            finally
            {
                // Has to come before the outer finally, which deletes the folder the server works
                // in.
                await server.StopAsync().ConfigureAwait(false);
            }
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    /// <summary>
    /// One phase of the commit comparison: a new server, one sign-in whose token all clients share,
    /// one second of warm-up, then five seconds that count. Everything but the two parameters is
    /// the same in each phase.
    /// </summary>
    private static async Task<ServerBench.PhaseResult> SubmitPhaseAsync(bool durable, int clients)
    {
        var folder = NewFolder();
        try
        {
            // Port 0 lets the system pick a free port, so the clients take the address from the
            // running server. The server is disposed at the end of the try block, before the
            // finally deletes its folder.
            await using var server = await ServerHost.StartAsync(new ServerOptions
            {
                DataFolder = folder, ApiPort = 0, BundlePort = 0, Pbkdf2Iterations = 1_000, DurableCommits = durable,
            }).ConfigureAwait(false);
            var all = Enumerable.Range(0, clients).Select(_ => ServerBench.NewClient(server.ApiBaseAddress)).ToArray();
            var token = await ServerBench.SignInAsync(all[0], ServerOptions.DefaultDemoPassword).ConfigureAwait(false);
            foreach (var c in all) ServerBench.SetToken(c, token);
            // Built once, before timing starts; every client then posts this same body again and
            // again, so making a run costs nothing in the measured part.
            var run = await ServerBench.BuildRunAsync(all[0]).ConfigureAwait(false);
            async Task<bool> Submit(HttpClient c)
            {
                using var content = new StringContent(run, Encoding.UTF8, "application/json");
                using var r = await c.PostAsync(new Uri("api/quiz/submit/", UriKind.Relative), content).ConfigureAwait(false);
                return r.StatusCode == HttpStatusCode.OK;
            }
            await ServerBench.MeasureAsync(all, TimeSpan.FromSeconds(1), Submit).ConfigureAwait(false);
            var result = await ServerBench.MeasureAsync(all, TimeSpan.FromSeconds(5), Submit).ConfigureAwait(false);
            foreach (var c in all) c.Dispose();
            return result;
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    /// <summary>Submit throughput and latency with every commit synced (FULL) against NORMAL, the server in this process, data on the temp folder's disk.</summary>
    private static async Task<IReadOnlyList<BenchRow>> DurableCommitsAsync()
    {
        // The 30-client pair decides the targets. With one client the next run is sent after the
        // previous answer, so no second run is waiting that could share a sync. At 3,000 req/s
        // under NORMAL, FULL must reach 1,500; the p99 limit is absolute, and NORMAL's p99 is
        // shown beside it for scale.
        var normal = await SubmitPhaseAsync(durable: false, clients: 30).ConfigureAwait(false);
        var full = await SubmitPhaseAsync(durable: true, clients: 30).ConfigureAwait(false);
        var normalOne = await SubmitPhaseAsync(durable: false, clients: 1).ConfigureAwait(false);
        var fullOne = await SubmitPhaseAsync(durable: true, clients: 1).ConfigureAwait(false);
        return
        [
            new BenchRow("submit throughput, synchronous FULL vs NORMAL (30 clients)", Round(full.Throughput), Round(normal.Throughput), "req/s",
                "≥ 50% of NORMAL", full.Errors == 0 && full.Throughput >= 0.5 * normal.Throughput),
            new BenchRow("submit p99, synchronous FULL vs NORMAL (30 clients)", Round(full.P99), Round(normal.P99), "ms",
                "p99 < 50 ms", full.Errors == 0 && full.P99 < 50),
            new BenchRow("submit throughput, synchronous FULL vs NORMAL (1 client, no batching)", Round(fullOne.Throughput), Round(normalOne.Throughput), "req/s",
                "informational: one sync per run", true),
        ];
    }

    /// <summary>
    /// Opens up to addresses × perAddress connections one by one and sends nothing on them. Failed
    /// attempts are left out, so the list may be shorter than asked for and callers report its
    /// Count. The caller owns the sockets and must keep them until its measurements are done, then
    /// dispose them.
    /// </summary>
    private static async Task<List<Socket>> OpenIdleAsync(int port, int addresses, int perAddress)
    {
        var sockets = new List<Socket>();
        for (var a = 0; a < addresses; a++)
        {
            for (var i = 0; i < perAddress; i++)
            {
                // The limit applies to each attempt, not to the whole flood: ten attempts that
                // time out add 30 seconds.
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
                try
                {
                    sockets.Add(await LoopbackPeers.ConnectAsync(LoopbackPeers.Address(a), port, timeout.Token).ConfigureAwait(false));
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                }
            }
        }
        return sockets;
    }

    /// <summary>is-active p99 while 2,000 idle connections from 8 addresses are held open (within every limit) against none.</summary>
    private static async Task<IReadOnlyList<BenchRow>> IdleFloodAsync()
    {
        var folder = NewFolder();
        try
        {
            using var server = await ServerBench.StartServerAsync(folder, Guid.NewGuid().ToString("N")).ConfigureAwait(false);
            try
            {
                // The readers share address number 200, outside the flood's 0 to 7, so a
                // per-address limit filled by the flood does not fall on them.
                var readers = Enumerable.Range(0, 4).Select(_ => ServerBench.NewClient(server.Api, LoopbackPeers.Address(200))).ToArray();
                await ServerBench.MeasureAsync(readers, TimeSpan.FromSeconds(1), IsActiveAsync).ConfigureAwait(false);
                var quiet = await ServerBench.MeasureAsync(readers, TimeSpan.FromSeconds(3), IsActiveAsync).ConfigureAwait(false);
                var flood = await OpenIdleAsync(server.Api.Port, 8, 250).ConfigureAwait(false);
                var during = await ServerBench.MeasureAsync(readers, TimeSpan.FromSeconds(3), IsActiveAsync).ConfigureAwait(false);
                server.Process.Refresh();
                // Sockets are file descriptors too, so the count includes the flood's connections
                // and must be taken before they are disposed.
                var fds = Directory.GetFileSystemEntries($"/proc/{server.Process.Id}/fd").Length;
                foreach (var s in flood) s.Dispose();
                foreach (var c in readers) c.Dispose();
                return
                [
                    new BenchRow(string.Create(CultureInfo.InvariantCulture, $"is-active p99 with {flood.Count} idle connections held open (server files open: {fds})"), Round(during.P99), Round(quiet.P99), "ms",
                        "≤ 3x without", during.Errors == 0 && during.P99 <= 3 * quiet.P99),
                ];
            }
            finally
            {
                await server.StopAsync().ConfigureAwait(false);
            }
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    /// <summary>
    /// The server with an open-file limit of 1,024 under 1,500 idle connections from 6 addresses: whether it still runs,
    /// how many files it holds, and how long a new client waits for its first answer (the idle ones time out after 10 s).
    /// </summary>
    private static async Task<IReadOnlyList<BenchRow>> FloodPastFileLimitAsync()
    {
        // The scenario depends on /proc and a per-process file limit; elsewhere it adds no rows.
        if (!OperatingSystem.IsLinux()) return [];
        var folder = NewFolder();
        try
        {
            using var server = await ServerBench.StartServerAsync(folder, Guid.NewGuid().ToString("N"), 1024).ConfigureAwait(false);
            try
            {
                // The baseline is one request by a brand-new client, connection included, because
                // that is what the wait after the flood is compared with.
                var before = Stopwatch.StartNew();
                using (var probe = ServerBench.NewClient(server.Api, LoopbackPeers.Address(210))) await IsActiveAsync(probe).ConfigureAwait(false);
                var quietMs = before.Elapsed.TotalMilliseconds;

                var flood = await OpenIdleAsync(server.Api.Port, 6, 250).ConfigureAwait(false);
                var fds = Directory.GetFileSystemEntries($"/proc/{server.Process.Id}/fd").Length;
                var wait = Stopwatch.StartNew();
                var served = false;
                // Ends at the first good answer, after 60 seconds, or when the server process is
                // gone; the last two leave served false, which fails the row however short the
                // wait was.
                while (!served && wait.Elapsed < TimeSpan.FromSeconds(60) && !server.Process.HasExited)
                {
                    try
                    {
                        // A new client for each attempt, so that each has to get a new connection
                        // accepted. The pauses between failed attempts count towards the wait.
                        using var c = ServerBench.NewClient(server.Api, LoopbackPeers.Address(211));
                        served = await IsActiveAsync(c).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or SocketException or IOException)
                    {
                        await Task.Delay(200).ConfigureAwait(false);
                    }
                }
                var waited = wait.Elapsed.TotalSeconds;
                var alive = !server.Process.HasExited;
                foreach (var s in flood) s.Dispose();
                // The wait is tested in seconds but shown in milliseconds: 10.3 s appears as 10300
                // and meets the 12 s target.
                return
                [
                    new BenchRow(string.Create(CultureInfo.InvariantCulture, $"flood of {flood.Count} idle connections, file limit 1024: server running (files open at the peak: {fds})"), alive ? 1 : 0, double.NaN, "",
                        "running", alive),
                    new BenchRow("flood past the file limit: time until a new client is answered", Round(waited * 1000), Round(quietMs), "ms",
                        "≤ 12 s (idle time-out 10 s)", served && waited <= 12),
                ];
            }
            finally
            {
                await server.StopAsync().ConfigureAwait(false);
            }
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    /// <summary>The WAL's largest size during 3 bursts of 5,000 runs with 200 slow leaderboard readers connected, against the same bursts without them.</summary>
    private static async Task<IReadOnlyList<BenchRow>> SlowReadersAsync()
    {
        var without = await WalPeakAsync(readers: 0).ConfigureAwait(false);
        var with = await WalPeakAsync(readers: 200).ConfigureAwait(false);
        const double Mib = 1024 * 1024;
        // The baseline is raised to at least 16 MiB, so a tiny WAL does not make the doubling rule
        // too strict: 3 MiB without readers allows 32, 20 allows 40, and 30 would allow 60, where
        // the 48 MiB cap decides instead.
        return
        [
            new BenchRow(string.Create(CultureInfo.InvariantCulture, $"WAL peak, 3 bursts of 5,000 runs, 200 slow leaderboard readers ({with.Connected} still connected)"), Round(with.Peak / Mib), Round(without.Peak / Mib), "MiB",
                "≤ 2x without and < 48 MiB", with.Peak <= 2 * Math.Max(without.Peak, 16 * Mib) && with.Peak < 48 * Mib),
        ];
    }

    /// <summary>
    /// Samples the WAL file's size while writers submit runs, with the given number of slow readers
    /// attached, and returns the largest size seen. A rise and fall between two samples goes
    /// unnoticed.
    /// </summary>
    private static async Task<(long Peak, int Connected)> WalPeakAsync(int readers)
    {
        var folder = NewFolder();
        try
        {
            await using var server = await ServerHost.StartAsync(new ServerOptions
            {
                DataFolder = folder, ApiPort = 0, BundlePort = 0, Pbkdf2Iterations = 1_000,
            }).ConfigureAwait(false);
            var writers = Enumerable.Range(0, 16).Select(_ => ServerBench.NewClient(server.ApiBaseAddress)).ToArray();
            var token = await ServerBench.SignInAsync(writers[0], ServerOptions.DefaultDemoPassword).ConfigureAwait(false);
            foreach (var c in writers) ServerBench.SetToken(c, token);
            var run = await ServerBench.BuildRunAsync(writers[0]).ConfigureAwait(false);
            async Task BurstAsync(int runs)
            {
                var next = 0;
                await Task.WhenAll(writers.Select(async c =>
                {
                    // The writers draw from one shared counter, so faster ones do more. For 500
                    // runs the values 1 to 500 each send one, and each of the 16 writers stops on
                    // its first number above that.
                    while (Interlocked.Increment(ref next) <= runs)
                    {
                        using var content = new StringContent(run, Encoding.UTF8, "application/json");
                        using var r = await c.PostAsync(new Uri("api/quiz/submit/", UriKind.Relative), content).ConfigureAwait(false);
                    }
                })).ConfigureAwait(false);
            }
            await BurstAsync(500).ConfigureAwait(false); // a full leaderboard of 500 runs
            var slow = new List<SlowReader>();
            using var stop = new CancellationTokenSource();
            for (var i = 0; i < readers; i++) slow.Add(await SlowReader.StartAsync(server.ApiBaseAddress, "/api/quiz/get-submissions/1001").ConfigureAwait(false));
            // ToArray starts the reading now; left as a lazy query, it would not begin until the
            // bursts were over.
            var reading = slow.Select(r => r.ReadSlowlyAsync(stop.Token)).ToArray();
            // SQLite keeps the log beside the database under this suffix. It must exist by the
            // first sample, since FileInfo.Length throws for a missing file.
            var wal = server.DatabasePath + "-wal";
            long peak = 0;
            for (var b = 0; b < 3; b++)
            {
                var burst = BurstAsync(5_000);
                while (!burst.IsCompleted)
                {
                    // A new FileInfo for each sample, because an instance keeps the length it
                    // first read.
                    peak = Math.Max(peak, new FileInfo(wal).Length);
                    await Task.WhenAny(burst, Task.Delay(50)).ConfigureAwait(false);
                }
                // WhenAny does not rethrow a failed burst; this await does. The sample after it
                // catches growth since the last one in the loop.
                await burst.ConfigureAwait(false);
                peak = Math.Max(peak, new FileInfo(wal).Length);
                await Task.Delay(700).ConfigureAwait(false);
            }
            var connected = slow.Count(r => r.Received > 0);
            await stop.CancelAsync().ConfigureAwait(false);
            // The read loops must have ended before their readers are disposed.
            await Task.WhenAll(reading).ConfigureAwait(false);
            foreach (var r in slow) r.Dispose();
            foreach (var c in writers) c.Dispose();
            return (peak, connected);
        }
        finally
        {
            DeleteFolder(folder);
        }
    }
}
