using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vorbel.Server.Tests;

public abstract class AuthTests(SeededServer fx)
{
    [Fact]
    public async Task Sign_in_of_the_demo_pupil_gives_a_bearer_token()
    {
        using var r = await fx.Client().PostJsonAsync("api/auth/signin", """{"email":"demo@vorbel.hu","password":"proba-jelszo"}""");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        var token = doc.RootElement.GetProperty("accessToken").GetString()!;
        Assert.Equal("Bearer", doc.RootElement.GetProperty("tokenType").GetString());
        // 256 random bits in base64url.
        Assert.Equal(43, token.Length);
        Assert.Equal(32, Convert.FromBase64String(token.Replace('-', '+').Replace('_', '/') + "=").Length);
    }

    [Fact]
    public async Task Each_sign_in_gives_a_new_token_and_e_mail_case_and_blanks_do_not_matter()
    {
        var a = await Api.SignInAsync(fx.Client(), "demo@vorbel.hu", SeededServer.DemoPassword);
        var b = await Api.SignInAsync(fx.Client(), " DEMO@Vorbel.hu ", SeededServer.DemoPassword);
        Assert.NotEqual(a, b);
    }

    [Theory]
    [InlineData("""{"email":"demo@vorbel.hu","password":"rossz-jelszo"}""")]
    [InlineData("""{"email":"demo@vorbel.hu","password":"PROBA-JELSZO"}""")]
    [InlineData("""{"email":"senki@vorbel.hu","password":"proba-jelszo"}""")]
    [InlineData("""{"email":"kiss.anna@vorbel.hu","password":"vorbel123"}""")]
    [InlineData("""{"email":"demo@vorbel.hu","password":""}""")]
    public async Task Wrong_credentials_get_401_with_an_empty_body(string body)
    {
        var before = fx.Db.Snapshot();
        using var r = await fx.Client().PostJsonAsync("api/auth/signin", body);
        Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        Assert.Equal("", await r.Content.ReadAsStringAsync());
        Assert.Equal(before, fx.Db.Snapshot());
    }

    [Theory]
    [InlineData("""{"email":"demo@vorbel.hu"}""")]
    [InlineData("""{"email":5,"password":"x"}""")]
    [InlineData("""["demo@vorbel.hu","proba-jelszo"]""")]
    [InlineData("""{"email":"demo@vorbel.hu","password":"proba-jelszo" """)]
    [InlineData("null")]
    public async Task A_malformed_sign_in_gets_400(string body)
    {
        var (status, _) = await fx.Client().SendAsync(HttpMethod.Post, "api/auth/signin", body);
        Assert.Equal(HttpStatusCode.BadRequest, status);
    }

    [Fact]
    public async Task Sign_up_succeeds_then_the_new_pupil_signs_in_and_sees_a_name_from_the_e_mail()
    {
        var (status, body) = await Api.SignUpAsync(fx.Client(), "kovacs.peter@iskola.hu", "titok12");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("Sikeres", body, StringComparison.Ordinal);

        var token = await Api.SignInAsync(fx.Client(), "kovacs.peter@iskola.hu", "titok12");
        var me = await fx.Client(token).GetJsonAsync("api/user/me");
        Assert.Equal("kovacs.peter@iskola.hu", me.GetProperty("email").GetString());
        Assert.Equal("Kovacs Peter", me.GetProperty("fullName").GetString());
        Assert.Equal("Kovacs", me.GetProperty("firstName").GetString());
        Assert.Equal("Peter", me.GetProperty("lastName").GetString());
        Assert.True(me.GetProperty("id").GetInt32() > 0);
    }

    [Theory]
    [InlineData("demo@vorbel.hu")]
    [InlineData("  Demo@VORBEL.hu")]
    public async Task Sign_up_with_a_registered_address_says_it_is_in_use(string email)
    {
        var before = fx.Db.Snapshot();
        var (status, body) = await Api.SignUpAsync(fx.Client(), email, "abcd");
        Assert.True(status is HttpStatusCode.Conflict or HttpStatusCode.BadRequest, status.ToString());
        Assert.Contains("használatban", body, StringComparison.Ordinal);
        Assert.DoesNotContain("Sikeres", body, StringComparison.Ordinal);
        Assert.Equal(before, fx.Db.Snapshot());
    }

