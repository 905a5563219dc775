using System.Numerics;
using Vorbel.Engine;

namespace Vorbel.Content;

/// <summary>Where a template's meshes lie, measured in the space its root stands in (the root's own placement included), in the rest pose.</summary>
public static class ModelBounds
{
    public static (Vector3 Min, Vector3 Max) Of(SceneObject root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        void Visit(SceneObject o, Matrix4x4 parent)
        {
            var world = o.Transform.LocalMatrix * parent;
            foreach (var r in o.Components)
            {
                if (r is not MeshRenderer { Mesh: { } mesh }) continue;
                foreach (var p in mesh.Positions)
                {
                    var w = Vector3.Transform(p, world);
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                }
            }
            foreach (var c in o.Children) Visit(c, world);
        }
        Visit(root, Matrix4x4.Identity);
        return (min, max);
    }
}
