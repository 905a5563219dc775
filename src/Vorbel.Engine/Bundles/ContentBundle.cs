using System.IO.Compression;
using System.Numerics;
using System.Text.Json;

namespace Vorbel.Engine;

/// <summary>
/// An opened content bundle: a zip archive holding "index.json" (the named templates: object trees
/// with names, activation, local placement and the components each object carries by registered
/// type name, with their data and animation clips) and "meshes.glb" (the meshes and material
/// colours, glTF 2.0 binary). Opening reads and checks the whole bundle, so a bundle that opens
/// gives all its templates; a bundle that breaks any rule or limit does not open at all.
/// Templates are scene objects that belong to no scene; copies made of them share their meshes.
/// Content opened before (the same index and mesh bytes, registry and limits) is not read again:
/// the templates are copied from those built then. Main thread only, like the objects it makes.
/// </summary>
public sealed class ContentBundle : IDisposable
{
    public const string IndexEntry = "index.json";
    public const string MeshEntry = "meshes.glb";
    public const string FormatName = "vorbel-content-bundle";
    public const int FormatVersion = 1;

    [ThreadStatic] private static string? _lastError;

    private readonly List<SceneObject> _templates;
    private FileStream? _file;
    private ZipArchive? _archive;

    private ContentBundle(string path, List<SceneObject> templates, FileStream file, ZipArchive archive)
    {
        FilePath = path;
        _templates = templates;
        _file = file;
        _archive = archive;
    }

    /// <summary>Why the latest <see cref="LoadFromFile"/> on this thread gave nothing; null after a success.</summary>
    public static string? LastError => _lastError;

    public string FilePath { get; }

    /// <summary>False once <see cref="Unload"/> ran.</summary>
    public bool IsLoaded => _archive is not null;

    /// <summary>The template names in the bundle's order.</summary>
    public IReadOnlyList<string> AssetNames => _templates.Select(t => t.Name).ToArray();

