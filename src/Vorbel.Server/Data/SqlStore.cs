/*
 * Implements the store's accounts, published content, runs and ratings in SQL, on top of a few
 * abstract operations that an engine's subclass provides. Plain reads open their own connection
 * through OpenReadAsync, and reads that need several queries to agree add a snapshot transaction.
 * Changes go through WriteAsync, which commits or rolls back the whole delegate. The
 * content_version value in the meta table links writers to readers: changes to published content
 * raise it, and LoadCatalogAsync returns it with the rows it describes.
 */
using System.Data.Common;
using Vorbel.Server.Api;
using Vorbel.Server.Quizzes;
using Vorbel.Server.Security;

namespace Vorbel.Server.Data;

/// <summary>
/// The statements both database engines run alike. An engine's store supplies its connections and transactions, its schema,
/// and the run writer, which is where the engines differ most.
/// </summary>
internal abstract partial class SqlStore : IStore
{
    public abstract string Description { get; }

    public virtual string? FilePath => null;

    public virtual bool IsShared => false;

    /// <summary>
    /// By default no exception is classed as an outage; an engine that can lose its database
    /// overrides this.
    /// </summary>
    public virtual bool IsOutage(Exception e) => false;

    /// <summary>
    /// Without an override no attempt is recorded and the count is 0, whatever the partition or
    /// window.
    /// </summary>
    public virtual Task<int> CountAuthAttemptAsync(string partition, long windowStart, long staleBefore, CancellationToken ct) => Task.FromResult(0);

    /// <summary>An open connection for reading, from the engine's pool. Dispose it after use.</summary>
    protected abstract Task<DbConnection> OpenReadAsync(CancellationToken ct);

