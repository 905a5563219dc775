/*
 * Sends textured, vertex-coloured triangles through a bundle file and checks what loads again,
 * along with the refusals on the way in. Textured builds the sample objects, SampleTemplates.Write
 * puts them in a file in the test's own temporary folder, and ContentBundle.LoadFromFile opens
 * that file. A refused bundle comes back as null with the reason in ContentBundle.LastError, while
 * MeshTexture.FromEncoded reports bad image data by throwing.
 */
using System.Numerics;
using Vorbel.Engine;

namespace Vorbel.Engine.Tests.Bundles;

/// <summary>Texture coordinates, vertex colours and base colour textures through a bundle and back.</summary>
public sealed class TexturedBundleTests : IDisposable
{
    /// <summary>A 2×2 PNG: red where x + y is even, blue elsewhere.</summary>
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEklEQVR42mP4z8AAQkAMJEAsAEPOB/npBtUZAAAAAElFTkSuQmCC");

    private readonly TempFolder _dir = new();

    /// <summary>
    /// The bundle caches are static and would outlive a test. xUnit builds a new instance of the
    /// class per test, so clearing them here gives each one a fresh start.
    /// </summary>
    public TexturedBundleTests() => ContentBundle.ClearCaches();

    public void Dispose() => _dir.Dispose();

    private static SceneObject Textured(string name, MeshTexture texture)
    {
        var mesh = SampleTemplates.Triangle();
        // One coordinate and one colour per corner. The second colour has an alpha of 0.5, so a
        // round trip that dropped alpha would show.
        mesh.Uvs = [new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1)];
        mesh.Colors = [new Color(1, 0, 0), new Color(0, 1, 0, 0.5f), new Color(0, 0, 1)];
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Color = new Color(1, 1, 0.5f); r.Texture = texture; });
        return o;
    }

    [Fact]
    public void A_textured_vertex_coloured_mesh_comes_back_with_its_pixels_coordinates_and_colours()
    {
        var texture = MeshTexture.FromEncoded("check", Png);
        var path = SampleTemplates.Write(_dir, [Textured("a", texture), Textured("b", texture)]);

        using var bundle = ContentBundle.LoadFromFile(path);
        Assert.True(bundle is not null, ContentBundle.LastError);
        var a = bundle.LoadAsset("a")!.GetComponent<MeshRenderer>()!;
        var b = bundle.LoadAsset("b")!.GetComponent<MeshRenderer>()!;

        Assert.Equal(new Color(1, 1, 0.5f), a.Color);
        Assert.Equal((2, 2, "image/png"), (a.Texture!.Width, a.Texture.Height, a.Texture.MimeType));
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255, 255, 0, 0, 255 }, a.Texture.Pixels);
        // Both objects were written with one texture instance, and they must share one again after
        // loading instead of each getting a copy.
        Assert.Same(a.Texture, b.Texture);
        Assert.Equal([new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1)], a.Mesh!.Uvs);
        Assert.Equal([new Color(1, 0, 0), new Color(0, 1, 0, 0.5f), new Color(0, 0, 1)], a.Mesh.Colors);
    }

    [Fact]
    public void A_texture_over_the_side_limit_keeps_the_bundle_closed()
    {
        var path = SampleTemplates.Write(_dir, [Textured("a", MeshTexture.FromEncoded("check", Png))]);

        // The picture's side of 2 exceeds the limit of 1, so the whole bundle is refused, not just
        // its texture.
        Assert.Null(ContentBundle.LoadFromFile(path, limits: BundleLimits.Default with { MaxTextureSide = 1 }));
        Assert.Contains("is 2×2 pixels; the budget is 1×1", ContentBundle.LastError, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("GIF89a")]
    [InlineData("")]
    public void Only_png_and_jpeg_files_become_textures(string start)
    {
        // The padding makes the GIF case 16 bytes long. The format is judged as the texture is
        // created, before any pixels are asked for.
        var ex = Assert.Throws<InvalidDataException>(() => MeshTexture.FromEncoded("x", System.Text.Encoding.ASCII.GetBytes(start + "\0\0\0\0\0\0\0\0\0\0")));
        Assert.Contains("not a PNG or JPEG", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_png_broken_past_its_header_opens_but_fails_cleanly_when_its_pixels_are_asked_for()
    {
        var broken = Png.ToArray();
        // Byte 41 comes after the 8-byte PNG signature, the 25-byte header chunk and the next
        // chunk's 8 bytes of length and type. The last 12 bytes are the closing chunk. Only what
        // lies between is damaged, so the size stays readable.
        for (var i = 41; i < broken.Length - 12; i++) broken[i] ^= 0x5A;
        var texture = MeshTexture.FromEncoded("broken", broken);

        Assert.Equal(2, texture.Width);
        // Decoding happens when Pixels is read, which is why the creation above succeeds and the
        // exception appears only here.
        Assert.Throws<InvalidDataException>(() => texture.Pixels);
    }
}
