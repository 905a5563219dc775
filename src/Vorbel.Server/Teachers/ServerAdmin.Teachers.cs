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
    /// Publishes a quiz from a file: an .xlsx or .csv quiz table (columns in README.md), anything else as the JSON format.
    /// Returns its quiz ID. The table's checks, the ID check and the storing run in one transaction.
    /// </summary>
    /// <exception cref="QuizImportException">The file breaks a rule or cannot be read as a table; nothing was stored.</exception>
    public async Task<int> ImportQuizFileAsync(string path, TimeZoneInfo? schoolTimeZone = null, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!SheetReaders.IsSheetFile(path)) return await ImportQuizAsync(await File.ReadAllTextAsync(path, ct).ConfigureAwait(false), ct).ConfigureAwait(false);

        var zone = schoolTimeZone ?? TimeZoneInfo.FindSystemTimeZoneById(DefaultSchoolTimeZone);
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
        var zone = schoolTimeZone ?? TimeZoneInfo.FindSystemTimeZoneById(DefaultSchoolTimeZone);
        var results = await ReadResultsAsync(quizId, ct).ConfigureAwait(false);
        if (results is null) return null;
        return await Task.Run(() => ResultsExport.Write(results, format, path, zone), ct).ConfigureAwait(false);
    }
}
