/*
 * Turns an engine mesh into an uploaded raylib mesh. Build checks the index list first, filling in
 * 0, 1, 2... from Sequence when there is none, then copies the vertices in one of two layouts and
 * uploads them. ArStageRenderer calls it once per mesh id, keeps the result, and unloads it on
 * dispose; an ArgumentException from here makes it record the error and skip that mesh.
 */
using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Vorbel.Desktop.Stage;

/// <summary>
/// Copies an engine mesh to the GPU. Indexed when it fits raylib's 16-bit indices and has a normal
/// per vertex; otherwise the triangles are unrolled, with face normals where normals are missing.
/// </summary>
internal static class MeshUpload
{
    public static RMesh? Build(Engine.Mesh source)
    {
        var positions = source.Positions;
        var indices = source.Indices.Length > 0 ? source.Indices : Sequence(positions.Length);
        // An empty mesh ends here too: no positions give an empty sequence. All checks run before
        // the native buffers are allocated, so a rejected mesh leaves none behind.
        if (indices.Length < 3 || indices.Length % 3 != 0)
            throw new ArgumentException($"The mesh {source.Name} has {indices.Length} indices, not whole triangles.");
        // The cast to uint turns a negative index into a huge number, so one comparison covers
        // both ends of the range.
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length)
                throw new ArgumentException($"The mesh {source.Name} points at vertex {i} of {positions.Length}.");

        var hasNormals = source.Normals.Length == positions.Length;
        RMesh m;
        // At the limit of 65535 vertices the highest index is 65534, so the ushort cast below
        // cannot cut anything off.
        if (hasNormals && positions.Length <= ushort.MaxValue)
        {
            m = new RMesh(positions.Length, indices.Length / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocIndices();
            positions.CopyTo(m.VerticesAs<Vector3>());
            source.Normals.CopyTo(m.NormalsAs<Vector3>());
            m.TexCoordsAs<Vector2>().Clear();
            var ix = m.IndicesAs<ushort>();
            for (var i = 0; i < indices.Length; i++) ix[i] = (ushort)indices[i];
        }
        else
        {
            // One vertex per index and no index buffer: a tetrahedron with 4 positions and 12
            // indices becomes 12 vertices and 4 triangles.
            m = new RMesh(indices.Length, indices.Length / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            var v = m.VerticesAs<Vector3>();
            var n = m.NormalsAs<Vector3>();
            m.TexCoordsAs<Vector2>().Clear();
            for (var t = 0; t < indices.Length; t += 3)
            {
                var a = positions[indices[t]];
                var b = positions[indices[t + 1]];
                var c = positions[indices[t + 2]];
                v[t] = a;
                v[t + 1] = b;
                v[t + 2] = c;
                var face = Vector3.Cross(b - a, c - a);
                // A triangle with no area has a zero cross product, and normalizing that would
                // give NaN; it gets an upward normal instead.
                face = face.LengthSquared() > 0 ? Vector3.Normalize(face) : Vector3.UnitY;
                n[t] = hasNormals ? source.Normals[indices[t]] : face;
                n[t + 1] = hasNormals ? source.Normals[indices[t + 1]] : face;
                n[t + 2] = hasNormals ? source.Normals[indices[t + 2]] : face;
            }
        }
        // The upload writes the GPU buffer ids into m, so it must come before the return. It needs
        // the window's graphics context.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static int[] Sequence(int n)
    {
        var a = new int[n];
        for (var i = 0; i < n; i++) a[i] = i;
        return a;
    }
}
