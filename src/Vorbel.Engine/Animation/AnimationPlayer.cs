using System.Reflection;

namespace Vorbel.Engine;

/// <summary>
/// The animation component: one default clip (and optionally more) whose state has time, speed and
/// length. While playing, time advances by speed each frame; every event that playback passes fires,
/// forwards or backwards. An event handler that stops the clip (speed 0) or turns it around leaves
/// the clip exactly at that event's time. Playback stops when it runs off either end of the clip.
/// Events call methods marked <see cref="AnimationEventAttribute"/> on the object's components.
/// </summary>
public sealed class AnimationPlayer : Component
{
    private Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);

    public AnimationClip? DefaultClip;
    public List<AnimationClip> Clips = [];
    public bool PlayAutomatically = true;

    public bool IsPlaying { get; private set; }

    /// <summary>The state of the clip with this name (the default clip included), or null.</summary>
    public AnimationState? this[string clipName]
    {
        get
        {
            if (_states.TryGetValue(clipName, out var s)) return s;
            var clip = DefaultClip?.Name == clipName ? DefaultClip : Clips.FirstOrDefault(c => c.Name == clipName);
            if (clip is null) return null;
            return _states[clipName] = new AnimationState(clip);
        }
    }

    public AnimationState? DefaultState => DefaultClip is null ? null : this[DefaultClip.Name];

    protected internal override void Start()
    {
        if (PlayAutomatically && DefaultClip is not null) Play();
    }

    /// <summary>Plays the default clip from its current time; events at that very time fire as playback starts.</summary>
    public bool Play()
    {
        var state = DefaultState;
        if (state is null) return false;
        IsPlaying = true;
        FireAt(state, state.Time);
        Apply(state);
        return true;
    }

    public void Stop() => IsPlaying = false;

    protected internal override void Update() => Advance(Host.Clock.DeltaTime);

    /// <summary>Moves playback on by <paramref name="dt"/> seconds (called once a frame).</summary>
    public void Advance(float dt)
    {
        var state = DefaultState;
        if (!IsPlaying || state is null) return;
        if (state.Speed == 0) return;
        var from = state.Time;
        var to = from + (dt * state.Speed);
        var speed = state.Speed;
        var ordered = speed > 0
            ? state.Clip.Events.Where(e => e.Time > from && e.Time <= to).OrderBy(e => e.Time)
            : state.Clip.Events.Where(e => e.Time < from && e.Time >= to).OrderByDescending(e => e.Time);
        foreach (var e in ordered.ToList())
        {
            state.Time = e.Time;
            Apply(state);
            Fire(e);
            if (Math.Sign(state.Speed) != Math.Sign(speed) || state.Time != e.Time || !IsPlaying)
                return;
        }
        state.Time = to;
        if (state.Time >= state.Length && speed > 0)
        {
            state.Time = state.Length;
            IsPlaying = false;
        }
        else if (state.Time <= 0 && speed < 0)
        {
            state.Time = 0;
            IsPlaying = false;
        }
        Apply(state);
    }

    private void FireAt(AnimationState state, float time)
    {
        foreach (var e in state.Clip.Events.Where(e => e.Time == time).ToList())
        {
            Fire(e);
            if (!IsPlaying) return;
        }
    }

    private void Apply(AnimationState state)
    {
        foreach (var track in state.Clip.Tracks)
        {
            var target = track.TargetPath.Length == 0 ? SceneObject : SceneObject.Find(track.TargetPath);
            if (target is not null) track.Apply(target, state.Time);
        }
    }

    private void Fire(AnimationEvent e)
    {
        foreach (var c in SceneObject.Components.ToArray())
        {
            var m = c.GetType().GetMethod(e.FunctionName, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            if (m is null || m.GetCustomAttribute<AnimationEventAttribute>() is null) continue;
            try { m.Invoke(c, null); }
            catch (TargetInvocationException ex) { EngineHost.RecordError(ex.InnerException ?? ex); }
        }
    }

    protected internal override void OnCloned(Component original) => _states = new(StringComparer.Ordinal);
}
