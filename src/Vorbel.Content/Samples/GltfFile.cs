using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Vorbel.Content.Samples;

/// <summary>One triangle primitive to write: positions and normals, optionally texture coordinates and vertex colours, and its material.</summary>
public sealed record PrimitiveData(Vector3[] Positions, Vector3[] Normals, int[] Indices, Material? Material, Vector2[]? Uvs = null, Vector4[]? Colors = null);

/// <summary>
/// A small writer of glTF 2.0 models on SharpGLTF's schema: nodes in a hierarchy, meshes of one or
/// more primitives, materials with a base colour and an embedded PNG or JPEG texture, and node
/// animations. The same calls give the same bytes.
/// </summary>
public sealed class GltfFile
{
    public ModelRoot Model { get; } = ModelRoot.CreateModel();
    private readonly Scene _scene;

    public GltfFile() => _scene = Model.UseScene("scene");

    public Node Node(string name, Node? parent = null, Vector3? position = null, Quaternion? rotation = null, Vector3? scale = null)
    {
        var n = parent is null ? _scene.CreateNode(name) : parent.CreateNode(name);
        n.LocalTransform = new SharpGLTF.Transforms.AffineTransform(scale ?? Vector3.One, rotation ?? Quaternion.Identity, position ?? Vector3.Zero);
        return n;
    }

    public Material Material(string name, Vector4 color, byte[]? image = null)
    {
        var m = Model.CreateMaterial(name);
        m.InitializePBRMetallicRoughness();
        var channel = m.FindChannel("BaseColor")!.Value;
        channel.Color = color;
        if (image is not null)
        {
            var img = Model.CreateImage(name + "_texture");
            img.Content = new MemoryImage(image);
            channel.SetTexture(0, img, null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
        }
        return m;
    }

    public void Mesh(Node node, string name, params PrimitiveData[] primitives)
    {
        var mesh = Model.CreateMesh(name);
        foreach (var p in primitives)
        {
            var prim = mesh.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", Floats(MemoryMarshal.AsBytes(p.Positions.AsSpan()), p.Positions.Length, DimensionType.VEC3));
            prim.SetVertexAccessor("NORMAL", Floats(MemoryMarshal.AsBytes(p.Normals.AsSpan()), p.Normals.Length, DimensionType.VEC3));
            if (p.Uvs is { } uv) prim.SetVertexAccessor("TEXCOORD_0", Floats(MemoryMarshal.AsBytes(uv.AsSpan()), uv.Length, DimensionType.VEC2));
            if (p.Colors is { } c) prim.SetVertexAccessor("COLOR_0", Floats(MemoryMarshal.AsBytes(c.AsSpan()), c.Length, DimensionType.VEC4));
            var view = Model.UseBufferView(MemoryMarshal.AsBytes(p.Indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var ia = Model.CreateAccessor();
            ia.SetIndexData(view, 0, p.Indices.Length, IndexEncodingType.UNSIGNED_INT);
            prim.SetIndexAccessor(ia);
            if (p.Material is not null) prim.Material = p.Material;
        }
        node.Mesh = mesh;
    }

    private Accessor Floats(ReadOnlySpan<byte> data, int count, DimensionType dims)
    {
        var view = Model.UseBufferView(data.ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = Model.CreateAccessor();
        a.SetVertexData(view, 0, count, new AttributeFormat(dims, EncodingType.FLOAT, false));
        return a;
    }

    public Animation Animation(string name) => Model.CreateAnimation(name);

    public byte[] ToGlb() => Model.WriteGLB().ToArray();

    public void SaveGlb(string path) => File.WriteAllBytes(path, ToGlb());

    /// <summary>Writes a .gltf with its buffer and images as separate files beside it.</summary>
    public void SaveGltf(string path) => Model.SaveGLTF(path, new WriteSettings { ImageWriting = ResourceWriteMode.SatelliteFile, JsonIndented = true });
}
