/*
 * Compares one server instance with three on a shared database and then checks that answered
 * submits survive failures. RunAsync starts the database, three child servers and two balancers,
 * one in front of the first instance and one in front of all three, then runs the phases in a
 * fixed order through ServerBench.MeasureAsync. The order matters: the comparisons need three live
 * instances, the kill leaves two, and the database restart runs on those two. Submit adds to two
 * shared collections, the acknowledged tokens and the counts of other statuses. At the end the
 * tokens are looked up in the database.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Npgsql;
using Vorbel.Server.Tests;
using Vorbel.Server.Tests.Postgres;

namespace Vorbel.Bench;

/// <summary>
/// Several server processes on one PostgreSQL database behind nginx, 150 signed-in clients each from a loopback address
/// of its own: submit throughput and latency through one instance and through three in the same run; then pupils' rounds
/// (the questions, then the run) through one and three, with the instances sharing every core and then each held to cores
/// of its own; then one of the three killed hard under load, then PostgreSQL restarted under load. Every acknowledged run
/// is looked up afterwards.
/// PostgreSQL flushes its commits to disk here, as in production.
/// </summary>
public static class ScaleOutBench
{
    /// <summary>
    /// Also the limit for the kill phase: a client has at most one request in flight, so one lost
    /// instance may cost at most 150 failures.
    /// </summary>
    private const int Clients = 150;
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Phase = TimeSpan.FromSeconds(6);

    public static async Task<IReadOnlyList<BenchRow>> RunAsync()
    {
        // Everything below, from the password file to the final lookup, depends on this cluster,
        // so it starts first and is stopped last.
        var cluster = await PostgresCluster.StartNewAsync(durable: true).ConfigureAwait(false);
        var work = Path.Combine(Path.GetTempPath(), "vorbel-scaleout-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        var passwordFile = Path.Combine(work, "pgpass");
        await File.WriteAllTextAsync(passwordFile, cluster.Password).ConfigureAwait(false);
        var database = await cluster.CreateDatabaseAsync().ConfigureAwait(false);
        // One random password for the three instances, so a client can sign in through whichever
        // instance the balancer picks.
        var demo = Convert.ToHexString(Guid.NewGuid().ToByteArray());
        // The same arguments go to all three instances, which is what makes them share one
        // database and one bundle folder. The password is passed by file, not in the connection
        // string.
        var store = new[] { "--database", cluster.ConnectionString(database), "--database-password-file", passwordFile, "--trusted-proxy", "127.0.0.1", "--bundles", Path.Combine(work, "bundles") };
        // Filled one by one inside the try, so that if a later instance fails to start, the
        // finally block still stops the earlier ones.
        var servers = new List<ServerBench.ChildServer>();
        NginxBalancer? one = null, three = null;
        try
        {
            for (var i = 0; i < 3; i++) servers.Add(await ServerBench.StartServerAsync(Path.Combine(work, $"instance{i}"), demo, store).ConfigureAwait(false));
            // The baseline balancer knows only instance 0. Both balancers lead to the same
            // processes and database, so the two figures differ in the number of instances used
            // and not in the setup.
            one = await NginxBalancer.StartAsync([(servers[0].Api, servers[0].Bundles)]).ConfigureAwait(false);
            three = await NginxBalancer.StartAsync(servers.Select(s => (s.Api, s.Bundles)).ToList()).ConfigureAwait(false);

            // Each client is one pupil's machine: its own address, its own sign-in (through the three).
            var from = Enumerable.Range(0, Clients).Select(n => IPAddress.Parse(string.Create(CultureInfo.InvariantCulture, $"127.0.{2 + (n / 250)}.{1 + (n % 250)}"))).ToArray();
            var viaThree = from.Select(a => ServerBench.NewClient(three.Api, a)).ToArray();
            var viaOne = from.Select(a => ServerBench.NewClient(one.Api, a)).ToArray();
            // Signing in happens only through the three. The same tokens are then set on the
            // clients of the single instance, so instance 0 has to accept a token whichever
            // instance issued it.
            var tokens = await Task.WhenAll(viaThree.Select(c => ServerBench.SignInAsync(c, demo))).ConfigureAwait(false);
            for (var n = 0; n < Clients; n++)
            {
                ServerBench.SetToken(viaThree[n], tokens[n]);
                ServerBench.SetToken(viaOne[n], tokens[n]);
            }
            // One body serves all clients and all submits. Runs are told apart by the token in the
            // reply, not by their content.
            var body = await ServerBench.BuildRunAsync(viaThree[0]).ConfigureAwait(false);
            // Grows through all phases, warm-up included, and is never cleared, because the final
            // lookup covers each run the server confirmed. The workers add to it in parallel.
            var acknowledged = new ConcurrentBag<string>();
            // Holds only replies with a status other than 200. A request that ends in an exception
            // has no status; MeasureAsync counts it as an error, so the errors of a phase can
            // exceed the sum of these counts.
            var statuses = new ConcurrentDictionary<string, int>();

            // Any other status is counted by its number.
            bool Answered(HttpResponseMessage r)
            {
                if (r.StatusCode == HttpStatusCode.OK) return true;
                statuses.AddOrUpdate(((int)r.StatusCode).ToString(CultureInfo.InvariantCulture), 1, (_, v) => v + 1);
                return false;
            }

            async Task<bool> Submit(HttpClient c)
            {
                // The token is recorded only after the whole reply has arrived with status 200. A
                // connection that breaks earlier throws, so a run that was stored but not
                // confirmed is not expected in the lookup.
                using var content = new StringContent(body, Encoding.UTF8, "application/json");
                using var r = await c.PostAsync(new Uri("api/quiz/submit/", UriKind.Relative), content).ConfigureAwait(false);
                var text = await r.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (!Answered(r)) return false;
                using var doc = JsonDocument.Parse(text);
                acknowledged.Add(doc.RootElement.GetProperty("token").GetString()!);
                return true;
            }

            // A pupil's round as the app plays it: the quiz's questions, then the run.
            async Task<bool> Round(HttpClient c)
            {
                // One round is one measured call, so its latency is the sum of both requests. If
                // the questions fail, nothing is submitted and the round counts as a single error.
                using (var r = await c.GetAsync(new Uri("api/quiz/get-question/1001", UriKind.Relative)).ConfigureAwait(false))
                {
                    await r.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                    if (!Answered(r)) return false;
                }
                return await Submit(c).ConfigureAwait(false);
            }

            // The timings are thrown away, but the runs submitted here are already in the
            // acknowledged bag.
            await ServerBench.MeasureAsync(viaThree, Warmup, Submit).ConfigureAwait(false);
            // Read before the measured phases, so the report can show how busy the machine was
            // beforehand.
            var load = CpuUse.LoadAverage();
            using var self = Process.GetCurrentProcess();
            // The order is relied on below: the first three entries are the instances, with
            // instance 0 at index 0, and the bench itself, which hosts the clients, comes last.
            var processes = servers.Select(s => s.Process).Append(self).ToArray();
            var cpu = CpuUse.Start(processes);
            var single = await ServerBench.MeasureAsync(viaOne, Phase, Submit).ConfigureAwait(false);
            var (singleBusy, singleCores) = cpu.Stop(processes);
            // Taken before cpu is replaced for the next phase. Processes that are not in the list,
            // such as PostgreSQL and nginx, are reported by name.
            var singleByName = cpu.CoresByName();
            cpu = CpuUse.Start(processes);
            var triple = await ServerBench.MeasureAsync(viaThree, Phase, Submit).ConfigureAwait(false);
            var (tripleBusy, tripleCores) = cpu.Stop(processes);
            var tripleByName = cpu.CoresByName();

            // Rounds through one and through three, first with every core shared, then with each instance held to two cores
            // of its own, as instances on machines of their own would be (PostgreSQL, nginx and the clients keep the rest).
            var roundsShared = (await ServerBench.MeasureAsync(viaOne, Phase, Round).ConfigureAwait(false),
                await ServerBench.MeasureAsync(viaThree, Phase, Round).ConfigureAwait(false));
            // Instance i gets two neighbouring cores from the top end. With 12 cores they are 6,7
            // then 8,9 then 10,11, leaving 0 to 5 for the rest; with 9 cores, the minimum, three
            // are left. Below 9 taskset is not started at all.
            var own = Environment.ProcessorCount >= 9 && await PinAsync(servers, i => $"{Environment.ProcessorCount - 6 + (2 * i)},{Environment.ProcessorCount - 5 + (2 * i)}").ConfigureAwait(false);
            // The default value is never shown, since the result row reads these figures only when
            // own is true.
            var roundsOwn = own
                ? (await ServerBench.MeasureAsync(viaOne, Phase, Round).ConfigureAwait(false), await ServerBench.MeasureAsync(viaThree, Phase, Round).ConfigureAwait(false))
                : default;
            // Gives the instances all cores back, so that the failure phases do not run under the
            // pinning.
            if (own) await PinAsync(servers, _ => $"0-{Environment.ProcessorCount - 1}").ConfigureAwait(false);

            // One of the three killed hard 1.5 s into a phase.
            statuses.Clear();
            // Not awaited yet: the load runs in the background while the kill happens, and is
            // awaited afterwards to collect the whole phase.
            var killed = ServerBench.MeasureAsync(viaThree, Phase, Submit);
            await Task.Delay(1500).ConfigureAwait(false);
            // Instance 2 is the one to go, because instances 0 and 1 are asked for their health
            // below.
            await servers[2].StopAsync().ConfigureAwait(false);
            var afterKill = await killed.ConfigureAwait(false);
            var killFailures = afterKill.Errors;

            // PostgreSQL restarted (a fast shutdown, then a start) 1.5 s into a phase, under the two that are left.
            statuses.Clear();
            // Twice the usual length, 12 s, so that the load spans the shutdown, the pause, the
            // start and some time after the recovery.
            var restarted = ServerBench.MeasureAsync(viaThree, Phase + Phase, Submit);
            await Task.Delay(1500).ConfigureAwait(false);
            await cluster.StopAsync("fast").ConfigureAwait(false);
            // Asked of the instance directly, not through nginx, so the answer is the server's own
            // view while its database is down. The row passes only on 503, not on a refused
            // connection, which gives 0.
            var healthDown = await HealthAsync(servers[0].Api).ConfigureAwait(false);
            await Task.Delay(1000).ConfigureAwait(false);
            await cluster.StartAgainAsync().ConfigureAwait(false);
            // Started once StartAgainAsync has returned, so the figure is the time the instances
            // need to notice the database and not the time of the start call.
            var up = Stopwatch.StartNew();
            // Instance 1 is asked only after instance 0 answers 200 in the same pass. If 30 s run
            // out, the loop ends and the row fails on its own limit, as recovery is then not below
            // 30.
            while ((await HealthAsync(servers[0].Api).ConfigureAwait(false) != HttpStatusCode.OK || await HealthAsync(servers[1].Api).ConfigureAwait(false) != HttpStatusCode.OK)
                && up.Elapsed < TimeSpan.FromSeconds(30))
            {
                await Task.Delay(20).ConfigureAwait(false);
            }
            var recovery = up.Elapsed.TotalSeconds;
            var afterRestart = await restarted.ConfigureAwait(false);
            // Reads like "12× 503", or is empty when no reply had another status. The verdict then
            // requires 503 to be the only status seen.
            var restartStatuses = string.Join(", ", statuses.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Value}× {kv.Key}"));

            foreach (var c in viaThree.Concat(viaOne)) c.Dispose();

            // Every acknowledged run, looked up by its token.
            var stored = new Dictionary<string, int>(StringComparer.Ordinal);
            // The password is added here because the cluster hands it out separately from the
            // connection string. Without pooling, disposing the connection really closes it before
            // the cluster is stopped.
            await using (var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(cluster.ConnectionString(database)) { Password = cluster.Password, Pooling = false }.ConnectionString))
            {
                await c.OpenAsync().ConfigureAwait(false);
                // Compares the record count noted in the run with the number of record rows that
                // exist, which exposes a run stored only in part.
                await using var cmd = new NpgsqlCommand("SELECT token, record_count, (SELECT COUNT(*) FROM run_records rr WHERE rr.run_id = r.id) FROM runs r WHERE quiz_id = 1001;", c);
                await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
                while (await r.ReadAsync().ConfigureAwait(false))
                {
                    var whole = r.GetInt32(1) == r.GetInt64(2);
                    // 1 marks a complete run and -1 a partial one.
                    stored[r.GetString(0)] = whole ? 1 : -1;
                }
            }
            // Lost means confirmed to a client but absent from the table. Stored runs without a
            // confirmation are allowed, since a kill can cut off the reply after the commit.
            var lost = acknowledged.Count(t => !stored.ContainsKey(t));
            // Counted over all stored runs, confirmed or not: a run must be there as a whole or
            // not at all.
            var torn = stored.Values.Count(v => v < 0);
            var ratio = triple.Throughput / single.Throughput;
            string S(double v) => Math.Round(v, 2).ToString(CultureInfo.InvariantCulture);
            return
            [
                new BenchRow("PostgreSQL: submit throughput, 3 instances behind nginx (150 clients)", Math.Round(triple.Throughput), Math.Round(single.Throughput), "req/s",
                    "≥ 2x one instance behind nginx on the same database", triple.Errors == 0 && ratio >= 2),
                new BenchRow($"PostgreSQL: machine busy while 3 instances serve (all {Environment.ProcessorCount} cores: instances, PostgreSQL, nginx, clients)", Math.Round(tripleBusy), Math.Round(singleBusy), "%",
                    $"informational; cores used per instance: one {S(singleCores[processes[0].Id])}, three {string.Join(" + ", processes.Take(3).Select(p => S(tripleCores[p.Id])))}; PostgreSQL with one {S(singleByName.GetValueOrDefault("postgres"))}, with three: PostgreSQL {S(tripleByName.GetValueOrDefault("postgres"))}, nginx {S(tripleByName.GetValueOrDefault("nginx"))}, the 150 clients {S(tripleCores[self.Id])}; load average before {load}", true),
                new BenchRow("PostgreSQL: submit p99 latency, 3 instances (150 clients)", Math.Round(triple.P99, 2), Math.Round(single.P99, 2), "ms",
                    "p99 < 50 ms", triple.Errors == 0 && triple.P99 < 50),
                new BenchRow("PostgreSQL: submit p50 latency, 3 instances (150 clients)", Math.Round(triple.P50, 2), Math.Round(single.P50, 2), "ms", "informational", true),
                RoundRow("every core shared", roundsShared),
                own ? RoundRow("each instance held to 2 cores of its own", roundsOwn)
                    : new BenchRow("PostgreSQL: a pupil's round, each instance held to 2 cores of its own", double.NaN, double.NaN, "rounds/s",
                        "not measured: needs taskset and at least 9 cores", true),
                new BenchRow("PostgreSQL: one of 3 killed hard: failed requests", killFailures, Clients, "requests",
                    $"≤ the requests in flight (one per client); {afterKill.Count - afterKill.Errors} answered in that phase", killFailures <= Clients),
                new BenchRow("PostgreSQL restarted under load: seconds until both instances report healthy", Math.Round(recovery, 2), double.NaN, "s",
                    $"reconnect by themselves; /healthz while down: {(int)healthDown}; answers: {restartStatuses}; {afterRestart.Count - afterRestart.Errors} runs answered in that phase",
                    healthDown == HttpStatusCode.ServiceUnavailable && recovery < 30 && statuses.Keys.All(k => k == "503")),
                new BenchRow("PostgreSQL: acknowledged runs lost or partial (kill and restart included)", lost + torn, acknowledged.Count, "runs",
                    $"0 (stored: {stored.Count}, ratio of throughputs {S(ratio)})", lost == 0 && torn == 0),
            ];
        }
        finally
        {
            // Taken down from the outside in: balancers, then servers, then the database they use.
            // StopAsync copes with the instance that was already killed, as it kills only a
            // process that has not exited.
            if (three is not null) await three.DisposeAsync().ConfigureAwait(false);
            if (one is not null) await one.DisposeAsync().ConfigureAwait(false);
            foreach (var s in servers)
            {
                await s.StopAsync().ConfigureAwait(false);
                s.Dispose();
            }
            await cluster.TryStopAsync().ConfigureAwait(false);
            try
            {
                // A leftover temporary folder must not replace the results or hide an earlier
                // exception, so an IOException is ignored.
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// For information only, so it passes whatever the figures are; failed rounds appear in the
    /// text instead.
    /// </summary>
    private static BenchRow RoundRow(string cores, (ServerBench.PhaseResult One, ServerBench.PhaseResult Three) r) =>
        new($"PostgreSQL: a pupil's round (questions, then submit), 3 instances, {cores}", Math.Round(r.Three.Throughput), Math.Round(r.One.Throughput), "rounds/s",
            string.Create(CultureInfo.InvariantCulture, $"informational; one instance behind nginx as the baseline; p99 of a round {Math.Round(r.Three.P99, 1)} ms against {Math.Round(r.One.P99, 1)} ms; failed {r.Three.Errors} and {r.One.Errors}"),
            true);

    /// <summary>Sets the CPUs every thread of each instance may run on (taskset); false when that cannot be done here.</summary>
    private static async Task<bool> PinAsync(IReadOnlyList<ServerBench.ChildServer> servers, Func<int, string> cpus)
    {
        for (var i = 0; i < servers.Count; i++)
        {
            try
            {
                // Here -p addresses a running process, -a includes its existing threads, and -c
                // takes the cores as a list such as 6,7 or a range such as 0-11.
                using var p = Process.Start(new ProcessStartInfo("taskset", ["-a", "-p", "-c", cpus(i), servers[i].Process.Id.ToString(CultureInfo.InvariantCulture)])
                {
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                })!;
                // Emptied before waiting, because a child that fills its output pipe would block
                // and never exit.
                await p.StandardOutput.ReadToEndAsync().ConfigureAwait(false);
                await p.WaitForExitAsync().ConfigureAwait(false);
                if (p.ExitCode != 0) return false;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Thrown when the program cannot be started, for example where taskset is not
                // installed. The caller then reports the row as not measured.
                return false;
            }
        }
        return true;
    }

    private static async Task<HttpStatusCode> HealthAsync(Uri api)
    {
        // A new client for each question, so no connection from before the restart is reused.
        using var c = new HttpClient { BaseAddress = api, Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            using var r = await c.GetAsync(new Uri("healthz", UriKind.Relative)).ConfigureAwait(false);
            return r.StatusCode;
        }
        catch (HttpRequestException)
        {
            // No reply at all. 0 is not a real status, so it equals neither 200 nor 503 in the
            // caller's checks.
            return 0;
        }
    }
}
