/*
 * Turns the command line into one bundle build and reports the outcome as exit code 0 for success,
 * 1 for an I/O or access failure, 2 for bad usage.
 */
namespace Vorbel.Content;

public static class Program
{
    public static int Main(string[] args)
    {
        string? output = null;
        for (var i = 0; i < args.Length; i++)
        {
            // A trailing "--out" without a value fails the bounds test and is reported as unknown.
            if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
            else
            {
                Console.Error.WriteLine($"Unknown argument '{args[i]}'.");
                // Drops a folder taken earlier, so "--out d x" builds nothing and returns 2.
                output = null;
                break;
            }
        }
        if (string.IsNullOrWhiteSpace(output))
        {
            Console.Error.WriteLine("Usage: Vorbel.Content --out DIR   (writes every collection's bundles and manifests into DIR)");
            return 2;
        }
        try
        {
            var written = ContentBuilder.BuildAll(output);
            foreach (var f in written) Console.WriteLine("wrote " + f);
            Console.WriteLine(written.Count == 0 ? "Up to date." : $"{written.Count} files written.");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Cannot write the bundles: " + ex.Message);
            // Files already replaced stay; a rerun skips those whose bytes still match.
            return 1;
        }
    }
}
