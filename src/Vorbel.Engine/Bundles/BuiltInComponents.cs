/*
 * Converts MeshRenderer, Text3D and AnimationPlayer components to and from the JSON of a bundle
 * index. BundleComponentRegistry holds the three component readers as factories, and its Create
 * refuses data that a reader left unread, so a property name written here has to match the one its
 * reader takes. Meshes and materials travel as indices: the readers resolve them against the
 * arrays in BundleReadContext, the writers ask the caller's functions for them. The component
 * writers emit bare properties, so the caller must already have opened the enclosing JSON object.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vorbel.Engine;

/// <summary>Readers and writers of the engine's own component types in the bundle index.</summary>
internal static partial class BuiltInComponents
{
    // ---- reading ----

    public static Component ReadMeshRenderer(BundleComponentData data)
    {
        var ctx = data.Context;
        // The fallback of -1 fails the range check below, so a missing mesh is refused just like a
        // wrong index.
        var mesh = data.GetInt("mesh", -1);
        if (mesh < 0 || mesh >= ctx.Meshes.Length) throw new InvalidBundleException($"mesh {mesh} does not exist");
        var material = data.GetInt("material", -1);
        // Unlike the mesh, a material of -1 is valid and means none: the renderer then gets white
        // and no texture.
        if (material < -1 || material >= ctx.Materials.Length) throw new InvalidBundleException($"material {material} does not exist");
        return new MeshRenderer
        {
            Mesh = ctx.Meshes[mesh],
            Color = material < 0 ? Color.White : ctx.Materials[material].Color,
            Texture = material < 0 ? null : ctx.Materials[material].Texture,
        };
    }

    public static Component ReadText3D(BundleComponentData data)
    {
        var size = data.GetFloat("size", 0.02f);
        // GetFloat has already refused NaN and infinity, so these two comparisons settle the
        // range.
        if (size <= 0 || size > 1000) throw new InvalidBundleException("text size must be above 0 and at most 1000");
        return new Text3D
        {
            Text = data.GetString("text"),
            Color = data.GetColor("color", Color.White),
            Size = size,
        };
    }

    /// <summary>
    /// Builds the player from one stored clip list that serves two purposes: listed clips go into
    /// Clips, while defaultClip indexes the whole list. With A listed, B unlisted and defaultClip
    /// 1, Clips holds only A and DefaultClip is B.
    /// </summary>
    public static Component ReadAnimationPlayer(BundleComponentData data)
    {
        var ctx = data.Context;
        var player = new AnimationPlayer { PlayAutomatically = data.GetBool("playAutomatically", true) };
        var defaultIndex = data.GetInt("defaultClip", -1);
        var clips = new List<(AnimationClip Clip, bool Listed)>();
        if (data.TryTakeElement("clips", out var arr))
        {
            if (arr.ValueKind != JsonValueKind.Array) throw new InvalidBundleException("'clips' must be a list");
            // The length is checked before any clip is parsed, so an oversized list is refused
            // without building its contents.
            if (arr.GetArrayLength() > ctx.Limits.MaxClipsPerPlayer) throw new InvalidBundleException($"more than {ctx.Limits.MaxClipsPerPlayer} clips");
            foreach (var c in arr.EnumerateArray()) clips.Add(ReadClip(c, ctx));
        }
        // This has to wait until the clips are read, since their count is the upper bound. Without
        // a clip list only -1, meaning no default clip, passes.
        if (defaultIndex < -1 || defaultIndex >= clips.Count) throw new InvalidBundleException($"default clip {defaultIndex} does not exist");
        foreach (var (clip, listed) in clips)
            if (listed) player.Clips.Add(clip);
        if (defaultIndex >= 0) player.DefaultClip = clips[defaultIndex].Clip;
        return player;
    }

    /// <summary>
    /// Reads one clip and whether it belongs in the player's Clips. The length is taken before the
    /// events because each event time is checked against it.
    /// </summary>
    private static (AnimationClip, bool) ReadClip(JsonElement e, BundleReadContext ctx)
    {
        var data = new BundleComponentData(e, ctx);
        var clip = new AnimationClip { Name = data.GetString("name", "clip"), Length = data.GetFloat("length", 1f) };
        if (clip.Length < 0 || clip.Length > 86_400) throw new InvalidBundleException("clip length must lie in 0..86400 seconds");
        var listed = data.GetBool("listed", true);
        if (data.TryTakeElement("events", out var events))
        {
            if (events.ValueKind != JsonValueKind.Array) throw new InvalidBundleException("'events' must be a list");
            if (events.GetArrayLength() > ctx.Limits.MaxEventsPerClip) throw new InvalidBundleException($"more than {ctx.Limits.MaxEventsPerClip} events in a clip");
            foreach (var ev in events.EnumerateArray())
            {
                var ed = new BundleComponentData(ev, ctx);
                var time = ed.GetFloat("time");
                var fn = ed.GetString("function");
                // Events, clips and tracks are each wrapped in their own BundleComponentData,
                // which the registry's final check does not look into, so unknown or repeated
                // names must be refused here.
                ed.EnsureAllRead("event");
                // Both ends are allowed: a clip of length 2 accepts events at 0 and at 2.
                if (time < 0 || time > clip.Length) throw new InvalidBundleException($"event '{fn}' lies outside its clip");
                if (!FunctionNamePattern().IsMatch(fn)) throw new InvalidBundleException($"'{fn}' is not a valid event name");
                clip.Events.Add(new AnimationEvent(time, fn));
            }
        }
        if (data.TryTakeElement("tracks", out var tracks))
        {
            if (tracks.ValueKind != JsonValueKind.Array) throw new InvalidBundleException("'tracks' must be a list");
            foreach (var t in tracks.EnumerateArray()) clip.Tracks.Add(ReadTrack(t, ctx));
        }
        data.EnsureAllRead("clip");
        return (clip, listed);
    }

    private static NodeTrack ReadTrack(JsonElement e, BundleReadContext ctx)
    {
        var data = new BundleComponentData(e, ctx);
        // A missing path reads as empty, which AnimationPlayer.Apply takes to mean the player's
        // own object.
        var track = new NodeTrack { TargetPath = data.GetString("path") };
        if (data.TryTakeElement("positions", out var p)) track.Positions = ReadKeys(p, 3, ctx, v => new Vector3(v[0], v[1], v[2]));
        if (data.TryTakeElement("rotations", out var r)) track.Rotations = ReadKeys(r, 4, ctx, v => Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3])));
        if (data.TryTakeElement("scales", out var s)) track.Scales = ReadKeys(s, 3, ctx, v => new Vector3(v[0], v[1], v[2]));
        data.EnsureAllRead("track");
        return track;
    }

    /// <summary>Keys are stored flat: time then the value's parts, key after key, times ascending.</summary>
    private static List<(float, T)> ReadKeys<T>(JsonElement arr, int parts, BundleReadContext ctx, Func<float[], T> make)
    {
        if (arr.ValueKind != JsonValueKind.Array) throw new InvalidBundleException("keys must be a list of numbers");
        var n = arr.GetArrayLength();
        // One key takes its time plus its parts: 4 numbers for a position or scale, 5 for a
        // rotation. Eight position numbers therefore make two keys, and an empty list passes as no
        // keys.
        var stride = parts + 1;
        if (n % stride != 0) throw new InvalidBundleException($"keys must come in groups of {stride} numbers");
        // The key budget is shared by the whole bundle, so this adds to a running total, and does
        // so before the list is allocated.
        ctx.CountKeys(n / stride);
        var keys = new List<(float, T)>(n / stride);
        var buf = new float[stride];
        var i = 0;
        // Negative infinity lets the first key have any finite time.
        var last = float.NegativeInfinity;
        foreach (var x in arr.EnumerateArray())
        {
            buf[i++] = BundleComponentData.ReadFloat(x, "key");
            if (i < stride) continue;
            i = 0;
            // Only a falling time is refused; two neighbouring keys may share the same time.
            if (buf[0] < last) throw new InvalidBundleException("key times must not go down");
            last = buf[0];
            // Slicing an array copies it, so make gets its own array with the value's parts
            // starting at index 0, and buf can be refilled for the next key.
            keys.Add((buf[0], make(buf[1..])));
        }
        return keys;
    }

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]{0,127}$")]
    private static partial Regex FunctionNamePattern();

    // ---- writing ----

    public static void WriteMeshRenderer(Utf8JsonWriter w, MeshRenderer r, Func<Mesh, int> meshIndex, Func<BundleMaterial, int> materialIndex)
    {
        // ReadMeshRenderer refuses data without a mesh, so writing stops here rather than
        // producing such an entry.
        if (r.Mesh is null) throw new InvalidOperationException($"A mesh renderer on '{r.Name}' has no mesh.");
        w.WriteNumber("mesh", meshIndex(r.Mesh));
        w.WriteNumber("material", materialIndex(new BundleMaterial(r.Color, r.Texture)));
    }

    public static void WriteText3D(Utf8JsonWriter w, Text3D t)
    {
        w.WriteString("text", t.Text);
        WriteColor(w, "color", t.Color);
        w.WriteNumber("size", t.Size);
    }

    /// <summary>
    /// Writes the clips in the layout ReadAnimationPlayer expects. A default clip missing from
    /// Clips is appended as unlisted, so reading restores it without adding it to Clips. With Clips
    /// A and B and default C, the stored list is A, B, C and defaultClip is 2; with default B
    /// nothing is appended and it is 1.
    /// </summary>
    public static void WriteAnimationPlayer(Utf8JsonWriter w, AnimationPlayer p)
    {
        var clips = new List<(AnimationClip Clip, bool Listed)>();
        foreach (var c in p.Clips) clips.Add((c, true));
        var defaultIndex = -1;
        if (p.DefaultClip is not null)
        {
            // Matching by reference rather than by name keeps a different clip of the same name
            // from being taken for the default.
            defaultIndex = clips.FindIndex(c => ReferenceEquals(c.Clip, p.DefaultClip));
            if (defaultIndex < 0)
            {
                clips.Add((p.DefaultClip, false));
                defaultIndex = clips.Count - 1;
            }
        }
        w.WriteBoolean("playAutomatically", p.PlayAutomatically);
        w.WriteNumber("defaultClip", defaultIndex);
        w.WriteStartArray("clips");
        foreach (var (clip, listed) in clips)
        {
            w.WriteStartObject();
            w.WriteString("name", clip.Name);
            w.WriteNumber("length", clip.Length);
            w.WriteBoolean("listed", listed);
            w.WriteStartArray("events");
            foreach (var e in clip.Events)
            {
                w.WriteStartObject();
                w.WriteNumber("time", e.Time);
                w.WriteString("function", e.FunctionName);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("tracks");
            foreach (var t in clip.Tracks)
            {
                w.WriteStartObject();
                w.WriteString("path", t.TargetPath);
                WriteKeys(w, "positions", t.Positions, (v, o) => { o.Add(v.X); o.Add(v.Y); o.Add(v.Z); });
                WriteKeys(w, "rotations", t.Rotations, (v, o) => { o.Add(v.X); o.Add(v.Y); o.Add(v.Z); o.Add(v.W); });
                WriteKeys(w, "scales", t.Scales, (v, o) => { o.Add(v.X); o.Add(v.Y); o.Add(v.Z); });
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Flattens each key into its time followed by the numbers that parts appends, whose order must
    /// match the indices used in ReadTrack. A position (1, 2, 3) at 0.5 becomes 0.5, 1, 2, 3.
    /// </summary>
    private static void WriteKeys<T>(Utf8JsonWriter w, string name, List<(float Time, T Value)> keys, Action<T, List<float>> parts)
    {
        // An empty list is left out altogether, and ReadTrack then leaves that property of the
        // track unassigned.
        if (keys.Count == 0) return;
        var flat = new List<float>();
        w.WriteStartArray(name);
        foreach (var (time, value) in keys)
        {
            flat.Clear();
            flat.Add(time);
            parts(value, flat);
            foreach (var f in flat) w.WriteNumberValue(f);
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// BundleComponentData.GetColor expects exactly these four numbers in this order, each within
    /// 0..1.
    /// </summary>
    public static void WriteColor(Utf8JsonWriter w, string name, Color c)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(c.R);
        w.WriteNumberValue(c.G);
        w.WriteNumberValue(c.B);
        w.WriteNumberValue(c.A);
        w.WriteEndArray();
    }
}
