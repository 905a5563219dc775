using System.Globalization;
using OpenCvSharp;

namespace Vorbel.Vision;

/// <summary>The kinds of camera source.</summary>
public enum CameraSourceKind
{
    /// <summary>A camera attached to the machine, by number (V4L2 on Linux).</summary>
    Device,

    /// <summary>A video file played as if it were the camera.</summary>
    VideoFile,

    /// <summary>Numbered pictures (DIR/frame_%04d.png) played as if they were the camera.</summary>
    ImageSequence,
}

/// <summary>Which camera to use, as given by --camera or the settings: a device number, a video file or an image-sequence pattern.</summary>
public sealed record CameraChoice(CameraSourceKind Kind, int Device, string? Path)
{
    public static readonly string[] VideoExtensions = [".mp4", ".avi", ".mkv", ".mov", ".webm"];

    /// <summary>
    /// Reads a camera choice: a whole number is a device, a path with a printf-style number
    /// (%d, %04d) is an image sequence, and a path ending in a video extension is a video file.
    /// Throws <see cref="FormatException"/> with a message for the user otherwise.
    /// </summary>
    public static CameraChoice Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var t = text.Trim();
        if (t.Length == 0) throw new FormatException("--camera needs a device number, a video file or an image sequence such as DIR/frame_%04d.png.");
        if (t.All(char.IsAsciiDigit))
        {
            if (!int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 63)
                throw new FormatException($"--camera {t}: camera numbers go from 0 to 63.");
            return new CameraChoice(CameraSourceKind.Device, n, null);
        }
        if (System.Text.RegularExpressions.Regex.IsMatch(t, @"%0?\d*d"))
            return new CameraChoice(CameraSourceKind.ImageSequence, 0, System.IO.Path.GetFullPath(t));
        var ext = System.IO.Path.GetExtension(t).ToLowerInvariant();
        if (VideoExtensions.Contains(ext)) return new CameraChoice(CameraSourceKind.VideoFile, 0, System.IO.Path.GetFullPath(t));
        throw new FormatException($"--camera \"{t}\" is neither a camera number, a video file ({string.Join(", ", VideoExtensions)}) nor an image sequence such as DIR/frame_%04d.png.");
    }

    /// <summary>As written on the command line or in the settings.</summary>
    public override string ToString() => Kind == CameraSourceKind.Device ? Device.ToString(CultureInfo.InvariantCulture) : Path!;

    /// <summary>A file or sequence (played at its own frame rate), not a live camera.</summary>
    public bool IsRecording => Kind != CameraSourceKind.Device;
}

/// <summary>
/// Frames from one camera source through OpenCV's video input, read in order on the caller's
/// thread. <see cref="Open"/> says in words why a source cannot be used (no camera, device busy,
/// file missing or unreadable, OpenCV's native library missing).
/// </summary>
public sealed class FrameSource : IDisposable
{
    private VideoCapture? _capture;
    private int _sequenceStart;

    private FrameSource(CameraChoice choice) => Choice = choice;

