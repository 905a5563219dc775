/*
 * Runs the command-line verbs that publish, list and withdraw collections. Handles tells the
 * caller whether the words belong here, and RunAsync may be called only when it said yes. RunAsync
 * takes the verb and its argument out of the words, leaves the options to CommandLine.Parse, and
 * passes the result to RunVerbAsync, which does the work through a ServerAdmin opened for that one
 * run. The exit code is 0 for success, 1 for work that failed and 2 for a usage error.
 */
using System.Globalization;

namespace Vorbel.Server.Collections;

/// <summary>
/// The collection verbs of the command line: import-collection DIR, list-collections, remove-collection NAME,
/// each with the usual --data and --bundles options. They work on the data folder as import-quiz does; a
/// running server on the same folder offers the change within a second.
/// </summary>
internal static class CollectionVerbs
{
    public const string Usage = """
          Vorbel.Server import-collection DIR [--data DIR] [--bundles DIR]
                                               publish the collections built into DIR by Vorbel.Content build-collection
          Vorbel.Server list-collections [--data DIR]
                                               list the collections: name, models, listed or not, titles, checksum
          Vorbel.Server remove-collection NAME [--data DIR] [--bundles DIR]
                                               withdraw a collection: its description, then its bundles and manifests
        """;

    /// <summary>
    /// These names recur as literals in RunAsync and RunVerbAsync. A verb added here needs its own
    /// case there, or it falls into the default branch and lists the collections; it is also made
    /// to take an argument unless RunAsync exempts it as it does list-collections.
    /// </summary>
    private static readonly string[] Verbs = ["import-collection", "list-collections", "remove-collection"];

    /// <summary>Whether the first word of the command line is one of these verbs.</summary>
    public static bool Handles(IReadOnlyList<string> args) => Positional(args).FirstOrDefault() is var i && i < args.Count && Verbs.Contains(args[i]);

    /// <summary>
    /// Positional skips the word after one of these, so a value is not mistaken for the verb:
    /// "--data d import-collection built" gives positions 2 and 3. The form "--data=d" is one word
    /// starting with a dash and skips nothing more.
    /// </summary>
    private static readonly string[] ValueOptions = ["--data", "--bundles", "--api-port", "--bundle-port", "--bind", "--demo-password", "--time-zone", "--out", "--format"];

    /// <summary>Where the words that are neither options nor option values stand.</summary>
    private static List<int> Positional(IReadOnlyList<string> args)
    {
        var at = new List<int>();
        for (var i = 0; i < args.Count; i++)
        {
            if (ValueOptions.Contains(args[i])) i++;
            else if (!args[i].StartsWith('-')) at.Add(i);
        }
        return at;
    }

    /// <summary>
    /// Needs at least one positional word, which Handles has checked; without one the first index
    /// below throws.
    /// </summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Func<string, string?> environment, CancellationToken ct)
    {
        var rest = args.ToList();
        var verb = rest[Positional(rest)[0]];
        // The verb must go, as CommandLine.Parse does not know it and would refuse it as an
        // unknown command; the argument goes below for the same reason. "import-collection built
        // --data d" is thus parsed as "--data d", and only the options of the result are used.
        rest.RemoveAt(Positional(rest)[0]);
        string? argument = null;
        if (verb != "list-collections")
        {
            var words = Positional(rest);
            if (words.Count == 0)
            {
                await stderr.WriteLineAsync(verb + (verb == "import-collection" ? " needs the folder a collection was built into." : " needs a collection name.")).ConfigureAwait(false);
                await stderr.WriteLineAsync(Usage).ConfigureAwait(false);
                return 2;
            }
            argument = rest[words[0]];
            rest.RemoveAt(words[0]);
        }
        CommandLine cmd;
        try
        {
            // A surplus word is still in the list here, so "import-collection a b" ends as
            // "Unknown command b." with exit code 2.
            cmd = CommandLine.Parse(rest, environment);
        }
        catch (FormatException e)
        {
            await stderr.WriteLineAsync(e.Message).ConfigureAwait(false);
            await stderr.WriteLineAsync(Usage).ConfigureAwait(false);
            return 2;
        }

        try
        {
            return await RunVerbAsync(verb, argument, cmd.Options, stdout, stderr, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await stderr.WriteLineAsync($"Error: {e.Message}").ConfigureAwait(false);
            return 1;
        }
    }

    private static async Task<int> RunVerbAsync(string verb, string? argument, ServerOptions options, TextWriter stdout, TextWriter stderr, CancellationToken ct)
    {
        await using var admin = await ServerAdmin.OpenAsync(options, ct).ConfigureAwait(false);
        switch (verb)
        {
            case "import-collection":
                try
                {
                    // The names come back only once the whole import is done, so nothing is
                    // printed for a run that fails halfway.
                    foreach (var name in await admin.ImportCollectionsAsync(argument!, ct).ConfigureAwait(false))
                        await stdout.WriteLineAsync($"Collection {name} published.").ConfigureAwait(false);
                    return 0;
                }
                catch (CollectionImportException e)
                {
                    await stderr.WriteLineAsync("Cannot import: " + e.Message).ConfigureAwait(false);
                    return 1;
                }
            case "remove-collection":
                if (!await admin.RemoveCollectionAsync(argument!, ct).ConfigureAwait(false))
                {
                    await stderr.WriteLineAsync($"No collection is named \"{argument}\".").ConfigureAwait(false);
                    return 1;
                }
                await stdout.WriteLineAsync($"Collection {argument} removed.").ConfigureAwait(false);
                return 0;
            default:
                foreach (var c in await admin.ListCollectionsAsync(ct).ConfigureAwait(false))
                {
                    // Tab-separated fields, one collection a line. One without stored texts, named
                    // shapes and with a single model, reads "shapes, 1 model, listed, shapes /
                    // shapes, -", with tabs for the commas between fields.
                    await stdout.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
                        $"{c.Name}\t{c.ModelCount} model{(c.ModelCount == 1 ? "" : "s")}\t{(c.Listed ? "listed" : "unlisted")}\t{c.TitleHu} / {c.TitleEn}\t{(c.Checksum.Length == 0 ? "-" : c.Checksum)}")).ConfigureAwait(false);
                }
                return 0;
        }
    }
}
