/*
 * Runs a two-object scene in the headless host and reads from a shared journal which Probe
 * components were updated in a frame, and in what order. Each test changes the hierarchy through
 * Run or reloads the scene, then compares the next frame's updates with the expected list. The
 * expected order is depth first: siblings in order, a parent before its children, and components
 * of one object in the order they were added.
 */
using Vorbel.Engine;
using Vorbel.Engine.Testing;

namespace Vorbel.Engine.Tests;

/// <summary>The host keeps its list of components to update between frames; every change of the hierarchy must show in the next frame.</summary>
public sealed class UpdateListTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = [];

    public UpdateListTests()
    {
        _host.RegisterScene(0, "s", scene =>
        {
            var a = scene.Create("A");
            a.AddComponent<Probe>(p => { p.Tag = "a"; p.Journal = _journal; });
            var b = scene.Create("B");
            b.AddComponent<Probe>(p => { p.Tag = "b"; p.Journal = _journal; });
        });
        _host.LoadSceneNow(0);
        _host.Step(2);
    }

    public void Dispose() => _host.Dispose();

    private List<string> UpdatesOfNextFrame()
    {
        // Clearing first drops what earlier frames wrote, and the filter drops the Probe's other
        // entries, leaving exactly one frame's updates.
        _journal.Clear();
        _host.Step();
        return _journal.Where(j => j.EndsWith(".update", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void Changes_of_the_hierarchy_show_in_the_next_frame()
    {
        Assert.Equal(["a.update", "b.update"], UpdatesOfNextFrame());

        _host.Run(() => _host.Get("B").SetAsFirstSibling());
        Assert.Equal(["b.update", "a.update"], UpdatesOfNextFrame());

        _host.Run(() => _host.Get("A").SetActive(false));
        Assert.Equal(["b.update"], UpdatesOfNextFrame());

        _host.Run(() =>
        {
            _host.Get("A").SetActive(true);
            _host.Get("A").SetParent(_host.Get("B"));
        });
        Assert.Equal(["b.update", "a.update"], UpdatesOfNextFrame());

        // The new component sits on B itself, so it comes after B's first probe but before the
        // child A.
        _host.Run(() => _host.Get("B").AddComponent<Probe>(p => { p.Tag = "c"; p.Journal = _journal; }));
        Assert.Equal(["b.update", "c.update", "a.update"], UpdatesOfNextFrame());

        _host.Run(() => _host.Destroy(_host.Get("B").GetComponent<Probe>()!));
        _host.Step();
        Assert.Equal(["c.update", "a.update"], UpdatesOfNextFrame());

        _host.Run(() => _host.Destroy(_host.Get("A")));
        _host.Step();
        Assert.Equal(["c.update"], UpdatesOfNextFrame());
    }

    [Fact]
    public void A_reloaded_scene_updates_its_own_components_only()
    {
        // Index 0 is already loaded, so updates left over from the first load would appear here as
        // duplicates.
        _host.LoadSceneNow(0);
        Assert.Equal(["a.update", "b.update"], UpdatesOfNextFrame());
    }
}
