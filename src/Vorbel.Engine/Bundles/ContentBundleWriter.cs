/*
 * Serialises templates into a zip archive held in memory: a JSON index that describes the object
 * trees, plus a mesh entry when a renderer has handed over a mesh. Add only collects templates;
 * the real work starts in ToBytes, which walks each tree depth first. That walk fills the mesh and
 * material tables as a side effect, so the index has to be complete before the mesh entry can be
 * encoded from them. The tables belong to the instance, so calls to ToBytes on one writer must not
 * overlap.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Vorbel.Engine;

/// <summary>
/// Writes templates into a content bundle. The output depends only on the templates: the same
/// templates give the same bytes (fixed entry order and time stamps, meshes and materials numbered
/// in order of first use), so a rebuilt bundle keeps its checksum unless its content changed.
/// Writes the engine's component types and <see cref="BundledComponent"/> stand-ins; any other
/// component type is refused.
/// </summary>
public sealed class ContentBundleWriter
{
    /// <summary>
    /// A new zip entry otherwise takes the current time, which would change the bytes on every run.
    /// </summary>
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<SceneObject> _templates = [];
    private readonly List<Mesh> _meshes = [];
    /// <summary>
    /// Meshes are told apart by object identity: two separate meshes with equal contents get two
    /// numbers.
    /// </summary>
    private readonly Dictionary<Mesh, int> _meshIndex = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Runs parallel to _meshes: element i is the material number of mesh i, so both lists must
    /// grow together.
    /// </summary>
    private readonly List<int> _meshMaterial = [];
    private readonly List<BundleMaterial> _materials = [];
    private readonly Dictionary<BundleMaterial, int> _materialIndex = [];

    public ContentBundleWriter Add(SceneObject template)
    {
        if (string.IsNullOrEmpty(template.Name)) throw new ArgumentException("A template needs a name.", nameof(template));
        // The comparison is ordinal and covers top-level names only, so "Tree" and "tree" may both
        // be added, and child names may repeat.
        if (_templates.Any(t => t.Name == template.Name)) throw new ArgumentException($"A template named '{template.Name}' was added already.", nameof(template));
        _templates.Add(template);
        return this;
    }

    public byte[] ToBytes()
    {
        // Starts the numbering afresh, so that a second call does not carry over meshes and
        // materials from the first. The templates stay.
        _meshes.Clear(); _meshIndex.Clear(); _meshMaterial.Clear(); _materials.Clear(); _materialIndex.Clear();
        var index = WriteIndex();
        using var ms = new MemoryStream();
        // The archive writes its central directory when it is disposed, so this block must end
        // before ToArray is called.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            AddEntry(zip, ContentBundle.IndexEntry, index);
            if (_meshes.Count > 0) AddEntry(zip, ContentBundle.MeshEntry, GlbMeshes.Encode(_meshes, _materials, _meshMaterial));
        }
        return ms.ToArray();
    }

    /// <summary>
    /// The bytes are built in full first, so a refused component throws before the file at the path
    /// is touched.
    /// </summary>
    public void Save(string path) => File.WriteAllBytes(path, ToBytes());

    private static void AddEntry(ZipArchive zip, string name, byte[] bytes)
    {
        var e = zip.CreateEntry(name, CompressionLevel.Optimal);
        // Has to be set before Open; in create mode the entry's metadata is frozen once writing
        // begins.
        e.LastWriteTime = FixedTime;
        using var s = e.Open();
        s.Write(bytes);
    }

    private byte[] WriteIndex()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", ContentBundle.FormatName);
            w.WriteNumber("version", ContentBundle.FormatVersion);
            w.WriteStartArray("templates");
            foreach (var t in _templates) WriteNode(w, t);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Leaves out whatever equals the default, so an active object with an identity transform, no
    /// components and no children becomes just {"name":"x"}. Components come before children, and
    /// this order decides the mesh numbers.
    /// </summary>
    private void WriteNode(Utf8JsonWriter w, SceneObject o)
    {
        w.WriteStartObject();
        w.WriteString("name", o.Name);
        if (!o.ActiveSelf) w.WriteBoolean("active", false);
        var tr = o.Transform;
        if (tr.LocalPosition != System.Numerics.Vector3.Zero) WriteFloats(w, "position", tr.LocalPosition.X, tr.LocalPosition.Y, tr.LocalPosition.Z);
        // The comparison is exact: (0, 0, 0, -1) is written although it turns nothing.
        if (tr.LocalRotation != System.Numerics.Quaternion.Identity) WriteFloats(w, "rotation", tr.LocalRotation.X, tr.LocalRotation.Y, tr.LocalRotation.Z, tr.LocalRotation.W);
        if (tr.LocalScale != System.Numerics.Vector3.One) WriteFloats(w, "scale", tr.LocalScale.X, tr.LocalScale.Y, tr.LocalScale.Z);
        var components = o.Components.Where(c => !c.IsDestroyed).ToList();
        if (components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (var c in components) WriteComponent(w, c);
            w.WriteEndArray();
        }
        if (o.ChildCount > 0)
        {
            w.WriteStartArray("children");
            foreach (var child in o.Children)
                if (!child.IsDestroyed) WriteNode(w, child);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private void WriteComponent(Utf8JsonWriter w, Component c)
    {
        w.WriteStartObject();
        switch (c)
        {
            case MeshRenderer r:
                w.WriteString("type", "MeshRenderer");
                w.WriteStartObject("data");
                BuiltInComponents.WriteMeshRenderer(w, r, MeshIndexFor(new BundleMaterial(r.Color, r.Texture)), MaterialIndex);
                w.WriteEndObject();
                break;
            case Text3D t:
                w.WriteString("type", "Text3D");
                w.WriteStartObject("data");
                BuiltInComponents.WriteText3D(w, t);
                w.WriteEndObject();
                break;
            case AnimationPlayer p:
                w.WriteString("type", "AnimationPlayer");
                w.WriteStartObject("data");
                BuiltInComponents.WriteAnimationPlayer(w, p);
                w.WriteEndObject();
                break;
            case BundledComponent b:
                if (!BundleComponentRegistry.IsValidTypeName(b.TypeName)) throw new InvalidOperationException($"'{b.TypeName}' is not a valid component type name.");
                w.WriteString("type", b.TypeName);
                if (b.Data is { Count: > 0 })
                {
                    w.WritePropertyName("data");
                    b.Data.WriteTo(w);
                }
                break;
            default:
                throw new NotSupportedException($"Components of type {c.GetType().Name} cannot be written into a bundle; use a BundledComponent with its registered name.");
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// A mesh keeps the material of the first renderer that asks for it. If a red and then a blue
    /// renderer share one mesh, both get index 0 and _meshMaterial[0] stays red.
    /// </summary>
    private Func<Mesh, int> MeshIndexFor(BundleMaterial material) => mesh =>
    {
        if (_meshIndex.TryGetValue(mesh, out var i)) return i;
        i = _meshes.Count;
        _meshes.Add(mesh);
        _meshIndex[mesh] = i;
        _meshMaterial.Add(MaterialIndex(material));
        return i;
    };

    private int MaterialIndex(BundleMaterial c)
    {
        if (_materialIndex.TryGetValue(c, out var i)) return i;
        i = _materials.Count;
        _materials.Add(c);
        _materialIndex[c] = i;
        return i;
    }

    /// <summary>
    /// The JSON writer throws on NaN and infinity, so a transform holding one stops the whole
    /// bundle.
    /// </summary>
    private static void WriteFloats(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
