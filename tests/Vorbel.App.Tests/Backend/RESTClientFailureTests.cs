/*
 * Checks what callers of RESTClient see when no complete response arrives. Requests fail either
 * over real loopback sockets (ClosedPort, TinyHttpServer) or through a StubHandler that throws in
 * place of the network stack. The tests then read the RequestError at two levels: its typed
 * members, such as TransportError and IsConnectFailure, and the message of its inner exception,
 * which names the transport status. PostLastSeenAsync breaks this pattern by reporting failure as
 * false, so it is checked apart from the operations that Call runs by name.
 */
using System.Net;
using System.Net.Sockets;
using Vorbel.RESTFull;

namespace Vorbel.App.Tests.Backend;

/// <summary>Transport failures: a real closed loopback port, a server that hangs up, a stack that throws.</summary>
public class RESTClientFailureTests
{
    /// <summary>
    /// Each name must have an arm in the switch in Call. A name without one ends in
    /// ArgumentOutOfRangeException, which fails the test because a RequestError is expected.
    /// </summary>
    public static TheoryData<string> FailingOperations =>
    [
        "AuthUser", "SignupUser", "GetUserData", "GetIsQuizActive", "GetQuizData", "GetQuizSubmissions", "GetQuizHistory",
        "PostQuizResult", "LikeQuestion", "DislikeQuestion", "LikeQuiz", "DislikeQuiz", "GetCollectionData", "GetManifestCRC",
    ];

    /// <summary>Calls one operation of the client by name, with small fixed arguments.</summary>
    internal static Task Call(RESTClient c, string operation)
    {
        var map = new Dictionary<string, string> { ["id"] = "1", ["username"] = "u" };
        // The task is returned without being awaited, so its failure surfaces inside the caller's
        // Assert.ThrowsAsync.
        return operation switch
        {
            "AuthUser" => c.AuthUserAsync(map),
            "SignupUser" => c.SignupUserAsync(map),
            "GetUserData" => c.GetUserData(),
            "GetIsQuizActive" => c.GetIsQuizActiveAsync("1"),
            "GetQuizData" => c.GetQuizDataAsync("1"),
            "GetQuizSubmissions" => c.GetQuizSubmissionsAsync("1"),
            "GetQuizHistory" => c.GetQuizHistoryAsync(),
            "PostQuizResult" => c.PostQuizResultAsync("[]"),
            "LikeQuestion" => c.LikeQuestionAsync(map),
            "DislikeQuestion" => c.DislikeQuestionAsync(map),
            "LikeQuiz" => c.LikeQuizAsync(map),
            "DislikeQuiz" => c.DislikeQuizAsync(map),
            "GetCollectionData" => c.GetCollectionDataAsync("c"),
            "GetManifestCRC" => c.GetManifestCRCAsync("c"),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };
    }

    [Theory]
    [MemberData(nameof(FailingOperations))]
    public async Task A_refused_connection_fails_with_a_request_error_whose_inner_cause_names_ConnectFailure(string operation)
    {
        // Both base addresses point at the closed port, so an operation is refused whichever of
        // the two it builds its address from.
        var closed = ClosedPort.BaseAddress();
        using var t = new TestClient(apiBase: closed, bundleBase: closed + "assetbundles/");

        var error = await Assert.ThrowsAsync<RequestError>(() => Call(t.Client, operation));

        Assert.NotNull(error.InnerException);
        // The text is pinned as well as the typed value: rewording the inner message breaks this
        // test even if TransportError stays right.
        Assert.Contains("ConnectFailure", error.InnerException.Message, StringComparison.Ordinal);
        // A rejected token gives a message starting with 401, so a transport failure must not
        // contain those digits, or a search of the message would confuse the two.
        Assert.DoesNotContain("401", error.Message, StringComparison.Ordinal);
        Assert.Equal((WebExceptionStatus?)WebExceptionStatus.ConnectFailure, error.TransportError);
        Assert.True(error.IsConnectFailure);
        Assert.Null(error.StatusCode);
        Assert.False(error.IsUnauthorized);
    }

    [Fact]
    public async Task Last_seen_with_the_host_unreachable_completes_with_false()
    {
        using var t = new TestClient(apiBase: ClosedPort.BaseAddress());
        Assert.False(await t.Client.PostLastSeenAsync());
    }

