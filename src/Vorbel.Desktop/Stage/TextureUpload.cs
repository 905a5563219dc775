using Raylib_cs;
using Vorbel.Engine;

namespace Vorbel.Desktop.Stage;

/// <summary>Copies a model's base colour texture to the GPU, with mipmaps, repeating, filtered trilinearly. Main thread, window open.</summary>
internal static unsafe class TextureUpload
{
    /// <exception cref="InvalidDataException">The texture's file cannot be decoded.</exception>
    public static Texture2D Build(MeshTexture source)
    {
        var pixels = source.Pixels;
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = source.Width,
                Height = source.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }
}
