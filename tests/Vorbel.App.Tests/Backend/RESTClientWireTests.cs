/*
 * Pins the requests RESTClient sends: method, address, headers and exact body bytes. Most tests
 * send through StubHandler, whose CapturedRequest is compared with literal values; one repeats the
 * key checks over a TinyHttpServer connection, where the request line and Content-Length can be
 * seen as well. Call and the Operations table share the operation names and the sample JSON, so a
 * new operation needs an entry in both. The remaining tests cover empty and malformed tokens,
 * escaping of quiz ids, member order and overlapping calls.
 */
using System.Net;
using System.Text;
using Vorbel.RESTFull;

namespace Vorbel.App.Tests.Backend;

/// <summary>What each operation puts on the wire: method, path, headers and body bytes.</summary>
public class RESTClientWireTests
{
    /// <summary>
    /// The map and RatingJson must list the same members in the same order, because the body is
    /// compared byte for byte. The id stays a JSON string and does not become a number.
    /// </summary>
    private static readonly Dictionary<string, string> Rating = new() { ["id"] = "7", ["username"] = "Anna" };
    private const string RatingJson = "{\"id\":\"7\",\"username\":\"Anna\"}";
    /// <summary>
    /// PostQuizResult takes finished JSON, so the same text is both its argument and the expected
    /// body; points and time are strings in it while the ids are numbers.
    /// </summary>
    private const string ResultJson = "[{\"answerId\":3,\"points\":\"10\",\"questionId\":7,\"quizId\":42,\"time\":\"5\",\"username\":\"Anna\"}]";

    /// <summary>Calls the operation by name; the stub answers "true\n" so every operation can complete.</summary>
    private static Task Call(RESTClient c, string operation) => operation switch
    {
        "AuthUser" => c.AuthUserAsync(new Dictionary<string, string> { ["email"] = "anna@iskola.hu", ["password"] = "jelszó1" }),
        "SignupUser" => c.SignupUserAsync(new Dictionary<string, string> { ["email"] = "a@b.hu", ["password"] = "x", ["passwordCheck"] = "x" }),
        "GetUserData" => c.GetUserData(),
        "PostLastSeen" => c.PostLastSeenAsync(),
        "GetIsQuizActive" => c.GetIsQuizActiveAsync("42"),
        "GetQuizData" => c.GetQuizDataAsync("42"),
        "GetQuizSubmissions" => c.GetQuizSubmissionsAsync("42"),
        "GetQuizHistory" => c.GetQuizHistoryAsync(),
        "PostQuizResult" => c.PostQuizResultAsync(ResultJson),
        "LikeQuestion" => c.LikeQuestionAsync(Rating),
        "DislikeQuestion" => c.DislikeQuestionAsync(Rating),
        "LikeQuiz" => c.LikeQuizAsync(Rating),
        "DislikeQuiz" => c.DislikeQuizAsync(Rating),
        "GetCollectionData" => c.GetCollectionDataAsync("mat_all_new"),
        "GetManifestCRC" => c.GetManifestCRCAsync("mat_all_new"),
        _ => throw new ArgumentOutOfRangeException(nameof(operation)),
    };

