using Vorbel.Desktop.Demo;
using Vorbel.Desktop.Startup;
using Vorbel.Engine;
using Vorbel.Scenes;

namespace Vorbel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Maintenance: redraws the shipped pictures (icon, image target) into a folder.
        if (args.Length == 2 && args[0] == "--write-art") return Assets.ArtGenerator.WriteAll(args[1]);
        // Maintenance: the printable picture for the webcam (docs/target.pdf).
        if (args.Length == 2 && args[0] == "--write-target-pdf") return Assets.TargetPdf.Write(Assets.AssetPaths.ImageTarget, args[1]);

        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        // The tracker alone over a recording: no window, a report of every frame.
        if (options.TrackSource is { } trackSource)
            return Vorbel.Vision.Tracking.TrackingReport.Run(trackSource, options.ReportPath!, Assets.AssetPaths.ImageTarget, Console.Error, Console.Out);

        var platform = new PlatformServices { IsDevelopmentRun = options.Development };
        AppStartup.ApplyFolders(platform, options);
        if (options.Calibrate)
            return Vorbel.Vision.CameraCalibration.Run(options.Camera ?? Vorbel.Vision.CameraChoice.Parse("0"), platform.ConfigPath, Console.Out, Console.Error);
        using var camera = Camera.CameraSettings.Create(options, platform.ConfigPath);
        using var host = new EngineHost(new EngineOptions { Platform = platform });

        if (options.Demo)
        {
            var demoTracker = new SimulatedTracker();
            DemoScene.Register(host, 0, stageIndex: 1);
            DemoStageScene.Register(host, 1, camera is null ? demoTracker : new Camera.CameraOrSimulatedTracker(camera, demoTracker), backTo: 0);
            using var demoWindow = new WindowHost(host, options.Scene ?? 0, options, tracker: demoTracker, camera: camera);
            using var demoTerm = EndOnTerminate(demoWindow);
            return demoWindow.Run();
        }

        AppScenes.RegisterAll(host);
        var tracker = new SimulatedTracker();
        platform.Tracker = camera is null ? tracker : new Camera.CameraOrSimulatedTracker(camera, tracker);
        if (options.Screen is { } screenName) SwitchToScreenWhenLoaded(host, screenName);
        var startup = new AppStartup(host, options, args);
        int exitCode;
        using (var window = new WindowHost(host, options.Scene ?? 0, options, startup.RunAsync, tracker, camera) { LandscapeCanvas = true, SplashWaitText = startup.Texts.Wait })
        {
            // The AR screen's reset button puts the simulated camera back where it starts.
            platform.ResetTrackerView = window.Camera.Reset;
            // Through a live camera the view is wherever the camera is: the button shows only while the simulated one is drawn.
            if (camera is not null) platform.CanResetTrackerView = () => camera.Mode == Camera.CameraViewMode.Fallback;
            // The embedded server stores what it accepted and the credential store flushes after a SIGTERM too.
            using var term = EndOnTerminate(window);
            exitCode = window.Run();
        }

        // The window is closed: let the embedded server store what it accepted before the process ends.
#pragma warning disable RS0030 // A blocking wait is intended here: the frame loop has ended and nothing else runs.
        startup.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
#pragma warning restore RS0030
        return exitCode;
    }

    /// <summary>SIGTERM (a logout of the desktop session, a service manager) ends the window's loop as closing the window does.</summary>
    private static IDisposable EndOnTerminate(WindowHost window) =>
        System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, signal => { signal.Cancel = true; window.RequestExit(); });

    /// <summary>
    /// Development aid (--screen NAME): once a loaded scene has a screen of that name, its screen
    /// system switches to it a frame later (after the scene's own start screen), once.
    /// </summary>
    private static void SwitchToScreenWhenLoaded(EngineHost host, string screenName)
    {
        void OnLoaded(Scene scene)
        {
            foreach (var root in scene.Roots)
            {
                var ui = root.GetComponentInChildren<UISystem>(includeInactive: true);
                if (ui is null || !ui.Screens.Exists(s => s.SceneObject.Name == screenName)) continue;
                host.SceneLoaded -= OnLoaded;
                host.SyncContext.Post(_ =>
                {
                    ui.SwitchScreen(screenName);
                    if (ui.menuButtons.Find(b => b.SceneObject.Name == MenuEntryOf(screenName)) is { } button) ui.SelectMenuButton(button);
                }, null);
                return;
            }
        }
        host.SceneLoaded += OnLoaded;
    }

    /// <summary>The bottom-menu entry a screen belongs to, so the menu shows where --screen went.</summary>
    private static string MenuEntryOf(string screenName) => screenName switch
    {
        "ARScreen" or "ModelPickerScreen" => "Models",
        "QuizHistoryScreen" or "QuizSubmissionScreen" => "Results",
        "BeginQuizScreen" or "MainQuizScreen" or "QuestionSummaryScreen" or "QuizSummaryScreen" => "Quiz",
        _ when screenName.EndsWith("MainScreen", StringComparison.Ordinal) => screenName[..^"MainScreen".Length],
        _ when screenName.EndsWith("Screen", StringComparison.Ordinal) => screenName[..^"Screen".Length],
        _ => screenName,
    };
}
