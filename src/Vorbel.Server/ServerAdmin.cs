using System.Globalization;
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
    private readonly Database _db;
    private readonly Catalog? _catalog;
    private readonly bool _ownsDatabase;

    internal ServerAdmin(Database db, Catalog? catalog, bool ownsDatabase)
    {
        _db = db;
        _catalog = catalog;
        _ownsDatabase = ownsDatabase;
    }

    /// <summary>Full path of the database file.</summary>
    public string DatabasePath => _db.Path;

    /// <summary>Opens the database of <see cref="ServerOptions.DataFolder"/> without serving it, creating, migrating and (when <see cref="ServerOptions.Seed"/>) seeding it as a start would.</summary>
    public static async Task<ServerAdmin> OpenAsync(ServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        DataFiles.EnsurePrivateFolder(options.DataFolder);
        var db = await Task.Run(() => Database.Open(options.DatabasePath), ct).ConfigureAwait(false);
        try
        {
            if (options.Seed)
            {
                var hasher = new PasswordHasher(options.Pbkdf2Iterations);
                await db.WithWriterAsync(c => Seed.SeedIfNeeded(c, hasher, options.DemoPassword, DateTime.UtcNow), ct).ConfigureAwait(false);
            }
        }
        catch
        {
            await db.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new ServerAdmin(db, null, ownsDatabase: true);
    }

    /// <summary>Publishes a quiz from the JSON format described in README.md. Returns its quiz ID.</summary>
    /// <exception cref="QuizImportException">The file breaks a rule; nothing was stored.</exception>
    public async Task<int> ImportQuizAsync(string json, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(json);
        var quiz = QuizImport.Parse(json);
        await _db.WriteAsync((c, tx) =>
        {
            QuizImport.Store(c, tx, quiz, DateTime.UtcNow);
            return 0;
        }, ct).ConfigureAwait(false);
        _catalog?.Reload();
        return quiz.Id;
    }

    /// <summary>Closes a quiz now: it stops taking runs and ratings and its leaderboard opens. false when no quiz has the ID.</summary>
    public async Task<bool> CloseQuizAsync(int quizId, CancellationToken ct = default)
    {
        var now = Database.FormatDate(DateTime.UtcNow);
        var changed = await _db.WriteAsync((c, tx) =>
        {
            using var cmd = Database.Command(c,
                "UPDATE quizzes SET closed = 1, end_date = CASE WHEN end_date IS NULL OR end_date > $now THEN $now ELSE end_date END WHERE id = $id;", tx);
            cmd.Parameters.AddWithValue("$now", now);
            cmd.Parameters.AddWithValue("$id", quizId);
            var n = cmd.ExecuteNonQuery();
            if (n > 0) Catalog.BumpVersion(c, tx);
            return n;
        }, ct).ConfigureAwait(false);
        _catalog?.Reload();
        return changed > 0;
    }

    /// <summary>Ends every session of the pupil with this e-mail address: their tokens are refused from now on. Returns how many were live or stored.</summary>
    public Task<int> ExpireTokensOfAsync(string email, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(email);
        return _db.WriteAsync((c, tx) => Accounts.ExpireTokensOf(c, tx, email), ct);
    }

    /// <summary>Number of stored runs, of one quiz or of all.</summary>
    public Task<int> CountRunsAsync(int? quizId = null)
    {
        using var c = _db.OpenRead();
        using var cmd = Database.Command(c, quizId is null ? "SELECT COUNT(*) FROM runs;" : "SELECT COUNT(*) FROM runs WHERE quiz_id = $q;");
        if (quizId is not null) cmd.Parameters.AddWithValue("$q", quizId.Value);
        return Task.FromResult(Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture));
    }

    public async ValueTask DisposeAsync()
    {
        if (_ownsDatabase) await _db.DisposeAsync().ConfigureAwait(false);
    }
}
