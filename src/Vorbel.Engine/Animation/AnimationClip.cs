using System.Numerics;

namespace Vorbel.Engine;

/// <summary>Marks a public parameterless method that an animation event may call by name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AnimationEventAttribute : Attribute
{
}

/// <summary>A named call placed at a time of a clip.</summary>
public sealed record AnimationEvent(float Time, string FunctionName);

/// <summary>Keyframes of one object's local placement, found by a path below the animated object ("" is the object itself).</summary>
public sealed class NodeTrack
{
    public string TargetPath = "";
    public List<(float Time, Vector3 Value)> Positions = [];
    public List<(float Time, Quaternion Value)> Rotations = [];
    public List<(float Time, Vector3 Value)> Scales = [];

    public void Apply(SceneObject target, float time)
    {
        if (Positions.Count > 0) target.Transform.LocalPosition = Sample(Positions, time, Vector3.Lerp);
        if (Rotations.Count > 0) target.Transform.LocalRotation = Sample(Rotations, time, Quaternion.Slerp);
        if (Scales.Count > 0) target.Transform.LocalScale = Sample(Scales, time, Vector3.Lerp);
    }

    private static T Sample<T>(List<(float Time, T Value)> keys, float time, Func<T, T, float, T> lerp)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        for (var i = 1; i < keys.Count; i++)
        {
            if (time <= keys[i].Time)
            {
                var (t0, v0) = keys[i - 1];
                var (t1, v1) = keys[i];
                var f = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
                return lerp(v0, v1, f);
            }
        }
        return keys[^1].Value;
    }
}

/// <summary>An animation clip: a length, node tracks and events.</summary>
public sealed class AnimationClip
{
    public string Name = "clip";
    public float Length = 1f;
    public List<NodeTrack> Tracks = [];
    public List<AnimationEvent> Events = [];
}

/// <summary>The playback state of a clip: time in seconds, speed (1 forwards, -1 backwards, 0 stopped) and length.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip) => Clip = clip;

    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    public float Time { get; set; }
    public float Speed { get; set; } = 1f;
    public float Length => Clip.Length;
}
