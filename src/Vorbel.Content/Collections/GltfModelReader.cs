/*
 * Converts glTF files into engine scene objects, one model per call of Read. Load checks and
 * parses the file, ReadNode walks the scene depth first and has ReadMesh and ReadMaterial fill
 * each node, and then Fit, ReadAnimations and AddCaption finish the template. That order matters:
 * Fit measures the completed tree, the animations look up paths recorded during the walk, and the
 * caption is placed above the fitted model. The caches, the path table, the triangle count and the
 * file name are fields that Read resets, so an instance can serve many models, but only one at a
 * time.
 */
using System.Globalization;
using System.Numerics;
using SharpGLTF.Schema2;
using Vorbel.Engine;
using EngineMesh = Vorbel.Engine.Mesh;
using GltfMesh = SharpGLTF.Schema2.Mesh;

namespace Vorbel.Content.Collections;

/// <summary>
/// Turns one glTF 2.0 model (.glb, or .gltf with its .bin and images) into a bundle template named
/// with the model's tag. The file's default scene becomes a child "model" of the template, scaled so
/// that the model's largest side is <see cref="ModelSource.Size"/> and moved so that it stands centred
/// on the picture; its node hierarchy keeps its names and local transforms. Each mesh primitive is one
/// mesh renderer on its node (material colour, base colour texture, vertex colours). The file's
/// animation clips become the clips of an animation player on the template, their tracks found by the
/// nodes' paths; with episode steps the first clip carries the episode events. A caption "label"
/// floats above the model. Skins and morph targets are not read: such meshes stand in their rest pose.
/// </summary>
internal sealed class GltfModelReader
{
    private readonly string _folder;
    private readonly BuildBudget _budget;
    /// <summary>
    /// Converted primitives by their indices in the file, so a mesh placed on several nodes is
    /// converted once and its renderers share one engine mesh. The triangle count is kept beside it
    /// because each placement is charged to the budget.
    /// </summary>
    private readonly Dictionary<(int Mesh, int Primitive), (EngineMesh Mesh, int Triangles)> _meshes = [];
    /// <summary>
    /// Keyed by the image's index in the file: materials that use the same image share one decoded
    /// texture.
    /// </summary>
    private readonly Dictionary<int, MeshTexture> _textures = [];
    /// <summary>
    /// Path of each node of the scene seen from the template root, such as "model/arm/hand".
    /// ReadNode fills it and ReadAnimations uses it to address tracks; a node not in it lies
    /// outside the scene being read.
    /// </summary>
    private readonly Dictionary<Node, string> _paths = [];
    private string _file = "";
    private long _triangles;

    public GltfModelReader(string folder, BuildBudget budget)
    {
        _folder = folder;
        _budget = budget;
    }

    public SceneObject Read(ModelSource source)
    {
        // Mesh and image indices start again in each file, so entries left from the previous model
        // would be taken for this one's.
        _meshes.Clear();
        _textures.Clear();
        _paths.Clear();
        _triangles = 0;
        // Set before loading, since Fail puts this name in its messages.
        _file = source.File;
        var model = Load(source.File);
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault() ?? throw Fail("the file has no scene");

        var root = new SceneObject(source.Tag);
        var body = new SceneObject("model");
        body.SetParent(root);
        // The scene's top nodes become siblings under "model", so they share one set of names.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in scene.VisualChildren)
            ReadNode(node, body, "model", names);
        // A scene with only empty nodes, cameras or lights ends here, before Fit would have
        // nothing to measure.
        if (_triangles == 0) throw Fail("the scene has no triangles to draw");

        Fit(body, source.Size);
        ReadAnimations(model, root, source);
        AddCaption(root, source);
        return root;
    }

