namespace Vorbel.Server.Teachers;

/// <summary>The flags of the teachers' verbs: where and how export-results writes, and the school's time zone.</summary>
internal sealed record TeacherArguments
{
    public string? Out { get; init; }

    public ExportFormat? Format { get; init; }

    /// <summary>The school's time zone: sheet dates are read in it, exported and listed times are written in it.</summary>
    public TimeZoneInfo TimeZone { get; init; } = ServerAdmin.FindTimeZone(ServerAdmin.DefaultSchoolTimeZone);

    /// <exception cref="FormatException">A value that cannot be used.</exception>
    public TeacherArguments With(string flag, string value) => flag switch
    {
        "--out" => this with { Out = Path.GetFullPath(value) },
        "--format" => this with { Format = FormatOf(value) ?? throw new FormatException($"--format: \"{value}\" is neither csv nor xlsx.") },
        _ => this with { TimeZone = Zone(value) },
    };

    /// <summary>Checks the flags against the verb: export-results needs a quiz ID and --out, and no other verb takes --out or --format.</summary>
    /// <exception cref="FormatException">A usage error.</exception>
    public void Check(bool export, string? argument)
    {
        if (!export)
        {
            if (Out is not null || Format is not null) throw new FormatException("--out and --format belong to export-results.");
            return;
        }
        if (!int.TryParse(argument, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
            throw new FormatException($"export-results: \"{argument}\" is not a quiz ID.");
        if (Out is null) throw new FormatException("export-results needs --out FILE.");
        var byName = FormatOf(Path.GetExtension(Out).TrimStart('.'));
        if (Format is null && byName is null) throw new FormatException("export-results: give --format csv or xlsx, or an --out file ending in .csv or .xlsx.");
        if (Format is not null && byName is not null && byName != Format)
            throw new FormatException($"export-results: --out {Path.GetFileName(Out)} does not match --format {Format.Value.ToString().ToLowerInvariant()}.");
    }

    /// <summary>The format asked for, else the one the --out extension names.</summary>
    public ExportFormat ResolvedFormat => Format ?? FormatOf(Path.GetExtension(Out ?? "").TrimStart('.')) ?? ExportFormat.Xlsx;

    private static ExportFormat? FormatOf(string text) => text.ToUpperInvariant() switch
    {
        "CSV" => ExportFormat.Csv,
        "XLSX" => ExportFormat.Xlsx,
        _ => null,
    };

    private static TimeZoneInfo Zone(string id)
    {
        try
        {
            return ServerAdmin.FindTimeZone(id);
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            throw new FormatException($"--time-zone: \"{id}\" is not a known time zone (for example Europe/Budapest).");
        }
    }
}
