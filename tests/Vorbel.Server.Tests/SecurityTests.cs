/*
 * Checks the request limit on signing in and signing up, and the form in which passwords are
 * stored. The tests that need a server start their own on a new folder, because they need
 * different options and because attempts use up a budget. The stored hash is read straight from
 * the users table; it is a text whose parts are joined by $, beginning with the scheme and the
 * iteration count.
 */
using System.Net;

namespace Vorbel.Server.Tests;

public sealed class RateLimitTests
{
    [Fact]
    public async Task Sign_in_and_sign_up_share_a_per_address_budget_and_then_get_429()
    {
        var folder = TestFolders.NewFolder();
        try
        {
            // Three permits are used up by the three calls below, and a window of five minutes is
            // long enough not to renew them during the test.
            await using var server = await ServerHost.StartAsync(new ServerOptions
            {
                DataFolder = folder, ApiPort = 0, BundlePort = 0, Pbkdf2Iterations = 1_000,
                AuthRateLimitPermits = 3, AuthRateLimitWindow = TimeSpan.FromMinutes(5),
            });
            var c = Api.Client(server.ApiBaseAddress);
            const string wrong = """{"email":"demo@vorbel.hu","password":"rossz"}""";
            // Failed attempts cost a permit as well: two wrong sign-ins and one successful sign-up
            // make three.
            Assert.Equal(HttpStatusCode.Unauthorized, (await c.PostJsonAsync("api/auth/signin", wrong)).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await c.PostJsonAsync("api/auth/signin", wrong)).StatusCode);
            var (s, _) = await Api.SignUpAsync(c, "limit@vorbel.hu", "abcd");
            Assert.Equal(HttpStatusCode.OK, s);

            // The budget is spent: even the right password is not checked now.
            using var limited = await c.PostJsonAsync("api/auth/signin", """{"email":"demo@vorbel.hu","password":"vorbel123"}""");
            Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
            // The refusal has to tell the client when to come back, in the Retry-After header.
            Assert.True(limited.Headers.RetryAfter is not null);
            var (s2, body) = await Api.SignUpAsync(c, "limit2@vorbel.hu", "abcd");
            Assert.Equal(HttpStatusCode.TooManyRequests, s2);
            Assert.DoesNotContain("Sikeres", body, StringComparison.Ordinal);
            // The pattern matches both addresses used above, so a count of 1 shows that the
            // refused sign-up created no user.
            Assert.Equal(1, new Db(server.DatabasePath).Count("SELECT COUNT(*) FROM users WHERE email LIKE 'limit%';"));

            // Other endpoints are not limited.
            var (active, text) = await c.SendAsync(HttpMethod.Get, "api/quiz/is-active-quiz/1001");
            Assert.Equal(HttpStatusCode.OK, active);
            Assert.Equal("true", text);
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }
}

public sealed class PasswordHashingTests
{
    [Fact]
    public void The_production_default_is_PBKDF2_with_600000_iterations()
    {
        // The same number is checked in the constant, in new options and in options parsed from no
        // arguments with a lookup that finds nothing, so that none of these can drift apart.
        Assert.Equal(600_000, ServerOptions.DefaultPbkdf2Iterations);
        Assert.Equal(600_000, new ServerOptions().Pbkdf2Iterations);
        Assert.Equal(600_000, CommandLine.Parse([], _ => null).Options.Pbkdf2Iterations);
    }

    [Fact]
    public async Task With_default_settings_stored_hashes_use_600000_iterations_and_are_not_the_password()
    {
        var folder = TestFolders.NewFolder();
        try
        {
            // Default options apart from ports and folder: the seeded demo pupil and a signed-up pupil are hashed as in production.
            await using var server = await ServerHost.StartAsync(new ServerOptions { DataFolder = folder, ApiPort = 0, BundlePort = 0, DemoPassword = "demo-titok-77" });
            var c = Api.Client(server.ApiBaseAddress);
            var (s, _) = await Api.SignUpAsync(c, "hash.proba@vorbel.hu", "masik-titok");
            Assert.Equal(HttpStatusCode.OK, s);
            await Api.SignInAsync(c, "demo@vorbel.hu", "demo-titok-77");

            var db = new Db(server.DatabasePath);
            foreach (var (email, password) in new[] { ("demo@vorbel.hu", "demo-titok-77"), ("hash.proba@vorbel.hu", "masik-titok") })
            {
                var stored = (string)db.Scalar("SELECT password_hash FROM users WHERE email = $e;", ("$e", email))!;
                // Base64 does not use the $ sign, so splitting on it cannot cut the last two
                // parts.
                var parts = stored.Split('$');
                Assert.Equal("pbkdf2-sha256", parts[0]);
                Assert.Equal("600000", parts[1]);
                // The lengths are those of the decoded bytes; as Base64 text the two parts have 24
                // and 44 characters.
                Assert.Equal(16, Convert.FromBase64String(parts[2]).Length);
                Assert.Equal(32, Convert.FromBase64String(parts[3]).Length);
                Assert.DoesNotContain(password, stored, StringComparison.Ordinal);
            }
            // Two pupils with the same password still get different hashes (random salt).
            var (s2, _) = await Api.SignUpAsync(c, "hash.proba2@vorbel.hu", "masik-titok");
            Assert.Equal(HttpStatusCode.OK, s2);
            // Both sign-ups with the shared password match the pattern, so two distinct values
            // mean that equal passwords cannot be recognised by equal hashes.
            Assert.Equal(2, db.Count("SELECT COUNT(DISTINCT password_hash) FROM users WHERE email LIKE 'hash.proba%';"));
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }

    [Fact]
    public async Task A_hash_with_fewer_iterations_than_the_setting_is_renewed_at_sign_in()
    {
        var folder = TestFolders.NewFolder();
        try
        {
            var options = new ServerOptions { DataFolder = folder, ApiPort = 0, BundlePort = 0, DemoPassword = "regi-jelszo", Pbkdf2Iterations = 1_000 };
            // The inner scope shuts the first server down before the second opens the same folder.
            // The demo pupil is hashed here with 1000 iterations.
            await using (var first = await ServerHost.StartAsync(options))
            {
                await Api.SignInAsync(Api.Client(first.ApiBaseAddress), "demo@vorbel.hu", "regi-jelszo");
            }
            options.Pbkdf2Iterations = 2_000;
            await using var second = await ServerHost.StartAsync(options);
            var db = new Db(second.DatabasePath);
            // Raising the setting and restarting leaves the old hash in place. It can be renewed
            // only at sign-in, when the plain password is at hand.
            Assert.StartsWith("pbkdf2-sha256$1000$", (string)db.Scalar("SELECT password_hash FROM users WHERE email = 'demo@vorbel.hu';")!, StringComparison.Ordinal);
            await Api.SignInAsync(Api.Client(second.ApiBaseAddress), "demo@vorbel.hu", "regi-jelszo");
            Assert.StartsWith("pbkdf2-sha256$2000$", (string)db.Scalar("SELECT password_hash FROM users WHERE email = 'demo@vorbel.hu';")!, StringComparison.Ordinal);
            // Signing in once more shows that the renewed hash still belongs to the same password.
            await Api.SignInAsync(Api.Client(second.ApiBaseAddress), "demo@vorbel.hu", "regi-jelszo");
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }
}
