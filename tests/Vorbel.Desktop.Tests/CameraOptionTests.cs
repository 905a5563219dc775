/*
 * Checks how the camera is chosen from the command line and from settings.json. The option tests
 * call DesktopOptions.Parse with an environment lookup that returns null for every name, so the
 * machine's own variables cannot change the result. The settings tests write a settings.json into
 * a temporary folder and pass that folder to CameraSettings.Choose, together with an optional
 * command-line choice that wins over the file.
 */
using Vorbel.Vision;

namespace Vorbel.Desktop.Tests;

/// <summary>The app's camera options on the command line (runs with them are in the journeys).</summary>
public sealed class CameraOptionTests
{
    /// <summary>
    /// The shape of the value decides the kind: digits give a device, a numbering pattern such as
    /// %04d gives an image sequence, and a video file name gives a video file.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--camera", "0" }, CameraSourceKind.Device)]
    [InlineData(new[] { "--camera", "lesson.mkv" }, CameraSourceKind.VideoFile)]
    [InlineData(new[] { "--camera", "shots/frame_%04d.png" }, CameraSourceKind.ImageSequence)]
    public void The_camera_option_is_read(string[] args, CameraSourceKind kind) =>
        Assert.Equal(kind, DesktopOptions.Parse(args, _ => null).Camera!.Kind);

    /// <summary>
    /// The last two rows show that --track and --report are each refused alone. Just a fragment of
    /// the message is compared, so the rest may be reworded.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--camera", "webcam" }, "neither a camera number")]
    [InlineData(new[] { "--track", "a.avi" }, "go together")]
    [InlineData(new[] { "--report", "a.json" }, "go together")]
    public void Bad_camera_options_are_refused_with_a_reason(string[] args, string message) =>
        Assert.Contains(message, Assert.Throws<FormatException>(() => DesktopOptions.Parse(args, _ => null)).Message, StringComparison.Ordinal);
}

/// <summary>The camera chosen in settings.json, and the command line before it.</summary>
public sealed class CameraSettingsTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test case, so every row gets its own folder and cannot
    /// see another row's settings.json.
    /// </summary>
    private readonly string _config = Directory.CreateTempSubdirectory("vorbel-camera-settings-").FullName;

    public void Dispose() => Directory.Delete(_config, recursive: true);

    private Vorbel.Vision.CameraChoice? Choose(string? json, Vorbel.Vision.CameraChoice? fromCommandLine, TextWriter warnings)
    {
        if (json is not null) File.WriteAllText(Path.Combine(_config, "settings.json"), json);
        return Camera.CameraSettings.Choose(fromCommandLine, _config, warnings);
    }

    /// <summary>
    /// A device may be written as a string or as a bare JSON number. A video file is expected to
    /// leave Device at 0, and a usable setting must print no warning.
    /// </summary>
    [Theory]
    [InlineData("{\"backendHost\": \"school.example\", \"camera\": \"0\"}", CameraSourceKind.Device, 0)]
    [InlineData("{\"camera\": 2}", CameraSourceKind.Device, 2)]
    [InlineData("{\"camera\": \"/videos/lesson.mp4\"}", CameraSourceKind.VideoFile, 0)]
    public void The_settings_name_the_camera(string json, CameraSourceKind kind, int device)
    {
        var warnings = new StringWriter();
        var choice = Choose(json, null, warnings);
        Assert.Equal(kind, choice!.Kind);
        Assert.Equal(device, choice.Device);
        Assert.Equal("", warnings.ToString());
    }

    /// <summary>
    /// No file, no camera key and a null camera count as nothing chosen and stay silent. Unknown
    /// text, an array and cut-off JSON also give no camera, but with a warning.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("{\"backendHost\": \"school.example\"}", "")]
    [InlineData("{\"camera\": null}", "")]
    [InlineData("{\"camera\": \"webcam\"}", "simulated camera is used")]
    [InlineData("{\"camera\": [0]}", "simulated camera is used")]
    [InlineData("{\"camera\": ", "simulated camera is used")]
    public void Without_a_usable_setting_there_is_no_camera(string? json, string warning)
    {
        var warnings = new StringWriter();
        Assert.Null(Choose(json, null, warnings));
        // The silent rows need an exact comparison, because a Contains check for a zero-length
        // text passes whatever was printed.
        if (warning.Length == 0) Assert.Equal("", warnings.ToString());
        else Assert.Contains(warning, warnings.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_command_line_comes_before_the_settings()
    {
        var choice = Choose("{\"camera\": \"1\"}", Vorbel.Vision.CameraChoice.Parse("3"), TextWriter.Null);
        Assert.Equal(3, choice!.Device);
    }
}
