/*
 * Takes a quiz from JSON text to database rows. Parse checks everything the file alone can show
 * and returns an ImportQuiz; RulesAsync then reads what the database demands, and StoreAsync
 * checks the quiz against those rules and inserts it. RulesAsync and StoreAsync belong in the same
 * transaction, which the caller opens and commits. The first violation stops the import with a
 * QuizImportException whose message starts with the member's path where one applies.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using Vorbel.Server.Data;

namespace Vorbel.Server.Quizzes;

/// <summary>A quiz file that cannot be published; the message names the member at fault (in Hungarian, for the teacher).</summary>
public sealed class QuizImportException : Exception
{
    public QuizImportException(string message) : base(message) { }

    public QuizImportException() { }

    public QuizImportException(string message, Exception inner) : base(message, inner) { }
}

internal sealed record ImportAnswer(string Text, bool Correct);

/// <summary>
/// Time is in seconds, from 1 to 600, and Points from 0 to 1000 when Parse made the record. Prefab
/// is only checked as text there; StoreAsync compares it with the model tags.
/// </summary>
internal sealed record ImportQuestion(string Title, int Time, int Points, string Prefab, IReadOnlyList<ImportAnswer> Answers);

/// <summary>What an imported quiz must fit: the model tags its questions may name (none known: any) and the quiz IDs already taken.</summary>
internal sealed record QuizRules(IReadOnlySet<string> ModelTags, IReadOnlySet<int> TakenIds);

/// <summary>
/// Dates are UTC. A null CreateDate becomes the time of storing, and a null EndDate leaves the quiz
/// without an end.
/// </summary>
internal sealed record ImportQuiz(int Id, string Name, DateTime? CreateDate, DateTime? EndDate, IReadOnlyList<ImportQuestion> Questions);

/// <summary>The quiz file format of "import-quiz" (documented in README.md): parsing, checking and storing.</summary>
internal static class QuizImport
{
    /// <summary>
    /// The collection whose model tags a question's prefab must match.
    /// </summary>
    public const string QuizCollection = "mat_all_new";
    public const int MaxQuestions = 100;
    public const int MaxAnswers = 6;

    public static ImportQuiz Parse(string json)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are tolerated for files edited by hand. The format
            // nests only five levels (quiz, questions, question, answers, answer), so a depth of
            // 16 leaves room for unknown members, which are ignored.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new QuizImportException($"A fájl nem érvényes JSON: {e.Message}", e);
        }
        // Elements read from the document are valid only until it is disposed, so the result holds
        // strings and numbers copied out of it, never a JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new QuizImportException("A fájl gyökere egy JSON objektum legyen.");
            var id = Int(root, "id", "id", 1, int.MaxValue, required: true)!.Value;
            var name = Text(root, "name", "name", 1, 100)!;
            var create = Date(root, "createDate", "createDate");
            var end = Date(root, "endDate", "endDate");
            // Compared only when both dates are given; an end equal to the creation time is
            // refused too.
            if (create is not null && end is not null && end <= create)
                throw new QuizImportException("endDate: a záró időpont a létrehozás után legyen.");
            if (!root.TryGetProperty("questions", out var qs) || qs.ValueKind != JsonValueKind.Array)
                throw new QuizImportException("questions: kérdések tömbje kell.");
            var count = qs.GetArrayLength();
            if (count is < 1 or > MaxQuestions) throw new QuizImportException($"questions: 1 és {MaxQuestions} közötti számú kérdés lehet.");
            var questions = new List<ImportQuestion>(count);
            var i = 0;
            foreach (var q in qs.EnumerateArray())
            {
                // The zero-based path put in front of messages: a fault in the third question's
                // title is reported at questions[2].title.
                var at = $"questions[{i}]";
                if (q.ValueKind != JsonValueKind.Object) throw new QuizImportException($"{at}: objektum kell.");
                var title = Text(q, "title", $"{at}.title", 1, 300)!;
                var time = Int(q, "time", $"{at}.time", 1, 600, required: true)!.Value;
                var points = Int(q, "points", $"{at}.points", 0, 1000, required: true)!.Value;
                var prefab = Text(q, "prefab", $"{at}.prefab", 1, 64)!;
                if (!q.TryGetProperty("answers", out var ans) || ans.ValueKind != JsonValueKind.Array)
                    throw new QuizImportException($"{at}.answers: válaszok tömbje kell.");
                var n = ans.GetArrayLength();
                if (n is < 2 or > MaxAnswers) throw new QuizImportException($"{at}.answers: 2 és {MaxAnswers} közötti számú válasz lehet.");
                var answers = new List<ImportAnswer>(n);
                var j = 0;
                foreach (var a in ans.EnumerateArray())
                {
                    var aat = $"{at}.answers[{j}]";
                    if (a.ValueKind != JsonValueKind.Object) throw new QuizImportException($"{aat}: objektum kell.");
                    var text = Text(a, "text", $"{aat}.text", 1, 200)!;
                    // A missing "correct" means a wrong answer, so a file needs to mark only the
                    // right ones. When present it must be a JSON true or false; the text "true" is
                    // refused.
                    var correct = false;
                    if (a.TryGetProperty("correct", out var c))
                    {
                        correct = c.ValueKind switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw new QuizImportException($"{aat}.correct: true vagy false lehet."),
                        };
                    }
                    answers.Add(new ImportAnswer(text, correct));
                    j++;
                }
                // Several correct answers are allowed, none is not.
                if (!answers.Any(a => a.Correct)) throw new QuizImportException($"{at}.answers: legalább egy helyes válasz kell (\"correct\": true).");
                questions.Add(new ImportQuestion(title, time, points, prefab, answers));
                i++;
            }
            return new ImportQuiz(id, name, create, end, questions);
        }
    }

    /// <summary>What a quiz must fit, read inside the importing transaction: the model tags of the quiz collection (empty when there is no such collection) and the IDs already taken.</summary>
    public static async Task<QuizRules> RulesAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        var tags = await Sql.ListAsync(c, tx, "SELECT m.tag FROM models m JOIN collections k ON k.id = m.collection_id WHERE k.name = @n;",
            r => r.GetString(0), ct, ("@n", QuizCollection)).ConfigureAwait(false);
        var ids = await Sql.ListAsync(c, tx, "SELECT id FROM quizzes;", r => r.GetInt32(0), ct).ConfigureAwait(false);
        // Tags compare ordinally, so a prefab that differs from a tag only in case does not match.
        return new QuizRules(new HashSet<string>(tags, StringComparer.Ordinal), new HashSet<int>(ids));
    }

    /// <summary>Stores a parsed quiz inside the caller's transaction; question and answer IDs are assigned here, unique across all quizzes.</summary>
    public static async Task StoreAsync(DbConnection c, DbTransaction tx, ImportQuiz quiz, QuizRules rules, DateTime nowUtc, CancellationToken ct)
    {
        // Checked against the IDs read by RulesAsync, so that the teacher gets a message about the
        // ID instead of a database error.
        if (rules.TakenIds.Contains(quiz.Id)) throw IdTakenError(quiz.Id);

        var tags = rules.ModelTags;
        // With no known tags there is nothing to compare with, and every prefab is accepted.
        // Otherwise all questions are checked before the first insert, and the message lists the
        // possible tags in sorted order.
        if (tags.Count > 0)
        {
            for (var i = 0; i < quiz.Questions.Count; i++)
            {
                if (!tags.Contains(quiz.Questions[i].Prefab))
                {
                    throw new QuizImportException(
                        $"questions[{i}].prefab: \"{quiz.Questions[i].Prefab}\" nincs a(z) {QuizCollection} gyűjteményben; lehetséges: {string.Join(", ", tags.Order(StringComparer.Ordinal))}.");
                }
            }
        }

        // The quiz row goes in first because the questions refer to its ID. It starts open, with
        // closed = 0.
        await Sql.ExecAsync(c, tx, "INSERT INTO quizzes(id, name, create_date, end_date, closed) VALUES (@id, @name, @create, @end, 0);", ct,
            ("@id", quiz.Id), ("@name", quiz.Name), ("@create", Database.FormatDate(quiz.CreateDate ?? nowUtc)),
            ("@end", quiz.EndDate is { } e ? Database.FormatDate(e) : null)).ConfigureAwait(false);
        for (var i = 0; i < quiz.Questions.Count; i++)
        {
            var q = quiz.Questions[i];
            // The database assigns the ID and RETURNING hands it back, as the answers below need
            // it. Positions count from 0 in file order, which keeps the order of play independent
            // of the IDs.
            var qid = await Sql.LongAsync(c, tx,
                "INSERT INTO questions(quiz_id, position, title, time_s, points, prefab) VALUES (@quiz, @pos, @title, @time, @points, @prefab) RETURNING id;", ct,
                ("@quiz", quiz.Id), ("@pos", i), ("@title", q.Title), ("@time", q.Time), ("@points", q.Points), ("@prefab", q.Prefab)).ConfigureAwait(false);
            for (var j = 0; j < q.Answers.Count; j++)
            {
                await Sql.ExecAsync(c, tx, "INSERT INTO answers(question_id, position, text, correct) VALUES (@q, @pos, @text, @correct);", ct,
                    ("@q", (int)qid), ("@pos", j), ("@text", q.Answers[j].Text), ("@correct", q.Answers[j].Correct ? 1 : 0)).ConfigureAwait(false);
            }
        }
        // Part of the same transaction, so the new version becomes visible together with the quiz,
        // and a rollback takes back both. A running Catalog notices the changed version and
        // reloads.
        await SqlStore.BumpContentVersionAsync(c, tx, ct).ConfigureAwait(false);
    }

    /// <summary>The refusal of a quiz whose ID another quiz has.</summary>
    public static QuizImportException IdTakenError(int id) => new($"id: már van {id} azonosítójú kvíz; válassz másik számot.");

    /// <summary>
    /// Reads a required text; a missing member fails like one of the wrong type. The minimum
    /// applies to the trimmed length and the maximum to the full one, and the text is returned
    /// untrimmed. With limits 1 and 100, three spaces are refused, " a " is kept with its spaces,
    /// and 99 letters between two spaces are refused as 101 characters. Line breaks and tabs count
    /// as control characters and are refused.
    /// </summary>
    private static string? Text(JsonElement o, string name, string at, int min, int max)
    {
        if (!o.TryGetProperty(name, out var v) || !Api.JsonInput.TryText(v, out var s) || !Api.JsonInput.IsWellFormed(s))
            throw new QuizImportException($"{at}: szöveg kell.");
        if (s.Trim().Length < min || s.Length > max) throw new QuizImportException($"{at}: {min} és {max} karakter közötti szöveg lehet.");
        if (s.Any(char.IsControl)) throw new QuizImportException($"{at}: vezérlőkaraktert nem tartalmazhat.");
        return s;
    }

    /// <summary>
    /// Reads a whole number, given either as a JSON number or as text of plain digits: 30 and "30"
    /// both give 30, while 1.5 and "+30" are refused as not whole numbers. The number -5 parses and
    /// then fails the range check, whose ends are both allowed. Null comes back only for a missing
    /// member that is not required, so callers passing required: true may take the value directly.
    /// </summary>
    private static int? Int(JsonElement o, string name, string at, int min, int max, bool required)
    {
        if (!o.TryGetProperty(name, out var v))
        {
            if (required) throw new QuizImportException($"{at}: egész szám kell.");
            return null;
        }
        int value;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) value = n;
        else if (Api.JsonInput.TryText(v, out var t) && int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var s)) value = s;
        else throw new QuizImportException($"{at}: egész szám kell.");
        if (value < min || value > max) throw new QuizImportException($"{at}: {min} és {max} közötti szám lehet.");
        return value;
    }

    /// <summary>
    /// Reads an optional date; a missing member and a JSON null both give null. The three accepted
    /// forms carry no zone, so text ending in "Z" or an offset is refused.
    /// </summary>
    private static DateTime? Date(JsonElement o, string name, string at)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (Api.JsonInput.TryText(v, out var t) &&
            DateTime.TryParseExact(t, ["yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd"], CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var d))
        {
            return d;
        }
        throw new QuizImportException($"{at}: dátum kell \"yyyy-MM-ddTHH:mm:ss\" alakban (UTC).");
    }
}
