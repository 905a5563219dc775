/*
 * Runs one database's backend as two Kestrel applications in one process: the HTTP API and a
 * static file listener for bundles. StartAsync checks the options, opens the store, fills it if
 * asked, and builds the catalog, run writer and hashing queue that the API's endpoints share. Both
 * applications are built before either one listens, and the ports are read back only after both
 * have started. On success the pieces pass to a RunningServer; on failure the catch block takes
 * them down again. Within the API, one middleware wraps routing, rate limiting and the endpoints
 * and turns their exceptions into replies.
 */
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Vorbel.Server.Api;
using Vorbel.Server.Data;
using Vorbel.Server.Quizzes;
using Vorbel.Server.Security;

namespace Vorbel.Server;

/// <summary>Starts the reference backend: the API listener and the bundle store listener of one database.</summary>
public static class ServerHost
{
    /// <summary>
    /// Opens (creating, migrating and, on the first start, seeding) the database in <see cref="ServerOptions.DataFolder"/>,
    /// then starts the API on <see cref="ServerOptions.ApiPort"/> and the bundle store on <see cref="ServerOptions.BundlePort"/>.
    /// The returned server runs until it is stopped or disposed.
    /// </summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Runs before the disk is touched, so a refused setting leaves no folder or database
        // behind.
        options.Validate();
        // Validate does not look at BindAddress, so a malformed one is refused here, still before
        // the data folder is made.
        var bindAddress = ParseBindAddress(options.BindAddress);
        var loggerFactory = options.LoggerFactory ?? NullLoggerFactory.Instance;
        var log = loggerFactory.CreateLogger("Vorbel.Server");

        DataFiles.EnsurePrivateFolder(options.DataFolder);
        // Resolved to a full path once, so the file provider, the admin object and the log all
        // name the same folder even when the setting is relative.
        var bundleFolder = Path.GetFullPath(options.ResolvedBundleFolder);
        Directory.CreateDirectory(bundleFolder);

