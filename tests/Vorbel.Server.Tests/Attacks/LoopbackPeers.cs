using System.Net;
using System.Net.Sockets;

namespace Vorbel.Server.Tests.Attacks;

/// <summary>Clients that connect from another loopback address (Linux routes all of 127.0.0.0/8 to the loopback device).</summary>
public static class LoopbackPeers
{
    public static IPAddress Address(int n) => new([127, 0, (byte)(n / 250), (byte)(2 + (n % 250))]);

    /// <summary>A socket connected to the port on 127.0.0.1 from <paramref name="from"/>.</summary>
    public static async Task<Socket> ConnectAsync(IPAddress from, int port, CancellationToken ct = default)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            s.Bind(new IPEndPoint(from, 0));
            await s.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), ct).ConfigureAwait(false);
            return s;
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    /// <summary>A client as the app makes it, its connections made from <paramref name="from"/>.</summary>
    public static HttpClient Client(IPAddress from, Uri baseAddress, string token = "")
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (ctx, ct) => new NetworkStream(await ConnectAsync(from, ctx.DnsEndPoint.Port, ct).ConfigureAwait(false), ownsSocket: true),
        };
        var c = new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
        c.DefaultRequestHeaders.TryAddWithoutValidation("accept", "*/*");
        c.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return c;
    }
}
