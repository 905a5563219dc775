namespace Vorbel.Server.Data;

/// <summary>
/// Modes of the data folder and the database files. The database holds password hashes, e-mail addresses and every
/// pupil's history, so what the server creates is for its own account only: the folder 0700, the database 0600 (SQLite
/// gives its WAL and shared-memory files the database file's mode). A folder or file that already exists keeps its mode:
/// the operator chose it.
/// </summary>
internal static class DataFiles
{
    private const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OthersMayRead = UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>Creates the folder (and missing parents) readable by this account only; an existing folder is left as it is.</summary>
    public static void EnsurePrivateFolder(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, PrivateFolder);
    }

    /// <summary>Creates an empty database file readable by this account only when none exists; SQLite fills it on open.</summary>
    public static void EnsurePrivateDatabaseFile(string path)
    {
        if (OperatingSystem.IsWindows() || File.Exists(path)) return;
        try
        {
            using var _ = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = PrivateFile,
            });
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process created it a moment ago; its mode is its own.
        }
    }

    /// <summary>True when the file exists and its group or other accounts may read it.</summary>
    public static bool IsReadableByOthers(string path) =>
        !OperatingSystem.IsWindows() && File.Exists(path) && (File.GetUnixFileMode(path) & OthersMayRead) != 0;
}
