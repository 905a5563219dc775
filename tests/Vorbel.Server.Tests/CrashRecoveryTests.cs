/*
 * Runs the built server as a separate process, so that a test can kill it without warning and
 * examine the database it leaves. ChildServer.StartAsync launches the server on free ports, waits
 * for its listening line and reads both addresses from it. The test lets thirty clients submit
 * runs to one child, kills it, and starts a second on the same data folder. Tokens of acknowledged
 * runs collect in a shared bag, and AssertConsistent compares them with the stored runs, once
 * while the second child is running and once after it is killed too.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json;

namespace Vorbel.Server.Tests;

/// <summary>The built server run as a child process ("dotnet Vorbel.Server.dll ..."), killed hard on demand.</summary>
internal sealed class ChildServer : IAsyncDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled by the output handlers on background threads while a test may be reading Output,
    /// hence a concurrent queue. Standard output and error are mixed in order of arrival.
    /// </summary>
    private readonly ConcurrentQueue<string> _output;

    /// <summary>
    /// Private, so an instance comes only from StartAsync, once the server is listening and its
    /// addresses are known.
    /// </summary>
    private ChildServer(Process process, Uri api, Uri bundles, ConcurrentQueue<string> output)
    {
        _process = process;
        Api = api;
        Bundles = bundles;
        _output = output;
    }

    public Uri Api { get; }

    /// <summary>The bundle store's base address, "http://127.0.0.1:PORT/assetbundles/".</summary>
    public Uri Bundles { get; }

    public Process Process => _process;

    public string Output => string.Join("\n", _output);

    public static string ServerDll
    {
        get
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Vorbel.Server.dll");
            // The dotnet host needs the runtimeconfig.json beside the DLL, so a missing one is
            // reported here and not as an obscure failure to start.
            Assert.True(File.Exists(dll) && File.Exists(Path.ChangeExtension(dll, ".runtimeconfig.json")), "the server build sits beside the tests");
            return dll;
        }
    }

    public static Task<ChildServer> StartAsync(params string[] args) => StartAsync(null, args);

    /// <summary>Starts the server with its open-file limit (soft and hard) lowered to <paramref name="fileLimit"/> when given; Unix only.</summary>
    public static async Task<ChildServer> StartAsync(int? fileLimit, params string[] args)
    {
        // Reuses the dotnet executable that is running the tests, if there is one; under any other
        // test host it falls back to the dotnet found on the PATH.
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var psi = new ProcessStartInfo(fileLimit is null ? host : "/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // After -c and the script, "sh" fills $0, so "$@" holds the host and everything appended
        // below: the DLL and its arguments.
        if (fileLimit is { } limit)
        {
            // The shell lowers the limit and replaces itself with the server, which keeps its process ID.
            foreach (var a in new[] { "-c", $"ulimit -n {limit} && exec \"$@\"", "sh", host }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(ServerDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Port 0 lets the system pick a free port, so several children can run side by side. The
        // real ports are known only from the listening line.
        psi.ArgumentList.Add("--api-port");
        psi.ArgumentList.Add("0");
        psi.ArgumentList.Add("--bundle-port");
        psi.ArgumentList.Add("0");
        var output = new ConcurrentQueue<string>();
        // Continuations run asynchronously so that the code awaiting this does not run inside the
        // output handler and hold up reading.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = new Process { StartInfo = psi, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data is null) return;
            output.Enqueue(e.Data);
            if (e.Data.StartsWith(Program.ListeningPrefix, StringComparison.Ordinal)) listening.TrySetResult(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) output.Enqueue(e.Data);
        };
        // Reports an early exit at once, with the output so far, instead of waiting out the 60
        // seconds. After the listening line this has no effect, since the first result stands and
        // TrySetException merely returns false.
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The server exited before listening:\n" + string.Join("\n", output)));
        process.Start();
        // The handlers are attached before reading begins, so no line is lost. Both streams must
        // be drained, or the child would block once a pipe is full.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        string line;
        try
        {
            line = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch
        {
            // After a timeout the child may still be running, and the caller has no object to
            // dispose, so it is killed here before the error goes on.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
        // The line holds space-separated words, among them api=ADDRESS and bundles=ADDRESS. The
        // ranges cut off the 4 and 8 characters of the prefixes, and Single throws if a word is
        // missing or repeated.
        var words = line.Split(' ');
        var api = words.Single(w => w.StartsWith("api=", StringComparison.Ordinal))[4..];
        var bundles = words.Single(w => w.StartsWith("bundles=", StringComparison.Ordinal))[8..];
        return new ChildServer(process, new Uri(api), new Uri(bundles), output);
    }

    /// <summary>
    /// SIGKILL: no shutdown code of the server runs. Sent straight to the process: killing the "tree" would first stop it
    /// (SIGSTOP) while its children are found, and a stopped server still takes connections into its backlog.
    /// </summary>
    public async Task KillHardAsync()
    {
        // The check allows repeated calls: tests kill the server themselves, and DisposeAsync then
        // comes here again. Waiting for the exit ensures that the process has let go of the
        // database before anyone reopens it.
        if (!_process.HasExited) _process.Kill();
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await KillHardAsync();
        _process.Dispose();
    }
}

public sealed class CrashRecoveryTests
{
    [Fact]
    public async Task A_server_killed_while_thirty_clients_submit_restarts_on_a_consistent_database()
    {
        var folder = TestFolders.NewFolder();
        var data = Path.Combine(folder, "data");
        var bundles = Path.Combine(folder, "bundles");
        try
        {
            var acknowledged = new ConcurrentBag<string>();
            await using (var first = await ChildServer.StartAsync("--data", data, "--bundles", bundles))
            {
                using var stop = new CancellationTokenSource();
                // One body is built in advance and posted over and over by all clients, so each
                // accepted post must be stored as a run of its own.
                var body = await Api.RunOfQuizAsync(Api.Client(first.Api), 1001, "Kitartó", i => i % 2 == 0);
                var clients = Enumerable.Range(0, 30).Select(n => Task.Run(async () =>
                {
                    using var c = Api.Client(first.Api);
                    while (!stop.IsCancellationRequested)
                    {
                        try
                        {
                            using var r = await c.PostJsonAsync("api/quiz/submit/", body);
                            if (r.StatusCode != HttpStatusCode.OK) continue;
                            using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
                            // A token is added only after a 200 answer was read and parsed in
                            // full. A run stored just before the kill, whose answer was lost, is
                            // therefore missing from the bag, which is why the later count is a
                            // minimum.
                            acknowledged.Add(doc.RootElement.GetProperty("token").GetString()!);
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or JsonException)
                        {
                            // A broken connection ends this client, which is the usual way out of
                            // the loop once the server is killed.
                            return;
                        }
                    }
                })).ToList();

                var deadline = DateTime.UtcNow.AddSeconds(30);
                while (acknowledged.Count < 150 && DateTime.UtcNow < deadline) await Task.Delay(10);
                // Without enough acknowledged runs the kill would prove little, so a slow or
                // failing server stops the test here and shows its output. The clients are still
                // submitting when the kill follows.
                Assert.True(acknowledged.Count >= 150, first.Output);
                await first.KillHardAsync();
                await stop.CancelAsync();
                // Once all clients have ended, nobody adds to the bag, so its count is final for
                // the checks below.
                await Task.WhenAll(clients);
            }

            await using (var second = await ChildServer.StartAsync("--data", data, "--bundles", bundles))
            {
                var c = Api.Client(second.Api);
                Assert.Equal("true", (await c.SendAsync(HttpMethod.Get, "api/quiz/is-active-quiz/1001")).Body);
                using var r = await c.PostJsonAsync("api/quiz/submit/", await Api.RunOfQuizAsync(c, 1001, "Újrakezdő", _ => true));
                Assert.Equal(HttpStatusCode.OK, r.StatusCode);
                // The extra one is the run just submitted to the second server: 150 acknowledged
                // tokens require at least 151 stored runs. Its token is not in the bag, so it is
                // only counted.
                AssertConsistent(new Db(Path.Combine(data, "vorbel.db")), acknowledged, expectedAtLeast: acknowledged.Count + 1);
                await second.KillHardAsync();
            }
            AssertConsistent(new Db(Path.Combine(data, "vorbel.db")), acknowledged, expectedAtLeast: acknowledged.Count + 1);
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }

    private static void AssertConsistent(Db db, IEnumerable<string> acknowledged, int expectedAtLeast)
    {
        Assert.Equal("ok", (string)db.Scalar("PRAGMA integrity_check;")!);
        // SQLite returns one row for each broken reference, so no row, read as null, means that
        // none is broken.
        Assert.Null(db.Scalar("PRAGMA foreign_key_check;"));
        // No partial run: every run has exactly the records it was posted with.
        Assert.Equal(0, db.Count("SELECT COUNT(*) FROM runs r WHERE r.record_count <> (SELECT COUNT(*) FROM run_records rr WHERE rr.run_id = r.id);"));
        // Quiz 1001 has eight questions. The check above would accept a run with 5 records and a
        // record_count of 5; this one does not.
        Assert.Equal(0, db.Count("SELECT COUNT(*) FROM runs WHERE quiz_id = 1001 AND record_count <> 8;"));
        var stored = db.Count("SELECT COUNT(*) FROM runs WHERE quiz_id = 1001;");
        Assert.True(stored >= expectedAtLeast, $"{stored} runs stored, {expectedAtLeast} acknowledged");
        // Every run the server acknowledged survived the kill.
        using var c = db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT token FROM runs WHERE quiz_id = 1001;";
        var tokens = new HashSet<string>();
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read()) tokens.Add(r.GetString(0));
        }
        // Goes one way only: stored tokens that are not in the bag are allowed, since their
        // answers may have been lost in the kill.
        Assert.All(acknowledged, t => Assert.Contains(t, tokens));
    }
}
