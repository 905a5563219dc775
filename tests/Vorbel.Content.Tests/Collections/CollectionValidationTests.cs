/*
 * Tests how the collection builder refuses bad input. Each case starts from the valid source that
 * a new SourceFolder has just written, breaks one thing in it and expects a ContentBuildException
 * naming the file and the problem. Break turns a fault's name into the edit that causes it, so a
 * switch arm and its InlineData row have to agree on the text. The tests of a failed rebuild and
 * of the command line use the same helper. xUnit makes a new instance for each case and disposes
 * it afterwards, so edits do not carry over between cases.
 */
using System.Text.Json.Nodes;
using Vorbel.Content.Collections;

namespace Vorbel.Content.Tests.Collections;

/// <summary>Sources that break a rule: a message naming the file and the problem, and nothing written.</summary>
public sealed class CollectionValidationTests : IDisposable
{
    private readonly SourceFolder _src = new();

    public void Dispose() => _src.Dispose();

    /// <summary>
    /// Starts with a GIF signature. The case stores it under robot.png, so the refusal has to come
    /// from the content and not from the extension.
    /// </summary>
    private static readonly byte[] Gif = "GIF89a\u0001\0\u0001\0\0\0\0;"u8.ToArray();

    /// <summary>
    /// In collection.json, models[0] is the robot and models[1] is festek. Faults are set on disk
    /// and must come before the build that is to meet them.
    /// </summary>
    private void Break(string fault)
    {
        switch (fault)
        {
            case "missing model":
                _src.EditCollection(c => c["models"]![1]!["file"] = "szellem.glb");
                break;
            case "garbage model":
                File.WriteAllBytes(_src.PathOf("festek.glb"), "not a model at all, just text"u8.ToArray());
                break;
            case "not gltf":
                // collection.json exists inside the folder and is valid JSON, so a check for a
                // missing or outside file would let it through; the refusal has to come from
                // reading it as glTF.
                _src.EditCollection(c => c["models"]![1]!["file"] = "collection.json");
                break;
            case "broken json":
                File.WriteAllText(_src.CollectionJson, "{ \"name\": \"probak\", ");
                break;
            case "repeated tag":
                // models[0] already has this tag, so the two entries now collide.
                _src.EditCollection(c => c["models"]![1]!["tag"] = "robot");
                break;
            case "tag with a path":
                _src.EditCollection(c => c["models"]![1]!["tag"] = "../festek");
                break;
            case "tag with spaces":
                _src.EditCollection(c => c["models"]![1]!["tag"] = "Festék doboz");
                break;
            case "model outside":
                // Nothing exists at this path either, yet the expected message is about the
                // folder: the location has to be judged before the file's existence.
                _src.EditCollection(c => c["models"]![1]!["file"] = "../festek.glb");
                break;
            case "gif texture":
                File.WriteAllBytes(_src.PathOf("robot/robot.png"), Gif);
                break;
            case "missing image":
                // The error is expected to carry the bare uri, nincs.png, without the robot/
                // folder in front.
                _src.EditRobot(g => g["images"]![0]!["uri"] = "nincs.png");
                break;
            case "no channels":
                // The animation itself stays in the file, so the builder meets one called 'nod'
                // that moves nothing.
                _src.EditRobot(g => g["animations"]![0]!["channels"] = new JsonArray());
                break;
            case "no keys":
                _src.EditRobot(g =>
                {
                    // The sampler's input is the index of the accessor that holds the key times.
                    // It is looked up because the export decides the numbering; a count of 0 then
                    // leaves the channel in place but without keys.
                    var input = (int)g["animations"]![0]!["samplers"]![0]!["input"]!;
                    g["accessors"]![input]!["count"] = 0;
                });
                break;
            case "parent path":
                // The copy makes the uri lead to a real buffer with the right bytes: from robot/,
                // "../secret.bin" is secret.bin in the source folder. The path is then the one
                // thing left to object to.
                File.Copy(_src.PathOf("robot/robot.bin"), _src.PathOf("secret.bin"));
                _src.EditRobot(g => g["buffers"]![0]!["uri"] = "../secret.bin");
                break;
            case "escaped parent path":
                File.Copy(_src.PathOf("robot/robot.bin"), _src.PathOf("secret.bin"));
                // %2E is an escaped dot, so this is the previous path once decoded. A search for
                // ".." in the raw text would not find it.
                _src.EditRobot(g => g["buffers"]![0]!["uri"] = "%2E%2E/secret.bin");
                break;
            case "web address":
                _src.EditRobot(g => g["buffers"]![0]!["uri"] = "http://example.com/robot.bin");
                break;
            case "absolute path":
                // Path.Combine returns a rooted second part alone, so joining this to the source
                // folder would not keep it inside.
                _src.EditRobot(g => g["images"]![0]!["uri"] = "/etc/passwd");
                break;
            case "huge buffer":
                // Just the declared length grows; the .bin stays small. The message has to repeat
                // this number, so it must come from the declaration.
                _src.EditRobot(g => g["buffers"]![0]!["byteLength"] = 1_000_000_000_000L);
                break;
            case "huge accessor":
                // Above int.MaxValue (2,147,483,647) but still within uint, so a count cast to int
                // without a check would overflow.
                _src.EditRobot(g => g["accessors"]![0]!["count"] = 4_000_000_000L);
                break;
            default:
                // A misspelt name in an InlineData row fails here instead of building an unbroken
                // source.
                throw new ArgumentOutOfRangeException(nameof(fault));
        }
    }

