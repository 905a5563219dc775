using System.Globalization;
using Vorbel.Server.Data;

namespace Vorbel.Server.Teachers;

/// <summary>The file kinds of "export-results".</summary>
public enum ExportFormat
{
    Csv,
    Xlsx,
}

/// <summary>
/// The results of one quiz as tables: one row per run (rank, name, total, submission time in the school's time zone,
/// time used and points per question) and one row per question (share of right answers, average time, likes, dislikes).
/// </summary>
internal static class ResultsExport
{
    public const string RunsSheet = "Eredmények";
    public const string QuestionsSheet = "Kérdések";

    /// <summary>Suffix of the second CSV file (the per-question figures), before the extension.</summary>
    public const string QuestionsFileSuffix = "-kerdesek";

    public static OutTable Runs(QuizResults results, TimeZoneInfo zone)
    {
        var headers = new List<string> { "Helyezés", "Név", "Összpont", $"Beküldve ({zone.Id})" };
        foreach (var q in results.Questions)
        {
            headers.Add(string.Create(CultureInfo.InvariantCulture, $"{q.Position + 1}. kérdés ideje (mp)"));
            headers.Add(string.Create(CultureInfo.InvariantCulture, $"{q.Position + 1}. kérdés pontja"));
        }
        var rows = new List<IReadOnlyList<OutCell?>>();
        foreach (var (run, rank) in Ranked(results.Runs))
        {
            var row = new List<OutCell?>
            {
                OutCell.Of(rank),
                OutCell.Of(run.Name),
                OutCell.Of(run.Total),
                OutCell.At(TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(run.SubmittedUtc, DateTimeKind.Utc), zone)),
            };
            foreach (var q in results.Questions)
            {
                // A question the time ran out on has no answer: both of its cells stay empty.
                var answered = run.Answers.TryGetValue(q.Id, out var a);
                row.Add(answered ? OutCell.Of(TimeUsed(q, a!)) : null);
                row.Add(answered ? OutCell.Of(a!.Points) : null);
            }
            rows.Add(row);
        }
        return new OutTable(RunsSheet, headers, rows);
    }

    public static OutTable Questions(QuizResults results)
    {
        string[] headers = ["Sorszám", "Kérdés", "Pont", "Idő (mp)", "Válaszolt", "Helyes", "Helyes válaszok aránya (%)", "Átlagos idő (mp)", "Tetszik", "Nem tetszik"];
        var rows = new List<IReadOnlyList<OutCell?>>();
        foreach (var q in results.Questions)
        {
            var answers = results.Runs.Select(r => r.Answers.TryGetValue(q.Id, out var a) ? a : null).OfType<ResultAnswer>().ToList();
            var right = answers.Count(a => a.Correct);
            rows.Add(
            [
                OutCell.Of(q.Position + 1),
                OutCell.Of(q.Title),
                OutCell.Of(q.Points),
                OutCell.Of(q.TimeSeconds),
                OutCell.Of(answers.Count),
                OutCell.Of(right),
                results.Runs.Count == 0 ? null : OutCell.OneDecimal(100.0 * right / results.Runs.Count),
                answers.Count == 0 ? null : OutCell.OneDecimal(answers.Average(a => TimeUsed(q, a))),
                OutCell.Of(q.Likes),
                OutCell.Of(q.Dislikes),
            ]);
        }
        return new OutTable(QuestionsSheet, headers, rows);
    }

    /// <summary>Runs best first; equal totals share a rank (1, 2, 2, 4) and keep their submission order.</summary>
    public static IEnumerable<(ResultRun Run, int Rank)> Ranked(IReadOnlyList<ResultRun> runs)
    {
        var ordered = runs.OrderByDescending(r => r.Total).ThenBy(r => r.Id).ToList();
        var rank = 0;
        for (var i = 0; i < ordered.Count; i++)
        {
            if (i == 0 || ordered[i].Total != ordered[i - 1].Total) rank = i + 1;
            yield return (ordered[i], rank);
        }
    }

    /// <summary>Whole seconds used on a question: its time minus the seconds left when it was answered.</summary>
    public static int TimeUsed(ResultQuestion q, ResultAnswer a) => Math.Clamp(q.TimeSeconds - a.TimeLeft, 0, q.TimeSeconds);

    /// <summary>Writes the export; returns the files written (one xlsx, or the run file and the question file for CSV).</summary>
    public static IReadOnlyList<string> Write(QuizResults results, ExportFormat format, string path, TimeZoneInfo zone)
    {
        var runs = Runs(results, zone);
        var questions = Questions(results);
        if (format == ExportFormat.Xlsx)
        {
            SheetWriters.WriteXlsx([runs, questions], path);
            return [Path.GetFullPath(path)];
        }
        var second = QuestionsFile(path);
        SheetWriters.WriteCsv(runs, path);
        SheetWriters.WriteCsv(questions, second);
        return [Path.GetFullPath(path), second];
    }

    /// <summary>The per-question CSV beside <paramref name="path"/>: "eredmeny.csv" gives "eredmeny-kerdesek.csv".</summary>
    public static string QuestionsFile(string path)
    {
        var full = Path.GetFullPath(path);
        var extension = Path.GetExtension(full);
        return Path.Combine(Path.GetDirectoryName(full)!, Path.GetFileNameWithoutExtension(full) + QuestionsFileSuffix + (extension.Length == 0 ? ".csv" : extension));
    }
}
