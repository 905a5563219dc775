/*
 * Writes a bundle's meshes and material colours as one binary glTF file and reads them back as
 * plain arrays. Reading goes in a fixed order: Precheck judges the raw header and JSON, SharpGLTF
 * parses the bytes under strict validation, then colours and meshes are copied out of the model.
 * ReadMesh runs once per mesh and adds to two totals passed by reference, so the vertex and index
 * limits hold for the file as a whole. No state is kept between calls; MeshCache calls Decode when
 * it has no usable entry.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using GltfMesh = SharpGLTF.Schema2.Mesh;

namespace Vorbel.Engine;

/// <summary>
/// The mesh part of a bundle: a glTF 2.0 binary file whose meshes are the bundle's meshes (one
/// triangle primitive each, positions, normals and 32-bit indices) and whose materials carry the
/// bundle's material colours as base colour factors. Everything lives in the file's own binary
/// chunk; external references are refused before the file is parsed.
/// </summary>
internal static class GlbMeshes
{
    private const uint Magic = 0x46546C67; // "glTF"
    /// <summary>
    /// The bytes 4A 53 4F 4E ("JSON") read as a little-endian number; the first chunk must carry
    /// this type.
    /// </summary>
    private const uint JsonChunk = 0x4E4F534A;

    /// <summary>
    /// meshMaterial runs parallel to meshes and needs an entry for each; a negative entry means no
    /// material. Material order is kept, but Decode does not return which mesh uses which material.
    /// </summary>
    public static byte[] Encode(IReadOnlyList<Mesh> meshes, IReadOnlyList<Color> materials, IReadOnlyList<int> meshMaterial)
    {
        var model = ModelRoot.CreateModel();
        var mats = new List<Material>();
        for (var i = 0; i < materials.Count; i++)
        {
            var m = model.CreateMaterial("material" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            m.InitializePBRMetallicRoughness();
            // The channel exists only because the metallic-roughness set-up ran just before;
            // without that call there would be no value to unwrap.
            var channel = m.FindChannel("BaseColor")!.Value;
            var c = materials[i];
            channel.Color = new Vector4(c.R, c.G, c.B, c.A);
            mats.Add(m);
        }
        for (var i = 0; i < meshes.Count; i++)
        {
            var src = meshes[i];
            var mesh = model.CreateMesh(src.Name);
            var prim = mesh.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", Vec3Accessor(model, src.Positions));
            // Normals are written only when there is one per position. Otherwise the attribute is
            // left out, and Decode gives that mesh an empty normals array.
            if (src.Normals.Length == src.Positions.Length && src.Normals.Length > 0)
                prim.SetVertexAccessor("NORMAL", Vec3Accessor(model, src.Normals));
            // The ints are reinterpreted as raw bytes, four per index, which matches UNSIGNED_INT
            // below because valid indices are not negative.
            var ib = MemoryMarshal.AsBytes(src.Indices.AsSpan()).ToArray();
            var ibv = model.UseBufferView(ib, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var ia = model.CreateAccessor();
            ia.SetIndexData(ibv, 0, src.Indices.Length, IndexEncodingType.UNSIGNED_INT);
            prim.SetIndexAccessor(ia);
            if (meshMaterial[i] >= 0) prim.Material = mats[meshMaterial[i]];
        }
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Copies the vectors out as packed floats, 12 bytes each: 4 vertices make a 48-byte view. The
    /// accessor's count is in vectors, not bytes.
    /// </summary>
    private static Accessor Vec3Accessor(ModelRoot model, Vector3[] values)
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = model.CreateAccessor();
        a.SetVertexData(view, 0, values.Length, new AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        return a;
    }

    public static (Mesh[] Meshes, Color[] Materials) Decode(byte[] glb, BundleLimits limits)
    {
        // Must stay ahead of ParseGLB, so that oversized counts are refused before the parser does
        // any work on them.
        Precheck(glb, limits);
        ModelRoot model;
        try
        {
            model = ModelRoot.ParseGLB(glb, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        }
        catch (Exception ex)
        {
            throw new InvalidBundleException("the mesh file is not valid glTF: " + ex.Message, ex);
        }

        var materials = new Color[model.LogicalMaterials.Count];
        for (var i = 0; i < materials.Length; i++)
        {
            var channel = model.LogicalMaterials[i].FindChannel("BaseColor");
            // A material without a base colour channel reads as opaque white.
            var c = channel?.Color ?? Vector4.One;
            if (!IsUnit(c.X) || !IsUnit(c.Y) || !IsUnit(c.Z) || !IsUnit(c.W)) throw new InvalidBundleException($"material {i} has a colour outside 0..1");
            materials[i] = new Color(c.X, c.Y, c.Z, c.W);
        }

        // Running totals for all meshes, in 64 bits so that adding int counts does not wrap. With
        // a limit of 100 vertices, meshes of 60 and 50 are refused at 110.
        long vertices = 0, indices = 0;
        var meshes = new Mesh[model.LogicalMeshes.Count];
        for (var i = 0; i < meshes.Length; i++)
            meshes[i] = ReadMesh(model.LogicalMeshes[i], limits, ref vertices, ref indices);
        return (meshes, materials);
    }

    /// <summary>
    /// Both ends are allowed; NaN fails both comparisons and so is refused too.
    /// </summary>
    private static bool IsUnit(float f) => f >= 0 && f <= 1;

    /// <summary>
    /// Joins all primitives of one glTF mesh into a single vertex and index list, shifting each
    /// primitive's indices past the vertices already collected.
    /// </summary>
    private static Mesh ReadMesh(GltfMesh src, BundleLimits limits, ref long vertexTotal, ref long indexTotal)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        foreach (var prim in src.Primitives)
        {
            if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES) throw new InvalidBundleException($"mesh '{src.Name}' is not made of triangles");
            var pos = prim.GetVertexAccessor("POSITION") ?? throw new InvalidBundleException($"mesh '{src.Name}' has no positions");
            CheckVec3(pos, src.Name);
            // Counted from the accessor before anything is copied, so a mesh over the limit is
            // refused before the lists grow.
            vertexTotal += pos.Count;
            if (vertexTotal > limits.MaxVertices) throw new InvalidBundleException($"more than {limits.MaxVertices} vertices");
            var nrm = prim.GetVertexAccessor("NORMAL");
            if (nrm is not null)
            {
                CheckVec3(nrm, src.Name);
                if (nrm.Count != pos.Count) throw new InvalidBundleException($"mesh '{src.Name}' has {nrm.Count} normals for {pos.Count} positions");
            }
            // Taken before this primitive's positions are added. After a first primitive of 4
            // vertices it is 4, so local indices 0, 1, 2 become 4, 5, 6.
            var baseVertex = positions.Count;
            foreach (var p in pos.AsVector3Array())
            {
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) throw new InvalidBundleException($"mesh '{src.Name}' has a position that is not a number");
                positions.Add(p);
            }
            if (nrm is not null) normals.AddRange(nrm.AsVector3Array());
            var idx = prim.IndexAccessor;
            // Without an index accessor the vertices are used in order, so the position count
            // stands in for the index count.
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
                foreach (var k in idx.AsIndicesArray())
                {
                    // Checked against this primitive's own vertices, before the shift; a later
                    // check could let an index land in another primitive's vertices. It also
                    // ensures that the cast to int fits.
                    if (k >= (uint)pos.Count) throw new InvalidBundleException($"mesh '{src.Name}' has an index past its vertices");
                    indices.Add(baseVertex + (int)k);
                }
            }
        }
        // Each primitive has either no normals or one per position, so unequal totals mean some
        // primitive had none: 4 normals for 7 positions is refused, 0 for 7 is accepted.
        if (normals.Count != 0 && normals.Count != positions.Count) throw new InvalidBundleException($"mesh '{src.Name}' has normals on some parts only");
        return new Mesh
        {
            Name = src.Name ?? "mesh",
            Positions = positions.ToArray(),
            Normals = normals.ToArray(),
            Indices = indices.ToArray(),
        };
    }

    private static void CheckVec3(Accessor a, string? mesh)
    {
        // Only plain float triples pass, the form Encode writes; quantized and sparse accessors
        // are refused.
        if (a.Dimensions != DimensionType.VEC3 || a.Encoding != EncodingType.FLOAT || a.IsSparse)
            throw new InvalidBundleException($"mesh '{mesh}' stores a vertex attribute in an unsupported form");
    }

    /// <summary>Looks at the file's header and JSON before the parser does: sizes, counts and anything that would reach outside the file.</summary>
    private static void Precheck(byte[] glb, BundleLimits limits)
    {
        // 12 bytes of file header plus 8 of chunk header; the fixed-offset reads below rely on
        // this minimum.
        if (glb.Length < 20) throw new InvalidBundleException("the mesh file is too short");
        var span = glb.AsSpan();
        if (BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic) throw new InvalidBundleException("the mesh file is not glTF binary");
        if (BinaryPrimitives.ReadUInt32LittleEndian(span[4..]) != 2) throw new InvalidBundleException("the mesh file is not glTF 2.0");
        if (BinaryPrimitives.ReadUInt32LittleEndian(span[8..]) != (uint)glb.Length) throw new InvalidBundleException("the mesh file's length is wrong");
        var jsonLength = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        // The subtraction cannot go negative after the length check, and the bound makes the later
        // cast to int fit. A 100-byte file allows at most 80 bytes of JSON.
        if (BinaryPrimitives.ReadUInt32LittleEndian(span[16..]) != JsonChunk || jsonLength > (uint)(glb.Length - 20))
            throw new InvalidBundleException("the mesh file's JSON chunk is broken");
        JsonDocument doc;
        try
        {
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
            if (root.TryGetProperty("extensionsRequired", out var req) && req.ValueKind == JsonValueKind.Array && req.GetArrayLength() > 0)
                throw new InvalidBundleException("the mesh file requires extensions");
            // A buffer held in the binary chunk has no uri, and an embedded image uses a buffer
            // view, so any uri is refused, even an inline data one.
            foreach (var list in new[] { "buffers", "images" })
            {
                if (!root.TryGetProperty(list, out var items) || items.ValueKind != JsonValueKind.Array) continue;
                foreach (var item in items.EnumerateArray())
                    if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("uri", out _))
                        throw new InvalidBundleException($"the mesh file refers to {list} outside itself");
            }
            if (Count(root, "meshes") > limits.MaxMeshes) throw new InvalidBundleException($"more than {limits.MaxMeshes} meshes");
            if (Count(root, "materials") > limits.MaxMaterials) throw new InvalidBundleException($"more than {limits.MaxMaterials} materials");
            // Encode makes at most three accessors per mesh, so its files fit. The long literal
            // keeps the product from overflowing 32 bits.
            if (Count(root, "accessors") > 4L * limits.MaxMeshes) throw new InvalidBundleException("too many accessors");
            if (root.TryGetProperty("accessors", out var accessors) && accessors.ValueKind == JsonValueKind.Array)
            {
                // Sums declared counts, since glTF lets an accessor claim elements without storing
                // data for them. Normals count too: 100 vertices with normals and 300 indices come
                // to 500. ReadMesh still has to count, because several primitives may share one
                // accessor.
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
    /// A missing or non-array property counts as zero and so passes the limit checks.
    /// </summary>
    private static long Count(JsonElement root, string name) =>
        root.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.GetArrayLength() : 0;
}