    /// <summary>
    /// Each row gives the fault, the exact value of ex.File and a fragment of the message, so the
    /// wording around the fragment may change freely. Faults inside the robot's data are reported
    /// against its .gltf, even when the bad bytes are in the PNG beside it.
    /// </summary>
    [Theory]
    [InlineData("missing model", "szellem.glb", "the file is missing")]
    [InlineData("garbage model", "festek.glb", "not glTF binary")]
    [InlineData("not gltf", "collection.json", "must be glTF 2.0")]
    [InlineData("broken json", "collection.json", "not valid JSON")]
    [InlineData("repeated tag", "collection.json", "the tag \"robot\" is used by two models")]
    [InlineData("tag with a path", "collection.json", "is not a plain word")]
    [InlineData("tag with spaces", "collection.json", "is not a plain word")]
    [InlineData("model outside", "../festek.glb", "inside the source folder")]
    [InlineData("gif texture", "robot/robot.gltf", "not a PNG or JPEG")]
    [InlineData("missing image", "nincs.png", "the file is missing")]
    [InlineData("no channels", "robot/robot.gltf", "animation 'nod' has no keys")]
    [InlineData("no keys", "robot/robot.gltf", "animation 'nod' has a channel without keys")]
    [InlineData("parent path", "robot/robot.gltf", "leaves the source folder")]
    [InlineData("escaped parent path", "robot/robot.gltf", "leaves the source folder")]
    [InlineData("web address", "robot/robot.gltf", "outside the source folder")]
    [InlineData("absolute path", "robot/robot.gltf", "outside the source folder")]
    [InlineData("huge buffer", "robot/robot.gltf", "declares 1000000000000 bytes; the budget is")]
    [InlineData("huge accessor", "robot/robot.gltf", "far more data")]
    public void A_broken_source_is_refused_naming_the_file_and_nothing_is_written(string fault, string file, string problem)
    {
        Break(fault);

        var ex = Assert.Throws<ContentBuildException>(() => CollectionBuilder.Build(_src.Source, _src.Output));

        Assert.Equal(file, ex.File);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
        Assert.StartsWith(file + ": ", ex.Message, StringComparison.Ordinal);
        // The folder may be absent or empty. Exists comes first because enumerating a missing
        // folder throws.
        Assert.False(Directory.Exists(_src.Output) && Directory.EnumerateFileSystemEntries(_src.Output).Any());
    }

    /// <summary>
    /// Each row lowers one limit and leaves the other roomy. With a side of 4, festek's 16×16
    /// texture is too large as well, but the error is expected for the robot, the first model
    /// listed.
    /// </summary>
    [Theory]
    [InlineData(20, 2048, "the model has more than 20 triangles, the budget of one model")]
    [InlineData(100_000, 4, "is 8×8 pixels; the budget is 4×4 pixels, the texture budget")]
    public void A_model_over_budget_is_refused_stating_the_budget(int triangles, int textureSide, string problem)
    {
        var budget = new BuildBudget { MaxTriangles = triangles, MaxTextureSide = textureSide };

        var ex = Assert.Throws<ContentBuildException>(() => CollectionBuilder.Build(_src.Source, _src.Output, budget));

        Assert.Equal("robot/robot.gltf", ex.File);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_build_leaves_the_last_good_output_as_it_was()
    {
        CollectionBuilder.Build(_src.Source, _src.Output);
        var before = Directory.GetFiles(_src.Output).ToDictionary(f => f, File.ReadAllBytes);

        // A valid change alongside the fault, so that output written by the failing build could
        // differ from the first one. With the fault alone, rewritten but identical files would
        // pass unnoticed.
        _src.EditCollection(c => c["models"]![1]!["size"] = 0.05);
        Break("missing image");
        Assert.Throws<ContentBuildException>(() => CollectionBuilder.Build(_src.Source, _src.Output));

        // The names are compared first, which shows an extra or missing file; they are sorted
        // because GetFiles promises no order.
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(_src.Output).Order());
        foreach (var (path, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void The_command_line_reports_a_broken_source_with_exit_code_1_and_builds_a_good_one()
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        Assert.Equal(0, Program.Run(["build-collection", _src.Source, "--out", _src.Output], stdout, stderr));
        Assert.Contains("Collection probak: 2 models, CRC: ", stdout.ToString(), StringComparison.Ordinal);

        Break("repeated tag");
        Assert.Equal(1, Program.Run(["build-collection", _src.Source, "--out", _src.Output], stdout, stderr));
        Assert.Contains("collection.json: the tag \"robot\" is used by two models", stderr.ToString(), StringComparison.Ordinal);
        // The source is still broken here, so code 2 shows that the missing --out is noticed
        // before the source is judged.
        Assert.Equal(2, Program.Run(["build-collection", _src.Source], stdout, stderr));
    }
}
