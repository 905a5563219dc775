namespace Vorbel.Desktop.Assets;

/// <summary>Files shipped beside the executable (fonts, pictures); found from the app's own folder, never a fixed path.</summary>
public static class AssetPaths
{
    /// <summary>The assets folder next to the running assembly.</summary>
    public static string Root { get; set; } = System.IO.Path.Combine(AppContext.BaseDirectory, "assets");

    public static string Get(params string[] parts) => System.IO.Path.Combine([Root, .. parts]);

    public static string FontRegular => Get("fonts", "DejaVuSans.ttf");
    public static string FontBold => Get("fonts", "DejaVuSans-Bold.ttf");
    public static string ImageTarget => Get("images", "image_target.png");
    public static string Icon => Get("images", "icon.png");

    /// <summary>Reads a shipped file, or explains which one is missing.</summary>
    public static byte[] Read(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"The app's file {path} is missing; the installation is incomplete.", path);
        return File.ReadAllBytes(path);
    }
}