    [Theory]
    [InlineData(SocketError.ConnectionRefused, true)]
    [InlineData(SocketError.HostUnreachable, true)]
    [InlineData(SocketError.NetworkUnreachable, true)]
    [InlineData(SocketError.HostNotFound, true)]
    [InlineData(SocketError.ConnectionReset, false)]
    public async Task Socket_errors_that_mean_no_connection_map_to_ConnectFailure(SocketError code, bool connectFailure)
    {
        // The socket error is wrapped in an HttpRequestException, as HttpClient does it.
        // ConnectionReset expects false because a reset happens on a connection that already
        // existed, while the other four mean none was made.
        var stub = new StubHandler(_ => throw new HttpRequestException("stack message", new SocketException((int)code)));
        using var t = new TestClient(stub);

        var error = await Assert.ThrowsAsync<RequestError>(() => t.Client.GetQuizHistoryAsync());

        Assert.Equal(connectFailure, error.InnerException!.Message.Contains("ConnectFailure", StringComparison.Ordinal));
        Assert.Equal(connectFailure, error.IsConnectFailure);
        Assert.NotNull(error.TransportError);
        // The chain has three levels: the RequestError, an inner exception naming the status, and
        // then the exception the stack threw, kept for diagnosis.
        Assert.IsType<HttpRequestException>(error.InnerException.InnerException);
    }

    [Fact]
    public async Task A_name_that_cannot_be_resolved_maps_to_ConnectFailure()
    {
        // There is no SocketException here, only the HttpRequestError value, so the mapping cannot
        // rest on socket codes alone.
        var stub = new StubHandler(_ => throw new HttpRequestException(HttpRequestError.NameResolutionError, "Name or service not known (nowhere.invalid:8081)"));
        using var t = new TestClient(stub);

        var error = await Assert.ThrowsAsync<RequestError>(() => t.Client.GetUserData());

        Assert.Contains("ConnectFailure", error.InnerException!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_server_that_hangs_up_without_answering_is_a_request_error_but_not_a_connect_failure()
    {
        // Lingering with a zero timeout makes Close reset the connection instead of ending it in
        // order. The client had connected by then, so the failure must not count as a connect
        // failure.
        await using var server = new TinyHttpServer((_, s) => { s.Socket.LingerState = new LingerOption(true, 0); s.Socket.Close(); return Task.CompletedTask; });
        using var t = new TestClient(apiBase: server.BaseAddress);

        var error = await Assert.ThrowsAsync<RequestError>(() => t.Client.GetQuizDataAsync("1"));

        Assert.NotNull(error.InnerException);
        Assert.DoesNotContain("ConnectFailure", error.InnerException.Message, StringComparison.Ordinal);
        Assert.NotNull(error.TransportError);
        Assert.False(error.IsConnectFailure);
        Assert.Null(error.StatusCode);
    }

    [Fact]
    public async Task A_body_cut_off_half_way_fails_with_a_request_error()
    {
        var body = new byte[10_000];
        // The response promises 10,000 bytes but delivers 100, so the failure comes while the body
        // is being read, not while connecting.
        await using var server = new TinyHttpServer((_, s) => TinyHttpServer.WriteTruncatedAsync(s, body, promised: 10_000, sent: 100));
        using var t = new TestClient(apiBase: server.BaseAddress);

        var error = await Assert.ThrowsAsync<RequestError>(() => t.Client.GetQuizHistoryAsync());

        Assert.NotNull(error.InnerException);
    }

    [Fact]
    public async Task The_clients_own_time_out_is_a_request_error()
    {
        // HttpClient reports its own time-out as a cancellation with a TimeoutException inside;
        // that inner exception tells it from a caller's cancellation. Throwing it directly spares
        // the test a real wait.
        var stub = new StubHandler(_ => throw new TaskCanceledException("timed out", new TimeoutException()));
        using var t = new TestClient(stub);

        var error = await Assert.ThrowsAsync<RequestError>(() => t.Client.GetQuizDataAsync("1"));

        Assert.Contains("Timeout", error.InnerException!.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("ConnectFailure", error.InnerException.Message, StringComparison.Ordinal);
        Assert.Equal((WebExceptionStatus?)WebExceptionStatus.Timeout, error.TransportError);
    }

    [Fact]
    public async Task After_close_the_client_refuses_to_send()
    {
        // No using statement here, because disposal is the step under test and the client is
        // called after it.
        var t = new TestClient(new StubHandler(HttpStatusCode.OK));
        t.Dispose();
        await Assert.ThrowsAsync<ObjectDisposedException>(() => t.Client.GetQuizHistoryAsync());
        // Even a disposed client makes this call answer false, where the other one throws.
        Assert.False(await t.Client.PostLastSeenAsync());
    }
}
