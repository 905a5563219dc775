/*
 * Writes a small, valid collection into a temporary folder for tests to build as it is or to
 * damage first. The constructor creates src, exports both models into it and writes the
 * collection.json that refers to them by relative path. The out folder is named but not created,
 * so a test can tell from its absence that a build wrote nothing. The two edit methods read,
 * change and rewrite the JSON on disk, so successive edits add up. The owner must dispose the
 * object, which passes the clean-up on to the temporary folder.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vorbel.Content.Samples;

namespace Vorbel.Content.Tests.Collections;

/// <summary>
/// A collection source written at test time: "robot.gltf" (with its .bin and a PNG beside it) has
/// a body of two primitives (red and green) and a textured head below it, moved, turned and scaled,
/// and an animation of the head in two steps; "festek.glb" is a vertex-coloured box with a JPEG texture.
/// </summary>
public sealed class SourceFolder : IDisposable
{
    public static readonly Vector3 HeadPosition = new(0, 1, 0);
    public static readonly Quaternion HeadRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
    public static readonly Vector4[] PaintColours = [new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1), new(1, 1, 0, 1)];

    /// <summary>The head's texture: 8×8 pixels, red where x + y is even, blue elsewhere.</summary>
    public static readonly Func<int, int, (byte, byte, byte)> HeadPixels = (x, y) => (x + y) % 2 == 0 ? ((byte)255, (byte)0, (byte)0) : ((byte)0, (byte)0, (byte)255);

    private readonly TempFolder _temp = new();

    public SourceFolder()
    {
        Directory.CreateDirectory(Source);
        WriteRobot();
        WritePaint();
        // The festek entry leaves out size and steps and still builds, so both are optional.
        File.WriteAllText(System.IO.Path.Combine(Source, "collection.json"), """
            {
              "name": "probak",
              "title": { "hu": "Próbák", "en": "Trials" },
              "description": { "hu": "Próba gyűjtemény", "en": "A trial collection" },
              "category": "Tesztek",
              "models": [
                { "tag": "robot", "name": "Robot", "category": "Gépek", "description": "Bólogat.", "file": "robot/robot.gltf", "size": 0.1, "steps": [1, 2] },
                { "tag": "festek", "name": "Festék", "category": "Színek", "description": "Színes doboz.", "file": "festek.glb" }
              ]
            }
            """);
    }

    public string Root => _temp.Path;
    public string Source => System.IO.Path.Combine(_temp.Path, "src");
    public string Output => System.IO.Path.Combine(_temp.Path, "out");
    public string CollectionJson => System.IO.Path.Combine(Source, "collection.json");

    public string PathOf(string relative) => System.IO.Path.Combine(Source, relative);

    /// <summary>Edits collection.json.</summary>
    public void EditCollection(Action<JsonObject> edit)
    {
        // The text must still parse, so a test that wants malformed JSON writes the file directly.
        // Writing back loses the indentation and escapes accented letters, which alters the text
        // but not the values.
        var root = JsonNode.Parse(File.ReadAllText(CollectionJson))!.AsObject();
        edit(root);
        File.WriteAllText(CollectionJson, root.ToJsonString());
    }

    /// <summary>Edits the robot's .gltf JSON.</summary>
    public void EditRobot(Action<JsonObject> edit)
    {
        var path = PathOf("robot/robot.gltf");
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        edit(root);
        File.WriteAllText(path, root.ToJsonString());
    }

    private void WriteRobot()
    {
        var f = new GltfFile();
        var body = f.Node("body");
        var box = Shapes.Box("b", 1, 1, 1);
        var top = Shapes.Box("t", 1, 0.2f, 1);
        // Two primitives in one mesh, each with its own material, so one node carries two colours.
        f.Mesh(body, "body",
            SampleCollections.Primitive(box, f.Material("red", new Vector4(1, 0, 0, 1))),
            SampleCollections.Primitive(top, f.Material("green", new Vector4(0, 1, 0, 1))));
        // "Below" in the class summary refers to the node tree: the head is a child of the body,
        // but its offset is one unit up. The 0.5 scale halves its unit box.
        var head = f.Node("head", body, HeadPosition, HeadRotation, new Vector3(0.5f));
        f.Mesh(head, "head", SampleCollections.Primitive(Shapes.Box("h", 1, 1, 1), f.Material("face", Vector4.One, Textures.Png(8, 8, HeadPixels)), uv: true));
        var anim = f.Animation("nod");
        // The first keys repeat the node's own pose, so the animation starts without a jump. The
        // turn goes to identity at 1 and comes back at 2, while the shift has keys at 0 and 2
        // alone; interpolated linearly, the head is half a unit up at 1.
        anim.CreateRotationChannel(head, new Dictionary<float, Quaternion>
        {
            [0] = HeadRotation,
            [1] = Quaternion.Identity,
            [2] = HeadRotation,
        });
        anim.CreateTranslationChannel(head, new Dictionary<float, Vector3> { [0] = HeadPosition, [2] = HeadPosition + Vector3.UnitY });
        Directory.CreateDirectory(PathOf("robot"));
        f.SaveGltf(PathOf("robot/robot.gltf"));
    }

    private void WritePaint()
    {
        var f = new GltfFile();
        var plate = Shapes.Plate("p", 1, 0.1f);
        // The four colours repeat over the vertices: vertex 5 gets 5 % 4 = 1, green. The array
        // must be as long as Positions, one colour for each vertex.
        var colours = plate.Positions.Select((_, i) => PaintColours[i % PaintColours.Length]).ToArray();
        var prim = SampleCollections.Primitive(plate, f.Material("paint", Vector4.One, Textures.Jpeg(16, 16, (_, _) => (200, 200, 200))), uv: true) with { Colors = colours };
        f.Mesh(f.Node("festek"), "festek", prim);
        f.SaveGlb(PathOf("festek.glb"));
    }

    public void Dispose() => _temp.Dispose();
}
