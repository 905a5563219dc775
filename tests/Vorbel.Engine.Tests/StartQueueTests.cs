/*
 * Checks that a component gets Start once, however it is toggled, copied or added while waiting.
 * Each test changes objects inside Run, which finishes no frame, so Start is still pending until
 * the following Step. Probe journals then show which lifecycle calls were made.
 */
using Vorbel.Engine;
using Vorbel.Engine.Testing;

namespace Vorbel.Engine.Tests;

/// <summary>The queue of components that wait for their first Start.</summary>
public sealed class StartQueueTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public StartQueueTests()
    {
        _host.RegisterScene(0, "s", scene => scene.Create("Root"));
        _host.LoadSceneNow(0);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up by name on each use in the scene the constructor loaded.
    /// </summary>
    private SceneObject Root => _host.Get("Root");

    [Fact]
    public void A_component_switched_off_and_on_while_waiting_starts_once()
    {
        var journal = new List<string>();
        var o = new SceneObject("O");
        _host.Run(() =>
        {
            o.SetParent(Root);
            o.AddComponent<Probe>(p => { p.Tag = "p"; p.Journal = journal; });
            // All switches happen before any frame runs, so repeated activation could queue the
            // component more than once; the journal must still hold a single start.
            o.SetActive(false);
            o.SetActive(true);
            o.SetActive(false);
            o.SetActive(true);
        });
        _host.Step(2);
        Assert.Single(journal, j => j == "p.start");
    }

    [Fact]
    public void A_copy_of_a_component_that_waits_to_start_starts_on_its_own()
    {
        var original = new List<string>();
        var o = new SceneObject("O");
        SceneObject? copy = null;
        _host.Run(() =>
        {
            o.SetParent(Root);
            o.AddComponent<Probe>(p => { p.Tag = "p"; p.Journal = original; });
            // The original has woken but not started, so the copy must be queued for itself and
            // not inherit a started state.
            copy = _host.Instantiate(o, Root);
        });
        _host.Step();
        Assert.Equal(["p.awake", "p.start", "p.update"], original);
        // The copy has a journal of its own, copied with its object after the original woke.
        Assert.Equal(["p.awake", "p.awake", "p.start", "p.update"], copy!.GetComponent<Probe>()!.Journal);
    }

    [Fact]
    public void Thousands_of_components_woken_in_one_frame_each_start_once()
    {
        var journal = new List<string>();
        _host.Run(() =>
        {
            for (var i = 0; i < 5000; i++)
            {
                var o = new SceneObject("Item");
                o.AddComponent<Probe>(p => { p.Tag = "i"; p.Journal = journal; });
                // The component is added before its object joins the scene, so attaching the
                // object has to bring about the start.
                o.SetParent(Root);
            }
        });
        _host.Step();
        Assert.Equal(5000, journal.Count(j => j == "i.start"));
    }

    [Fact]
    public void A_component_that_was_off_when_the_starts_ran_starts_when_it_is_switched_on_again()
    {
        var journal = new List<string>();
        var o = new SceneObject("O");
        _host.Run(() =>
        {
            o.SetParent(Root);
            o.AddComponent<Probe>(p => { p.Tag = "p"; p.Journal = journal; });
            o.SetActive(false);
        });
        _host.Step();
        // Awake ran during Run, while the object was active; the start was passed over because the
        // object was off when the frame ran.
        Assert.Equal(["p.awake"], journal);

        // Switching on must make the component wait for Start again, without a second Awake.
        _host.Run(() => o.SetActive(true));
        _host.Step();
        Assert.Equal(["p.awake", "p.start", "p.update"], journal);
    }
}
