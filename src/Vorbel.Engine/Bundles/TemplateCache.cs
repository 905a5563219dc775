using System.Security.Cryptography;

namespace Vorbel.Engine;

/// <summary>
/// Templates built from an index seen before. The app opens the same bundle for every load; when
/// its index and mesh file are byte for byte those of an earlier open with the same registry and
/// limits, the templates are copied from the ones built then instead of being read again. Every
/// open still gets objects of its own: the kept templates are never handed out, and animation
/// clips are copied along with them. Meshes stay shared (see <see cref="MeshCache"/>).
/// </summary>
internal static class TemplateCache
{
    private const int Capacity = 8;

    private static readonly Lock Gate = new();
    private static readonly LinkedList<Entry> Entries = new();

    private sealed record Entry(string Key, BundleComponentRegistry Registry, BundleLimits Limits, List<SceneObject> Templates);

    public static string KeyOf(byte[] index, byte[]? glb)
    {
        var h = SHA256.HashData(index);
        return Convert.ToHexString(h) + (glb is null ? "" : ":" + Convert.ToHexString(SHA256.HashData(glb)));
    }

    public static List<SceneObject>? TryGet(string key, BundleComponentRegistry registry, BundleLimits limits)
    {
        List<SceneObject>? kept = null;
        lock (Gate)
        {
            for (var node = Entries.First; node is not null; node = node.Next)
            {
                var e = node.Value;
                if (e.Key != key || !ReferenceEquals(e.Registry, registry) || e.Limits != limits) continue;
                Entries.Remove(node);
                Entries.AddFirst(node);
                kept = e.Templates;
                break;
            }
        }
        return kept?.Select(Copy).ToList();
    }

    /// <summary>Keeps copies of freshly built templates for later opens.</summary>
    public static void Add(string key, BundleComponentRegistry registry, BundleLimits limits, List<SceneObject> built)
    {
        var kept = built.Select(Copy).ToList();
        lock (Gate)
        {
            Entries.AddFirst(new Entry(key, registry, limits, kept));
            while (Entries.Count > Capacity) Entries.RemoveLast();
        }
    }

    public static void Clear()
    {
        lock (Gate) Entries.Clear();
    }

    /// <summary>A copy under the same name whose animation players have clips of their own.</summary>
    private static SceneObject Copy(SceneObject template)
    {
        var copy = template.CloneTree();
        copy.Name = template.Name;
        foreach (var o in copy.SelfAndDescendants())
        {
            foreach (var p in o.GetComponents<AnimationPlayer>())
            {
                var copies = new Dictionary<AnimationClip, AnimationClip>(ReferenceEqualityComparer.Instance);
                AnimationClip CopyClip(AnimationClip c)
                {
                    if (copies.TryGetValue(c, out var done)) return done;
                    return copies[c] = new AnimationClip
                    {
                        Name = c.Name,
                        Length = c.Length,
                        Events = [.. c.Events],
                        Tracks = c.Tracks.Select(t => new NodeTrack { TargetPath = t.TargetPath, Positions = [.. t.Positions], Rotations = [.. t.Rotations], Scales = [.. t.Scales] }).ToList(),
                    };
                }
                p.Clips = p.Clips.Select(CopyClip).ToList();
                if (p.DefaultClip is not null) p.DefaultClip = CopyClip(p.DefaultClip);
            }
        }
        return copy;
    }
}