    public CameraChoice Choice { get; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Frames a second the source claims (30 when it does not say).</summary>
    public double Fps { get; private set; } = 30;

    /// <summary>Frames read since opening.</summary>
    public long FramesRead { get; private set; }

    /// <summary>Opens a source; returns null and a reason when it cannot be used.</summary>
    public static FrameSource? Open(CameraChoice choice, out string? problem, int requestWidth = 640, int requestHeight = 480)
    {
        ArgumentNullException.ThrowIfNull(choice);
        if (!VisionRuntime.IsAvailable(out problem)) return null;
        var source = new FrameSource(choice);
        try
        {
            problem = source.OpenCapture(requestWidth, requestHeight);
        }
        catch (Exception ex) when (ex is OpenCVException or OpenCvSharpException or DllNotFoundException or TypeInitializationException or BadImageFormatException or EntryPointNotFoundException)
        {
            problem = $"The camera source {choice} could not be opened: {ex.Message}";
        }
        if (problem is null) return source;
        source.Dispose();
        return null;
    }

    private string? OpenCapture(int requestWidth, int requestHeight)
    {
        switch (Choice.Kind)
        {
            case CameraSourceKind.Device:
                var api = OperatingSystem.IsLinux() ? VideoCaptureAPIs.V4L2 : VideoCaptureAPIs.ANY;
                if (OperatingSystem.IsLinux() && !File.Exists($"/dev/video{Choice.Device}"))
                    return $"No camera {Choice.Device} is attached (/dev/video{Choice.Device} does not exist).";
                _capture = new VideoCapture(Choice.Device, api);
                if (!_capture.IsOpened()) return $"Camera {Choice.Device} could not be opened (it may be in use by another program).";
                _capture.Set(VideoCaptureProperties.FrameWidth, requestWidth);
                _capture.Set(VideoCaptureProperties.FrameHeight, requestHeight);
                break;
            case CameraSourceKind.VideoFile:
                if (!File.Exists(Choice.Path)) return $"The video file {Choice.Path} does not exist.";
                _capture = new VideoCapture(Choice.Path!, VideoCaptureAPIs.ANY);
                if (!_capture.IsOpened()) return $"The video file {Choice.Path} could not be opened (not a video OpenCV can read).";
                break;
            default:
                var dir = System.IO.Path.GetDirectoryName(Choice.Path!);
                if (dir is null || !Directory.Exists(dir)) return $"The folder of the image sequence {Choice.Path} does not exist.";
                _sequenceStart = FirstSequenceIndex(Choice.Path!);
                if (_sequenceStart < 0) return $"The image sequence {Choice.Path} has no first picture (numbered from 0 or 1).";
                _capture = new VideoCapture(Choice.Path!, VideoCaptureAPIs.IMAGES);
                if (!_capture.IsOpened()) return $"The image sequence {Choice.Path} could not be opened.";
                break;
        }
        // The first frame tells the real size and that frames come at all; a webcam may take a moment to send it.
        using var first = new Mat();
        var tries = Choice.Kind == CameraSourceKind.Device ? 40 : 1;
        using (var pause = new ManualResetEventSlim(false))
            while (!(_capture.Read(first) && !first.Empty()))
            {
                if (--tries <= 0) return $"The camera source {Choice} gave no picture.";
                pause.Wait(50);
            }
        Width = first.Width;
        Height = first.Height;
        var fps = _capture.Get(VideoCaptureProperties.Fps);
        if (double.IsFinite(fps) && fps >= 1 && fps <= 240) Fps = fps;
        _pending = first.Clone();
        return null;
    }

    private Mat? _pending;

    private static int FirstSequenceIndex(string pattern)
    {
        for (var i = 0; i <= 1; i++)
        {
            var path = FormatSequencePath(pattern, i);
            if (File.Exists(path)) return i;
        }
        return -1;
    }

    /// <summary>The file of picture <paramref name="index"/> of a printf-style pattern.</summary>
    public static string FormatSequencePath(string pattern, int index)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        return System.Text.RegularExpressions.Regex.Replace(pattern, @"%(0?)(\d*)d", m =>
        {
            var width = m.Groups[2].Value.Length == 0 ? 0 : int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            return index.ToString(CultureInfo.InvariantCulture).PadLeft(width, m.Groups[1].Value == "0" ? '0' : ' ');
        }, System.Text.RegularExpressions.RegexOptions.None, TimeSpan.FromSeconds(1));
    }

    /// <summary>Reads the next frame (BGR) into <paramref name="into"/>; false at the end or when the source fails.</summary>
    public bool Read(Mat into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (_pending is { } p)
        {
            p.CopyTo(into);
            p.Dispose();
            _pending = null;
            FramesRead++;
            return true;
        }
        if (_capture is null) return false;
        bool ok;
        try { ok = _capture.Read(into) && !into.Empty(); }
        catch (OpenCVException) { ok = false; }
        if (!ok) return false;
        if (into.Channels() == 1) Cv2.CvtColor(into, into, ColorConversionCodes.GRAY2BGR);
        else if (into.Channels() == 4) Cv2.CvtColor(into, into, ColorConversionCodes.BGRA2BGR);
        FramesRead++;
        return true;
    }

    /// <summary>Starts a file or sequence from its first frame again; false for a live camera.</summary>
    public bool Rewind()
    {
        if (_capture is null || !Choice.IsRecording) return false;
        if (Choice.Kind == CameraSourceKind.ImageSequence)
        {
            _capture.Dispose();
            _capture = new VideoCapture(Choice.Path!, VideoCaptureAPIs.IMAGES);
            return _capture.IsOpened();
        }
        return _capture.Set(VideoCaptureProperties.PosFrames, 0);
    }

    public void Dispose()
    {
        _pending?.Dispose();
        _pending = null;
        _capture?.Dispose();
        _capture = null;
    }
}

/// <summary>Whether OpenCV's native library loads on this machine.</summary>
public static class VisionRuntime
{
    private static readonly Lazy<string?> Problem = new(Check);

    public static bool IsAvailable(out string? problem)
    {
        problem = Problem.Value;
        return problem is null;
    }

    private static string? Check()
    {
        try
        {
            _ = Cv2.GetVersionString();
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or TypeInitializationException or BadImageFormatException or EntryPointNotFoundException or OpenCvSharpException)
        {
            var inner = ex is TypeInitializationException { InnerException: { } i } ? i.Message : ex.Message;
            return "OpenCV's native library could not be loaded on this machine (" + inner.Split('\n')[0].Split(". ")[0].Trim().TrimEnd('.') + ").";
        }
    }
}
