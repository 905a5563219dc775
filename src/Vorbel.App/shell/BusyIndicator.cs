using System.Numerics;
using Vorbel.Engine;

namespace Vorbel.Shell;

/// <summary>
/// A row of dots that bob one after another while the progress notice waits, so the pupil sees that
/// something is happening. Moves the children's rectangles only; it never changes the layout.
/// </summary>
public sealed class BusyIndicator : Component
{
    /// <summary>Height of a bob, logical pixels.</summary>
    public float Amplitude = 10f;

    /// <summary>Seconds for one dot's full bob.</summary>
    public float Period = 0.9f;

    protected override void Update()
    {
        var t = Host.Clock.Time;
        var children = SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var phase = ((t / Period) - (i * 0.18f)) * MathF.PI * 2f;
            var lift = MathF.Max(0f, MathF.Sin(phase)) * Amplitude;
            children[i].Rect.Shift = new Vector2(0, -lift);
        }
    }
}
