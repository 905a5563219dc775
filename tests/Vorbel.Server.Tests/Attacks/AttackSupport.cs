using System.Collections.Concurrent;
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

    /// <summary>Starts a server with <see cref="Options"/>, changed by <paramref name="tune"/> first.</summary>
    public static Task<RunningServer> StartAsync(string folder, Action<ServerOptions> tune)
    {
        var options = Options(folder);
        tune(options);
        return ServerHost.StartAsync(options);
    }
}

/// <summary>A fresh folder under the temp folder, deleted with its contents at the end of a using block.</summary>
public sealed class ScratchFolder : IDisposable
{
    public string Path { get; } = TestFolders.NewFolder();

    public void Dispose() => TestFolders.Delete(Path);
}
