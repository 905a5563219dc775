using System.Numerics;

namespace Vorbel.Engine;

/// <summary>
/// Triangle mesh data in the object's local space: positions, normals and a triangle index list,
/// and optionally one texture coordinate and one colour per vertex (empty when the mesh has none).
/// </summary>
public sealed class Mesh
{
    public string Name = "mesh";
    public Vector3[] Positions = [];
    public Vector3[] Normals = [];
    public int[] Indices = [];
    public Vector2[] Uvs = [];
    public Color[] Colors = [];

    /// <summary>Identifies the mesh for the renderer's GPU cache; copies of a template share their meshes.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    private static int _nextId;

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Positions.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = Positions[0];
        var max = Positions[0];
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}

/// <summary>
/// Draws a mesh lit by the stage's light, in its material colour times its vertex colours (when it
/// has them) times its base colour texture (when it has one).
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Color Color = Color.White;
    public MeshTexture? Texture;
}

/// <summary>A text label standing in the 3D scene (model captions), facing along the object's local +Z.</summary>
public sealed class Text3D : Component
{
    public string Text = "";
    public Color Color = Color.White;
    /// <summary>Height of a capital letter in scene units.</summary>
    public float Size = 0.02f;
}
