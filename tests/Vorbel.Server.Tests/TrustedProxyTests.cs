using System.Net;

namespace Vorbel.Server.Tests;

public sealed class TrustedProxyTests
{
    [Fact]
    public async Task Behind_a_trusted_balancer_the_sign_in_budget_counts_the_forwarded_address_and_nobody_else_can_choose_it()
    {
        var folder = TestFolders.NewFolder();
        try
        {
            var options = new ServerOptions
            {
                DataFolder = folder, ApiPort = 0, BundlePort = 0, Pbkdf2Iterations = 1_000,
                AuthRateLimitPermits = 2, AuthRateLimitWindow = TimeSpan.FromMinutes(5),
            };
            options.TrustedProxies.Add("127.0.0.1");
            // Declared inside the try, so the server is disposed before the finally block deletes
            // its folder; TestFolders.Delete swallows an IOException, and a file still held open
            // would quietly leave the folder behind.
            await using var server = await ServerHost.StartAsync(options);
            var balancer = Api.ClientFrom(server.ApiBaseAddress, IPAddress.Parse("127.0.0.1"));
            // Also a loopback address but not in TrustedProxies, so it shows that trust comes from
            // the list and not from being local.
            var stranger = Api.ClientFrom(server.ApiBaseAddress, IPAddress.Parse("127.0.0.7"));

            // Two pupils behind the balancer: a budget each.
            Assert.Equal(HttpStatusCode.Unauthorized, await WrongSignInAsync(balancer, "192.0.2.10"));
            Assert.Equal(HttpStatusCode.Unauthorized, await WrongSignInAsync(balancer, "192.0.2.10"));
            Assert.Equal(HttpStatusCode.TooManyRequests, await WrongSignInAsync(balancer, "192.0.2.10"));
            Assert.Equal(HttpStatusCode.Unauthorized, await WrongSignInAsync(balancer, "192.0.2.11"));

            // A client that is no balancer is counted by its own address, whatever it claims.
            Assert.Equal(HttpStatusCode.Unauthorized, await WrongSignInAsync(stranger, "192.0.2.20"));
            Assert.Equal(HttpStatusCode.Unauthorized, await WrongSignInAsync(stranger, "192.0.2.21"));
            Assert.Equal(HttpStatusCode.TooManyRequests, await WrongSignInAsync(stranger, "192.0.2.22"));
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task The_sign_in_budget_counts_an_IPv6_client_by_its_network_on_either_store(StoreKind store)
    {
        var options = await TestStores.UseAsync(new ServerOptions
        {
            DataFolder = TestFolders.NewFolder(), ApiPort = 0, BundlePort = 0, Pbkdf2Iterations = 1_000,
            AuthRateLimitPermits = 2, AuthRateLimitWindow = TimeSpan.FromMinutes(5),
        }, store);
        options.TrustedProxies.Add("127.0.0.1");
        try
        {
            await using var server = await ServerHost.StartAsync(options);
            var balancer = Api.ClientFrom(server.ApiBaseAddress, IPAddress.Parse("127.0.0.1"));

            Task<HttpStatusCode> SignInAsync(string forwardedFor) => WrongSignInAsync(balancer, forwardedFor);

            // A new address of the same /64 for every guess still spends one budget.
            Assert.Equal(HttpStatusCode.Unauthorized, await SignInAsync("2001:db8:5:7::a"));
            Assert.Equal(HttpStatusCode.Unauthorized, await SignInAsync("2001:db8:5:7::b"));
            // Shares only the first four groups, 2001:db8:5:7, which are the 64 network bits.
            Assert.Equal(HttpStatusCode.TooManyRequests, await SignInAsync("2001:db8:5:7:ffff:1:2:3"));
            // Another network has a budget of its own.
            Assert.Equal(HttpStatusCode.Unauthorized, await SignInAsync("2001:db8:5:8::a"));
            // An IPv4 client is counted by its address, also when it arrives mapped into IPv6.
            Assert.Equal(HttpStatusCode.Unauthorized, await SignInAsync("192.0.2.30"));
            Assert.Equal(HttpStatusCode.Unauthorized, await SignInAsync("::ffff:192.0.2.30"));
            Assert.Equal(HttpStatusCode.TooManyRequests, await SignInAsync("192.0.2.30"));
            // A neighbouring IPv4 address keeps its own budget, so the grouping by network does
            // not reach IPv4.
            Assert.Equal(HttpStatusCode.Unauthorized, await SignInAsync("192.0.2.31"));
        }
        finally
        {
            TestFolders.Delete(options.DataFolder);
        }
    }

    /// <summary>A sign-in with a wrong password, saying it comes from <paramref name="forwardedFor"/>.</summary>
    private static async Task<HttpStatusCode> WrongSignInAsync(HttpClient c, string forwardedFor)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, "api/auth/signin") { Content = Api.Json("""{"email":"demo@vorbel.hu","password":"rossz"}""") };
        req.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        using var r = await c.SendAsync(req);
        return r.StatusCode;
    }

    [Fact]
    public void A_trusted_proxy_must_be_an_address()
    {
        Assert.Equal(["127.0.0.1", "::1"], CommandLine.Parse(["--trusted-proxy", "127.0.0.1", "--trusted-proxy", "::1"], _ => null).Options.TrustedProxies);
        // A host name is refused while parsing, with a FormatException.
        Assert.Contains("not an IP address", Assert.Throws<FormatException>(() => CommandLine.Parse(["--trusted-proxy", "balancer.lan"], _ => null)).Message, StringComparison.Ordinal);
    }
}
