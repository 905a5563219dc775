using Vorbel.Desktop.Demo;
using Vorbel.Engine;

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

        using var host = new EngineHost(new EngineOptions
        {
            Platform = new PlatformServices { IsDevelopmentRun = options.Development },
        });
        var tracker = new SimulatedTracker();
        // The app's own scenes are not wired in yet: the demo takes build index 0 and its AR view 1.
        DemoScene.Register(host, 0, stageIndex: 1);
        DemoStageScene.Register(host, 1, tracker, backTo: 0);
        using var window = new WindowHost(host, options.Scene ?? 0, options, tracker: tracker);
        return window.Run();
    }
}