    [Theory]
    [InlineData("anna", "abcd", "abcd")]
    [InlineData("anna@@vorbel.hu", "abcd", "abcd")]
    [InlineData("anna kiss@vorbel.hu", "abcd", "abcd")]
    [InlineData("Anna <anna@vorbel.hu>", "abcd", "abcd")]
    [InlineData("uj@vorbel.hu", "abc", "abc")]
    [InlineData("uj@vorbel.hu", "abcdefghijklmnopqrstu", "abcdefghijklmnopqrstu")]
    [InlineData("uj@vorbel.hu", "abcd", "ABCD")]
    [InlineData("uj@vorbel.hu", "abcd", "abcde")]
    public async Task Other_sign_up_refusals_get_400_with_a_Hungarian_sentence(string email, string password, string check)
    {
        var before = fx.Db.Snapshot();
        var (status, body) = await Api.SignUpAsync(fx.Client(), email, password, check);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.DoesNotContain("Sikeres", body, StringComparison.Ordinal);
        Assert.DoesNotContain("használatban", body, StringComparison.Ordinal);
        Assert.Matches("[áéíóöőúüű]", body);
        Assert.EndsWith(".", body, StringComparison.Ordinal);
        Assert.Equal(before, fx.Db.Snapshot());
    }

    [Theory]
    [InlineData("hatar4@vorbel.hu", "abcd")]
    [InlineData("hatar20@vorbel.hu", "abcdefghijklmnopqrst")]
    public async Task Passwords_of_4_and_20_characters_are_accepted(string email, string password)
    {
        var (status, body) = await Api.SignUpAsync(fx.Client(), email, password);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("Sikeres regisztráció!", body);
    }

    [Fact]
    public async Task Malformed_sign_up_gets_400_with_a_message_and_no_success_word()
    {
        var (status, body) = await fx.Client().SendAsync(HttpMethod.Post, "api/auth/signup", """{"email":"x@y.hu","password":"abcd"}""");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.DoesNotContain("Sikeres", body, StringComparison.Ordinal);
        Assert.NotEmpty(body);
    }

    [Fact]
    public async Task Me_answers_the_profile_of_the_token_holder()
    {
        var token = await fx.SignInDemoAsync();
        using var r = await fx.Client(token).GetAsync("api/user/me");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        var me = doc.RootElement;
        Assert.Equal("demo@vorbel.hu", me.GetProperty("email").GetString());
        Assert.Equal("Demo Diák", me.GetProperty("fullName").GetString());
        Assert.Equal(JsonValueKind.Number, me.GetProperty("id").ValueKind);
        foreach (var name in new[] { "id", "email", "firstName", "lastName", "points", "roles", "modelLists", "school", "scores", "fullName" })
        {
            Assert.True(me.TryGetProperty(name, out _), name);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Bearer ")]
    [InlineData("Bearer")]
    [InlineData("Bearer nincs-ilyen-token")]
    [InlineData("Basic ZGVtbzp2b3JiZWwxMjM=")]
    [InlineData("Bearer ' OR '1'='1")]
    public async Task Me_and_history_refuse_missing_and_wrong_tokens_with_401(string? header)
    {
        using var c = new HttpClient { BaseAddress = fx.Server.ApiBaseAddress };
        if (header is not null) c.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", header);
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.GetAsync("api/user/me")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.GetAsync("api/quiz/get-my-history")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.PostAsync("api/user/last-seen", Api.Json(""))).StatusCode);
    }

