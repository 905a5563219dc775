using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Vorbel.Server.Tests.Attacks;

/// <summary>A fact that runs where files have Unix modes (Linux, macOS).</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix file modes only";
    }
}

/// <summary>Keeps every message the server logs, to check what an operator is told.</summary>
public sealed class CapturingLoggerFactory : ILoggerFactory, ILoggerProvider
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _messages = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Messages => _messages.ToArray();

    public IReadOnlyList<string> Warnings => _messages.Where(m => m.Level == LogLevel.Warning).Select(m => m.Message).ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }

    private sealed class Logger(CapturingLoggerFactory owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._messages.Enqueue((logLevel, formatter(state, exception)));
    }
}

/// <summary>Options of a small, fast server on free loopback ports in its own folder.</summary>
public static class AttackServer
{
    public static ServerOptions Options(string folder) => new()
    {
        DataFolder = folder,
        ApiPort = 0,
        BundlePort = 0,
        Pbkdf2Iterations = 1_000,
        AuthRateLimitPermits = 100_000,
    };
}

/// <summary>A fresh folder under the temp folder, deleted with its contents at the end of a using block.</summary>
public sealed class ScratchFolder : IDisposable
{
    public string Path { get; } = TestFolders.NewFolder();

    public void Dispose() => TestFolders.Delete(Path);
}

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
            await s.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), ct);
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
            ConnectCallback = async (ctx, ct) => new NetworkStream(await ConnectAsync(from, ctx.DnsEndPoint.Port, ct), ownsSocket: true),
        };
        var c = new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
        c.DefaultRequestHeaders.TryAddWithoutValidation("accept", "*/*");
        c.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return c;
    }
}
