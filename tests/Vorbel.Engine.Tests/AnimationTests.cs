/*
 * Tests that an AnimationPlayer calls event methods as playback passes them in either direction,
 * and that a handler can halt it exactly on an event by setting the speed to 0. The constructor
 * loads a 3 s clip whose start event has already fired and stopped playback when a test begins.
 * Tests then set State.Speed, step the host in 0.1 s frames and read what Receiver recorded.
 */
using Vorbel.Engine;
using Vorbel.Engine.Testing;

namespace Vorbel.Engine.Tests;

public sealed class AnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private AnimationPlayer _player = null!;
    private Receiver _receiver = null!;

    public sealed class Receiver : Component
    {
        public List<(string Name, float Time)> Calls = [];
        public AnimationPlayer Player = null!;
        public bool StopAtBoundary = true;

        /// <summary>
        /// Stops whatever StopAtBoundary says, so playback rests at time 0 after loading.
        /// </summary>
        [AnimationEvent] public void EpisodeStart() => Record(nameof(EpisodeStart), stop: true);
        [AnimationEvent] public void PauseAnimation() => Record(nameof(PauseAnimation), StopAtBoundary);
        [AnimationEvent] public void EpisodeEnd() => Record(nameof(EpisodeEnd), StopAtBoundary);
        /// <summary>
        /// Lacks the AnimationEvent attribute although the clip names it at 1.5 s, so a "forbidden"
        /// entry would mean that the player called an unmarked method.
        /// </summary>
        public void NotAnEvent() => Calls.Add(("forbidden", 0));

        private void Record(string name, bool stop)
        {
            // Read inside the handler, so it shows the time the player presents during the call,
            // before the speed changes.
            Calls.Add((name, Player.DefaultState!.Time));
            if (stop) Player.DefaultState!.Speed = 0;
        }
    }

    public AnimationTests()
    {
        var clip = new AnimationClip
        {
            Name = "unfold",
            Length = 3,
            Events = [new(0, "EpisodeStart"), new(1, "PauseAnimation"), new(2, "PauseAnimation"), new(3, "EpisodeEnd"), new(1.5f, "NotAnEvent")],
        };
        _host.RegisterScene(0, "s", scene =>
        {
            var model = scene.Create("Model");
            _player = model.AddComponent<AnimationPlayer>(p => p.DefaultClip = clip);
            _receiver = model.AddComponent<Receiver>(r => r.Player = _player);
        });
        _host.LoadSceneNow(0);
        _host.FrameSeconds = 0.1f;
    }

    public void Dispose() => _host.Dispose();

    private AnimationState State => _player["unfold"]!;

    [Fact]
    public void Events_fire_as_playback_passes_them_forwards_and_stop_exactly_at_the_event()
    {
        Assert.Equal([("EpisodeStart", 0f)], _receiver.Calls);
        State.Speed = 1;
        // 15 frames cover 1.5 s, so a time of exactly 1 afterwards shows that the handler's stop
        // took effect at the event.
        _host.Step(15);
        Assert.Equal(("PauseAnimation", 1f), _receiver.Calls[1]);
        Assert.Equal(1f, State.Time);
        Assert.True(_player.IsPlaying);
        Assert.DoesNotContain(_receiver.Calls, c => c.Name == "forbidden");

        // Steps off the event that playback rests on before resuming. From 1.001 the next 1.5 s
        // would reach 2.501, but the event at 2 stops it.
        State.Time += 0.001f;
        State.Speed = 1;
        _host.Step(15);
        State.Time += 0.001f;
        State.Speed = 1;
        _host.Step(15);
        Assert.Equal(["EpisodeStart", "PauseAnimation", "PauseAnimation", "EpisodeEnd"], _receiver.Calls.Select(c => c.Name));
        Assert.Equal(3f, State.Time);
    }

    [Fact]
    public void Events_fire_when_playing_backwards_too()
    {
        State.Time = 2.5f;
        State.Speed = -1;
        _receiver.Calls.Clear();
        // From 2.5, 10 frames backwards would reach 1.5; the event at 2 halts them first.
        _host.Step(10);
        Assert.Equal([("PauseAnimation", 2f)], _receiver.Calls);
        State.Time -= 0.001f;
        State.Speed = -1;
        _host.Step(30);
        Assert.Equal(("PauseAnimation", 1f), _receiver.Calls[1]);
        State.Time -= 0.001f;
        State.Speed = -1;
        _host.Step(30);
        Assert.Equal(["PauseAnimation", "PauseAnimation", "EpisodeStart"], _receiver.Calls.Select(c => c.Name));
        Assert.Equal(0f, State.Time);
    }

    [Fact]
    public void Playback_that_runs_off_the_end_stops_there()
    {
        _receiver.StopAtBoundary = false;
        State.Speed = 1;
        // 60 frames make 6 s, twice the clip, so the time must be held at 3. IsPlaying turns false
        // here, whereas it stays true when a handler merely sets the speed to 0.
        _host.Step(60);
        Assert.Equal(3f, State.Time);
        Assert.False(_player.IsPlaying);
        Assert.Equal(["EpisodeStart", "PauseAnimation", "PauseAnimation", "EpisodeEnd"], _receiver.Calls.Select(c => c.Name));
    }
}