    /// <summary>Runs <paramref name="work"/> in one write transaction, committed when it returns and rolled back when it throws.</summary>
    protected abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct);

    /// <summary>A read-only transaction that sees one consistent state of the whole database.</summary>
    protected abstract Task<DbTransaction> BeginSnapshotAsync(DbConnection c, CancellationToken ct);

    /// <summary>Called first in the seeding transaction; an engine with several writers serializes the seeding here.</summary>
    protected virtual Task BeforeSeedingAsync(DbConnection c, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Called last in a transaction that inserted rows with explicit IDs, so generated IDs continue after them.</summary>
    protected virtual Task AfterExplicitIdsAsync(DbConnection c, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// There is no cancellation token here, unlike in the other writes, so a caller cannot cancel a
    /// batch through this method.
    /// </summary>
    public abstract Task InsertRunsAsync(IReadOnlyList<PendingRun> runs);

    public abstract ValueTask DisposeAsync();

    public async Task<bool> IsReachableAsync(CancellationToken ct)
    {
        try
        {
            await using var c = await OpenReadAsync(ct).ConfigureAwait(false);
            // A pooled connection may be handed out without contacting the database, so a trivial
            // query forces a real round trip.
            await Sql.ScalarAsync(c, null, "SELECT 1;", ct).ConfigureAwait(false);
            return true;
        }
        catch (DbException)
        {
            // Database errors, an invalid connection state and timeouts all mean "not reachable".
            // Other exceptions, cancellation among them, pass through to the caller.
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    public async Task<bool> SeedIfNeededAsync(PasswordHasher hasher, string demoPassword, DateTime nowUtc, CancellationToken ct)
    {
        // This first check runs without a write transaction, so an already seeded database costs
        // neither a password hash nor a write lock.
        if (await IsSeededAsync(null, null, ct).ConfigureAwait(false)) return false;
        // Hash outside the transaction: it is the slow part.
        var demoHash = hasher.Hash(demoPassword);
        return await WriteAsync(async (c, tx) =>
        {
            // Must come before the second check: where an engine serializes seeding here, a server
            // that had to wait then sees the rows the other one committed.
            await BeforeSeedingAsync(c, tx, ct).ConfigureAwait(false);
            // Repeated inside the transaction because another server may have seeded since the
            // first check; only the call that wrote the seed returns true.
            if (await IsSeededAsync(c, tx, ct).ConfigureAwait(false)) return false;
            await Seed.WriteAsync(c, tx, demoHash, nowUtc, ct).ConfigureAwait(false);
            await AfterExplicitIdsAsync(c, tx, ct).ConfigureAwait(false);
            return true;
        }, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// With a connection, the probe runs on it and inside its transaction; without one, it opens
    /// and disposes a read connection of its own.
    /// </summary>
    private async Task<bool> IsSeededAsync(DbConnection? c, DbTransaction? tx, CancellationToken ct)
    {
        const string probe = "SELECT COUNT(*) FROM meta WHERE key = 'seeded';";
        if (c is not null) return await Sql.LongAsync(c, tx, probe, ct).ConfigureAwait(false) != 0;
        await using var read = await OpenReadAsync(ct).ConfigureAwait(false);
        return await Sql.LongAsync(read, null, probe, ct).ConfigureAwait(false) != 0;
    }

    // ---- accounts ----

    public async Task<bool> EmailExistsAsync(string email, CancellationToken ct)
    {
        await using var c = await OpenReadAsync(ct).ConfigureAwait(false);
        // A match yields the constant 1 and no match yields null. The answer can be outdated by
        // the time a user is inserted, so InsertUserAsync has the final say.
        return await Sql.ScalarAsync(c, null, "SELECT 1 FROM users WHERE email = @e;", ct, ("@e", email)).ConfigureAwait(false) is not null;
    }

    /// <summary>
    /// A taken email makes the insert affect 0 rows instead of throwing, so the result is false.
    /// When two registrations race for one email, the unique constraint behind ON CONFLICT(email)
    /// lets just one of them return true.
    /// </summary>
    public Task<bool> InsertUserAsync(NewUser u, CancellationToken ct) =>
        WriteAsync(async (c, tx) => await Sql.ExecAsync(c, tx,
            "INSERT INTO users(email, password_hash, first_name, last_name, full_name, created) VALUES (@e, @h, @f, @l, @full, @now) ON CONFLICT(email) DO NOTHING;",
            ct, ("@e", u.Email), ("@h", u.PasswordHash), ("@f", u.FirstName), ("@l", u.LastName), ("@full", u.FullName), ("@now", u.Created)).ConfigureAwait(false) == 1, ct);

    public async Task<StoredLogin?> FindLoginAsync(string email, CancellationToken ct)
    {
        await using var c = await OpenReadAsync(ct).ConfigureAwait(false);
        // Email is unique, so the list holds at most one row; an unknown email gives null.
        var rows = await Sql.ListAsync(c, null, "SELECT id, password_hash FROM users WHERE email = @e;",
            r => new StoredLogin(r.GetInt64(0), r.GetString(1)), ct, ("@e", email)).ConfigureAwait(false);
        return rows.Count == 0 ? null : rows[0];
    }

    public Task StoreTokenAsync(NewToken t, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            // Clears out this user's expired tokens on each new one, so they do not pile up.
            // Tokens still valid are kept, which leaves the user's other logins working.
            await Sql.ExecAsync(c, tx, "DELETE FROM tokens WHERE user_id = @u AND expires_ms <= @now;", ct, ("@u", t.UserId), ("@now", t.NowMs)).ConfigureAwait(false);
            await Sql.ExecAsync(c, tx, "INSERT INTO tokens(hash, user_id, created, expires_ms) VALUES (@h, @u, @c, @exp);", ct,
                ("@h", t.Hash), ("@u", t.UserId), ("@c", t.Created), ("@exp", t.ExpiresMs)).ConfigureAwait(false);
            // A new password hash, when there is one, is saved in the same transaction as the
            // token, so either both are stored or neither is.
            if (t.Rehash is not null)
            {
                await Sql.ExecAsync(c, tx, "UPDATE users SET password_hash = @h WHERE id = @u;", ct, ("@h", t.Rehash), ("@u", t.UserId)).ConfigureAwait(false);
            }
            // WriteAsync needs a result; this one is not used.
            return 0;
        }, ct);

    /// <summary>
    /// Looks the token up by its hash and returns null when it is unknown or expired. The limit is
    /// exclusive: a token with expires_ms 1000 works at 999 but no longer at 1000, which matches
    /// the &lt;= in StoreTokenAsync's clean-up.
    /// </summary>
    public async Task<UserRow?> FindByTokenAsync(byte[] hash, long nowMs, CancellationToken ct)
    {
        await using var c = await OpenReadAsync(ct).ConfigureAwait(false);
        var rows = await Sql.ListAsync(c, null,
            "SELECT u.id, u.email, u.first_name, u.last_name, u.full_name FROM tokens t JOIN users u ON u.id = t.user_id WHERE t.hash = @h AND t.expires_ms > @now;",
            r => new UserRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)), ct, ("@h", hash), ("@now", nowMs)).ConfigureAwait(false);
        return rows.Count == 0 ? null : rows[0];
    }

    public Task MarkSeenAsync(long userId, string now, CancellationToken ct) =>
        WriteAsync((c, tx) => Sql.ExecAsync(c, tx, "UPDATE users SET last_seen = @now WHERE id = @u;", ct, ("@now", now), ("@u", userId)), ct);

    public async Task<long> TotalPointsAsync(long userId, CancellationToken ct)
    {
        await using var c = await OpenReadAsync(ct).ConfigureAwait(false);
        // SUM over no rows is NULL, so a user without runs gets 0 through COALESCE. Records of all
        // the user's runs count, repeated runs of one quiz included.
        return await Sql.LongAsync(c, null,
            "SELECT COALESCE(SUM(rr.points), 0) FROM runs r JOIN run_records rr ON rr.run_id = r.id WHERE r.user_id = @u;", ct, ("@u", userId)).ConfigureAwait(false);
    }

    /// <summary>
    /// Expiry 0 fails the check in FindByTokenAsync at once, while the rows stay until the user's
    /// next StoreTokenAsync removes them. The result counts all token rows of the user, including
    /// those that had already expired.
    /// </summary>
    public Task<int> ExpireTokensOfAsync(string email, CancellationToken ct) =>
        WriteAsync((c, tx) => Sql.ExecAsync(c, tx, "UPDATE tokens SET expires_ms = 0 WHERE user_id IN (SELECT id FROM users WHERE email = @e);", ct, ("@e", email)), ct);

    // ---- published content ----

    public async Task<string> ContentVersionAsync(CancellationToken ct)
    {
        await using var c = await OpenReadAsync(ct).ConfigureAwait(false);
        // The version is kept as text, and a missing key reads as "0", the same fallback
        // LoadCatalogAsync uses, so the two values can be compared.
        return (string?)await Sql.ScalarAsync(c, null, "SELECT value FROM meta WHERE key = 'content_version';", ct).ConfigureAwait(false) ?? "0";
    }

    public async Task<CatalogRows> LoadCatalogAsync(CancellationToken ct)
    {
        await using var c = await OpenReadAsync(ct).ConfigureAwait(false);
        // The queries below must see one state. Without the snapshot, a publish between two of
        // them could pair questions with answers from another version, or label old rows with the
        // new version number.
        await using var tx = await BeginSnapshotAsync(c, ct).ConfigureAwait(false);
        var version = (string?)await Sql.ScalarAsync(c, tx, "SELECT value FROM meta WHERE key = 'content_version';", ct).ConfigureAwait(false) ?? "0";
        // Sorting by the parent ID keeps each question's answers together, and the ID settles
        // equal positions. Columns are read by index here and in the queries below, so a SELECT
        // list and its row constructor must change together.
        var answers = await Sql.ListAsync(c, tx, "SELECT id, question_id, text, correct FROM answers ORDER BY question_id, position, id;",
            r => new AnswerRow(r.GetInt32(0), r.GetInt32(1), r.GetString(2), r.GetInt32(3) != 0), ct).ConfigureAwait(false);
        var questions = await Sql.ListAsync(c, tx, "SELECT id, quiz_id, position, title, time_s, points, prefab FROM questions ORDER BY quiz_id, position, id;",
            r => new QuestionRow(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetString(3), r.GetInt32(4), r.GetInt32(5), r.GetString(6)), ct).ConfigureAwait(false);
        var quizzes = await Sql.ListAsync(c, tx, "SELECT id, name, create_date, end_date, closed FROM quizzes;",
            r => new QuizRow(r.GetInt32(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetInt32(4) != 0), ct).ConfigureAwait(false);
        var models = await Sql.ListAsync(c, tx, "SELECT id, collection_id, name, description, image, tag, category_id, category_name FROM models ORDER BY collection_id, position, id;",
            r => new ModelRow(r.GetInt32(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt32(6), r.GetString(7)), ct).ConfigureAwait(false);
        var collections = await Sql.ListAsync(c, tx, "SELECT id, name, description, size, category_id, category_name FROM collections;",
            r => new CollectionRow(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetString(5)), ct).ConfigureAwait(false);
        // Nothing was written; the commit only ends the snapshot.
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return new CatalogRows(version, answers, questions, quizzes, models, collections);
    }

    /// <summary>
    /// The rules are read in the same transaction that stores the quiz, so build works with the
    /// rules that are also passed to StoreAsync. If build throws, the transaction rolls back and
    /// nothing is imported.
    /// </summary>
    public virtual Task<int> ImportQuizAsync(Func<QuizRules, ImportQuiz> build, DateTime nowUtc, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            var rules = await QuizImport.RulesAsync(c, tx, ct).ConfigureAwait(false);
            var quiz = build(rules);
            await QuizImport.StoreAsync(c, tx, quiz, rules, nowUtc, ct).ConfigureAwait(false);
            return quiz.Id;
        }, ct);

    public async Task<IReadOnlyList<QuizSummary>> ListQuizzesAsync(CancellationToken ct)
    {
        await using var c = await OpenReadAsync(ct).ConfigureAwait(false);
        return await TeacherQueries.ListQuizzesAsync(c, null, ct).ConfigureAwait(false);
    }

    public async Task<QuizResults?> ReadResultsAsync(int quizId, CancellationToken ct)
    {
        await using var c = await OpenReadAsync(ct).ConfigureAwait(false);
        // The snapshot lets the results be read from one state even while new runs are being
        // written.
        await using var tx = await BeginSnapshotAsync(c, ct).ConfigureAwait(false);
        var results = await TeacherQueries.ReadResultsAsync(c, tx, quizId, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return results;
    }

    /// <summary>
    /// Returns whether the quiz exists, not whether it was open: closing a closed quiz again still
    /// matches its row, returns true and raises the content version.
    /// </summary>
    public async Task<bool> CloseQuizAsync(int quizId, string now, CancellationToken ct) =>
        await WriteAsync(async (c, tx) =>
        {
            // A missing or later end date becomes now, while an earlier one is kept. The dates are
            // compared as text, so now must have the same sortable format as the stored values.
            var n = await Sql.ExecAsync(c, tx,
                "UPDATE quizzes SET closed = 1, end_date = CASE WHEN end_date IS NULL OR end_date > @now THEN @now ELSE end_date END WHERE id = @id;",
                ct, ("@now", now), ("@id", quizId)).ConfigureAwait(false);
            // An unknown ID changes no row, so the version stays as it is and servers are not made
            // to reload.
            if (n > 0) await BumpContentVersionAsync(c, tx, ct).ConfigureAwait(false);
            return n;
        }, ct).ConfigureAwait(false) > 0;

    /// <summary>Marks published content as changed, so every server on this database reloads it. Call inside the writing transaction.</summary>
    public static Task BumpContentVersionAsync(DbConnection c, DbTransaction tx, CancellationToken ct) =>
        Sql.ExecAsync(c, tx, "UPDATE meta SET value = CAST(CAST(value AS INTEGER) + 1 AS TEXT) WHERE key = 'content_version';", ct);

    // ---- runs and ratings ----

    // Sent in submission order, so the app's stable sort still puts the earlier of two equal runs first.
    public Task<RowStream> SubmissionsAsync(int quizId, int maxRuns, CancellationToken ct) =>
        StreamAsync("WITH best AS (SELECT r.id FROM runs r JOIN run_records rr ON rr.run_id = r.id WHERE r.quiz_id = @q GROUP BY r.id ORDER BY SUM(rr.points) DESC, r.id LIMIT @n) "
            + "SELECT r.username, rr.points, rr.time_left, r.created, r.token FROM best JOIN runs r ON r.id = best.id JOIN run_records rr ON rr.run_id = r.id ORDER BY r.id, rr.position;",
            ct, ("@q", quizId), ("@n", maxRuns));

    /// <summary>
    /// Yields one row per record, newest run first and each run's records in order, so a run with
    /// three records repeats its quiz and date three times. The inner join leaves out runs without
    /// records.
    /// </summary>
    public Task<RowStream> HistoryAsync(long userId, CancellationToken ct) =>
        StreamAsync("SELECT r.quiz_id, q.name, rr.points, rr.time_left, r.created, r.token FROM runs r JOIN quizzes q ON q.id = r.quiz_id JOIN run_records rr ON rr.run_id = r.id WHERE r.user_id = @u ORDER BY r.id DESC, rr.position;",
            ct, ("@u", userId));

    private async Task<RowStream> StreamAsync(string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        // Not disposed here on success: the connection, command and reader pass to the RowStream,
        // because rows are still being read after this method returns.
        var c = await OpenReadAsync(ct).ConfigureAwait(false);
        DbCommand? cmd = null;
        try
        {
            cmd = Sql.Command(c, null, sql, args);
            var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
            return new RowStream(c, cmd, r);
        }
        catch
        {
            // On failure no RowStream exists to own these, so they are released here before the
            // exception goes on. The command is null if building it was what failed.
            if (cmd is not null) await cmd.DisposeAsync().ConfigureAwait(false);
            await c.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// Returns the target's new totals, or null when the rating conflicts with a stored one, in
    /// which case the earlier rating stands.
    /// </summary>
    public Task<(int Likes, int Dislikes)?> RateAsync(Rating x, CancellationToken ct) =>
        WriteAsync<(int, int)?>(async (c, tx) =>
        {
            var inserted = await Sql.ExecAsync(c, tx,
                "INSERT INTO ratings(kind, target_id, name_key, username, value, user_id, created) VALUES (@k, @t, @key, @name, @v, @u, @now) ON CONFLICT DO NOTHING;",
                ct, ("@k", x.Kind), ("@t", x.TargetId), ("@key", x.NameKey), ("@name", x.Username), ("@v", x.Value), ("@u", x.UserId), ("@now", x.Created)).ConfigureAwait(false);
            if (inserted == 0) return null;
            // Runs after the insert in the same transaction, so the totals include the new rating.
            // Stored values 1, 1 and -1 give two likes and one dislike.
            var counts = await Sql.ListAsync(c, tx,
                "SELECT COALESCE(SUM(CASE WHEN value = 1 THEN 1 ELSE 0 END), 0), COALESCE(SUM(CASE WHEN value = -1 THEN 1 ELSE 0 END), 0) FROM ratings WHERE kind = @k AND target_id = @t;",
                r => ((int)r.GetInt64(0), (int)r.GetInt64(1)), ct, ("@k", x.Kind), ("@t", x.TargetId)).ConfigureAwait(false);
            // An aggregate without GROUP BY returns exactly one row, so the first element exists.
            return counts[0];
        }, ct);

    public async Task<int> CountRunsAsync(int? quizId, CancellationToken ct)
    {
        await using var c = await OpenReadAsync(ct).ConfigureAwait(false);
        // A null quiz ID counts the runs of all quizzes, while an ID without runs gives 0.
        return (int)(quizId is null
            ? await Sql.LongAsync(c, null, "SELECT COUNT(*) FROM runs;", ct).ConfigureAwait(false)
            : await Sql.LongAsync(c, null, "SELECT COUNT(*) FROM runs WHERE quiz_id = @q;", ct, ("@q", quizId.Value)).ConfigureAwait(false));
    }
}
