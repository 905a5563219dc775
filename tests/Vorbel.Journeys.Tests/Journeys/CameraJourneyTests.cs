using OpenCvSharp;
using Vorbel.Journeys.Tests.Harness;
using Vorbel.Vision.Synthetic;
using Xunit.Abstractions;

namespace Vorbel.Journeys.Tests.Journeys;

/// <summary>
/// The AR view with a real camera source: a video of the printed picture (made here from the shipped
/// picture: held up, moved, taken away and brought back, over and over) plays as the camera.
/// </summary>
public class CameraJourneyTests(ITestOutputHelper log)
{
    private const string Previous = "ARScreen/EpisodeControls/PreviousAnimationButton";
    private const string Next = "ARScreen/EpisodeControls/NextAnimationButton";

    /// <summary>A loop of 9.5 s: the picture in view for 6 s, sliding out, away for 2.5 s, sliding back in.</summary>
    private static string MakeClip(string folder)
    {
        var keys = new[]
        {
            new KeyPose(0.0, 0.5, 0.52, 0.8, 20, 5, 4),
            new KeyPose(2.0, 0.46, 0.5, 0.85, 28, -8, -6),
            new KeyPose(4.0, 0.54, 0.52, 0.78, 18, 10, 8),
            new KeyPose(6.0, 0.5, 0.52, 0.8, 20, 5, 4),
            new KeyPose(6.5, 1.7, 0.52, 0.8, 20, 5, 4),
            new KeyPose(6.55, 0.5, 0.5, 0.8, Present: false),
            new KeyPose(9.0, 0.5, 0.5, 0.8, Present: false),
            new KeyPose(9.05, -0.7, 0.52, 0.8, 20, 5, 4),
            new KeyPose(9.5, 0.5, 0.52, 0.8, 20, 5, 4),
        };
        var path = Path.Combine(folder, "camera.avi");
        using var picture = Cv2.ImRead(Path.Combine(AppContext.BaseDirectory, "assets", "images", "image_target.png"));
        using var clip = new SyntheticClip(picture, keys, new ClipOptions { Seed = 42, MaxBlur = 0.8, Noise = 1.5 });
        clip.WriteVideo(path);
        return path;
    }

    [Fact]
    public async Task Models_stand_on_the_picture_in_the_camera_frames_and_vanish_when_it_leaves()
    {
        var clip = MakeClip(RepoPaths.NewRunFolder("camera-clip"));
        await using var app = await AppSession.StartAsync("camera", new AppStart { Arguments = ["--camera", clip] });
        await Steps.LeaveTutorialAsync(app);
        await Steps.LogInAsync(app, Demo.Email, Demo.Password);
        await app.WaitForSceneAsync("MainScene");

        // The episode collection: its net stands on the picture with the episode controls.
        var s = await Collections.DownloadAsync(app, "kocka_halo");
        Assert.True(s.Shows(Collections.LoadedTitle), s.Dump());
        await app.ClickAsync("InfoModal/Panel/InfoButton");
        await app.WaitAsync(st => st.Modals.Count == 0, "the notice to close");
        await app.ClickAsync("BottomMenu/Models");
        s = await app.WaitAsync(st => st.Ar is { Source: "camera", ModelsDrawn: true } && HasMesh(st, "kocka_halo") && st.Find(Next) is not null,
            "the cube's net on the picture in the camera view", 40000);
        Assert.Null(s.Ar!.Hint);
        // The camera's view is wherever the camera points: no button to put it back.
        Assert.Null(s.Find("ARScreen/ResetViewButton"));
        await ShotWhileAsync(app, "17-camera-episode-hu", st => st.Ar is { ModelsDrawn: true });

        // The episode buttons work on the camera view as on the simulated one.
        Assert.False(s.Get(Previous).Interactable, "Going back is offered before the first step.");
        await app.ClickAsync(Next);
        await app.WaitAsync(st => st.Find(Previous) is { Interactable: true } && st.Find(Next) is { Interactable: true }, "the first step of the net", 30000);

        // The picture is taken away: the models go at once, whatever the stage keeps; then it comes back.
        s = await app.WaitAsync(st => st.Ar is { Status: "NoPose" }, "the picture to leave the camera view", 30000);
        Assert.False(s.Ar!.ModelsDrawn);
        Assert.False(HasMesh(s, "kocka_halo"), "A model is drawn with no picture in view.\n" + s.Dump());
        await ShotWhileAsync(app, "18-camera-picture-gone-hu", st => st.Ar is { Status: "NoPose" });
        s = await app.WaitAsync(st => st.Ar is { ModelsDrawn: true } && HasMesh(st, "kocka_halo"), "the picture to come back", 30000);

        // The picker: another collection's model is picked and stands on the picture.
        s = await Collections.DownloadAsync(app, "naprendszer");
        Assert.True(s.Shows(Collections.LoadedTitle), s.Dump());
        await app.ClickAsync("InfoModal/Panel/InfoButton");
        await app.WaitAsync(st => st.Modals.Count == 0, "the notice to close");
        await app.ClickAsync("BottomMenu/Models");
        await app.WaitForVisibleAsync("ARScreen/ModelPickerButton");
        await app.ClickAsync("ARScreen/ModelPickerButton");
        await app.WaitAsync(st => st.Under("prefabItemHolder").Any(o => o.Kind == "clickable"), "the picker's entries");
        await app.ClickAsync("prefabItemHolder/fold");
        s = await app.WaitAsync(st => st.Ar is { ModelsDrawn: true } && HasMesh(st, "/fold"), "the Föld model on the picture in the camera view", 40000);
        log.WriteLine("meshes: " + string.Join(", ", s.Objects.Where(o => o.Kind == "mesh").Select(o => o.Path)));
        await ShotWhileAsync(app, "19-camera-model-hu", st => st.Ar is { ModelsDrawn: true } && HasMesh(st, "/fold"));
        Assert.Equal(0, app.State.ErrorCount);
    }

