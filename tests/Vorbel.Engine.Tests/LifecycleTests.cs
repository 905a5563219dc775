/*
 * Pins down when components wake, start, update and are destroyed, and how scene objects are
 * cloned, searched and reparented. Timing tests attach Probe components that append to a shared
 * journal, then compare its entries after loading a scene or stepping frames. Run executes an
 * action without finishing the frame, so deferred work such as Destroy and LoadScene shows up at
 * the following Step. Tests of the hierarchy alone build SceneObjects directly, without a scene.
 */
using Vorbel.Engine;
using Vorbel.Engine.Testing;

namespace Vorbel.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void All_components_wake_then_all_start_before_the_first_update()
    {
        var journal = new List<string>();
        _host.RegisterScene(0, "s", scene =>
        {
            var a = scene.Create("A");
            // The callback sets Tag and Journal before Awake runs; otherwise the awake entry would
            // miss the shared journal.
            a.AddComponent<Probe>(p => { p.Tag = "a"; p.Journal = journal; });
            var b = scene.Create("B", a);
            b.AddComponent<Probe>(p => { p.Tag = "b"; p.Journal = journal; });
            scene.Create("C").AddComponent<Probe>(p => { p.Tag = "c"; p.Journal = journal; });
        });
        _host.LoadSceneNow(0);
        // Loading a scene runs both phases but no Update. Within a phase the order follows the
        // hierarchy: a, its child b, then c.
        Assert.Equal(["a.awake", "b.awake", "c.awake", "a.start", "b.start", "c.start"], journal);
        _host.Step();
        // Skips the three awake and three start entries already checked.
        Assert.Equal(["a.update", "b.update", "c.update"], journal.Skip(6));
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_when_the_object_first_becomes_active()
    {
        var journal = new List<string>();
        SceneObject? hidden = null;
        _host.RegisterScene(0, "s", scene =>
        {
            var parent = scene.Create("Parent");
            // Just the parent is switched off; the child counts as inactive through it.
            parent.SetActive(false);
            hidden = scene.Create("Child", parent);
            hidden.AddComponent<Probe>(p => { p.Tag = "h"; p.Journal = journal; });
        });
        _host.LoadSceneNow(0);
        _host.Step(3);
        Assert.Empty(journal);

        hidden!.Parent!.SetActive(true);
        // Activation wakes the component at once, inside SetActive, while Start waits for the next
        // frame and runs there before Update.
        Assert.Equal(["h.awake"], journal);
        _host.Step();
        Assert.Equal(["h.awake", "h.start", "h.update"], journal);

        hidden.Parent.SetActive(false);
        hidden.Parent.SetActive(true);
        _host.Step();
        // Switching off and on again repeats neither Awake nor Start.
        Assert.Single(journal, j => j == "h.awake");
        Assert.Single(journal, j => j == "h.start");
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        SceneObject? parent = null, victim = null;
        _host.RegisterScene(0, "s", scene =>
        {
            parent = scene.Create("P");
            victim = scene.Create("V", parent);
            victim.AddComponent<Probe>(p => { p.Tag = "v"; p.Journal = journal; });
        });
        _host.LoadSceneNow(0);
        _host.Run(() => _host.Destroy(victim!));
        // Until the frame ends, the destroyed object is still attached and usable by other code in
        // that frame.
        Assert.Same(victim, parent!.FindChild("V"));
        Assert.False(victim!.IsDestroyed);

        _host.Step();
        Assert.Null(parent.FindChild("V"));
        Assert.True(victim.IsDestroyed);
        Assert.Contains("v.destroy", journal);
    }

    [Fact]
    public void A_scene_load_asked_during_a_frame_happens_at_its_end_and_ends_the_old_scene_whole()
    {
        var journal = new List<string>();
        _host.RegisterScene(0, "first", scene => scene.Create("Old").AddComponent<Probe>(p => { p.Tag = "old"; p.Journal = journal; }));
        _host.RegisterScene(1, "second", scene => scene.Create("New").AddComponent<Probe>(p => { p.Tag = "new"; p.Journal = journal; }));
        _host.LoadSceneNow(0);
        // Drops the entries from loading the first scene, leaving just what the switch causes.
        journal.Clear();

        _host.Run(() => _host.LoadScene("second"));
        Assert.Equal("first", _host.ActiveScene!.Name);
        _host.Step();
        Assert.Equal("second", _host.ActiveScene!.Name);
        Assert.Equal(1, _host.ActiveScene.BuildIndex);
        var destroyAt = journal.IndexOf("old.destroy");
        // IndexOf gives -1 for a missing entry, which would count as earlier than any awake, so
        // the presence of "old.destroy" is checked first.
        Assert.True(destroyAt >= 0 && destroyAt < journal.IndexOf("new.awake"), string.Join(",", journal));
        Assert.Null(_host.ActiveScene.FindFirst("Old"));
    }

    [Fact]
    public void Copies_are_named_after_the_template_with_Clone_and_remap_references_inside_the_subtree()
    {
        _host.RegisterScene(0, "s", _ => { });
        _host.LoadSceneNow(0);
        // The template is built outside any scene; Instantiate makes the copy from it.
        var template = new SceneObject("Item");
        var child = new SceneObject("Label");
        child.SetParent(template);
        var label = child.AddComponent<Label>();
        var button = template.AddComponent<Button>();
        var pointer = template.AddComponent<Pointer>(p => { p.Target = label; p.Targets = [label]; });
        var calls = new List<Pointer>();
        // This overload ties the listener to a component and passes that component in, so cloning
        // can redirect it. Without that redirection, pressing the copy's button would report the
        // template's pointer.
        button.Click.AddSetupListener(pointer, p => calls.Add(p));

        SceneObject copy = null!;
        _host.Run(() => copy = _host.Instantiate(template));

        Assert.Equal("Item(Clone)", copy.Name);
        Assert.Equal("Label", copy.GetChild(0).Name);
        var copiedPointer = copy.GetComponent<Pointer>()!;
        Assert.Same(copy.GetChild(0).GetComponent<Label>(), copiedPointer.Target);
        // The direct reference and the list entry must be remapped to the same copied label.
        Assert.Same(copiedPointer.Target, copiedPointer.Targets[0]);
        // The copy needs its own list; remapping entries in a shared one would change the
        // template.
        Assert.NotSame(pointer.Targets, copiedPointer.Targets);
        copy.GetComponent<Button>()!.Press();
        Assert.Equal([copiedPointer], calls);
        Assert.Same(label, pointer.Target);
    }

    /// <summary>
    /// Holds one direct reference and one list of references, the two shapes that cloning has to
    /// remap.
    /// </summary>
    private sealed class Pointer : Component
    {
        public Label? Target;
        public List<Label> Targets = [];
    }

    [Fact]
    public void Searches_follow_hierarchy_order_and_include_inactive_objects_only_when_asked()
    {
        var root = new SceneObject("R");
        var a = new SceneObject("A");
        a.SetParent(root);
        var a1 = new SceneObject("A1");
        a1.SetParent(a);
        var b = new SceneObject("B");
        b.SetParent(root);
        a.SetActive(false);
        root.AddComponent<Label>().Text = "r";
        a.AddComponent<Label>().Text = "a";
        a1.AddComponent<Label>().Text = "a1";
        b.AddComponent<Label>().Text = "b";

        Assert.Equal(["r", "a", "a1", "b"], root.GetComponentsInChildren<Label>(includeInactive: true).Select(l => l.Text));
        // "a1" is left out although its own object was never switched off, because its parent A is
        // inactive.
        Assert.Equal(["r", "b"], root.GetComponentsInChildren<Label>().Select(l => l.Text));
        // An object's Find takes a path below itself, so the name "R" is not part of it.
        Assert.Same(a1, root.Find("A/A1"));
        Assert.Null(root.Find("A/Missing"));
        b.SetAsFirstSibling();
        Assert.Equal(["B", "A"], root.Children.Select(c => c.Name));
        // The order is B, A at this point, so this moves A back to the front.
        a.SetSiblingIndex(0);
        Assert.Equal(0, a.SiblingIndex);
    }

    [Fact]
    public void Scene_paths_from_the_root_and_first_by_name()
    {
        _host.RegisterScene(0, "s", scene =>
        {
            var c = scene.Create("[Controllers]");
            scene.Create("[PrefabController]", c);
            var ui = scene.Create("UI");
            var hidden = scene.Create("Deep", ui);
            hidden.SetActive(false);
            scene.Create("Target", hidden);
        });
        _host.LoadSceneNow(0);
        // A scene path starts with a slash and includes the root object's name.
        Assert.Equal("[PrefabController]", _host.ActiveScene!.Find("/[Controllers]/[PrefabController]")!.Name);
        // FindFirst reaches Target although its parent is inactive.
        Assert.Equal("/UI/Deep/Target", _host.ActiveScene.FindFirst("Target")!.Path);
    }

    [Fact]
    public void Reparenting_keeps_the_local_placement()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        b.SetParent(a);
        var c = new SceneObject("C");
        c.Transform.LocalPosition = new System.Numerics.Vector3(9, 9, 9);
        b.SetParent(c);
        // The local position stays (1, 2, 3) and is not adjusted for C's offset of (9, 9, 9), so
        // the object moves in the world.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), b.Transform.LocalPosition);
        Assert.Same(c, b.Parent);
        Assert.Empty(a.Children);
        // C is already B's parent, so putting C under B would close a loop and is refused.
        Assert.Throws<InvalidOperationException>(() => c.SetParent(b));
    }
}
