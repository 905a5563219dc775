namespace Vorbel.Analytics;

/// <summary>Tells a development run from a real one: "--dev" on the command line or VORBEL_DEV=1. Development runs send no analytics.</summary>
public static class DevelopmentRun
{
    public static bool Detect(IEnumerable<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (args.Any(a => a == "--dev")) return true;
        return environment("VORBEL_DEV") is "1";
    }
}
