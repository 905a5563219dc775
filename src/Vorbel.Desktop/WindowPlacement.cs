using System.Text.Json;

namespace Vorbel.Desktop;

/// <summary>
/// Where and how large the window opens: the size and position it had when it was last closed
/// (kept in "window.json" in the configuration folder) when they still fit the screen, otherwise a
/// landscape window that fits it. Positions are in screen pixels.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";

    /// <summary>The share of the screen a new window takes at most, each way.</summary>
    private const double ScreenShare = 0.85;

    private const int LargestWidth = 1600;

    /// <summary>A 16:9 window as large as <see cref="ScreenShare"/> of the screen allows (at most 1600 wide), centred.</summary>
    public static WindowPlacement Landscape(int screenWidth, int screenHeight)
    {
        var w = Math.Min(LargestWidth, (int)(screenWidth * ScreenShare));
        var h = w * 9 / 16;
        if (h > screenHeight * ScreenShare)
        {
            h = (int)(screenHeight * ScreenShare);
            w = h * 16 / 9;
        }
        // Not lower than the smallest window, where the screen has room for that.
        if (h < DesktopOptions.MinHeight)
        {
            h = DesktopOptions.MinHeight;
            w = Math.Min(screenWidth, h * 16 / 9);
        }
        // A screen too small for a landscape window gets the phone-shaped one.
        if (h > screenHeight || w <= h)
            (w, h) = (Math.Clamp(screenWidth, DesktopOptions.MinWidth, DesktopOptions.DefaultWidth), Math.Clamp(screenHeight, DesktopOptions.MinHeight, DesktopOptions.DefaultHeight));
        return new WindowPlacement(Math.Max(0, (screenWidth - w) / 2), Math.Max(0, (screenHeight - h) / 2), w, h);
    }

    /// <summary>Whether the whole window lies on a screen of this size and is not smaller than the smallest window.</summary>
    public bool Fits(int screenWidth, int screenHeight) =>
        Width >= DesktopOptions.MinWidth && Height >= DesktopOptions.MinHeight
        && X >= 0 && Y >= 0 && X + Width <= screenWidth && Y + Height <= screenHeight;

    /// <summary>The placement to open with: the remembered one when it fits the screen, else <see cref="Landscape"/>.</summary>
    public static WindowPlacement Choose(WindowPlacement? remembered, int screenWidth, int screenHeight) =>
        remembered is { } r && r.Fits(screenWidth, screenHeight) ? r : Landscape(screenWidth, screenHeight);

    /// <summary>The placement remembered in <paramref name="configFolder"/>, or null when there is none that can be read.</summary>
    public static WindowPlacement? Load(string configFolder)
    {
        try
        {
            var path = Path.Combine(configFolder, FileName);
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            return new WindowPlacement(root.GetProperty("x").GetInt32(), root.GetProperty("y").GetInt32(),
                root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Remembers this placement in <paramref name="configFolder"/>; a folder that cannot be written is skipped.</summary>
    public void Save(string configFolder)
    {
        try
        {
            Directory.CreateDirectory(configFolder);
            var json = JsonSerializer.Serialize(new Dictionary<string, int> { ["x"] = X, ["y"] = Y, ["width"] = Width, ["height"] = Height });
            var path = Path.Combine(configFolder, FileName);
            var temp = path + ".tmp";
            File.WriteAllText(temp, json);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Opening at the default place next time is all that is lost.
        }
    }
}
