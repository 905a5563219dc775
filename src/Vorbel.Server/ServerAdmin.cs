using Vorbel.Server.Api;
using Vorbel.Server.Data;
using Vorbel.Server.Quizzes;
using Vorbel.Server.Security;

namespace Vorbel.Server;

/// <summary>
/// Teacher and test operations on a server's database: publish a quiz from its JSON file, close a quiz, end a pupil's
/// sessions. Reached through <see cref="RunningServer.Admin"/> while a server runs, or opened on a data folder by
/// <see cref="OpenAsync"/> (the command-line verbs); a running server picks up changes made that way within a second.
/// </summary>
public sealed partial class ServerAdmin : IAsyncDisposable
{
    private readonly IStore _store;
    private readonly Catalog? _catalog;
    private readonly bool _ownsStore;

    internal ServerAdmin(IStore store, Catalog? catalog, bool ownsStore)
    {
        _store = store;
        _catalog = catalog;
        _ownsStore = ownsStore;
    }

    /// <summary>Full path of the SQLite database file. Throws for a server on PostgreSQL, which has no file.</summary>
    public string DatabasePath => _store.FilePath ?? throw new InvalidOperationException($"The store is {_store.Description}, not a file.");

    /// <summary>Which database this is, for messages: "SQLite PATH" or "PostgreSQL HOST/DATABASE" (never with a password).</summary>
    public string StoreDescription => _store.Description;

    internal IStore Store => _store;

    /// <summary>Opens the store of <paramref name="options"/> without serving it, creating, migrating and (when <see cref="ServerOptions.Seed"/>) seeding it as a start would.</summary>
    public static async Task<ServerAdmin> OpenAsync(ServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        var store = await Stores.OpenAsync(options, ct).ConfigureAwait(false);
        try
        {
            if (options.Seed)
            {
                var hasher = new PasswordHasher(options.Pbkdf2Iterations);
                await store.SeedIfNeededAsync(hasher, options.DemoPassword, DateTime.UtcNow, ct).ConfigureAwait(false);
            }
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new ServerAdmin(store, null, ownsStore: true) { BundleFolder = Path.GetFullPath(options.ResolvedBundleFolder) };
    }

    /// <summary>Publishes a quiz from the JSON format described in README.md. Returns its quiz ID.</summary>
    /// <exception cref="QuizImportException">The file breaks a rule; nothing was stored.</exception>
    public async Task<int> ImportQuizAsync(string json, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(json);
        var quiz = QuizImport.Parse(json);
        await _store.ImportQuizAsync(_ => quiz, DateTime.UtcNow, ct).ConfigureAwait(false);
        if (_catalog is not null) await _catalog.ReloadAsync(ct).ConfigureAwait(false);
        return quiz.Id;
    }

    /// <summary>Closes a quiz now: it stops taking runs and ratings and its leaderboard opens. false when no quiz has the ID.</summary>
    public async Task<bool> CloseQuizAsync(int quizId, CancellationToken ct = default)
    {
        var changed = await _store.CloseQuizAsync(quizId, Database.FormatDate(DateTime.UtcNow), ct).ConfigureAwait(false);
        if (_catalog is not null) await _catalog.ReloadAsync(ct).ConfigureAwait(false);
        return changed;
    }

    /// <summary>Ends every session of the pupil with this e-mail address: their tokens are refused from now on. Returns how many were live or stored.</summary>
    public Task<int> ExpireTokensOfAsync(string email, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(email);
        return _store.ExpireTokensOfAsync(Accounts.NormalizeEmail(email), ct);
    }

    /// <summary>Number of stored runs, of one quiz or of all.</summary>
    public Task<int> CountRunsAsync(int? quizId = null) => _store.CountRunsAsync(quizId, CancellationToken.None);

    public async ValueTask DisposeAsync()
    {
        if (_ownsStore) await _store.DisposeAsync().ConfigureAwait(false);
    }
}