    [Fact]
    public async Task An_expired_token_is_refused_everywhere_and_a_new_sign_in_works_again()
    {
        var (s, _) = await Api.SignUpAsync(fx.Client(), "lejar@vorbel.hu", "abcd");
        Assert.Equal(HttpStatusCode.OK, s);
        var token = await Api.SignInAsync(fx.Client(), "lejar@vorbel.hu", "abcd");
        var c = fx.Client(token);
        Assert.Equal(HttpStatusCode.OK, (await c.GetAsync("api/user/me")).StatusCode);

        Assert.Equal(1, await fx.Server.Admin.ExpireTokensOfAsync("lejar@vorbel.hu"));

        Assert.Equal(HttpStatusCode.Unauthorized, (await c.GetAsync("api/user/me")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.GetAsync("api/model-list/read?name=mat_all_new")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.GetAsync("api/quiz/get-my-history")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.GetAsync("api/quiz/is-active-quiz/1001")).StatusCode);
        var before = fx.Db.Snapshot();
        var run = await Api.RunOfQuizAsync(fx.Client(), 1001, "Lejárt", _ => true);
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.PostJsonAsync("api/quiz/submit/", run)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.PostJsonAsync("api/quiz/like-quiz", """{"id":"1001","username":"Lejárt"}""")).StatusCode);
        Assert.Equal(before, fx.Db.Snapshot());

        var fresh = await Api.SignInAsync(fx.Client(), "lejar@vorbel.hu", "abcd");
        Assert.Equal(HttpStatusCode.OK, (await fx.Client(fresh).GetAsync("api/user/me")).StatusCode);
    }

    [Fact]
    public async Task A_token_that_outlives_its_lifetime_is_refused()
    {
        var folder = TestFolders.NewFolder();
        try
        {
            await using var server = await ServerHost.StartAsync(await TestStores.UseAsync(new ServerOptions
            {
                DataFolder = folder, ApiPort = 0, BundlePort = 0, DemoPassword = "rovid-elet", Pbkdf2Iterations = 1_000,
                TokenLifetime = TimeSpan.FromSeconds(2),
            }, fx.Store));
            var token = await Api.SignInAsync(Api.Client(server.ApiBaseAddress), "demo@vorbel.hu", "rovid-elet");
            var c = Api.Client(server.ApiBaseAddress, token);
            Assert.Equal(HttpStatusCode.OK, (await c.GetAsync("api/user/me")).StatusCode);
            await Task.Delay(2_300);
            Assert.Equal(HttpStatusCode.Unauthorized, (await c.GetAsync("api/user/me")).StatusCode);
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }

    [Fact]
    public async Task Last_seen_is_recorded_for_the_signed_in_pupil()
    {
        var (s, _) = await Api.SignUpAsync(fx.Client(), "jelen@vorbel.hu", "abcd");
        Assert.Equal(HttpStatusCode.OK, s);
        var token = await Api.SignInAsync(fx.Client(), "jelen@vorbel.hu", "abcd");
        Assert.Equal(DBNull.Value, fx.Db.Scalar("SELECT last_seen FROM users WHERE email = 'jelen@vorbel.hu';"));

        using var r = await fx.Client(token).PostAsync("api/user/last-seen", new StringContent("", Encoding.UTF8, "application/json"));
        Assert.True(r.IsSuccessStatusCode);

        var seen = (string)fx.Db.Scalar("SELECT last_seen FROM users WHERE email = 'jelen@vorbel.hu';")!;
        var when = DateTime.ParseExact(seen, "yyyy-MM-dd'T'HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.InRange(when, DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
    }

    [Fact]
    public async Task Tokens_are_stored_only_as_their_SHA_256()
    {
        var token = await fx.SignInDemoAsync();
        using var c = fx.Db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT hash FROM tokens;";
        var hashes = new List<byte[]>();
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read()) hashes.Add((byte[])r[0]);
        }
        Assert.Contains(hashes, h => h.AsSpan().SequenceEqual(SHA256.HashData(Encoding.UTF8.GetBytes(token))));
        Assert.All(hashes, h => Assert.Equal(32, h.Length));
        Assert.Equal(0, fx.Db.Count("SELECT COUNT(*) FROM tokens WHERE CAST(hash AS TEXT) = $t;", ("$t", token)));
    }
}
