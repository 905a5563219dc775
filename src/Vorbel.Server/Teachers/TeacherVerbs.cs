/*
 * Runs the teachers' verbs, each of which opens a ServerAdmin from the command's options, makes
 * one request of it, prints the outcome and returns the exit code. A refused import or an unknown
 * quiz ID gives 1 with a message on stderr; other exceptions pass to the caller. The methods take
 * the argument and flags as already checked, as TeacherArguments.Check does for an export.
 */
using System.Globalization;
using System.Text;
using Vorbel.Server.Quizzes;

namespace Vorbel.Server.Teachers;

/// <summary>The teachers' command-line verbs: import-quiz of a spreadsheet, list-quizzes and export-results.</summary>
internal static class TeacherVerbs
{
    public static async Task<int> ImportSheetAsync(CommandLine cmd, TextWriter stdout, TextWriter stderr, CancellationToken ct)
    {
        var file = cmd.Argument!;
        // Tested before the admin is opened, so a mistyped path fails without touching the
        // server's data.
        if (!File.Exists(file)) throw new FileNotFoundException($"No such file: {file}", file);
        await using var admin = await ServerAdmin.OpenAsync(cmd.Options, ct).ConfigureAwait(false);
        try
        {
            var id = await admin.ImportQuizFileAsync(file, cmd.Teacher.TimeZone, ct).ConfigureAwait(false);
            await stdout.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"Quiz {id} published.")).ConfigureAwait(false);
            return 0;
        }
        catch (QuizImportException e)
        {
            await stderr.WriteLineAsync($"{file}: nothing was published.{Environment.NewLine}{e.Message}").ConfigureAwait(false);
            return 1;
        }
    }

    public static async Task<int> ListAsync(CommandLine cmd, TextWriter stdout, CancellationToken ct)
    {
        await using var admin = await ServerAdmin.OpenAsync(cmd.Options, ct).ConfigureAwait(false);
        var quizzes = await admin.ListQuizzesAsync(ct).ConfigureAwait(false);
        var zone = cmd.Teacher.TimeZone;
        // Taken once, so that every quiz is judged active or closed at the same moment.
        var now = DateTime.UtcNow;
        List<string[]> rows = [["ID", "Name", "State", $"Ends ({zone.Id})", "Questions", "Runs"]];
        // The end date is marked as UTC first because ConvertTimeFromUtc rejects a time of kind
        // Local; a quiz without one shows "-".
        rows.AddRange(quizzes.Select(q => new[]
        {
            q.Id.ToString(CultureInfo.InvariantCulture),
            q.Name,
            q.IsActive(now) ? "active" : "closed",
            q.EndDateUtc is { } end ? TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(end, DateTimeKind.Utc), zone).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : "-",
            q.QuestionCount.ToString(CultureInfo.InvariantCulture),
            q.RunCount.ToString(CultureInfo.InvariantCulture),
        }));
        // The header is one of the rows, so it counts towards the widths and Max has a value even
        // when there are no quizzes.
        var widths = Enumerable.Range(0, rows[0].Length).Select(i => rows.Max(r => r[i].Length)).ToArray();
        var text = new StringBuilder();
        foreach (var row in rows) text.AppendLine(string.Join("  ", row.Select((cell, i) => cell.PadRight(widths[i]))).TrimEnd());
        await stdout.WriteAsync(text.ToString()).ConfigureAwait(false);
        return 0;
    }

    public static async Task<int> ExportAsync(CommandLine cmd, TextWriter stdout, TextWriter stderr, CancellationToken ct)
    {
        // Check parses the ID with the same digits-only style, so an argument it accepted cannot
        // throw here.
        var id = int.Parse(cmd.Argument!, NumberStyles.None, CultureInfo.InvariantCulture);
        var teacher = cmd.Teacher;
        await using var admin = await ServerAdmin.OpenAsync(cmd.Options, ct).ConfigureAwait(false);
        var files = await admin.ExportResultsAsync(id, teacher.ResolvedFormat, teacher.Out!, teacher.TimeZone, ct).ConfigureAwait(false);
        // Null means that the quiz does not exist.
        if (files is null)
        {
            await stderr.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"No quiz has the ID {id}.")).ConfigureAwait(false);
            return 1;
        }
        foreach (var f in files) await stdout.WriteLineAsync($"Written: {f}").ConfigureAwait(false);
        return 0;
    }
}
