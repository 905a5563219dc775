using Newtonsoft.Json.Linq;
using Vorbel.Desktop.Assets;
using Vorbel.Vision;

namespace Vorbel.Desktop.Camera;

/// <summary>
/// Which camera the AR view shows: --camera on the command line, else "camera" in settings.json in
/// the config folder (beside "backendHost"; a number, a video file or an image-sequence pattern),
/// else none (the simulated camera).
/// </summary>
public static class CameraSettings
{
    public const string Key = "camera";

    public static CameraChoice? Choose(CameraChoice? fromCommandLine, string? configFolder, TextWriter? warnings = null)
    {
        if (fromCommandLine is not null) return fromCommandLine;
        if (configFolder is null) return null;
        var path = Path.Combine(configFolder, "settings.json");
        if (!File.Exists(path)) return null;
        try
        {
            var doc = JObject.Parse(File.ReadAllText(path));
            if (!doc.TryGetValue(Key, StringComparison.Ordinal, out var value) || value.Type == JTokenType.Null) return null;
            if (value.Type is not (JTokenType.String or JTokenType.Integer))
            {
                warnings?.WriteLine($"\"{Key}\" in {path} is neither a camera number nor a path; the simulated camera is used.");
                return null;
            }
            return CameraChoice.Parse((string)value!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException or FormatException)
        {
            warnings?.WriteLine($"The camera setting in {path} could not be used ({ex.Message}); the simulated camera is used.");
            return null;
        }
    }

    /// <summary>The camera for this run, ready to start when the AR scene initialises its tracker; null for the simulated camera.</summary>
    public static LiveCamera? Create(DesktopOptions options, string? configFolder)
    {
        ArgumentNullException.ThrowIfNull(options);
        var choice = Choose(options.Camera, configFolder, Console.Error);
        return choice is null ? null : new LiveCamera(choice, configFolder, AssetPaths.ImageTarget);
    }
}
