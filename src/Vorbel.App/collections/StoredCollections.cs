namespace Vorbel.Core;

/// <summary>
/// What the collection folder keeps of the collections the pupil opened: beside the bundle
/// "N.kelbin" and its checksum file, the collection description the server gave at the last
/// opening, as the hidden file ".N.description.json". With it a stored collection opens without a
/// server and fills the model list. Hidden, so the folder listing of stored collections skips it.
/// </summary>
internal static class StoredCollections
{
    public static string BundlePath(string folder, string name) => Path.Combine(folder, name + CollectionController.BundleExtension);

    public static string DescriptionPath(string folder, string name) => Path.Combine(folder, "." + name + ".description.json");

    public static bool HasBundle(string folder, string name) =>
        CollectionController.IsValidCollectionName(name) && File.Exists(BundlePath(folder, name));

    /// <summary>Keeps the description of a collection that just opened, replacing the old one in one step. A disk that refuses only loses the offline opening.</summary>
    public static void SaveDescription(string folder, string name, string description)
    {
        var path = DescriptionPath(folder, name);
        var temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, description);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing more to do */ }
        }
    }

    /// <summary>The kept description, or null when there is none or it cannot be read.</summary>
    public static string? ReadDescription(string folder, string name)
    {
        if (!CollectionController.IsValidCollectionName(name)) return null;
        try
        {
            var path = DescriptionPath(folder, name);
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The names of the stored collections that can open without a server (bundle and description kept), in name order.</summary>
    public static List<string> Openable(string folder)
    {
        var names = new List<string>();
        if (!Directory.Exists(folder)) return names;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*" + CollectionController.BundleExtension))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                if (CollectionController.IsValidCollectionName(name) && !name.StartsWith('.') && File.Exists(DescriptionPath(folder, name))) names.Add(name);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder offers nothing; the collections screen still downloads.
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }
}
