/*
 * Converts between the engine's mesh and material lists and a single GLB byte array. Encode keeps
 * list order, so the position of a mesh or material in its list is also its glTF index. Decode
 * works in stages: Precheck reads the raw header and JSON against the limits, the glTF library
 * parses and validates, and then the materials and meshes are rebuilt with further checks. The
 * counts of vertices, indices and texture bytes run over the whole file, so their limits bound the
 * sum and not each mesh.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using GltfImage = SharpGLTF.Schema2.Image;
using GltfMesh = SharpGLTF.Schema2.Mesh;

namespace Vorbel.Engine;

/// <summary>
/// The mesh part of a bundle: a glTF 2.0 binary file whose meshes are the bundle's meshes (one
/// triangle primitive each: positions, normals, texture coordinates and vertex colours where the mesh
/// has them, and 32-bit indices) and whose materials carry the bundle's material colours as base
/// colour factors and its textures (PNG or JPEG, embedded) as base colour textures. Everything lives
/// in the file's own binary chunk; external references are refused before the file is parsed.
/// </summary>
internal static class GlbMeshes
{
    private const uint Magic = 0x46546C67; // "glTF"
    /// <summary>
    /// Compared with a little-endian read, so the low byte 4A comes first in the file.
    /// </summary>
    private const uint JsonChunk = 0x4E4F534A;

    /// <summary>
    /// Needs one meshMaterial element per mesh: either a valid position in materials, or a negative
    /// number for a mesh without a material.
    /// </summary>
    public static byte[] Encode(IReadOnlyList<Mesh> meshes, IReadOnlyList<BundleMaterial> materials, IReadOnlyList<int> meshMaterial)
    {
        var model = ModelRoot.CreateModel();
        var mats = new List<Material>();
        // Keyed by texture object, so materials that share a texture share one embedded image,
        // while equal but separate texture objects are embedded twice.
        var images = new Dictionary<MeshTexture, GltfImage>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < materials.Count; i++)
        {
            var m = model.CreateMaterial("material" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Must precede the FindChannel call: the BaseColor channel exists only once the
            // material has been set up as metallic-roughness, and the next line takes its value
            // without a null check.
            m.InitializePBRMetallicRoughness();
            var channel = m.FindChannel("BaseColor")!.Value;
            var c = materials[i].Color;
            channel.Color = new Vector4(c.R, c.G, c.B, c.A);
            if (materials[i].Texture is { } texture)
            {
                if (!images.TryGetValue(texture, out var image))
                {
                    image = model.CreateImage(texture.Name);
                    image.Content = new MemoryImage(texture.Encoded);
                    images[texture] = image;
                }
                // The leading 0 selects TEXCOORD_0, the coordinate set that the mesh loop below
                // writes.
                channel.SetTexture(0, image, null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
            }
            mats.Add(m);
        }
        for (var i = 0; i < meshes.Count; i++)
        {
            var src = meshes[i];
            var mesh = model.CreateMesh(src.Name);
            var prim = mesh.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", Vec3Accessor(model, src.Positions));
            // Normals, texture coordinates and colours are written only when there is exactly one
            // per position. With 24 positions and 20 normals the mesh goes out without normals and
            // no error is raised.
            if (src.Normals.Length == src.Positions.Length && src.Normals.Length > 0)
                prim.SetVertexAccessor("NORMAL", Vec3Accessor(model, src.Normals));
            if (src.Uvs.Length == src.Positions.Length && src.Uvs.Length > 0)
                prim.SetVertexAccessor("TEXCOORD_0", FloatAccessor(model, MemoryMarshal.AsBytes(src.Uvs.AsSpan()), src.Uvs.Length, DimensionType.VEC2));
            if (src.Colors.Length == src.Positions.Length && src.Colors.Length > 0)
                prim.SetVertexAccessor("COLOR_0", FloatAccessor(model, MemoryMarshal.AsBytes(src.Colors.AsSpan()), src.Colors.Length, DimensionType.VEC4));
            // For non-negative values an int has the same four bytes as an unsigned index, so the
            // array is copied without conversion.
            var ib = MemoryMarshal.AsBytes(src.Indices.AsSpan()).ToArray();
            var ibv = model.UseBufferView(ib, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var ia = model.CreateAccessor();
            ia.SetIndexData(ibv, 0, src.Indices.Length, IndexEncodingType.UNSIGNED_INT);
            prim.SetIndexAccessor(ia);
            if (meshMaterial[i] >= 0) prim.Material = mats[meshMaterial[i]];
        }
        return model.WriteGLB().ToArray();
    }

    private static Accessor Vec3Accessor(ModelRoot model, Vector3[] values) =>
        FloatAccessor(model, MemoryMarshal.AsBytes(values.AsSpan()), values.Length, DimensionType.VEC3);

    /// <summary>
    /// Gives each accessor its own view with offset 0 and no stride. The elements lie back to back,
    /// which is the layout Packed can copy directly when the file is read again.
    /// </summary>
    private static Accessor FloatAccessor(ModelRoot model, ReadOnlySpan<byte> data, int count, DimensionType dimensions)
    {
        var view = model.UseBufferView(data.ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = model.CreateAccessor();
        a.SetVertexData(view, 0, count, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return a;
    }

    /// <summary>
    /// Both arrays keep the file's order, so an index stored elsewhere can be used on them
    /// directly. The material assigned to a primitive is not reported, so callers need another
    /// source for that link.
    /// </summary>
    public static (Mesh[] Meshes, BundleMaterial[] Materials) Decode(byte[] glb, BundleLimits limits)
    {
        // Has to run before the parser, so that oversized counts and outside references are
        // refused before the library acts on them.
        Precheck(glb, limits);
        ModelRoot model;
        try
        {
            // Whatever the parser throws is turned into InvalidBundleException, so callers see bad
            // glTF as a bad bundle.
            model = ModelRoot.ParseGLB(glb, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        }
        catch (Exception ex)
        {
            throw new InvalidBundleException("the mesh file is not valid glTF: " + ex.Message, ex);
        }

        var materials = new BundleMaterial[model.LogicalMaterials.Count];
        // Keyed by glTF image index: materials that use the same image receive the same
        // MeshTexture object, and its bytes count once towards the limit.
        var textures = new Dictionary<int, MeshTexture>();
        long textureBytes = 0;
        for (var i = 0; i < materials.Length; i++)
        {
            var channel = model.LogicalMaterials[i].FindChannel("BaseColor");
            // A material without this channel counts as opaque white, the glTF default for the
            // base colour.
            var c = channel?.Color ?? Vector4.One;
            if (!IsUnit(c.X) || !IsUnit(c.Y) || !IsUnit(c.Z) || !IsUnit(c.W)) throw new InvalidBundleException($"material {i} has a colour outside 0..1");
            MeshTexture? texture = null;
            if (channel?.Texture?.PrimaryImage is { } image)
            {
                if (!textures.TryGetValue(image.LogicalIndex, out texture))
                {
                    var bytes = image.Content.Content.ToArray();
                    textureBytes += bytes.Length;
                    // Checks the encoded size before the image is handed on. With a limit of 10
                    // bytes, images of 6 and 5 bytes fail at the second, when the sum reaches 11.
                    if (textureBytes > limits.MaxTextureBytes) throw new InvalidBundleException($"the textures take more than {limits.MaxTextureBytes} bytes");
                    try
                    {
                        texture = MeshTexture.FromEncoded(image.Name ?? "texture", bytes, limits.MaxTextureSide);
                    }
                    catch (InvalidDataException ex)
                    {
                        throw new InvalidBundleException(ex.Message, ex);
                    }
                    textures[image.LogicalIndex] = texture;
                }
            }
            materials[i] = new BundleMaterial(new Color(c.X, c.Y, c.Z, c.W), texture);
        }

        long vertices = 0, indices = 0;
        var meshes = new Mesh[model.LogicalMeshes.Count];
        for (var i = 0; i < meshes.Length; i++)
            meshes[i] = ReadMesh(model.LogicalMeshes[i], limits, ref vertices, ref indices);
        return (meshes, materials);
    }

    /// <summary>
    /// Both ends are allowed. NaN fails both comparisons, so it is refused without a test of its
    /// own.
    /// </summary>
    private static bool IsUnit(float f) => f >= 0 && f <= 1;

    /// <summary>
    /// Merges the primitives of a glTF mesh into one Mesh by appending their vertices and shifting
    /// their indices. With parts of 4 and 3 vertices, the second part's triangle 0, 1, 2 becomes 4,
    /// 5, 6. The two totals come in from the meshes read before and go on to the next.
    /// </summary>
    private static Mesh ReadMesh(GltfMesh src, BundleLimits limits, ref long vertexTotal, ref long indexTotal)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var indices = new List<int>();
        foreach (var prim in src.Primitives)
        {
            if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES) throw new InvalidBundleException($"mesh '{src.Name}' is not made of triangles");
            var pos = prim.GetVertexAccessor("POSITION") ?? throw new InvalidBundleException($"mesh '{src.Name}' has no positions");
            CheckVec3(pos, src.Name);
            // Uses the accessor's declared count, so the limit applies before the vertices are
            // copied. The total is a long, so adding int counts does not overflow.
            vertexTotal += pos.Count;
            if (vertexTotal > limits.MaxVertices) throw new InvalidBundleException($"more than {limits.MaxVertices} vertices");
            var nrm = prim.GetVertexAccessor("NORMAL");
            if (nrm is not null)
            {
                CheckVec3(nrm, src.Name);
                if (nrm.Count != pos.Count) throw new InvalidBundleException($"mesh '{src.Name}' has {nrm.Count} normals for {pos.Count} positions");
            }
            // Must be taken before this part's positions are appended; it is the shift for its
            // indices and the fill level that ReadExtras pads up to.
            var baseVertex = positions.Count;
            // Twelve bytes are three 32-bit floats. When Packed returns null, the library's slower
            // reader handles the layout.
            var read = Packed<Vector3>(pos, 12) ?? pos.AsVector3Array().ToArray();
            if (!AllFinite(MemoryMarshal.Cast<Vector3, float>(read.AsSpan()))) throw new InvalidBundleException($"mesh '{src.Name}' has a position that is not a number");
            positions.AddRange(read);
            if (nrm is not null) normals.AddRange(Packed<Vector3>(nrm, 12) ?? nrm.AsVector3Array().ToArray());
            ReadExtras(prim, src.Name, pos.Count, baseVertex, uvs, colors);
            var idx = prim.IndexAccessor;
            // Without an index list the vertices form triangles in the order they are stored, so
            // their number stands in for the index count and is charged against the index limit
            // too.
            var count = idx?.Count ?? pos.Count;
            indexTotal += count;
            if (indexTotal > limits.MaxIndices) throw new InvalidBundleException($"more than {limits.MaxIndices} indices");
            if (count % 3 != 0) throw new InvalidBundleException($"mesh '{src.Name}' has a broken triangle list");
            if (idx is null)
            {
                for (var k = 0; k < count; k++) indices.Add(baseVertex + k);
            }
            else
            {
                var list = Packed<uint>(idx, 4, EncodingType.UNSIGNED_INT) ?? idx.AsIndicesArray().ToArray();
                // Indices are checked against this part's own vertices before the shift: with 4
                // vertices, 3 passes and 4 is refused, even if the merged mesh has more. The
                // comparison is unsigned, so values beyond the int range are caught here and the
                // cast below loses nothing.
                var limit = (uint)pos.Count;
                foreach (var k in list)
                    if (k >= limit) throw new InvalidBundleException($"mesh '{src.Name}' has an index past its vertices");
                // Reserves the room once for the whole part; Math.Max keeps a larger existing
                // capacity from shrinking.
                indices.Capacity = Math.Max(indices.Capacity, indices.Count + list.Length);
                foreach (var k in list) indices.Add(baseVertex + (int)k);
            }
        }
        // Normals are not padded as the extras are. If parts have 4 and 3 vertices and only the
        // second has normals, there are 3 for 7 positions, and they would land on the wrong
        // vertices.
        if (normals.Count != 0 && normals.Count != positions.Count) throw new InvalidBundleException($"mesh '{src.Name}' has normals on some parts only");
        return new Mesh
        {
            Name = src.Name ?? "mesh",
            Positions = positions.ToArray(),
            Normals = normals.ToArray(),
            Indices = indices.ToArray(),
            Uvs = uvs.Count == 0 ? [] : uvs.ToArray(),
            Colors = colors.Count == 0 ? [] : colors.ToArray(),
        };
    }

    /// <summary>
    /// Texture coordinates and vertex colours of one primitive. A part without them, merged with
    /// parts that have them, gets (0, 0) and white, so that every vertex has one of each.
    /// </summary>
    private static void ReadExtras(MeshPrimitive prim, string? mesh, int count, int baseVertex, List<Vector2> uvs, List<Color> colors)
    {
        // After each call uvs is either empty or holds baseVertex + count elements, and the same
        // goes for colors. Take parts of 4, 3 and 2 vertices where only the second has
        // coordinates: the first call adds nothing, the second pads 4 zeros and adds its 3, and
        // the third pads 2, giving 9.
        var uv = prim.GetVertexAccessor("TEXCOORD_0");
        if (uv is not null)
        {
            if (uv.Dimensions != DimensionType.VEC2 || uv.Encoding != EncodingType.FLOAT || uv.IsSparse || uv.Count != count)
                throw new InvalidBundleException($"mesh '{mesh}' stores texture coordinates in an unsupported form");
            while (uvs.Count < baseVertex) uvs.Add(Vector2.Zero);
            var read = Packed<Vector2>(uv, 8) ?? uv.AsVector2Array().ToArray();
            if (!AllFinite(MemoryMarshal.Cast<Vector2, float>(read.AsSpan()))) throw new InvalidBundleException($"mesh '{mesh}' has a texture coordinate that is not a number");
            uvs.AddRange(read);
        }
        else if (uvs.Count > 0) while (uvs.Count < baseVertex + count) uvs.Add(Vector2.Zero);

        var col = prim.GetVertexAccessor("COLOR_0");
        if (col is not null)
        {
            if ((col.Dimensions != DimensionType.VEC4 && col.Dimensions != DimensionType.VEC3) || col.Encoding != EncodingType.FLOAT || col.IsSparse || col.Count != count)
                throw new InvalidBundleException($"mesh '{mesh}' stores vertex colours in an unsupported form");
            while (colors.Count < baseVertex) colors.Add(Color.White);
            // Colours stored without alpha become opaque: (0.2, 0.4, 0.6) is read as (0.2, 0.4,
            // 0.6, 1).
            var values = col.Dimensions == DimensionType.VEC4
                ? col.AsVector4Array().ToArray()
                : col.AsVector3Array().Select(v => new Vector4(v, 1)).ToArray();
            foreach (var v in values)
            {
                if (!IsUnit(v.X) || !IsUnit(v.Y) || !IsUnit(v.Z) || !IsUnit(v.W)) throw new InvalidBundleException($"mesh '{mesh}' has a vertex colour outside 0..1");
                colors.Add(new Color(v.X, v.Y, v.Z, v.W));
            }
        }
        else if (colors.Count > 0) while (colors.Count < baseVertex + count) colors.Add(Color.White);
    }

    /// <summary>
    /// The accessor's elements straight from its buffer when they lie packed there (the form this engine
    /// writes: 32-bit components, no stride, no sparse part), else null for the general reader. The
    /// slice throws when the accessor claims more bytes than its view holds.
    /// </summary>
    private static T[]? Packed<T>(Accessor a, int size, EncodingType encoding = EncodingType.FLOAT) where T : struct
    {
        // Null means "use the general reader", not an error; 16-bit indices, for example, take
        // that way and are widened there. The number of components is not tested here, so the
        // caller must make sure that size matches both T and the accessor's element.
        if (a.Encoding != encoding || a.Normalized || a.IsSparse) return null;
        var view = a.SourceBufferView;
        // A stride of 0 means tightly packed, and a stride equal to the element size is the same
        // layout. Positions interleaved with normals have a stride of 24, not 12, and go to the
        // general reader.
        if (view is null || (view.ByteStride != 0 && view.ByteStride != size)) return null;
        // The offset counts from the start of the view. The checked product throws on overflow
        // instead of wrapping round to a small length that would pass the slice.
        var bytes = view.Content.AsSpan().Slice(a.ByteOffset, checked(a.Count * size));
        return MemoryMarshal.Cast<byte, T>(bytes).ToArray();
    }

    /// <summary>
    /// Refuses NaN and both infinities; an empty span passes.
    /// </summary>
    private static bool AllFinite(ReadOnlySpan<float> values)
    {
        foreach (var f in values)
            if (!float.IsFinite(f)) return false;
        return true;
    }

    private static void CheckVec3(Accessor a, string? mesh)
    {
        // Establishes what Packed relies on when it is called with 12 bytes per element: three
        // 32-bit floats. Integer encodings, which glTF can use for compact vertex data, are
        // refused.
        if (a.Dimensions != DimensionType.VEC3 || a.Encoding != EncodingType.FLOAT || a.IsSparse)
            throw new InvalidBundleException($"mesh '{mesh}' stores a vertex attribute in an unsupported form");
    }

    /// <summary>Looks at the file's header and JSON before the parser does: sizes, counts and anything that would reach outside the file.</summary>
    private static void Precheck(byte[] glb, BundleLimits limits)
    {
        // Twelve bytes of file header and eight of chunk header come before the JSON. This test
        // keeps the fixed reads below in range: magic at 0, version at 4, total length at 8, chunk
        // length at 12 and chunk type at 16.
        if (glb.Length < 20) throw new InvalidBundleException("the mesh file is too short");
        var span = glb.AsSpan();
        if (BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic) throw new InvalidBundleException("the mesh file is not glTF binary");
        if (BinaryPrimitives.ReadUInt32LittleEndian(span[4..]) != 2) throw new InvalidBundleException("the mesh file is not glTF 2.0");
        if (BinaryPrimitives.ReadUInt32LittleEndian(span[8..]) != (uint)glb.Length) throw new InvalidBundleException("the mesh file's length is wrong");
        var jsonLength = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        // The length is compared as unsigned, so the cast to int and the slice at offset 20 fit.
        // In a file of 100 bytes a JSON length of 80 passes and 81 is refused.
        if (BinaryPrimitives.ReadUInt32LittleEndian(span[16..]) != JsonChunk || jsonLength > (uint)(glb.Length - 20))
            throw new InvalidBundleException("the mesh file's JSON chunk is broken");
        JsonDocument doc;
        try
        {
            // Nesting deeper than 64 levels raises a JsonException and is reported as broken JSON.
            doc = JsonDocument.Parse(glb.AsMemory(20, (int)jsonLength), new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException ex)
        {
            throw new InvalidBundleException("the mesh file's JSON is broken: " + ex.Message, ex);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidBundleException("the mesh file's JSON is not an object");
            // Only extensions marked as required are refused here; ones merely listed as used pass
            // this check.
            if (root.TryGetProperty("extensionsRequired", out var req) && req.ValueKind == JsonValueKind.Array && req.GetArrayLength() > 0)
                throw new InvalidBundleException("the mesh file requires extensions");
            // The mere presence of a uri is enough for refusal, whatever it holds, so data
            // embedded as a data URI is turned away too. Encode's own images and buffers sit in
            // the binary chunk.
            foreach (var list in new[] { "buffers", "images" })
            {
                if (!root.TryGetProperty(list, out var items) || items.ValueKind != JsonValueKind.Array) continue;
                foreach (var item in items.EnumerateArray())
                    if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("uri", out _))
                        throw new InvalidBundleException($"the mesh file refers to {list} outside itself");
            }
            if (Count(root, "meshes") > limits.MaxMeshes) throw new InvalidBundleException($"more than {limits.MaxMeshes} meshes");
            if (Count(root, "materials") > limits.MaxMaterials) throw new InvalidBundleException($"more than {limits.MaxMaterials} materials");
            if (Count(root, "images") > limits.MaxTextures || Count(root, "textures") > limits.MaxTextures) throw new InvalidBundleException($"more than {limits.MaxTextures} textures");
            // Encode makes at most five accessors per mesh (positions, normals, texture
            // coordinates, colours, indices). The bound follows the permitted number of meshes,
            // not the number in this file: with a limit of 100 meshes, up to 600 accessors pass.
            if (Count(root, "accessors") > 6L * limits.MaxMeshes) throw new InvalidBundleException("too many accessors");
            if (root.TryGetProperty("accessors", out var accessors) && accessors.ValueKind == JsonValueKind.Array)
            {
                // Adds up the elements of all accessors, whatever their use: 24 positions, 24
                // normals and 36 indices count as 84.
                long total = 0;
                foreach (var a in accessors.EnumerateArray())
                {
                    if (a.ValueKind != JsonValueKind.Object || !a.TryGetProperty("count", out var c) || !c.TryGetInt64(out var n) || n < 0)
                        throw new InvalidBundleException("the mesh file has an accessor without a valid count");
                    total += n;
                    if (total > limits.MaxVertices + limits.MaxIndices) throw new InvalidBundleException("the mesh file holds too many elements");
                }
            }
        }
    }

    /// <summary>
    /// A list that is missing or is not an array counts as 0 and so passes the limits; judging its
    /// shape is left to the parser.
    /// </summary>
    private static long Count(JsonElement root, string name) =>
        root.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.GetArrayLength() : 0;
}
