using System.Collections.Concurrent;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Vorbel.Server.Security;

/// <summary>
/// How many connections each listener keeps open at once. Every connection costs an open file, and a process that runs
/// out of them fails at random places (the runtime gave up with "Out of memory." and exited), so both listeners together
/// stay well below the open-file limit. Of the files not yet open at start (less a tenth of the limit, at least 64, kept
/// spare), the API may use a half and the bundle store a sixth; the last third stays for the database connections that
/// busy requests open, logs and the runtime. One address may hold only
/// <see cref="ServerOptions.MaxConnectionsPerAddress"/> of them (a trusted load balancer any number), and idle connections are closed after
/// <see cref="ServerOptions.IdleConnectionTimeout"/>, so a flood of idle connections neither exhausts the files nor
/// keeps other clients out for long. A connection beyond a listener's limit waits in the operating system's queue; one beyond
/// the per-address cap is closed at once.
/// </summary>
internal static class ConnectionLimits
{
    /// <summary>Where the open-file limit cannot be read (Windows): handles are plentiful there.</summary>
    private const int UnknownLimitApi = 10_000;

    public static (int Api, int Bundles, long? FileLimit) For(ServerOptions options)
    {
        var fileLimit = OpenFileLimit();
        int api, bundles;
        if (fileLimit is { } limit)
        {
            var usable = limit - OpenFiles() - Math.Max(64, limit / 10);
            api = (int)Math.Clamp(usable / 2, 16, int.MaxValue);
            bundles = (int)Math.Clamp(usable / 6, 16, int.MaxValue);
        }
        else
        {
            api = UnknownLimitApi;
            bundles = UnknownLimitApi / 3;
        }
        if (options.MaxConnections is { } most)
        {
            api = Math.Min(api, most);
            bundles = Math.Min(bundles, most);
        }
        return (api, bundles, fileLimit);
    }

    /// <summary>Kestrel takes a new connection only while fewer than <paramref name="maxConnections"/> are open (see <see cref="AcceptGateFactory"/>).</summary>
    public static void GateAccepts(IServiceCollection services, int maxConnections, ILoggerFactory loggerFactory)
    {
        services.RemoveAll<IConnectionListenerFactory>();
        services.AddSingleton<IConnectionListenerFactory>(_ =>
            new AcceptGateFactory(new SocketTransportFactory(Options.Create(new SocketTransportOptions()), loggerFactory), maxConnections));
    }

    /// <summary>The idle time-out and the per-address cap on one Kestrel server listening on one port.</summary>
    public static void Apply(KestrelServerOptions kestrel, IPAddress bind, int port, ServerOptions options)
    {
        kestrel.Limits.MaxConcurrentUpgradedConnections = 0;
        kestrel.Limits.KeepAliveTimeout = options.IdleConnectionTimeout;
        kestrel.Limits.RequestHeadersTimeout = options.IdleConnectionTimeout;
        // A load balancer in front carries the connections of many pupils: its own are not capped.
        var balancers = options.TrustedProxies.Select(p => Normalized(IPAddress.Parse(p))).ToHashSet();
        var perAddress = new PerAddressCap(options.MaxConnectionsPerAddress, balancers);
        kestrel.Listen(bind, port, listen => listen.Use(perAddress.Middleware));
    }

    /// <summary>Files this process has open now (the runtime maps every assembly it loads); an estimate where they cannot be counted.</summary>
    private static long OpenFiles()
    {
        try
        {
            return Directory.EnumerateFileSystemEntries("/proc/self/fd").LongCount();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 256;
        }
    }

    /// <summary>The soft limit on open files of this process, or null where there is none to read.</summary>
    public static long? OpenFileLimit()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        try
        {
            var resource = OperatingSystem.IsLinux() ? 7 : 8; // RLIMIT_NOFILE
            if (GetRLimit(resource, out var limit) != 0) return null;
            return limit.Current is 0 or > int.MaxValue ? null : (long)limit.Current;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

#pragma warning disable SYSLIB1054 // one call at start; no marshalling the generator would improve
    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, out RLimit limit);
#pragma warning restore SYSLIB1054

    /// <summary>Counts the open connections of each address (<see cref="ClientAddress.KeyOf"/>) and closes those beyond the cap.</summary>
    private static IPAddress Normalized(IPAddress a) => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;

    private sealed class PerAddressCap(int cap, HashSet<IPAddress> exempt)
    {
        private readonly ConcurrentDictionary<string, int> _open = new(StringComparer.Ordinal);

        public ConnectionDelegate Middleware(ConnectionDelegate next) => async connection =>
        {
            var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
            if (address is not null && exempt.Contains(Normalized(address)))
            {
                await next(connection).ConfigureAwait(false);
                return;
            }
            var key = ClientAddress.KeyOf(address);
            if (_open.AddOrUpdate(key, 1, (_, n) => n + 1) > cap)
            {
                Release(key);
                connection.Abort(new ConnectionAbortedException("Too many connections from one address."));
                return;
            }
            try
            {
                await next(connection).ConfigureAwait(false);
            }
            finally
            {
                Release(key);
            }
        };

        private void Release(string key)
        {
            if (_open.AddOrUpdate(key, 0, (_, n) => n - 1) == 0) _open.TryRemove(new KeyValuePair<string, int>(key, 0));
        }
    }
}
