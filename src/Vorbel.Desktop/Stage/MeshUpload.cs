/*
 * Turns an engine mesh into a raylib mesh in GPU memory. Build first settles on an index list and
 * checks it, so bad input throws before any buffer is allocated. It then fills the vertex buffers
 * in one of two layouts, shared vertices or three per triangle, and uploads the result last. The
 * caller receives the mesh and holds its buffers from then on.
 */
using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Vorbel.Desktop.Stage;

/// <summary>
/// Copies an engine mesh to the GPU, with its texture coordinates and vertex colours when it has
/// them. Indexed when it fits raylib's 16-bit indices and has a normal per vertex; otherwise the
/// triangles are unrolled, with face normals where normals are missing.
/// </summary>
internal static class MeshUpload
{
    public static RMesh? Build(Engine.Mesh source)
    {
        var positions = source.Positions;
        // Without indices, vertices are taken in order: six positions become 0 to 5, two
        // triangles.
        var indices = source.Indices.Length > 0 ? source.Indices : Sequence(positions.Length);
        if (indices.Length < 3 || indices.Length % 3 != 0)
            throw new ArgumentException($"The mesh {source.Name} has {indices.Length} indices, not whole triangles.");
        // The cast to uint turns -1 into 4294967295, so one comparison rejects both negative and
        // too large indices.
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length)
                throw new ArgumentException($"The mesh {source.Name} points at vertex {i} of {positions.Length}.");

        // An attribute counts only with exactly one entry per vertex; an array of any other length
        // is ignored as if absent.
        var hasNormals = source.Normals.Length == positions.Length;
        var uvs = source.Uvs.Length == positions.Length ? source.Uvs : null;
        var colors = source.Colors.Length == positions.Length ? source.Colors : null;
        RMesh m;
        // With at most 65535 vertices the highest index is 65534, so the cast to ushort below
        // loses nothing.
        if (hasNormals && positions.Length <= ushort.MaxValue)
        {
            m = new RMesh(positions.Length, indices.Length / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocIndices();
            if (colors is not null) m.AllocColors();
            positions.CopyTo(m.VerticesAs<Vector3>());
            source.Normals.CopyTo(m.NormalsAs<Vector3>());
            if (uvs is not null) uvs.CopyTo(m.TexCoordsAs<Vector2>());
            else m.TexCoordsAs<Vector2>().Clear();
            if (colors is not null)
            {
                var c = m.ColorsAs<Raylib_cs.Color>();
                for (var i = 0; i < colors.Length; i++) c[i] = ToBytes(colors[i]);
            }
            var ix = m.IndicesAs<ushort>();
            for (var i = 0; i < indices.Length; i++) ix[i] = (ushort)indices[i];
        }
        else
        {
            // Each index gets its own vertex: 12 triangles make 36, however many positions the
            // source has, and no index buffer is needed.
            m = new RMesh(indices.Length, indices.Length / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            if (colors is not null) m.AllocColors();
            var v = m.VerticesAs<Vector3>();
            var n = m.NormalsAs<Vector3>();
            var uv = m.TexCoordsAs<Vector2>();
            uv.Clear();
            var col = colors is null ? default : m.ColorsAs<Raylib_cs.Color>();
            for (var t = 0; t < indices.Length; t += 3)
            {
                var a = positions[indices[t]];
                var b = positions[indices[t + 1]];
                var c = positions[indices[t + 2]];
                v[t] = a;
                v[t + 1] = b;
                v[t + 2] = c;
                var face = Vector3.Cross(b - a, c - a);
                // A triangle with no area has a zero cross product, which would normalize to NaN,
                // so it gets the up vector.
                face = face.LengthSquared() > 0 ? Vector3.Normalize(face) : Vector3.UnitY;
                n[t] = hasNormals ? source.Normals[indices[t]] : face;
                n[t + 1] = hasNormals ? source.Normals[indices[t + 1]] : face;
                n[t + 2] = hasNormals ? source.Normals[indices[t + 2]] : face;
                for (var k = 0; k < 3; k++)
                {
                    if (uvs is not null) uv[t + k] = uvs[indices[t + k]];
                    if (colors is not null) col[t + k] = ToBytes(colors[indices[t + k]]);
                }
            }
        }
        // Must come after the buffers are filled, as it sends their contents; false asks for
        // static buffers.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// Clamping comes first so that the byte cast cannot overflow: 1.2 gives 255, and 0.5 gives
    /// 127.5, rounded to 128.
    /// </summary>
    private static Raylib_cs.Color ToBytes(Engine.Color c) =>
        new((byte)MathF.Round(Math.Clamp(c.R, 0, 1) * 255), (byte)MathF.Round(Math.Clamp(c.G, 0, 1) * 255), (byte)MathF.Round(Math.Clamp(c.B, 0, 1) * 255), (byte)MathF.Round(Math.Clamp(c.A, 0, 1) * 255));

    private static int[] Sequence(int n)
    {
        var a = new int[n];
        for (var i = 0; i < n; i++) a[i] = i;
        return a;
    }
}
