using System.Numerics;

namespace Vorbel.Engine;

/// <summary>Where the simulated camera is and how it sees: position, the point it looks at, vertical field of view and the view's width/height.</summary>
public readonly record struct TrackerCamera(Vector3 Position, Vector3 LookAt, float VerticalFovDegrees, float Aspect);

/// <summary>
/// The printed picture in the world: its centre, its rotation (the picture lies in its local XZ plane
/// with the printed side facing local +Y, width along X), and its size in scene units.
/// </summary>
public readonly record struct TargetPose(Vector3 Center, Quaternion Rotation, float Width, float Height)
{
    public Vector3 Normal => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));

    public void Corners(Span<Vector3> into)
    {
        var x = Vector3.Transform(Vector3.UnitX, Rotation) * (Width / 2);
        var z = Vector3.Transform(Vector3.UnitZ, Rotation) * (Height / 2);
        into[0] = Center - x - z;
        into[1] = Center + x - z;
        into[2] = Center + x + z;
        into[3] = Center - x + z;
    }
}

/// <summary>How well the camera sees the target in one frame.</summary>
public enum TargetView
{
    /// <summary>Wholly in view and facing the camera.</summary>
    Clear,

    /// <summary>Partly in view, or seen at a steep angle.</summary>
    Partial,

    /// <summary>Out of view, behind the camera, too far or too steep.</summary>
    Lost,
}

/// <summary>
/// A tracker without a camera image: from the pose of a simulated camera and of the target it works
/// out each frame how well the target would be seen, and reports the resulting status to the scene's
/// <see cref="ImageTargetTracking"/>. The first sighting is Detected, whether the picture is wholly
/// in view or only partly (a camera close enough for the picture to fill more than the view still
/// finds it); from the next frame clear sight gives Tracked and partial or steep sight
/// ExtendedTracked; no sight gives NoPose. Before <see cref="Initialize"/> it reports nothing. Main thread.
/// </summary>
public sealed class SimulatedTracker : IImageTracker
{
    /// <summary>Largest angle between the target's normal and the direction to the camera for clear sight.</summary>
    public float FacingLimitDegrees { get; set; } = 50f;

    /// <summary>Beyond this angle the printed side is too steep (or turned away) to see at all.</summary>
    public float SteepLimitDegrees { get; set; } = 75f;

    /// <summary>Beyond this many target widths away the picture is too small to find.</summary>
    public float MaxDistanceInWidths { get; set; } = 15f;

    /// <summary>Points closer than this in front of the camera are not seen.</summary>
    public float NearPlane { get; set; } = 0.01f;

    public bool IsInitialized { get; private set; }

    /// <summary>Starts the tracker; repeated calls do nothing more.</summary>
    public void Initialize() => IsInitialized = true;

    /// <summary>
    /// Works out this frame's view of the target and reports the status it leads to. Returns the
    /// reported status, or null when the tracker is not initialised (nothing is reported then).
    /// </summary>
    public TrackingStatus? Update(ImageTargetTracking tracking, TrackerCamera camera, TargetPose target)
    {
        ArgumentNullException.ThrowIfNull(tracking);
        if (!IsInitialized) return null;
        var next = NextStatus(tracking.Status, See(camera, target));
        tracking.ReportStatus(next);
        return next;
    }

    /// <summary>
    /// Reports that the camera sees nothing this frame (its view is not on screen): the target is lost.
    /// Returns the reported status, or null when the tracker is not initialised.
    /// </summary>
    public TrackingStatus? UpdateWithoutView(ImageTargetTracking tracking)
    {
        ArgumentNullException.ThrowIfNull(tracking);
        if (!IsInitialized) return null;
        var next = NextStatus(tracking.Status, TargetView.Lost);
        tracking.ReportStatus(next);
        return next;
    }

    /// <summary>The status that follows <paramref name="previous"/> when the camera sees the target as <paramref name="view"/>.</summary>
    public static TrackingStatus NextStatus(TrackingStatus previous, TargetView view)
    {
        var wasTracked = previous is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked;
        return view switch
        {
            TargetView.Clear => wasTracked ? TrackingStatus.Tracked : TrackingStatus.Detected,
            TargetView.Partial => wasTracked ? TrackingStatus.ExtendedTracked : TrackingStatus.Detected,
            _ => TrackingStatus.NoPose,
        };
    }

    /// <summary>How the camera sees the target: by distance, by the angle to its printed side and by how much of it is in view.</summary>
    public TargetView See(TrackerCamera camera, TargetPose target)
    {
        var toCamera = camera.Position - target.Center;
        var distance = toCamera.Length();
        if (distance < 1e-6f || float.IsNaN(distance)) return TargetView.Lost;
        if (distance > MaxDistanceInWidths * Math.Max(target.Width, target.Height)) return TargetView.Lost;

        var cos = Math.Clamp(Vector3.Dot(target.Normal, toCamera / distance), -1f, 1f);
        var angle = MathF.Acos(cos) * (180f / MathF.PI);
        if (angle > SteepLimitDegrees) return TargetView.Lost;

        var viewProjection = ViewProjection(camera);
        Span<Vector3> corners = stackalloc Vector3[4];
        target.Corners(corners);
        var inside = 0;
        foreach (var c in corners)
            if (InView(viewProjection, c)) inside++;
        var centreInside = InView(viewProjection, target.Center);

        if (inside == 4) return angle < FacingLimitDegrees ? TargetView.Clear : TargetView.Partial;
        return inside > 0 || centreInside ? TargetView.Partial : TargetView.Lost;
    }

    private Matrix4x4 ViewProjection(TrackerCamera camera)
    {
        var forward = camera.LookAt - camera.Position;
        if (forward.LengthSquared() < 1e-12f) forward = -Vector3.UnitZ;
        forward = Vector3.Normalize(forward);
        var up = MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(camera.Position, camera.Position + forward, up);
        var fov = Math.Clamp(camera.VerticalFovDegrees, 1f, 170f) * (MathF.PI / 180f);
        var aspect = camera.Aspect > 0 ? camera.Aspect : 1f;
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, NearPlane, 1000f);
        return view * projection;
    }

    private static bool InView(Matrix4x4 viewProjection, Vector3 p)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), viewProjection);
        if (clip.W <= 0) return false;
        var x = clip.X / clip.W;
        var y = clip.Y / clip.W;
        var z = clip.Z / clip.W;
        return x >= -1f && x <= 1f && y >= -1f && y <= 1f && z >= 0f && z <= 1f;
    }
}
