using Vorbel.Vision;

namespace Vorbel.Desktop.Tests;

/// <summary>The app's camera options on the command line (runs with them are in the journeys).</summary>
public sealed class CameraOptionTests
{
    [Theory]
    [InlineData(new[] { "--camera", "0" }, CameraSourceKind.Device)]
    [InlineData(new[] { "--camera", "lesson.mkv" }, CameraSourceKind.VideoFile)]
    [InlineData(new[] { "--camera", "shots/frame_%04d.png" }, CameraSourceKind.ImageSequence)]
    public void The_camera_option_is_read(string[] args, CameraSourceKind kind) =>
        Assert.Equal(kind, DesktopOptions.Parse(args, _ => null).Camera!.Kind);

    [Theory]
    [InlineData(new[] { "--camera", "webcam" }, "neither a camera number")]
    [InlineData(new[] { "--track", "a.avi" }, "go together")]
    [InlineData(new[] { "--report", "a.json" }, "go together")]
    public void Bad_camera_options_are_refused_with_a_reason(string[] args, string message) =>
        Assert.Contains(message, Assert.Throws<FormatException>(() => DesktopOptions.Parse(args, _ => null)).Message, StringComparison.Ordinal);
}
