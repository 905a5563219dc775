using System.Globalization;
using System.Text;
using Vorbel.Engine;

namespace Vorbel.Content;

/// <summary>
/// Builds the bundle store: for every collection and every platform letter, the bundle N+letter and
/// its manifest N+letter+".manifest". The manifest's first line is its version line, its second the
/// checksum line of the bundle ("CRC: " and the CRC-32 of the bundle bytes in decimal), which is what
/// devices compare to decide whether to download again. Output is byte-for-byte deterministic, and a
/// file is only written when it is missing or its bytes differ, so an up-to-date folder is left alone.
/// </summary>
public static class ContentBuilder
{
    /// <summary>The platform letters devices ask for: Android, iOS, Windows editor, macOS editor, Linux, and the blank for any other.</summary>
    public static IReadOnlyList<string> PlatformLetters { get; } = ["a", "i", "w", "m", "l", " "];

    public const string ManifestVersionLine = "ManifestFileVersion: 0";

    /// <summary>Builds every demo collection into <paramref name="outputFolder"/> (created when missing); gives the full paths of the files it wrote.</summary>
    public static IReadOnlyList<string> BuildAll(string outputFolder) => Build(outputFolder, DemoCollections.All());

    public static IReadOnlyList<string> Build(string outputFolder, IEnumerable<ContentCollection> collections)
    {
        ArgumentException.ThrowIfNullOrEmpty(outputFolder);
        Directory.CreateDirectory(outputFolder);
        var written = new List<string>();
        foreach (var collection in collections)
        {
            var bundle = BundleBytes(collection);
            foreach (var letter in PlatformLetters)
            {
                var name = collection.Name + letter;
                if (WriteIfChanged(Path.Combine(outputFolder, name), bundle)) written.Add(Path.Combine(outputFolder, name));
                var manifest = Encoding.UTF8.GetBytes(Manifest(name, bundle, collection.Templates.Select(t => t.Name)));
                if (WriteIfChanged(Path.Combine(outputFolder, name + ".manifest"), manifest)) written.Add(Path.Combine(outputFolder, name + ".manifest"));
            }
        }
        return written;
    }

    public static byte[] BundleBytes(ContentCollection collection)
    {
        var writer = new ContentBundleWriter();
        foreach (var t in collection.Templates) writer.Add(t);
        return writer.ToBytes();
    }

    /// <summary>The checksum line of a bundle: "CRC: " and its CRC-32 in decimal.</summary>
    public static string ChecksumLine(ReadOnlySpan<byte> bundle) => "CRC: " + Crc32.Compute(bundle).ToString(CultureInfo.InvariantCulture);

    /// <summary>The manifest text; lines end in a line feed only.</summary>
    public static string Manifest(string bundleName, byte[] bundle, IEnumerable<string> assetNames)
    {
        var sb = new StringBuilder();
        sb.Append(ManifestVersionLine).Append('\n');
        sb.Append(ChecksumLine(bundle)).Append('\n');
        sb.Append("Bundle: ").Append(bundleName).Append('\n');
        sb.Append("Format: ").Append(ContentBundle.FormatName).Append(' ').Append(ContentBundle.FormatVersion.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("Size: ").Append(bundle.Length.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("Assets:\n");
        foreach (var name in assetNames) sb.Append("- ").Append(name).Append('\n');
        return sb.ToString();
    }

    /// <summary>Writes through a temporary file and a rename, so a reader never sees half a file.</summary>
    public static bool WriteIfChanged(string path, byte[] bytes)
    {
        var existing = new FileInfo(path);
        if (existing.Exists && existing.Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return false;
        var temp = path + ".tmp";
        // Whatever stands at the temporary name (a stale file, a pipe, a link) is removed, never opened or written through.
        File.Delete(temp);
        using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write)) file.Write(bytes);
        File.Move(temp, path, overwrite: true);
        return true;
    }
}
