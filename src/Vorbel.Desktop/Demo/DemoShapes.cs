using System.Numerics;
using Vorbel.Engine;

namespace Vorbel.Desktop.Demo;

/// <summary>Small meshes for the demo stage, built by code.</summary>
public static class DemoShapes
{
    /// <summary>A box centred on the origin, with a normal per face corner (indexed).</summary>
    public static Mesh Box(float w, float h, float d)
    {
        var x = w / 2;
        var y = h / 2;
        var z = d / 2;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        void Face(Vector3 n, Vector3 a, Vector3 b, Vector3 c, Vector3 e)
        {
            var s = positions.Count;
            positions.AddRange([a, b, c, e]);
            normals.AddRange([n, n, n, n]);
            indices.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
        }
        Face(Vector3.UnitY, new(-x, y, -z), new(-x, y, z), new(x, y, z), new(x, y, -z));
        Face(-Vector3.UnitY, new(-x, -y, -z), new(x, -y, -z), new(x, -y, z), new(-x, -y, z));
        Face(Vector3.UnitZ, new(-x, -y, z), new(x, -y, z), new(x, y, z), new(-x, y, z));
        Face(-Vector3.UnitZ, new(-x, -y, -z), new(-x, y, -z), new(x, y, -z), new(x, -y, -z));
        Face(Vector3.UnitX, new(x, -y, -z), new(x, y, -z), new(x, y, z), new(x, -y, z));
        Face(-Vector3.UnitX, new(-x, -y, -z), new(-x, -y, z), new(-x, y, z), new(-x, y, -z));
        return new Mesh { Name = "box", Positions = [.. positions], Normals = [.. normals], Indices = [.. indices] };
    }

    /// <summary>A four-sided pyramid standing on the origin, without normals (the renderer works out face normals).</summary>
    public static Mesh Pyramid(float w, float h, float d)
    {
        var x = w / 2;
        var z = d / 2;
        Vector3[] p = [new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z), new(0, h, 0)];
        return new Mesh { Name = "roof", Positions = p, Indices = [0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0, 4, 0, 2, 1, 0, 3, 2] };
    }
}
