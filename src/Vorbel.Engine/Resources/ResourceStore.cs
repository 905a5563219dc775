namespace Vorbel.Engine;

/// <summary>A named picture from the packaged resources; the renderer loads its pixels by <see cref="FilePath"/>.</summary>
public sealed record ImageAsset(string Name, string FilePath);

/// <summary>
/// Packaged resources by path: templates registered in code ("Prefabs/UI/PrefabItem"), and text
/// files and images below a resources folder on disk ("localizations/langHun" is
/// "localizations/langHun.json"; "MenuPanelImages/home" is "MenuPanelImages/home.png").
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Func<SceneObject>> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private static readonly string[] TextExtensions = ["", ".json", ".txt"];
    private static readonly string[] ImageExtensions = [".png", ".jpg"];

    /// <summary>Folders searched for files, first match wins.</summary>
    public List<string> Roots { get; } = [];

    public void RegisterTemplate(string path, Func<SceneObject> build) => _templates[path] = build;

    /// <summary>Registers a text resource held in memory (tests, generated data).</summary>
    public void RegisterText(string path, string text) => _texts[path] = text;

    /// <summary>A fresh template object (belonging to no scene), or null when none is registered.</summary>
    public SceneObject? LoadTemplate(string path) => _templates.TryGetValue(path, out var f) ? f() : null;

    public string? LoadText(string path)
    {
        if (_texts.TryGetValue(path, out var t)) return t;
        var file = FindFile(path, TextExtensions);
        if (file is null) return null;
        try { return File.ReadAllText(file); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public ImageAsset? LoadImage(string path)
    {
        var file = FindFile(path, ImageExtensions);
        if (file is null) return null;
        var name = path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path;
        return new ImageAsset(name, file);
    }

    private string? FindFile(string path, string[] extensions)
    {
        if (path.Contains("..", StringComparison.Ordinal) || System.IO.Path.IsPathRooted(path)) return null;
        foreach (var root in Roots)
            foreach (var ext in extensions)
            {
                var candidate = System.IO.Path.Combine(root, path + ext);
                if (File.Exists(candidate)) return candidate;
            }
        return null;
    }
}
