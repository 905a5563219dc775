using System.Security.Cryptography;

namespace Vorbel.Engine;

/// <summary>
/// Decoded mesh files, keyed by the SHA-256 of their bytes. The app opens the same bundle again
/// for every load, and parsing the glTF file is by far the largest part of opening one, so a mesh
/// file seen before (byte for byte) gives the meshes decoded then. Those meshes are shared by every
/// bundle opened from the same bytes, as copies of one template already share theirs: treat mesh
/// data as read-only. Holds a few recent files only.
/// </summary>
internal static class MeshCache
{
    private const int Capacity = 8;
    private const long MaxCachedVertices = 4_000_000;

    private static readonly Lock Gate = new();
    private static readonly LinkedList<(string Key, Mesh[] Meshes, BundleMaterial[] Materials, long Vertices, long Indices)> Entries = new();

    public static (Mesh[] Meshes, BundleMaterial[] Materials) Decode(byte[] glb, BundleLimits limits)
    {
        var key = Convert.ToHexString(SHA256.HashData(glb));
        lock (Gate)
        {
            for (var node = Entries.First; node is not null; node = node.Next)
            {
                if (node.Value.Key != key) continue;
                // The limits may be tighter than those the file was first read with.
                if (node.Value.Vertices > limits.MaxVertices || node.Value.Indices > limits.MaxIndices || node.Value.Meshes.Length > limits.MaxMeshes || node.Value.Materials.Length > limits.MaxMaterials) break;
                Entries.Remove(node);
                Entries.AddFirst(node);
                return (node.Value.Meshes, node.Value.Materials);
            }
        }
        var (meshes, materials) = GlbMeshes.Decode(glb, limits);
        var vertices = meshes.Sum(m => (long)m.Positions.Length);
        var indices = meshes.Sum(m => (long)m.Indices.Length);
        lock (Gate)
        {
            for (var node = Entries.First; node is not null; node = node.Next)
                if (node.Value.Key == key) { Entries.Remove(node); break; }
            Entries.AddFirst((key, meshes, materials, vertices, indices));
            var total = Entries.Sum(e => e.Vertices);
            while (Entries.Count > Capacity || (Entries.Count > 1 && total > MaxCachedVertices))
            {
                total -= Entries.Last!.Value.Vertices;
                Entries.RemoveLast();
            }
        }
        return (meshes, materials);
    }

    public static void Clear()
    {
        lock (Gate) Entries.Clear();
    }
}
