/*
 * Turns tables of typed cells into CSV files or a single xlsx workbook. Callers describe the
 * content as OutTable and OutCell values; WriteCsv then writes one table to one file, while
 * WriteXlsx makes each table a sheet. Both hand their writing to WriteAtomically as a callback,
 * which gets a temporary path and whose result replaces the target only once it returns. For xlsx,
 * Worksheet builds the rows and Cell picks the stored form by kind. Texts of all sheets go into
 * one SharedStrings table, which is therefore saved after the last sheet is built.
 */
using System.Globalization;
using CsvHelper;
using DocumentFormat.OpenXml;
using DocumentFormat.OpenXml.Packaging;
using DocumentFormat.OpenXml.Spreadsheet;

namespace Vorbel.Server.Teachers;

/// <summary>
/// CsvText and Cell name the first three kinds and treat whatever is left as DateTime, so a new
/// kind needs an arm of its own in both.
/// </summary>
internal enum OutKind
{
    Text,
    Whole,
    Decimal,
    DateTime,
}

/// <summary>One cell to write: a text, a whole number, a number with one decimal, or a wall-clock time.</summary>
internal sealed record OutCell(OutKind Kind, string Text = "", double Number = 0, DateTime When = default)
{
    public static OutCell Of(string text) => new(OutKind.Text, text);

    /// <summary>
    /// The number is kept as a double, which holds whole numbers exactly up to 2^53.
    /// </summary>
    public static OutCell Of(long number) => new(OutKind.Whole, Number: number);

    /// <summary>
    /// Rounding happens here so that CSV and xlsx carry the same value. Halves go away from zero:
    /// 2.25 becomes 2.3, where the default rounding would give 2.2.
    /// </summary>
    public static OutCell OneDecimal(double number) => new(OutKind.Decimal, Number: Math.Round(number, 1, MidpointRounding.AwayFromZero));

    /// <summary>
    /// The time is written as it stands, with no zone conversion later, so the caller must already
    /// have converted it.
    /// </summary>
    public static OutCell At(DateTime local) => new(OutKind.DateTime, When: local);

    /// <summary>The text a CSV file gets: numbers with a decimal point, times as "yyyy-MM-dd HH:mm:ss".</summary>
    public string CsvText => Kind switch
    {
        OutKind.Text => Text,
        OutKind.Whole => ((long)Number).ToString(CultureInfo.InvariantCulture),
        OutKind.Decimal => Number.ToString("0.0", CultureInfo.InvariantCulture),
        _ => When.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
    };
}

/// <summary>A table to write: a sheet of a workbook, or a CSV file of its own. A null cell is left empty.</summary>
internal sealed record OutTable(string SheetName, IReadOnlyList<string> Headers, IReadOnlyList<IReadOnlyList<OutCell?>> Rows);

/// <summary>
/// Writes tables as RFC 4180 CSV (UTF-8 with a byte order mark, CRLF) with CsvHelper, or as one xlsx workbook with the
/// Open XML SDK. Texts that a spreadsheet program would take for a formula (starting with =, +, -, @, tab or CR) are
/// written as text: escaped with a leading apostrophe in CSV, stored as a quote-prefixed text cell in xlsx.
/// Files are written beside the target and moved over it when complete, so a failed export leaves no half file.
/// </summary>
internal static class SheetWriters
{
    private static readonly char[] FormulaStarts = ['=', '+', '-', '@', '\t', '\r'];

    /// <summary>
    /// Only the first character decides, and the length test keeps an empty text from being
    /// indexed. It chooses the xlsx cell style; CSV escaping is left to the writer's injection
    /// option.
    /// </summary>
    public static bool LooksLikeFormula(string text) => text.Length > 0 && FormulaStarts.Contains(text[0]);

    public static void WriteCsv(OutTable table, string path) => WriteAtomically(path, temp =>
    {
        var options = CsvWriterOptions.Default with { WriteByteOrderMark = true, Injection = CsvInjection.Escape };
        // Disposed when the callback returns, so the file is closed before WriteAtomically moves
        // it.
        using var writer = CsvWriter.ToFile(temp, options);
        writer.WriteHeader(table.Headers.ToArray());
        foreach (var row in table.Rows)
        {
            // Fits each record to the header count: with three headers, a row of two cells gets an
            // empty third field and a row of five loses its last two. A null cell also becomes an
            // empty field.
            writer.WriteRecord(Enumerable.Range(0, table.Headers.Count).Select(i => i < row.Count ? row[i]?.CsvText ?? "" : "").ToArray());
        }
        writer.Flush();
    });

