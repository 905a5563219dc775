/*
 * Measures HTTP calls against a server running as a child process, and holds the start, sign-in
 * and timing helpers that ScaleOutBench uses too. RunAsync starts the server, signs in once for
 * all clients, warms up both calls and then measures them one after the other. MeasureAsync gives
 * each client one worker that sends its next request only when the last has ended, so the load
 * never exceeds one request per client. The server is killed before its data folder is opened to
 * compare stored runs with confirmed ones. StartServerAsync returns only after the server has
 * printed its addresses, so callers can connect at once.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Vorbel.Bench;

/// <summary>
/// Submit throughput and p99 latency of the reference server with 30 concurrent clients, beside its cheapest endpoint
/// (is-active) measured in the same run against the same process, and the server's peak working set. The server runs as
/// a child process ("dotnet Vorbel.Server.dll") on loopback with a fresh data folder, so its memory is its own.
/// </summary>
public static class ServerBench
{
    private const int Clients = 30;
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Phase = TimeSpan.FromSeconds(5);

    public static async Task<IReadOnlyList<BenchRow>> RunAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorbel-server-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Made fresh for this run and given both to the server, through its environment, and
            // to the sign-in below.
            var password = Convert.ToHexString(Guid.NewGuid().ToByteArray());
            // Declared outside the using block because the rows are built after the server is
            // gone.
            PhaseResult baseline, submit;
            long acknowledged;
            double peakMb, nowMb;
            using (var server = await StartServerAsync(folder, password).ConfigureAwait(false))
            {
                try
                {
                    var clients = Enumerable.Range(0, Clients).Select(_ => NewClient(server.Api)).ToArray();
                    // A single sign-in: all 30 clients carry the same token, unlike the scale-out
                    // bench, where each client has its own.
                    var token = await SignInAsync(clients[0], password).ConfigureAwait(false);
                    foreach (var c in clients) SetToken(c, token);
                    var runBody = await BuildRunAsync(clients[0]).ConfigureAwait(false);

                    async Task<bool> IsActive(HttpClient c)
                    {
                        using var r = await c.GetAsync(new Uri("api/quiz/is-active-quiz/1001", UriKind.Relative)).ConfigureAwait(false);
                        var body = await r.Content.ReadAsStringAsync().ConfigureAwait(false);
                        // A 200 with any other body counts as a failure, so the baseline cannot be
                        // made of wrong answers.
                        return r.StatusCode == HttpStatusCode.OK && body == "true";
                    }

                    async Task<bool> Submit(HttpClient c)
                    {
                        using var content = new StringContent(runBody, Encoding.UTF8, "application/json");
                        // PostAsync returns when the whole reply is buffered, so the measured time
                        // covers the body as well as the headers.
                        using var r = await c.PostAsync(new Uri("api/quiz/submit/", UriKind.Relative), content).ConfigureAwait(false);
                        await r.Content.ReadAsStringAsync().ConfigureAwait(false);
                        return r.StatusCode == HttpStatusCode.OK;
                    }

                    await MeasureAsync(clients, Warmup, IsActive).ConfigureAwait(false);
                    // Unlike the first warm-up, this result is kept: its submits are stored too
                    // and belong in the comparison with the database.
                    var warm = await MeasureAsync(clients, Warmup, Submit).ConfigureAwait(false);
                    baseline = await MeasureAsync(clients, Phase, IsActive).ConfigureAwait(false);
                    submit = await MeasureAsync(clients, Phase, Submit).ConfigureAwait(false);
                    // Failed calls are taken off both phases. With 2,000 warm-up submits and 5,000
                    // measured ones, 3 of them failed, 6,997 runs are expected in the database.
                    acknowledged = (warm.Count - warm.Errors) + (submit.Count - submit.Errors);

                    // Process caches its figures, so they are refreshed first. This has to happen
                    // before StopAsync, since an exited process has no memory figures to read.
                    server.Process.Refresh();
                    peakMb = server.Process.PeakWorkingSet64 / (1024.0 * 1024.0);
                    nowMb = server.Process.WorkingSet64 / (1024.0 * 1024.0);
                    foreach (var c in clients) c.Dispose();
                }
                finally
                {
                    // In a finally block, so a failed measurement does not leave the server
                    // running. The server must also be gone before its data folder is opened
                    // below.
                    await server.StopAsync().ConfigureAwait(false);
                }
            }

            // Every acknowledged submit is a stored run: counted in the database once the server is gone.
            int stored;
            // Opens the same folder the child server wrote to, now from within the bench process.
            await using (var admin = await Vorbel.Server.ServerAdmin.OpenAsync(new Vorbel.Server.ServerOptions { DataFolder = folder, Seed = false }).ConfigureAwait(false))
            {
                // 1001 is the quiz that BuildRunAsync fills in, so this counts the runs posted by
                // both submit phases.
                stored = await admin.CountRunsAsync(1001).ConfigureAwait(false);
            }

            if (baseline.Errors + submit.Errors > 0)
            {
                // Failed is-active calls do not enter the verdict of a row, so this line is where
                // they show. Failed submits also fail their throughput and p99 rows.
                await Console.Error.WriteLineAsync($"server bench: {baseline.Errors} is-active and {submit.Errors} submit requests failed").ConfigureAwait(false);
            }
            // Taken from the unrounded figures: 2,000 against 8,000 requests per second gives 0.25
            // and just passes.
            var ratio = submit.Throughput / baseline.Throughput;
            return
            [
                new BenchRow("server submit throughput (30 clients)", Round(submit.Throughput), Round(baseline.Throughput), "req/s",
                    "≥ 25% of is-active throughput", submit.Errors == 0 && ratio >= 0.25),
                new BenchRow("server submit p99 latency (30 clients)", Round(submit.P99), Round(baseline.P99), "ms",
                    "p99 < 50 ms", submit.Errors == 0 && submit.P99 < 50),
                new BenchRow("server submit p50 latency (30 clients)", Round(submit.P50), Round(baseline.P50), "ms",
                    "informational", true),
                new BenchRow("server runs stored / submits acknowledged", stored, acknowledged, "runs",
                    "equal", stored == acknowledged),
                new BenchRow("server peak working set", Round(peakMb), double.NaN, "MB",
                    string.Create(CultureInfo.InvariantCulture, $"< 150 MB (at the end {Round(nowMb)} MB)"), peakMb < 150),
            ];
        }
        finally
        {
            try
            {
                // Removes this run's own folder, not the shared parent. An IOException is ignored
                // so that it cannot hide the results.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// For the displayed values only; the pass conditions use the unrounded ones.
    /// </summary>
    private static double Round(double v) => Math.Round(v, 2);

    /// <summary>
    /// Count, Throughput and both percentiles, in milliseconds, include failed calls. Fast failures
    /// would therefore look like good performance, which is why the verdicts also ask for Errors to
    /// be 0.
    /// </summary>
    internal sealed record PhaseResult(int Count, int Errors, double Throughput, double P50, double P99);

    /// <summary>
    /// The call returns false for a failed request. An HttpRequestException counts as a failure
    /// too, while other exceptions pass through to the caller.
    /// </summary>
    internal static async Task<PhaseResult> MeasureAsync(HttpClient[] clients, TimeSpan duration, Func<HttpClient, Task<bool>> call)
    {
        var start = Stopwatch.GetTimestamp();
        // One deadline for all workers, converted from seconds to Stopwatch ticks, whose number
        // per second depends on the platform.
        var end = start + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var workers = clients.Select(c => Task.Run(async () =>
        {
            // Each worker has its own list and error count, so the timing loop needs no locks;
            // they are merged once all workers are done.
            var latencies = new List<double>(4096);
            var errors = 0;
            // Checked only between calls. A call begun just before the deadline is finished and
            // counted, so a phase can last longer than asked.
            while (Stopwatch.GetTimestamp() < end)
            {
                var t0 = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    ok = await call(c).ConfigureAwait(false);
                }
                catch (HttpRequestException)
                {
                    ok = false;
                }
                // Recorded for failed calls as well, so a request that hung before failing still
                // shows in the percentiles.
                latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (!ok) errors++;
            }
            return (latencies, errors);
        })).ToArray();
        var results = await Task.WhenAll(workers).ConfigureAwait(false);
        // The real time until the last worker ended, not the requested duration, because late
        // calls are in the count as well.
        var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
        var all = results.SelectMany(r => r.latencies).Order().ToArray();
        // The smallest measured value that at least the share p of the calls did not exceed. With
        // 250 calls, 0.99 × 250 = 247.5 is rounded up to 248, which is index 247. Without any
        // calls the result is NaN, which fails each limit it is compared with.
        double Percentile(double p) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)Math.Ceiling(p * all.Length) - 1)];
        return new PhaseResult(all.Length, results.Sum(r => r.errors), all.Length / elapsed, Percentile(0.50), Percentile(0.99));
    }

    /// <summary>One connection per client; with <paramref name="from"/>, leaving from that loopback address (one pupil's machine behind a balancer).</summary>
    internal static HttpClient NewClient(Uri api, IPAddress? from = null)
    {
        // One connection, with no maximum age, so that a client behaves like one machine and is
        // not made to reconnect by age in the middle of a phase.
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 1, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        if (from is not null)
        {
            // Replaces the handler's own way of connecting, because the local address has to be
            // chosen before the connection is made.
            handler.ConnectCallback = async (ctx, ct) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Port 0 lets the system pick a free local port; only the address is fixed.
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(ctx.DnsEndPoint, ct).ConfigureAwait(false);
                    // From here the stream owns the socket and closes it when the handler drops
                    // the connection.
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // No stream owns the socket yet when binding or connecting fails, so it is
                    // released here before the exception goes on.
                    socket.Dispose();
                    throw;
                }
            };
        }
        var c = new HttpClient(handler)
        {
            BaseAddress = api,
            Timeout = TimeSpan.FromSeconds(30),
        };
        c.DefaultRequestHeaders.TryAddWithoutValidation("accept", "*/*");
        SetToken(c, "");
        return c;
    }

    internal static void SetToken(HttpClient c, string token)
    {
        // Removed first because adding to an existing header would append a second value instead
        // of replacing the token.
        c.DefaultRequestHeaders.Remove("Authorization");
        c.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + token);
    }

    internal static async Task<string> SignInAsync(HttpClient c, string password)
    {
        var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["email"] = "demo@vorbel.hu", ["password"] = password });
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var r = await c.PostAsync(new Uri("api/auth/signin", UriKind.Relative), content).ConfigureAwait(false);
        // Ends the bench when the sign-in fails, rather than measuring requests that carry no
        // valid token.
        r.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync().ConfigureAwait(false));
        return doc.RootElement.GetProperty("accessToken").GetString()!;
    }

    /// <summary>A full run of quiz 1001 (eight records) as the app posts it.</summary>
    internal static async Task<string> BuildRunAsync(HttpClient c)
    {
        // Built from the questions the server hands out, so the IDs in the run match its data.
        using var doc = JsonDocument.Parse(await c.GetStringAsync(new Uri("api/quiz/get-question/1001", UriKind.Relative)).ConfigureAwait(false));
        var records = doc.RootElement.EnumerateArray().Select((q, i) =>
        {
            // Every third question, starting with the first, is answered wrong: of eight, those at
            // index 0, 3 and 6 get a wrong answer and "0" points, the other five a right one and
            // the question's own points. First throws if a question has no answer of the wanted
            // kind.
            var answer = q.GetProperty("answers").EnumerateArray().First(a => a.GetProperty("correct").GetBoolean() == (i % 3 != 0));
            return new
            {
                answerId = answer.GetProperty("id").GetInt32(),
                points = i % 3 != 0 ? q.GetProperty("points").GetString() : "0",
                questionId = q.GetProperty("id").GetInt32(),
                quizId = 1001,
                time = "12",
                username = "Bench Béla",
            };
        }).ToArray();
        // The property names of the anonymous type become the JSON names unchanged, so renaming
        // one changes the request.
        return JsonSerializer.Serialize(records);
    }

    /// <summary>
    /// Dispose releases only the handle and does not end the process, so StopAsync has to be called
    /// first.
    /// </summary>
    internal sealed class ChildServer : IDisposable
    {
        public required Process Process { get; init; }
        public required Uri Api { get; init; }
        public required Uri Bundles { get; init; }

        public async Task StopAsync()
        {
            // SIGKILL straight to the process: killing the "tree" would first stop it (SIGSTOP), and a stopped server still
            // takes connections into its backlog.
            if (!Process.HasExited) Process.Kill();
            // Returns at once if the process is already gone, so a second stop does no harm. After
            // it, the server no longer holds its files or ports.
            await Process.WaitForExitAsync().ConfigureAwait(false);
        }

        public void Dispose() => Process.Dispose();
    }

    /// <summary>The server as a child process on free ports; <paramref name="extra"/> are further arguments (a database, a trusted proxy).</summary>
    internal static Task<ChildServer> StartServerAsync(string folder, string password, params string[] extra) =>
        StartServerAsync(folder, password, null, extra);

    /// <summary>As above; with <paramref name="fileLimit"/>, the server's open-file limit is lowered to it first (Unix).</summary>
    internal static async Task<ChildServer> StartServerAsync(string folder, string password, int? fileLimit, params string[] extra)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Vorbel.Server.dll");
        // Checked up front, as otherwise a missing build would show only as a child process that
        // exits.
        if (!File.Exists(dll)) throw new FileNotFoundException("The server build is not beside the bench.", dll);
        // Uses the very dotnet that runs the bench, if there is one. When the bench runs as its
        // own executable, the process path has another name and dotnet is looked up on the path
        // instead.
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var psi = new ProcessStartInfo(fileLimit is null ? host : "/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The shell lowers the limit and replaces itself with the server (same process ID).
        if (fileLimit is { } limit) foreach (var a in new[] { "-c", $"ulimit -n {limit} && exec \"$@\"", "sh", host }) psi.ArgumentList.Add(a);
        // Port 0 lets the system choose, so several servers can run side by side; the chosen ports
        // come back in the output. When the shell is used, these arguments follow the host in "$@"
        // and so reach the server unchanged.
        foreach (var a in new[] { dll, "--data", folder, "--api-port", "0", "--bundle-port", "0" }.Concat(extra)) psi.ArgumentList.Add(a);
        // The demo password travels in the environment, not on the (world-readable) command line.
        psi.Environment["VORBEL_DEMO_PASSWORD"] = password;
        // Filled by the handlers of both output streams, which can run at the same time, and read
        // when the process exits.
        var output = new ConcurrentQueue<string>();
        // Continuations run elsewhere, so the code waiting for the server does not carry on inside
        // the output handler and hold up further reading.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Without EnableRaisingEvents the Exited handler below would not be called, and a server
        // that dies at startup would be noticed only after the full wait.
        var process = new Process { StartInfo = psi, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data is null) return;
            output.Enqueue(e.Data);
            if (e.Data.StartsWith("Vorbel.Server listening:", StringComparison.Ordinal)) listening.TrySetResult(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) output.Enqueue(e.Data);
        };
        // Turns an early exit into an error that carries the output so far. Once the listening
        // line has been seen this has no effect, so killing the server later raises nothing here.
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The server exited: " + string.Join('\n', output)));
        process.Start();
        // Both streams are read for as long as the server lives; a full pipe would block it in the
        // middle of a measurement.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Ends in one of three ways: the listening line, the exception from Exited, or a
        // TimeoutException after 60 s.
        var line = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60)).ConfigureAwait(false);
        // The line is split at spaces and the prefix cut off: 4 characters for "api=", 8 for
        // "bundles=" below. Single throws if a word is missing or appears twice, so a changed
        // output format fails here and not in a later request.
        var api = line.Split(' ').Single(w => w.StartsWith("api=", StringComparison.Ordinal))[4..];
        var bundles = line.Split(' ').Single(w => w.StartsWith("bundles=", StringComparison.Ordinal))[8..];
        return new ChildServer { Process = process, Api = new Uri(api, UriKind.Absolute), Bundles = new Uri(bundles, UriKind.Absolute) };
    }
}
