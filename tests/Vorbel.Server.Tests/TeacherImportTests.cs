/*
 * Tests the import of quiz tables from CSV and workbook files, mostly through the admin object of
 * the fixture's server and once through the command-line verb. Small helpers write the input into
 * a folder of the test instance: plain text, raw bytes, a zip of repeated bytes, or a generated
 * workbook. Good tables are read back through the public API. For refused ones the tests take a
 * snapshot of the database first, expect an import exception or exit code 1 with a message naming
 * the place, and compare the snapshot again, so a partly stored quiz would fail them.
 */
using System.IO.Compression;
using System.Text;
using DocumentFormat.OpenXml;
using DocumentFormat.OpenXml.Packaging;
using DocumentFormat.OpenXml.Spreadsheet;
using Vorbel.Server.Quizzes;

namespace Vorbel.Server.Tests;

/// <summary>import-quiz of .xlsx and .csv quiz tables: the shipped templates, every refusal, and hostile files.</summary>
public abstract class TeacherImportTests(SeededServer fx) : IDisposable
{
    /// <summary>
    /// Eleven columns, A to K, with three answers. No heading contains a comma, and neither does
    /// the row below. Other code here relies on that when it splits them at commas or swaps the
    /// commas for semicolons.
    /// </summary>
    private const string Header = "Kvíz azonosító,Kvíz neve,Lezárás,Kérdés,Idő (mp),Pont,Modell,Helyes,Válasz 1,Válasz 2,Válasz 3";
    /// <summary>
    /// A valid row without a closing time. The 2 under "Helyes" is the number of the right answer
    /// counted from 1, so it points to 12.
    /// </summary>
    private const string GoodRow = "7101,Próba,,Hány éle van a kockának?,20,10,kocka,2,8,12,6";

    private readonly string _folder = TestFolders.NewFolder();

    public void Dispose() => TestFolders.Delete(_folder);

