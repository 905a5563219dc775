/*
 * Checks the demo collections as they come out of their bundles. Load has ContentBuilder write
 * them into a temporary folder, reads one back and returns its scene objects, whose names, labels,
 * sizes, normals and animation the tests then examine. The registry maps the component name stored
 * in the episode bundle to EpisodeProbe. The probe logs the clip's events and sets the speed to 0
 * at each, so a test that plays the episode has to set the speed again before every step.
 */
using System.Numerics;
using Vorbel.Content;
using Vorbel.Engine;

namespace Vorbel.Content.Tests;

/// <summary>Stands in for the app's episode component: records the clip's calls and stops the clip at each one, as the episode player does.</summary>
public sealed class EpisodeProbe : Component
{
    /// <summary>
    /// Kept in the order the events fire. The playing test compares the whole list, so a repeated
    /// or missing event shows up too.
    /// </summary>
    public readonly List<(string Call, float Time)> Calls = [];

    private void Record(string call)
    {
        // The player is looked up on the probe's own scene object, so the two components must sit
        // side by side.
        var player = SceneObject.GetComponent<AnimationPlayer>()!;
        // The expected times are exact, such as 1f, so during the call Time must stand at the
        // event's own moment and not at the end of the frame.
        Calls.Add((call, player.DefaultState!.Time));
        player.DefaultState!.Speed = 0;
    }

    /// <summary>
    /// The clip's events refer to these methods by name, so renaming one breaks the link to the
    /// bundle.
    /// </summary>
    [AnimationEvent] public void EpisodeStart() => Record(nameof(EpisodeStart));
    [AnimationEvent] public void PauseAnimation() => Record(nameof(PauseAnimation));
    [AnimationEvent] public void EpisodeEnd() => Record(nameof(EpisodeEnd));
}