    /// <summary>Opens a bundle file, or gives null (see <see cref="LastError"/>) when it is missing or not a valid bundle.</summary>
    public static ContentBundle? LoadFromFile(string path, BundleComponentRegistry? registry = null, BundleLimits? limits = null)
    {
        _lastError = null;
        registry ??= BundleComponentRegistry.Default;
        limits ??= BundleLimits.Default;
        FileStream? file = null;
        ZipArchive? archive = null;
        try
        {
            if (string.IsNullOrEmpty(path)) throw new InvalidBundleException("no file name given");
            if (!File.Exists(path)) throw new InvalidBundleException($"no file at '{path}'");
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > limits.MaxFileBytes) throw new InvalidBundleException($"the file is larger than {limits.MaxFileBytes} bytes");
            CheckDirectory(file, limits);
            archive = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: true);
            var templates = Read(archive, registry, limits);
            return new ContentBundle(path, templates, file, archive);
        }
        catch (Exception ex)
        {
            _lastError = ex switch
            {
                InvalidBundleException => ex.Message,
                InvalidDataException => "the file is not a readable archive: " + ex.Message,
                IOException or UnauthorizedAccessException => "the file cannot be read: " + ex.Message,
                _ => "the bundle is broken: " + ex.Message,
            };
            archive?.Dispose();
            file?.Dispose();
            return null;
        }
    }

    /// <summary>Every template, in the bundle's order; empty after <see cref="Unload"/>.</summary>
    public List<SceneObject> LoadAllAssets() => IsLoaded ? [.. _templates] : [];

    /// <summary>The template with exactly this name, or null (also after <see cref="Unload"/>).</summary>
    public SceneObject? LoadAsset(string name)
    {
        if (!IsLoaded) return null;
        foreach (var t in _templates)
            if (t.Name == name) return t;
        return null;
    }

    /// <summary>
    /// Frees the archive. With <paramref name="keepLoadedObjects"/> every template already taken,
    /// and every copy made of one, stays as it is; without it the templates are marked destroyed
    /// (copies made of them still stay).
    /// </summary>
    public void Unload(bool keepLoadedObjects)
    {
        if (!IsLoaded) return;
        _archive?.Dispose();
        _file?.Dispose();
        _archive = null;
        _file = null;
        if (!keepLoadedObjects)
        {
            foreach (var t in _templates)
                foreach (var o in t.SelfAndDescendants())
                {
                    o.IsDestroyed = true;
                    foreach (var c in o.Components) c.IsDestroyed = true;
                }
        }
        _templates.Clear();
    }

    public void Dispose() => Unload(keepLoadedObjects: true);

    /// <summary>
    /// Forgets what earlier opens read. Opening a bundle whose content was seen before copies the
    /// templates built then and reuses the meshes decoded then (shared, to be treated as
    /// read-only); after this the next open reads everything afresh.
    /// </summary>
    public static void ClearCaches()
    {
        TemplateCache.Clear();
        MeshCache.Clear();
    }

    // ---- reading ----

    private static List<SceneObject> Read(ZipArchive archive, BundleComponentRegistry registry, BundleLimits limits)
    {
        var entries = archive.Entries;
        if (entries.Count > limits.MaxEntries) throw new InvalidBundleException($"the archive holds more than {limits.MaxEntries} entries");
        var byName = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        long total = 0;
        foreach (var e in entries)
        {
            if (!IsSafeEntryName(e.FullName)) throw new InvalidBundleException($"the entry '{e.FullName}' points outside the archive");
            if (e.FullName != IndexEntry && e.FullName != MeshEntry) throw new InvalidBundleException($"unexpected entry '{e.FullName}'");
            if (!byName.TryAdd(e.FullName, e)) throw new InvalidBundleException($"the entry '{e.FullName}' occurs twice");
            if (e.Length > limits.MaxEntryBytes) throw new InvalidBundleException($"the entry '{e.FullName}' is larger than {limits.MaxEntryBytes} bytes");
            total += e.Length;
            if (total > limits.MaxTotalUncompressedBytes) throw new InvalidBundleException($"the archive unpacks to more than {limits.MaxTotalUncompressedBytes} bytes");
        }
        if (!byName.TryGetValue(IndexEntry, out var indexEntry)) throw new InvalidBundleException("the archive has no index");
        if (indexEntry.Length > limits.MaxIndexBytes) throw new InvalidBundleException($"the index is larger than {limits.MaxIndexBytes} bytes");

        var indexBytes = ReadEntry(indexEntry);
        var glb = byName.TryGetValue(MeshEntry, out var meshEntry) ? ReadEntry(meshEntry) : null;
        var key = TemplateCache.KeyOf(indexBytes, glb);
        var cached = TemplateCache.TryGet(key, registry, limits);
        if (cached is not null) return cached;

        var meshes = Array.Empty<Mesh>();
        var materials = Array.Empty<BundleMaterial>();
        if (glb is not null) (meshes, materials) = MeshCache.Decode(glb, limits);

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(indexBytes, new JsonDocumentOptions { MaxDepth = (limits.MaxDepth * 2) + 32 });
        }
        catch (JsonException ex)
        {
            throw new InvalidBundleException("the index is not valid JSON: " + ex.Message, ex);
        }
        List<SceneObject> templates;
        using (doc)
        {
            var ctx = new BundleReadContext(limits, meshes, materials);
            templates = ReadIndex(doc.RootElement, registry, ctx);
        }
        TemplateCache.Add(key, registry, limits, templates);
        return templates;
    }

    /// <summary>
    /// Reads the archive's end record before the archive is opened, so that a file claiming a
    /// huge number of entries is refused before anything is allocated for them.
    /// </summary>
    private static void CheckDirectory(FileStream file, BundleLimits limits)
    {
        const int EndRecordSize = 22;
        if (file.Length < EndRecordSize) throw new InvalidBundleException("the file is not a readable archive: it is too short");
        var tailLength = (int)Math.Min(file.Length, EndRecordSize + ushort.MaxValue);
        var tail = new byte[tailLength];
        file.Seek(-tailLength, SeekOrigin.End);
        file.ReadExactly(tail);
        file.Seek(0, SeekOrigin.Begin);
        for (var i = tailLength - EndRecordSize; i >= 0; i--)
        {
            if (tail[i] != 0x50 || tail[i + 1] != 0x4B || tail[i + 2] != 0x05 || tail[i + 3] != 0x06) continue;
            var entries = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(i + 10));
            var directorySize = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i + 12));
            if (entries > limits.MaxEntries) throw new InvalidBundleException($"the archive holds more than {limits.MaxEntries} entries");
            if (directorySize > (long)limits.MaxEntries * 1024) throw new InvalidBundleException("the archive's directory is too large");
            return;
        }
        throw new InvalidBundleException("the file is not a readable archive: no end record");
    }

    /// <summary>A relative path of plain names: no parent steps, no root, no drive, no backslashes, no control characters.</summary>
    public static bool IsSafeEntryName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 260) return false;
        if (name[0] == '/' || name.Contains('\\') || name.Contains(':')) return false;
        foreach (var ch in name)
            if (char.IsControl(ch)) return false;
        foreach (var part in name.Split('/'))
            if (part is "" or "." or "..") return false;
        return !Path.IsPathRooted(name);
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        var length = checked((int)entry.Length);
        var buffer = new byte[length];
        using var s = entry.Open();
        var read = 0;
        while (read < length)
        {
            var n = s.Read(buffer, read, length - read);
            if (n == 0) throw new InvalidBundleException($"the entry '{entry.FullName}' is cut short");
            read += n;
        }
        Span<byte> extra = stackalloc byte[1];
        if (s.Read(extra) != 0) throw new InvalidBundleException($"the entry '{entry.FullName}' is longer than it says");
        // The archive reader does not compare the CRC-32 the archive records for an entry with the bytes it unpacks.
        if (System.IO.Hashing.Crc32.HashToUInt32(buffer) != entry.Crc32)
            throw new InvalidBundleException($"the entry '{entry.FullName}' is damaged: its CRC-32 does not match its content");
        return buffer;
    }

    private static List<SceneObject> ReadIndex(JsonElement root, BundleComponentRegistry registry, BundleReadContext ctx)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidBundleException("the index is not an object");
        var data = new BundleComponentData(root, ctx);
        if (data.GetString("format") != FormatName) throw new InvalidBundleException("the index is not a content bundle index");
        var version = data.GetInt("version", -1);
        if (version != FormatVersion) throw new InvalidBundleException($"the bundle has format version {version}; this engine reads version {FormatVersion}");
        if (!data.TryTakeElement("templates", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new InvalidBundleException("the index has no template list");
        data.EnsureAllRead("index");
        if (list.GetArrayLength() > ctx.Limits.MaxTemplates) throw new InvalidBundleException($"more than {ctx.Limits.MaxTemplates} templates");
        var templates = new List<SceneObject>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in list.EnumerateArray())
        {
            var o = ReadNode(t, registry, ctx, 0);
            if (o.Name.Length == 0) throw new InvalidBundleException("a template has no name");
            if (!names.Add(o.Name)) throw new InvalidBundleException($"two templates are named '{o.Name}'");
            templates.Add(o);
        }
        return templates;
    }

    private static SceneObject ReadNode(JsonElement e, BundleComponentRegistry registry, BundleReadContext ctx, int depth)
    {
        if (depth >= ctx.Limits.MaxDepth) throw new InvalidBundleException($"objects nest deeper than {ctx.Limits.MaxDepth} levels");
        if (++ctx.Objects > ctx.Limits.MaxObjects) throw new InvalidBundleException($"more than {ctx.Limits.MaxObjects} objects");
        var data = new BundleComponentData(e, ctx);
        var name = data.GetString("name");
        var o = new SceneObject(name);
        try
        {
            o.SetActive(data.GetBool("active", true));
            o.Transform.LocalPosition = data.GetVector3("position", Vector3.Zero);
            if (data.TryTakeElement("rotation", out var r))
            {
                var q = BundleComponentData.ReadFloats(r, "rotation", 4);
                var rot = new Quaternion(q[0], q[1], q[2], q[3]);
                if (rot.LengthSquared() < 1e-12f) throw new InvalidBundleException("'rotation' is not a rotation");
                o.Transform.LocalRotation = Quaternion.Normalize(rot);
            }
            o.Transform.LocalScale = data.GetVector3("scale", Vector3.One);
            if (data.TryTakeElement("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array) throw new InvalidBundleException("'components' must be a list");
                if (comps.GetArrayLength() > ctx.Limits.MaxComponentsPerObject) throw new InvalidBundleException($"more than {ctx.Limits.MaxComponentsPerObject} components on one object");
                foreach (var c in comps.EnumerateArray())
                {
                    var cd = new BundleComponentData(c, ctx);
                    var type = cd.GetString("type");
                    cd.TryTakeElement("data", out var payload);
                    cd.EnsureAllRead("component entry");
                    var component = registry.Create(type, new BundleComponentData(payload.ValueKind == JsonValueKind.Undefined ? null : payload, ctx));
                    o.AddComponent(component);
                }
            }
            if (data.TryTakeElement("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array) throw new InvalidBundleException("'children' must be a list");
                foreach (var c in children.EnumerateArray())
                    ReadNode(c, registry, ctx, depth + 1).SetParent(o);
            }
            data.EnsureAllRead("object");
        }
        catch (InvalidBundleException ex) when (!ex.Message.StartsWith("in '", StringComparison.Ordinal))
        {
            throw new InvalidBundleException($"in '{name}': {ex.Message}", ex);
        }
        return o;
    }
}
