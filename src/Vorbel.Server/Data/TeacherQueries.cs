using System.Data.Common;
using System.Globalization;

namespace Vorbel.Server.Data;

/// <summary>One published quiz as the teacher's list shows it.</summary>
public sealed record QuizSummary(int Id, string Name, bool Closed, DateTime? EndDateUtc, int QuestionCount, int RunCount)
{
    /// <summary>Open for play: not closed and its end date (if any) not reached.</summary>
    public bool IsActive(DateTime nowUtc) => !Closed && (EndDateUtc is null || EndDateUtc.Value > nowUtc);
}

/// <summary>A question of a quiz with its ratings, in play order.</summary>
public sealed record ResultQuestion(int Id, int Position, string Title, int TimeSeconds, int Points, int Likes, int Dislikes);

/// <summary>One answered question of a run: whether the chosen answer is a correct one, the points granted and the whole seconds left on the countdown.</summary>
public sealed record ResultAnswer(bool Correct, int Points, int TimeLeft);

/// <summary>One submitted run: who, when (UTC) and the answered questions by question ID (a timed-out question has none).</summary>
public sealed record ResultRun(long Id, string Name, DateTime SubmittedUtc, IReadOnlyDictionary<int, ResultAnswer> Answers)
{
    public int Total => Answers.Values.Sum(a => a.Points);
}

/// <summary>Everything the results export needs of one quiz, runs in submission order.</summary>
public sealed record QuizResults(QuizSummary Quiz, IReadOnlyList<ResultQuestion> Questions, IReadOnlyList<ResultRun> Runs);

/// <summary>
/// Read-only queries of the teachers' tools (quiz list, results export). Kept apart from the serving queries: they read
/// whole quizzes at once and never run on a request path.
/// </summary>
internal static class TeacherQueries
{
    private const string SummarySelect =
        """
        SELECT z.id, z.name, z.closed, z.end_date,
               (SELECT COUNT(*) FROM questions q WHERE q.quiz_id = z.id),
               (SELECT COUNT(*) FROM runs r WHERE r.quiz_id = z.id)
        FROM quizzes z
        """;

    public static async Task<IReadOnlyList<QuizSummary>> ListQuizzesAsync(DbConnection c, DbTransaction? tx, CancellationToken ct) =>
        await Sql.ListAsync(c, tx, SummarySelect + " ORDER BY z.id;", Summary, ct).ConfigureAwait(false);

    /// <summary>The quiz with its questions, ratings and runs; null when no quiz has the ID. Read in the caller's snapshot transaction, so runs stored meanwhile are either all in or all out.</summary>
    public static async Task<QuizResults?> ReadResultsAsync(DbConnection c, DbTransaction tx, int quizId, CancellationToken ct)
    {
        var quiz = (await Sql.ListAsync(c, tx, SummarySelect + " WHERE z.id = @id;", Summary, ct, ("@id", quizId)).ConfigureAwait(false)).FirstOrDefault();
        if (quiz is null) return null;

        var questions = await Sql.ListAsync(c, tx,
            """
            SELECT q.id, q.position, q.title, q.time_s, q.points,
                   (SELECT COUNT(*) FROM ratings g WHERE g.kind = 'question' AND g.target_id = q.id AND g.value = 1),
                   (SELECT COUNT(*) FROM ratings g WHERE g.kind = 'question' AND g.target_id = q.id AND g.value = -1)
            FROM questions q WHERE q.quiz_id = @id ORDER BY q.position, q.id;
            """,
            r => new ResultQuestion(r.GetInt32(0), r.GetInt32(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), Int(r, 5), Int(r, 6)),
            ct, ("@id", quizId)).ConfigureAwait(false);

        var runs = new List<ResultRun>();
        await using (var cmd = Sql.Command(c, tx,
            """
            SELECT r.id, r.username, r.created, rr.question_id, a.correct, rr.points, rr.time_left
            FROM runs r LEFT JOIN run_records rr ON rr.run_id = r.id LEFT JOIN answers a ON a.id = rr.answer_id
            WHERE r.quiz_id = @id ORDER BY r.id, rr.position;
            """, ("@id", quizId)))
        {
            await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
            Dictionary<int, ResultAnswer>? answers = null;
            while (await r.ReadAsync(ct).ConfigureAwait(false))
            {
                var runId = r.GetInt64(0);
                if (runs.Count == 0 || runs[^1].Id != runId)
                {
                    answers = [];
                    runs.Add(new ResultRun(runId, r.GetString(1), Database.ParseDate(r.GetString(2)), answers));
                }
                if (!r.IsDBNull(3)) answers![r.GetInt32(3)] = new ResultAnswer(r.GetInt32(4) != 0, r.GetInt32(5), r.GetInt32(6));
            }
        }
        return new QuizResults(quiz, questions, runs);
    }

    private static QuizSummary Summary(DbDataReader r) => new(
        r.GetInt32(0), r.GetString(1), r.GetInt32(2) != 0,
        r.IsDBNull(3) ? null : Database.ParseDate(r.GetString(3)),
        Int(r, 4), Int(r, 5));

    /// <summary>A count: SQLite gives 64-bit integers, PostgreSQL bigint.</summary>
    private static int Int(DbDataReader r, int i) => Convert.ToInt32(r.GetInt64(i), CultureInfo.InvariantCulture);
}