public sealed class DemoContentTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly BundleComponentRegistry _registry = new();

    /// <summary>
    /// The key is the type name stored in the bundle, not the class name. It is registered before
    /// any load because a bundle with an unknown component type does not load.
    /// </summary>
    public DemoContentTests() => _registry.Register<EpisodeProbe>("InitEpisode");

    public void Dispose() => _dir.Dispose();

    private List<SceneObject> Load(string collection)
    {
        ContentBuilder.BuildAll(_dir.Path);
        // The bundle's file name is the collection's name plus a platform letter: kocka_halo
        // becomes kocka_haloa. A failed load returns null and leaves the reason in LastError,
        // which the assertion shows.
        using var bundle = ContentBundle.LoadFromFile(_dir.File(collection + "a"), _registry);
        Assert.True(bundle is not null, ContentBundle.LastError);
        // The bundle is disposed on return while the callers go on using the objects, so these
        // have to outlive it.
        return bundle.LoadAllAssets();
    }

    [Theory]
    [InlineData("mat_all_new", new[] { "kocka", "teglatest", "gula", "hasab", "henger", "kup", "gomb", "oktaeder" },
        new[] { "Kocka", "Téglatest", "Gúla", "Hasáb", "Henger", "Kúp", "Gömb", "Oktaéder" })]
    [InlineData("naprendszer", new[] { "nap", "fold", "hold", "mars", "jupiter" }, new[] { "Nap", "Föld", "Hold", "Mars", "Jupiter" })]
    public void Collections_hold_their_models_by_tag_with_hungarian_labels(string collection, string[] tags, string[] labels)
    {
        var templates = Load(collection);

        Assert.Equal(tags, templates.Select(t => t.Name));
        Assert.Equal(labels, templates.Select(t => t.FindChild("label")!.GetComponent<Text3D>()!.Text));
        var colours = templates.Select(t => t.GetComponent<MeshRenderer>()!.Color).ToList();
        // Equal counts mean that no two models of the collection share a colour.
        Assert.Equal(colours.Count, colours.Distinct().Count());
    }

    [Fact]
    public void Quiz_solids_stand_on_the_picture_at_school_size()
    {
        foreach (var t in Load("mat_all_new"))
        {
            var (min, max) = t.GetComponent<MeshRenderer>()!.Mesh!.Bounds();
            // The base lies at y = 0, so the solid neither sinks into the picture nor floats above
            // it.
            Assert.InRange(min.Y, -1e-6f, 1e-6f);
            Assert.InRange(max.Y, 0.08f, 0.12f);
            Assert.True(max.X - min.X <= 0.2f && max.Z - min.Z <= 0.2f, t.Name);
            Assert.True(t.FindChild("label")!.Transform.LocalPosition.Y > max.Y, t.Name);
        }
    }

    [Theory]
    [InlineData("kocka", true)]
    [InlineData("teglatest", true)]
    [InlineData("gula", true)]
    [InlineData("hasab", true)]
    [InlineData("oktaeder", true)]
    [InlineData("henger", false)]
    [InlineData("kup", false)]
    [InlineData("gomb", false)]
    public void Normals_point_outwards_flat_on_polyhedra_and_smooth_on_round_solids(string tag, bool flat)
    {
        var mesh = Load("mat_all_new").Single(t => t.Name == tag).GetComponent<MeshRenderer>()!.Mesh!;
        var (min, max) = mesh.Bounds();
        // The middle of the bounding box serves as a point inside the solid. In a convex solid
        // each face looks away from such a point, which is what the winding check relies on; a
        // concave shape could fail it with correct triangles.
        var centre = (min + max) / 2;
        var smoothCorners = 0;

        Assert.Equal(mesh.Positions.Length, mesh.Normals.Length);
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var (a, b, c) = (mesh.Indices[i], mesh.Indices[i + 1], mesh.Indices[i + 2]);
            // The cross product follows the winding order, so it points outwards when the corners
            // run counter-clockwise seen from outside. Zero length is ruled out before
            // normalising, which would otherwise give NaN.
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            Assert.True(face.Length() > 0, "degenerate triangle");
            face = Vector3.Normalize(face);
            var faceCentre = (mesh.Positions[a] + mesh.Positions[b] + mesh.Positions[c]) / 3;
            Assert.True(Vector3.Dot(face, faceCentre - centre) > 0, $"{tag}: triangle {i / 3} winds inwards");
            foreach (var v in new[] { a, b, c })
            {
                Assert.InRange(mesh.Normals[v].Length(), 0.999f, 1.001f);
                // The cosine of the angle between the stored normal and the face: above 0.5 is
                // less than 60° apart, and below 0.9999 is more than about 0.8°, which counts as
                // smooth. A vertex shared by several triangles is counted once for each.
                var d = Vector3.Dot(mesh.Normals[v], face);
                Assert.True(d > 0.5f, $"{tag}: normal of vertex {v} turns away from its face");
                if (d < 0.9999f) smoothCorners++;
            }
        }
        // Round solids need a quarter of their corners smooth, not all, since flat caps add none:
        // a mesh with 240 indices needs at least 60.
        if (flat) Assert.Equal(0, smoothCorners);
        else Assert.True(smoothCorners >= mesh.Indices.Length / 4, $"{tag} has only {smoothCorners} smooth corners");
    }

    [Fact]
    public void Episode_bundle_needs_the_app_component_registered()
    {
        // Load is not used here because it asserts that the bundle loads, and this test expects
        // null.
        ContentBuilder.BuildAll(_dir.Path);

        Assert.Null(ContentBundle.LoadFromFile(_dir.File("kocka_haloa"), new BundleComponentRegistry()));
        Assert.Contains("unknown component type 'InitEpisode'", ContentBundle.LastError, StringComparison.Ordinal);
    }

    [Fact]
    public void Episode_clip_has_start_step_boundaries_and_end_events()
    {
        var root = Assert.Single(Load("kocka_halo"));
        Assert.Equal("kocka_halo", root.Name);
        Assert.IsType<EpisodeProbe>(root.Components[0]);
        var player = root.GetComponent<AnimationPlayer>()!;
        var clip = player.DefaultClip!;

        Assert.Equal(3f, clip.Length);
        Assert.Equal(
            [new AnimationEvent(0f, "EpisodeStart"), new AnimationEvent(1f, "PauseAnimation"), new AnimationEvent(2f, "PauseAnimation"), new AnimationEvent(3f, "EpisodeEnd")],
            clip.Events.OrderBy(e => e.Time));
        Assert.Equal(["bottom", "front", "right", "back", "left"], root.Children.Select(c => c.Name));
        // The lid hangs on the front face, so it is carried along when the front folds down.
        Assert.Equal("top", Assert.Single(root.FindChild("front")!.Children).Name);
    }

    [Fact]
    public void Episode_stops_at_each_step_and_ends_as_a_flat_net()
    {
        var copy = Assert.Single(Load("kocka_halo")).CloneTree();
        var player = copy.GetComponent<AnimationPlayer>()!;
        var probe = copy.GetComponent<EpisodeProbe>()!;
        var a = DemoCollections.NetEdge;

        // The start event has to fire within Play. If it waited for the first Advance, it would
        // use up one of the three rounds below and the end would not be reached.
        player.Play();
        var (min, max) = WorldBounds(copy);
        // Closed, the net is a cube of edge a standing on y = 0 and centred in x and z.
        AssertNear(new Vector3(-a / 2, 0, -a / 2), min, 0.003f);
        AssertNear(new Vector3(a / 2, a, a / 2), max, 0.003f);

        var heightsAtBoundaries = new List<float>();
        for (var step = 0; step < 3; step++)
        {
            player.DefaultState!.Speed = 1;
            // A step lasts one second, about 60 frames. The limit of 200 ends the loop if no event
            // stops the clip, and the assertions then fail instead of the test hanging.
            for (var frame = 0; frame < 200 && player.DefaultState.Speed != 0; frame++) player.Advance(1f / 60);
            heightsAtBoundaries.Add(WorldBounds(copy).Max.Y);
        }

        Assert.Equal([("EpisodeStart", 0f), ("PauseAnimation", 1f), ("PauseAnimation", 2f), ("EpisodeEnd", 3f)], probe.Calls);
        // Step 1 leaves the front and its lid up, step 2 lifts the lid over it, step 3 lays everything flat.
        Assert.InRange(heightsAtBoundaries[0], a - 0.003f, a + 0.003f);
        Assert.InRange(heightsAtBoundaries[1], (2 * a) - 0.003f, (2 * a) + 0.003f);
        (min, max) = WorldBounds(copy);
        Assert.InRange(max.Y, 0, 0.003f);
        Assert.InRange(min.Y, -0.0001f, 0.003f);
        // The flat net is a cross of squares. Along x lie left, bottom and right, from -1.5a to
        // 1.5a; along z lie back, bottom, front and top, from -1.5a to 2.5a. Y is set to 0 because
        // it has been checked just above.
        AssertNear(new Vector3(-1.5f * a, 0, -1.5f * a), min with { Y = 0 }, 0.003f);
        AssertNear(new Vector3(1.5f * a, 0, 2.5f * a), max with { Y = 0 }, 0.003f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static (Vector3 Min, Vector3 Max) WorldBounds(SceneObject root) => ModelBounds.Of(root);
}
