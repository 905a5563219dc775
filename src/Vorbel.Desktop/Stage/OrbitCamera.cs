using System.Numerics;

namespace Vorbel.Desktop.Stage;

/// <summary>
/// A camera that circles a point (the image target on the desk): yaw around the vertical axis,
/// pitch above the desk, and a distance. Dragging orbits it, the wheel brings it closer.
/// </summary>
public sealed class OrbitCamera
{
    public Vector3 Target = Vector3.Zero;
    public float Yaw = 0.35f;
    public float Pitch = 0.95f;
    public float Distance = 0.55f;
    public float FieldOfViewDegrees = 50f;

    public const float MinDistance = 0.12f;
    public const float MaxDistance = 3f;
    public const float MinPitch = -0.25f;
    public const float MaxPitch = 1.5f;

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
        Pitch = Math.Clamp(Pitch + (delta.Y * 0.012f), MinPitch, MaxPitch);
    }

    /// <summary>Moves closer for positive steps (wheel notches), further for negative.</summary>
    public void Zoom(float steps) => Distance = Math.Clamp(Distance * MathF.Pow(0.88f, steps), MinDistance, MaxDistance);

    /// <summary>Keyboard orbit: yaw and pitch in radians per second, zoom in steps per second.</summary>
    public void Keys(float yawDir, float pitchDir, float zoomDir, float dt)
    {
        Yaw += yawDir * 1.6f * dt;
        Pitch = Math.Clamp(Pitch + (pitchDir * 1.2f * dt), MinPitch, MaxPitch);
        if (zoomDir != 0) Zoom(zoomDir * 6f * dt);
    }
}
