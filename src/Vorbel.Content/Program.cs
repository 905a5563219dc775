/*
 * Turns command-line arguments into one content job and its exit code. The arguments are split
 * into an output folder and positional words, and the words choose between building the demo
 * bundles, building one source folder and writing the sample sources. Other classes do the work;
 * their results are printed here. The code is 0 for success, 1 for a failed build or a file error,
 * and 2 for wrong arguments.
 */
using Vorbel.Content.Collections;
using Vorbel.Content.Samples;

namespace Vorbel.Content;

public static class Program
{
    public const string Usage = """
        Usage:
          Vorbel.Content --out DIR                          build the demo collections' bundles and manifests into DIR
          Vorbel.Content build-collection SRC_DIR --out DIR build the collection in SRC_DIR (collection.json and glTF models)
          Vorbel.Content make-samples DIR                   write the sample collections' source folders into DIR
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        string? output = null;
        var positional = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            // The argument after --out is taken as it stands, even if it starts with a dash, and a
            // later --out replaces an earlier one. As the last argument it has no value and falls
            // through to the error below.
            if (args[i] == "--out" && i + 1 < args.Count) output = args[++i];
            else if (!args[i].StartsWith('-')) positional.Add(args[i]);
            else
            {
                stderr.WriteLine($"Unknown argument '{args[i]}'.");
                stderr.WriteLine(Usage);
                return 2;
            }
        }
        try
        {
            switch (positional)
            {
                // With no positional words, a missing or blank output folder fails the guard and
                // ends in the usage text.
                case [] when !string.IsNullOrWhiteSpace(output):
                    return Report(stdout, ContentBuilder.BuildAll(output));
                case ["build-collection", var source] when !string.IsNullOrWhiteSpace(output):
                    var result = CollectionBuilder.Build(source, output);
                    stdout.WriteLine($"Collection {result.Collection.Name}: {result.Collection.Models.Count} models, {result.ChecksumLine}.");
                    return Report(stdout, result.Written);
                case ["make-samples", var folder]:
                    SampleCollections.Write(folder);
                    stdout.WriteLine("Sample sources written to " + folder);
                    return 0;
                default:
                    stderr.WriteLine(Usage);
                    return 2;
            }
        }
        catch (ContentBuildException ex)
        {
            stderr.WriteLine("Cannot build the collection: " + ex.Message);
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("Cannot write the bundles: " + ex.Message);
            return 1;
        }
    }

    private static int Report(TextWriter stdout, IReadOnlyList<string> written)
    {
        foreach (var f in written) stdout.WriteLine("wrote " + f);
        // An empty list still counts as success.
        stdout.WriteLine(written.Count == 0 ? "Up to date." : $"{written.Count} files written.");
        return 0;
    }
}