    private ModelRoot Load(string file)
    {
        // Only a relative path with '/' between its parts is accepted: "models/heart.glb" passes,
        // while "../heart.glb", "a//b.glb" and "./heart.glb" are refused.
        if (Path.IsPathRooted(file) || file.Contains('\\', StringComparison.Ordinal) || file.Split('/').Any(p => p is "" or "." or ".."))
            throw Fail("the model file must be named by a path inside the source folder");
        var full = Path.GetFullPath(Path.Combine(_folder, file));
        var ext = Path.GetExtension(file).ToLowerInvariant();
        if (ext is not (".glb" or ".gltf")) throw Fail("the model file must be glTF 2.0: a .glb file, or a .gltf file with its .bin and images");
        byte[] bytes;
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists) throw Fail("the file is missing");
            if (info.Length > _budget.MaxFileBytes) throw Fail($"the file is larger than the budget of {_budget.MaxFileBytes} bytes");
            bytes = RegularFile.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException(file, "the file cannot be read: " + ex.Message, ex);
        }
        var folder = Path.GetDirectoryName(full)!;
        // Runs on the raw bytes before the glTF library parses them; the files it returns are the
        // ones handed to the library below.
        var checkedFiles = GltfPrecheck.Check(file, bytes, ext == ".glb", folder, _budget);
        var entry = Path.GetFileName(file);
        // The model itself is added under its bare file name, the key that ReadSchema2 asks for:
        // "models/heart.gltf" is entered as "heart.gltf".
        var all = new Dictionary<string, ArraySegment<byte>>(checkedFiles.Files, StringComparer.Ordinal) { [entry] = bytes };
        try
        {
            var ctx = ReadContext.CreateFromDictionary(all, false);
            ctx = ctx.WithSettingsFrom(new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
            return ctx.ReadSchema2(entry);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException and not ContentBuildException)
        {
            // The library can fail with various exception types on a malformed file, so nearly all
            // are reported as one build error; running out of memory passes through unchanged.
            throw new ContentBuildException(file, "the file is not valid glTF 2.0: " + ex.Message, ex);
        }
    }

    /// <summary>
    /// The name set belongs to the children of one parent: the caller passes the set this node must
    /// be unique in, and the node makes a new one for its own children.
    /// </summary>
    private void ReadNode(Node node, SceneObject parent, string parentPath, HashSet<string> siblingNames)
    {
        var name = UniqueName(node, siblingNames);
        var o = new SceneObject(name);
        var path = parentPath + "/" + name;
        // Records the name after renaming, so animation tracks match the object that really stands
        // in the tree.
        _paths[node] = path;
        var local = node.LocalMatrix;
        // The engine's transform keeps move, rotation and scale apart, so a matrix with shear has
        // no equivalent and is refused.
        if (!Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
            throw Fail($"node '{name}' has a transform that is not a rotation, scale and move");
        o.Transform.LocalPosition = translation;
        o.Transform.LocalRotation = Quaternion.Normalize(rotation);
        o.Transform.LocalScale = scale;
        if (node.Mesh is { } mesh) ReadMesh(mesh, o);
        o.SetParent(parent);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var child in node.VisualChildren) ReadNode(child, o, path, names);
    }

    /// <summary>
    /// Siblings need different names because tracks are found by path: two nodes "arm" become "arm"
    /// and "arm_2". A '/' inside a name turns into '_', as it would read as a path step, and an
    /// unnamed node with index 4 becomes "node4". The cut to 100 characters comes before the
    /// suffix, so a numbered name can be slightly longer.
    /// </summary>
    private static string UniqueName(Node node, HashSet<string> siblings)
    {
        var baseName = string.IsNullOrWhiteSpace(node.Name) ? "node" + node.LogicalIndex.ToString(CultureInfo.InvariantCulture) : node.Name.Replace('/', '_');
        if (baseName.Length > 100) baseName = baseName[..100];
        var name = baseName;
        for (var k = 2; !siblings.Add(name); k++) name = baseName + "_" + k.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    private void ReadMesh(GltfMesh mesh, SceneObject o)
    {
        foreach (var prim in mesh.Primitives)
        {
            var key = (mesh.LogicalIndex, prim.LogicalIndex);
            if (!_meshes.TryGetValue(key, out var made))
            {
                made = ConvertPrimitive(mesh, prim);
                _meshes[key] = made;
            }
            // Counted for each placement, converted or cached: a mesh of 600 triangles on three
            // nodes adds 1800. A total equal to the budget still passes.
            _triangles += made.Triangles;
            if (_triangles > _budget.MaxTriangles)
                throw Fail($"the model has more than {_budget.MaxTriangles} triangles, the budget of one model");
            var (color, texture) = ReadMaterial(prim.Material);
            o.AddComponent(new MeshRenderer { Mesh = made.Mesh, Color = color, Texture = texture });
        }
    }

    private (EngineMesh, int) ConvertPrimitive(GltfMesh mesh, MeshPrimitive prim)
    {
        var what = $"mesh '{mesh.Name ?? mesh.LogicalIndex.ToString(CultureInfo.InvariantCulture)}'";
        // Strips, fans, lines and points are refused, so the code below can take each three
        // indices as one triangle.
        if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES) throw Fail($"{what} is made of {prim.DrawPrimitiveType.ToString().ToLowerInvariant()}, not triangles");
        var pos = prim.GetVertexAccessor("POSITION") ?? throw Fail($"{what} has no positions");
        var positions = pos.AsVector3Array().ToArray();
        foreach (var p in positions)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) throw Fail($"{what} has a position that is not a number");
        // A primitive without an index list draws its vertices in stored order, so the indices 0,
        // 1, 2 and so on are made for it.
        var indices = prim.IndexAccessor is null
            ? Enumerable.Range(0, positions.Length).ToArray()
            : prim.GetIndices().Select(i => (int)i).ToArray();
        if (indices.Length % 3 != 0) throw Fail($"{what} has a broken triangle list");
        // The cast to uint covers both ends in one test: an index too large for int has become
        // negative above and turns into a huge number here.
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw Fail($"{what} has an index past its vertices");
        var triangles = indices.Length / 3;
        if (triangles > _budget.MaxTriangles) throw Fail($"the model has more than {_budget.MaxTriangles} triangles, the budget of one model");
        var uvs = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().ToArray() ?? [];
        foreach (var t in uvs)
            if (!float.IsFinite(t.X) || !float.IsFinite(t.Y)) throw Fail($"{what} has a texture coordinate that is not a number");
        // Colours without alpha get alpha 1, and the components are clamped to 0..1.
        var colors = prim.GetVertexAccessor("COLOR_0") is { } c
            ? (c.Dimensions == DimensionType.VEC3 ? c.AsVector3Array().Select(v => new Vector4(v, 1)).ToArray() : c.AsVector4Array().ToArray())
                .Select(v => new Engine.Color(Math.Clamp(v.X, 0, 1), Math.Clamp(v.Y, 0, 1), Math.Clamp(v.Z, 0, 1), Math.Clamp(v.W, 0, 1))).ToArray()
            : [];
        // Attributes are matched to vertices by index, so a list of another length is dropped
        // whole. This must come before the unrolling below, which reads uvs and colors with the
        // position indices.
        if (uvs.Length != positions.Length) uvs = [];
        if (colors.Length != positions.Length) colors = [];
        var normals = prim.GetVertexAccessor("NORMAL")?.AsVector3Array().ToArray() ?? [];
        if (normals.Length != positions.Length)
        {
            // Without normals every face gets its own: vertices shared by several faces cannot carry
            // one normal each, so the triangles are unrolled first.
            positions = indices.Select(i => positions[i]).ToArray();
            if (uvs.Length > 0) uvs = indices.Select(i => uvs[i]).ToArray();
            if (colors.Length > 0) colors = indices.Select(i => colors[i]).ToArray();
            // Replaced only now, because the lines above still need the old indices to pick their
            // values. A quad with 4 vertices and 6 indices ends up with 6 vertices and the indices
            // 0 to 5.
            indices = Enumerable.Range(0, positions.Length).ToArray();
            normals = FlatNormals(positions);
        }
        // A mesh "heart" with two primitives gives "heart_0" and "heart_1"; with one it stays
        // "heart".
        return (new EngineMesh
        {
            Name = (mesh.Name ?? "mesh") + (mesh.Primitives.Count > 1 ? "_" + prim.LogicalIndex.ToString(CultureInfo.InvariantCulture) : ""),
            Positions = positions,
            Normals = normals,
            Indices = indices,
            Uvs = uvs,
            Colors = colors,
        }, triangles);
    }

    /// <summary>
    /// Expects unrolled positions, three in a row per triangle, and gives all three the same
    /// normal. The corners (0,0,0), (1,0,0), (0,1,0) give (0,0,1).
    /// </summary>
    private static Vector3[] FlatNormals(Vector3[] positions)
    {
        var n = new Vector3[positions.Length];
        for (var t = 0; t + 2 < positions.Length; t += 3)
        {
            var (a, b, c) = (positions[t], positions[t + 1], positions[t + 2]);
            var face = Vector3.Cross(b - a, c - a);
            // A triangle without area has a zero cross product, and normalising that would give
            // NaN; it gets the upward normal instead.
            face = face.LengthSquared() > 0 ? Vector3.Normalize(face) : Vector3.UnitY;
            n[t] = n[t + 1] = n[t + 2] = face;
        }
        return n;
    }

    /// <summary>
    /// Without a material the result is plain white and no texture. The colour comes from the
    /// material at hand even when the texture is taken from the cache, so two materials can tint
    /// the same image differently.
    /// </summary>
    private (Engine.Color, MeshTexture?) ReadMaterial(Material? material)
    {
        if (material is null) return (Engine.Color.White, null);
        var channel = material.FindChannel("BaseColor");
        var f = channel?.Color ?? Vector4.One;
        var color = new Engine.Color(Math.Clamp(f.X, 0, 1), Math.Clamp(f.Y, 0, 1), Math.Clamp(f.Z, 0, 1), Math.Clamp(f.W, 0, 1));
        if (channel?.Texture?.PrimaryImage is not { } image) return (color, null);
        if (_textures.TryGetValue(image.LogicalIndex, out var known)) return (color, known);
        // The image's own name or its file name, never the folder it was read from: the bundle stays the same wherever it is built.
        var label = !string.IsNullOrWhiteSpace(image.Name) ? image.Name
            : Path.GetFileName(image.Content.SourcePath) is { Length: > 0 } file ? file
            : "image " + image.LogicalIndex.ToString(CultureInfo.InvariantCulture);
        var bytes = image.Content.Content.ToArray();
        if (!MeshTexture.IsPng(bytes) && !MeshTexture.IsJpeg(bytes))
            throw Fail($"the texture '{label}' of material '{material.Name}' is not a PNG or JPEG image");
        MeshTexture texture;
        try
        {
            texture = MeshTexture.FromEncoded(label, bytes, _budget.MaxTextureSide);
            // Pixels is read inside the try so that an InvalidDataException raised there becomes a
            // build error too; the texture enters the cache only after that.
            _ = texture.Pixels;
        }
        catch (InvalidDataException ex)
        {
            // The message text decides here: one that contains "budget" gets the unit and the
            // reason appended, so rewording it in MeshTexture changes what the user reads.
            throw Fail(ex.Message.Contains("budget", StringComparison.Ordinal) ? ex.Message + " pixels, the texture budget" : ex.Message);
        }
        _textures[image.LogicalIndex] = texture;
        return (color, texture);
    }

    /// <summary>Scales the model to its size and stands it centred on y = 0, measured in its rest pose.</summary>
    private static void Fit(SceneObject body, float size)
    {
        var (min, max) = ModelBounds.Of(body);
        var extent = max - min;
        var largest = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
        // A model with practically no extent keeps scale 1, which avoids dividing by zero.
        var s = largest > 1e-9f ? size / largest : 1f;
        body.Transform.LocalScale = new Vector3(s);
        // The offset is multiplied by s because the body is scaled before it is moved. With bounds
        // (-1,1,-2) to (3,3,0) and size 0.1 the largest side is 4, s is 0.025 and the position is
        // (-0.025, -0.025, 0.025), which puts the lowest point at y = 0.
        body.Transform.LocalPosition = new Vector3(-(min.X + max.X) / 2 * s, -min.Y * s, -(min.Z + max.Z) / 2 * s);
    }

    private void ReadAnimations(ModelRoot model, SceneObject root, ModelSource source)
    {
        var clips = new List<AnimationClip>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var anim in model.LogicalAnimations)
        {
            var name = string.IsNullOrWhiteSpace(anim.Name) ? "clip" + anim.LogicalIndex.ToString(CultureInfo.InvariantCulture) : anim.Name;
            // A second clip named "walk" becomes "walk_2".
            for (var k = 2; !names.Add(name); k++) name = anim.Name + "_" + k.ToString(CultureInfo.InvariantCulture);
            var clip = new AnimationClip { Name = name, Length = anim.Duration };
            var tracks = new Dictionary<string, NodeTrack>(StringComparer.Ordinal);
            var keys = 0;
            foreach (var ch in anim.Channels)
            {
                // Channels without a target node, or aimed at a node outside the scene, are
                // skipped; they have no object to move.
                if (ch.TargetNode is not { } node || !_paths.TryGetValue(node, out var path)) continue;
                // Channels for the same node are gathered in one track, which holds its positions,
                // rotations and scales together.
                if (!tracks.TryGetValue(path, out var track))
                {
                    // Tracks are found from the template root, the object that carries the player.
                    track = new NodeTrack { TargetPath = path };
                    tracks[path] = track;
                    clip.Tracks.Add(track);
                }
                switch (ch.TargetNodePath)
                {
                    case PropertyPath.translation:
                        track.Positions = Keys(ch.GetTranslationSampler());
                        keys += track.Positions.Count;
                        break;
                    case PropertyPath.rotation:
                        track.Rotations = Keys(ch.GetRotationSampler()).Select(k => (k.Time, Quaternion.Normalize(k.Value))).ToList();
                        keys += track.Rotations.Count;
                        break;
                    case PropertyPath.scale:
                        track.Scales = Keys(ch.GetScaleSampler());
                        keys += track.Scales.Count;
                        break;
                }
            }
            // Reached when the channels were all skipped or drive something else, such as morph
            // weights. A clip like that would play without showing anything.
            if (keys == 0) throw Fail($"animation '{name}' has no keys that move a node");
            clips.Add(clip);
        }
        if (source.Steps.Count > 0 && clips.Count == 0) throw Fail("the model has episode steps but no animation");
        if (clips.Count == 0) return;

        var first = clips[0];
        if (source.Steps.Count > 0)
        {
            // The steps rise strictly, so the last one is the end of the episode. The 0.001 s
            // tolerance absorbs rounding: for a 9 s clip, 9.0005 is accepted and 9.01 refused.
            var end = source.Steps[^1];
            if (end > first.Length + 0.001f)
                throw Fail($"the last episode step ends at {end.ToString(CultureInfo.InvariantCulture)} s, after the animation '{first.Name}' ends ({first.Length.ToString("0.###", CultureInfo.InvariantCulture)} s)");
            // The clip ends with the last step, even if the file's animation runs longer. With
            // steps [2, 5.5, 9] on a 12 s animation the length becomes 9, with EpisodeStart at 0,
            // PauseAnimation at 2 and 5.5, and EpisodeEnd at 9.
            first.Length = end;
            first.Events.Add(new AnimationEvent(0f, "EpisodeStart"));
            for (var i = 0; i < source.Steps.Count - 1; i++) first.Events.Add(new AnimationEvent(source.Steps[i], "PauseAnimation"));
            first.Events.Add(new AnimationEvent(end, "EpisodeEnd"));
            // The episode component first, so that it is connected before the clip's first event fires.
            root.AddComponent(new BundledComponent(DemoCollections.EpisodeComponentType));
        }
        root.AddComponent<AnimationPlayer>(p =>
        {
            p.DefaultClip = first;
            // The first clip is already held as DefaultClip, so only the others are listed here.
            p.Clips.AddRange(clips.Skip(1));
            p.PlayAutomatically = true;
        });
    }

    /// <summary>Keys as the engine plays them (linear): a step key holds until the next, a cubic key keeps its value.</summary>
    private static List<(float Time, T Value)> Keys<T>(IAnimationSampler<T> sampler)
    {
        // Of a cubic key only the value is kept and its tangents are dropped, so the curve between
        // keys becomes a straight line.
        List<(float, T)> keys = sampler.InterpolationMode switch
        {
            AnimationInterpolationMode.CUBICSPLINE => sampler.GetCubicKeys().Select(k => (k.Key, k.Value.Value)).ToList(),
            _ => sampler.GetLinearKeys().ToList(),
        };
        if (sampler.InterpolationMode == AnimationInterpolationMode.STEP && keys.Count > 1)
        {
            var stepped = new List<(float, T)>();
            for (var i = 0; i < keys.Count; i++)
            {
                // Repeats the previous value just before each change, so that linear playback
                // looks like a step: keys (0, A), (1, B) become (0, A), (0.9999, A), (1, B). The
                // maximum keeps the times in order when two keys are closer than 0.0001 s.
                if (i > 0) stepped.Add((MathF.Max(keys[i].Item1 - 0.0001f, keys[i - 1].Item1), keys[i - 1].Item2));
                stepped.Add(keys[i]);
            }
            keys = stepped;
        }
        return keys;
    }

    private static void AddCaption(SceneObject root, ModelSource source)
    {
        var body = root.FindChild("model")!;
        var label = new SceneObject("label");
        // Measured after Fit, so the height is that of the scaled model: a top at 0.08 puts the
        // caption at 0.095. The label hangs on the root, not on the body, so the body's scale does
        // not change its size.
        label.Transform.LocalPosition = new Vector3(0, MathF.Max(0, ModelBounds.Of(body).Max.Y) + 0.015f, 0);
        label.AddComponent<Text3D>(t => { t.Text = source.Name; t.Color = Engine.Color.White; t.Size = 0.012f; });
        label.SetParent(root);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write the throw themselves and can
    /// use it after "??".
    /// </summary>
    private ContentBuildException Fail(string problem) => new(_file, problem);
}