        var time = TimeProvider.System;
        // Opened ahead of the try block: when opening throws, there is no store to dispose. Once
        // it is open, the catch below closes it if a later step of the start fails.
        var store = await Stores.OpenAsync(options, ct).ConfigureAwait(false);
        // FilePath is null for a store that is not a file, which skips the check. A readable file
        // leads to a warning only; the start goes on.
        if (store.FilePath is { } dbFile && DataFiles.IsReadableByOthers(dbFile))
        {
            log.LogWarning("The database {Path} is readable by other accounts of this machine (it holds password hashes and e-mail addresses); chmod 600 it and its -wal and -shm files", dbFile);
        }
        // Declared outside the try and null until built, so the catch block can tell how far the
        // start got.
        Catalog? catalog = null;
        RunWriter? runs = null;
        BundleFolderFiles? files = null;
        WebApplication? api = null;
        WebApplication? bundles = null;
        HashingQueue? hashing = null;
        try
        {
            var hasher = new PasswordHasher(options.Pbkdf2Iterations);
            // Seeding and demo content come before Catalog.CreateAsync, so what they store is
            // already there when the catalog is created on the store.
            if (options.Seed)
            {
                var seeded = await store.SeedIfNeededAsync(hasher, options.DemoPassword, time.GetUtcNow().UtcDateTime, ct).ConfigureAwait(false);
                if (seeded && log.IsEnabled(LogLevel.Information)) log.LogInformation("Seeded the demo database (demo pupil {Email})", Seed.DemoEmail);
                if (seeded && !IPAddress.IsLoopback(bindAddress) && options.DemoPassword == ServerOptions.DefaultDemoPassword)
                {
                    log.LogWarning("The demo pupil {Email} has the default password and the server listens beyond this machine; set --demo-password or VORBEL_DEMO_PASSWORD", Seed.DemoEmail);
                }
            }
            if (options.BuildDemoContent) await Collections.DemoContent.PrepareAsync(options, bundleFolder, store, log, ct).ConfigureAwait(false);
            catalog = await Catalog.CreateAsync(store, log, ct).ConfigureAwait(false);
            runs = new RunWriter(store, log);
            // Accounts hashes through this queue rather than directly. When it is overloaded, the
            // HashingBusyException that reaches the API's middleware becomes a 503.
            hashing = new HashingQueue(hasher, options.HashingWorkers, options.HashingQueueLimit);
            var accounts = new Accounts(store, hashing, options.TokenLifetime, time);
            var endpoints = new ApiEndpoints(store, catalog, accounts, runs, time, options.MaxLeaderboardRuns);

            api = BuildApi(options, bindAddress, loggerFactory, endpoints, store, time);
            // RunningServer is not given the queue, so this registration ends it in a normal run.
            // It waits for ApplicationStopped because requests still finishing may need a hash.
            api.Lifetime.ApplicationStopped.Register(hashing.Dispose);
            files = new BundleFolderFiles(bundleFolder);
            bundles = BuildBundleStore(options, bindAddress, loggerFactory, files);

            // If the second listener fails, for example because its port is taken, the API is
            // already listening; the exception then leads to the catch block, which disposes it.
            await api.StartAsync(ct).ConfigureAwait(false);
            await bundles.StartAsync(ct).ConfigureAwait(false);

            // Read after the start because with port 0 the system picks the number only when the
            // socket is bound.
            var apiPort = BoundPort(api);
            var bundlePort = BoundPort(bundles);
            var host = ReportedHost(bindAddress);
            // The admin object borrows the store (ownsStore is false), so disposing it leaves the
            // store open for the server. It also gets the live catalog, which lets its changes
            // reload at once.
            var server = new RunningServer(
                new Uri($"http://{host}:{apiPort}/"),
                new Uri($"http://{host}:{bundlePort}/assetbundles/"),
                bundleFolder,
                new ServerAdmin(store, catalog, ownsStore: false) { BundleFolder = bundleFolder },
                api, bundles, runs, catalog, store, files);
            if (log.IsEnabled(LogLevel.Information))
            {
                // Worked out again from the options just for this message; a null FileLimit is
                // shown as "none".
                var limits = ConnectionLimits.For(options);
                log.LogInformation("Connections at most: {Api} on the API, {Bundles} on the bundle store, {PerAddress} per address, idle ones closed after {Idle} s (open-file limit {Files})",
                    limits.Api, limits.Bundles, options.MaxConnectionsPerAddress, options.IdleConnectionTimeout.TotalSeconds, limits.FileLimit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none");
            }
            if (log.IsEnabled(LogLevel.Information)) log.LogInformation("API at {Api}, bundle store at {Bundles} serving {Folder}, data in {Store}", server.ApiBaseAddress, server.BundleBaseAddress, bundleFolder, store.Description);
            return server;
        }
        catch
        {
            // Listeners go first so that requests stop using the parts behind them. The store goes
            // last because the run writer and the catalog were built on it.
            if (bundles is not null) await bundles.DisposeAsync().ConfigureAwait(false);
            if (api is not null) await api.DisposeAsync().ConfigureAwait(false);
            files?.Dispose();
            hashing?.Dispose();
            if (runs is not null) await runs.DisposeAsync().ConfigureAwait(false);
            if (catalog is not null) await catalog.DisposeAsync().ConfigureAwait(false);
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// Builds the API without starting it. The order of the middleware below matters: proxy
    /// handling, error replies, routing, rate limiting, then endpoints.
    /// </summary>
    private static WebApplication BuildApi(ServerOptions options, IPAddress bind, ILoggerFactory loggerFactory, ApiEndpoints endpoints, IStore store, TimeProvider time)
    {
        // The empty builder brings no server, routing or logging defaults, so what the application
        // needs is added by hand below.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "Vorbel.Server", ContentRootPath = options.DataFolder });
        builder.Services.AddSingleton(loggerFactory);
        builder.WebHost.UseKestrelCore();
        // Works on the service collection, so it has to come before Build.
        ConnectionLimits.GateAccepts(builder.Services, ConnectionLimits.For(options).Api, loggerFactory);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // A larger body surfaces as a BadHttpRequestException carrying 413, which the
            // middleware below turns into the reply.
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 8 * 1024;
            ConnectionLimits.Apply(k, bind, options.ApiPort, options);
        });
        builder.Services.AddRoutingCore();
        // With the default of 10 permits a minute, the eleventh attempt from one address within a
        // window gets 429 at once, as a QueueLimit of 0 lets none wait.
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Counted by network as the other per-address limits are: an IPv6 client could otherwise take a fresh address
            // of its /64 for every guess.
            o.AddPolicy(ApiEndpoints.AuthRateLimitPolicy, http => RateLimitPartition.GetFixedWindowLimiter(
                ClientAddress.KeyOf(http.Connection.RemoteIpAddress),
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.AuthRateLimitPermits,
                    Window = options.AuthRateLimitWindow,
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
            GuestRateLimit.AddPolicy(o, options);
            o.OnRejected = async (ctx, token) =>
            {
                if (ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
                {
                    // Rounded up, because the header takes whole seconds: 12.3 s becomes 13, while
                    // 12 would invite a retry just before a permit is free.
                    ctx.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
                ctx.HttpContext.Response.ContentType = Replies.TextType;
                await ctx.HttpContext.Response.WriteAsync(SharedAuthLimit.TooManyAttempts, token).ConfigureAwait(false);
            };
        });

        var app = builder.Build();
        var log = loggerFactory.CreateLogger("Vorbel.Server.Api");
        // Comes first because the rate limiter keys on RemoteIpAddress; placed later, pupils
        // behind one balancer would share a single budget.
        if (options.TrustedProxies.Count > 0) app.UseTrustedProxies(options.TrustedProxies);
        // Catches what routing, the limiter and the endpoints throw. The filters test HasStarted
        // because the status cannot change once headers are sent; such an exception passes on to
        // Kestrel. The specific cases stand before the general one.
        app.Use(async (http, next) =>
        {
            http.Response.Headers.XContentTypeOptions = "nosniff";
            http.Response.Headers.CacheControl = "no-store";
            try
            {
                await next(http).ConfigureAwait(false);
            }
            catch (HashingBusyException e) when (!http.Response.HasStarted)
            {
                http.Response.Clear();
                http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                http.Response.Headers.RetryAfter = e.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                http.Response.ContentType = Replies.TextType;
                await http.Response.WriteAsync("A szerver most túl sok bejelentkezést kezel. Kérlek próbáld újra pár másodperc múlva.", http.RequestAborted).ConfigureAwait(false);
            }
            catch (BadHttpRequestException e) when (!http.Response.HasStarted)
            {
                http.Response.Clear();
                // The exception brings its own status, and the reply has no body.
                http.Response.StatusCode = e.StatusCode;
            }
            catch (Exception e) when (!http.Response.HasStarted && store.IsOutage(e))
            {
                // An outage is logged as a warning with its message only, without the stack trace
                // that the unexpected errors below get.
                log.LogWarning("The database is unreachable ({Error}); {Method} {Path} answered 503", e.Message, http.Request.Method, http.Request.Path);
                http.Response.Clear();
                http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                http.Response.Headers.RetryAfter = "5";
                http.Response.ContentType = Replies.TextType;
                await http.Response.WriteAsync(DatabaseDown, CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e) when (!http.Response.HasStarted && e is not OperationCanceledException)
            {
                // Cancellation is left out by the filter, so a client that hangs up is not logged
                // as a server error.
                log.LogError(e, "Unhandled error in {Method} {Path}", http.Request.Method, http.Request.Path);
                http.Response.Clear();
                http.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
        });
        // Must precede the rate limiter, which finds its named policy on the matched endpoint.
        app.UseRouting();
        app.UseRateLimiter();
        // The limiter above counts in this process's memory. Servers sharing one database would
        // each grant a full budget, so a shared store gets a further limit.
        if (store.IsShared) app.UseSharedAuthLimit(store, options, time);
        endpoints.Map(app);
        app.MapHealth(store);
        return app;
    }

    /// <summary>The body of a 503 while the shared database cannot be reached.</summary>
    public const string DatabaseDown = "Az adatbázis most nem érhető el. Kérlek próbáld újra egy kicsit később.";

    /// <summary>
    /// Builds the file listener without starting it; it answers from the given files or with 404.
    /// </summary>
    private static WebApplication BuildBundleStore(ServerOptions options, IPAddress bind, ILoggerFactory loggerFactory, IFileProvider files)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "Vorbel.Server.Bundles", ContentRootPath = options.DataFolder });
        builder.Services.AddSingleton(loggerFactory);
        // WholeFileProvider below asks for this accessor, and GetRequiredService would throw
        // without the registration.
        builder.Services.AddHttpContextAccessor();
        builder.WebHost.UseKestrelCore();
        ConnectionLimits.GateAccepts(builder.Services, ConnectionLimits.For(options).Bundles, loggerFactory);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // No step of this pipeline reads a request body, so the limit can be small.
            k.Limits.MaxRequestBodySize = 1024;
            ConnectionLimits.Apply(k, bind, options.BundlePort, options);
        });
        var app = builder.Build();

