using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorbel.App.Tests.Backend;

/// <summary>What the tiny server received: the raw head (request line and headers) and the body bytes.</summary>
internal sealed record RawRequest(string Head, byte[] Body)
{
    public string RequestLine => Head[..Head.IndexOf("\r\n", StringComparison.Ordinal)];
    public string Path => RequestLine.Split(' ')[1];
    public IEnumerable<string> HeaderLines => Head.Split("\r\n").Skip(1).Where(l => l.Length > 0);
    public string? Header(string name) => HeaderLines
        .Where(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))
        .Select(l => l[(name.Length + 1)..].Trim()).FirstOrDefault();
}

/// <summary>
/// A real HTTP/1.1 server on a loopback port, one request per connection, written on a raw socket so
/// a test can see the exact bytes that arrived and can answer in ways a framework would not allow:
/// a body cut off half way, a connection dropped without an answer.
/// </summary>
internal sealed class TinyHttpServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<RawRequest, NetworkStream, Task> _answer;
    private readonly List<RawRequest> _requests = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public TinyHttpServer(Func<RawRequest, NetworkStream, Task> answer)
    {
        _answer = answer;
        _listener.Start();
        _loop = Task.Run(AcceptLoopAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string BaseAddress => $"http://127.0.0.1:{Port}/";

    public IReadOnlyList<RawRequest> Requests
    {
        get { lock (_requests) return _requests.ToList(); }
    }

    /// <summary>A whole answer with Content-Length.</summary>
    public static async Task WriteResponseAsync(Stream stream, int status, string reason, byte[] body, string contentType = "application/octet-stream")
    {
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    public static Task WriteResponseAsync(Stream stream, int status, string reason, string body) =>
        WriteResponseAsync(stream, status, reason, Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8");

    /// <summary>A head promising <paramref name="promised"/> bytes, then only <paramref name="sent"/> of them, then the connection is reset.</summary>
    public static async Task WriteTruncatedAsync(NetworkStream stream, byte[] body, int promised, int sent)
    {
        var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {promised}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body.AsMemory(0, sent));
        await stream.FlushAsync();
        await Task.Delay(50);
        stream.Socket.LingerState = new LingerOption(true, 0);
        stream.Socket.Close();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream);
                if (request is null) return;
                lock (_requests) _requests.Add(request);
                await _answer(request, stream);
            }
            catch (IOException) { }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }
    }

    private static async Task<RawRequest?> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one) == 0) return null;
            buffer.Add(one[0]);
            var n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n') break;
            if (n > 65536) return null;
        }
        var head = Encoding.ASCII.GetString(buffer.ToArray());
        var length = 0;
        foreach (var line in head.Split("\r\n"))
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            var r = await stream.ReadAsync(body.AsMemory(read));
            if (r == 0) break;
            read += r;
        }
        return new RawRequest(head[..^4], body);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        try { await _loop; } catch (OperationCanceledException) { }
        _stop.Dispose();
    }
}

/// <summary>Loopback ports that nothing listens on.</summary>
internal static class ClosedPort
{
    /// <summary>A port that was just free: bound, then released, so a connection to it is refused.</summary>
    public static int Get()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public static string BaseAddress() => $"http://127.0.0.1:{Get()}/";
}
