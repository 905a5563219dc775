using Microsoft.AspNetCore.Builder;
using Vorbel.Server.Data;
using Vorbel.Server.Quizzes;
using Vorbel.Server.Security;

namespace Vorbel.Server;

/// <summary>A started server: its two base addresses, the admin surface, and stopping.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _api;
    private readonly WebApplication _bundles;
    private readonly RunWriter _runs;
    private readonly Catalog _catalog;
    private readonly IStore _store;
    private readonly BundleFolderFiles _files;
    private readonly SemaphoreSlim _stopGate = new(1, 1);
    private bool _stopped;
    private bool _disposed;

    internal RunningServer(Uri api, Uri bundles, string bundleFolder, ServerAdmin admin,
        WebApplication apiApp, WebApplication bundleApp, RunWriter runs, Catalog catalog, IStore store, BundleFolderFiles files)
    {
        ApiBaseAddress = api;
        BundleBaseAddress = bundles;
        BundleFolder = bundleFolder;
        Admin = admin;
        _api = apiApp;
        _bundles = bundleApp;
        _runs = runs;
        _catalog = catalog;
        _store = store;
        _files = files;
    }

    /// <summary>Base address of the API, "http://127.0.0.1:PORT/"; the endpoint paths ("api/auth/signin" ...) are appended to it.</summary>
    public Uri ApiBaseAddress { get; }

    /// <summary>Base address of the bundle store, "http://127.0.0.1:PORT/assetbundles/".</summary>
    public Uri BundleBaseAddress { get; }

    /// <summary>The folder whose files the bundle store serves.</summary>
    public string BundleFolder { get; }

    /// <summary>Full path of the SQLite database file. Throws for a server on PostgreSQL, which has no file.</summary>
    public string DatabasePath => Admin.DatabasePath;

    internal IStore Store => _store;

    /// <summary>Operations for tests and tools: import and close quizzes, expire a pupil's tokens.</summary>
    public ServerAdmin Admin { get; }

    /// <summary>Stops both listeners (letting requests in flight finish until <paramref name="ct"/> fires), stores the runs already accepted and closes the database.</summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        await _stopGate.WaitAsync(CancellationToken.None).ConfigureAwait(false);
        try
        {
            if (_stopped) return;
            _stopped = true;
            try
            {
                await Task.WhenAll(_api.StopAsync(ct), _bundles.StopAsync(ct)).ConfigureAwait(false);
            }
            finally
            {
                await _runs.DisposeAsync().ConfigureAwait(false);
                await _catalog.DisposeAsync().ConfigureAwait(false);
                await _store.DisposeAsync().ConfigureAwait(false);
            }
        }
        finally
        {
            _stopGate.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            await StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await _api.DisposeAsync().ConfigureAwait(false);
            await _bundles.DisposeAsync().ConfigureAwait(false);
            _files.Dispose();
        }
    }
}
