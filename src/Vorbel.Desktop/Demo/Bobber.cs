using System.Numerics;
using Vorbel.Engine;

namespace Vorbel.Desktop.Demo;

/// <summary>Bobs its widget up and down with the engine's tweens: queues a move up, a move down, and again when they ran out.</summary>
public sealed class Bobber : Component
{
    public float Height = 14f;
    public float Seconds = 0.7f;

    protected override void Update()
    {
        var o = SceneObject;
        if (Host.Tweens.QueuedFor(o) == 0)
        {
            Host.Tweens.QueueMove(o, new Vector3(0, -Height, 0), Seconds);
            Host.Tweens.QueueMove(o, Vector3.Zero, Seconds);
        }
        var p = o.Transform.LocalPosition;
        o.Rect.Shift = new Vector2(p.X, p.Y);
    }
}