    /// <summary>
    /// Writes UTF-8 with a byte order mark. Tests that need another encoding have to use
    /// WriteBytes, which adds nothing.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text, new UTF8Encoding(true));
        return path;
    }

    private string WriteBytes(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The templates are read from the examples folder beside the test binaries, so the build has
    /// to copy them there.
    /// </summary>
    private static string Template(string extension) => Path.Combine(AppContext.BaseDirectory, "examples", "quiz-template" + extension);

    [Theory]
    [InlineData(".csv")]
    [InlineData(".xlsx")]
    public async Task The_shipped_templates_import_as_the_documented_quiz(string extension)
    {
        // Both templates carry quiz 1004; each gets a server of its own.
        var folder = TestFolders.NewFolder();
        // The server is declared inside the try block, so it is stopped before the finally block
        // deletes its data folder, also when an assertion fails.
        try
        {
            // Port 0 lets the system pick free ports, so this server can run beside the fixture's.
            // The client therefore has to take its address from the running server.
            await using var server = await ServerHost.StartAsync(await TestStores.UseAsync(new ServerOptions { DataFolder = folder, ApiPort = 0, BundlePort = 0, Pbkdf2Iterations = 1_000 }, fx.Store));
            Assert.Equal(1004, await server.Admin.ImportQuizFileAsync(Template(extension)));
            var c = Api.Client(server.ApiBaseAddress);
            Assert.Equal("true", (await c.SendAsync(HttpMethod.Get, "api/quiz/is-active-quiz/1004")).Body);
            var questions = (await c.GetJsonAsync("api/quiz/get-question/1004")).EnumerateArray().ToList();
            Assert.Equal(["Milyen test alakú egy dobókocka?", "Melyik test tud gurulni? Válassz egyet!", "Hány lapja van a téglatestnek?", "Milyen alakú a fagylalttölcsér, ha megfordítjuk?"],
                questions.Select(q => q.GetProperty("questionTitle").GetString()));
            Assert.Equal(["20", "20", "30", "20"], questions.Select(q => q.GetProperty("time").GetString()));
            Assert.Equal(["10", "10", "20", "5"], questions.Select(q => q.GetProperty("points").GetString()));
            Assert.Equal(["kocka", "henger", "teglatest", "kup"], questions.Select(q => q.GetProperty("prefab").GetString()));
            // The second question has two right answers, the first and the third, which checks
            // that a list of numbers under "Helyes" is taken over in full.
            Assert.Equal(["Henger", "Kocka", "Gömb", "Gúla"], questions[1].GetProperty("answers").EnumerateArray().Select(a => a.GetProperty("answer").GetString()));
            Assert.Equal([true, false, true, false], questions[1].GetProperty("answers").EnumerateArray().Select(a => a.GetProperty("correct").GetBoolean()));
            Assert.Equal(["4", "6", "8", "12"], questions[2].GetProperty("answers").EnumerateArray().Select(a => a.GetProperty("answer").GetString()));
            // 16:00 in Budapest on a summer day is 14:00 UTC.
            Assert.Equal("2030-06-15T14:00:00", questions[0].GetProperty("customId").GetProperty("quizEndDate").GetString());
        }
        finally
        {
            TestFolders.Delete(folder);
        }
    }

    /// <summary>
    /// Pairs of a CSV text and a part of the message it must cause. Rows count from 1 with the
    /// header included, so the first question is row 2, and columns are named by letter. With four
    /// more answer headings after K, "Válasz 7" lands in column O. The case with id 1000 relies on
    /// that quiz being in the seeded store, and the one with a twelfth value on the header ending
    /// at K.
    /// </summary>
    public static TheoryData<string, string> BadTables => new()
    {
        { $"{Header}\r\n7101,Próba,,,20,10,kocka,2,8,12,6", "kviz.csv, 2. sor, D oszlop (Kérdés): hiányzik a kérdés szövege" },
        { $"{Header}\r\n7101,Próba,,Kérdés?,20,10,kocka,,8,12,6", "kviz.csv, 2. sor, H oszlop (Helyes): legalább egy helyes válasz kell" },
        { $"{Header}\r\n7101,Próba,,Kérdés?,\"12,5\",10,kocka,1,8,12,6", "kviz.csv, 2. sor, E oszlop (Idő (mp)): \"12,5\": az idő egész számú másodperc legyen 1 és 600 között" },
        { $"{Header}\r\n7101,Próba,,Kérdés?,601,10,kocka,1,8,12,6", "E oszlop (Idő (mp)): \"601\": az idő egész számú másodperc legyen 1 és 600 között" },
        { $"{Header}\r\n7101,Próba,,Kérdés?,0,10,kocka,1,8,12,6", "E oszlop (Idő (mp)): \"0\": az idő egész számú" },
        { $"{Header}\r\n7101,Próba,,Kérdés?,20,10,piramis,1,8,12,6", "kviz.csv, 2. sor, G oszlop (Modell): \"piramis\" ismeretlen modell a(z) mat_all_new gyűjteményben; lehetséges: gomb, gula, hasab, henger, kocka, kup, oktaeder, teglatest" },
        { $"{Header},Válasz 4,Válasz 5,Válasz 6,Válasz 7\r\n{GoodRow},a,b,c,d", "kviz.csv, 1. sor, O oszlop (Válasz 7): legfeljebb 6 válasz lehet" },
        { $"{Header}\r\n1000,Próba,,Kérdés?,20,10,kocka,1,8,12,6", "kviz.csv, 2. sor, A oszlop (Kvíz azonosító): már van 1000 azonosítójú kvíz" },
        { $"{Header}\r\n7101,Próba,,Kérdés?,20,10,kocka,4,8,12,6", "kviz.csv, 2. sor, H oszlop (Helyes): \"4\": a helyes válaszok számai 1 és 3 közöttiek lehetnek" },
        { $"{Header}\r\n7101,Próba,,Kérdés?,20,10,kocka,1,8,,6", "kviz.csv, 2. sor, K oszlop (Válasz 3): a(z) \"Válasz 2\" üres" },
        { $"{Header}\r\n7101,Próba,,Kérdés?,20,10,kocka,1,8,,", "kviz.csv, 2. sor, J oszlop (Válasz 2): legalább 2 válasz kell" },
        { $"{Header}\r\n7101,Próba,holnap,Kérdés?,20,10,kocka,1,8,12,6", "kviz.csv, 2. sor, C oszlop (Lezárás): \"holnap\": a lezárás időpontja" },
        { $"{Header}\r\n{GoodRow}\r\n,,,Második?,20,sok,kocka,1,a,b,", "kviz.csv, 3. sor, F oszlop (Pont): \"sok\": a pont egész szám legyen 0 és 1000 között" },
        { $"{Header}\r\n{GoodRow}\r\n,Más név,,Második?,20,10,kocka,1,a,b,", "kviz.csv, 3. sor, B oszlop (Kvíz neve): eltér az első kérdéssorban (2. sor) megadottól" },
        { $"{Header}\r\n{GoodRow},fölös", "kviz.csv, 2. sor, L oszlop: ennek az oszlopnak nincs fejléce" },
        { "Kvíz,Kérdés\r\n1,x", "kviz.csv, 1. sor, A oszlop: ismeretlen oszlop \"Kvíz\"" },
        { Header, "kviz.csv: a fejléc alatt nincs kérdéssor" },
        { $"{Header}\r\n7101,Próba,,\"Törött idézőjel,20,10,kocka,1,8,12,6\r\n", "kviz.csv, 2. sor: hibás CSV" },
        { $"{Header}\r\n7101,Pró\"ba,,Kérdés?,20,10,kocka,1,8,12,6", "kviz.csv, 2. sor: hibás CSV" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public async Task A_broken_csv_table_is_refused_naming_place_and_rule_and_stores_nothing(string csv, string expected)
    {
        // Taken before the import and compared after it, so anything the refused import leaves in
        // the database shows up.
        var before = fx.Db.Snapshot();
        var e = await Assert.ThrowsAsync<QuizImportException>(() => fx.Server.Admin.ImportQuizFileAsync(Write("kviz.csv", csv)));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, fx.Db.Snapshot());
    }

    [Fact]
    public async Task The_import_verb_reports_a_refused_table_and_a_missing_file_with_exit_code_1()
    {
        var before = fx.Db.Snapshot();
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        // The only mistake is the empty "Helyes" field in column H, so the message has a single
        // line and can be compared as a whole.
        var file = Write("hibas.csv", $"{Header}\r\n7101,Próba,,Kérdés?,20,10,kocka,,8,12,6");
        Assert.Equal(1, await Program.RunAsync(["import-quiz", file, .. fx.StoreArguments], stdout, stderr, _ => null, CancellationToken.None));
        // Checked before the second run, because both runs write to the same error writer and the
        // text grows. After the second run only Contains can be used.
        Assert.Equal($"{file}: nothing was published.{Environment.NewLine}hibas.csv, 2. sor, H oszlop (Helyes): legalább egy helyes válasz kell: írd ide a jó válasz(ok) számát, például 2 vagy 1;3.{Environment.NewLine}", stderr.ToString());
        Assert.Equal(1, await Program.RunAsync(["import-quiz", Path.Combine(_folder, "nincs.xlsx"), .. fx.StoreArguments], stdout, stderr, _ => null, CancellationToken.None));
        Assert.Contains("nincs.xlsx", stderr.ToString(), StringComparison.Ordinal);
        // Covers both runs: refusals go to the error output only.
        Assert.Empty(stdout.ToString());
        Assert.Equal(before, fx.Db.Snapshot());
    }

    [Fact]
    public async Task Every_error_of_a_table_is_listed_and_a_good_table_with_a_semicolon_separator_imports()
    {
        // One row with four mistakes: no question text, a time of 0, an unknown model and no right
        // answer. The import must collect them all instead of stopping at the first.
        var bad = $"{Header}\r\n7101,Próba,,,0,10,piramis,,8,12,6";
        var e = await Assert.ThrowsAsync<QuizImportException>(() => fx.Server.Admin.ImportQuizFileAsync(Write("sok-hiba.csv", bad)));
        // Each line of the message starts with file, row and column, separated by ", ". The third
        // piece up to its colon is the column, for example "D oszlop (Kérdés)". The expected list
        // also fixes the order, left to right.
        Assert.Equal(["D oszlop (Kérdés)", "E oszlop (Idő (mp))", "G oszlop (Modell)", "H oszlop (Helyes)"],
            e.Message.Split(Environment.NewLine).Select(l => l.Split(", ")[2].Split(':')[0]));

        // A Hungarian spreadsheet program saves CSV with semicolons; quiz columns may be repeated on later rows.
        var good = $"{Header.Replace(',', ';')}\r\n7102;Pontosvessző;2031.01.05. 08:30;Első?;15;5;Kocka;1;a;b;\r\n7102;Pontosvessző;;\"Második; idézőjellel \"\"így\"\"\";15;5;gomb;\"1;2\";a;b;c";
        // The second row leaves its closing time empty and still belongs to the same quiz. Its
        // title and its list "1;2" contain the separator, so they are quoted, and the doubled
        // quotes inside the title come back as single ones.
        Assert.Equal(7102, await fx.Server.Admin.ImportQuizFileAsync(Write("pontosvesszo.csv", good)));
        var questions = (await fx.Client().GetJsonAsync("api/quiz/get-question/7102")).EnumerateArray().ToList();
        Assert.Equal(["Első?", "Második; idézőjellel \"így\""], questions.Select(q => q.GetProperty("questionTitle").GetString()));
        // The file says "Kocka" with a capital; the model is matched regardless of case and
        // returned in its own spelling.
        Assert.Equal(["kocka", "gomb"], questions.Select(q => q.GetProperty("prefab").GetString()));
        // "1;2" marks the first two of the three answers as right.
        Assert.Equal([true, true, false], questions[1].GetProperty("answers").EnumerateArray().Select(a => a.GetProperty("correct").GetBoolean()));
        // 08:30 in Budapest in winter is 07:30 UTC.
        Assert.Equal("2031-01-05T07:30:00", questions[0].GetProperty("customId").GetProperty("quizEndDate").GetString());
    }

    [Theory]
    [InlineData(false, 47649.6666666667)]
    [InlineData(true, 46187.6666666667)]
    public void A_closing_date_cell_is_read_in_the_workbooks_date_system_and_the_school_zone(bool date1904, double serial)
    {
        // 2030-06-15 16:00 counted from 1900, and the same moment counted from 1904 (1462 days fewer); 14:00 UTC in summer.
        var path = Workbook(date1904 ? "datum-1904.xlsx" : "datum-1900.xlsx", formulaAt: 0, rows: 1, endSerial: serial, date1904: date1904);
        // Calls the sheet reader and the converter directly, so nothing is published and the
        // fixture's server is not involved. The fraction .6666666667 of a day is 16:00 plus about
        // three microseconds, yet the comparison asks for 14:00:00 exactly, so the reader has to
        // round the time.
        var quiz = Teachers.QuizSheet.ToQuiz(Teachers.SheetReaders.Read(path, new Teachers.SheetLimits()), new HashSet<string>(), _ => false, ServerAdmin.FindTimeZone("Europe/Budapest"));
        Assert.Equal(new DateTime(2030, 6, 15, 14, 0, 0), quiz.EndDate);
    }

    /// <summary>
    /// Each kind is a key that the test turns into a file, paired with a part of the expected
    /// message. Row 102 is the first one over the limit: the header is row 1 and the 100 allowed
    /// questions fill rows 2 to 101.
    /// </summary>
    public static TheoryData<string, string> HostileFiles => new()
    {
        { "not-a-zip", "a fájl nem xlsx munkafüzet" },
        { "zip-without-workbook", "a fájl nem xlsx munkafüzet" },
        { "zip-bomb", "kicsomagolva több mint 33554432 bájt lenne (tömörítési bomba?)" },
        { "formula", "Kérdések munkalap, 2. sor, E oszlop: a cellában képlet van" },
        { "100000-rows", "Kérdések munkalap, 102. sor: több mint 100 kérdéssor" },
        { "100000-rows-csv", "kviz.csv, 102. sor: több mint 100 kérdéssor" },
        { "huge-cell-csv", "kviz.csv, 2. sor, D oszlop: a cella szövege hosszabb 4000 karakternél" },
        { "too-big", "a fájl túl nagy" },
        { "latin-csv", "kviz.csv: a fájl nem UTF-8 kódolású" },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public async Task A_hostile_file_is_refused_with_a_clear_message_and_stores_nothing(string kind, string expected)
    {
        // The sizes are chosen against the limits in the messages: 48 MiB unpacked against
        // 33554432 bytes (32 MiB), and 5000 characters against 4000. In Latin-1 the "í" of the
        // header is one byte followed by a plain letter, which is not valid UTF-8. "too-big" has
        // no arm of its own and reaches the last one, 5 MiB of commas; a new or misspelt kind
        // would end up there too.
        var path = kind switch
        {
            "not-a-zip" => Write("kviz.xlsx", "Kérdés;Pont\r\nEz csak szöveg;10"),
            "zip-without-workbook" => Zip("kviz.xlsx", ("hello.txt", 10, (byte)'a')),
            "zip-bomb" => Zip("kviz.xlsx", ("[Content_Types].xml", 100, (byte)' '), ("xl/worksheets/sheet1.xml", 48 * 1024 * 1024, (byte)' ')),
            "formula" => Workbook("kviz.xlsx", formulaAt: 2, rows: 3),
            "100000-rows" => Workbook("kviz.xlsx", formulaAt: 0, rows: 100_000),
            "100000-rows-csv" => Write("kviz.csv", Header + "\r\n" + string.Concat(Enumerable.Repeat(",,,Kérdés?\r\n", 100_000))),
            "huge-cell-csv" => Write("kviz.csv", $"{Header}\r\n7101,Próba,,{new string('x', 5000)},20,10,kocka,1,8,12,6"),
            "latin-csv" => WriteBytes("kviz.csv", System.Text.Encoding.Latin1.GetBytes($"{Header}\r\n{GoodRow}")),
            _ => Write("kviz.csv", new string(',', 5 * 1024 * 1024)),
        };
        var before = fx.Db.Snapshot();
        var e = await Assert.ThrowsAsync<QuizImportException>(() => fx.Server.Admin.ImportQuizFileAsync(path));
        // Only a part of the message is required, so further errors in it do not fail the test.
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, fx.Db.Snapshot());
    }

    /// <summary>A zip whose entries are runs of one byte value (so a large entry compresses to almost nothing).</summary>
    private string Zip(string name, params (string Entry, int Bytes, byte Value)[] entries)
    {
        // Create mode throws if the file already exists, so a name can be used only once in a
        // test's folder.
        var path = Path.Combine(_folder, name);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        var chunk = new byte[64 * 1024];
        foreach (var (entry, bytes, value) in entries)
        {
            // The one buffer serves all entries, so it has to be refilled with the value of the
            // current entry before writing.
            Array.Fill(chunk, value);
            // Disposed at the end of each round, which is required here: a zip being created
            // allows only one open entry at a time.
            using var s = zip.CreateEntry(entry, CompressionLevel.Optimal).Open();
            // Writes whole chunks and a shorter last one. 48 MiB takes 768 writes of 64 KiB; for
            // 100 bytes a single write of 100 is enough and the counter drops below zero, which
            // ends the loop.
            for (var left = bytes; left > 0; left -= chunk.Length) s.Write(chunk, 0, Math.Min(left, chunk.Length));
        }
        // The archive is disposed as the method returns, and only that writes its directory, so
        // the caller gets a complete file.
        return path;
    }

    /// <summary>A workbook with a "Kérdések" sheet: the header and valid question rows, one of them (when asked) with a formula for its time.</summary>
    private string Workbook(string name, int formulaAt, int rows, double? endSerial = null, bool date1904 = false)
    {
        var path = Path.Combine(_folder, name);
        using var doc = SpreadsheetDocument.Create(path, SpreadsheetDocumentType.Workbook);
        var wb = doc.AddWorkbookPart();
        // The 1904 date system is a property of the whole workbook, and the schema wants the
        // properties before the list of sheets.
        wb.Workbook = date1904 ? new Workbook(new WorkbookProperties { Date1904 = true }, new Sheets()) : new Workbook(new Sheets());
        var part = wb.AddNewPart<WorksheetPart>();
        // Streams the rows into the part instead of building them in memory, which matters at
        // 100,000 rows. The inner block closes the writer, so the part is complete before the
        // workbook refers to it.
        using (var w = OpenXmlWriter.Create(part))
        {
            w.WriteStartElement(new Worksheet());
            w.WriteStartElement(new SheetData());
            // One round more than the number of questions, because row 1 is the header. The
            // parameter formulaAt counts sheet rows the same way, so 2 is the first question and 0
            // matches no row.
            for (var r = 1; r <= rows + 1; r++)
            {
                // Past the first rows only the question column is filled, which keeps 100,000 rows small.
                var fields = (r == 1 ? Header : r <= 4 ? GoodRow : ",,,Kérdés?").Split(',');
                w.WriteStartElement(new Row { RowIndex = (uint)r });
                for (var col = 0; col < fields.Length; col++)
                {
                    // Empty fields get no cell at all, as spreadsheet programs also leave them
                    // out. The reader must then place the others by their cell reference, not by
                    // counting them.
                    if (fields[col].Length == 0) continue;
                    // One letter is enough for the eleven columns; the sum would run past Z from
                    // the 27th on.
                    var reference = $"{(char)('A' + col)}{r}";
                    // Column index 4 is E, the time. The formula carries a stored result of 20, a
                    // valid time, so the formula itself is the only reason to refuse the cell.
                    var cell = r == formulaAt && col == 4
                        ? new Cell(new CellFormula("10+10"), new CellValue("20")) { CellReference = reference }
                        : new Cell(new InlineString(new Text(fields[col]))) { CellReference = reference, DataType = CellValues.InlineString };
                    w.WriteElement(cell);
                    // The closing date goes into column C, which is empty in the valid row and so
                    // skipped above. Writing it right after column B keeps the cells in column
                    // order, which the file format expects. Without a data type the cell counts as
                    // a number.
                    if (r == 2 && col == 1 && endSerial is { } serial)
                        w.WriteElement(new Cell(new CellValue(serial.ToString(System.Globalization.CultureInfo.InvariantCulture))) { CellReference = $"C{r}" });
                }
                w.WriteEndElement();
            }
            // Closes the sheet data first and then the worksheet, the reverse of the order in
            // which they were opened.
            w.WriteEndElement();
            w.WriteEndElement();
        }
        // Ties the name to the finished part through its relationship id; a sheet that is not
        // listed here would not belong to the workbook. The messages expected by the tests quote
        // this name.
        wb.Workbook.Sheets!.Append(new Sheet { Id = wb.GetIdOfPart(part), SheetId = 1, Name = "Kérdések" });
        wb.Workbook.Save();
        return path;
    }
}
