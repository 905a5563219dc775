using System.Numerics;
using Raylib_cs;
using Vorbel.Desktop.Assets;
using Vorbel.Desktop.Input;
using Vorbel.Desktop.Rendering;
using Vorbel.Engine;

namespace Vorbel.Desktop;

/// <summary>
/// The desktop window around an engine host: opens the window, runs optional start-up work behind a
/// splash screen, loads the first scene and then runs the frame loop (poll input, run the engine
/// frame, draw) at 60 frames a second until the window closes. Knows nothing of the app: the caller
/// registers the scenes. Any exception in input or drawing is recorded and the loop goes on.
/// </summary>
public sealed class WindowHost : IDisposable
{
    /// <summary>Start-up work shown on the splash screen; report progress texts through the first argument.</summary>
    public delegate Task StartupWork(IProgress<string> progress, CancellationToken cancel);

    private readonly EngineHost _host;
    private readonly int _firstScene;
    private readonly DesktopOptions _options;
    private readonly StartupWork? _startup;
    private readonly HashSet<string> _seenErrors = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _cancel = new();
    private FontLibrary? _fonts;
    private UiRenderer? _ui;
    private DesktopInput? _input;
    private bool _open;

    public WindowHost(EngineHost host, int firstSceneIndex, DesktopOptions? options = null, StartupWork? startup = null)
    {
        _host = host;
        _firstScene = firstSceneIndex;
        _options = options ?? new DesktopOptions();
        _startup = startup;
    }

    public const string Title = "Vorbel";

    /// <summary>Frames drawn since the first scene was loaded.</summary>
    public int SceneFrames { get; private set; }

    /// <summary>Opens the window, runs until it is closed (or the screenshot is taken) and returns the exit code.</summary>
    public int Run()
    {
        if (!_host.HasScene(_firstScene))
        {
            Console.Error.WriteLine($"No scene is registered with the build index {_firstScene}.");
            return 2;
        }
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("No display: DISPLAY is not set, so no window can open (under Xvfb, export DISPLAY=:99).");
            return 3;
        }

        if (_options.Development) _host.ErrorRecorded += ex => Console.Error.WriteLine("[error] " + ex);

        try
        {
            Open();
        }
        catch (Exception ex) when (ex is FileNotFoundException or InvalidOperationException)
        {
            Console.Error.WriteLine(ex.Message);
            Close();
            return 3;
        }
        if (!_open) return 3;

        try
        {
            return Loop();
        }
        finally
        {
            Close();
        }
    }

    private void Open()
    {
        Raylib.SetTraceLogLevel(_options.Development ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(_options.Width, _options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (no display or no OpenGL 3.3).");
            return;
        }
        _open = true;
        Raylib.SetWindowMinSize(DesktopOptions.MinWidth, DesktopOptions.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        SetIcon();

        _fonts = new FontLibrary();
        _ui = new UiRenderer(_fonts);
        _ui.UpdateView(_host.CanvasSize);
        _input = new DesktopInput(_host, _ui);
        _host.Platform.Clipboard ??= new RaylibClipboard();
        _host.Input.TextMeasurer = new RendererTextMeasurer(_ui);
    }

    private static void SetIcon()
    {
        if (!File.Exists(AssetPaths.Icon)) return;
        var icon = Raylib.LoadImage(AssetPaths.Icon);
        if (!Raylib.IsImageValid(icon)) return;
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    private int Loop()
    {
        var ui = _ui!;
        Task? startup = null;
        var progress = new LatestProgress();
        if (_startup is { } work)
            _host.RunWithContext(() => startup = work(progress, _cancel.Token));
        var sceneLoaded = false;
        var exitCode = 0;

        while (!Raylib.WindowShouldClose())
        {
            var dt = Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);

            if (!sceneLoaded && (startup is null || startup.IsCompleted))
            {
                if (startup is { IsFaulted: true }) EngineHost.RecordError(startup.Exception!.GetBaseException());
                _host.LoadSceneNow(_firstScene);
                sceneLoaded = true;
            }

            if (sceneLoaded) Guard(() => _input!.Poll(dt));
            _host.RunFrame(dt);

            Raylib.BeginDrawing();
            var shoot = sceneLoaded && _options.ScreenshotPath is not null && SceneFrames + 1 >= _options.Frames;
            try
            {
                if (sceneLoaded) ui.DrawScene(_host, _host.ActiveScene, dt, Raylib.GetTime());
                else SplashScreen.Draw(ui, _host.CanvasSize, Title, progress.Latest, Raylib.GetTime());
            }
            catch (Exception ex)
            {
                RecordOnce(ex);
            }
            if (shoot) exitCode = SaveScreenshot(_options.ScreenshotPath!);
            Raylib.EndDrawing();

            if (sceneLoaded) SceneFrames++;
            if (shoot) break;
        }
        _cancel.Cancel();
        return exitCode;
    }

    private void Guard(Action a)
    {
        try { a(); }
        catch (Exception ex) { RecordOnce(ex); }
    }

    /// <summary>Records an exception of the window's own code; one that repeats every frame is recorded once.</summary>
    private void RecordOnce(Exception ex)
    {
        if (_seenErrors.Count < 256 && _seenErrors.Add(ex.GetType().FullName + ex.Message + ex.StackTrace))
            EngineHost.RecordError(ex);
    }

    /// <summary>Saves what the window shows now as a PNG. Call before EndDrawing, after everything was drawn.</summary>
    private static int SaveScreenshot(string path)
    {
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) return 0;
            Console.Error.WriteLine($"The screenshot could not be written to {full}.");
            return 4;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The screenshot could not be written to {path}: {ex.Message}");
            return 4;
        }
    }

    private void Close()
    {
        _ui?.Dispose();
        _fonts?.Dispose();
        _ui = null;
        _fonts = null;
        if (_open) Raylib.CloseWindow();
        _open = false;
    }

    public void Dispose()
    {
        Close();
        _cancel.Dispose();
    }

    /// <summary>Keeps the last progress text; may be reported from any thread.</summary>
    private sealed class LatestProgress : IProgress<string>
    {
        private volatile string? _latest;
        public string? Latest => _latest;
        public void Report(string value) => _latest = value;
    }
}

/// <summary>Measures text with the renderer's fonts, so carets land between the drawn letters.</summary>
public sealed class RendererTextMeasurer(UiRenderer ui) : ITextMeasurer
{
    public float Measure(string text, float fontSize) => ui.Measure(text, fontSize);
}