        var types = new FileExtensionContentTypeProvider();
        // The indexer adds the mapping or replaces one the provider already has.
        types.Mappings[".manifest"] = "text/plain; charset=utf-8";
        // Set before the file middleware, which ends the request when it finds a file.
        app.Use((http, next) =>
        {
            http.Response.Headers.XContentTypeOptions = "nosniff";
            return next(http);
        });
        // Without ServeUnknownFileTypes, a file whose extension has no mapping would be passed
        // over and end as a 404.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new Collections.WholeFileProvider(files, app.Services.GetRequiredService<IHttpContextAccessor>()),
            RequestPath = "/assetbundles",
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = types,
        });
        // Reached when the file middleware passes a request on, such as one for a missing file or
        // a path outside /assetbundles.
        app.Run(http =>
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        return app;
    }

    /// <summary>
    /// "localhost" in any case is the one name accepted and means the IPv4 loopback; other names
    /// are not looked up and throw.
    /// </summary>
    private static IPAddress ParseBindAddress(string text)
    {
        if (string.Equals(text, "localhost", StringComparison.OrdinalIgnoreCase)) return IPAddress.Loopback;
        if (IPAddress.TryParse(text, out var ip)) return ip;
        throw new ArgumentException($"BindAddress \"{text}\" is not an IP address.", nameof(text));
    }

    /// <summary>
    /// A wildcard address can be bound but is no address to connect to, so loopback is reported
    /// instead. IPv6 addresses get brackets, since their colons would otherwise run into the port:
    /// ::1 becomes [::1].
    /// </summary>
    private static string ReportedHost(IPAddress bind)
    {
        if (bind.Equals(IPAddress.Any)) return "127.0.0.1";
        if (bind.Equals(IPAddress.IPv6Any)) return "[::1]";
        return bind.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{bind}]" : bind.ToString();
    }

    /// <summary>
    /// Call it only after StartAsync, when Kestrel has put the bound address, with its real port,
    /// into the feature.
    /// </summary>
    private static int BoundPort(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            ?? throw new InvalidOperationException("The server reports no address.");
        var first = addresses.First();
        return new Uri(first.Replace("://+", "://localhost", StringComparison.Ordinal).Replace("://*", "://localhost", StringComparison.Ordinal)).Port;
    }
}
