using System.Numerics;
using Raylib_cs;
using Vorbel.Desktop.Assets;
using Vorbel.Desktop.Input;
using Vorbel.Desktop.Rendering;
using Vorbel.Desktop.Stage;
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
    private ArStageRenderer? _stage;
    private bool _open;
    private bool _sceneLoaded;
    private Action? _track;
    private int _exitCode;
    private Task? _startupTask;
    private readonly LatestProgress _progress = new();

    public WindowHost(EngineHost host, int firstSceneIndex, DesktopOptions? options = null, StartupWork? startup = null, SimulatedTracker? tracker = null, Camera.LiveCamera? camera = null)
    {
        _host = host;
        LiveCamera = camera;
        _firstScene = firstSceneIndex;
        _options = options ?? new DesktopOptions();
        _startup = startup;
        Tracker = tracker ?? new SimulatedTracker();
    }

    /// <summary>The AR tracker the window's camera feeds; the app's start-up component initialises it.</summary>
    public SimulatedTracker Tracker { get; }

    /// <summary>The real camera the AR view shows, when one was chosen (the simulated camera stands in when it cannot be used).</summary>
    public Camera.LiveCamera? LiveCamera { get; }

    /// <summary>The AR view's renderer while the window is open.</summary>
    public ArStageRenderer? Stage => _stage;

    /// <summary>The camera of the AR view (dragged, wheeled and steered with the keys).</summary>
    public OrbitCamera Camera { get; } = new();

    public const string Title = "Vorbel";

    /// <summary>
    /// Whether the canvas takes the window's shape when the window is wider than tall (the app's
    /// landscape layout); otherwise the portrait canvas is letterboxed in any window.
    /// </summary>
    public bool LandscapeCanvas { get; init; }

    /// <summary>The splash screen's line until the start-up work reports its first step.</summary>
    public string SplashWaitText { get; init; } = SplashScreen.DefaultWaitText;

    /// <summary>The widget renderer while the window is open (null otherwise).</summary>
    public UiRenderer? Renderer => _ui;

    /// <summary>Whether the start-up work has finished and the first scene was loaded.</summary>
    public bool SceneLoaded => _sceneLoaded;

    /// <summary>Frames drawn since the first scene was loaded.</summary>
    public int SceneFrames { get; private set; }

    private volatile bool _exitRequested;

    /// <summary>Asks the loop to end after the current frame, as closing the window would (any thread; e.g. on SIGTERM).</summary>
    public void RequestExit() => _exitRequested = true;

    /// <summary>Opens the window, runs until it is closed (or the screenshot is taken) and returns the exit code.</summary>
    public int Run()
    {
        var opened = Open();
        if (opened != 0) return opened;
        try
        {
            while (Step()) { }
            return _exitCode;
        }
        finally
        {
            Close();
        }
    }

    /// <summary>Opens the window and starts the start-up work; 0 when the window is open, else the exit code (the reason is printed).</summary>
    public int Open()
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
            OpenWindow();
        }
        catch (Exception ex) when (ex is FileNotFoundException or InvalidOperationException)
        {
            Console.Error.WriteLine(ex.Message);
            Close();
            return 3;
        }
        if (!_open) return 3;
        if (_startup is { } work)
            _host.RunWithContext(() => _startupTask = work(_progress, _cancel.Token));
        return 0;
    }

    private void OpenWindow()
    {
        // raylib's own log is for development runs; otherwise only its errors reach the console.
        Raylib.SetTraceLogLevel(_options.Development ? TraceLogLevel.Info : TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(_options.Width, _options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (no display or no OpenGL 3.3).");
            return;
        }
        _open = true;
        _portraitCanvas = _host.CanvasSize;
        if (!_options.SizeGiven) PlaceWindow();
        MouseButtonEvents.TryInstall();
        Raylib.SetWindowMinSize(DesktopOptions.MinWidth, DesktopOptions.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        SetIcon();

        _fonts = new FontLibrary();
        _ui = new UiRenderer(_fonts);
        _ui.UpdateView(_host.CanvasSize);
        _stage = new ArStageRenderer(Camera, Tracker, LiveCamera);
        _ui.ViewportPainter = _stage;
        _input = new DesktopInput(_host, _ui) { Camera = Camera };
        _host.Platform.Clipboard ??= new RaylibClipboard();
        _host.Input.TextMeasurer = new RendererTextMeasurer(_ui);
    }

    private Vector2 _portraitCanvas;

    /// <summary>Opens at the last size and place when they fit the screen, otherwise landscape and fitting it.</summary>
    private void PlaceWindow()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (sw, sh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (sw <= 0 || sh <= 0) return;
        var p = WindowPlacement.Choose(WindowPlacement.Load(_host.Platform.ConfigPath), sw, sh);
        Raylib.SetWindowSize(p.Width, p.Height);
        Raylib.SetWindowPosition(p.X, p.Y);
    }

    /// <summary>Remembers the window's size and place for the next start.</summary>
    private void RememberPlacement()
    {
        var pos = Raylib.GetWindowPosition();
        var placement = new WindowPlacement((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (placement.Width >= DesktopOptions.MinWidth && placement.Height >= DesktopOptions.MinHeight)
            placement.Save(_host.Platform.ConfigPath);
    }

    /// <summary>
    /// The canvas for a window: the portrait canvas in a window that is not wider than tall; in a
    /// wider one, a canvas as tall as the portrait one and as wide as the window's shape asks.
    /// </summary>
    public static Vector2 CanvasFor(Vector2 window, Vector2 portrait) =>
        window.X > window.Y && window.Y > 0 ? new Vector2(MathF.Round(portrait.Y * window.X / window.Y), portrait.Y) : portrait;

    private static void SetIcon()
    {
        if (!File.Exists(AssetPaths.Icon)) return;
        var icon = Raylib.LoadImage(AssetPaths.Icon);
        if (!Raylib.IsImageValid(icon)) return;
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>
    /// One frame: the splash while the start-up work runs, then input, the tracker, the engine frame and
    /// the drawing (paced to 60 frames a second). False once the window should close.
    /// </summary>
    public bool Step()
    {
        if (!_open || Raylib.WindowShouldClose() || _exitRequested)
        {
            _cancel.Cancel();
            return false;
        }
        var ui = _ui!;
        var dt = Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
        if (LandscapeCanvas) _host.CanvasSize = CanvasFor(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), _portraitCanvas);

        if (!_sceneLoaded && (_startupTask is null || _startupTask.IsCompleted))
        {
            if (_startupTask is { IsFaulted: true }) EngineHost.RecordError(_startupTask.Exception!.GetBaseException());
            _host.LoadSceneNow(_firstScene);
            _sceneLoaded = true;
        }

        if (_sceneLoaded)
        {
            try { _input!.Poll(dt); }
            catch (Exception ex) { RecordOnce(ex); }
            if (_host.ActiveScene is { } scene) _host.RunWithContext(_track ??= () => _stage!.Track(_host.ActiveScene!));
        }
        _host.RunFrame(dt);

        Raylib.BeginDrawing();
        var shoot = _sceneLoaded && _options.ScreenshotPath is not null && SceneFrames + 1 >= _options.Frames;
        try
        {
            if (_sceneLoaded) ui.DrawScene(_host, _host.ActiveScene, dt, Raylib.GetTime());
            else SplashScreen.Draw(ui, _host.CanvasSize, Title, _progress.Latest, Raylib.GetTime(), SplashWaitText);
        }
        catch (Exception ex)
        {
            RecordOnce(ex);
        }
        if (shoot) _exitCode = SaveScreenshot(_options.ScreenshotPath!);
        if (Automation.AutomationHook.Enabled) RunAutomation();
        Raylib.EndDrawing();

        if (_sceneLoaded) SceneFrames++;
        if (!shoot) return true;
        _cancel.Cancel();
        return false;
    }

    private void RunAutomation()
    {
        try { Automation.AutomationHook.AfterDraw(_host, _ui!.View, Camera, _stage, _input, _ui.ShownLines); }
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

    /// <summary>Closes the window and frees what it holds on the GPU.</summary>
    public void Close()
    {
        _stage?.Dispose();
        _stage = null;
        _ui?.Dispose();
        _fonts?.Dispose();
        _ui = null;
        _fonts = null;
        if (_open)
        {
            RememberPlacement();
            Raylib.CloseWindow();
        }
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
