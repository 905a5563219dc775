/*
 * Feeds RESTClient fixed status and body pairs, mostly through a StubHandler, and checks the value
 * or exception that comes back. The operations follow different rules: some return a status with a
 * body kept only for 200, some return the text whatever the status, ratings return the bare
 * number, and the plain text requests throw RequestError outside the success range. A change to
 * reading code shared by the client can therefore suit one group and break another. TrackedContent
 * records whether a body was read, and TinyHttpServer is used where the status line itself
 * matters.
 */
using System.Net;
using System.Text;
using Vorbel.RESTFull;

namespace Vorbel.App.Tests.Backend;

/// <summary>How each operation turns a status and body into its result.</summary>
public class RESTClientResultTests
{
    /// <summary>
    /// Each name needs an arm in CallForResult, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> ApiResultOperations => ["GetQuizData", "GetQuizSubmissions", "GetQuizHistory", "AuthUser"];

    private static Task<ApiResult> CallForResult(RESTClient c, string operation) => operation switch
    {
        "GetQuizData" => c.GetQuizDataAsync("5"),
        "GetQuizSubmissions" => c.GetQuizSubmissionsAsync("5"),
        "GetQuizHistory" => c.GetQuizHistoryAsync(),
        "AuthUser" => c.AuthUserAsync(new Dictionary<string, string> { ["email"] = "e", ["password"] = "p" }),
        _ => throw new ArgumentOutOfRangeException(nameof(operation)),
    };

    [Theory]
    [MemberData(nameof(ApiResultOperations))]
    public async Task Status_200_gives_the_whole_body(string operation)
    {
        // The accented letters make the check cover decoding too. The comparison is with a new
        // ApiResult, so it relies on equality by value.
        using var t = new TestClient(new StubHandler(HttpStatusCode.OK, "[{\"név\":\"Ádám\"}]"));
        Assert.Equal(new ApiResult(200, "[{\"név\":\"Ádám\"}]"), await CallForResult(t.Client, operation));
    }

    /// <summary>
    /// 201 and 204 are here on purpose: for these operations only 200 counts, unlike the text
    /// requests further down, which accept the whole success range.
    /// </summary>
    [Theory]
    [InlineData("GetQuizData", 404)]
    [InlineData("GetQuizData", 201)]
    [InlineData("GetQuizData", 500)]
    [InlineData("GetQuizSubmissions", 403)]
    [InlineData("GetQuizHistory", 401)]
    [InlineData("AuthUser", 401)]
    [InlineData("AuthUser", 204)]
    public async Task Any_other_status_gives_the_status_and_an_empty_body_without_reading_it(string operation, int status)
    {
        var content = new TrackedContent("a body that must not be read");
        using var t = new TestClient(new StubHandler(_ => new HttpResponseMessage((HttpStatusCode)status) { Content = content.Prepared() }));

        Assert.Equal(new ApiResult(status, ""), await CallForResult(t.Client, operation));
        Assert.False(content.WasRead);
    }

    [Fact]
    public async Task Status_200_with_an_empty_body_gives_200_and_empty_text()
    {
        using var t = new TestClient(new StubHandler(HttpStatusCode.OK, ""));
        // The body is empty here just as it is for a 404, so callers must look at the status to
        // tell an empty answer from a refusal.
        Assert.Equal(new ApiResult(200, ""), await t.Client.GetQuizDataAsync("9"));
    }

    /// <summary>
    /// Spaces, line ends and letter case around the word are ignored, so "  False \r\n" gives
    /// false. Outside 200 the body plays no part: 500 with "true" is false, and 404 with "garbage"
    /// does not fail.
    /// </summary>
    [Theory]
    [InlineData(200, "true", true)]
    [InlineData(200, "  False \r\n", false)]
    [InlineData(200, "TRUE", true)]
    [InlineData(500, "true", false)]
    [InlineData(204, "", false)]
    [InlineData(404, "garbage", false)]
    public async Task Is_quiz_active_reads_a_boolean_only_from_a_200(int status, string body, bool expected)
    {
        using var t = new TestClient(new StubHandler((HttpStatusCode)status, body));
        Assert.Equal(expected, await t.Client.GetIsQuizActiveAsync("1"));
    }

