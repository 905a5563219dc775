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
        // The app's own scenes are not wired in yet: the demo scene takes build index 0.
        DemoScene.Register(host, 0);
        using var window = new WindowHost(host, 0, options);
        return window.Run();
    }
}