    [Theory]
    [InlineData(null, "Nincs használható kamera, a gyakorló nézet látszik.")]
    [InlineData("langEng", "No camera could be used: this is the practice view.")]
    public async Task Without_a_camera_the_simulated_view_shows_with_a_hint(string? savedLanguage, string hint)
    {
        var root = RepoPaths.NewRunFolder("no-camera");
        if (savedLanguage is not null)
        {
            Directory.CreateDirectory(Path.Combine(root, "config"));
            await File.WriteAllTextAsync(Path.Combine(root, "config", "preferences.json"), $$$"""{"ints":{},"strings":{"lang":"{{{savedLanguage}}}"}}""");
        }
        // Camera 63 is never attached: the same path as a machine without any camera.
        await using var app = await AppSession.StartAsync("no-camera", new AppStart { DataRoot = root, Arguments = ["--camera", "63"] });
        await Steps.LeaveTutorialAsync(app);
        await Steps.LogInAsync(app, Demo.Email, Demo.Password);
        await app.WaitForSceneAsync("MainScene");
        var s = await Collections.DownloadAsync(app, "naprendszer");
        await app.ClickAsync("InfoModal/Panel/InfoButton");
        await app.WaitAsync(st => st.Modals.Count == 0, "the notice to close");
        await app.ClickAsync("BottomMenu/Models");
        s = await app.WaitAsync(st => st.Ar is { Source: "simulated", Hint: not null } && st.Objects.Any(o => o.Kind == "mesh"),
            "the simulated view with the no-camera hint and a model");
        // The note is in the language the pupil chose.
        Assert.Equal(hint, s.Ar!.Hint);
        Assert.NotNull(s.Camera);
        // The simulated camera can be put back where it starts.
        await app.WaitAsync(st => st.Find("ARScreen/ResetViewButton") is not null, "the reset button on the simulated view");
        if (savedLanguage is null) await app.ShotAsync("19-camera-missing-hu");
        Assert.Contains("No camera 63", app.Output, StringComparison.Ordinal);
        // Said once, not once a frame.
        Assert.Equal(1, CountOf(app.Output, "The simulated camera is shown instead."));
        Assert.Equal(0, s.ErrorCount);
    }

    private static bool HasMesh(UiState s, string pathPart) => s.Objects.Any(o => o.Kind == "mesh" && o.Path.Contains(pathPart, StringComparison.Ordinal));

    private static int CountOf(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>The camera keeps moving: a shot counts only if the view still showed what it should once the picture was taken.</summary>
    private static async Task ShotWhileAsync(AppSession app, string name, Func<UiState, bool> condition)
    {
        for (var attempt = 0; ; attempt++)
        {
            await app.WaitAsync(condition, "the moment for screenshot " + name, 30000);
            await app.ShotAsync(name);
            var after = await app.SettleAsync(0, 2000);
            if (condition(after) || attempt == 4) return;
        }
    }
}
