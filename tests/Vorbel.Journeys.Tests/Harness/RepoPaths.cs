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

    /// <summary>docs/screenshots, where every journey step leaves its picture.</summary>
    public static string Screenshots => Directory.CreateDirectory(Path.Combine(Root, "docs", "screenshots")).FullName;

    /// <summary>A fresh folder for one run's files, kept after the test for on-disk checks.</summary>
    public static string NewRunFolder(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vorbel-journeys", name + "-" + DateTime.UtcNow.ToString("HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture));
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        return Directory.CreateDirectory(dir).FullName;
    }
}
