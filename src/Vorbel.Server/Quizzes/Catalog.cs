/*
 * Turns the store's content rows into lookup tables and ready-made JSON, and keeps the result
 * current. CreateAsync loads a first snapshot and starts CheckLoopAsync; that loop and outside
 * callers refresh through ReloadAsync, which builds a whole new CatalogSnapshot and then swaps the
 * one shared reference, _snapshot. Readers take Current without a lock and so never meet a
 * half-built state. DisposeAsync ends the loop and waits for it.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Vorbel.Server.Api;
using Vorbel.Server.Data;

namespace Vorbel.Server.Quizzes;

internal sealed record AnswerDef(int Id, string Text, bool Correct);

internal sealed record QuestionDef(int Id, int QuizId, int Position, string Title, int TimeSeconds, int Points, string Prefab, IReadOnlyList<AnswerDef> Answers)
{
    /// <summary>
    /// Searches only this question's answers, so an ID that belongs to another question gives null
    /// just like an unknown one.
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
    /// <summary>
    /// The creation and end dates keep the store's text form, which goes into the question JSON as
    /// it is; comparisons use EndDateUtc.
    /// </summary>
    public required string CreateDate { get; init; }
    public required string? EndDate { get; init; }
    public required bool Closed { get; init; }
    public required IReadOnlyList<QuestionDef> Questions { get; init; }

    /// <summary>The get-question answer, serialized once per snapshot.</summary>
    public required byte[] QuestionsJson { get; init; }

    /// <summary>
    /// Parsed from EndDate once, in Build; null means the quiz has no end. IsActive compares
    /// strictly, so a quiz ending at 12:00:00 is already over at exactly 12:00:00.
    /// </summary>
    public DateTime? EndDateUtc { get; init; }

    /// <summary>Open for play, submissions and ratings: not closed and its end date (if any) not reached.</summary>
    public bool IsActive(DateTime nowUtc) => !Closed && (EndDateUtc is null || EndDateUtc.Value > nowUtc);
}

internal sealed class CatalogSnapshot
{
    /// <summary>
    /// The content version these rows were loaded with; CheckLoopAsync tests it only for being
    /// equal to the store's.
    /// </summary>
    public required string Version { get; init; }
    public required IReadOnlyDictionary<int, QuizDef> Quizzes { get; init; }
    public required IReadOnlyDictionary<int, QuestionDef> Questions { get; init; }

    /// <summary>Collection descriptions by name (exact), serialized once per snapshot.</summary>
    public required IReadOnlyDictionary<string, byte[]> Collections { get; init; }
}

/// <summary>
/// The published content (quizzes with questions and answers, collections) held in memory as one immutable snapshot.
/// The admin surface reloads it after each change; changes made elsewhere (the command-line tools, another server on the
/// same database) are picked up within a second: a background loop compares the content version in the meta table.
/// </summary>
internal sealed class Catalog : IAsyncDisposable
{
    private static readonly TimeSpan CheckInterval = TimeSpan.FromMilliseconds(250);

    private readonly IStore _store;
    /// <summary>
    /// Lets one reload at a time load and publish. Without it, a reload that read version 5 could
    /// finish after one that read version 6 and put the older content back.
    /// </summary>
    private readonly SemaphoreSlim _reloadGate = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly ILogger _log;
    /// <summary>
    /// Volatile, so a thread that sees a new reference also sees the fully built snapshot behind
    /// it.
    /// </summary>
    private volatile CatalogSnapshot _snapshot;
    /// <summary>
    /// The running check loop, kept so that DisposeAsync can wait for its end.
    /// </summary>
    private Task _checks = Task.CompletedTask;

    private Catalog(IStore store, CatalogSnapshot first, ILogger log)
    {
        _store = store;
        _snapshot = first;
        _log = log;
    }

    /// <summary>Loads the first snapshot and starts watching for changes.</summary>
    public static async Task<Catalog> CreateAsync(IStore store, ILogger log, CancellationToken ct)
    {
        var catalog = new Catalog(store, Build(await store.LoadCatalogAsync(ct).ConfigureAwait(false)), log);
        // Started without ct, which covers only the first load; the loop ends through _stop.
        catalog._checks = Task.Run(catalog.CheckLoopAsync, CancellationToken.None);
        return catalog;
    }

    /// <summary>
    /// Two reads may return different snapshots when a reload falls between them; work that needs a
    /// quiz and its questions to agree should read this once and keep the result.
    /// </summary>
    public CatalogSnapshot Current => _snapshot;

    public async Task ReloadAsync(CancellationToken ct = default)
    {
        // Waits outside the try: a cancelled wait has not taken the gate, and the finally would
        // release it once too often.
        await _reloadGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            // Assigned only after loading and building have succeeded, so a failure leaves the
            // previous snapshot in place and goes to the caller.
            _snapshot = Build(await _store.LoadCatalogAsync(ct).ConfigureAwait(false));
        }
        finally
        {
            _reloadGate.Release();
        }
    }

    private async Task CheckLoopAsync()
    {
        using var timer = new PeriodicTimer(CheckInterval);
        var failing = false;
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                try
                {
                    // Asks only for the version on each tick and loads the full content when it
                    // differs.
                    if (await _store.ContentVersionAsync(_stop.Token).ConfigureAwait(false) != _snapshot.Version) await ReloadAsync(_stop.Token).ConfigureAwait(false);
                    // A successful check ends the outage, so the next failure is logged again.
                    failing = false;
                }
                catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException)
                {
                    // Keep serving the last snapshot; the next tick tries again. Say so once per outage, not four times a second.
                    if (!failing) _log.LogWarning(e, "Checking the published content failed; serving the last version read");
                    failing = true;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the loop reads _stop.Token on each round, so the source is disposed
        // only after the loop has ended.
        await _stop.CancelAsync().ConfigureAwait(false);
        await _checks.ConfigureAwait(false);
        _stop.Dispose();
    }

    /// <summary>
    /// Works from the inside out: answers are grouped by question, questions by quiz, and only then
    /// can each quiz be serialized whole. Lists keep the order of the incoming rows, so the order
    /// of questions and answers in the JSON is the one the store delivers.
    /// </summary>
    private static CatalogSnapshot Build(CatalogRows rows)
    {
        var answers = new Dictionary<int, List<AnswerDef>>();
        foreach (var a in rows.Answers)
        {
            if (!answers.TryGetValue(a.QuestionId, out var list)) answers[a.QuestionId] = list = [];
            list.Add(new AnswerDef(a.Id, a.Text, a.Correct));
        }

        var questionsByQuiz = new Dictionary<int, List<QuestionDef>>();
        var questions = new Dictionary<int, QuestionDef>();
        foreach (var row in rows.Questions)
        {
            // A question without answer rows gets an empty list, never null; quizzes without
            // questions and collections without models are treated alike below.
            var q = new QuestionDef(row.Id, row.QuizId, row.Position, row.Title, row.TimeSeconds, row.Points, row.Prefab,
                answers.TryGetValue(row.Id, out var a) ? a : []);
            questions[q.Id] = q;
            if (!questionsByQuiz.TryGetValue(q.QuizId, out var list)) questionsByQuiz[q.QuizId] = list = [];
            list.Add(q);
        }

        var quizzes = new Dictionary<int, QuizDef>();
        foreach (var row in rows.Quizzes)
        {
            var qs = questionsByQuiz.TryGetValue(row.Id, out var l) ? (IReadOnlyList<QuestionDef>)l : [];
            var customId = new CustomIdDto(row.CreateDate, row.Id, row.EndDate);
            // Time and points go into the JSON as invariant text: 30 seconds becomes "30".
            var dto = qs.Select(q => new QuestionDto(
                q.Id, customId, q.Title,
                q.Answers.Select(a => new AnswerDto(a.Id, a.Text, a.Correct)).ToArray(),
                q.TimeSeconds.ToString(CultureInfo.InvariantCulture),
                q.Points.ToString(CultureInfo.InvariantCulture),
                q.Prefab)).ToArray();
            quizzes[row.Id] = new QuizDef
            {
                Id = row.Id,
                Name = row.Name,
                CreateDate = row.CreateDate,
                EndDate = row.EndDate,
                EndDateUtc = row.EndDate is null ? null : Database.ParseDate(row.EndDate),
                Closed = row.Closed,
                Questions = qs,
                QuestionsJson = JsonSerializer.SerializeToUtf8Bytes(dto, WireJson.Wire.QuestionDtoArray),
            };
        }

        var models = new Dictionary<int, List<ModelDto>>();
        foreach (var m in rows.Models)
        {
            if (!models.TryGetValue(m.CollectionId, out var list)) models[m.CollectionId] = list = [];
            list.Add(new ModelDto(m.Id, m.Name, m.Description, m.Image, m.Tag, new CategoryDto(m.CategoryId, m.CategoryName)));
        }

        // Ordinal comparison makes lookups case-sensitive. Should two rows share a name, the later
        // one replaces the earlier.
        var collections = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var k in rows.Collections)
        {
            var dto = new CollectionDto(k.Id, k.Name, k.Description, k.Size, new CategoryDto(k.CategoryId, k.CategoryName),
                models.TryGetValue(k.Id, out var m) ? m.ToArray() : []);
            collections[dto.Name] = JsonSerializer.SerializeToUtf8Bytes(dto, WireJson.Wire.CollectionDto);
        }

        return new CatalogSnapshot { Version = rows.Version, Quizzes = quizzes, Questions = questions, Collections = collections };
    }
}
