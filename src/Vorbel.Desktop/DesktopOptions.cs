using System.Globalization;

namespace Vorbel.Desktop;

/// <summary>What the command line asked of the desktop app.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinWidth = 360;
    public const int MinHeight = 640;
    public const int MaxSide = 8192;

    /// <summary>Where to save a picture of the window after <see cref="Frames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to render before the screenshot (only with <see cref="ScreenshotPath"/>).</summary>
    public int Frames { get; init; } = 10;

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>Whether --size chose the window size; otherwise the window opens at a size that fits the screen.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>A development run (--dev or VORBEL_DEV=1): no analytics leave the machine.</summary>
    public bool Development { get; init; }

    /// <summary>Start in the demo scene instead of the app's first scene.</summary>
    public bool Demo { get; init; }

    /// <summary>The backend host given with --backend, kept for the app to use.</summary>
    public string? Backend { get; init; }

    /// <summary>Build index of the scene to start in, when given with --scene (development).</summary>
    public int? Scene { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>The camera the AR view shows (--camera 0, a video file or DIR/frame_%04d.png); null for the settings' choice or the simulated camera.</summary>
    public Vorbel.Vision.CameraChoice? Camera { get; init; }

    /// <summary>--track SOURCE: run the tracker alone over a video file or image sequence (with --report OUT.json), no window.</summary>
    public string? TrackSource { get; init; }

    public string? ReportPath { get; init; }

    /// <summary>--calibrate: measure the camera with a printed chessboard and store its intrinsics in the config folder.</summary>
    public bool Calibrate { get; init; }

    /// <summary>A screen to switch to once a loaded scene has it, when given with --screen (development).</summary>
    public string? Screen { get; init; }

    /// <summary>A folder that holds this run's data and configuration (--data DIR), instead of the user's folders.</summary>
    public string? DataRoot { get; init; }

    public const string Usage =
        "Usage: Vorbel [--size WxH] [--dev] [--demo] [--backend HOST] [--data DIR] [--camera SOURCE] [--scene INDEX] [--screen NAME] [--screenshot FILE [--frames N]]\n" +
        "       Vorbel --track SOURCE --report OUT.json\n" +
        "       Vorbel --calibrate [--camera SOURCE] [--data DIR]\n" +
        "  --size WxH         window size in pixels (at least 360x640); without it the window opens\n" +
        "                     at its last size and place, or landscape and fitting the screen\n" +
        "  --dev              development run (also VORBEL_DEV=1)\n" +
        "  --demo             show the demo scene\n" +
        "  --backend HOST     backend host for the app (API on port 8081, bundles on 8001);\n" +
        "                     without it the app starts its own reference server on loopback\n" +
        "  --data DIR         keep this run's data and settings in DIR\n" +
        "  --camera SOURCE    show a camera in the AR view: a number (0 = the first webcam), a video\n" +
        "                     file (.mp4, .avi, .mkv) or an image sequence (DIR/frame_%04d.png);\n" +
        "                     without a usable camera the simulated camera is shown\n" +
        "  --track SOURCE     track the printed picture in a video file or image sequence, no window\n" +
        "  --report OUT.json  where --track writes the picture's status and corners for every frame\n" +
        "  --calibrate        measure the camera with a printed chessboard (9x6 inner corners)\n" +
        "  --scene INDEX      start in the scene with this build index\n" +
        "  --screen NAME      switch to the screen NAME (e.g. ProfileScreen) once a loaded scene has it\n" +
        "  --screenshot FILE  render the frames, save the window as a PNG and exit\n" +
        "  --frames N         frames to render before the screenshot (default 10)";

    /// <summary>Parses the command line; throws <see cref="FormatException"/> with a message for the user on bad input.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? screenshot = null, backend = null, dataRoot = null, screenName = null, track = null, report = null;
        Vorbel.Vision.CameraChoice? camera = null;
        var calibrate = false;
        int frames = 10, width = DefaultWidth, height = DefaultHeight;
        int? sceneIndex = null;
        var dev = environment("VORBEL_DEV") is "1" or "true" or "yes";
        bool demo = false, help = false, framesGiven = false, sizeGiven = false;

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{arg} needs a value.");
                return args[++i];
            }

            switch (arg)
            {
                case "--screenshot":
                    screenshot = Value();
                    break;
                case "--frames":
                    var f = Value();
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1 || frames > 100_000)
                        throw new FormatException($"--frames wants a whole number from 1 to 100000, not \"{f}\".");
                    framesGiven = true;
                    break;
                case "--size":
                    (width, height) = ParseSize(Value());
                    sizeGiven = true;
                    break;
                case "--dev":
                    dev = true;
                    break;
                case "--demo":
                    demo = true;
                    break;
                case "--backend":
                    backend = Value().Trim();
                    if (backend.Length == 0) throw new FormatException("--backend needs a host name.");
                    break;
                case "--data":
                    dataRoot = Path.GetFullPath(Value());
                    break;
                case "--scene":
                    var sc = Value();
                    if (!int.TryParse(sc, NumberStyles.None, CultureInfo.InvariantCulture, out var si) || si > 1000)
                        throw new FormatException($"--scene wants a build index (0, 1, 2, ...), not \"{sc}\".");
                    sceneIndex = si;
                    break;
                case "--screen":
                    screenName = Value().Trim();
                    if (screenName.Length == 0) throw new FormatException("--screen needs a screen name.");
                    break;
                case "--camera":
                    camera = Vorbel.Vision.CameraChoice.Parse(Value());
                    break;
                case "--track":
                    track = Value();
                    break;
                case "--report":
                    report = Value();
                    break;
                case "--calibrate":
                    calibrate = true;
                    break;
                case "-h" or "--help":
                    help = true;
                    break;
                default:
                    throw new FormatException($"Unknown option \"{arg}\".");
            }
        }
        if (framesGiven && screenshot is null) throw new FormatException("--frames only goes with --screenshot.");
        if ((track is null) != (report is null)) throw new FormatException("--track SOURCE and --report OUT.json go together.");

        return new DesktopOptions
        {
            ScreenshotPath = screenshot, Frames = frames, Width = width, Height = height, SizeGiven = sizeGiven,
            Development = dev, Demo = demo, Backend = backend, Scene = sceneIndex, ShowHelp = help, DataRoot = dataRoot,
            Screen = screenName, Camera = camera, TrackSource = track, ReportPath = report, Calibrate = calibrate,
        };
    }

    private static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
            throw new FormatException($"--size wants WIDTHxHEIGHT, e.g. 540x960, not \"{text}\".");
        if (w < MinWidth || h < MinHeight) throw new FormatException($"--size {text} is too small: the window is at least {MinWidth}x{MinHeight}.");
        if (w > MaxSide || h > MaxSide) throw new FormatException($"--size {text} is too large: at most {MaxSide} pixels a side.");
        return (w, h);
    }
}