    /// <summary>
    /// The last column separates two cases: null means no body and no Content-Type, while ""
    /// (PostLastSeen) means an empty body that still has a Content-Type. The slash at the end of
    /// "submit/" is part of the address. The manifest is the only entry on the bundle address, and
    /// an 'a' follows directly after the collection name there.
    /// </summary>
    public static TheoryData<string, string, string, string?> Operations => new()
    {
        { "AuthUser", "POST", "http://backend.test:8081/api/auth/signin", "{\"email\":\"anna@iskola.hu\",\"password\":\"jelszó1\"}" },
        { "SignupUser", "POST", "http://backend.test:8081/api/auth/signup", "{\"email\":\"a@b.hu\",\"password\":\"x\",\"passwordCheck\":\"x\"}" },
        { "GetUserData", "GET", "http://backend.test:8081/api/user/me", null },
        { "PostLastSeen", "POST", "http://backend.test:8081/api/user/last-seen", "" },
        { "GetIsQuizActive", "GET", "http://backend.test:8081/api/quiz/is-active-quiz/42", null },
        { "GetQuizData", "GET", "http://backend.test:8081/api/quiz/get-question/42", null },
        { "GetQuizSubmissions", "GET", "http://backend.test:8081/api/quiz/get-submissions/42", null },
        { "GetQuizHistory", "GET", "http://backend.test:8081/api/quiz/get-my-history", null },
        { "PostQuizResult", "POST", "http://backend.test:8081/api/quiz/submit/", ResultJson },
        { "LikeQuestion", "POST", "http://backend.test:8081/api/quiz/like-question", RatingJson },
        { "DislikeQuestion", "POST", "http://backend.test:8081/api/quiz/dislike-question", RatingJson },
        { "LikeQuiz", "POST", "http://backend.test:8081/api/quiz/like-quiz", RatingJson },
        { "DislikeQuiz", "POST", "http://backend.test:8081/api/quiz/dislike-quiz", RatingJson },
        { "GetCollectionData", "GET", "http://backend.test:8081/api/model-list/read?name=mat_all_new", null },
        { "GetManifestCRC", "GET", "http://backend.test:8001/assetbundles/mat_all_newa.manifest", null },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public async Task Each_operation_sends_its_method_address_headers_and_exact_body(string operation, string method, string address, string? body)
    {
        // This one answer has to satisfy all the operations: GetIsQuizActive needs a boolean, with
        // white space allowed, and GetManifestCRC needs at least one line feed to find a second
        // piece.
        var stub = new StubHandler(HttpStatusCode.OK, "true\n");
        using var t = new TestClient(stub, token: "tok-123");

        await Call(t.Client, operation);

        // Single also asserts that exactly one request went out, so a retry or an extra call would
        // fail here.
        var r = stub.Single;
        Assert.Equal(method, r.Method);
        Assert.Equal(address, r.Uri.AbsoluteUri);
        Assert.Equal("*/*", r.Header("accept"));
        Assert.Equal("Bearer tok-123", r.Header("Authorization"));
        if (body is null)
        {
            Assert.Empty(r.Body);
            Assert.Null(r.Header("Content-Type"));
        }
        else
        {
            Assert.Equal(Encoding.UTF8.GetBytes(body), r.Body);
            Assert.Equal("application/json; charset=utf-8", r.Header("Content-Type"));
        }
    }

    [Fact]
    public async Task An_empty_token_still_sends_the_bearer_scheme_and_sign_in_works()
    {
        var stub = new StubHandler(HttpStatusCode.OK, "{\"accessToken\":\"t\"}");
        using var t = new TestClient(stub, token: "");

        var result = await t.Client.AuthUserAsync(new Dictionary<string, string> { ["email"] = "a@b.hu", ["password"] = "p" });

        Assert.Equal("Bearer ", stub.Single.Header("Authorization"));
        // The accessToken member holds the whole header value, scheme included. It is read after
        // the answer carrying "t", so signing in does not by itself switch the client to the new
        // token.
        Assert.Equal("Bearer ", t.Client.accessToken);
        Assert.Equal(new ApiResult(200, "{\"accessToken\":\"t\"}"), result);
    }

    [Fact]
    public async Task A_token_with_a_line_break_is_never_put_into_the_header()
    {
        var stub = new StubHandler(HttpStatusCode.Unauthorized);
        // Placed in a header as it stands, the line break would start a second header, X-Injected.
        // The client drops the entire token instead of cutting it to "abc", still sends the
        // request, and the 401 comes back as an ordinary result.
        using var t = new TestClient(stub, token: "abc\r\nX-Injected: 1");

        var result = await t.Client.GetQuizHistoryAsync();

        Assert.Equal("Bearer ", stub.Single.Header("Authorization"));
        Assert.Null(stub.Single.Header("X-Injected"));
        Assert.Equal(401, result.StatusCode);
    }

    /// <summary>
    /// Letters, digits, '-', '_' and '~' pass unchanged and the rest is escaped byte by byte in
    /// UTF-8, so "á" becomes %C3%A1. The dot is escaped too, although it is legal in a path: a bare
    /// ".." would be folded away as a parent segment and lead to another address. An empty id
    /// leaves the address ending in its slash.
    /// </summary>
    [Theory]
    [InlineData("42", "42")]
    [InlineData("12/3", "12%2F3")]
    [InlineData("7 ", "7%20")]
    [InlineData("", "")]
    [InlineData("a-b_c~d", "a-b_c~d")]
    [InlineData("á?#%.", "%C3%A1%3F%23%25%2E")]
    [InlineData("../x", "%2E%2E%2Fx")]
    [InlineData("..", "%2E%2E")]
    public async Task Quiz_ids_travel_as_one_percent_encoded_segment(string quizID, string segment)
    {
        var stub = new StubHandler(HttpStatusCode.OK, "[]");
        using var t = new TestClient(stub);

        await t.Client.GetQuizDataAsync(quizID);
        await t.Client.GetQuizSubmissionsAsync(quizID);
        // The answer "[]" is not a boolean, so this call ends in a FormatException. The
        // continuation swallows it, as only the address matters and the request has been recorded
        // by then.
        await t.Client.GetIsQuizActiveAsync(quizID).ContinueWith(_ => { }, TaskScheduler.Default);

        // The list is compared in order, which holds because each call above is awaited before the
        // next one starts.
        Assert.Equal(
            ["/api/quiz/get-question/" + segment, "/api/quiz/get-submissions/" + segment, "/api/quiz/is-active-quiz/" + segment],
            stub.Requests.Select(r => r.Uri.PathAndQuery));
    }

    [Fact]
    public async Task On_a_real_connection_the_request_bytes_are_exact()
    {
        await using var server = new TinyHttpServer((_, s) => TinyHttpServer.WriteResponseAsync(s, 200, "OK", "[]"));
        using var t = new TestClient(apiBase: server.BaseAddress, token: "");

        await t.Client.AuthUserAsync(new Dictionary<string, string> { ["email"] = "anna@iskola.hu", ["password"] = "jelszó \"1\"" });
        await t.Client.GetQuizDataAsync("12/3 ");
        await t.Client.GetQuizSubmissionsAsync("..");

        // Single requires one match each, so of the three requests above only one may be a POST
        // and only one may ask for get-question.
        var post = server.Requests.Single(r => r.RequestLine.StartsWith("POST", StringComparison.Ordinal));
        var get = server.Requests.Single(r => r.RequestLine.Contains("get-question", StringComparison.Ordinal));
        Assert.Equal("POST /api/auth/signin HTTP/1.1", post.RequestLine);
        Assert.Equal("*/*", post.Header("accept"));
        // The empty credential stays: the scheme and its blank go out as they are.
        Assert.Contains("Authorization: Bearer ", post.HeaderLines);
        Assert.Contains("Accept: */*", post.HeaderLines);
        Assert.Equal("application/json; charset=utf-8", post.Header("Content-Type"));
        var expected = Encoding.UTF8.GetBytes("{\"email\":\"anna@iskola.hu\",\"password\":\"jelszó \\\"1\\\"\"}");
        Assert.Equal(expected, post.Body);
        // Content-Length counts bytes, not characters: the text has 52 characters, but ó takes two
        // bytes, so the header must say 53.
        Assert.Equal(expected.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), post.Header("Content-Length"));
        // Both escapes matter on the wire: a raw '/' would add a path segment, and a raw blank
        // would end the address early in the request line.
        Assert.Equal("GET /api/quiz/get-question/12%2F3%20 HTTP/1.1", get.RequestLine);
        Assert.Contains("Authorization: Bearer ", get.HeaderLines);
        // Checks that the escaped dots survive down to the socket and are not turned back into
        // ".." and folded on the way.
        Assert.Contains(server.Requests, r => r.RequestLine == "GET /api/quiz/get-submissions/%2E%2E HTTP/1.1");
    }