    /// <summary>
    /// Only the bare words true and false are accepted. A number, an empty body or a quoted JSON
    /// string throws, so a malformed answer is not mistaken for an inactive quiz.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("")]
    [InlineData("yes")]
    [InlineData("\"true\"")]
    public async Task Is_quiz_active_with_a_200_body_that_is_not_a_boolean_fails_with_a_format_error(string body)
    {
        using var t = new TestClient(new StubHandler(HttpStatusCode.OK, body));
        var error = await Assert.ThrowsAsync<FormatException>(() => t.Client.GetIsQuizActiveAsync("1"));
        // A caller that catches only RequestError will not catch this failure.
        Assert.IsNotType<RequestError>(error);
    }

    [Theory]
    [InlineData(200, "Sikeres regisztráció!")]
    [InlineData(400, "Az e-mail cím már használatban van!")]
    [InlineData(500, "")]
    public async Task Sign_up_gives_the_body_text_whatever_the_status(int status, string body)
    {
        // The result carries no status, so a refusal such as the 400 reaches the caller as
        // ordinary text, and a 500 with no body comes back as an empty string without an
        // exception.
        using var t = new TestClient(new StubHandler((HttpStatusCode)status, body));
        Assert.Equal(body, await t.Client.SignupUserAsync(new Dictionary<string, string> { ["email"] = "e" }));
    }

    [Theory]
    [InlineData(200, "ok")]
    [InlineData(422, "rossz")]
    public async Task Posting_the_result_gives_the_body_text_whatever_the_status(int status, string body)
    {
        using var t = new TestClient(new StubHandler((HttpStatusCode)status, body));
        Assert.Equal(body, await t.Client.PostQuizResultAsync("[]"));
    }

    [Theory]
    [InlineData("LikeQuestion", 200)]
    [InlineData("DislikeQuestion", 404)]
    [InlineData("LikeQuiz", 409)]
    [InlineData("DislikeQuiz", 500)]
    public async Task Ratings_give_the_status_code_and_never_read_the_body(string operation, int status)
    {
        var content = new TrackedContent("ignored");
        using var t = new TestClient(new StubHandler(_ => new HttpResponseMessage((HttpStatusCode)status) { Content = content.Prepared() }));
        var map = new Dictionary<string, string> { ["id"] = "1", ["username"] = "u" };

        // The last arm takes every name not listed above it, so a new operation in the theory data
        // needs its own arm or it would run DislikeQuizAsync.
        var result = operation switch
        {
            "LikeQuestion" => await t.Client.LikeQuestionAsync(map),
            "DislikeQuestion" => await t.Client.DislikeQuestionAsync(map),
            "LikeQuiz" => await t.Client.LikeQuizAsync(map),
            _ => await t.Client.DislikeQuizAsync(map),
        };

        Assert.Equal(status, result);
        // The number is the whole result, error statuses included, so these calls neither throw on
        // a 404 or 500 nor spend time on the body.
        Assert.False(content.WasRead);
    }

    /// <summary>
    /// 299 marks the upper end of the success range. A 401 gives false here, where the text
    /// requests throw.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(299, true)]
    [InlineData(401, false)]
    [InlineData(500, false)]
    public async Task Last_seen_is_true_for_any_success_status(int status, bool expected)
    {
        using var t = new TestClient(new StubHandler((HttpStatusCode)status));
        Assert.Equal(expected, await t.Client.PostLastSeenAsync());
    }

    /// <summary>
    /// GetManifestCRCAsync is absent because it returns one line of the body, not the whole of it.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(204)]
    [InlineData(299)]
    public async Task Get_text_requests_give_the_body_for_any_success_status(int status)
    {
        using var t = new TestClient(new StubHandler((HttpStatusCode)status, "{\"id\":1}"));
        Assert.Equal("{\"id\":1}", await t.Client.GetUserData());
        Assert.Equal("{\"id\":1}", await t.Client.GetCollectionDataAsync("c"));
    }

