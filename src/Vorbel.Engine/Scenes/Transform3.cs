using System.Numerics;

namespace Vorbel.Engine;

/// <summary>Local placement of a scene object relative to its parent: position, rotation and scale.</summary>
public sealed class Transform3
{
    public Vector3 LocalPosition = Vector3.Zero;
    public Quaternion LocalRotation = Quaternion.Identity;
    public Vector3 LocalScale = Vector3.One;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Transform3 Clone() => new() { LocalPosition = LocalPosition, LocalRotation = LocalRotation, LocalScale = LocalScale };
}
