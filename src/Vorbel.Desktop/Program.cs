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

        var platform = new PlatformServices { IsDevelopmentRun = options.Development };
        AppStartup.ApplyFolders(platform, options);
        using var host = new EngineHost(new EngineOptions { Platform = platform });

        if (options.Demo)
        {
            var demoTracker = new SimulatedTracker();
            DemoScene.Register(host, 0, stageIndex: 1);
            DemoStageScene.Register(host, 1, demoTracker, backTo: 0);
            using var demoWindow = new WindowHost(host, options.Scene ?? 0, options, tracker: demoTracker);
            return demoWindow.Run();
        }

        AppScenes.RegisterAll(host);
        var tracker = new SimulatedTracker();
        TrackerRegistry.Tracker = tracker;
        var startup = new AppStartup(host, options, args);
        int exitCode;
        using (var window = new WindowHost(host, options.Scene ?? 0, options, startup.RunAsync, tracker))
            exitCode = window.Run();

        // The window is closed: let the embedded server store what it accepted before the process ends.
#pragma warning disable RS0030 // A blocking wait is intended here: the frame loop has ended and nothing else runs.
        startup.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
#pragma warning restore RS0030
        return exitCode;
    }
}
