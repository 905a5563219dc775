using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vorbel.Server.Tests.Attacks;

/// <summary>
/// Floods of idle TCP connections, bounded in count and time, on loopback only: the server must keep serving other
/// clients and never exit, however many connections are opened against its open-file limit.
/// </summary>
[Collection(ConnectionFloodTests.Alone)]
public sealed class ConnectionFloodTests
{
    /// <summary>The floods run with no other test of this assembly beside them: they fill the process's sockets, and
    /// the other tests' servers must not share the loopback backlog with them while they count connections.</summary>
    public const string Alone = "connection floods, alone";

    private const int ServerFileLimit = 512;

    /// <summary>This process's own open-file limit (soft), from /proc; a large figure where it cannot be read.</summary>
    private static int OwnFileLimit()
    {
        try
        {
            var line = File.ReadLines("/proc/self/limits").First(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
            return soft == "unlimited" ? int.MaxValue : int.Parse(soft, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return int.MaxValue;
        }
    }

    /// <summary>Opens up to <paramref name="count"/> idle connections from one address; those the server refuses or drops are not counted.</summary>
    private static async Task OpenIdleAsync(List<Socket> into, IPAddress from, int port, int count)
    {
        for (var i = 0; i < count; i++)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            try
            {
                into.Add(await LoopbackPeers.ConnectAsync(from, port, timeout.Token));
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                // A full backlog or a refused connection: the flood goes on.
            }
        }
    }

    private static async Task<bool> ServedWithinAsync(Uri api, IPAddress from, TimeSpan limit)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < limit)
        {
            try
            {
                using var c = LoopbackPeers.Client(from, api);
                c.Timeout = TimeSpan.FromSeconds(5);
                using var r = await c.GetAsync("api/quiz/is-active-quiz/1001");
                if (r.StatusCode == HttpStatusCode.OK) return true;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or SocketException or IOException)
            {
                // Refused while the server is full: try again.
            }
            await Task.Delay(250);
        }
        return false;
    }

    [UnixFact]
    public async Task Idle_connections_past_the_servers_file_limit_do_not_stop_it_and_other_clients_are_served()
    {
        // Well past the server's file limit, within this process's own.
        var flood = Math.Min(1_300, OwnFileLimit() - 300);
        Assert.True(flood > ServerFileLimit, "this process may not open enough connections to flood the server");
        using var scratch = new ScratchFolder();
        await using var server = await ChildServer.StartAsync(ServerFileLimit, "--data", scratch.Path, "--no-seed");
        var sockets = new List<Socket>();
        try
        {
            // Half the flood from one address, the rest from three others.
            await OpenIdleAsync(sockets, IPAddress.Loopback, server.Api.Port, flood / 2);
            for (var a = 0; a < 3; a++) await OpenIdleAsync(sockets, LoopbackPeers.Address(a), server.Api.Port, flood / 6);
            Assert.False(server.Process.HasExited, server.Output);

            // A client from yet another address is served while the flood stays connected (at the latest once the
            // server has closed the idle connections).
            Assert.True(await ServedWithinAsync(server.Api, LoopbackPeers.Address(10), TimeSpan.FromSeconds(40)), server.Output);
            Assert.False(server.Process.HasExited, server.Output);
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
        Assert.True(await ServedWithinAsync(server.Api, IPAddress.Loopback, TimeSpan.FromSeconds(20)), server.Output);
        Assert.False(server.Process.HasExited, server.Output);
    }

    /// <summary>True once the server has closed the connection (end of stream or reset).</summary>
    private static async Task<bool> ClosedByServerAsync(Socket s, TimeSpan within)
    {
        using var timeout = new CancellationTokenSource(within);
        try
        {
            return await s.ReceiveAsync(new byte[1], SocketFlags.None, timeout.Token) == 0;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task One_address_keeps_only_its_share_of_connections_on_both_listeners_unless_it_is_the_balancer(bool balancer)
    {
        using var scratch = new ScratchFolder();
        await using var server = await AttackServer.StartAsync(scratch.Path, o =>
        {
            o.MaxConnectionsPerAddress = 40;
            o.IdleConnectionTimeout = TimeSpan.FromMinutes(2); // nothing closes for being idle during this test
            if (balancer) o.TrustedProxies.Add("127.0.0.1");
        });
        var sockets = new List<Socket>();
        try
        {
            foreach (var port in new[] { server.ApiBaseAddress.Port, server.BundleBaseAddress.Port }) await OpenIdleAsync(sockets, IPAddress.Loopback, port, 150);
            var closed = await Task.WhenAll(sockets.Select(s => ClosedByServerAsync(s, TimeSpan.FromSeconds(5))));
            // Beyond its 40 per listener the address's connections are closed at once; a trusted load balancer keeps them all.
            if (balancer) Assert.All(closed, Assert.False);
            else Assert.Equal(2 * 40, closed.Count(c => !c));

            // Another address is served meanwhile, on both listeners.
            using var other = LoopbackPeers.Client(LoopbackPeers.Address(1), server.ApiBaseAddress);
            Assert.Equal("true", await other.GetStringAsync("api/quiz/is-active-quiz/1001"));
            using var otherStore = LoopbackPeers.Client(LoopbackPeers.Address(1), server.BundleBaseAddress);
            Assert.Equal(HttpStatusCode.NotFound, (await otherStore.GetAsync("nincs")).StatusCode);
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }

    [Fact]
    public async Task Idle_connections_are_closed_by_the_server_on_both_listeners()
    {
        using var scratch = new ScratchFolder();
        await using var server = await AttackServer.StartAsync(scratch.Path, o => o.IdleConnectionTimeout = TimeSpan.FromSeconds(1));
        var sockets = new List<Socket>();
        try
        {
            foreach (var port in new[] { server.ApiBaseAddress.Port, server.BundleBaseAddress.Port }) await OpenIdleAsync(sockets, IPAddress.Loopback, port, 5);
            Assert.Equal(10, sockets.Count);
            Assert.All(await Task.WhenAll(sockets.Select(s => ClosedByServerAsync(s, TimeSpan.FromSeconds(30)))), Assert.True);
            Assert.Equal("true", await Api.Client(server.ApiBaseAddress).GetStringAsync("api/quiz/is-active-quiz/1001"));
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }
}

[CollectionDefinition(ConnectionFloodTests.Alone, DisableParallelization = true)]
public sealed class ConnectionFloodCollection;

