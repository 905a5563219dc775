using Vorbel.Journeys.Tests.Harness;
using Xunit.Abstractions;

namespace Vorbel.Journeys.Tests.Journeys;

/// <summary>The demo pupil downloads a collection, picks one of its models and puts it on the picture.</summary>
public class CollectionJourneyTests(ITestOutputHelper log)
{
    private const string HelperWindow = "ARHelperModal";

    [Fact]
    public async Task Download_a_collection_pick_a_model_and_look_at_it_from_several_angles()
    {
        await using var app = await AppSession.StartAsync("collections");
        await Steps.LeaveTutorialAsync(app);
        await Steps.LogInAsync(app, Demo.Email, Demo.Password);
        await app.WaitForSceneAsync("MainScene");

        // Nothing stored yet: the picker says so.
        await app.ClickAsync("BottomMenu/Models");
        await app.ClickAsync("ARScreen/ModelPickerButton");
        var s = await app.WaitForVisibleAsync("ModelPickerScreen/ModelPickerBackButton");
        await app.ShotAsync("10-picker-empty-hu");
        Assert.DoesNotContain(s.Under("prefabItemHolder"), o => o.Kind == "clickable");

        await app.ClickAsync("BottomMenu/Collections");
        s = await app.WaitForVisibleAsync("collectionItemHolder/naprendszer/DownloadButton");
        Assert.Equal(Collections.NotDownloaded, Collections.StatusOf(s, "naprendszer"));
        Assert.Equal(Collections.NotDownloaded, Collections.StatusOf(s, "kocka_halo"));
        Assert.False(File.Exists(Collections.Bundle(app, "naprendszer")));
        await app.ShotAsync("11-collections-hu");

        s = await Collections.DownloadAsync(app, "naprendszer");
        Assert.True(s.Shows(Collections.LoadedTitle), "The download did not end with the success notice.\n" + s.Dump());
        // The marks are set before the notice shows; its button then leads to the camera view.
        Assert.Equal(Collections.Downloaded, Collections.StatusOf(s, "naprendszer"));
        Assert.Equal(Collections.NotDownloaded, Collections.StatusOf(s, "kocka_halo"));
        await app.ShotAsync("12-collection-downloaded-hu");
        await app.ClickAsync("InfoModal/Panel/InfoButton");
        s = await app.WaitAsync(st => st.Modals.Count == 0, "the notice to close");

        // On disk: the bundle exactly as the server serves it, and the checksum line of its manifest.
        var stored = await File.ReadAllBytesAsync(Collections.Bundle(app, "naprendszer"));
        Assert.Contains(Collections.ServerBundles(app, "naprendszer"), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(stored));
        var checksum = (await File.ReadAllTextAsync(Collections.Checksum(app, "naprendszer"))).Trim();
        Assert.StartsWith("CRC: ", checksum, StringComparison.Ordinal);
        var manifest = Directory.GetFiles(Path.Combine(app.AppDataFolder, "server", "bundles"), "naprendszer?.manifest")[0];
        Assert.Equal(File.ReadAllLines(manifest)[1].Trim(), checksum);

        // The picker now lists the collection's models; tapping one shows the camera view again.
        await app.ClickAsync("BottomMenu/Models");
        await app.ClickAsync("ARScreen/ModelPickerButton");
        s = await app.WaitAsync(st => st.Under("prefabItemHolder").Any(o => o.Kind == "clickable"), "the picker's entries");
        var names = s.Under("prefabItemHolder").Where(o => o.Name == "Name").Select(o => o.Text).ToList();
        log.WriteLine("picker: " + string.Join(", ", names));
        Assert.Contains("Nap", names);
        Assert.Contains("Föld", names);
        await app.ShotAsync("13-picker-hu");

        await app.ClickAsync("prefabItemHolder/fold");
        s = await app.WaitForVisibleAsync("ARScreen/ARCamera");
        var view = s.Get("ARScreen/ARCamera");
        var (cx, cy) = (view.Centre.X, (int)(view.Visible.Y + (view.Visible.H * 0.7)));
        var start = s.Camera ?? throw new Xunit.Sdk.XunitException("The window exports no stage camera.");

        // Back on the camera view the picture is found and the picked model stands on it.
        s = await app.WaitAsync(st => st.Objects.Any(o => o.Kind == "mesh" && o.Path.Contains("/fold", StringComparison.Ordinal)),
            "the Föld model on the picture");
        log.WriteLine("meshes: " + string.Join(", ", s.Objects.Where(o => o.Kind == "mesh").Select(o => o.Path)));
        await app.ShotAsync("14-ar-model-hu");

        // Round the model: a short upward drag lowers the view, a sideways drag turns it, the wheel brings it closer.
        // The picture stays in view all along (a lower view than this, near the picture's plane, loses it, and
        // the find-the-picture help would then open over the buttons).
        var above = s.Camera!.Value;
        await app.DragAsync((cx, cy + 10), (cx, cy - 10));
        s = await app.WaitAsync(st => st.Camera is { } c && c.Pitch < above.Pitch - 0.1, "an upward drag to lower the view");
        Assert.False(s.ModalOpen(HelperWindow), "A slight tilt lost the picture.");
        Assert.NotEqual("NoPose", s.Ar?.Status);
        var found = s.Camera!.Value;
        await app.DragAsync((cx - 100, cy), (cx + 100, cy));
        s = await app.WaitAsync(st => st.Camera is { } c && Math.Abs(c.Yaw - found.Yaw) > 0.2, "a sideways drag to turn the view");
        log.WriteLine($"camera {start} -> {found} -> {s.Camera}");
        Assert.Contains(s.Objects, o => o.Kind == "mesh");
        await app.ShotAsync("15-ar-turned-hu");

        var turned = s.Camera!.Value;
        await app.WheelAsync((cx, cy), 4);
        s = await app.WaitAsync(st => st.Camera is { } c && c.Distance < turned.Distance - 0.02, "the wheel to bring the view closer");
        log.WriteLine($"camera {turned} -> {s.Camera}");
        await app.ShotAsync("16-ar-closer-hu");

        // Turned this far round and this close, the picture may be partly out of view: then the help
        // asks for it, and Escape closes the help as its button would.
        if (app.State.ModalOpen(HelperWindow))
        {
            await app.KeyAsync("Escape");
            await app.WaitAsync(st => !st.ModalOpen(HelperWindow), "Escape to close the help");
        }

        // The reset button puts the turned and zoomed view back where it started.
        await app.ClickAsync("ARScreen/ResetViewButton");
        s = await app.WaitAsync(st => st.Camera is { } c && Math.Abs(c.Distance - start.Distance) < 1e-3 && Math.Abs(c.Yaw - start.Yaw) < 1e-3 && Math.Abs(c.Pitch - start.Pitch) < 1e-3,
            "the reset button to put the view back");
        Assert.Equal(0, s.ErrorCount);
    }
}
