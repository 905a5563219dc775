/*
 * Writes sample templates to a bundle file, loads them back through ContentBundle and checks that
 * order, hierarchy, placement, meshes, clips and component data survive. Tests that need a file
 * get it from SampleTemplates.Write in a temporary folder, then load it with a
 * BundleComponentRegistry that turns stored component names into component types. Further tests
 * cover what happens to templates and their copies after Unload, whether the writer's output is
 * repeatable, and which names the registry refuses.
 */
using System.Numerics;
using Vorbel.Engine;

namespace Vorbel.Engine.Tests.Bundles;

public sealed class ContentBundleRoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own folder
    /// and registry, and Dispose removes the folder's hold after each one.
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly BundleComponentRegistry _registry = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Templates_come_back_in_order_with_tree_placement_and_components()
    {
        var path = SampleTemplates.Write(_dir, SampleTemplates.Make());

        using var bundle = ContentBundle.LoadFromFile(path, _registry);
        // LoadFromFile signals failure with null rather than an exception, so LastError is passed
        // as the message to show why a load failed.
        Assert.True(bundle is not null, ContentBundle.LastError);
        Assert.Null(ContentBundle.LastError);

        var all = bundle.LoadAllAssets();
        Assert.Equal(["box", "spinner", "empty"], all.Select(t => t.Name));
        // Loaded templates belong to no scene; they are only sources for cloning.
        Assert.All(all, t => Assert.Null(t.Scene));

        var box = all[0];
        Assert.Equal(new Vector3(1, 2, 3), box.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), box.Transform.LocalScale);
        // The dot product of two unit quaternions is 1 when they are the same rotation. Comparing
        // against 0.99999 allows for float rounding, which an exact comparison would not.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), box.Transform.LocalRotation) > 0.99999f);
        var renderer = box.GetComponent<MeshRenderer>()!;
        Assert.Equal(new Color(1, 0.5f, 0.25f), renderer.Color);
        Assert.Equal("tri", renderer.Mesh!.Name);
        Assert.Equal(SampleTemplates.Triangle().Positions, renderer.Mesh.Positions);
        Assert.Equal(SampleTemplates.Triangle().Normals, renderer.Mesh.Normals);
        Assert.Equal([0, 1, 2], renderer.Mesh.Indices);

        var label = box.FindChild("label")!;
        Assert.False(label.ActiveSelf);
        var text = label.GetComponent<Text3D>()!;
        // The accented letter checks that text outside ASCII survives the file.
        Assert.Equal(("Kocka é", 0.01f, Color.Black), (text.Text, text.Size, text.Color));

        var spinner = all[1];
        // Same rather than Equal: both renderers must point at one Mesh object after loading, so
        // sharing between templates is kept and not turned into duplicates.
        Assert.Same(renderer.Mesh, spinner.Find("arm")!.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Equal(new Color(0, 0, 1), spinner.Find("arm")!.GetComponent<MeshRenderer>()!.Color);
        var player = spinner.GetComponent<AnimationPlayer>()!;
        Assert.False(player.PlayAutomatically);
        Assert.Equal("spin", player.DefaultClip!.Name);
        Assert.Equal(2f, player.DefaultClip.Length);
        Assert.Equal([new AnimationEvent(0f, "Begin"), new AnimationEvent(2f, "End")], player.DefaultClip.Events);
        // Clips holds just the additional clip here; the default clip is not repeated in it.
        Assert.Equal(["extra"], player.Clips.Select(c => c.Name));
        var track = Assert.Single(player.DefaultClip.Tracks);
        Assert.Equal("arm", track.TargetPath);
        Assert.Equal([0f, 2f], track.Positions.Select(k => k.Time));
        Assert.Equal(new Vector3(0, 1, 0), track.Positions[1].Value);
        Assert.Equal(2, track.Rotations.Count);
        // A track without scale keys comes back with an empty list, not null.
        Assert.Empty(track.Scales);
        Assert.Empty(all[2].Components);
    }

    [Fact]
    public void Take_by_name_gives_the_same_template_and_unknown_names_give_null()
    {
        var path = SampleTemplates.Write(_dir, SampleTemplates.Make());
        using var bundle = ContentBundle.LoadFromFile(path, _registry)!;

        var spinner = bundle.LoadAsset("spinner");
        Assert.NotNull(spinner);
        Assert.Same(spinner, bundle.LoadAsset("spinner"));
        // Both ways of loading hand out one instance per template, so a change made to it through
        // one is seen through the other.
        Assert.Same(bundle.LoadAllAssets()[1], spinner);
        // Names are matched with case, and a miss gives null instead of throwing.
        Assert.Null(bundle.LoadAsset("Spinner"));
        Assert.Null(bundle.LoadAsset("nope"));
        Assert.Null(bundle.LoadAsset(""));
    }

    [Fact]
    public void Unload_keeping_objects_leaves_templates_and_copies_whole()
    {
        var path = SampleTemplates.Write(_dir, SampleTemplates.Make());
        // There is no using here because the test itself decides when and how the bundle is
        // unloaded.
        var bundle = ContentBundle.LoadFromFile(path, _registry)!;
        var box = bundle.LoadAsset("box")!;
        var copyBefore = box.CloneTree();

        bundle.Unload(keepLoadedObjects: true);
        // One copy is made before the unload and one after, to show that cloning needs nothing
        // from the closed bundle.
        var copyAfter = box.CloneTree();

        Assert.False(bundle.IsLoaded);
        // Asking an unloaded bundle for assets gives null or an empty list, not an exception.
        Assert.Null(bundle.LoadAsset("box"));
        Assert.Empty(bundle.LoadAllAssets());
        foreach (var o in new[] { box, copyBefore, copyAfter })
        {
            Assert.False(o.IsDestroyed);
            Assert.Equal(3, o.GetComponent<MeshRenderer>()!.Mesh!.Positions.Length);
            Assert.Equal("Kocka é", o.FindChild("label")!.GetComponent<Text3D>()!.Text);
        }
        Assert.Equal("box(Clone)", copyAfter.Name);
        // The archive is closed: the file can be replaced now.
        File.WriteAllBytes(path, [1, 2, 3]);
    }

    [Fact]
    public void Unload_without_keeping_destroys_templates_but_not_copies()
    {
        var path = SampleTemplates.Write(_dir, SampleTemplates.Make());
        var bundle = ContentBundle.LoadFromFile(path, _registry)!;
        var box = bundle.LoadAsset("box")!;
        var copy = box.CloneTree();

        bundle.Unload(keepLoadedObjects: false);

        Assert.True(box.IsDestroyed);
        // Destruction reaches the children of the template as well as its root.
        Assert.True(box.FindChild("label")!.IsDestroyed);
        Assert.Null(box.GetComponent<MeshRenderer>());
        // A copy has its own objects and components, so it outlives the template it came from.
        Assert.False(copy.IsDestroyed);
        Assert.NotNull(copy.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void Copies_of_a_loaded_template_play_their_clip_in_a_scene()
    {
        var path = SampleTemplates.Write(_dir, SampleTemplates.Make());
        var bundle = ContentBundle.LoadFromFile(path, _registry)!;
        var spinner = bundle.LoadAsset("spinner")!;
        // The bundle is unloaded before cloning, so the clip has to play from data the template
        // still holds.
        bundle.Unload(keepLoadedObjects: true);

        var copy = spinner.CloneTree();
        var player = copy.GetComponent<AnimationPlayer>()!;
        player.Play();
        player.Advance(1f);

        // The arm's second key is (0, 1, 0) at 2 s, so advancing by 1 s lands halfway, at y = 0.5.
        Assert.Equal(new Vector3(0, 0.5f, 0), copy.Find("arm")!.Transform.LocalPosition);
        // The copy's player must resolve the path "arm" inside its own tree; if it moved the
        // template's arm, later copies would start displaced.
        Assert.Equal(Vector3.Zero, spinner.Find("arm")!.Transform.LocalPosition);
    }

    [Fact]
    public void Writing_the_same_templates_twice_gives_the_same_bytes()
    {
        // Make is called once per writer, so the two inputs are equal in content but are different
        // objects. The bytes may therefore depend on content alone.
        var a = new ContentBundleWriter();
        foreach (var t in SampleTemplates.Make()) a.Add(t);
        var b = new ContentBundleWriter();
        foreach (var t in SampleTemplates.Make()) b.Add(t);

        Assert.Equal(a.ToBytes(), b.ToBytes());
    }

    [Fact]
    public void App_component_registered_by_name_is_created_with_its_data()
    {
        var registry = new BundleComponentRegistry();
        // The callback receives the newly created component and its stored data, and copies across
        // the values it wants.
        registry.Register<Marker>("Marker", (m, d) => m.Label = d.GetString("label"));
        registry.Register<Plain>("Plain");
        var o = new SceneObject("thing");
        // BundledComponent carries a registered name and optional JSON data into the file. On
        // loading, the registered type takes its place, which is why none is left on the loaded
        // object.
        o.AddComponent(new BundledComponent("Marker", new System.Text.Json.Nodes.JsonObject { ["label"] = "hi" }));
        o.AddComponent(new BundledComponent("Plain"));
        var path = SampleTemplates.Write(_dir, [o]);

        using var bundle = ContentBundle.LoadFromFile(path, registry);

        Assert.True(bundle is not null, ContentBundle.LastError);
        var t = bundle.LoadAsset("thing")!;
        Assert.Equal("hi", t.GetComponent<Marker>()!.Label);
        Assert.NotNull(t.GetComponent<Plain>());
        Assert.Null(t.GetComponent<BundledComponent>());
    }

    [Fact]
    public void Registering_a_taken_or_malformed_name_is_refused()
    {
        var registry = new BundleComponentRegistry();
        registry.Register<Plain>("Plain");

        Assert.Throws<ArgumentException>(() => registry.Register<Plain>("Plain"));
        // Built-in component names are already taken in a fresh registry.
        Assert.Throws<ArgumentException>(() => registry.Register<Plain>("MeshRenderer"));
        // A name with dots, a comma and a space is rejected, so an assembly-qualified type name
        // cannot serve as a component name.
        Assert.Throws<ArgumentException>(() => registry.Register<Plain>("System.IO.File, mscorlib"));
        // TryRegister reports a taken name by returning false where Register throws.
        Assert.False(registry.TryRegister<Plain>("Plain"));
        Assert.True(registry.IsRegistered("Text3D"));
    }

    public sealed class Marker : Component
    {
        public string Label = "";
    }

    public sealed class Plain : Component
    {
    }
}
