namespace Vorbel.App.Tests.TestSupport;

/// <summary>Paths inside the source tree, found from the test output by walking up to the solution file.</summary>
public static class RepoPaths
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Vorbel.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("The source tree was not found above " + AppContext.BaseDirectory + ".");
        }
    }

    public static string AppResources => Path.Combine(Root, "src", "Vorbel.App", "resources");
}
