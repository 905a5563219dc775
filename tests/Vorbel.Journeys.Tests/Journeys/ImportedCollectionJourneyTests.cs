using System.Numerics;
using Vorbel.Content;
using Vorbel.Content.Collections;
using Vorbel.Content.Samples;
using Vorbel.Journeys.Tests.Harness;
using Xunit.Abstractions;

namespace Vorbel.Journeys.Tests.Journeys;

/// <summary>
/// A teacher builds a collection from glTF files (written here, at test time) and publishes it into the
/// app's running server with the command-line verb; the pupil finds it on the collections screen,
/// downloads it and sees its textured model standing on the picture.
/// </summary>
public class ImportedCollectionJourneyTests(ITestOutputHelper log)
{
    private static readonly (byte, byte, byte) Magenta = (255, 0, 255);
    private static readonly (byte, byte, byte) Green = (0, 255, 0);

    /// <summary>"kockak": one box with a magenta and green checkerboard texture, built by the content tool.</summary>
    private static string BuildCollection(string root)
    {
        var src = Path.Combine(root, "kockak-src");
        Directory.CreateDirectory(src);
        var f = new GltfFile();
        f.Mesh(f.Node("kocka"), "kocka", SampleCollections.Primitive(Shapes.Box("kocka", 1, 1, 1),
            f.Material("kockas", Vector4.One, Textures.Png(16, 16, Textures.Checker(8, Magenta, Green))), uv: true));
        f.SaveGlb(Path.Combine(src, "kocka.glb"));
        File.WriteAllText(Path.Combine(src, "collection.json"), """
            {
              "name": "kockak",
              "title": { "hu": "Kockás kocka", "en": "Checked cube" },
              "description": { "hu": "Egy kocka, amelyet egy tanár készített.", "en": "A cube a teacher made." },
              "models": [ { "tag": "kocka", "name": "Kockás kocka", "category": "Formák", "description": "Lila és zöld.", "file": "kocka.glb", "size": 0.12 } ]
            }
            """);
        var built = Path.Combine(root, "kockak-built");
        CollectionBuilder.Build(src, built);
        return built;
    }

    private static double Share(Png png, UiObject view, Func<(byte R, byte G, byte B), bool> match)
    {
        long hits = 0, all = 0;
        for (var y = (int)view.Visible.Y; y < (int)(view.Visible.Y + view.Visible.H) && y < png.Height; y++)
            for (var x = (int)view.Visible.X; x < (int)(view.Visible.X + view.Visible.W) && x < png.Width; x++)
            {
                all++;
                if (match(png.Pixel(x, y))) hits++;
            }
        return all == 0 ? 0 : (double)hits / all;
    }

    [Fact]
    public async Task A_collection_built_from_gltf_and_imported_while_the_app_runs_downloads_and_stands_on_the_picture_textured()
    {
        await using var app = await AppSession.StartAsync("imported");
        await Steps.LeaveTutorialAsync(app);
        await Steps.LogInAsync(app, Demo.Email, Demo.Password);
        await app.WaitForSceneAsync("MainScene");

        var built = BuildCollection(app.DataRoot);
        var server = Path.Combine(app.AppDataFolder, "server");
        var import = await Tool.RunAsync(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
            [RepoPaths.ServerDll, "import-collection", built, "--data", server, "--bundles", Path.Combine(server, "bundles")], timeoutMs: 60000);
        log.WriteLine(import.Text + import.Errors);
        Assert.Equal(0, import.ExitCode);
        Assert.Contains("Collection kockak published.", import.Text, StringComparison.Ordinal);

        // The running server offers it within a second; the list screen asks each time it opens.
        await Task.Delay(1500);
        await app.ClickAsync("BottomMenu/Collections");
        // The published list puts the new card last: scroll down to it.
        var s = await app.WaitAsync(st => st.Find("collectionItemHolder/jatekok/Title") is not null, "the published list");
        await app.WheelAsync(s.Get("CollectionsScreen/CollectionList").Centre, -10);
        s = await app.WaitForVisibleAsync("collectionItemHolder/kockak/DownloadButton");
        Assert.Contains(s.Objects, o => o.Text == "Kockás kocka · 1 modell");
        await app.ShotAsync("70-collections-imported-hu");

        await app.ClickAsync("collectionItemHolder/kockak/DownloadButton");
        s = await app.WaitAsync(st => st.ModalOpen("InfoModal") && st.Find("InfoModal/Panel/InfoButton") is not null, "the download's notice", 60000);
        Assert.True(s.Shows(Collections.LoadedTitle), "The download did not end with the success notice.\n" + s.Dump());
        await app.ClickAsync("InfoModal/Panel/InfoButton");
        s = await app.WaitAsync(st => st.Objects.Any(o => o.Kind == "mesh" && o.Path.Contains("/kocka", StringComparison.Ordinal)), "the imported model on the picture");
        var shot = await app.ShotAsync("71-imported-model-textured-hu");

        var view = s.Get("ARScreen/ARCamera");
        var png = Png.Read(shot);
        var magenta = Share(png, view, p => p.R > 110 && p.B > 110 && p.G < 70 && Math.Abs(p.R - p.B) < 40);
        var green = Share(png, view, p => p.G > 110 && p.R < 70 && p.B < 70);
        log.WriteLine($"magenta {magenta:P2}, green {green:P2} of the camera view");
        // One material colour cannot give both: the texture is drawn.
        Assert.True(magenta > 0.003, $"Too little of the texture's magenta in the camera view ({magenta:P2}).");
        Assert.True(green > 0.003, $"Too little of the texture's green in the camera view ({green:P2}).");
    }
}
