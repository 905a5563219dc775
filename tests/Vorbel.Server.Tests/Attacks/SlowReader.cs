using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorbel.Server.Tests.Attacks;

/// <summary>A raw connection with a small receive buffer that sends its GETs at once and then reads 2 KiB a second.</summary>
public sealed class SlowReader : IDisposable
{
    private const int PipelinedRequests = 20;

    private readonly Socket _socket;

    private SlowReader(Socket socket) => _socket = socket;

    public long Received { get; private set; }

    public static async Task<SlowReader> StartAsync(Uri api, string path)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        await socket.ConnectAsync(IPAddress.Loopback, api.Port).ConfigureAwait(false);
        // The same request, pipelined: the answers together (about 9 MB) are far more than the socket buffers hold.
        var request = $"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: Bearer \r\n\r\n";
        await socket.SendAsync(Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(request, PipelinedRequests)))).ConfigureAwait(false);
        return new SlowReader(socket);
    }

    public async Task ReadSlowlyAsync(CancellationToken stop)
    {
        var buffer = new byte[2048];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var n = await _socket.ReceiveAsync(buffer, SocketFlags.None, stop).ConfigureAwait(false);
                if (n == 0) return;
                Received += n;
                await Task.Delay(1000, stop).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (SocketException)
        {
            // Closed by the server: this reader is done.
        }
    }

    public void Dispose() => _socket.Dispose();
}
