using System.Collections;
using Vorbel.Engine;
using Vorbel.Engine.Testing;

namespace Vorbel.Engine.Tests;

/// <summary>
/// Two hosts in one process, made one after the other and driven in turns: each keeps its own
/// routines, its own errors and its own scenes, whichever of them was made last; outside their
/// frames, code finds the host that its own flow of work made.
/// </summary>
public sealed class TwoHostsTests : IDisposable
{
    private readonly HeadlessHost _first = new();
    private readonly HeadlessHost _second = new();

    public TwoHostsTests()
    {
        // Both hosts exist before either loads its scene, so the first one's scene starts while the
        // second one is the host made last.
        Register(_first);
        Register(_second);
        _first.LoadSceneNow(0);
        _second.LoadSceneNow(0);
    }

    public void Dispose()
    {
        _second.Dispose();
        _first.Dispose();
    }

    private sealed class Ticker : Component
    {
        public int Ticks;
        public EventHook Poke = new();

        protected override void Start() => StartRoutine(Count());

        public IEnumerator Count()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    private static void Register(HeadlessHost host) =>
        host.RegisterScene(0, "s", scene => scene.Create("T").AddComponent<Ticker>(t => t.Poke.AddSetupListener(() => throw new InvalidOperationException("poked"))));

    private static Ticker TickerOf(HeadlessHost host) => host.Get<Ticker>("T");

    [Fact]
    public void Routines_started_in_a_scene_run_with_that_scenes_host_only()
    {
        // A routine's first step runs as it starts, inside the scene load.
        Assert.Equal((1, 1), (TickerOf(_first).Ticks, TickerOf(_second).Ticks));
        _first.Step(5);
        Assert.Equal((6, 1), (TickerOf(_first).Ticks, TickerOf(_second).Ticks));
        _second.Step(3);
        Assert.Equal((6, 4), (TickerOf(_first).Ticks, TickerOf(_second).Ticks));

        // Started from outside any frame, on a component of the first host's scene: the first host runs it.
        var before = TickerOf(_first).Ticks;
        TickerOf(_first).StartRoutine(TickerOf(_first).Count());
        Assert.Equal(before + 1, TickerOf(_first).Ticks);
        _second.Step(2);
        Assert.Equal(before + 1, TickerOf(_first).Ticks);
        // The first host's next frame steps both of its routines.
        _first.Step(1);
        Assert.Equal(before + 3, TickerOf(_first).Ticks);
    }

    [Fact]
    public void An_error_caught_in_a_hosts_frame_is_recorded_with_that_host()
    {
        _first.Run(() => TickerOf(_first).Poke.Invoke());
        Assert.Equal("poked", Assert.Single(_first.Errors).Message);
        Assert.Empty(_second.Errors);

        _second.Run(() => TickerOf(_second).Poke.Invoke());
        Assert.Single(_first.Errors);
        Assert.Single(_second.Errors);
    }

    [Fact]
    public void Each_host_is_the_current_one_while_it_runs_and_outside_the_one_this_flow_made_last()
    {
        EngineHost? seen = null;
        _first.Run(() => seen = EngineHost.Current);
        Assert.Same(_first, seen);
        _second.Run(() => _first.Run(() => seen = EngineHost.Current));
        Assert.Same(_first, seen);
        Assert.Same(_second, EngineHost.Current);
    }

    [Fact]
    public async Task A_host_made_in_another_flow_of_work_is_current_there_and_not_here()
    {
        HeadlessHost? third = null;
        EngineHost? seenThere = null, seenOnAnotherThread = null;
        await Task.Run(() =>
        {
            third = new HeadlessHost();
            seenThere = EngineHost.Current;
        });
        try
        {
            Assert.Same(third, seenThere);
            Assert.Same(_second, EngineHost.Current);
            // Work this flow starts afterwards, on whatever thread, still finds this flow's host.
            await Task.Run(() => seenOnAnotherThread = EngineHost.Current);
            Assert.Same(_second, seenOnAnotherThread);
        }
        finally
        {
            third?.Dispose();
        }
    }

    [Fact]
    public void Code_outside_every_flow_that_made_a_host_gets_none_and_a_disposed_host_is_never_current()
    {
        EngineHost? seen = _first;
        Thread outsider;
        using (ExecutionContext.SuppressFlow())
        {
            outsider = new Thread(() => seen = EngineHost.Current);
            outsider.Start();
        }
        outsider.Join();
        Assert.Null(seen);

        _second.Dispose();
        Assert.Null(EngineHost.Current);
        _first.Run(() => seen = EngineHost.Current);
        Assert.Same(_first, seen);
    }
}
