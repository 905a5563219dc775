/*
 * Builds demo models in code and saves each as a .glb beside a collection.json that names it.
 * Shapes gives the geometry and Textures the pictures; Primitive joins a mesh to its material, and
 * GltfFile assembles the nodes and writes the model. File names and step times stand both in the
 * code and in the JSON text, so a change to one needs the same change in the other.
 */
using System.Numerics;
using System.Text;
using SharpGLTF.Schema2;
using Vorbel.Engine;

namespace Vorbel.Content.Samples;

/// <summary>
/// Writes the sample collections' source folders (the ones in the repository's "content" folder):
/// "jatekok", three toys (a textured dice, a vertex-coloured pyramid, a mushroom of two nodes whose
/// cap has two materials), and "szelmalom", a windmill whose animation runs in three episode steps.
/// Deterministic: the same call writes the same bytes.
/// </summary>
public static class SampleCollections
{
    public static void Write(string contentFolder)
    {
        WriteToys(Path.Combine(contentFolder, "jatekok"));
        WriteWindmill(Path.Combine(contentFolder, "szelmalom"));
    }

    private static void WriteToys(string folder)
    {
        Directory.CreateDirectory(folder);
        var dice = new GltfFile();
        var dots = Textures.Png(64, 64, (x, y) =>
        {
            // Offsets from the middle of a 32-pixel tile, so the picture holds 2 × 2 dots. The
            // limit 40 is a squared radius, about 6.3 pixels: 6 pixels from the middle gives 36
            // and is dark, 7 gives 49 and is light.
            var dx = (x % 32) - 16;
            var dy = (y % 32) - 16;
            return (dx * dx) + (dy * dy) < 40 ? ((byte)30, (byte)30, (byte)60) : ((byte)250, (byte)250, (byte)245);
        });
        dice.Mesh(dice.Node("kocka"), "kocka", Primitive(Shapes.Box("kocka", 1, 1, 1), dice.Material("pottyos", new Vector4(1, 0.95f, 0.9f, 1), dots), uv: true));
        dice.SaveGlb(Path.Combine(folder, "dobokocka.glb"));

        var pyramid = new GltfFile();
        var p = Shapes.SquarePyramid("gula", 1, 1);
        // The X term slants the colour bands: base corners at x = 0.5 get 0.15, those at -0.5 get
        // -0.15, which Rainbow clamps to 0, and the apex gets 1.
        pyramid.Mesh(pyramid.Node("gula"), "gula", Primitive(p, pyramid.Material("feher", Vector4.One), colors: v => Rainbow(v.Y + (v.X * 0.3f))));
        pyramid.SaveGlb(Path.Combine(folder, "szivarvany_gula.glb"));

        var mushroom = new GltfFile();
        var root = mushroom.Node("gomba");
        var stem = mushroom.Node("tonk", root);
        var bark = Textures.Jpeg(32, 32, (x, y) => ((byte)(225 + ((x * 7 + y * 3) % 20)), (byte)(215 + ((x * 5) % 15)), (byte)190));
        mushroom.Mesh(stem, "tonk", Primitive(Shapes.Cylinder("tonk", 0.18f, 0.6f, 16), mushroom.Material("tonk", Vector4.One, bark), uv: true));
        // The cap starts at 0.55 and the stem ends at 0.6, so the stem's top is sunk into the cap
        // and leaves no gap.
        var cap = mushroom.Node("kalap", root, position: new Vector3(0, 0.55f, 0));
        var dome = Shapes.Sphere("kalap", 0.5f, 20, 10);
        // A primitive carries one material, so the two-coloured cap has to be split into two
        // meshes.
        var top = Half(dome, upper: true);
        var under = Half(dome, upper: false);
        mushroom.Mesh(cap, "kalap",
            Primitive(top, mushroom.Material("piros", new Vector4(0.9f, 0.15f, 0.12f, 1))),
            Primitive(under, mushroom.Material("bezs", new Vector4(0.95f, 0.88f, 0.75f, 1))));
        mushroom.SaveGlb(Path.Combine(folder, "gomba.glb"));

        WriteSource(folder, """
            {
              "name": "jatekok",
              "title": { "hu": "Játékok", "en": "Toys" },
              "description": {
                "hu": "Egy pöttyös dobókocka, egy szivárványos gúla és egy piros kalapú gomba.",
                "en": "A spotted dice, a rainbow pyramid and a red-capped mushroom."
              },
              "category": "Játékok",
              "models": [
                { "tag": "dobokocka", "name": "Dobókocka", "category": "Játékok", "description": "Hat lapján pöttyök: dobj vele!", "file": "dobokocka.glb" },
                { "tag": "szivarvany_gula", "name": "Szivárványos gúla", "category": "Játékok", "description": "A színei alulról felfelé változnak.", "file": "szivarvany_gula.glb" },
                { "tag": "gomba", "name": "Gomba", "category": "Természet", "description": "Piros kalap, fehér tönk.", "file": "gomba.glb", "size": 0.09 }
              ]
            }

            """);
    }

