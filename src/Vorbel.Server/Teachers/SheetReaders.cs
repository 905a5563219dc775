/*
 * Loads a quiz table from disk and hands it on as plain rows and cells, whichever of the two
 * formats it came in. Read checks existence and size, then picks the CSV or the workbook path, and
 * both build SheetRow objects that AddIfFilled strips of blank cells. Each read makes its own
 * RowCounter, so no state survives between calls. The workbook path must inspect the zip container
 * first, then load the shared strings, and only then walk the rows, because cells refer to those
 * strings by index. Broken content surfaces as SheetFormatException, which ServerAdmin turns into
 * QuizImportException.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using CsvHelper;
using DocumentFormat.OpenXml;
using DocumentFormat.OpenXml.Packaging;
using DocumentFormat.OpenXml.Spreadsheet;

namespace Vorbel.Server.Teachers;

/// <summary>
/// Reads the first table of a spreadsheet file into a <see cref="SheetGrid"/>: CSV with CsvHelper, xlsx with the Open XML SDK.
/// Every read stops at the first limit it passes, so a hostile file costs at most the limits' worth of work.
/// </summary>
internal static class SheetReaders
{
    /// <summary>The sheet read from a workbook with several: this one when present, else the first.</summary>
    public const string PreferredSheet = "Kérdések";

    /// <summary>
    /// Formats number cells with a decimal comma; parsing the stored value stays invariant, since
    /// xlsx files write a point.
    /// </summary>
    private static readonly CultureInfo Hungarian = CultureInfo.GetCultureInfo("hu-HU");

    /// <summary>
    /// Callers use this to choose between a table and the JSON format. The case of the extension
    /// does not matter: "Quiz.XLSX" counts as a sheet.
    /// </summary>
    public static bool IsSheetFile(string path) =>
        Path.GetExtension(path).ToUpperInvariant() is ".XLSX" or ".CSV";

    /// <summary>Reads the table of a .csv file, or of an .xlsx file's sheet named <paramref name="sheetName"/> (else its first sheet).</summary>
    public static SheetGrid Read(string path, SheetLimits limits, string sheetName = PreferredSheet)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"No such file: {path}", path);
        // The length comes from the file system, so an oversized file is refused before a byte of
        // it is loaded; ReadCsv relies on this when it takes the whole file into memory.
        if (info.Length > limits.MaxFileBytes)
        {
            throw new SheetFormatException(string.Create(CultureInfo.InvariantCulture,
                $"a fájl túl nagy ({info.Length} bájt); legfeljebb {limits.MaxFileBytes} bájt lehet."));
        }
        // Whatever does not end in .csv is treated as a workbook, so a file of another kind fails
        // in CheckPackage rather than here.
        return Path.GetExtension(path).Equals(".csv", StringComparison.OrdinalIgnoreCase)
            ? ReadCsv(path, limits)
            : ReadXlsx(path, limits, sheetName);
    }

    private static SheetGrid ReadCsv(string path, SheetLimits limits)
    {
        var name = Path.GetFileName(path);
        // The header comes back as an ordinary row, which is why MaxRows includes it. Blank lines
        // are kept so they count towards MaxScannedRows; AddIfFilled drops them later. The record
        // cap grows with the other limits: by default 4,000 * 4 * 64 = 1,024,000, well above the
        // 256,000 characters that 64 full cells can hold.
        var options = CsvReaderOptions.Default with
        {
            HasHeader = false,
            SkipEmptyLines = false,
            MalformedData = CsvMalformedDataHandling.Throw,
            MaxRecordSize = limits.MaxCellChars * 4 * limits.MaxColumns,
            DetectSeparatorHint = true,
        };
        var rows = new List<SheetRow>();
        var counter = new RowCounter(name, limits);
        // The bytes are read once, so the encoding check and the parser see the same content.
        var bytes = File.ReadAllBytes(path);
        CheckUtf8(name, bytes);
        try
        {
            using var reader = CsvReader.Create(new MemoryStream(bytes, writable: false), options, leaveOpen: false);
            while (reader.Read())
            {
                var number = checked((int)reader.RowNumber);
                counter.Scanned(number);
                // Checked before the fields are fetched, so an overlong row costs no cell objects.
                if (reader.FieldCount > limits.MaxColumns) throw TooManyColumns(name, number, limits);
                var cells = new Dictionary<int, SheetCell>();
                for (var i = 0; i < reader.FieldCount; i++)
                {
                    var text = reader.GetString(i);
                    if (text.Length > limits.MaxCellChars) throw TooLong(name, number, i, limits);
                    // Empty fields are left out but the others keep their own index: "a,,b" gives
                    // columns 0 and 2, and asking the row for column 1 gives null.
                    if (text.Length > 0) cells[i] = new SheetCell(text);
                }
                if (AddIfFilled(rows, number, cells)) counter.Filled(number);
            }
        }
        catch (CsvFormatException e)
        {
            // Without a usable record number the message names the file alone.
            var record = e.RecordNumber > 0 ? string.Create(CultureInfo.InvariantCulture, $"{name}, {e.RecordNumber}. sor") : name;
            throw new SheetFormatException($"{record}: hibás CSV (például lezáratlan idézőjel): {e.Message}");
        }
        return new SheetGrid(name, rows);
    }

    /// <summary>
    /// CSV files are read as UTF-8 (or UTF-16 with its byte order mark). A file in another encoding, such as the Windows
    /// code page an older Excel saves "CSV" in, is refused rather than read with garbled letters.
    /// </summary>
    private static void CheckUtf8(string name, byte[] bytes)
    {
        // A UTF-16 mark has to be let through first, because the bytes 0xFF and 0xFE never occur
        // in valid UTF-8 and the strict check below would refuse the file.
        if (bytes.Length >= 2 && ((bytes[0] == 0xFF && bytes[1] == 0xFE) || (bytes[0] == 0xFE && bytes[1] == 0xFF))) return;
        try
        {
            // Counting characters runs the strict decoder without building a string. An "é" saved
            // as the single byte 0xE9 opens a three-byte sequence in UTF-8, so a plain letter
            // after it makes the decoder throw. A file of pure ASCII passes whatever code page it
            // was saved in.
            _ = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetCharCount(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new SheetFormatException($"{name}: a fájl nem UTF-8 kódolású, így az ékezetes betűk elvesznének. Mentsd el „CSV UTF-8 (vesszővel tagolt)” formátumban, vagy Excel-munkafüzetként (.xlsx).");
        }
    }

    private static SheetGrid ReadXlsx(string path, SheetLimits limits, string wanted)
    {
        // Must come before the SDK opens the file, and stands outside the try so that its I/O
        // errors are not reported as a damaged workbook.
        CheckPackage(path, limits);
        try
        {
            var settings = new OpenSettings { MaxCharactersInPart = limits.MaxUncompressedBytes, AutoSave = false };
            using var doc = SpreadsheetDocument.Open(path, false, settings);
            var workbook = doc.WorkbookPart ?? throw NotAWorkbook();
            var sheets = workbook.Workbook?.Sheets?.Elements<Sheet>().ToList() ?? [];
            // The name matches regardless of case and outer spaces, so " kérdések" is still
            // preferred over an earlier sheet.
            var sheet = sheets.FirstOrDefault(s => string.Equals(s.Name?.Value?.Trim(), wanted, StringComparison.OrdinalIgnoreCase))
                ?? sheets.FirstOrDefault()
                ?? throw new SheetFormatException("a munkafüzetben nincs munkalap.");
            var sheetName = $"{sheet.Name?.Value ?? "?"} munkalap";
            // A sheet entry may point to another kind of part, such as a chart sheet, which has no
            // rows to read.
            if (sheet.Id?.Value is not { } id || workbook.GetPartById(id) is not WorksheetPart part)
                throw new SheetFormatException($"{sheetName}: nem munkalap (például diagramlap); a kérdések egy munkalapon legyenek.");
            var strings = SharedStrings(workbook, limits);
            // Date cells hold day counts, and the same date differs by 1,462 between the two
            // systems, so the flag has to travel with the grid.
            var date1904 = workbook.Workbook?.WorkbookProperties?.Date1904?.Value == true;
            return new SheetGrid(sheetName, ReadRows(part, sheetName, strings, limits), date1904);
        }
        catch (Exception e) when (e is not SheetFormatException and not OperationCanceledException and not OutOfMemoryException)
        {
            // Whatever a damaged or hand-made package makes the SDK throw, the teacher gets one message.
            throw new SheetFormatException($"a fájl nem olvasható xlsx munkafüzetként ({e.Message}).");
        }
    }

    /// <summary>
    /// Looks through the zip container before the SDK sees it: a file that is no zip, has too many entries, or inflates past
    /// the limit is refused. The inflated bytes are counted while reading, not taken from the sizes the archive claims.
    /// </summary>
    private static void CheckPackage(string path, SheetLimits limits)
    {
        try
        {
            using var zip = ZipFile.OpenRead(path);
            if (zip.Entries.Count > limits.MaxZipEntries)
            {
                throw new SheetFormatException(string.Create(CultureInfo.InvariantCulture,
                    $"a fájl nem szokásos xlsx munkafüzet: {zip.Entries.Count} részből áll (legfeljebb {limits.MaxZipEntries})."));
            }
            long total = 0;
            var buffer = new byte[81920];
            foreach (var entry in zip.Entries)
            {
                // The claimed size serves only for an early refusal: with 30 MiB counted and a 32
                // MiB limit, an entry claiming 3 MiB is not even opened. The loop below counts
                // what really comes out, and the total runs across all entries.
                if (total + entry.Length > limits.MaxUncompressedBytes) throw Inflates(limits);
                using var s = entry.Open();
                int n;
                while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
                {
                    total += n;
                    if (total > limits.MaxUncompressedBytes) throw Inflates(limits);
                }
            }
        }
        catch (InvalidDataException)
        {
            throw NotAWorkbook();
        }
    }

    private static SheetFormatException Inflates(SheetLimits limits) => new(string.Create(CultureInfo.InvariantCulture,
        $"a fájl kicsomagolva több mint {limits.MaxUncompressedBytes} bájt lenne (tömörítési bomba?); nem olvasom be."));

    private static SheetFormatException NotAWorkbook() =>
        new("a fájl nem xlsx munkafüzet. Mentsd el a táblázatot Excel-munkafüzetként (.xlsx) vagy CSV-ként (.csv).");

    /// <summary>
    /// Lists the shared texts in file order. Empty items are added too, since skipping one would
    /// shift every later index. A workbook without the table gives an empty list.
    /// </summary>
    private static List<string> SharedStrings(WorkbookPart workbook, SheetLimits limits)
    {
        var list = new List<string>();
        if (workbook.SharedStringTablePart is not { } part) return list;
        using var reader = OpenXmlReader.Create(part);
        while (reader.Read())
        {
            if (reader.ElementType != typeof(SharedStringItem) || !reader.IsStartElement) continue;
            var item = (SharedStringItem)reader.LoadCurrentElement()!;
            // An item has either one plain text or several formatted runs, whose texts are joined.
            var text = item.Text?.Text ?? string.Concat(item.Elements<Run>().Select(r => r.Text?.Text));
            // Cut to one character over the limit, 4,001 by default: short enough to save memory,
            // yet still too long, so ReadRows refuses it with the cell's position. A long text
            // that no cell uses does no harm.
            list.Add(text.Length > limits.MaxCellChars ? text[..(limits.MaxCellChars + 1)] : text);
        }
        return list;
    }

    /// <summary>
    /// Loads one row element at a time instead of the whole sheet. Rows absent from the XML are not
    /// counted as scanned, however large the gap in the numbering.
    /// </summary>
    private static List<SheetRow> ReadRows(WorksheetPart part, string sheetName, List<string> strings, SheetLimits limits)
    {
        var rows = new List<SheetRow>();
        var counter = new RowCounter(sheetName, limits);
        var lastRow = 0;
        using var reader = OpenXmlReader.Create(part);
        while (reader.Read())
        {
            if (reader.ElementType != typeof(Row) || !reader.IsStartElement) continue;
            var row = (Row)reader.LoadCurrentElement()!;
            // A row without a number follows the one before it: after row 5 it becomes row 6.
            var number = row.RowIndex?.Value is { } ri ? checked((int)ri) : lastRow + 1;
            lastRow = number;
            counter.Scanned(number);
            var cells = new Dictionary<int, SheetCell>();
            var nextColumn = 0;
            foreach (var cell in row.Elements<Cell>())
            {
                // A cell without a usable reference takes the place after its predecessor:
                // following C4 it lands in column 3, which is D.
                var column = cell.CellReference?.Value is { } r ? SheetPlaces.ColumnOf(r) : nextColumn;
                if (column < 0) column = nextColumn;
                nextColumn = column + 1;
                if (column >= limits.MaxColumns)
                {
                    // Cells that carry only formatting may lie beyond the limit; one with content
                    // there stops the read. By default the first such column is 64, BM.
                    if (cell.CellValue is null && cell.InlineString is null && cell.CellFormula is null) continue;
                    throw TooManyColumns(sheetName, number, limits);
                }
                if (cell.CellFormula is not null)
                {
                    throw new SheetFormatException(
                        $"{SheetPlaces.Place(sheetName, number, column)}: a cellában képlet van; képletet nem olvasok be, írd be az értéket magát.");
                }
                // CellValue does not know the position, so it returns the text "#ERROR" for a bad
                // cell, and the check below turns that into a message with the place.
                var value = CellValue(cell, strings);
                if (value is null) continue;
                if (value.Text.Length > limits.MaxCellChars) throw TooLong(sheetName, number, column, limits);
                if (value.Text == "#ERROR") throw new SheetFormatException($"{SheetPlaces.Place(sheetName, number, column)}: hibás cellaérték.");
                cells[column] = value;
            }
            if (AddIfFilled(rows, number, cells)) counter.Filled(number);
        }
        return rows;
    }

    /// <summary>The cell's content as text (numbers in the Hungarian form a teacher typed them, 1,5 not 1.5), with the number kept for number cells.</summary>
    private static SheetCell? CellValue(Cell cell, List<string> strings)
    {
        var raw = cell.CellValue?.Text;
        var type = cell.DataType?.Value;
        // Handled before the null check on raw, because inline text is stored in its own element
        // and not in the cell value.
        if (type == CellValues.InlineString)
        {
            var inline = cell.InlineString;
            var text = inline?.Text?.Text ?? string.Concat(inline?.Elements<Run>().Select(r => r.Text?.Text) ?? []);
            return text.Length == 0 ? null : new SheetCell(text);
        }
        if (raw is null) return null;
        if (type == CellValues.SharedString)
        {
            // NumberStyles.None admits digits only, so the index cannot be negative; one past the
            // end of the list marks the cell as bad.
            return int.TryParse(raw, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < strings.Count
                ? (strings[i].Length == 0 ? null : new SheetCell(strings[i]))
                : new SheetCell("#ERROR");
        }
        if (type == CellValues.Error) return new SheetCell("#ERROR");
        if (type == CellValues.Boolean) return new SheetCell(raw == "1" ? "IGAZ" : "HAMIS");
        if (type == CellValues.String || type == CellValues.Date) return raw.Length == 0 ? null : new SheetCell(raw);
        // Cells of number type or of no type end here. A stored "1.5" becomes the text "1,5" with
        // Number 1.5; text that is no number, NaN and infinity are marked as bad.
        if (!double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || !double.IsFinite(number)) return new SheetCell("#ERROR");
        return new SheetCell(number.ToString(Hungarian), number);
    }

    /// <summary>
    /// Shared by both formats. Removes whitespace-only cells, and adds the row only if something is
    /// left; the result tells the caller whether to count it towards MaxRows. The texts that stay
    /// are not trimmed.
    /// </summary>
    private static bool AddIfFilled(List<SheetRow> rows, int number, Dictionary<int, SheetCell> cells)
    {
        foreach (var key in cells.Where(kv => string.IsNullOrWhiteSpace(kv.Value.Text)).Select(kv => kv.Key).ToList()) cells.Remove(key);
        if (cells.Count == 0) return false;
        rows.Add(new SheetRow(number, cells));
        return true;
    }

    private static SheetFormatException TooManyColumns(string sheet, int row, SheetLimits limits) => new(string.Create(CultureInfo.InvariantCulture,
        $"{SheetPlaces.Place(sheet, row)}: legfeljebb {limits.MaxColumns} oszlop lehet."));

    /// <summary>
    /// Takes the 0-based column, which Place turns into letters: 27 is shown as AB.
    /// </summary>
    private static SheetFormatException TooLong(string sheet, int row, int column, SheetLimits limits) => new(string.Create(CultureInfo.InvariantCulture,
        $"{SheetPlaces.Place(sheet, row, column)}: a cella szövege hosszabb {limits.MaxCellChars} karakternél."));

    /// <summary>Counts rows while reading and stops the read at the first limit passed.</summary>
    private sealed class RowCounter(string sheet, SheetLimits limits)
    {
        private int _scanned;
        private int _filled;

        /// <summary>
        /// Call once per row, blank or not, before its cells are read. The number only places the
        /// message; the limit applies to the count of calls.
        /// </summary>
        public void Scanned(int number)
        {
            if (++_scanned > limits.MaxScannedRows)
            {
                throw new SheetFormatException(string.Create(CultureInfo.InvariantCulture,
                    $"{SheetPlaces.Place(sheet, number)}: túl sok sor; egy kvíz legfeljebb {limits.MaxRows - 1} kérdés, a táblázat legfeljebb {limits.MaxScannedRows} sor lehet."));
            }
        }

        public void Filled(int number)
        {
            // The header takes one of the MaxRows, so the default 101 leaves 100 questions, and
            // the 102nd filled row stops the read.
            if (++_filled > limits.MaxRows)
            {
                throw new SheetFormatException(string.Create(CultureInfo.InvariantCulture,
                    $"{SheetPlaces.Place(sheet, number)}: több mint {limits.MaxRows - 1} kérdéssor; egy kvíz legfeljebb {limits.MaxRows - 1} kérdésből állhat."));
            }
        }
    }
}
