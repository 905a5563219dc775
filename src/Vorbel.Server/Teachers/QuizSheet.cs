/*
 * Turns a spreadsheet grid into an ImportQuiz, or throws one QuizImportException that lists what
 * is wrong and where. ToQuiz first maps the header row to column numbers and stops if that fails,
 * since the row readers depend on the map. The nested Table then reads cells; its readers add to
 * an error list shared with ToQuiz and return null for a refused value. Values of the quiz itself
 * come from the first question row, and later rows are only compared with it. The quiz is built
 * only when the list is still empty.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Vorbel.Server.Quizzes;

namespace Vorbel.Server.Teachers;

/// <summary>
/// The quiz table of "import-quiz" for .xlsx and .csv files (columns documented in README.md): a header row, then one
/// row per question. Every rule broken anywhere in the table is reported, each with its sheet, row and column.
/// </summary>
internal static partial class QuizSheet
{
    /// <summary>
    /// These texts are both what the sheet must say and the keys of the column map, so changing one
    /// changes which files are accepted.
    /// </summary>
    public const string IdHeader = "Kvíz azonosító";
    public const string NameHeader = "Kvíz neve";
    public const string EndHeader = "Lezárás";
    public const string TitleHeader = "Kérdés";
    public const string TimeHeader = "Idő (mp)";
    public const string PointsHeader = "Pont";
    public const string ModelHeader = "Modell";
    public const string CorrectHeader = "Helyes";
    public const string AnswerPrefix = "Válasz";
    /// <summary>
    /// Both ends of the ranges are allowed. Text limits count UTF-16 units, as string.Length does.
    /// </summary>
    public const int MinTime = 1;
    public const int MaxTime = 600;
    public const int MaxPoints = 1000;
    public const int MaxTitle = 300;
    public const int MaxName = 100;
    public const int MaxAnswerText = 200;

    /// <summary>Days between the two starts a workbook may count its dates from, 1900-01-00 and 1904-01-01.</summary>
    private const double Days1900To1904 = 1462;

    /// <summary>At most this many errors are listed; the message says how many more there were.</summary>
    private const int MaxListedErrors = 25;

    /// <summary>
    /// ReadHeader compares against these; the numbered answer columns are matched by pattern
    /// instead.
    /// </summary>
    private static readonly string[] SingleHeaders = [IdHeader, NameHeader, EndHeader, TitleHeader, TimeHeader, PointsHeader, ModelHeader, CorrectHeader];
    /// <summary>
    /// The closing date and the answers from the third on are missing here, so a sheet may leave
    /// out those columns.
    /// </summary>
    private static readonly string[] RequiredHeaders = [IdHeader, NameHeader, TitleHeader, TimeHeader, PointsHeader, ModelHeader, CorrectHeader, AnswerHeader(1), AnswerHeader(2)];
    /// <summary>
    /// Tried as exact patterns under the invariant culture. A form without a time means midnight at
    /// the start of that day.
    /// </summary>
    private static readonly string[] DateFormats =
    [
        "yyyy-MM-dd HH:mm", "yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd",
        "yyyy.MM.dd. HH:mm", "yyyy.MM.dd. HH:mm:ss", "yyyy.MM.dd HH:mm", "yyyy.MM.dd.", "yyyy.MM.dd",
    ];

    /// <summary>
    /// Gives the one spelling used as a key, such as "Válasz 3", both when the header is stored and
    /// when a cell is looked up.
    /// </summary>
    public static string AnswerHeader(int number) => string.Create(CultureInfo.InvariantCulture, $"{AnswerPrefix} {number}");

    /// <summary>All the headers in the template's order.</summary>
    public static IReadOnlyList<string> Headers { get; } =
        [IdHeader, NameHeader, EndHeader, TitleHeader, TimeHeader, PointsHeader, ModelHeader, CorrectHeader,
         .. Enumerable.Range(1, QuizImport.MaxAnswers).Select(AnswerHeader)];

    /// <summary>
    /// Accepts any case and spacing, so "VÁLASZ3" and "válasz 03" both mean answer 3. Four digits
    /// at most keep the number far below int overflow; longer ones end as an unknown column.
    /// </summary>
    [GeneratedRegex(@"^válasz\s*(\d{1,4})$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex AnswerHeaderPattern();

    /// <summary>The quiz of the table. <paramref name="modelTags"/> empty means no model collection to check against.</summary>
    /// <exception cref="QuizImportException">The table breaks rules; the message lists each with its place.</exception>
    public static ImportQuiz ToQuiz(SheetGrid grid, IReadOnlySet<string> modelTags, Func<int, bool> idTaken, TimeZoneInfo zone)
    {
        var errors = new List<string>();
        // Thrown directly because there is no header row for the steps below to read.
        if (grid.Rows.Count == 0) throw new QuizImportException($"{grid.Name}: a táblázat üres; az első sor a fejléc ({string.Join(", ", Headers)}).");
        var header = grid.Rows[0];
        var columns = ReadHeader(grid.Name, header, errors);
        if (grid.Rows.Count == 1) errors.Add($"{grid.Name}: a fejléc alatt nincs kérdéssor.");
        // With columns missing or misread, the rows would add a flood of misleading errors.
        // Stopping here also guarantees the readers that the required headers are in the map.
        if (errors.Count > 0) throw Refusal(errors);

        // Gets the same list instance, so errors found by the readers show up in the checks here.
        var table = new Table(grid.Name, columns, errors, grid.Date1904);
        var first = grid.Rows[1];
        var id = table.Whole(first, IdHeader, 1, int.MaxValue, "a kvíz azonosítója pozitív egész szám legyen");
        var name = table.Text(first, NameHeader, MaxName, "hiányzik a kvíz neve");
        // A missing column or an empty cell gives null without an error, meaning no closing date;
        // a refused date gives null with one.
        var end = columns.ContainsKey(EndHeader) ? table.Date(first, EndHeader, zone) : null;
        // Asked only for a number that passed its own check.
        if (id is { } taken && idTaken(taken)) errors.Add($"{table.Place(first, IdHeader)}: már van {taken} azonosítójú kvíz; válassz másik számot.");

        var questions = new List<ImportQuestion>();
        // Skips the header alone: the first question row supplied the quiz's values above and is
        // read here again for its question.
        foreach (var row in grid.Rows.Skip(1))
        {
            // Data under no header is reported rather than silently dropped.
            foreach (var column in row.Cells.Keys.Where(c => !columns.ContainsValue(c)))
                errors.Add($"{SheetPlaces.Place(grid.Name, row.Number, column)}: ennek az oszlopnak nincs fejléce; töröld, vagy adj neki fejlécet.");
            if (row != first) table.SameAsFirst(row, first, [IdHeader, NameHeader, EndHeader]);
            // A refused row is left out of the list, which does no harm because its errors make
            // the check below throw.
            if (table.Question(row, modelTags) is { } q) questions.Add(q);
        }
        if (errors.Count > 0) throw Refusal(errors);
        // The null-forgiving marks hold because a null id or name always comes with an error, and
        // the list is empty here.
        return new ImportQuiz(id!.Value, name!, null, end, questions);
    }

    /// <summary>
    /// Maps each recognised header to its column. Cells are taken from left to right, so errors
    /// come in reading order and the first of two equal headers keeps its place.
    /// </summary>
    private static Dictionary<string, int> ReadHeader(string sheet, SheetRow header, List<string> errors)
    {
        var columns = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (column, cell) in header.Cells.OrderBy(kv => kv.Key))
        {
            // Splitting on white space and joining again makes "Kvíz   neve", or a header broken
            // over two lines, equal to "Kvíz neve".
            var text = string.Join(' ', cell.Text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
            var place = SheetPlaces.Place(sheet, header.Number, column);
            // Case is ignored, but the constant is returned and not the sheet's text, so later
            // lookups by the constant succeed in the ordinal dictionary.
            string? known = SingleHeaders.FirstOrDefault(h => string.Equals(h, text, StringComparison.OrdinalIgnoreCase));
            if (known is null && AnswerHeaderPattern().Match(text) is { Success: true } m)
            {
                var n = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                if (n > QuizImport.MaxAnswers)
                {
                    errors.Add($"{place} ({text}): legfeljebb {QuizImport.MaxAnswers} válasz lehet ({AnswerHeader(1)} … {AnswerHeader(QuizImport.MaxAnswers)}).");
                    continue;
                }
                // "Válasz 0" leaves known null and is therefore reported as an unknown column.
                if (n >= 1) known = AnswerHeader(n);
            }
            if (known is null)
            {
                errors.Add($"{place}: ismeretlen oszlop \"{text}\"; a fejléc oszlopai: {string.Join(", ", Headers)}.");
            }
            else if (!columns.TryAdd(known, column))
            {
                // Spellings that lead to the same key collide here too, such as "Válasz 1" and
                // "válasz01".
                errors.Add($"{place}: a(z) \"{known}\" oszlop kétszer szerepel.");
            }
        }
        // A misspelled required header is reported twice: as an unknown column above and as a
        // missing one here.
        foreach (var required in RequiredHeaders.Where(h => !columns.ContainsKey(h)))
            errors.Add($"{SheetPlaces.Place(sheet, header.Number)}: hiányzik a(z) \"{required}\" oszlop a fejlécből.");
        return columns;
    }

    /// <summary>
    /// Joins the errors one per line. With 30 errors, 25 are listed, followed by a line saying 5
    /// more.
    /// </summary>
    private static QuizImportException Refusal(List<string> errors)
    {
        var listed = errors.Take(MaxListedErrors).ToList();
        if (errors.Count > MaxListedErrors) listed.Add(string.Create(CultureInfo.InvariantCulture, $"… és még {errors.Count - MaxListedErrors} hiba."));
        return new QuizImportException(string.Join(Environment.NewLine, listed));
    }

    /// <summary>Cell readers that record what is wrong and where, and return null for a cell they refused.</summary>
    private sealed class Table(string sheet, Dictionary<string, int> columns, List<string> errors, bool date1904)
    {
        /// <summary>
        /// The header must be in the map, or the lookup throws. That holds for required headers and
        /// for a header whose cell was found, the two cases in which errors are reported.
        /// </summary>
        public string Place(SheetRow row, string header) => SheetPlaces.Place(sheet, row.Number, columns[header], header);

        /// <summary>
        /// Null when the sheet lacks the column, so an optional column left out reads like an empty
        /// cell.
        /// </summary>
        private SheetCell? Cell(SheetRow row, string header) => columns.TryGetValue(header, out var c) ? row[c] : null;

        private void Error(SheetRow row, string header, string rule) => errors.Add($"{Place(row, header)}: {rule}.");

        public ImportQuestion? Question(SheetRow row, IReadOnlySet<string> modelTags)
        {
            // Remembered so that the row is judged by its own errors and not by those of earlier
            // rows. The readers below carry on after a failure, so one pass reports the faults of
            // the whole row.
            var count = errors.Count;
            var title = Text(row, TitleHeader, MaxTitle, "hiányzik a kérdés szövege");
            var time = Whole(row, TimeHeader, MinTime, MaxTime, $"az idő egész számú másodperc legyen {MinTime} és {MaxTime} között");
            var points = Whole(row, PointsHeader, 0, MaxPoints, $"a pont egész szám legyen 0 és {MaxPoints} között");
            var model = Model(row, modelTags);
            var answers = Answers(row);
            // Skipped when the answers were refused: without a reliable count, the range check
            // would complain about good numbers.
            var correct = answers is null ? null : Correct(row, answers.Count);
            if (errors.Count > count) return null;
            // Answer numbers in the sheet start at 1 and the index at 0, hence i + 1: "1;3" marks
            // the items at index 0 and 2.
            return new ImportQuestion(title!, time!.Value, points!.Value, model!,
                answers!.Select((a, i) => new ImportAnswer(a, correct!.Contains(i + 1))).ToList());
        }

        /// <summary>
        /// Returns the trimmed text, or null after recording one error; a blank cell counts as
        /// missing.
        /// </summary>
        public string? Text(SheetRow row, string header, int max, string missing)
        {
            var text = Cell(row, header)?.Text.Trim();
            if (string.IsNullOrEmpty(text))
            {
                Error(row, header, missing);
                return null;
            }
            if (text.Length > max)
            {
                Error(row, header, string.Create(CultureInfo.InvariantCulture, $"legfeljebb {max} karakter lehet (most {text.Length})"));
                return null;
            }
            // Trimming has removed line breaks at the ends, so this refuses those left inside,
            // such as a cell typed on two lines.
            if (text.Any(char.IsControl) || !Api.JsonInput.IsWellFormed(text))
            {
                Error(row, header, "sortörést vagy más vezérlőkaraktert nem tartalmazhat");
                return null;
            }
            return text;
        }

        /// <summary>
        /// Both bounds are inclusive: with 1 to 600, a time of 601 is refused. The value stays a
        /// long until it is known to lie in the range, so the cast cannot overflow.
        /// </summary>
        public int? Whole(SheetRow row, string header, int min, int max, string rule)
        {
            var cell = Cell(row, header);
            if (cell is null || !TryWhole(cell, out var value) || value < min || value > max)
            {
                Error(row, header, cell is null ? $"hiányzik; {rule}" : $"\"{cell.Text.Trim()}\": {rule}");
                return null;
            }
            return (int)value;
        }

        private static bool TryWhole(SheetCell cell, out long value)
        {
            if (cell.Number is { } d)
            {
                // A numeric cell holds a double: 30.0 gives 30, while 2.5 gives -1 and so fails
                // the next line. The size test keeps the cast to long within range.
                value = d == Math.Floor(d) && Math.Abs(d) < int.MaxValue ? (long)d : -1;
                return value >= 0;
            }
            // NumberStyles.None takes digits only, so "-5", "+5", "1 000" and "5.0" are refused.
            return long.TryParse(cell.Text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value);
        }

        /// <summary>
        /// Reads the cell as local time in the given zone and returns UTC.
        /// </summary>
        public DateTime? Date(SheetRow row, string header, TimeZoneInfo zone)
        {
            var cell = Cell(row, header);
            if (cell is null) return null;
            DateTime local;
            // The upper bound is where FromOADate stops accepting values. A number outside the
            // range goes on to the text formats.
            if (cell.Number is { } serial && serial is > 0 and < 2_958_466)
            {
                // A spreadsheet's day number with the time as a fraction; rounded to the second it stands for.
                local = DateTime.FromOADate(serial + (date1904 ? Days1900To1904 : 0)).AddMilliseconds(500);
            }
            else if (!DateTime.TryParseExact(cell.Text.Trim(), DateFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out local))
            {
                Error(row, header, $"\"{cell.Text.Trim()}\": a lezárás időpontja \"éééé-hh-nn óó:pp\" alakú legyen (például 2030-06-15 16:00), {zone.Id} szerinti idő");
                return null;
            }
            // Drops the fraction of a second. A serial for 16:00 may come out as 15:59:59.999; the
            // half second added above makes it 16:00:00.499, and cutting then gives 16:00:00. The
            // kind is Unspecified so that the conversion reads the time in the given zone.
            local = DateTime.SpecifyKind(new DateTime(local.Year, local.Month, local.Day, local.Hour, local.Minute, local.Second), DateTimeKind.Unspecified);
            // Times skipped when clocks go forward do not exist, and ConvertTimeToUtc would throw
            // on them.
            if (zone.IsInvalidTime(local))
            {
                Error(row, header, $"\"{cell.Text.Trim()}\": ez az időpont az óraátállítás miatt nem létezik ({zone.Id})");
                return null;
            }
            // A time that occurs twice when clocks go back is taken as standard time, the later of
            // the two.
            return TimeZoneInfo.ConvertTimeToUtc(local, zone);
        }

        private string? Model(SheetRow row, IReadOnlySet<string> modelTags)
        {
            var tag = Text(row, ModelHeader, 64, "hiányzik a modell címkéje");
            if (tag is null || modelTags.Count == 0) return tag;
            // Matched without regard to case, but the collection's own spelling is returned and
            // stored.
            var known = modelTags.FirstOrDefault(t => string.Equals(t, tag, StringComparison.OrdinalIgnoreCase));
            if (known is null)
            {
                Error(row, ModelHeader, $"\"{tag}\" ismeretlen modell a(z) {QuizImport.QuizCollection} gyűjteményben; lehetséges: {string.Join(", ", modelTags.Order(StringComparer.Ordinal))}");
            }
            return known;
        }

        /// <summary>
        /// Reads the answers in order, allowing empty cells only after the last one. Returns null
        /// once an error was recorded.
        /// </summary>
        private List<string>? Answers(SheetRow row)
        {
            var answers = new List<string>();
            var ok = true;
            // Number of the first empty answer since the last report, or 0. With answers 1 and 3
            // filled, it is 2 when answer 3 is read, and the error stands at answer 3. Empty cells
            // at the end set it too, but no answer follows to report them.
            var gap = 0;
            for (var n = 1; n <= QuizImport.MaxAnswers; n++)
            {
                var header = AnswerHeader(n);
                var cell = Cell(row, header);
                if (cell is null)
                {
                    if (gap == 0) gap = n;
                    continue;
                }
                if (gap != 0)
                {
                    Error(row, header, $"a(z) \"{AnswerHeader(gap)}\" üres, de utána van még válasz; a válaszok hézag nélkül kövessék egymást");
                    ok = false;
                    // Reset so that one hole is reported once and not again for the answers after
                    // it.
                    gap = 0;
                }
                var text = Text(row, header, MaxAnswerText, "hiányzik a válasz");
                if (text is null) ok = false;
                else answers.Add(text);
            }
            // Checked only if nothing else was wrong. A single answer puts the error at "Válasz
            // 2"; the first two answer columns are required, so the place can be found.
            if (ok && answers.Count < 2)
            {
                Error(row, AnswerHeader(answers.Count + 1), "legalább 2 válasz kell");
                ok = false;
            }
            return ok ? answers : null;
        }

        /// <summary>
        /// Returns the numbers of the right answers, counted from 1; a number given twice counts
        /// once.
        /// </summary>
        private HashSet<int>? Correct(SheetRow row, int answerCount)
        {
            const string Rule = "legalább egy helyes válasz kell: írd ide a jó válasz(ok) számát, például 2 vagy 1;3";
            var cell = Cell(row, CorrectHeader);
            if (cell is null)
            {
                Error(row, CorrectHeader, Rule);
                return null;
            }
            var numbers = new HashSet<int>();
            // A cell holding the number 2 becomes "2". Where the comma is the decimal sign, a
            // typed "1,3" may be stored as the number 1.3; it becomes "?", which fails the parse
            // below and is reported instead of being guessed at.
            var parts = cell.Number is { } d && d == Math.Floor(d)
                ? [((long)d).ToString(CultureInfo.InvariantCulture)]
                : cell.Number is not null ? ["?"] : cell.Text.Split([';', ',', ' ', '/'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            foreach (var part in parts)
            {
                // With 3 answers, "4" is refused. The first bad part ends the reading, so the cell
                // gets one error.
                if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > answerCount)
                {
                    Error(row, CorrectHeader, string.Create(CultureInfo.InvariantCulture,
                        $"\"{cell.Text.Trim()}\": a helyes válaszok számai 1 és {answerCount} közöttiek lehetnek, pontosvesszővel elválasztva (például 1;3)"));
                    return null;
                }
                numbers.Add(n);
            }
            // Reached with a cell such as ";", which holds separators but no numbers.
            if (numbers.Count == 0)
            {
                Error(row, CorrectHeader, Rule);
                return null;
            }
            return numbers;
        }

        /// <summary>The quiz's own columns are filled in the first question row; later rows leave them empty or repeat them.</summary>
        public void SameAsFirst(SheetRow row, SheetRow first, string[] headers)
        {
            foreach (var header in headers)
            {
                var cell = Cell(row, header);
                // An empty cell means the same as the first row. This also covers a sheet without
                // the closing date column, so the error below is raised only for a column that
                // exists.
                if (cell is null) continue;
                var expected = Cell(first, header);
                // Compares trimmed text, case included. A value given only in a later row is an
                // error as well, since the quiz takes its values from the first.
                if (expected is null || !string.Equals(cell.Text.Trim(), expected.Text.Trim(), StringComparison.Ordinal))
                    Error(row, header, $"eltér az első kérdéssorban ({first.Number}. sor) megadottól; hagyd üresen, vagy írd ugyanazt");
            }
        }
    }
}
