using System.Data.Common;
using Vorbel.Server.Api;
using Vorbel.Server.Quizzes;
using Vorbel.Server.Security;

namespace Vorbel.Server.Data;

/// <summary>A new pupil account as sign-up stores it.</summary>
internal sealed record NewUser(string Email, string PasswordHash, string FirstName, string LastName, string FullName, string Created);

/// <summary>What sign-in needs to check a password.</summary>
internal sealed record StoredLogin(long UserId, string PasswordHash);

/// <summary>A new bearer token: its hash, owner and lifetime (Unix milliseconds), and a renewed password hash to store with it.</summary>
internal sealed record NewToken(byte[] Hash, long UserId, string Created, long ExpiresMs, long NowMs, string? Rehash);

/// <summary>One like or dislike; <see cref="NameKey"/> is the name the once-only rule compares.</summary>
internal sealed record Rating(string Kind, int TargetId, string NameKey, string Username, int Value, long? UserId, string Created);

/// <summary>
/// Everything the server keeps, behind one interface with an implementation per database engine (SQLite embedded, PostgreSQL
/// for several instances). Every operation is safe to call from many requests at once; writes are committed when their task completes.
/// </summary>
internal partial interface IStore : IAsyncDisposable
{
    /// <summary>"SQLite /path/vorbel.db" or "PostgreSQL host/database": for logs and messages, never with a password.</summary>
    string Description { get; }

    /// <summary>Full path of the SQLite file; null for a database server.</summary>
    string? FilePath { get; }

    /// <summary>True for a database server that several instances share (its outages answer 503, sign-in limits are counted in it).</summary>
    bool IsShared { get; }

    /// <summary>
    /// Counts one sign-in or sign-up attempt of <paramref name="partition"/> in the window starting at <paramref name="windowStart"/>
    /// (Unix milliseconds) and returns the attempts in it so far; windows that started before <paramref name="staleBefore"/> are dropped.
    /// Only a shared store counts; the others return 0 (their one server's limiter counts in memory).
    /// </summary>
    Task<int> CountAuthAttemptAsync(string partition, long windowStart, long staleBefore, CancellationToken ct);

    /// <summary>True when <paramref name="e"/> says the database server is down, restarting or unreachable (the request gets 503, not 500).</summary>
    bool IsOutage(Exception e);

    /// <summary>A cheap round trip to the database: false when it cannot be reached now.</summary>
    Task<bool> IsReachableAsync(CancellationToken ct);

    /// <summary>Writes the demo data once per database; false when it was already there.</summary>
    Task<bool> SeedIfNeededAsync(PasswordHasher hasher, string demoPassword, DateTime nowUtc, CancellationToken ct);

    // ---- accounts ----

    Task<bool> EmailExistsAsync(string email, CancellationToken ct);

    /// <summary>Stores the account; false when the address is already taken (the unique key decides, not a prior check).</summary>
    Task<bool> InsertUserAsync(NewUser user, CancellationToken ct);

    Task<StoredLogin?> FindLoginAsync(string email, CancellationToken ct);

    /// <summary>Stores the token (dropping the owner's expired ones) and the renewed password hash, in one transaction.</summary>
    Task StoreTokenAsync(NewToken token, CancellationToken ct);

    /// <summary>The owner of an unexpired token, or null.</summary>
    Task<UserRow?> FindByTokenAsync(byte[] hash, long nowMs, CancellationToken ct);

    Task MarkSeenAsync(long userId, string now, CancellationToken ct);

    Task<long> TotalPointsAsync(long userId, CancellationToken ct);

    /// <summary>Expires every token of the account with this (normalized) address; returns how many there were.</summary>
    Task<int> ExpireTokensOfAsync(string email, CancellationToken ct);

    // ---- published content ----

    /// <summary>The content version, bumped by every change of quizzes or collections.</summary>
    Task<string> ContentVersionAsync(CancellationToken ct);

    /// <summary>All published content, read in one consistent snapshot.</summary>
    Task<CatalogRows> LoadCatalogAsync(CancellationToken ct);

    /// <summary>
    /// Builds a quiz from the rules read in the importing transaction and stores it there; returns its ID. Throws
    /// <see cref="QuizImportException"/> (nothing stored) when it breaks them: a taken ID, an unknown model.
    /// </summary>
    Task<int> ImportQuizAsync(Func<QuizRules, ImportQuiz> build, DateTime nowUtc, CancellationToken ct);

    /// <summary>Every quiz, by ID, with its state and how many questions and runs it has.</summary>
    Task<IReadOnlyList<QuizSummary>> ListQuizzesAsync(CancellationToken ct);

    /// <summary>A quiz's questions, ratings and runs, read in one snapshot; null when no quiz has the ID.</summary>
    Task<QuizResults?> ReadResultsAsync(int quizId, CancellationToken ct);

    /// <summary>Closes the quiz now; false when no quiz has the ID.</summary>
    Task<bool> CloseQuizAsync(int quizId, string now, CancellationToken ct);

    // ---- runs and ratings ----

    /// <summary>Stores the runs with their records in one transaction: all of them, or (when it throws) none.</summary>
    Task InsertRunsAsync(IReadOnlyList<PendingRun> runs);

    /// <summary>
    /// Rows (username, points, time_left, created, token) of a quiz's best <paramref name="maxRuns"/> runs (highest total first,
    /// the earlier run on equal totals), sent in submission order, records of a run together.
    /// </summary>
    Task<RowStream> SubmissionsAsync(int quizId, int maxRuns, CancellationToken ct);

    /// <summary>Rows (quiz_id, quiz name, points, time_left, created, token) of a pupil's runs, newest first, records of a run together.</summary>
    Task<RowStream> HistoryAsync(long userId, CancellationToken ct);

    /// <summary>Stores the rating and returns the new counts, or null when that name already rated the target (a unique key decides).</summary>
    Task<(int Likes, int Dislikes)?> RateAsync(Rating rating, CancellationToken ct);

    Task<int> CountRunsAsync(int? quizId, CancellationToken ct);
}

/// <summary>An open query: the reader with the connection and command it needs, all closed on dispose.</summary>
internal sealed class RowStream(DbConnection connection, DbCommand command, DbDataReader reader) : IAsyncDisposable
{
    public DbDataReader Reader { get; } = reader;

    public async ValueTask DisposeAsync()
    {
        await Reader.DisposeAsync().ConfigureAwait(false);
        await command.DisposeAsync().ConfigureAwait(false);
        await connection.DisposeAsync().ConfigureAwait(false);
    }
}