    [Fact]
    public async Task Map_members_keep_the_order_the_caller_added_them()
    {
        var stub = new StubHandler(HttpStatusCode.OK);
        using var t = new TestClient(stub);
        // A list of pairs has a defined order, which Dictionary does not promise. Username comes
        // before id, the reverse of Rating, so a client that sorted the members or used a fixed
        // order would fail.
        var map = new List<KeyValuePair<string, string>> { new("username", "Béla"), new("id", "-7") };

        await t.Client.LikeQuestionAsync(map);

        Assert.Equal("{\"username\":\"Béla\",\"id\":\"-7\"}", stub.Single.BodyText);
    }

    [Fact]
    public async Task Two_operations_started_back_to_back_each_get_their_own_result()
    {
        // The answer depends on the last path segment, so a mix-up between the two calls would
        // show as swapped results.
        var stub = new StubHandler(r => r.Uri.AbsolutePath.EndsWith("/1", StringComparison.Ordinal)
            ? StubHandler.Response(HttpStatusCode.OK, "[1]")
            : StubHandler.Response(HttpStatusCode.NotFound, "nope"));
        using var t = new TestClient(stub);

        // Both calls are started before either is awaited. Task.WhenAll returns results in
        // argument order, whichever finishes first, so they can be compared by position; the text
        // "nope" is dropped because of the 404.
        var first = t.Client.GetQuizDataAsync("1");
        var second = t.Client.GetQuizDataAsync("2");
        var results = await Task.WhenAll(first, second);

        Assert.Equal([new ApiResult(200, "[1]"), new ApiResult(404, "")], results);
    }
}
