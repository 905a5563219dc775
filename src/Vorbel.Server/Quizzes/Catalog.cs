/*
 * Turns the quiz, question, answer, model and collection rows into dictionaries and ready-made
 * JSON bytes, which callers reach through Catalog.Current. Load reads the tables in one
 * transaction, children before parents, and builds a new CatalogSnapshot; Reload swaps it in.
 * Current compares the stored content version from time to time and reloads when it differs, so a
 * writer has to call BumpVersion or other processes keep the old content. Code whose lookups must
 * agree with each other should read Current once and keep that reference, since two reads may
 * return different snapshots.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Vorbel.Server.Api;
using Vorbel.Server.Data;

namespace Vorbel.Server.Quizzes;

internal sealed record AnswerDef(int Id, string Text, bool Correct);

internal sealed record QuestionDef(int Id, int QuizId, int Position, string Title, int TimeSeconds, int Points, string Prefab, IReadOnlyList<AnswerDef> Answers)
{
    /// <summary>
    /// Returns null for an ID that belongs to another question, so a hit also proves that the
    /// answer is one of this question's.
    /// </summary>
    public AnswerDef? FindAnswer(int answerId)
    {
        foreach (var a in Answers)
        {
            if (a.Id == answerId) return a;
        }
        return null;
    }
}

internal sealed class QuizDef
{
    public required int Id { get; init; }
    public required string Name { get; init; }
    public required string CreateDate { get; init; }
    /// <summary>
    /// The stored text, passed on unchanged in the customId of the JSON; null means the quiz has no
    /// end. Time comparisons use EndDateUtc instead.
    /// </summary>
    public required string? EndDate { get; init; }
    public required bool Closed { get; init; }
    public required IReadOnlyList<QuestionDef> Questions { get; init; }

    /// <summary>The get-question answer, serialized once per snapshot.</summary>
    public required byte[] QuestionsJson { get; init; }

    /// <summary>
    /// EndDate parsed, and to be set together with it: if left null, IsActive treats the quiz as
    /// having no end. The end itself is exclusive, so a quiz ending at 12:00:00 is no longer active
    /// at 12:00:00.
    /// </summary>
    public DateTime? EndDateUtc { get; init; }

    /// <summary>Open for play, submissions and ratings: not closed and its end date (if any) not reached.</summary>
    public bool IsActive(DateTime nowUtc) => !Closed && (EndDateUtc is null || EndDateUtc.Value > nowUtc);
}

internal sealed class CatalogSnapshot
{
    public required string Version { get; init; }
    /// <summary>
    /// Includes closed and expired quizzes; callers have to ask IsActive.
    /// </summary>
    public required IReadOnlyDictionary<int, QuizDef> Quizzes { get; init; }
    /// <summary>
    /// Keyed by question ID across all quizzes, holding the same objects as the QuizDef.Questions
    /// lists.
    /// </summary>
    public required IReadOnlyDictionary<int, QuestionDef> Questions { get; init; }

    /// <summary>Collection descriptions by name (exact), serialized once per snapshot.</summary>
    public required IReadOnlyDictionary<string, byte[]> Collections { get; init; }
}

/// <summary>
/// The published content (quizzes with questions and answers, collections) held in memory as one immutable snapshot.
/// The admin surface reloads it after each change; changes made by another process (the command-line tools) are picked
/// up within a second through the content version in the meta table.
/// </summary>
internal sealed class Catalog
{
    private readonly Database _db;
    /// <summary>
    /// Held during the whole load, not just the assignment; otherwise a slow, older load could
    /// overwrite a newer snapshot.
    /// </summary>
    private readonly object _reloadLock = new();
    /// <summary>
    /// Volatile, so readers without the lock see a replaced snapshot together with its finished
    /// contents.
    /// </summary>
    private volatile CatalogSnapshot _snapshot;
    /// <summary>
    /// Tick count in milliseconds of the last version check, shared by threads and therefore
    /// accessed through Interlocked once construction is done.
    /// </summary>
    private long _lastCheck;

    public Catalog(Database db)
    {
        _db = db;
        _snapshot = Load();
        _lastCheck = Environment.TickCount64;
    }

    public CatalogSnapshot Current
    {
        get
        {
            var now = Environment.TickCount64;
            var last = Interlocked.Read(ref _lastCheck);
            // Lets one thread per interval do the check. With last = 5000, a call at 6000 skips it
            // and one at 6001 tries. If two threads both read 5000, the first stores its time, the
            // second's exchange fails, and it returns the present snapshot without waiting. The
            // time is moved on before the query, so a failed check is not repeated until the next
            // interval.
            if (now - last > 1000 && Interlocked.CompareExchange(ref _lastCheck, now, last) == last)
            {
                try
                {
                    // Tests for any difference, not for a higher number, so a database restored
                    // with a lower version is reloaded too.
                    if (ReadVersion() != _snapshot.Version) Reload();
                }
                catch (SqliteException)
                {
                    // Keep serving the last snapshot; the next check tries again.
                }
            }
            return _snapshot;
        }
    }

    public void Reload()
    {
        lock (_reloadLock)
        {
            // If Load throws, the assignment does not happen and the previous snapshot stays in
            // use.
            _snapshot = Load();
        }
    }

    /// <summary>
    /// A missing row counts as "0", just as in Load; with different defaults, each check would find
    /// a change and reload.
    /// </summary>
    private string ReadVersion()
    {
        using var c = _db.OpenRead();
        using var cmd = Database.Command(c, "SELECT value FROM meta WHERE key = 'content_version';");
        return (string?)cmd.ExecuteScalar() ?? "0";
    }

    private CatalogSnapshot Load()
    {
        using var c = _db.OpenRead();
        // One transaction around all the queries gives them the same state of the database, so a
        // quiz imported meanwhile appears whole or not at all.
        using var tx = c.BeginTransaction(deferred: true);
        string version;
        // Read inside the transaction so that it matches the rows below. A version newer than the
        // rows would hide the change from later checks.
        using (var cmd = Database.Command(c, "SELECT value FROM meta WHERE key = 'content_version';", tx))
        {
            version = (string?)cmd.ExecuteScalar() ?? "0";
        }

        var answers = new Dictionary<int, List<AnswerDef>>();
        // The ORDER BY fixes the order of each list: by position, with the ID deciding ties. The
        // rows are grouped by question here because the QuestionDef constructor below needs the
        // complete list.
        using (var cmd = Database.Command(c, "SELECT id, question_id, text, correct FROM answers ORDER BY question_id, position, id;", tx))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                var qid = r.GetInt32(1);
                if (!answers.TryGetValue(qid, out var list)) answers[qid] = list = [];
                list.Add(new AnswerDef(r.GetInt32(0), r.GetString(2), r.GetInt64(3) != 0));
            }
        }

        var questionsByQuiz = new Dictionary<int, List<QuestionDef>>();
        var questions = new Dictionary<int, QuestionDef>();
        using (var cmd = Database.Command(c, "SELECT id, quiz_id, position, title, time_s, points, prefab FROM questions ORDER BY quiz_id, position, id;", tx))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                // A question without answer rows gets an empty list, not null.
                var q = new QuestionDef(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetString(3), r.GetInt32(4), r.GetInt32(5), r.GetString(6),
                    answers.TryGetValue(r.GetInt32(0), out var a) ? a : []);
                questions[q.Id] = q;
                if (!questionsByQuiz.TryGetValue(q.QuizId, out var list)) questionsByQuiz[q.QuizId] = list = [];
                list.Add(q);
            }
        }

        var quizzes = new Dictionary<int, QuizDef>();
        using (var cmd = Database.Command(c, "SELECT id, name, create_date, end_date, closed FROM quizzes;", tx))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                var id = r.GetInt32(0);
                var create = r.GetString(2);
                var end = r.IsDBNull(3) ? null : r.GetString(3);
                var qs = questionsByQuiz.TryGetValue(id, out var l) ? (IReadOnlyList<QuestionDef>)l : [];
                var customId = new CustomIdDto(create, id, end);
                // On the wire, each question repeats the quiz's customId, and time and points are
                // sent as text, formatted independently of the server's culture.
                var dto = qs.Select(q => new QuestionDto(
                    q.Id, customId, q.Title,
                    q.Answers.Select(a => new AnswerDto(a.Id, a.Text, a.Correct)).ToArray(),
                    q.TimeSeconds.ToString(CultureInfo.InvariantCulture),
                    q.Points.ToString(CultureInfo.InvariantCulture),
                    q.Prefab)).ToArray();
                quizzes[id] = new QuizDef
                {
                    Id = id,
                    Name = r.GetString(1),
                    CreateDate = create,
                    EndDate = end,
                    EndDateUtc = end is null ? null : Database.ParseDate(end),
                    Closed = r.GetInt64(4) != 0,
                    Questions = qs,
                    QuestionsJson = JsonSerializer.SerializeToUtf8Bytes(dto, WireJson.Wire.QuestionDtoArray),
                };
            }
        }

        var models = new Dictionary<int, List<ModelDto>>();
        using (var cmd = Database.Command(c, "SELECT id, collection_id, name, description, image, tag, category_id, category_name FROM models ORDER BY collection_id, position, id;", tx))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                var cid = r.GetInt32(1);
                if (!models.TryGetValue(cid, out var list)) models[cid] = list = [];
                list.Add(new ModelDto(r.GetInt32(0), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
                    new CategoryDto(r.GetInt32(6), r.GetString(7))));
            }
        }

        // Ordinal keys make the lookup case-sensitive.
        var collections = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        using (var cmd = Database.Command(c, "SELECT id, name, description, size, category_id, category_name FROM collections;", tx))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                var id = r.GetInt32(0);
                var dto = new CollectionDto(id, r.GetString(1), r.GetString(2), r.GetInt32(3),
                    new CategoryDto(r.GetInt32(4), r.GetString(5)),
                    models.TryGetValue(id, out var m) ? m.ToArray() : []);
                // The indexer overwrites, so if two rows had the same name, the one read later
                // would win.
                collections[dto.Name] = JsonSerializer.SerializeToUtf8Bytes(dto, WireJson.Wire.CollectionDto);
            }
        }
        // Nothing was written; this just ends the read transaction.
        tx.Commit();

        // The dictionaries and lists must not be changed from here on, because threads read them
        // without a lock.
        return new CatalogSnapshot { Version = version, Quizzes = quizzes, Questions = questions, Collections = collections };
    }

    /// <summary>Marks published content as changed, so every server on this database reloads it. Call inside the writing transaction.</summary>
    public static void BumpVersion(SqliteConnection c, SqliteTransaction tx) =>
        Database.Exec(c, "UPDATE meta SET value = CAST(CAST(value AS INTEGER) + 1 AS TEXT) WHERE key = 'content_version';", tx);
}
