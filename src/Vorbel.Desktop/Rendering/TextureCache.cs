/*
 * Loads picture files as GPU textures on first request and keeps them until Dispose. Get stores
 * the null of a failed load as well, so a bad path costs one disk access and one recorded error,
 * and later calls return null straight away.
 */
using Raylib_cs;
using Vorbel.Engine;

namespace Vorbel.Desktop.Rendering;

/// <summary>Textures loaded from picture files, one per path; a file that fails to load is reported once and then skipped.</summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public int Count => _textures.Count;

    public Texture2D? Get(string path)
    {
        if (_textures.TryGetValue(path, out var t)) return t;
        t = Load(path);
        _textures[path] = t;
        return t;
    }

    private static Texture2D? Load(string path)
    {
        if (!File.Exists(path))
        {
            EngineHost.RecordError(new FileNotFoundException($"The picture {path} does not exist.", path));
            return null;
        }
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            EngineHost.RecordError(new InvalidDataException($"The picture {path} could not be read."));
            return null;
        }
        // The upload copies the pixels to the GPU, so the image can be freed at once. The mipmaps
        // have to exist before trilinear filtering can blend between them.
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        // Emptying the table keeps a second Dispose from unloading the same textures again.
        _textures.Clear();
    }
}