    public static void WriteXlsx(IReadOnlyList<OutTable> tables, string path) => WriteAtomically(path, temp =>
    {
        using var doc = SpreadsheetDocument.Create(temp, SpreadsheetDocumentType.Workbook);
        var workbook = doc.AddWorkbookPart();
        workbook.Workbook = new Workbook();
        var styles = workbook.AddNewPart<WorkbookStylesPart>();
        styles.Stylesheet = Styles();
        // One instance serves all sheets, because a text cell stores only an index into the
        // workbook's single string table.
        var strings = new SharedStrings(workbook.AddNewPart<SharedStringTablePart>());
        var sheets = workbook.Workbook.AppendChild(new Sheets());
        uint sheetId = 1;
        foreach (var table in tables)
        {
            var part = workbook.AddNewPart<WorksheetPart>();
            part.Worksheet = Worksheet(table, strings);
            // The relationship ID ties this entry to its worksheet part. The name is written as
            // given, so it must already meet Excel's rules, such as being unique in the workbook
            // and at most 31 characters long.
            sheets.Append(new Sheet { Id = workbook.GetIdOfPart(part), SheetId = sheetId++, Name = table.SheetName });
        }
        strings.Save();
        workbook.Workbook.Save();
    });

    private static void WriteAtomically(string path, Action<string> write)
    {
        var full = Path.GetFullPath(path);
        // The temporary file sits in the target's own folder, so the move stays on one volume and
        // is a rename, not a copy. The GUID keeps two exports to the same target from sharing a
        // temporary file.
        var temp = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            write(temp);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            // After a successful move nothing is left to delete; after a failure in the callback
            // or the move this removes the partial file, and the exception goes on to the caller.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    // Cell formats of the stylesheet below.
    private const uint HeaderStyle = 1;
    /// <summary>
    /// These numbers are zero-based positions in the CellFormats list of Styles, so reordering or
    /// inserting formats there means changing them too.
    /// </summary>
    private const uint DateTimeStyle = 2;
    private const uint QuotedTextStyle = 3;
    private const uint DecimalStyle = 4;

    /// <summary>
    /// Formats refer to fonts, fills and borders by position, and each Count must match its list.
    /// Custom number formats start at 164 because lower IDs are reserved for built-in ones. Excel
    /// reserves the first two fills for None and Gray125, so an added fill belongs after them.
    /// </summary>
    private static Stylesheet Styles() => new(
        new NumberingFormats(
            new NumberingFormat { NumberFormatId = 164, FormatCode = "yyyy-mm-dd hh:mm:ss" },
            new NumberingFormat { NumberFormatId = 165, FormatCode = "0.0" }) { Count = 2 },
        new Fonts(
            new Font(new FontSize { Val = 11 }, new FontName { Val = "Calibri" }),
            new Font(new Bold(), new FontSize { Val = 11 }, new FontName { Val = "Calibri" })) { Count = 2 },
        new Fills(
            new Fill(new PatternFill { PatternType = PatternValues.None }),
            new Fill(new PatternFill { PatternType = PatternValues.Gray125 })) { Count = 2 },
        new Borders(new Border(new LeftBorder(), new RightBorder(), new TopBorder(), new BottomBorder(), new DiagonalBorder())) { Count = 1 },
        new CellStyleFormats(new CellFormat { NumberFormatId = 0, FontId = 0, FillId = 0, BorderId = 0 }) { Count = 1 },
        new CellFormats(
            new CellFormat { NumberFormatId = 0, FontId = 0, FillId = 0, BorderId = 0, FormatId = 0 },
            new CellFormat(new Alignment { WrapText = true, Vertical = VerticalAlignmentValues.Top }) { NumberFormatId = 0, FontId = 1, FillId = 0, BorderId = 0, FormatId = 0, ApplyFont = true, ApplyAlignment = true },
            new CellFormat { NumberFormatId = 164, FontId = 0, FillId = 0, BorderId = 0, FormatId = 0, ApplyNumberFormat = true },
            new CellFormat { NumberFormatId = 0, FontId = 0, FillId = 0, BorderId = 0, FormatId = 0, QuotePrefix = true },
            new CellFormat { NumberFormatId = 165, FontId = 0, FillId = 0, BorderId = 0, FormatId = 0, ApplyNumberFormat = true }) { Count = 5 },
        new CellStyles(new CellStyle { Name = "Normal", FormatId = 0, BuiltinId = 0 }) { Count = 1 });

    private static Worksheet Worksheet(OutTable table, SharedStrings strings)
    {
        var data = new SheetData();
        var header = new Row { RowIndex = 1, Height = 30, CustomHeight = true };
        for (var i = 0; i < table.Headers.Count; i++) header.Append(TextCell(i, 1, table.Headers[i], strings, HeaderStyle));
        data.Append(header);
        // Row 1 is the header, so the table's row at index n lands in sheet row n + 2, even when
        // its cells are all null.
        uint number = 2;
        foreach (var row in table.Rows)
        {
            var r = new Row { RowIndex = number };
            for (var i = 0; i < row.Count; i++)
            {
                if (row[i] is { } cell) r.Append(Cell(i, number, cell, strings));
            }
            data.Append(r);
            number++;
        }
        var columns = new Columns();
        for (var i = 0; i < table.Headers.Count; i++)
        {
            // As wide as the longest value; a longer header wraps onto a second line.
            var longest = table.Rows.Select(r => i < r.Count && r[i] is { } c ? c.CsvText.Length : 0).Append(Math.Min(table.Headers[i].Length, 11)).Max();
            // Two characters of padding are added, then the width is held between 6 and 60. A
            // 20-letter header counts as 11, so over values of 4 characters the column gets 13; a
            // value of 80 characters gives 60. Column numbers count from 1 here, hence i + 1.
            columns.Append(new Column { Min = (uint)(i + 1), Max = (uint)(i + 1), Width = Math.Clamp(longest + 2, 6, 60), CustomWidth = true });
        }
        var frozenHeader = new SheetViews(new SheetView(
            new Pane { VerticalSplit = 1, TopLeftCell = "A2", ActivePane = PaneValues.BottomLeft, State = PaneStateValues.Frozen },
            new Selection { Pane = PaneValues.BottomLeft })
        { WorkbookViewId = 0 });
        // Printed (and rendered to a picture) in landscape, as wide as the page, with the grid: the way a teacher hands it out.
        return new Worksheet(
            new SheetProperties(new PageSetupProperties { FitToPage = true }),
            frozenHeader, columns, data,
            new PrintOptions { GridLines = true },
            new PageMargins { Left = 0.5, Right = 0.5, Top = 0.6, Bottom = 0.6, Header = 0.3, Footer = 0.3 },
            new PageSetup { Orientation = OrientationValues.Landscape, FitToWidth = 1, FitToHeight = 0 });
    }

    /// <summary>
    /// Numbers are stored as invariant text in round-trip form. A time becomes a day count whose
    /// fraction is the time of day (noon is .5), and only DateTimeStyle makes it show as a date.
    /// </summary>
    private static Cell Cell(int column, uint row, OutCell cell, SharedStrings strings) => cell.Kind switch
    {
        OutKind.Text => TextCell(column, row, cell.Text, strings, LooksLikeFormula(cell.Text) ? QuotedTextStyle : 0),
        OutKind.Whole => NumberCell(column, row, ((long)cell.Number).ToString(CultureInfo.InvariantCulture), 0),
        OutKind.Decimal => NumberCell(column, row, cell.Number.ToString("R", CultureInfo.InvariantCulture), DecimalStyle),
        _ => NumberCell(column, row, cell.When.ToOADate().ToString("R", CultureInfo.InvariantCulture), DateTimeStyle),
    };

    private static Cell TextCell(int column, uint row, string text, SharedStrings strings, uint style)
    {
        var cell = new Cell { CellReference = Reference(column, row), DataType = CellValues.SharedString, CellValue = new CellValue(strings.Index(text)) };
        if (style != 0) cell.StyleIndex = style;
        return cell;
    }

    /// <summary>
    /// With no DataType the cell counts as numeric, so the value must be a number with a decimal
    /// point whatever the server's culture.
    /// </summary>
    private static Cell NumberCell(int column, uint row, string value, uint style)
    {
        var cell = new Cell { CellReference = Reference(column, row), CellValue = new CellValue(value) };
        if (style != 0) cell.StyleIndex = style;
        return cell;
    }

    /// <summary>
    /// The column counts from 0, the row from 1.
    /// </summary>
    private static string Reference(int column, uint row) => SheetPlaces.ColumnName(column) + row.ToString(CultureInfo.InvariantCulture);

    private sealed class SharedStrings(SharedStringTablePart part)
    {
        private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
        private readonly SharedStringTable _table = new();

        /// <summary>
        /// The dictionary and the table grow together, so the count before adding is the new item's
        /// position: "a", "b", "a" give 0, 1, 0. Preserve keeps leading and trailing spaces.
        /// </summary>
        public int Index(string text)
        {
            if (!_index.TryGetValue(text, out var i))
            {
                i = _index.Count;
                _index[text] = i;
                _table.Append(new SharedStringItem(new Text(text) { Space = SpaceProcessingModeValues.Preserve }));
            }
            return i;
        }

        /// <summary>
        /// Call it after the last Index call, since the counts are taken here and the table reaches
        /// its part only now.
        /// </summary>
        public void Save()
        {
            _table.Count = (uint)_index.Count;
            _table.UniqueCount = (uint)_index.Count;
            part.SharedStringTable = _table;
        }
    }
}
