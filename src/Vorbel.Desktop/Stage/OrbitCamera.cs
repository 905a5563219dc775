using System.Numerics;

namespace Vorbel.Desktop.Stage;

/// <summary>
/// A camera that circles a point (the image target on the desk): yaw around the vertical axis,
/// pitch above the desk, and a distance. Dragging orbits it, the wheel brings it closer. It never
/// goes below the desk plane (it would look through the wood) nor into the box of the models on
/// show (<see cref="KeepOutside"/>): where a move would take it there, it stops at the edge.
/// </summary>
public sealed class OrbitCamera
{
    public Vector3 Target = Vector3.Zero;
    public float Yaw = DefaultYaw;
    public float Pitch = DefaultPitch;
    public float Distance = DefaultDistance;
    public float FieldOfViewDegrees = 50f;

    public const float DefaultYaw = 0.35f;
    public const float DefaultPitch = 0.95f;
    public const float DefaultDistance = 0.55f;

    public const float MinDistance = 0.12f;
    public const float MaxDistance = 3f;
    public const float MinPitch = 0.05f;
    public const float MaxPitch = 1.5f;

    /// <summary>The lowest the camera may be above the desk plane (y = 0).</summary>
    public const float MinHeight = 0.03f;

    /// <summary>How far the camera keeps from the models' box.</summary>
    public const float ModelMargin = 0.03f;

    /// <summary>The box of the models on show (world units), or null when none shows.</summary>
    public (Vector3 Min, Vector3 Max)? Obstacle { get; private set; }

    public Vector3 Position
    {
        get
        {
            var cp = MathF.Cos(Pitch);
            return Target + (new Vector3(MathF.Sin(Yaw) * cp, MathF.Sin(Pitch), MathF.Cos(Yaw) * cp) * Distance);
        }
    }

    /// <summary>Orbits by a pointer movement in canvas units.</summary>
    public void Drag(Vector2 delta)
    {
        Yaw -= delta.X * 0.012f;
        Pitch += delta.Y * 0.012f;
        Constrain();
    }

    /// <summary>Moves closer for positive steps (wheel notches), further for negative.</summary>
    public void Zoom(float steps)
    {
        Distance = Math.Clamp(Distance * MathF.Pow(0.88f, steps), MinDistance, MaxDistance);
        Constrain();
    }

    /// <summary>Keyboard orbit: yaw and pitch in radians per second, zoom in steps per second.</summary>
    public void Keys(float yawDir, float pitchDir, float zoomDir, float dt)
    {
        Yaw += yawDir * 1.6f * dt;
        Pitch += pitchDir * 1.2f * dt;
        if (zoomDir != 0) Distance = Math.Clamp(Distance * MathF.Pow(0.88f, zoomDir * 6f * dt), MinDistance, MaxDistance);
        Constrain();
    }

    /// <summary>Back to the view the app opens with.</summary>
    public void Reset()
    {
        Yaw = DefaultYaw;
        Pitch = DefaultPitch;
        Distance = DefaultDistance;
        Constrain();
    }

    /// <summary>
    /// The box the camera must stay out of (the models on show; null for none). Called each frame,
    /// as models come and go: a camera that a newly shown model would enclose moves back out of it.
    /// </summary>
    public void KeepOutside((Vector3 Min, Vector3 Max)? box)
    {
        Obstacle = box;
        Constrain();
    }

    private void Constrain()
    {
        if (float.IsNaN(Yaw) || float.IsInfinity(Yaw)) Yaw = DefaultYaw;
        if (float.IsNaN(Pitch)) Pitch = DefaultPitch;
        if (float.IsNaN(Distance)) Distance = DefaultDistance;
        Distance = Math.Clamp(Distance, MinDistance, MaxDistance);
        // Above the desk: at a short distance a flat pitch would still put the lens into the wood.
        var lowest = Math.Max(MinPitch, MathF.Asin(Math.Clamp((MinHeight - Target.Y) / Distance, -1f, 1f)));
        Pitch = Math.Clamp(Pitch, lowest, MaxPitch);

        if (Obstacle is not { } box) return;
        var min = box.Min - new Vector3(ModelMargin);
        var max = box.Max + new Vector3(ModelMargin);
        var direction = Vector3.Normalize(Position - Target);
        if (RayThroughBox(Target, direction, min, max) is { } span && Distance >= span.Enter && Distance < span.Exit)
            Distance = span.Exit + 1e-4f;
    }

    /// <summary>Where a ray from <paramref name="origin"/> along <paramref name="direction"/> is inside the box: from Enter to Exit (null when it misses).</summary>
    internal static (float Enter, float Exit)? RayThroughBox(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max)
    {
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-7f)
            {
                if (o < min[axis] || o > max[axis]) return null;
                continue;
            }
            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            enter = Math.Max(enter, Math.Min(t1, t2));
            exit = Math.Min(exit, Math.Max(t1, t2));
        }
        return enter <= exit && exit > 0 ? (enter, exit) : null;
    }
}
