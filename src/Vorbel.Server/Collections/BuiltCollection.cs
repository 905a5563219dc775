/*
 * Reads collections from a folder that a build has already filled and proves each one consistent
 * before handing it on. ReadAll finds the description files and passes each to Read, which parses
 * the JSON into a BuiltCollection, compares its name with the file's, and then has CheckFiles
 * compare the bundles and manifests on disk with the parsed values. Nothing is written here;
 * FileNames only yields the names and order for whoever publishes. File, JSON and consistency
 * problems caught on the way surface as CollectionImportException, whose message starts with the
 * file or folder concerned.
 */
using System.Text;
using System.Text.Json;
using Vorbel.Content;
using Vorbel.Content.Collections;
using Vorbel.Engine;

namespace Vorbel.Server.Collections;

/// <summary>One model of a built collection, as its description names it.</summary>
internal sealed record BuiltModel(string Tag, string Name, string Category, string Description);

/// <summary>
/// A collection as the content tool built it into a folder: its description ("N.collection.json")
/// and, for every platform letter, the bundle N+letter and its manifest. <see cref="Read"/> checks
/// that they belong together before anything is published: every bundle has the checksum its
/// description and its manifest name, opens, and holds the described models in order.
/// </summary>
internal sealed record BuiltCollection(string Folder, string Name, string TitleHu, string TitleEn, string DescriptionHu, string DescriptionEn,
    string Category, bool Listed, string Checksum, IReadOnlyList<BuiltModel> Models)
{
    /// <summary>
    /// 1,048,576 bytes; a description of exactly this size is still accepted.
    /// </summary>
    private const int MaxDescriptionBytes = 1024 * 1024;

    /// <summary>The files to publish, bundles before manifests, the description last.</summary>
    public IEnumerable<string> FileNames =>
        ContentBuilder.PlatformLetters.Select(l => Name + l)
            .Concat(ContentBuilder.PlatformLetters.Select(l => Name + l + ".manifest"))
            .Append(Name + CollectionDescription.Suffix);

    /// <summary>Every collection built into <paramref name="folder"/>.</summary>
    /// <exception cref="CollectionImportException">The folder holds none, or one breaks a rule.</exception>
    public static IReadOnlyList<BuiltCollection> ReadAll(string folder)
    {
        if (!Directory.Exists(folder)) throw new CollectionImportException($"{folder}: the folder does not exist");
        // The file system promises no order, so the ordinal sort keeps the result, and which
        // broken collection is reported first, the same on each run.
        var descriptions = Directory.GetFiles(folder, "*" + CollectionDescription.Suffix).Order(StringComparer.Ordinal).ToList();
        if (descriptions.Count == 0)
            throw new CollectionImportException($"{folder}: no collection description (NAME{CollectionDescription.Suffix}) in the folder; build one with: Vorbel.Content build-collection SRC_DIR --out {folder}");
        // ToList runs Read on all descriptions right here, so one bad collection throws and the
        // caller gets no partial list.
        return descriptions.Select(Read).ToList();
    }

    public static BuiltCollection Read(string descriptionPath)
    {
        var file = Path.GetFileName(descriptionPath);
        // GetFullPath comes first because a bare file name has an empty directory part; the folder
        // must be usable in Path.Combine later.
        var folder = Path.GetDirectoryName(Path.GetFullPath(descriptionPath))!;
        BuiltCollection c;
        try
        {
            var info = new FileInfo(descriptionPath);
            // Checked before the content is loaded, so an oversized file is not read into memory.
            // The exception thrown here matches neither catch below and keeps its own message; a
            // missing file makes Length throw an IOException, which the second catch translates.
            if (info.Length > MaxDescriptionBytes) throw new CollectionImportException($"{file}: the file is larger than {MaxDescriptionBytes} bytes");
            // The document is disposed when the try block ends. Parse copies what it needs into
            // strings, so the result outlives it.
            using var doc = JsonDocument.Parse(RegularFile.ReadAllBytes(descriptionPath), new JsonDocumentOptions { MaxDepth = 16 });
            c = Parse(doc.RootElement, folder, file);
        }
        catch (JsonException ex)
        {
            throw new CollectionImportException($"{file}: the description is not valid JSON: {ex.Message}", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new CollectionImportException($"{file}: the file cannot be read: {ex.Message}", ex);
        }
        // The bundle and manifest paths are built from the inner name, so a renamed description
        // would otherwise lead to another collection's files. The comparison is case-sensitive.
        if (file != c.Name + CollectionDescription.Suffix) throw new CollectionImportException($"{file}: the description is of the collection \"{c.Name}\"");
        c.CheckFiles();
        return c;
    }

    private static BuiltCollection Parse(JsonElement root, string folder, string file)
    {
        string Text(JsonElement o, string name)
        {
            // The kind is tested first because TryGetProperty throws on anything but an object. An
            // empty string passes.
            if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.String)
                throw new CollectionImportException($"{file}: '{name}' must be a text");
            return e.GetString()!;
        }
        if (root.ValueKind != JsonValueKind.Object || Text(root, "format") != CollectionDescription.FormatName
            || !root.TryGetProperty("version", out var v) || !v.TryGetInt32(out var version) || version != CollectionDescription.FormatVersion)
            throw new CollectionImportException($"{file}: not a collection description of format {CollectionDescription.FormatName} {CollectionDescription.FormatVersion}");
        var name = Text(root, "name");
        // The name becomes part of file paths in CheckFiles and FileNames, so it is checked before
        // a BuiltCollection can exist.
        if (!CollectionSource.IsPlainName(name)) throw new CollectionImportException($"{file}: the name \"{name}\" is not a plain word");
        var title = root.GetProperty("title");
        var description = root.GetProperty("description");
        // Only a literal false hides the collection: a missing member, null or the string "false"
        // all give true.
        var listed = !root.TryGetProperty("listed", out var l) || l.ValueKind != JsonValueKind.False;
        if (!root.TryGetProperty("models", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            throw new CollectionImportException($"{file}: 'models' must be a list of at least one model");
        var models = new List<BuiltModel>();
        var tags = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in list.EnumerateArray())
        {
            var tag = Text(m, "tag");
            // Add returns false for a repeat. Tags compare ordinally, so two that differ only in
            // case count as different.
            if (!CollectionSource.IsPlainName(tag) || !tags.Add(tag)) throw new CollectionImportException($"{file}: the tag \"{tag}\" is not a plain word or repeats");
            models.Add(new BuiltModel(tag, Text(m, "name"), Text(m, "category"), Text(m, "description")));
        }
        return new BuiltCollection(folder, name, Text(title, "hu"), Text(title, "en"), Text(description, "hu"), Text(description, "en"),
            Text(root, "category"), listed, Text(root, "checksum"), models);
    }

    private void CheckFiles()
    {
        // The bundle is opened with a registry that maps the episode component's type name to an
        // empty class, so the check does not need the app's own component.
        var registry = new BundleComponentRegistry();
        registry.Register<EpisodeStandIn>(DemoCollections.EpisodeComponentType);
        foreach (var letter in ContentBuilder.PlatformLetters)
        {
            var bundleName = Name + letter;
            var bundlePath = Path.Combine(Folder, bundleName);
            var manifestPath = bundlePath + ".manifest";
            if (!File.Exists(bundlePath)) throw new CollectionImportException($"{bundleName}: the bundle is missing");
            if (!File.Exists(manifestPath)) throw new CollectionImportException($"{bundleName}.manifest: the manifest is missing");
            var bytes = ReadFile(bundlePath);
            // One checksum covers all platform letters, so every letter's bundle must produce the
            // same line.
            if (ContentBuilder.ChecksumLine(bytes) != Checksum)
                throw new CollectionImportException($"{bundleName}: the bundle's checksum is not the one its description names ({Checksum}); build the collection again");
            // The checksum is the manifest's second line, compared whole: a trailing carriage
            // return or space makes it fail.
            var manifest = Encoding.UTF8.GetString(ReadFile(manifestPath)).Split('\n');
            if (manifest.Length < 2 || manifest[1] != Checksum)
                throw new CollectionImportException($"{bundleName}.manifest: the checksum line is not the bundle's ({Checksum})");
            // The bundles have just matched the same checksum, so opening the first letter's
            // stands for the rest. The checks above still run for each letter.
            if (letter != ContentBuilder.PlatformLetters[0]) continue;
            using var bundle = ContentBundle.LoadFromFile(bundlePath, registry)
                ?? throw new CollectionImportException($"{bundleName}: the bundle does not open: {ContentBundle.LastError}");
            // Count and order both matter: models a, b against a bundle holding b, a is refused.
            if (!bundle.AssetNames.SequenceEqual(Models.Select(m => m.Tag)))
                throw new CollectionImportException($"{bundleName}: the bundle holds {string.Join(", ", bundle.AssetNames)}, not the described models");
        }
    }

    /// <summary>The bytes of a regular file of the collection; a pipe, a device or a socket in its place is refused unread.</summary>
    private static byte[] ReadFile(string path)
    {
        try
        {
            return RegularFile.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Gives read failures the same exception type as failed checks, with the cause kept as
            // the inner exception.
            throw new CollectionImportException($"{Path.GetFileName(path)}: the file cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>Stands in for the app's episode component while a bundle is checked.</summary>
    private sealed class EpisodeStandIn : Component
    {
    }
}

/// <summary>A built collection cannot be published; the message names the file and the problem. Nothing was changed.</summary>
public sealed class CollectionImportException : Exception
{
    public CollectionImportException(string message) : base(message)
    {
    }

    public CollectionImportException(string message, Exception inner) : base(message, inner)
    {
    }
}
