using System.Numerics;
using Vorbel.Engine;

namespace Vorbel.Desktop.Stage;

/// <summary>
/// The box around the models on show: every mesh of the active objects below the image target,
/// placed as the stage draws them (the target at the origin). Each mesh's own box is worked out
/// once and kept by mesh. Main thread.
/// </summary>
public sealed class StageBounds
{
    private readonly Dictionary<int, (Vector3 Min, Vector3 Max)> _meshBoxes = [];

    /// <summary>The world box of the active meshes below <paramref name="imageTarget"/>, or null when none shows.</summary>
    public (Vector3 Min, Vector3 Max)? OfShownModels(SceneObject imageTarget)
    {
        ArgumentNullException.ThrowIfNull(imageTarget);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        Add(imageTarget, Matrix4x4.Identity, ref min, ref max);
        return min.X <= max.X ? (min, max) : null;
    }

    private void Add(SceneObject parent, Matrix4x4 parentWorld, ref Vector3 min, ref Vector3 max)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf) continue;
            var world = c.Transform.LocalMatrix * parentWorld;
            var comps = c.Components;
            for (var k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not MeshRenderer { Mesh: { } mesh } || mesh.Positions.Length == 0) continue;
                if (!_meshBoxes.TryGetValue(mesh.Id, out var local)) _meshBoxes[mesh.Id] = local = mesh.Bounds();
                for (var corner = 0; corner < 8; corner++)
                {
                    var p = new Vector3((corner & 1) == 0 ? local.Min.X : local.Max.X, (corner & 2) == 0 ? local.Min.Y : local.Max.Y, (corner & 4) == 0 ? local.Min.Z : local.Max.Z);
                    var w = Vector3.Transform(p, world);
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                }
            }
            Add(c, world, ref min, ref max);
        }
    }
}
