/*
 * Checks what the frame loop drives: routines, repeated calls, async continuations, posted work,
 * the clock and queued moves. Each test runs on a HeadlessHost whose time moves by FrameSeconds
 * per Step, so expected times can be worked out exactly. The constructor loads a scene with one
 * Runner, the component that owns the routines and repeated calls.
 */
using System.Collections;
using System.Numerics;
using Vorbel.Engine;
using Vorbel.Engine.Testing;

namespace Vorbel.Engine.Tests;

public sealed class LoopTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private Runner _runner = null!;

    public LoopTests()
    {
        _host.RegisterScene(0, "s", scene => _runner = scene.Create("R").AddComponent<Runner>());
        _host.LoadSceneNow(0);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// An empty component, needed because routines are started on a component and end with it.
    /// </summary>
    private sealed class Runner : Component
    {
    }

    /// <summary>
    /// Logs once at the start and once after each of three one-second waits, giving four entries in
    /// all.
    /// </summary>
    private static IEnumerator Countdown(List<(string, double)> log, EngineHost host)
    {
        log.Add(("first", host.Clock.PreciseTime));
        for (var i = 0; i < 3; i++)
        {
            yield return new WaitSeconds(1);
            log.Add(("tick", host.Clock.PreciseTime));
        }
    }

    [Fact]
    public void A_routine_runs_its_first_step_at_once_and_resumes_on_the_first_frame_at_or_after_each_wait()
    {
        var log = new List<(string, double)>();
        _host.Run(() => _runner.StartRoutine(Countdown(log, _host)));
        Assert.Single(log);
        // Three frames of 0.25 s reach 0.75 s, short of the wait; the fourth reaches 1.0 s and
        // resumes it. Eight more frames add 2 s and bring the ticks at 2 s and 3 s.
        _host.FrameSeconds = 0.25f;
        _host.Step(3);
        Assert.Single(log);
        _host.Step();
        Assert.Equal(2, log.Count);
        Assert.Equal(1.0, log[1].Item2, 6);
        _host.Step(8);
        Assert.Equal(4, log.Count);
        Assert.Equal(3.0, log[3].Item2, 6);
    }

    private static IEnumerator EveryFrame(List<long> frames, EngineHost host)
    {
        while (true)
        {
            frames.Add(host.Clock.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void Yielding_null_continues_next_frame_and_stop_ends_the_routine()
    {
        var frames = new List<long>();
        RoutineHandle? h = null;
        _host.Run(() => h = _runner.StartRoutine(EveryFrame(frames, _host)));
        _host.Step(3);
        // One entry comes from StartRoutine itself and three from the steps.
        Assert.Equal(4, frames.Count);
        // No frame number may appear twice, so the routine advances at most once per frame.
        Assert.Equal(frames.Distinct().Count(), frames.Count);
        _host.Run(() => _runner.StopRoutine(h));
        _host.Step(3);
        Assert.Equal(4, frames.Count);
    }

    [Fact]
    public void Routines_and_repeated_calls_end_with_their_component()
    {
        var calls = 0;
        _host.Run(() => _runner.InvokeRepeating(() => calls++, 0, 2));
        Assert.Equal(1, calls);
        // With no delay and an interval of 2 s, calls fall at 0, 2 and 4 s. The extra 0.01 s
        // carries the clock safely past the third.
        _host.StepSeconds(4.01);
        Assert.Equal(3, calls);
        _host.Run(() => _host.Destroy(_runner.SceneObject));
        // Destroy takes effect when this frame ends, before the long wait that must bring no more
        // calls.
        _host.Step();
        _host.StepSeconds(10);
        Assert.Equal(3, calls);
    }

    [Fact]
    public async Task Every_await_begun_on_the_main_thread_resumes_on_it()
    {
        var threads = new List<bool>();
        var done = false;
        async Task Flow()
        {
            await Task.Delay(20);
            // The result is stored, not asserted here: the task is discarded, so a failed
            // assertion would be lost and show only as a timeout.
            threads.Add(_host.IsInFrame && SynchronizationContext.Current == _host.SyncContext && _host.SyncContext.IsMainThread);
            await Task.Run(() => Thread.SpinWait(1000));
            threads.Add(_host.IsInFrame && SynchronizationContext.Current == _host.SyncContext && _host.SyncContext.IsMainThread);
            done = true;
        }
        _host.Run(() => _ = Flow());
        // Continuations run inside frames, so the host has to keep stepping while the test waits.
        await _host.StepUntilAsync(() => done, 5, "the flow to finish");
        Assert.Equal([true, true], threads);
    }

    [Fact]
    public async Task An_exception_in_a_continuation_is_recorded_and_the_loop_goes_on()
    {
        // An async void method posts its exception to the synchronization context it started on,
        // which brings it into the loop. An async Task would keep it in the task.
        async void Faulty()
        {
            await Task.Delay(5);
            throw new InvalidOperationException("late failure");
        }
        _host.Run(Faulty);
        await _host.StepUntilAsync(() => _host.Errors.Count > 0, 5, "the failure to be recorded");
        Assert.Equal("late failure", _host.Errors[0].Message);
        var frame = _host.Clock.FrameCount;
        _host.Step();
        Assert.Equal(frame + 1, _host.Clock.FrameCount);
    }

    [Fact]
    public void Work_posted_while_the_queue_drains_runs_in_the_next_frame()
    {
        var order = new List<long>();
        _host.Run(() => SynchronizationContext.Current!.Post(_ =>
        {
            order.Add(_host.Clock.FrameCount);
            // This is posted while the queue is being drained. Leaving it for the next frame keeps
            // work that reposts itself from holding up the current one.
            SynchronizationContext.Current!.Post(_ => order.Add(_host.Clock.FrameCount), null);
        }, null));
        _host.Step();
        _host.Step();
        Assert.Equal(2, order.Count);
        Assert.Equal(order[0] + 1, order[1]);
    }

    [Fact]
    public void Clock_and_stopwatch_advance_only_by_hand()
    {
        var watch = new EngineStopwatch(_host.Monotonic);
        watch.Start();
        _host.FrameSeconds = 0.5f;
        _host.Step(3);
        // The stopwatch reads the host's clock, not real time: three frames of 0.5 s make 1500 ms.
        Assert.Equal(1500, watch.ElapsedMilliseconds);
        Assert.Equal(1.5f, _host.Clock.Time, 4);
        // Reset also stops the watch.
        watch.Reset();
        Assert.Equal(0, watch.ElapsedMilliseconds);
        Assert.False(watch.IsRunning);
    }

    [Fact]
    public void Queued_moves_run_one_after_another_with_easing()
    {
        var o = _runner.SceneObject;
        // Targets are absolute positions. The first move goes from 0 to 1 in two frames, passing
        // 0.5 halfway, and the second then goes from 1 to -1.
        _host.Tweens.QueueMove(o, new Vector3(0, 1, 0), 1f);
        _host.Tweens.QueueMove(o, new Vector3(0, -1, 0), 1f);
        _host.FrameSeconds = 0.5f;
        _host.Step();
        Assert.Equal(0.5f, o.Transform.LocalPosition.Y, 3);
        _host.Step();
        Assert.Equal(1f, o.Transform.LocalPosition.Y, 3);
        _host.Step(2);
        Assert.Equal(-1f, o.Transform.LocalPosition.Y, 3);
        Assert.Equal(0, _host.Tweens.QueuedFor(o));
    }
}
