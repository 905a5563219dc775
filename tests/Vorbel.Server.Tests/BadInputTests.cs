/*
 * Sends malformed, oversized, hostile and badly authorised requests to a seeded server over HTTP,
 * then checks both the answer and the database. Most refusals go through AssertRefusedAsync, which
 * takes a snapshot of the database, posts one body, and compares the status and a second snapshot.
 * AssertStillServingAsync closes many of the tests by asking for a quiz that must still be active
 * and by checking the integrity of the store. The class is abstract over its fixture, so a
 * subclass decides which server the tests run against. Rows written by one test stay in the shared
 * database, which is why refusals are judged by before and after, not by fixed contents.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Vorbel.Server.Tests;

/// <summary>Hostile and broken requests: each gets a clean 4xx, stores nothing, and the server keeps serving.</summary>
public abstract class BadInputTests(SeededServer fx)
{
    /// <summary>
    /// Each path here becomes one case in every theory that names this member, so adding an
    /// endpoint puts it under all of those checks at once. The paths have no leading slash because
    /// they are resolved against the client's base address.
    /// </summary>
    public static readonly TheoryData<string> JsonEndpoints = new()
    {
        "api/auth/signin", "api/auth/signup", "api/quiz/submit/", "api/quiz/like-question", "api/quiz/dislike-question", "api/quiz/like-quiz", "api/quiz/dislike-quiz",
    };

    /// <summary>
    /// Two of these in one body come to about 20,000 bytes, still under the 64 KiB body limit. The
    /// refusal therefore comes from the check of the field (400) and not from the size of the body
    /// (413).
    /// </summary>
    private static readonly string Long = new('x', 10_000);
    /// <summary>
    /// The quote and bracket would close a string inside a VALUES list if the text were ever pasted
    /// into a statement, and the dashes would comment out the rest.
    /// </summary>
    private const string Sql = "x'); DROP TABLE users; --";

    [Theory]
    [MemberData(nameof(JsonEndpoints))]
    public async Task Malformed_json_gets_400(string path)
    {
        // Each body breaks JSON in its own way: cut short, one brace too many, single quotes, a
        // trailing comma, or no JSON at all. The empty body belongs here too: it must count as
        // malformed, not as a record with nothing in it.
        foreach (var body in new[] { "{", "[{\"id\":", "not json", "{\"a\":1}}", "\u00ff\u00fe", "{'email':'x'}", "[1,]", "" })
        {
            await AssertRefusedAsync(fx.Client(), path, body, HttpStatusCode.BadRequest);
        }
    }

    [Theory]
    [MemberData(nameof(JsonEndpoints))]
    public async Task Deeply_nested_json_gets_400(string path)
    {
        // The brackets balance, so the syntax is valid and only a limit on depth can refuse it. At
        // 10,000 bytes it also stays below the body size limit.
        var body = new string('[', 5_000) + new string(']', 5_000);
        await AssertRefusedAsync(fx.Client(), path, body, HttpStatusCode.BadRequest);
    }

    [Theory]
    [MemberData(nameof(JsonEndpoints))]
    public async Task A_body_that_is_not_json_typed_gets_415(string path)
    {
        // Posted by hand because AssertRefusedAsync sends its body through Api.Json. The text is
        // well-formed JSON, so the text/plain label is what has to be refused.
        var before = fx.Db.Snapshot();
        using var r = await fx.Client().PostAsync(path, new StringContent("""{"email":"demo@vorbel.hu","password":"proba-jelszo"}""", Encoding.UTF8, "text/plain"));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, r.StatusCode);
        Assert.Equal(before, fx.Db.Snapshot());
    }

    /// <summary>
    /// The submit path needs an array of records; the other paths share one object that carries the
    /// sign-in, sign-up and rating members together. The choice hangs on the word "submit" in the
    /// path, so a new endpoint that takes an array needs its own branch.
    /// </summary>
    [Theory]
    [MemberData(nameof(JsonEndpoints))]
    public async Task An_oversized_body_gets_413(string path)
    {
        var before = fx.Db.Snapshot();
        // Valid JSON, one byte over the 64 KiB default: an array of records or a long text member.
        var big = path.Contains("submit", StringComparison.Ordinal)
            ? "[" + string.Join(",", Enumerable.Repeat(Api.Record(112, "10", 11, 1001, "5", "Anna"), 2_000)) + "]"
            : JsonSerializer.Serialize(new { email = "demo@vorbel.hu", password = new string('a', 70_000), passwordCheck = "a", id = "11", username = "Anna" });
        // Guards the premise of the test. The limit is 65,536 bytes: the 70,000-letter password
        // passes it alone, but 2,000 records pass it only if each takes about 33 bytes with its
        // comma, so a shorter Api.Record would fail here and not as a puzzling status.
        Assert.True(Encoding.UTF8.GetByteCount(big) > 64 * 1024);
        using var r = await fx.Client().PostAsync(path, Api.Json(big));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        Assert.Equal(before, fx.Db.Snapshot());
        await AssertStillServingAsync();
    }

    /// <summary>
    /// Without a Content-Length the server cannot refuse from the headers and has to count while it
    /// reads. Blanks before "[]" are legal JSON, so the size is the only thing wrong with this
    /// body.
    /// </summary>
    [Fact]
    public async Task An_oversized_chunked_body_gets_413()
    {
        var before = fx.Db.Snapshot();
        var content = new PushContent(new string(' ', 200_000) + "[]");
        using var r = await fx.Client().PostAsync("api/quiz/submit/", content);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        Assert.Equal(before, fx.Db.Snapshot());
        await AssertStillServingAsync();
    }

    [Fact]
    public async Task Sql_metacharacters_and_long_texts_in_sign_in_are_just_wrong_credentials()
    {
        var c = fx.Client();
        // These must look like any other failed sign-in: 401, with no server error and no hint
        // that the text was special.
        foreach (var (email, password) in new[] { (Sql, "x"), ("demo@vorbel.hu", "' OR '1'='1"), ("demo@vorbel.hu' --", "x"), ("\" OR \"\"=\"", "\" OR \"\"=\"") })
        {
            await AssertRefusedAsync(c, "api/auth/signin", JsonSerializer.Serialize(new { email, password }), HttpStatusCode.Unauthorized);
        }
        // Length is judged before the credentials: 10,000 characters give 400 for either member,
        // while the 500-character password below is still an ordinary wrong password with 401. The
        // password limit must stay between those two lengths.
        await AssertRefusedAsync(c, "api/auth/signin", JsonSerializer.Serialize(new { email = Long, password = "x" }), HttpStatusCode.BadRequest);
        await AssertRefusedAsync(c, "api/auth/signin", JsonSerializer.Serialize(new { email = "demo@vorbel.hu", password = Long }), HttpStatusCode.BadRequest);
        await AssertRefusedAsync(c, "api/auth/signin", JsonSerializer.Serialize(new { email = "demo@vorbel.hu", password = new string('y', 500) }), HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task Sql_metacharacters_and_long_texts_in_sign_up_are_refused_with_a_message()
    {
        var c = fx.Client();
        // The cases cover an address with forbidden characters, an overlong address, an overlong
        // password, and a repeated password that differs. In the last one the two texts differ
        // only by the final x.
        var cases = new[]
        {
            (Sql + "@vorbel.hu", "abcd", "abcd"),
            ("a@b.hu; DROP TABLE users", "abcd", "abcd"),
            (Long + "@vorbel.hu", "abcd", "abcd"),
            ("hosszu@vorbel.hu", Long, Long),
            ("hosszu@vorbel.hu", "abcd", Long),
            ("ures@vorbel.hu", "'; --", "'; --x"),
        };
        foreach (var (email, password, check) in cases)
        {
            var before = fx.Db.Snapshot();
            var (status, body) = await Api.SignUpAsync(c, email, password, check);
            Assert.Equal(HttpStatusCode.BadRequest, status);
            // "Sikeres" is Hungarian for "successful". The match is exact, so a message with
            // "Sikertelen" (unsuccessful) would pass.
            Assert.DoesNotContain("Sikeres", body, StringComparison.Ordinal);
            Assert.Equal(before, fx.Db.Snapshot());
        }
        await AssertStillServingAsync();
    }

    /// <summary>
    /// Unlike the refusals, these requests must succeed, and they leave a user, a run and a rating
    /// in the shared database. The text is followed from each write to a later read, so escaping or
    /// cutting it on the way would show up as well.
    /// </summary>
    [Fact]
    public async Task Metacharacters_in_free_text_are_stored_verbatim_never_run()
    {
        // A valid address and password may contain quotes and dashes; parameterised queries keep them data.
        const string email = "o'hara--x@vorbel.hu";
        const string password = "'; DROP TABLE x;--";
        var (status, _) = await Api.SignUpAsync(fx.Client(), email, password);
        Assert.Equal(HttpStatusCode.OK, status);
        var token = await Api.SignInAsync(fx.Client(), email, password);
        Assert.Equal(email, (await fx.Client(token).GetJsonAsync("api/user/me")).GetProperty("email").GetString());

        // At 28 characters the name is well under the 51 that the run test below sees refused, so
        // only its characters are on trial.
        const string name = "Robert'); DROP TABLE runs;--";
        using var r = await fx.Client(token).PostJsonAsync("api/quiz/submit/", "[" + Api.Record(112, "10", 11, 1001, "5", name) + "]");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var subs = (await fx.Client().GetJsonAsync("api/quiz/get-submissions/1001")).EnumerateArray();
        // Looks for the name among the submissions instead of counting them, since other tests may
        // have added runs to quiz 1001.
        Assert.Contains(subs, s => s.GetProperty("name").GetString() == name);
        Assert.Equal(HttpStatusCode.OK, (await fx.Client().PostJsonAsync("api/quiz/like-quiz", JsonSerializer.Serialize(new { id = "1001", username = name }))).StatusCode);
        Assert.Equal(1, fx.Db.Count("SELECT COUNT(*) FROM ratings WHERE username = $n;", ("$n", name)));
        Assert.Equal("ok", fx.Db.IntegrityCheck());
        // The users table must still exist and hold more than the account signed up above.
        Assert.True(fx.Db.Count("SELECT COUNT(*) FROM users;") > 1);
    }

    [Fact]
    public async Task Metacharacters_and_long_texts_in_every_field_of_a_run_and_a_rating_are_refused()
    {
        var c = fx.Client();
        // Only the three text members vary; the ids are typed as numbers, so the cases with a text
        // in an id are written out as raw JSON below.
        string Run(string points, string time, string username) =>
            JsonSerializer.Serialize(new[] { new { answerId = 112, points, questionId = 11, quizId = 1001, time, username } });
        var runs = new[]
        {
            Run("10; DROP TABLE runs", "5", "Anna"),
            Run("10", "1' OR '1'='1", "Anna"),
            Run("10", "5", new string('A', 51)),
            Run(Long, "5", "Anna"),
            Run("10", Long, "Anna"),
            Run("10", "5", Long),
            """[{"answerId":"112 OR 1=1","points":"10","questionId":11,"quizId":1001,"time":"5","username":"Anna"}]""",
            """[{"answerId":112,"points":"10","questionId":"11; DROP TABLE runs","quizId":1001,"time":"5","username":"Anna"}]""",
            """[{"answerId":112,"points":"10","questionId":11,"quizId":"1001'--","time":"5","username":"Anna"}]""",
            """[{"answerId":112,"points":"10","questionId":11,"quizId":1001,"time":"5","username":"\ud800"}]""",
        };
        foreach (var run in runs) await AssertRefusedAsync(c, "api/quiz/submit/", run, HttpStatusCode.BadRequest);

        foreach (var path in new[] { "like-question", "dislike-question", "like-quiz", "dislike-quiz" })
        {
            // The id begins with a valid number, so a parser that stops at the first non-digit
            // would accept it as 11. The whole text has to be a number.
            await AssertRefusedAsync(c, "api/quiz/" + path, JsonSerializer.Serialize(new { id = "11 OR 1=1", username = "Anna" }), HttpStatusCode.BadRequest);
            await AssertRefusedAsync(c, "api/quiz/" + path, JsonSerializer.Serialize(new { id = "11'; --", username = "Anna" }), HttpStatusCode.BadRequest);
            await AssertRefusedAsync(c, "api/quiz/" + path, JsonSerializer.Serialize(new { id = Long, username = "Anna" }), HttpStatusCode.BadRequest);
            await AssertRefusedAsync(c, "api/quiz/" + path, JsonSerializer.Serialize(new { id = "11", username = Long }), HttpStatusCode.BadRequest);
        }
        await AssertStillServingAsync();
    }

    [Fact]
    public async Task Metacharacters_and_long_texts_in_paths_and_queries_are_harmless()
    {
        var c = fx.Client(await fx.SignInDemoAsync());
        // Escaping keeps the quotes, blanks and equals sign inside a single path segment, so the
        // text reaches the handler as one id.
        var evil = Uri.EscapeDataString("1001' OR '1'='1");
        Assert.Equal("false", (await c.SendAsync(HttpMethod.Get, "api/quiz/is-active-quiz/" + evil)).Body);
        Assert.Equal("", (await c.SendAsync(HttpMethod.Get, "api/quiz/get-question/" + evil)).Body);
        Assert.Equal("[]", (await c.SendAsync(HttpMethod.Get, "api/quiz/get-submissions/" + evil)).Body);
        Assert.Equal(HttpStatusCode.NotFound, (await c.GetAsync("api/model-list/read?name=" + Uri.EscapeDataString("mat_all_new' OR '1'='1"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await c.GetAsync("api/model-list/read?name=" + new string('m', 4_000))).StatusCode);
        // 4,000 digits are a well-formed number that overflows every built-in integer type. The
        // answer must be the same "false" as for an unknown quiz.
        Assert.Equal("false", (await c.SendAsync(HttpMethod.Get, "api/quiz/is-active-quiz/" + new string('1', 4_000))).Body);
        await AssertStillServingAsync();
    }

    [Fact]
    public async Task Missing_wrong_overlong_and_odd_tokens_get_401_and_store_nothing()
    {
        // Built before the loop with a client that has no bad header, so the 401 below can only
        // come from the token.
        var run = await Api.RunOfQuizAsync(fx.Client(), 1001, "Anna", _ => true);
        foreach (var header in new[] { "Bearer " + new string('t', 5_000), "Bearer hamis", "Bearer ' OR 1=1 --", "Token abc", "Bearer a b c" })
        {
            using var c = new HttpClient { BaseAddress = fx.Server.ApiBaseAddress };
            // Skips the client's own header validation, so that the odd values go out exactly as
            // written.
            c.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", header);
            Assert.Equal(HttpStatusCode.Unauthorized, (await c.GetAsync("api/user/me")).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await c.GetAsync("api/model-list/read?name=mat_all_new")).StatusCode);
            await AssertRefusedAsync(c, "api/quiz/submit/", run, HttpStatusCode.Unauthorized);
            // Another test posts to this path without a token and gets 200. A bad token must still
            // be refused and not quietly treated as no token.
            await AssertRefusedAsync(c, "api/quiz/like-quiz", """{"id":"1001","username":"Token Teszt"}""", HttpStatusCode.Unauthorized);
            await AssertRefusedAsync(c, "api/user/last-seen", "", HttpStatusCode.Unauthorized);
        }
        await AssertStillServingAsync();
    }

    [Fact]
    public async Task Broken_http_does_not_stop_the_server()
    {
        // Promises 50 bytes of body, sends 13 and closes the connection, so the server's read ends
        // in the middle of a record.
        using (var tcp = new System.Net.Sockets.TcpClient())
        {
            await tcp.ConnectAsync(fx.Server.ApiBaseAddress.Host, fx.Server.ApiBaseAddress.Port);
            var stream = tcp.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes("POST /api/quiz/submit/ HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 50\r\n\r\n[{\"answerId\":"));
            // Hang up in the middle of the body.
        }
        using (var tcp = new System.Net.Sockets.TcpClient())
        {
            await tcp.ConnectAsync(fx.Server.ApiBaseAddress.Host, fx.Server.ApiBaseAddress.Port);
            await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes("GARBAGE \0\0\0 HTTP/9.9\r\n\r\n"));
            var buffer = new byte[256];
            var n = await tcp.GetStream().ReadAsync(buffer);
            // The server has to answer with a 4xx status line. If it only closed the connection, n
            // would be 0 and the empty text would fail here.
            Assert.StartsWith("HTTP/1.1 4", Encoding.ASCII.GetString(buffer, 0, n), StringComparison.Ordinal);
        }
        await AssertStillServingAsync();
    }

    /// <summary>
    /// Any write between the two snapshots fails the check, whoever made it, so nothing else may
    /// use this database meanwhile. The status is checked with a message because the callers loop
    /// over many bodies, and the message tells which one failed.
    /// </summary>
    private async Task AssertRefusedAsync(HttpClient c, string path, string body, HttpStatusCode expected)
    {
        var before = fx.Db.Snapshot();
        using var r = await c.PostAsync(path, Api.Json(body));
        Assert.True(expected == r.StatusCode, $"{path} {Shorten(body)}: {r.StatusCode}, expected {expected}");
        Assert.Equal(before, fx.Db.Snapshot());
    }

    /// <summary>
    /// Relies on the seeded quiz 1001 being active. A plain 200 would not be enough: the body
    /// "true" shows that the server can still read its store.
    /// </summary>
    private async Task AssertStillServingAsync()
    {
        var (status, body) = await fx.Client().SendAsync(HttpMethod.Get, "api/quiz/is-active-quiz/1001");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("true", body);
        Assert.Equal("ok", fx.Db.IntegrityCheck());
    }

    /// <summary>
    /// Keeps failure messages readable: a 10,000-character body becomes its first 80 characters and
    /// an ellipsis, while one of exactly 80 stays whole.
    /// </summary>
    private static string Shorten(string s) => s.Length > 80 ? s[..80] + "…" : s;

    /// <summary>Content without a length: sent chunked.</summary>
    private sealed class PushContent : HttpContent
    {
        private readonly string text;

        public PushContent(string text)
        {
            this.text = text;
            // Without a JSON type the request could be refused with 415 before its size is looked
            // at.
            Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        }

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            // Writes the text in pieces of 8,192 bytes. The 200,002 bytes of the test make 24 full
            // pieces and a last one of 3,394, which Math.Min cuts to fit.
            for (var i = 0; i < bytes.Length; i += 8192)
            {
                await stream.WriteAsync(bytes.AsMemory(i, Math.Min(8192, bytes.Length - i)));
            }
        }

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it sends no
        /// Content-Length and falls back to chunked transfer. Returning a length here would defeat
        /// the test.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }

        public override string ToString() => "chunked";
    }
}
