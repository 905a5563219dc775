using System.Globalization;

namespace Vorbel.Server.Teachers;

/// <summary>One cell as read from a spreadsheet: its text, and the number when the program stored one (xlsx number cells).</summary>
internal sealed record SheetCell(string Text, double? Number = null);

/// <summary>One non-blank row: its number as the spreadsheet program shows it (1-based) and its cells by column (0-based).</summary>
internal sealed record SheetRow(int Number, IReadOnlyDictionary<int, SheetCell> Cells)
{
    public SheetCell? this[int column] => Cells.TryGetValue(column, out var c) ? c : null;
}

/// <summary>
/// The rows of one sheet. <see cref="Name"/> is the sheet's name, or the file name for a CSV. <see cref="Date1904"/>: the
/// workbook counts its date cells from 1904 (older Excel for Mac), not from 1900.
/// </summary>
internal sealed record SheetGrid(string Name, IReadOnlyList<SheetRow> Rows, bool Date1904 = false);

/// <summary>Limits that every spreadsheet read obeys; a file past any of them is refused before it is read whole.</summary>
internal sealed record SheetLimits
{
    /// <summary>Largest file accepted at all.</summary>
    public long MaxFileBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Non-blank rows, the header included.</summary>
    public int MaxRows { get; init; } = 101;

    /// <summary>Rows looked at, blank ones included.</summary>
    public int MaxScannedRows { get; init; } = 2_000;

    /// <summary>Cells of one row.</summary>
    public int MaxColumns { get; init; } = 64;

    /// <summary>Characters of one cell.</summary>
    public int MaxCellChars { get; init; } = 4_000;

    /// <summary>Entries of an xlsx package.</summary>
    public int MaxZipEntries { get; init; } = 256;

    /// <summary>Bytes of all the entries of an xlsx package once uncompressed.</summary>
    public long MaxUncompressedBytes { get; init; } = 32 * 1024 * 1024;
}

/// <summary>A spreadsheet that cannot be read; the message (Hungarian, for the teacher) says why and, where it can, where.</summary>
internal sealed class SheetFormatException(string message) : Exception(message);

/// <summary>Cell positions the way spreadsheet programs name them.</summary>
internal static class SheetPlaces
{
    /// <summary>Column letters of a 0-based column: 0 is A, 25 is Z, 26 is AA.</summary>
    public static string ColumnName(int column)
    {
        var name = "";
        for (var n = column + 1; n > 0; n = (n - 1) / 26) name = (char)('A' + ((n - 1) % 26)) + name;
        return name;
    }

    /// <summary>0-based column of the letters at the start of a cell reference such as "AB12"; -1 when there are none.</summary>
    public static int ColumnOf(string reference)
    {
        var column = 0;
        var i = 0;
        for (; i < reference.Length && char.IsAsciiLetterUpper(reference[i]); i++)
        {
            column = (column * 26) + (reference[i] - 'A' + 1);
            if (column > 16_384) return -1;
        }
        return i == 0 ? -1 : column - 1;
    }

    public static string Place(string sheet, int row, int? column = null, string? header = null) =>
        column is null
            ? string.Create(CultureInfo.InvariantCulture, $"{sheet}, {row}. sor")
            : string.Create(CultureInfo.InvariantCulture, $"{sheet}, {row}. sor, {ColumnName(column.Value)} oszlop{(header is null ? "" : $" ({header})")}");
}
