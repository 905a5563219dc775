/*
 * Tests the export of quiz results and the listing of quizzes against the fixture's seeded server,
 * partly through its admin object and partly through the command-line verbs run in process. The
 * contest test rebuilds the expected table from the seed constants and the stored answer times,
 * compares it with the parsed CSV files, and then holds the workbook to those same rows. Other
 * tests submit their own runs and ratings before exporting. Files go to a folder made for each
 * test instance, while runs and ratings stay in the fixture's store, so a run count can depend on
 * what was submitted earlier.
 */
using System.Globalization;
using System.Net;
using System.Text;
using CsvHelper;
using DocumentFormat.OpenXml.Packaging;
using DocumentFormat.OpenXml.Spreadsheet;
using DocumentFormat.OpenXml.Validation;
using Vorbel.Server.Teachers;

namespace Vorbel.Server.Tests;

/// <summary>export-results and list-quizzes: the seeded contest, an active quiz with ratings and formula-like names, and the verbs.</summary>
public abstract class TeacherExportTests(SeededServer fx) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so file names can repeat
    /// between tests without clashing.
    /// </summary>
    private readonly string _folder = TestFolders.NewFolder();

    /// <summary>
    /// xUnit calls this after each test case, also when it failed. Readers of files in the folder
    /// must be closed by then, which is why the tests open workbooks and CSV files with using.
    /// </summary>
    public void Dispose() => TestFolders.Delete(_folder);

    /// <summary>
    /// Taken from the server's own lookup, so expected and exported times share one zone. The
    /// literal times asserted in the contest test and the half-hourly comparison further down check
    /// that zone independently.
    /// </summary>
    private static readonly TimeZoneInfo Budapest = Vorbel.Server.ServerAdmin.FindTimeZone("Europe/Budapest");

    // The seeded runs of quiz 1000 in submission order: name, UTC submission time, and per question '1' right, '0' wrong, '-' timed out.
    // Question points 10, 10, 20, 10, 20.
    private static readonly (string Name, string Utc, string Pattern)[] ContestRuns =
    [
        ("Anna", "2025-10-14T08:05:12", "11111"), ("Bence", "2025-10-14T08:07:40", "11110"), ("Csenge", "2025-10-14T08:09:03", "11101"),
        ("Dani", "2025-10-14T08:12:31", "10101"), ("Emma", "2025-10-15T09:01:55", "01111"), ("Demo", "2025-10-15T09:20:17", "1100-"),
        ("Feri", "2025-10-16T10:02:44", "00101"), ("Gabi", "2025-10-16T10:15:09", "10010"), ("Hanna", "2025-10-17T11:30:00", "10111"),
        ("Ivett", "2025-10-18T12:45:21", "1-0-0"), ("Jani", "2025-10-20T13:10:10", "0011-"), ("Kata", "2025-10-22T14:22:02", "11010"),
        ("Levi", "2025-10-25T15:33:48", "0-0-1"), ("Demo", "2025-10-28T16:40:05", "11110"),
    ];

    /// <summary>
    /// Indexed by the same zero-based question position as the characters of a pattern: "00101"
    /// scores 20 + 20 = 40. The five values add up to 70, the best possible total.
    /// </summary>
    private static readonly int[] ContestPoints = [10, 10, 20, 10, 20];

    [Fact]
    public async Task The_seeded_contest_exports_every_run_ranked_with_shared_ties_and_the_question_figures_in_both_formats()
    {
        // The file name matters beyond the extension: the CSV export derives the name of its
        // second file from it by putting "-kerdesek" before the extension.
        var csv = Path.Combine(_folder, "verseny.csv");
        var xlsx = Path.Combine(_folder, "verseny.xlsx");
        // A CSV file holds a single table, so the export returns two paths, runs first and
        // questions second. The workbook keeps both tables as sheets and returns one path.
        Assert.Equal([csv, Path.Combine(_folder, "verseny-kerdesek.csv")], await fx.Server.Admin.ExportResultsAsync(1000, ExportFormat.Csv, csv));
        Assert.Equal([xlsx], await fx.Server.Admin.ExportResultsAsync(1000, ExportFormat.Xlsx, xlsx));

        // Time used per answered question, straight from the stored records: question time minus the seconds left.
        var used = new Dictionary<(string Token, int Position), long>();
        using (var c = fx.Db.Open())
        using (var cmd = c.CreateCommand())
        {
            // Yields a row per stored record. The token identifies the run, because the name
            // cannot: "Demo" appears twice in the contest. Positions count from 0, so they match
            // the pattern index directly.
            cmd.CommandText = "SELECT r.token, q.position, q.time_s - rr.time_left FROM runs r JOIN run_records rr ON rr.run_id = r.id JOIN questions q ON q.id = rr.question_id WHERE r.quiz_id = 1000;";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) used[(reader.GetString(0), reader.GetInt32(1))] = reader.GetInt64(2);
        }

        // Builds the expected rows without their rank, in the column order of the export. The
        // index i must be taken before sorting, since it gives both the seed token (the first run
        // is seed-1000-01) and the order among equal totals.
        var expected = ContestRuns.Select((run, i) =>
        {
            // Only a right answer earns points; a wrong one and a timeout both count as 0 here.
            // The two are told apart below, where a wrong answer shows "0" and a timeout shows
            // nothing.
            var points = run.Pattern.Select((p, q) => p == '1' ? ContestPoints[q] : 0).ToArray();
            var cells = new List<string> { run.Name, points.Sum().ToString(CultureInfo.InvariantCulture),
                TimeZoneInfo.ConvertTimeFromUtc(DateTime.Parse(run.Utc, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal), Budapest).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) };
            // Each question adds two cells, time and points. A timed-out question leaves both
            // empty, and its time is not looked up, so the dictionary needs entries for answered
            // questions only. A missing entry for an answered one throws and fails the test.
            for (var q = 0; q < 5; q++)
            {
                cells.Add(run.Pattern[q] == '-' ? "" : used[($"seed-1000-{i + 1:D2}", q)].ToString(CultureInfo.InvariantCulture));
                cells.Add(run.Pattern[q] == '-' ? "" : points[q].ToString(CultureInfo.InvariantCulture));
            }
            return (Total: points.Sum(), Order: i, Cells: cells);
        }).OrderByDescending(r => r.Total).ThenBy(r => r.Order).ToList();

        var runs = ReadCsv(csv);
        Assert.Equal(["Helyezés", "Név", "Összpont", "Beküldve (Europe/Budapest)", "1. kérdés ideje (mp)", "1. kérdés pontja"], runs[0].Take(6));
        // Four leading columns (rank, name, total, submission time) and two for each of the five
        // questions, 14 in all.
        Assert.Equal(4 + (2 * 5), runs[0].Length);
        // Compares everything except the rank, which is checked on its own next. Row order counts
        // too: among the runs with 60 points Csenge comes before Emma and Hanna, because she
        // submitted first.
        Assert.Equal(expected.Select(e => e.Cells), runs.Skip(1).Select(r => r.Skip(1).ToList()));
        // Totals 70, 60, 60, 60, 50, 50, 50, 40, 30, 30, 20, 20, 20, 10: equal totals share the rank of the first of them.
        Assert.Equal(["1", "2", "2", "2", "5", "5", "5", "8", "9", "9", "11", "11", "11", "14"], runs.Skip(1).Select(r => r[0]));
        // Summer time until 26 October 2025 (UTC+2), winter time after it (UTC+1).
        Assert.Equal("2025-10-14 10:05:12", runs[1][3]);
        // Single also proves that exactly one run falls on that day: the second "Demo" run, sent
        // at 16:40:05 UTC.
        Assert.Equal("2025-10-28 17:40:05", runs.Single(r => r[3].StartsWith("2025-10-28", StringComparison.Ordinal))[3]);

        var questions = ReadCsv(Path.Combine(_folder, "verseny-kerdesek.csv"));
        Assert.Equal(["Sorszám", "Kérdés", "Pont", "Idő (mp)", "Válaszolt", "Helyes", "Helyes válaszok aránya (%)", "Átlagos idő (mp)", "Tetszik", "Nem tetszik"], questions[0]);
        // Recomputes the figures of each question from the patterns. The row index is q + 1
        // because row 0 is the header. Columns 1 to 3 (text, points, time allowed) are left out of
        // the comparison.
        for (var q = 0; q < 5; q++)
        {
            var answered = ContestRuns.Count(r => r.Pattern[q] != '-');
            var right = ContestRuns.Count(r => r.Pattern[q] == '1');
            // The average covers answered questions only, so a timeout does not enter it as a zero
            // or as the full time.
            var times = ContestRuns.Select((r, i) => (r, i)).Where(x => x.r.Pattern[q] != '-').Select(x => (double)used[($"seed-1000-{x.i + 1:D2}", q)]).ToList();
            // The share of right answers is taken over all 14 runs, not over the answered ones.
            // For question 2, seven right answers out of 14 give 50.0, although only 12 runs
            // answered it. Halves round away from zero, so the export must round the same way. The
            // closing zeros are the likes and dislikes of a quiz that nobody rated.
            Assert.Equal(
                [(q + 1).ToString(CultureInfo.InvariantCulture), answered.ToString(CultureInfo.InvariantCulture), right.ToString(CultureInfo.InvariantCulture),
                 Math.Round(100.0 * right / 14, 1, MidpointRounding.AwayFromZero).ToString("0.0", CultureInfo.InvariantCulture),
                 Math.Round(times.Average(), 1, MidpointRounding.AwayFromZero).ToString("0.0", CultureInfo.InvariantCulture), "0", "0"],
                new[] { questions[q + 1][0], questions[q + 1][4], questions[q + 1][5], questions[q + 1][6], questions[q + 1][7], questions[q + 1][8], questions[q + 1][9] });
        }
        // Fixed figures next to the computed ones, so an error in the loop's own arithmetic would
        // show: ten right answers to question 1, and 10 / 14 = 71.4 percent.
        Assert.Equal("10", questions[1][5]);
        Assert.Equal("71.4", questions[1][6]);

        // The workbook holds the same two tables, numbers as numbers and times as date cells, and is a valid Open XML package.
        AssertSameTables(xlsx, [runs, questions]);
    }

    [Fact]
    public async Task An_active_quiz_exports_ratings_and_names_that_look_like_formulas_are_written_as_text()
    {
        // Runs and ratings go in through the public API, so the export is tested on data the
        // server stored itself.
        var c = fx.Client();
        // Four names start with a character that can begin a formula in a spreadsheet program (=,
        // @, + and -). "Béla" is the control that must come through unchanged in both formats.
        string[] names = ["=HYPERLINK(\"http://x\",\"y\")", "@SUM(A1)", "+36 1 234", "-Anna-", "Béla"];
        foreach (var name in names)
        {
            // The predicate marks the questions at even indexes as right. All five runs therefore
            // reach the same total, which is why each of them is expected at rank 1 below.
            using var r = await c.PostJsonAsync("api/quiz/submit/", await Api.RunOfQuizAsync(c, 1002, name, i => i % 2 == 0));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        foreach (var (path, who) in new[] { ("like-question", "Anna"), ("like-question", "Béla"), ("dislike-question", "Cili") })
            Assert.Equal(HttpStatusCode.OK, (await c.PostJsonAsync($"api/quiz/{path}", $$"""{"id":"21","username":"{{who}}"}""")).StatusCode);

        var csv = Path.Combine(_folder, "aktiv.csv");
        var xlsx = Path.Combine(_folder, "aktiv.xlsx");
        await fx.Server.Admin.ExportResultsAsync(1002, ExportFormat.Csv, csv);
        await fx.Server.Admin.ExportResultsAsync(1002, ExportFormat.Xlsx, xlsx);

        var bytes = await File.ReadAllBytesAsync(csv);
        // The file must start with the UTF-8 byte order mark. It is cut off before decoding, since
        // GetString would keep it as a character at the front of the text.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        var text = Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        // Splitting at CRLF leaves an empty piece after the last line end, which [..^1] drops. A
        // line feed left in any other piece would mean mixed line ends.
        Assert.All(text.Split("\r\n")[..^1], line => Assert.DoesNotContain('\n', line));
        Assert.EndsWith("\r\n", text, StringComparison.Ordinal);
        // RFC 4180 quoting, and a leading apostrophe so that no spreadsheet program runs the name as a formula.
        Assert.Contains("\"'=HYPERLINK(\"\"http://x\"\",\"\"y\"\")\"", text, StringComparison.Ordinal);
        var runs = ReadCsv(csv);
        Assert.Equal(["'=HYPERLINK(\"http://x\",\"y\")", "'@SUM(A1)", "'+36 1 234", "'-Anna-", "Béla"], runs.Skip(1).Select(r => r[1]));
        Assert.All(runs.Skip(1), r => Assert.Equal("1", r[0]));
        // Quiz 1002: points 5, 10, 10, 5, 20, 20; the first, third and fifth right.
        Assert.Equal("35", runs[1][2]);

        var questions = ReadCsv(Path.Combine(_folder, "aktiv-kerdesek.csv"));
        // The two likes and one dislike sent above belong to question 21, the first row after the
        // header. The second question got none and must show zeros, not empty cells.
        Assert.Equal(["2", "1"], questions[1][8..10]);
        Assert.Equal(["0", "0"], questions[2][8..10]);
        // Answered, right and share: all five runs answered both questions, the first always right
        // and the second always wrong. A share of zero prints as "0.0"; it stays empty only when
        // there are no runs.
        Assert.Equal(["5", "5", "100.0"], questions[1][4..7]);
        Assert.Equal(["5", "0", "0.0"], questions[2][4..7]);

        // In the workbook the names are text cells, exactly as typed, marked so that editing them keeps them text; no cell has a formula.
        using var doc = SpreadsheetDocument.Open(xlsx, false);
        var wb = doc.WorkbookPart!;
        var sheet = (WorksheetPart)wb.GetPartById(wb.Workbook.Sheets!.Elements<Sheet>().First().Id!);
        // A text cell of this workbook holds an index into the shared string table, so the names
        // have to be looked up here by the cell's number.
        var strings = wb.SharedStringTablePart!.SharedStringTable.Elements<SharedStringItem>().Select(s => s.InnerText).ToList();
        var formats = wb.WorkbookStylesPart!.Stylesheet.CellFormats!.Elements<CellFormat>().ToList();
        Assert.Empty(sheet.Worksheet.Descendants<CellFormula>());
        var nameCells = sheet.Worksheet.Descendants<Row>().Skip(1).Select(r => r.Elements<Cell>().ElementAt(1)).ToList();
        Assert.Equal(names, nameCells.Select(cell => strings[int.Parse(cell.CellValue!.Text, CultureInfo.InvariantCulture)]));
        Assert.All(nameCells, cell => Assert.Equal(CellValues.SharedString, cell.DataType!.Value));
        // The quote prefix belongs to the cell format that the style index points to, not to the
        // cell itself. Only the four formula-like names carry it; a cell without a style index
        // counts as unmarked.
        Assert.Equal([true, true, true, true, false], nameCells.Select(cell => cell.StyleIndex is { } s && formats[(int)s.Value].QuotePrefix?.Value == true));
        Assert.Empty(new OpenXmlValidator().Validate(doc));
    }

    [Fact]
    public async Task The_verbs_list_quizzes_and_export_from_the_servers_store_and_refuse_an_unknown_quiz()
    {
        // A quiz nobody has played yet: a header alone, and question rows without shares or average times.
        var empty = Path.Combine(_folder, "ures.csv");
        // Must run before this test submits its own run to quiz 1001, because it expects a quiz
        // without runs.
        Assert.Equal(0, (await RunAsync(["export-results", "1001", "--out", empty, .. fx.StoreArguments])).Code);
        Assert.Single(ReadCsv(empty));
        var unplayed = ReadCsv(Path.Combine(_folder, "ures-kerdesek.csv"));
        // The header and eight question rows. With no runs the counts are "0", while share and
        // average time stay empty, as there is nothing to divide by.
        Assert.Equal(9, unplayed.Count);
        Assert.All(unplayed.Skip(1), r => Assert.Equal(["0", "0", "", ""], r[4..8]));

        // A run the fixture's server stored: the verbs see it only if they read the same store (the SQLite file or PostgreSQL).
        var c = fx.Client();
        using (var r = await c.PostJsonAsync("api/quiz/submit/", await Api.RunOfQuizAsync(c, 1001, "Listázó Lili", _ => true)))
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var (code, stdout, _) = await RunAsync(["list-quizzes", .. fx.StoreArguments]);
        Assert.Equal(0, code);
        var lines = stdout.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Splitting at spaces breaks the heading of the closing time in two, so seven pieces stand
        // for six columns.
        Assert.Equal(["ID", "Name", "State", "Ends", "(Europe/Budapest)", "Questions", "Runs"], lines[0].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches(@"^1000  Őszi geometria verseny  closed  2025-10-31 21:00 +5 +14$", lines.Single(l => l.StartsWith("1000", StringComparison.Ordinal)));
        // Exactly one run, the one submitted above, so no other test may submit to quiz 1001 in
        // the same store. The lone dash stands for a quiz without a closing time.
        Assert.Matches(@"^1001  Testek és formák +active  - +8 +1$", lines.Single(l => l.StartsWith("1001", StringComparison.Ordinal)));
        // The number of runs is left open, because the ratings test submits to this quiz too and
        // the order of tests is not fixed.
        Assert.Matches(@"^1002  Gyors fejszámolás +active  - +6 +\d+$", lines.Single(l => l.StartsWith("1002", StringComparison.Ordinal)));

        // The same closing moment in another zone: 31 October is already winter time in Budapest,
        // so 21:00 there is 20:00 UTC.
        var (utc, utcOut, _) = await RunAsync(["list-quizzes", .. fx.StoreArguments, "--time-zone", "UTC"]);
        Assert.Equal(0, utc);
        Assert.Contains("closed  2025-10-31 20:00", utcOut, StringComparison.Ordinal);

        // No --format is given, so the .xlsx extension alone must select the workbook format.
        var file = Path.Combine(_folder, "ki.xlsx");
        var (exported, exportOut, _) = await RunAsync(["export-results", "1000", "--out", file, .. fx.StoreArguments]);
        Assert.Equal(0, exported);
        Assert.Contains(file, exportOut, StringComparison.Ordinal);
        using (var doc = SpreadsheetDocument.Open(file, false))
            Assert.Equal(["Eredmények", "Kérdések"], doc.WorkbookPart!.Workbook.Sheets!.Elements<Sheet>().Select(s => s.Name!.Value));

        // A well-formed command for a quiz that does not exist exits with 1, unlike a usage error,
        // which exits with 2. No file may be left behind.
        var missing = Path.Combine(_folder, "nincs.csv");
        var (refused, _, error) = await RunAsync(["export-results", "4242", "--format", "csv", "--out", missing, .. fx.StoreArguments]);
        Assert.Equal(1, refused);
        Assert.Contains("4242", error, StringComparison.Ordinal);
        Assert.False(File.Exists(missing));
    }

    [Fact]
    public void The_stand_in_rule_of_the_school_zone_agrees_with_the_system_time_zone_data_hour_by_hour()
    {
        // Where the machine has time-zone data (everywhere but slim containers), the rule used without it must match it.
        if (!OperatingSystem.IsWindows() && !File.Exists("/usr/share/zoneinfo/Europe/Budapest")) return;
        // Converts every half hour from 2018 up to the end of 2035 with both zones, so each change
        // to and from summer time in those years is crossed.
        var system = TimeZoneInfo.FindSystemTimeZoneById("Europe/Budapest");
        var rule = ServerAdmin.CentralEuropeanRule();
        for (var t = new DateTime(2018, 1, 1, 0, 0, 0, DateTimeKind.Utc); t < new DateTime(2036, 1, 1, 0, 0, 0, DateTimeKind.Utc); t = t.AddMinutes(30))
            Assert.Equal(TimeZoneInfo.ConvertTimeFromUtc(t, system), TimeZoneInfo.ConvertTimeFromUtc(t, rule));
        // The loop only converts from UTC; this line checks the other direction, and the next one
        // the gap in spring: on 29 March 2026 clocks jump from 02:00 to 03:00, so 02:30 does not
        // exist.
        Assert.Equal(new DateTime(2030, 6, 15, 14, 0, 0), TimeZoneInfo.ConvertTimeToUtc(new DateTime(2030, 6, 15, 16, 0, 0), rule));
        Assert.True(rule.IsInvalidTime(new DateTime(2026, 3, 29, 2, 30, 0)));
    }

    /// <summary>
    /// The cases in order: no --out, an id that is not a number, an unknown extension, a format
    /// that contradicts the extension, an unknown format, an option of the other verb, an unknown
    /// time zone, and a stray argument. None of them passes store arguments.
    /// </summary>
    [Theory]
    [InlineData("export-results", "1000")]
    [InlineData("export-results", "abc", "--out", "x.csv")]
    [InlineData("export-results", "1000", "--out", "x.txt")]
    [InlineData("export-results", "1000", "--out", "x.csv", "--format", "xlsx")]
    [InlineData("export-results", "1000", "--out", "x.csv", "--format", "pdf")]
    [InlineData("list-quizzes", "--out", "x.csv")]
    [InlineData("list-quizzes", "--time-zone", "Mars/Olympus")]
    [InlineData("list-quizzes", "1000")]
    public async Task Teacher_verb_usage_errors_exit_with_2(params string[] args)
    {
        var (code, _, error) = await RunAsync(args);
        Assert.Equal(2, code);
        Assert.Contains("Usage", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the program's entry point inside the test process. The writers capture what would go to
    /// the console, and the returned number is the exit code.
    /// </summary>
    private static async Task<(int Code, string Stdout, string Stderr)> RunAsync(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = await Program.RunAsync(args, stdout, stderr, _ => null, CancellationToken.None);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>A CSV file's records as CsvHelper reads them (RFC 4180, the byte order mark honoured).</summary>
    private static List<string[]> ReadCsv(string path)
    {
        // With HasHeader off the heading line comes back as row 0, so the tests can check it like
        // any other row. Broken quoting throws instead of being read leniently.
        using var reader = CsvReader.Create(File.OpenRead(path), CsvReaderOptions.Default with { HasHeader = false, Separator = ',', MalformedData = CsvMalformedDataHandling.Throw }, leaveOpen: false);
        var rows = new List<string[]>();
        while (reader.Read()) rows.Add(Enumerable.Range(0, reader.FieldCount).Select(reader.GetString).ToArray());
        return rows;
    }

    /// <summary>The workbook's sheets hold the CSV files' tables: texts alike, numbers equal, times as date cells of the same wall-clock time.</summary>
    private static void AssertSameTables(string xlsx, List<string[]>[] tables)
    {
        // Validates the package and the sheet order first, then closes the document before the
        // loop opens the same file through the server's own sheet reader.
        using (var doc = SpreadsheetDocument.Open(xlsx, false))
        {
            Assert.Empty(new OpenXmlValidator().Validate(doc));
            Assert.Equal(["Eredmények", "Kérdések"], doc.WorkbookPart!.Workbook.Sheets!.Elements<Sheet>().Select(s => s.Name!.Value));
        }
        string[] sheets = ["Eredmények", "Kérdések"];
        // The tables must come in the order of the sheet names: runs first, questions second.
        // Column 3 is treated as a date in the first table only.
        for (var t = 0; t < tables.Length; t++)
        {
            var grid = SheetReaders.Read(xlsx, new SheetLimits { MaxRows = 1000 }, sheets[t]);
            Assert.Equal($"{sheets[t]} munkalap", grid.Name);
            var table = tables[t];
            Assert.Equal(table.Count, grid.Rows.Count);
            for (var r = 0; r < table.Count; r++)
            {
                for (var col = 0; col < table[r].Length; col++)
                {
                    var cell = grid.Rows[r][col];
                    var want = table[r][col];
                    // An empty CSV field must be a missing cell, not an empty text. Submission
                    // times are stored as fractions of a day and may land just below the second;
                    // formatting cuts off the fraction, so half a second is added first:
                    // 10:05:11.999 becomes 10:05:12.499 and prints as 10:05:12. Numbers are
                    // compared to six decimals, and whatever is left must match as text.
                    if (want.Length == 0) Assert.Null(cell);
                    else if (t == 0 && col == 3 && r > 0) Assert.Equal(want, DateTime.FromOADate(cell!.Number!.Value).AddMilliseconds(500).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
                    else if (cell!.Number is { } n) Assert.Equal(double.Parse(want, CultureInfo.InvariantCulture), n, 6);
                    else Assert.Equal(want, cell.Text);
                }
            }
        }
    }
}
