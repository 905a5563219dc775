using System.Numerics;
using Vorbel.Engine;

namespace Vorbel.Content;

/// <summary>
/// Meshes of school solids, made by code. Polyhedra get flat normals (every face its own
/// vertices); round solids get smooth normals on their curved surface and flat ones on their
/// caps. Every solid stands on y = 0, centred on the y axis, and its triangles wind
/// counter-clockwise seen from outside.
/// </summary>
public static class Shapes
{
    /// <summary>A box of the given width (x), height (y) and depth (z).</summary>
    public static Mesh Box(string name, float width, float height, float depth)
    {
        float x = width / 2, z = depth / 2;
        Vector3[] c =
        [
            new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z),
            new(-x, height, -z), new(x, height, -z), new(x, height, z), new(-x, height, z),
        ];
        return Faceted(name, c, [[0, 1, 2, 3], [4, 5, 6, 7], [0, 1, 5, 4], [1, 2, 6, 5], [2, 3, 7, 6], [3, 0, 4, 7]]);
    }

    /// <summary>A pyramid on a square base of the given side.</summary>
    public static Mesh SquarePyramid(string name, float side, float height)
    {
        var s = side / 2;
        Vector3[] c = [new(-s, 0, -s), new(s, 0, -s), new(s, 0, s), new(-s, 0, s), new(0, height, 0)];
        return Faceted(name, c, [[0, 1, 2, 3], [0, 1, 4], [1, 2, 4], [2, 3, 4], [3, 0, 4]]);
    }

    /// <summary>An upright prism on an equilateral triangle of the given side.</summary>
    public static Mesh TriangularPrism(string name, float side, float height)
    {
        var r = side / MathF.Sqrt(3);
        var c = new Vector3[6];
        for (var i = 0; i < 3; i++)
        {
            var a = (MathF.PI / 2) + (i * 2 * MathF.PI / 3);
            c[i] = new Vector3(r * MathF.Cos(a), 0, r * MathF.Sin(a));
            c[i + 3] = c[i] with { Y = height };
        }
        return Faceted(name, c, [[0, 1, 2], [3, 4, 5], [0, 1, 4, 3], [1, 2, 5, 4], [2, 0, 3, 5]]);
    }

    /// <summary>A regular octahedron standing on one vertex; <paramref name="height"/> is vertex to vertex.</summary>
    public static Mesh Octahedron(string name, float height)
    {
        var r = height / 2;
        Vector3[] c = [new(0, 0, 0), new(0, height, 0), new(r, r, 0), new(0, r, r), new(-r, r, 0), new(0, r, -r)];
        return Faceted(name, c, [[0, 2, 3], [0, 3, 4], [0, 4, 5], [0, 5, 2], [1, 2, 3], [1, 3, 4], [1, 4, 5], [1, 5, 2]]);
    }

    /// <summary>A thin square plate lying flat: x in ±side/2, y in 0..thickness, z from 0 to side (so it can hinge on its z = 0 edge).</summary>
    public static Mesh Plate(string name, float side, float thickness)
    {
        var s = side / 2;
        Vector3[] c =
        [
            new(-s, 0, 0), new(s, 0, 0), new(s, 0, side), new(-s, 0, side),
            new(-s, thickness, 0), new(s, thickness, 0), new(s, thickness, side), new(-s, thickness, side),
        ];
        return Faceted(name, c, [[0, 1, 2, 3], [4, 5, 6, 7], [0, 1, 5, 4], [1, 2, 6, 5], [2, 3, 7, 6], [3, 0, 4, 7]]);
    }

    public static Mesh Cylinder(string name, float radius, float height, int segments = 32)
    {
        var b = new Builder(name);
        for (var i = 0; i < segments; i++)
        {
            var (d0, d1) = (Dir(i, segments), Dir(i + 1, segments));
            b.Quad(d0 * radius, d1 * radius, (d1 * radius) + (Vector3.UnitY * height), (d0 * radius) + (Vector3.UnitY * height), d0, d1, d1, d0);
        }
        b.Disc(Vector3.Zero, radius, segments, up: false);
        b.Disc(Vector3.UnitY * height, radius, segments, up: true);
        return b.Build();
    }

    public static Mesh Cone(string name, float radius, float height, int segments = 32)
    {
        var b = new Builder(name);
        var apex = Vector3.UnitY * height;
        Vector3 SideNormal(Vector3 d) => Vector3.Normalize((d * height) + (Vector3.UnitY * radius));
        for (var i = 0; i < segments; i++)
        {
            var (d0, d1) = (Dir(i, segments), Dir(i + 1, segments));
            var mid = Dir(i + 0.5f, segments);
            b.Triangle(d0 * radius, apex, d1 * radius, SideNormal(d0), SideNormal(mid), SideNormal(d1));
        }
        b.Disc(Vector3.Zero, radius, segments, up: false);
        return b.Build();
    }

    /// <summary>A sphere resting on y = 0 (its centre at y = radius).</summary>
    public static Mesh Sphere(string name, float radius, int segments = 32, int rings = 16)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                normals.Add(n);
                positions.Add((n * radius) + (Vector3.UnitY * radius));
            }
        }
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                int a = (r * row) + s, bIdx = a + row;
                if (r > 0) indices.AddRange([a, a + 1, bIdx]);
                if (r < rings - 1) indices.AddRange([a + 1, bIdx + 1, bIdx]);
            }
        }
        return Orient(new Mesh { Name = name, Positions = [.. positions], Normals = [.. normals], Indices = [.. indices] });
    }

    /// <summary>A flat ring (both sides) in the y = 0 plane around the origin.</summary>
    public static Mesh Ring(string name, float inner, float outer, int segments = 48)
    {
        var b = new Builder(name);
        for (var i = 0; i < segments; i++)
        {
            var (d0, d1) = (Dir(i, segments), Dir(i + 1, segments));
            b.Quad(d0 * inner, d1 * inner, d1 * outer, d0 * outer, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY);
            b.Quad(d0 * outer, d1 * outer, d1 * inner, d0 * inner, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY);
        }
        return b.Build();
    }

    private static Vector3 Dir(float i, int segments)
    {
        var a = 2 * MathF.PI * i / segments;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    /// <summary>A convex polyhedron from corners and faces (each face a convex polygon of corner numbers); flat normals pointing outwards.</summary>
    private static Mesh Faceted(string name, Vector3[] corners, int[][] faces)
    {
        var centre = corners.Aggregate(Vector3.Zero, (s, p) => s + p) / corners.Length;
        var b = new Builder(name);
        foreach (var face in faces)
        {
            var p = face.Select(i => corners[i]).ToArray();
            var n = Vector3.Normalize(Vector3.Cross(p[1] - p[0], p[2] - p[0]));
            var faceCentre = p.Aggregate(Vector3.Zero, (s, q) => s + q) / p.Length;
            if (Vector3.Dot(n, faceCentre - centre) < 0)
            {
                Array.Reverse(p);
                n = -n;
            }
            var first = b.Count;
            foreach (var q in p) b.Vertex(q, n);
            for (var k = 1; k < p.Length - 1; k++) b.Indices.AddRange([first, first + k, first + k + 1]);
        }
        return b.Build(orient: false);
    }

    /// <summary>Turns every triangle so that it winds counter-clockwise around its vertices' normals.</summary>
    private static Mesh Orient(Mesh m)
    {
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            if (Vector3.Dot(face, n) < 0) (m.Indices[t + 1], m.Indices[t + 2]) = (c, b);
        }
        return m;
    }

    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        public readonly List<int> Indices = [];

        public int Count => _positions.Count;

        public int Vertex(Vector3 p, Vector3 n)
        {
            _positions.Add(p);
            _normals.Add(n);
            return _positions.Count - 1;
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc) =>
            Indices.AddRange([Vertex(a, na), Vertex(b, nb), Vertex(c, nc)]);

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd)
        {
            int ia = Vertex(a, na), ib = Vertex(b, nb), ic = Vertex(c, nc), id = Vertex(d, nd);
            Indices.AddRange([ia, ib, ic, ia, ic, id]);
        }

        public void Disc(Vector3 centre, float radius, int segments, bool up)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            var c = Vertex(centre, n);
            var ring = new int[segments];
            for (var i = 0; i < segments; i++) ring[i] = Vertex(centre + (Dir(i, segments) * radius), n);
            for (var i = 0; i < segments; i++) Indices.AddRange([c, ring[i], ring[(i + 1) % segments]]);
        }

        public Mesh Build(bool orient = true)
        {
            var m = new Mesh { Name = name, Positions = [.. _positions], Normals = [.. _normals], Indices = [.. Indices] };
            return orient ? Orient(m) : m;
        }
    }
}