    [Theory]
    [InlineData(401, "401 (Unauthorized)")]
    [InlineData(404, "404 (Not Found)")]
    [InlineData(500, "500 (Internal Server Error)")]
    [InlineData(409, "409 (Conflict)")]
    public async Task Get_text_requests_fail_on_other_statuses_with_the_code_and_reason_and_no_inner_cause(int status, string message)
    {
        using var t = new TestClient(new StubHandler((HttpStatusCode)status, "body"));
        // All three calls share one client and must build the same message: the code, a space and
        // the reason in brackets, so 404 becomes "404 (Not Found)".
        foreach (var call in new Func<Task>[] { () => t.Client.GetUserData(), () => t.Client.GetCollectionDataAsync("c"), () => t.Client.GetManifestCRCAsync("c") })
        {
            var error = await Assert.ThrowsAsync<RequestError>(call);
            Assert.Equal(message, error.Message);
            // A status error is the mirror image of a transport failure: StatusCode is set, while
            // the inner exception and TransportError are null. Code that tells the two apart
            // depends on this.
            Assert.Null(error.InnerException);
            Assert.Equal((HttpStatusCode)status, error.StatusCode);
            Assert.Null(error.TransportError);
            Assert.False(error.IsConnectFailure);
            Assert.Equal(status == 401, error.IsUnauthorized);
        }
    }

    [Fact]
    public async Task A_reason_phrase_the_server_sends_is_used_as_sent()
    {
        // The phrase travels in the status line of a real response and must replace the standard
        // "Unauthorized" in the message.
        await using var server = new TinyHttpServer((_, s) => TinyHttpServer.WriteResponseAsync(s, 401, "Token Expired", ""));
        using var t = new TestClient(apiBase: server.BaseAddress);
        var error = await Assert.ThrowsAsync<RequestError>(() => t.Client.GetUserData());
        Assert.Equal("401 (Token Expired)", error.Message);
    }

    /// <summary>
    /// The result is piece 1 of a split at '\n', untrimmed. "a\r\nb\r\nc\r\n" splits into "a\r",
    /// "b\r", "c\r" and "", so callers get "b\r" with its carriage return. "only line\n" has an
    /// empty second piece, which is returned as it is.
    /// </summary>
    [Theory]
    [InlineData("a\nb\nc", "b")]
    [InlineData("a\r\nb\r\nc\r\n", "b\r")]
    [InlineData("only line\n", "")]
    [InlineData("a\n\nc", "")]
    [InlineData("a\rb\nc\rd", "c\rd")]
    public async Task The_manifest_checksum_line_is_the_second_piece_split_at_line_feeds_only(string manifest, string expected)
    {
        using var t = new TestClient(new StubHandler(HttpStatusCode.OK, manifest));
        Assert.Equal(expected, await t.Client.GetManifestCRCAsync("m"));
    }

    /// <summary>
    /// Without '\n' the split yields a single piece, even for an empty body, so taking the second
    /// is out of range. A lone '\r' does not separate lines. The error is not a RequestError.
    /// </summary>
    [Theory]
    [InlineData("one line without a line feed")]
    [InlineData("")]
    [InlineData("a\rb")]
    public async Task A_manifest_without_a_line_feed_fails_with_an_index_error(string manifest)
    {
        using var t = new TestClient(new StubHandler(HttpStatusCode.OK, manifest));
        await Assert.ThrowsAsync<IndexOutOfRangeException>(() => t.Client.GetManifestCRCAsync("m"));
    }

    /// <summary>
    /// A missing or unknown character set falls back to UTF-8. The unknown name matters because
    /// HttpContent.ReadAsStringAsync throws for a character set it cannot find.
    /// </summary>
    [Theory]
    [InlineData("iso-8859-1", "Pécs")]
    [InlineData("utf-16", "Győr")]
    [InlineData(null, "Szeged ő")]
    [InlineData("no-such-charset", "Eger ű")]
    public async Task Bodies_are_decoded_by_the_declared_character_set_and_utf8_otherwise(string? charset, string text)
    {
        // The last arm covers both null and the unknown name. GetBytes writes no byte order mark,
        // so for UTF-16 the declared character set is the only clue to the encoding.
        var encoding = charset switch { "iso-8859-1" => Encoding.Latin1, "utf-16" => Encoding.Unicode, _ => new UTF8Encoding(false) };
        var bytes = encoding.GetBytes(text);
        using var t = new TestClient(new StubHandler(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new TrackedContent(bytes, "text/plain", charset).Prepared() }));

        Assert.Equal(text, (await t.Client.GetQuizHistoryAsync()).Body);
    }
}
