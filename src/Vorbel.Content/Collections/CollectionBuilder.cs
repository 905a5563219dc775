using System.Text;
using Vorbel.Engine;

namespace Vorbel.Content.Collections;

/// <summary>
/// Builds a collection from its source folder ("collection.json" and the glTF models): the bundle
/// and its manifest for every platform letter, and the description file the server imports. Every
/// model is read and checked before anything is written, so a source that breaks a rule leaves the
/// output folder as it was; the files are then written only where their bytes changed, each through
/// a temporary file and a rename.
/// </summary>
public static class CollectionBuilder
{
    /// <summary>What a build made: the collection and the paths of the files it wrote (empty when all were up to date).</summary>
    public sealed record Result(CollectionSource Collection, string ChecksumLine, IReadOnlyList<string> Written);

    public static Result Build(string sourceFolder, string outputFolder, BuildBudget? budget = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(sourceFolder);
        ArgumentException.ThrowIfNullOrEmpty(outputFolder);
        if (!Directory.Exists(sourceFolder)) throw new ContentBuildException(sourceFolder, "the source folder does not exist");
        var source = CollectionSource.Load(sourceFolder);
        var bundle = BundleBytes(source, sourceFolder, budget ?? BuildBudget.Default);
        var checksum = ContentBuilder.ChecksumLine(bundle);

        var files = new List<(string Name, byte[] Bytes)>();
        foreach (var letter in ContentBuilder.PlatformLetters)
        {
            var name = source.Name + letter;
            files.Add((name, bundle));
            files.Add((name + ".manifest", Encoding.UTF8.GetBytes(ContentBuilder.Manifest(name, bundle, source.Models.Select(m => m.Tag)))));
        }
        files.Add((source.Name + CollectionDescription.Suffix, CollectionDescription.Write(source, checksum)));

        Directory.CreateDirectory(outputFolder);
        var written = new List<string>();
        foreach (var (name, bytes) in files)
        {
            var path = Path.Combine(outputFolder, name);
            if (ContentBuilder.WriteIfChanged(path, bytes)) written.Add(path);
        }
        return new Result(source, checksum, written);
    }

    /// <summary>Reads every model of the source and writes them into one bundle, in the source's order.</summary>
    public static byte[] BundleBytes(CollectionSource source, string sourceFolder, BuildBudget budget)
    {
        var reader = new GltfModelReader(sourceFolder, budget);
        var writer = new ContentBundleWriter();
        foreach (var model in source.Models) writer.Add(reader.Read(model));
        return writer.ToBytes();
    }
}