    private static void WriteWindmill(string folder)
    {
        Directory.CreateDirectory(folder);
        var mill = new GltfFile();
        var root = mill.Node("malom");
        // Every eighth row is mortar. Upright joints come every 16 pixels and shift by 8 in
        // alternate courses: x = 0 and 16 for rows 0 to 7, x = 8 and 24 for rows 8 to 15.
        var bricks = Textures.Jpeg(32, 32, (x, y) => (y % 8 == 0 || (x + ((y / 8) % 2 * 8)) % 16 == 0) ? ((byte)200, (byte)190, (byte)180) : ((byte)170, (byte)70, (byte)50));
        mill.Mesh(mill.Node("torony", root), "torony", Primitive(Shapes.Cylinder("torony", 0.3f, 1.2f, 16), mill.Material("tegla", Vector4.One, bricks), uv: true));
        var roof = mill.Node("teto", root, position: new Vector3(0, 1.2f, 0));
        mill.Mesh(roof, "teto", Primitive(Shapes.Cone("teto", 0.38f, 0.4f, 16), mill.Material("teto", new Vector4(0.25f, 0.45f, 0.8f, 1))));
        // The tower's radius is 0.3, so z = 0.33 keeps the 0.02 thick blades just clear of its
        // wall.
        var rotor = mill.Node("lapat", root, position: new Vector3(0, 1.0f, 0.33f));
        var blade = Shapes.Box("lapat", 0.08f, 0.6f, 0.02f);
        var blades = mill.Material("lapat", new Vector4(0.95f, 0.85f, 0.3f, 1));
        for (var i = 0; i < 4; i++)
        {
            // A box stands on y = 0, so each blade reaches outwards from the hub, and the arms
            // turn it by 0, 90, 180 and 270 degrees. As children of the rotor they all follow its
            // one animation channel.
            var arm = mill.Node("lapat" + (i + 1), rotor, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 2));
            mill.Mesh(arm, "lapat" + (i + 1), Primitive(blade, blades));
        }
        var anim = mill.Animation("szelmalom");
        // The rotor turns 90 degrees in second 0 to 1, rests until 2, then turns 90 more until 3.
        // The equal keys at 1 and 2 make the rest; without the one at 2 it would creep while the
        // roof lifts.
        var turn = new Dictionary<float, Quaternion>
        {
            [0f] = Quaternion.Identity,
            [0.5f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4),
            [1f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            [2f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            [2.5f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * 0.75f),
            [3f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI),
        };
        anim.CreateRotationChannel(rotor, turn);
        // Animated translations replace the node's own position, so the keys repeat the resting
        // height 1.2 instead of giving offsets. The roof rises by 0.3 between 1 and 2, while the
        // rotor rests.
        anim.CreateTranslationChannel(roof, new Dictionary<float, Vector3>
        {
            [0f] = new(0, 1.2f, 0),
            [1f] = new(0, 1.2f, 0),
            [2f] = new(0, 1.5f, 0),
            [3f] = new(0, 1.5f, 0),
        });
        mill.SaveGlb(Path.Combine(folder, "szelmalom.glb"));

        WriteSource(folder, """
            {
              "name": "szelmalom",
              "title": { "hu": "A szélmalom", "en": "The windmill" },
              "description": {
                "hu": "Lépésről lépésre: forognak a lapátok, felemelkedik a tető, és újra forognak a lapátok.",
                "en": "Step by step: the sails turn, the roof lifts, and the sails turn again."
              },
              "category": "Epizódok",
              "models": [
                { "tag": "szelmalom", "name": "Szélmalom", "category": "Epizódok", "description": "Három lépésben mozog.", "file": "szelmalom.glb", "size": 0.12, "steps": [1, 2, 3] }
              ]
            }

            """);
    }

    /// <summary>
    /// Raw string line breaks follow the source file's own, so CRLF becomes LF to keep the bytes
    /// equal on every checkout. The text is written without a byte order mark.
    /// </summary>
    private static void WriteSource(string folder, string json) =>
        File.WriteAllText(Path.Combine(folder, "collection.json"), json.Replace("\r\n", "\n", StringComparison.Ordinal), new UTF8Encoding(false));

    /// <summary>A code-made mesh as a glTF primitive; texture coordinates projected along each vertex's main normal axis.</summary>
    public static PrimitiveData Primitive(Engine.Mesh m, Material material, bool uv = false, Func<Vector3, Vector4>? colors = null) => new(
        m.Positions, m.Normals, m.Indices, material,
        uv ? m.Positions.Select((p, i) => Project(p, m.Normals[i])).ToArray() : null,
        colors is null ? null : m.Positions.Select(colors).ToArray());

    private static Vector2 Project(Vector3 p, Vector3 n)
    {
        // Drops the axis the normal mostly follows; Y wins ties, then X. A normal along X maps
        // (0.5, 1, -0.5) to (0, 1.5), and values beyond 1 rely on the texture repeating.
        var a = Vector3.Abs(n);
        var uv = a.Y >= a.X && a.Y >= a.Z ? new Vector2(p.X, p.Z) : a.X >= a.Z ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
        return uv + new Vector2(0.5f);
    }

    private static Vector4 Rainbow(float t)
    {
        // Three cosine waves a third of a turn apart: red peaks at 0 and 1, green at 0.33, blue at
        // 0.67. Clamping keeps values outside the range at the end colours.
        t = Math.Clamp(t, 0, 1);
        return new Vector4(0.5f + (0.5f * MathF.Cos(6.283f * t)), 0.5f + (0.5f * MathF.Cos(6.283f * (t - 0.33f))), 0.5f + (0.5f * MathF.Cos(6.283f * (t - 0.67f))), 1);
    }

    /// <summary>The triangles of a sphere above (or below) its middle.</summary>
    private static Engine.Mesh Half(Engine.Mesh sphere, bool upper)
    {
        // Relies on the sphere resting on y = 0, where half the top height is its centre.
        var middle = sphere.Bounds().Max.Y / 2;
        var keep = new List<int>();
        for (var t = 0; t < sphere.Indices.Length; t += 3)
        {
            var y = (sphere.Positions[sphere.Indices[t]].Y + sphere.Positions[sphere.Indices[t + 1]].Y + sphere.Positions[sphere.Indices[t + 2]].Y) / 3;
            // Each triangle goes by its average height, so it lands in exactly one half. With 10
            // rings an edge ring lies on the middle, and the cut is straight.
            if ((y >= middle) == upper) keep.AddRange(sphere.Indices.AsSpan(t, 3).ToArray());
        }
        // Both halves keep the full vertex arrays, so the indices stay valid without renumbering.
        return new Engine.Mesh { Name = sphere.Name, Positions = sphere.Positions, Normals = sphere.Normals, Indices = [.. keep] };
    }
}
