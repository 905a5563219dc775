/*
 * Checks that the backend client gives up on a transfer that falls silent, and only then. The
 * stalling tests point a TestClient with the short Idle time-out at a TinyHttpServer whose answer
 * delegate writes a chosen part of a response and then waits in Quiet; the trickling test sends a
 * whole body in delayed pieces instead. Failures are read from the exception, and for bundle
 * downloads also from the files left in the asset folder. The waiting handlers share _release,
 * which DisposeAsync completes once the test method has ended.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vorbel.RESTFull;

namespace Vorbel.App.Tests.Backend;

/// <summary>
/// A real loopback server that takes the request and then goes quiet, before the headers or after
/// them. Every transfer that receives nothing for the idle time-out fails (shortened here from 30 s);
/// one that keeps trickling in is never cut, however long it takes in all.
/// </summary>
public sealed class StalledTransferTests : IAsyncDisposable
{
    private static readonly TimeSpan Idle = TimeSpan.FromMilliseconds(300);
    /// <summary>
    /// Asynchronous continuations let the waiting server handlers resume on the thread pool instead
    /// of running inside DisposeAsync's TrySetResult call.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public enum Stall { BeforeHeaders, AfterHeaders, AfterPartOfTheBody }

    /// <summary>The server holds the connection open without a byte more until the test ends (at most 20 s).</summary>
    private Task Quiet() => Task.WhenAny(_release.Task, Task.Delay(TimeSpan.FromSeconds(20)));

    /// <summary>
    /// The head promises the full body length whatever follows, so the client keeps waiting for the
    /// rest. With the 4004-byte body of the request test, AfterHeaders sends 0 body bytes and
    /// AfterPartOfTheBody sends 2002.
    /// </summary>
    private TinyHttpServer StallingServer(Stall stall, byte[] body) => new(async (_, stream) =>
    {
        if (stall != Stall.BeforeHeaders)
        {
            var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            if (stall == Stall.AfterPartOfTheBody) await stream.WriteAsync(body.AsMemory(0, body.Length / 2));
            await stream.FlushAsync();
        }
        // Returning here would make the server close the connection, which the client would see as
        // a cut transfer rather than as silence.
        await Quiet();
    });

    /// <summary>
    /// Yields 34 rows: ten operations that read a body, each with three stall points, plus four
    /// rating requests with one.
    /// </summary>
    public static TheoryData<string, Stall> Cases()
    {
        var data = new TheoryData<string, Stall>();
        string[] reading = ["AuthUser", "SignupUser", "GetUserData", "GetIsQuizActive", "GetQuizData", "GetQuizSubmissions", "GetQuizHistory", "PostQuizResult", "GetCollectionData", "GetManifestCRC"];
        foreach (var op in reading)
            foreach (var stall in Enum.GetValues<Stall>())
                data.Add(op, stall);
        // The rating requests read no body: only a missing answer can stall them.
        foreach (var op in new[] { "LikeQuestion", "DislikeQuestion", "LikeQuiz", "DislikeQuiz" })
            data.Add(op, Stall.BeforeHeaders);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_server_that_goes_quiet_fails_the_request_with_a_time_out_after_the_idle_time(string operation, Stall stall)
    {
        await using var server = StallingServer(stall, Encoding.UTF8.GetBytes("[\"" + new string('x', 4000) + "\"]"));
        using var t = new TestClient(apiBase: server.BaseAddress, bundleBase: server.BaseAddress + "assetbundles/", idleTimeout: Idle);

        var clock = Stopwatch.StartNew();
        // The 15 s guard is shorter than the 20 s the server stays quiet, so a client without a
        // working time-out fails here with a TimeoutException, not with the RequestError a closing
        // server might cause.
        var error = await Assert.ThrowsAsync<RequestError>(() => RESTClientFailureTests.Call(t.Client, operation).WaitAsync(TimeSpan.FromSeconds(15)));

        // The lower bound of 270 ms leaves room for timer inaccuracy while still proving that the
        // client waited; the upper one is loose for slow machines.
        Assert.InRange(clock.Elapsed, Idle * 0.9, TimeSpan.FromSeconds(10));
        var cause = Assert.IsType<WebException>(error.InnerException);
        Assert.Equal(WebExceptionStatus.Timeout, cause.Status);
        // The messages must not read like a failed connection or a refused login, which are
        // different failures from a time-out.
        Assert.DoesNotContain("ConnectFailure", cause.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("401", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_body_that_trickles_in_for_longer_than_the_idle_time_arrives_whole()
    {
        // The text [0,1,...,11] is 27 bytes, sent below as nine pieces of 3 with 75 ms before
        // each: about 675 ms in all, yet no gap comes near 300 ms.
        var body = Encoding.UTF8.GetBytes("[" + string.Join(",", Enumerable.Range(0, 12)) + "]");
        await using var server = new TinyHttpServer(async (_, stream) =>
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n"));
            for (var i = 0; i < body.Length; i += 3)
            {
                await Task.Delay(Idle / 4);
                await stream.WriteAsync(body.AsMemory(i, Math.Min(3, body.Length - i)));
                await stream.FlushAsync();
            }
        });
        using var t = new TestClient(apiBase: server.BaseAddress, idleTimeout: Idle);

        var clock = Stopwatch.StartNew();
        var answer = await t.Client.GetQuizHistoryAsync();

        // Guards the test itself: had the body arrived within 450 ms, a correct answer would say
        // nothing about slow transfers.
        Assert.True(clock.Elapsed > Idle * 1.5, $"the body took {clock.Elapsed.TotalMilliseconds:0} ms, not longer than the idle time");
        Assert.Equal(new ApiResult(200, Encoding.UTF8.GetString(body)), answer);
    }

    [Theory]
    [InlineData(Stall.BeforeHeaders)]
    [InlineData(Stall.AfterHeaders)]
    [InlineData(Stall.AfterPartOfTheBody)]
    public async Task A_bundle_download_that_goes_quiet_fails_and_leaves_the_stored_bundle_and_no_temporary_file(Stall stall)
    {
        var bundle = new byte[64 * 1024];
        new Random(3).NextBytes(bundle);
        await using var server = StallingServer(stall, bundle);
        using var t = new TestClient(apiBase: server.BaseAddress, bundleBase: server.BaseAddress + "assetbundles/", idleTimeout: Idle);
        Directory.CreateDirectory(t.AssetPath);
        var stored = Path.Combine(t.AssetPath, "naprendszer.kelbin");
        // Known content already in place shows whether a failed download overwrites or truncates
        // the stored file.
        File.WriteAllBytes(stored, [1, 2, 3]);

        var error = await Assert.ThrowsAsync<DownloadError>(() => t.Client.GetContentBundle("naprendszer").WaitAsync(TimeSpan.FromSeconds(15)));

        Assert.Contains("timed out", error.Message, StringComparison.Ordinal);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(stored));
        // Comparing the whole folder listing catches a leftover temporary file under any name.
        Assert.Equal(["naprendszer.kelbin"], Directory.GetFiles(t.AssetPath).Select(Path.GetFileName));
    }

    /// <summary>
    /// Runs after the test method, when its server is already disposed; that disposal does not wait
    /// for handlers, so this ends them without the 20 s delay.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        _release.TrySetResult();
        return ValueTask.CompletedTask;
    }
}
