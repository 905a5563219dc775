/*
 * Builds collection bundles from a source folder and checks both the written files and the objects
 * loaded back from them. Each test gets its own source folder and component registry; the folder
 * is removed through Dispose. Tests about files call the builder directly and compare bytes,
 * manifests and checksums, while tests about content go through BuildAndOpen and inspect the
 * resulting templates, the robot at index 0 and the paint model at index 1. The last tests apply
 * the same builder, and the sample generator, to the content folder found by RepoRoot.
 */
using System.Numerics;
using Vorbel.Content.Collections;
using Vorbel.Engine;

namespace Vorbel.Content.Tests.Collections;

/// <summary>From a source folder of glTF models to the templates a device takes out of the built bundle.</summary>
public sealed class CollectionBuildTests : IDisposable
{
    private readonly SourceFolder _src = new();
    /// <summary>
    /// Maps the component name InitEpisode to the probe type, so a loaded template carries an
    /// EpisodeProbe that the animation test can recognise.
    /// </summary>
    private readonly BundleComponentRegistry _registry = new();

    public CollectionBuildTests() => _registry.Register<EpisodeProbe>("InitEpisode");

    public void Dispose() => _src.Dispose();

    /// <summary>
    /// Opens the file for platform letter a, which stands for the others because they are checked
    /// to be byte-identical. The bundle is disposed on return, so callers use the templates after
    /// it has closed. Each call builds and loads again and gives new template objects.
    /// </summary>
    private List<SceneObject> BuildAndOpen()
    {
        var result = CollectionBuilder.Build(_src.Source, _src.Output);
        Assert.Equal("probak", result.Collection.Name);
        using var bundle = ContentBundle.LoadFromFile(Path.Combine(_src.Output, "probaka"), _registry);
        Assert.True(bundle is not null, ContentBundle.LastError);
        return bundle.LoadAllAssets();
    }

    [Fact]
    public void Every_platform_letter_gets_the_same_bundle_a_manifest_naming_its_checksum_and_the_description_beside_them()
    {
        var result = CollectionBuilder.Build(_src.Source, _src.Output);

        var bundle = File.ReadAllBytes(Path.Combine(_src.Output, "probaka"));
        foreach (var letter in ContentBuilder.PlatformLetters)
        {
            Assert.Equal(bundle, File.ReadAllBytes(Path.Combine(_src.Output, "probak" + letter)));
            // The checksum is expected on the second line of the manifest, index 1 after splitting
            // on line feeds.
            var manifest = File.ReadAllText(Path.Combine(_src.Output, "probak" + letter + ".manifest")).Split('\n');
            Assert.Equal(ContentBuilder.ChecksumLine(bundle), manifest[1]);
            Assert.Contains("- robot", manifest);
            Assert.Contains("- festek", manifest);
        }
        Assert.Equal(ContentBuilder.ChecksumLine(bundle), result.ChecksumLine);
        var description = File.ReadAllText(Path.Combine(_src.Output, "probak.collection.json"));
        Assert.Contains("\"en\": \"Trials\"", description, StringComparison.Ordinal);
        Assert.Contains(result.ChecksumLine, description, StringComparison.Ordinal);
        // Each letter accounts for a bundle and a manifest, and the description is written once:
        // three letters would give 3 * 2 + 1 = 7 files.
        Assert.Equal(ContentBuilder.PlatformLetters.Count * 2 + 1, result.Written.Count);
    }

    [Fact]
    public void A_second_build_of_an_unchanged_source_writes_nothing_and_a_changed_model_changes_the_checksum()
    {
        var first = CollectionBuilder.Build(_src.Source, _src.Output);
        var again = CollectionBuilder.Build(_src.Source, _src.Output);
        Assert.Empty(again.Written);
        Assert.Equal(first.ChecksumLine, again.ChecksumLine);

        // Changing only the size of the second model must be enough to alter the checksum, though
        // no model file is touched.
        _src.EditCollection(c => c["models"]![1]!["size"] = 0.05);
        var changed = CollectionBuilder.Build(_src.Source, _src.Output);
        Assert.NotEqual(first.ChecksumLine, changed.ChecksumLine);
    }

