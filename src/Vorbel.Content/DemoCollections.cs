using System.Numerics;
using Vorbel.Engine;

namespace Vorbel.Content;

/// <summary>One collection: its bundle name and the templates of its bundle, in order.</summary>
public sealed record ContentCollection(string Name, IReadOnlyList<SceneObject> Templates);

/// <summary>
/// The demo collections, made by code. Models stand on y = 0 on a picture 0.2 units wide and face
/// the viewer along +z; each carries a caption (<see cref="Text3D"/>) child named "label".
/// </summary>
public static class DemoCollections
{
    public const string Quiz = "mat_all_new";
    public const string SolarSystem = "naprendszer";
    public const string Episode = "kocka_halo";

    /// <summary>The episode component's registered type name; the app provides the type.</summary>
    public const string EpisodeComponentType = "InitEpisode";

    public static IReadOnlyList<ContentCollection> All() => [MatAllNew(), Naprendszer(), KockaHalo()];

    public static ContentCollection MatAllNew() => new(Quiz,
    [
        Model("kocka", "Kocka", Shapes.Box("kocka", 0.09f, 0.09f, 0.09f), "#E53935"),
        Model("teglatest", "Téglatest", Shapes.Box("teglatest", 0.12f, 0.08f, 0.07f), "#FB8C00"),
        Model("gula", "Gúla", Shapes.SquarePyramid("gula", 0.10f, 0.11f), "#FDD835"),
        Model("hasab", "Hasáb", Shapes.TriangularPrism("hasab", 0.10f, 0.10f), "#43A047"),
        Model("henger", "Henger", Shapes.Cylinder("henger", 0.04f, 0.10f), "#00ACC1"),
        Model("kup", "Kúp", Shapes.Cone("kup", 0.045f, 0.11f), "#1E88E5"),
        Model("gomb", "Gömb", Shapes.Sphere("gomb", 0.05f), "#8E24AA"),
        Model("oktaeder", "Oktaéder", Shapes.Octahedron("oktaeder", 0.11f), "#D81B60"),
    ]);

    public static ContentCollection Naprendszer()
    {
        var jupiter = Model("jupiter", "Jupiter", Shapes.Sphere("jupiter", 0.045f), "#D8A878");
        // Two darker cloud belts, slightly proud of the surface, and a faint ring.
        foreach (var (name, y) in new[] { ("belt_north", 0.056f), ("belt_south", 0.034f) })
        {
            var r = MathF.Sqrt((0.045f * 0.045f) - ((y - 0.045f) * (y - 0.045f))) + 0.0008f;
            var belt = Part(name, jupiter, Shapes.Cylinder(name, r, 0.005f), "#A0522D");
            belt.Transform.LocalPosition = new Vector3(0, y - 0.0025f, 0);
        }
        var ring = Part("ring", jupiter, Shapes.Ring("jupiter_ring", 0.058f, 0.07f), "#E8D8B8");
        ring.Transform.LocalPosition = new Vector3(0, 0.045f, 0);
        ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);

        return new(SolarSystem,
        [
            Model("nap", "Nap", Shapes.Sphere("nap", 0.06f), "#FFB300"),
            Model("fold", "Föld", Shapes.Sphere("fold", 0.04f), "#1E88E5"),
            Model("hold", "Hold", Shapes.Sphere("hold", 0.025f), "#B0BEC5"),
            Model("mars", "Mars", Shapes.Sphere("mars", 0.03f), "#E64A19"),
            jupiter,
        ]);
    }

    // ---- the cube net episode ----

    public const float NetEdge = 0.06f;
    public const float StepSeconds = 1f;
    public const int NetSteps = 3;

    /// <summary>
    /// A cube of six face plates that unfolds into its net in three steps: the left, right and back
    /// sides fall open; the lid folds up off the front side; the front falls open with the lid and
    /// the net lies flat. Every face hinges on the edge it shares with the face it hangs from.
    /// </summary>
    public static ContentCollection KockaHalo()
    {
        const float a = NetEdge;
        const float thickness = 0.002f;
        var plate = Shapes.Plate("face", a, thickness);
        var root = new SceneObject(Episode);

        var bottom = Part("bottom", root, plate, "#FDD835");
        bottom.Transform.LocalPosition = new Vector3(0, 0, -a / 2);

        // Side faces: their flat pose points away from the bottom; folded they stand up (a quarter turn about their hinge).
        var lift = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        SceneObject Side(string name, Vector3 hinge, float yaw, string colour)
        {
            var o = Part(name, root, plate, colour);
            o.Transform.LocalPosition = hinge;
            o.Transform.LocalRotation = Quaternion.Concatenate(lift, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            return o;
        }
        var front = Side("front", new Vector3(0, 0, a / 2), 0, "#E53935");
        var right = Side("right", new Vector3(a / 2, 0, 0), MathF.PI / 2, "#43A047");
        var back = Side("back", new Vector3(0, 0, -a / 2), MathF.PI, "#1E88E5");
        var left = Side("left", new Vector3(-a / 2, 0, 0), -MathF.PI / 2, "#FB8C00");
        var top = Part("top", front, plate, "#8E24AA");
        top.Transform.LocalPosition = new Vector3(0, 0, a);
        top.Transform.LocalRotation = lift;

        Quaternion Flat(SceneObject side) => Quaternion.Concatenate(Quaternion.Inverse(lift), side.Transform.LocalRotation);

        var clip = new AnimationClip { Name = Episode, Length = NetSteps * StepSeconds };
        void Unfold(SceneObject o, string path, Quaternion flat, int step)
        {
            float t0 = (step - 1) * StepSeconds, t1 = step * StepSeconds;
            var folded = o.Transform.LocalRotation;
            clip.Tracks.Add(new NodeTrack
            {
                TargetPath = path,
                Rotations = [(0f, folded), (t0, folded), (t0 + (StepSeconds / 2), Quaternion.Slerp(folded, flat, 0.5f)), (t1, flat), (clip.Length, flat)],
            });
        }
        Unfold(left, "left", Flat(left), 1);
        Unfold(right, "right", Flat(right), 1);
        Unfold(back, "back", Flat(back), 1);
        Unfold(top, "front/top", Quaternion.Identity, 2);
        Unfold(front, "front", Flat(front), 3);

        clip.Events.Add(new AnimationEvent(0f, "EpisodeStart"));
        for (var step = 1; step < NetSteps; step++) clip.Events.Add(new AnimationEvent(step * StepSeconds, "PauseAnimation"));
        clip.Events.Add(new AnimationEvent(clip.Length, "EpisodeEnd"));

        // The episode component first, so that it is connected before the clip's first event fires.
        root.AddComponent(new BundledComponent(EpisodeComponentType));
        root.AddComponent<AnimationPlayer>(p => { p.DefaultClip = clip; p.PlayAutomatically = true; });
        return new(Episode, [root]);
    }

    // ---- helpers ----

    private static SceneObject Model(string tag, string caption, Mesh mesh, string colour)
    {
        var o = new SceneObject(tag);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Color = Color.FromHex(colour); });
        var (_, max) = mesh.Bounds();
        var label = new SceneObject("label");
        label.Transform.LocalPosition = new Vector3(0, max.Y + 0.015f, 0);
        label.AddComponent<Text3D>(t => { t.Text = caption; t.Color = Color.White; t.Size = 0.012f; });
        label.SetParent(o);
        return o;
    }

    private static SceneObject Part(string name, SceneObject parent, Mesh mesh, string colour)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Color = Color.FromHex(colour); });
        o.SetParent(parent);
        return o;
    }
}
