using Vorbel.Server.Data;
using Vorbel.Server.Quizzes;
using Vorbel.Server.Teachers;

namespace Vorbel.Server;

/// <summary>The teachers' tools: quizzes from a spreadsheet, the quiz list, and the results out to a spreadsheet.</summary>
public sealed partial class ServerAdmin
{
    /// <summary>The school's time zone unless told otherwise: sheet dates are read in it and exported times written in it.</summary>
    public const string DefaultSchoolTimeZone = "Europe/Budapest";

    /// <summary>
    /// The time zone of an IANA name such as "Europe/Budapest". The default zone is known even on a machine without
    /// time-zone data (a slim container): then the EU rule stands in, UTC+1 with summer time UTC+2 from the last Sunday
    /// of March to the last Sunday of October, switching at 01:00 UTC, as Hungary has kept it since 1996.
    /// </summary>
    /// <exception cref="TimeZoneNotFoundException">No such zone.</exception>
    public static TimeZoneInfo FindTimeZone(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        try
        {
            return TimeZoneInfo.FindSystemTimeZoneById(id);
        }
        catch (TimeZoneNotFoundException) when (id == DefaultSchoolTimeZone)
        {
            return CentralEuropeanRule();
        }
    }

    internal static TimeZoneInfo CentralEuropeanRule()
    {
        // Transition times are local: summer time starts at 02:00 standard time and ends at 03:00 summer time.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            new DateTime(1996, 1, 1), DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        return TimeZoneInfo.CreateCustomTimeZone(DefaultSchoolTimeZone, TimeSpan.FromHours(1), DefaultSchoolTimeZone, "CET", "CEST", [rule]);
    }

    /// <summary>
    /// Publishes a quiz from a file: an .xlsx or .csv quiz table (columns in README.md), anything else as the JSON format.
    /// Returns its quiz ID. The table's checks, the ID check and the storing run in one transaction.
    /// </summary>
    /// <exception cref="QuizImportException">The file breaks a rule or cannot be read as a table; nothing was stored.</exception>
    public async Task<int> ImportQuizFileAsync(string path, TimeZoneInfo? schoolTimeZone = null, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!SheetReaders.IsSheetFile(path)) return await ImportQuizAsync(await File.ReadAllTextAsync(path, ct).ConfigureAwait(false), ct).ConfigureAwait(false);

        var zone = schoolTimeZone ?? FindTimeZone(DefaultSchoolTimeZone);
        SheetGrid grid;
        try
        {
            grid = await Task.Run(() => SheetReaders.Read(path, new SheetLimits()), ct).ConfigureAwait(false);
        }
        catch (SheetFormatException e)
        {
            throw new QuizImportException(e.Message, e);
        }
        var id = await _store.ImportQuizAsync(rules => QuizSheet.ToQuiz(grid, rules.ModelTags, rules.TakenIds.Contains, zone), DateTime.UtcNow, ct).ConfigureAwait(false);
        if (_catalog is not null) await _catalog.ReloadAsync(ct).ConfigureAwait(false);
        return id;
    }

    /// <summary>Every quiz, by ID, with its state, end date and how many questions and runs it has.</summary>
    public Task<IReadOnlyList<QuizSummary>> ListQuizzesAsync(CancellationToken ct = default) => _store.ListQuizzesAsync(ct);

    /// <summary>A quiz's questions, ratings and runs, active or closed; null when no quiz has the ID.</summary>
    public Task<QuizResults?> ReadResultsAsync(int quizId, CancellationToken ct = default) => _store.ReadResultsAsync(quizId, ct);

    /// <summary>
    /// Writes a quiz's results: for xlsx one workbook with a sheet of runs and a sheet of per-question figures; for CSV
    /// <paramref name="path"/> with the runs and a second file (name + "-kerdesek") with the figures. Returns the files
    /// written, or null when no quiz has the ID (nothing written).
    /// </summary>
    public async Task<IReadOnlyList<string>?> ExportResultsAsync(int quizId, ExportFormat format, string path, TimeZoneInfo? schoolTimeZone = null, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(path);
        var zone = schoolTimeZone ?? FindTimeZone(DefaultSchoolTimeZone);
        var results = await ReadResultsAsync(quizId, ct).ConfigureAwait(false);
        if (results is null) return null;
        return await Task.Run(() => ResultsExport.Write(results, format, path, zone), ct).ConfigureAwait(false);
    }
}
