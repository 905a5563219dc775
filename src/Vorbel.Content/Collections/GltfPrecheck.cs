/*
 * Validates a glTF model before it is read, stopping at the first problem with a
 * ContentBuildException. Check takes the JSON text, either the whole file or the chunk GlbJson
 * cuts out of a binary container, parses it, and walks buffers, images, accessors and then
 * animations. Buffers and images that name a file go through ReadReferenced, which fills one
 * shared dictionary as it reads. That dictionary and the JSON bytes form the Result; the parsed
 * document is dropped.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Vorbel.Content.Collections;

/// <summary>
/// Looks at a model file before the glTF reader does, so that a hostile or broken file is refused
/// quickly with a clear message: the GLB container, declared buffer sizes, every URI (only files
/// beside it in the source folder, or data URIs), required extensions, and animations without keys.
/// Gives the bytes of every file the model refers to, read once and checked against the budget.
/// </summary>
internal static class GltfPrecheck
{
    /// <summary>
    /// These tags are compared with little-endian reads, so the lowest byte comes first in the
    /// file: 0x67 is the 'g' of "glTF".
    /// </summary>
    private const uint Magic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    /// <summary>
    /// Files is keyed by the uri as written in the JSON and, where that differs, by its unescaped
    /// form too. Data URIs have no entry.
    /// </summary>
    public sealed record Result(ReadOnlyMemory<byte> Json, Dictionary<string, ArraySegment<byte>> Files);

    public static Result Check(string displayName, byte[] file, bool binary, string folder, BuildBudget budget)
    {
        // A text file's JSON is the caller's own array, which Result.Json then wraps without
        // copying; a binary file's JSON is a fresh copy.
        var json = binary ? GlbJson(displayName, file) : file;
        JsonDocument doc;
        try
        {
            // Nesting deeper than 64 levels also raises JsonException, so it is reported as broken
            // JSON.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException ex)
        {
            throw new ContentBuildException(displayName, "the glTF JSON is broken: " + ex.Message, ex);
        }
        var files = new Dictionary<string, ArraySegment<byte>>(StringComparer.Ordinal);
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentBuildException(displayName, "the glTF JSON is not an object");
            if (root.TryGetProperty("extensionsRequired", out var req) && req.ValueKind == JsonValueKind.Array && req.GetArrayLength() > 0)
                throw new ContentBuildException(displayName, "the file requires the extension " + req[0] + ", which this tool cannot read");
            foreach (var (buffer, i) in Items(root, "buffers"))
            {
                if (!buffer.TryGetProperty("byteLength", out var bl) || !bl.TryGetInt64(out var length) || length < 1)
                    throw new ContentBuildException(displayName, $"buffer {i} has no valid byteLength");
                // The declared length is held to the budget before any referenced file is opened.
                if (length > budget.MaxFileBytes)
                    throw new ContentBuildException(displayName, $"buffer {i} declares {length} bytes; the budget is {budget.MaxFileBytes} bytes");
                // A buffer without a uri gets only the length checks above.
                if (buffer.TryGetProperty("uri", out var uri))
                    ReadReferenced(displayName, uri, $"buffer {i}", folder, budget, files, length);
            }
            foreach (var (image, i) in Items(root, "images"))
            {
                // A missing mimeType passes; only a stated one must be PNG or JPEG.
                if (image.TryGetProperty("mimeType", out var mime) && mime.GetString() is not ("image/png" or "image/jpeg"))
                    throw new ContentBuildException(displayName, $"image {i} is {mime}, not a PNG or JPEG image");
                if (!image.TryGetProperty("uri", out var uri)) continue;
                var bytes = ReadReferenced(displayName, uri, $"image {i}", folder, budget, files, null);
                // The bytes are null for a data URI, so the signature test covers only images read
                // from files.
                if (bytes is { } b && !Engine.MeshTexture.IsPng(b) && !Engine.MeshTexture.IsJpeg(b))
                    throw new ContentBuildException(displayName, $"image {i} (\"{uri.GetString()}\") is not a PNG or JPEG image");
            }
            long elements = 0;
            foreach (var (accessor, i) in Items(root, "accessors"))
            {
                if (!accessor.TryGetProperty("count", out var c) || !c.TryGetInt64(out var n) || n < 0)
                    throw new ContentBuildException(displayName, $"accessor {i} has no valid count");
                elements += n;
                // The limit applies to the running sum, not to each accessor. With MaxTriangles at
                // 100,000 it is 40 × 100,000 + 1,000,000 = 5,000,000 elements.
                if (elements > 40L * budget.MaxTriangles + 1_000_000)
                    throw new ContentBuildException(displayName, $"the accessors declare far more data than a model of {budget.MaxTriangles} triangles needs");
            }
            CheckAnimations(displayName, root);
        }
        return new Result(json, files);
    }

    private static void CheckAnimations(string displayName, JsonElement root)
    {
        // The default element has the kind Undefined, so without an accessors array the key count
        // test below is skipped.
        var accessors = root.TryGetProperty("accessors", out var a) && a.ValueKind == JsonValueKind.Array ? a : default;
        foreach (var (anim, i) in Items(root, "animations"))
        {
            var name = anim.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? $"'{n.GetString()}'" : i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!anim.TryGetProperty("channels", out var channels) || channels.ValueKind != JsonValueKind.Array || channels.GetArrayLength() == 0)
                throw new ContentBuildException(displayName, $"animation {name} has no keys (no channels)");
            if (!anim.TryGetProperty("samplers", out var samplers) || samplers.ValueKind != JsonValueKind.Array || samplers.GetArrayLength() == 0)
                throw new ContentBuildException(displayName, $"animation {name} has no keys (no samplers)");
            foreach (var s in samplers.EnumerateArray())
            {
                // A sampler without a usable input, or whose index lies outside the accessors, is
                // passed over here rather than refused.
                if (s.ValueKind != JsonValueKind.Object || !s.TryGetProperty("input", out var input) || !input.TryGetInt32(out var k)) continue;
                if (accessors.ValueKind == JsonValueKind.Array && k >= 0 && k < accessors.GetArrayLength()
                    && accessors[k].TryGetProperty("count", out var count) && count.TryGetInt64(out var keys) && keys == 0)
                    throw new ContentBuildException(displayName, $"animation {name} has a channel without keys");
            }
        }
    }

    private static IEnumerable<(JsonElement Item, int Index)> Items(JsonElement root, string name)
    {
        // A missing or non-array property counts as an empty list, so callers need no test of
        // their own.
        if (!root.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array) yield break;
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            // The index advances past skipped entries too, so messages give the position in the
            // file: for [5, {}] the object is reported as 1.
            if (item.ValueKind == JsonValueKind.Object) yield return (item, i);
            i++;
        }
    }

    /// <summary>A data URI is left to the reader (its size capped); anything else must name a file inside the source folder.</summary>
    private static byte[]? ReadReferenced(string displayName, JsonElement uriElement, string what, string folder, BuildBudget budget, Dictionary<string, ArraySegment<byte>> files, long? declared)
    {
        if (uriElement.ValueKind != JsonValueKind.String) throw new ContentBuildException(displayName, $"the uri of {what} is not a text");
        var uri = uriElement.GetString()!;
        if (uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
        {
            // Base64 turns 3 bytes into 4 characters, so the cap is on text length: a budget of
            // 3,000,000 bytes allows 4,000,256 characters, the 256 leaving room for the prefix.
            if (uri.Length > (budget.MaxFileBytes / 3 * 4) + 256) throw new ContentBuildException(displayName, $"the data URI of {what} is larger than the budget of {budget.MaxFileBytes} bytes");
            return null;
        }
        string relative;
        try
        {
            // Unescaping must come before the path checks, or "%2E%2E/a.bin" would pass them and
            // only later become "../a.bin".
            relative = Uri.UnescapeDataString(uri);
        }
        catch (UriFormatException)
        {
            throw new ContentBuildException(displayName, $"the uri \"{uri}\" of {what} is malformed");
        }
        if (relative.Contains(':', StringComparison.Ordinal) || relative.StartsWith('/') || relative.Contains('\\', StringComparison.Ordinal))
            throw new ContentBuildException(displayName, $"{what} refers to \"{uri}\", outside the source folder: only files beside the model may be used");
        // Empty segments are refused as well, so "a//b" and "a/" fail along with "../a".
        if (relative.Split('/').Any(p => p is "" or "." or ".."))
            throw new ContentBuildException(displayName, $"{what} refers to \"{uri}\", a path that leaves the source folder");
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        // The separator at the end matters: without it the root "/src/a" would also accept
        // "/src/ab/x.bin".
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ContentBuildException(displayName, $"{what} refers to \"{uri}\", a path that leaves the source folder");
        // A repeated uri is answered from the dictionary, as a copy, without touching the disk.
        if (files.TryGetValue(uri, out var known)) return known.ToArray();
        var info = new FileInfo(full);
        // From here on errors are filed under the referenced file rather than the model.
        if (!info.Exists) throw new ContentBuildException(relative, $"the file is missing (used by {what} of {displayName})");
        if (info.Length > budget.MaxFileBytes) throw new ContentBuildException(relative, $"the file is larger than the budget of {budget.MaxFileBytes} bytes");
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException(relative, "the file cannot be read: " + ex.Message, ex);
        }
        // A file longer than declared is accepted. Images pass null and skip this test.
        if (declared is { } d && bytes.Length < d) throw new ContentBuildException(relative, $"the file has {bytes.Length} bytes, but {displayName} declares {d}");
        files[uri] = bytes;
        // "my%20tex.png" is stored under "my tex.png" as well, both keys sharing one array, so a
        // lookup by either spelling succeeds.
        if (relative != uri) files[relative] = bytes;
        return bytes;
    }

    private static byte[] GlbJson(string displayName, byte[] glb)
    {
        var span = glb.AsSpan();
        // 20 bytes are the 12-byte header plus the 8-byte header of the first chunk; the
        // fixed-offset reads below rely on this minimum.
        if (glb.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic) throw new ContentBuildException(displayName, "the file is not glTF binary (.glb)");
        if (BinaryPrimitives.ReadUInt32LittleEndian(span[4..]) != 2) throw new ContentBuildException(displayName, "the file is not glTF 2.0");
        // Only a declared length beyond the real one is refused; extra bytes at the end are
        // tolerated.
        if (BinaryPrimitives.ReadUInt32LittleEndian(span[8..]) > (uint)glb.Length) throw new ContentBuildException(displayName, "the file is cut short");
        var jsonLength = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        // This bound also makes the int cast below fit: a 100-byte file allows at most 80 bytes of
        // JSON.
        if (BinaryPrimitives.ReadUInt32LittleEndian(span[16..]) != JsonChunk || jsonLength > (uint)(glb.Length - 20))
            throw new ContentBuildException(displayName, "the file's JSON chunk is broken");
        var binAt = 20 + (int)jsonLength;
        // With 100 bytes and 60 of JSON, the next chunk header sits at 80 and its data may take up
        // to 12 bytes. Fewer than 8 bytes left means no further chunk, which is allowed.
        if (binAt + 8 <= glb.Length)
        {
            var binLength = BinaryPrimitives.ReadUInt32LittleEndian(span[binAt..]);
            if (BinaryPrimitives.ReadUInt32LittleEndian(span[(binAt + 4)..]) == BinChunk && binLength > (uint)(glb.Length - binAt - 8))
                throw new ContentBuildException(displayName, "the file's binary chunk is cut short");
        }
        return glb.AsSpan(20, (int)jsonLength).ToArray();
    }
}
