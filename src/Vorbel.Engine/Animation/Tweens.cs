/*
 * Moves scene objects smoothly over time, with curves that turn a linear progress of 0 to 1 into
 * an eased one. QueueMove appends to a queue kept per object, compared by reference, and Step, run
 * once a frame, advances the head of each queue and writes the object's local position. Finished
 * or destroyed objects lose their queue at the end of Step.
 */
using System.Numerics;

namespace Vorbel.Engine;

public enum Ease
{
    Linear,
    InOutSine,
    OutCubic,
    InOutQuad,
}

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        // Clamping keeps the end points exact; halfway, OutCubic already gives 1 - 0.5³ = 0.875.
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f),
            _ => t,
        };
    }
}

/// <summary>
/// Eased moves of an object's local position. Moves asked for the same object queue one after
/// another; a queue ends when its object is destroyed. Stepped by the host once a frame.
/// </summary>
public sealed class TweenRunner
{
    private sealed class Move(Vector3 to, float seconds, Ease ease)
    {
        public Vector3 To = to;
        public float Seconds = seconds;
        public Ease Ease = ease;
        public Vector3 From;
        public float Elapsed;
        public bool Begun;
    }

    private readonly Dictionary<SceneObject, Queue<Move>> _queues = new(ReferenceEqualityComparer.Instance);

    /// <summary>Queues a move of <paramref name="target"/>'s local position to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public void QueueMove(SceneObject target, Vector3 to, float seconds, Ease ease = Ease.InOutSine)
    {
        if (!_queues.TryGetValue(target, out var q)) _queues[target] = q = new Queue<Move>();
        q.Enqueue(new Move(to, seconds, ease));
    }

    public int QueuedFor(SceneObject target) => _queues.TryGetValue(target, out var q) ? q.Count : 0;

    internal void Step(float dt)
    {
        if (_queues.Count == 0) return;
        List<SceneObject>? finished = null;
        foreach (var (target, q) in _queues)
        {
            if (target.IsDestroyed) { (finished ??= []).Add(target); continue; }
            // Time left over by one move flows into the next: with dt 0.15 and a 0.1 s move ahead
            // of a 0.3 s one, the second gets 0.05 s.
            var left = dt;
            while (q.Count > 0 && left >= 0)
            {
                var m = q.Peek();
                // The start is read when the move begins, not when queued, so it continues from
                // where the previous move ended.
                if (!m.Begun) { m.Begun = true; m.From = target.Transform.LocalPosition; }
                var take = Math.Min(left, m.Seconds - m.Elapsed);
                m.Elapsed += take;
                left -= take;
                // A move of zero seconds jumps straight to its target and avoids dividing by zero.
                var t = m.Seconds <= 0 ? 1f : m.Elapsed / m.Seconds;
                target.Transform.LocalPosition = Vector3.Lerp(m.From, m.To, Easing.Apply(m.Ease, t));
                if (m.Elapsed >= m.Seconds - 1e-6f) q.Dequeue();
                else break;
                if (left <= 0) break;
            }
            if (q.Count == 0) (finished ??= []).Add(target);
        }
        if (finished is not null) foreach (var f in finished) _queues.Remove(f);
    }

    internal void Clear() => _queues.Clear();
}
