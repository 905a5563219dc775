namespace Vorbel.Journeys.Tests.Harness;

/// <summary>Where the repository, the built app and the screenshot folder are.</summary>
public static class RepoPaths
{
    /// <summary>The built app (Vorbel.dll), copied beside the tests by the project reference.</summary>
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Vorbel.dll");

    /// <summary>The reference server's own entry point, for runs against a separate server process.</summary>
    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Vorbel.Server.dll");

    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Vorbel.slnx"))) return dir.FullName;
            throw new InvalidOperationException("The repository root (with Vorbel.slnx) was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Where every journey step leaves its picture: test-results/screenshots in an ordinary run, so a
    /// test run never rewrites the committed pictures; docs/screenshots when VORBEL_UPDATE_SCREENSHOTS=1
    /// (the pictures are taken again on purpose, looked at and committed once).
    /// </summary>
    public static string Screenshots => Directory.CreateDirectory(
        Environment.GetEnvironmentVariable("VORBEL_UPDATE_SCREENSHOTS") == "1"
            ? Path.Combine(Root, "docs", "screenshots")
            : Path.Combine(Root, "test-results", "screenshots")).FullName;

    /// <summary>A fresh folder for one run's files, kept after the test for on-disk checks.</summary>
    public static string NewRunFolder(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vorbel-journeys", name + "-" + DateTime.UtcNow.ToString("HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture));
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        return Directory.CreateDirectory(dir).FullName;
    }
}