    [Fact]
    public void The_same_source_built_from_two_folders_gives_the_same_bundle()
    {
        // Without an image name the texture is named from its file: only the file name may reach the bundle, not the folder.
        _src.EditRobot(g => g["images"]![0]!.AsObject().Remove("name"));
        var first = CollectionBuilder.Build(_src.Source, _src.Output);
        // The deeper path differs in length as well as in text, so a folder path that leaked into
        // the bundle would change its checksum.
        var elsewhere = Path.Combine(_src.Root, "a", "much", "longer", "folder");
        CopyFolder(_src.Source, elsewhere);

        var second = CollectionBuilder.Build(elsewhere, Path.Combine(_src.Root, "out2"));

        Assert.Equal(first.ChecksumLine, second.ChecksumLine);
        var bundle = File.ReadAllBytes(Path.Combine(_src.Output, "probaka"));
        // Latin-1 turns every byte into exactly one character, so binary entries can be searched
        // for the path without decoding errors.
        Assert.All(SearchableText(bundle), entry => Assert.DoesNotContain(_src.Root, System.Text.Encoding.Latin1.GetString(entry), StringComparison.Ordinal));
    }

    /// <summary>
    /// Unpacks each zip entry first, since a path inside compressed data would not show up in a
    /// search of the raw bundle. The archive stays open while the caller enumerates.
    /// </summary>
    private static IEnumerable<byte[]> SearchableText(byte[] bundle)
    {
        using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(bundle));
        foreach (var e in zip.Entries)
        {
            using var s = e.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            yield return ms.ToArray();
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders are created before files because File.Copy does not create missing ones. The
        // target root is made separately, which covers a source without subfolders.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }

    [Fact]
    public void Node_hierarchy_keeps_names_and_local_transforms_and_the_model_stands_centred_at_its_size()
    {
        var robot = BuildAndOpen()[0];

        Assert.Equal("robot", robot.Name);
        var head = robot.Find("model/body/head");
        Assert.NotNull(head);
        Assert.Equal(SourceFolder.HeadPosition, head.Transform.LocalPosition);
        // For unit quaternions a dot product near 1 means the same rotation, which leaves room for
        // rounding that an exact comparison would reject.
        Assert.True(Quaternion.Dot(SourceFolder.HeadRotation, head.Transform.LocalRotation) > 0.9999f);
        Assert.Equal(0.5f, head.Transform.LocalScale.X, 4);

        var (min, max) = WorldBounds(robot);
        Assert.Equal(0f, min.Y, 4);
        var extent = max - min;
        // The longest of the three sides is what gets scaled to the size, here 0.1; the shorter
        // sides follow in proportion. The model also rests on y = 0 and is centred in x.
        Assert.Equal(0.1f, MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)), 3);
        Assert.Equal(0f, (min.X + max.X) / 2, 3);
        Assert.Equal("Robot", robot.FindChild("label")!.GetComponent<Text3D>()!.Text);
        Assert.True(robot.FindChild("label")!.Transform.LocalPosition.Y > max.Y);
    }

    [Fact]
    public void Materials_survive_colours_per_primitive_png_and_jpeg_textures_and_vertex_colours()
    {
        var templates = BuildAndOpen();
        var body = templates[0].Find("model/body")!;
        var parts = body.Components.OfType<MeshRenderer>().ToList();
        // The body has two primitives, and each becomes its own renderer on the same object, in
        // source order: red, then green.
        Assert.Equal([new Color(1, 0, 0), new Color(0, 1, 0)], parts.Select(p => p.Color));
        Assert.All(parts, p => Assert.Null(p.Texture));

        var head = templates[0].Find("model/body/head")!.GetComponent<MeshRenderer>()!;
        Assert.NotNull(head.Texture);
        Assert.Equal((8, 8), (head.Texture.Width, head.Texture.Height));
        Assert.Equal(Vorbel.Content.Samples.Textures.Pixels(8, 8, SourceFolder.HeadPixels), head.Texture.Pixels);
        // There must be one texture coordinate per vertex, otherwise the texture could not be
        // mapped over the whole mesh.
        Assert.Equal(head.Mesh!.Positions.Length, head.Mesh.Uvs.Length);

        var paint = templates[1].Find("model/festek")!.GetComponent<MeshRenderer>()!;
        Assert.Equal("image/jpeg", paint.Texture!.MimeType);
        Assert.Equal(16, paint.Texture.Width);
        var colours = paint.Mesh!.Colors;
        Assert.Equal(paint.Mesh.Positions.Length, colours.Length);
        for (var i = 0; i < colours.Length; i++)
        {
            // The palette repeats along the vertices: with four colours, vertex 5 would take
            // colour 5 % 4 = 1.
            var c = SourceFolder.PaintColours[i % SourceFolder.PaintColours.Length];
            Assert.Equal(new Color(c.X, c.Y, c.Z, c.W), colours[i]);
        }
    }

    [Fact]
    public void The_file_animation_becomes_the_default_clip_with_episode_events_at_the_steps()
    {
        var robot = BuildAndOpen()[0];

        Assert.IsType<EpisodeProbe>(robot.Components[0]);
        var player = robot.GetComponent<AnimationPlayer>()!;
        var clip = player.DefaultClip!;
        Assert.Equal("nod", clip.Name);
        Assert.Equal(2f, clip.Length, 4);
        // The two-second clip is split at 1, where playback pauses between steps; the end event
        // falls exactly on the clip's length.
        Assert.Equal([("EpisodeStart", 0f), ("PauseAnimation", 1f), ("EpisodeEnd", 2f)], clip.Events.Select(e => (e.FunctionName, e.Time)));
        var track = Assert.Single(clip.Tracks);
        Assert.Equal("model/body/head", track.TargetPath);
        Assert.Equal(3, track.Rotations.Count);
        Assert.Equal(2, track.Positions.Count);

        // Played on a copy, the head follows the keys: upright at the first step's end.
        var head = robot.Find("model/body/head")!;
        // At 1 second the rotation key is the identity and the position key lies 0.5 above the
        // rest position, so both kinds of track are exercised by one call.
        track.Apply(head, 1f);
        Assert.True(Quaternion.Dot(Quaternion.Identity, head.Transform.LocalRotation) > 0.9999f);
        Assert.Equal(SourceFolder.HeadPosition + (Vector3.UnitY * 0.5f), head.Transform.LocalPosition);
        // The paint model has no animation in its source and must not receive a player.
        Assert.Null(BuildAndOpen()[1].GetComponent<AnimationPlayer>());
    }

    [Fact]
    public void Sample_sources_in_the_repository_build()
    {
        var content = Path.Combine(RepoRoot(), "content");
        foreach (var name in new[] { "jatekok", "szelmalom" })
        {
            // Both samples share one output folder; their files stay apart because the names start
            // with the collection name.
            var result = CollectionBuilder.Build(Path.Combine(content, name), _src.Output);
            Assert.Equal(name, result.Collection.Name);
            using var bundle = ContentBundle.LoadFromFile(Path.Combine(_src.Output, name + "a"), _registry);
            Assert.True(bundle is not null, ContentBundle.LastError);
            Assert.Equal(result.Collection.Models.Select(m => m.Tag), bundle.AssetNames);
        }
    }

    [Fact]
    public void The_sample_generator_writes_the_committed_sample_sources_byte_for_byte()
    {
        var again = Path.Combine(_src.Root, "samples");
        Vorbel.Content.Samples.SampleCollections.Write(again);
        var committed = Path.Combine(RepoRoot(), "content");
        // Goes through the generated files and reads the committed file at the same relative path;
        // if that one is missing, the read throws and the test fails.
        foreach (var file in Directory.GetFiles(again, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(again, file);
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(committed, relative))), relative + " differs from the generator's output");
        }
    }

    internal static string RepoRoot()
    {
        // Climbs from the test output folder until a folder holds the solution file. Past the
        // drive root Parent is null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vorbel.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root is not above " + AppContext.BaseDirectory);
    }

    private static (Vector3 Min, Vector3 Max) WorldBounds(SceneObject root) => ModelBounds.Of(root);
}
