using Vorbel.Journeys.Tests.Harness;
using Xunit.Abstractions;

namespace Vorbel.Journeys.Tests.Journeys;

/// <summary>The cube's net: an episode walked forwards and backwards step by step on the picture.</summary>
public class EpisodeJourneyTests(ITestOutputHelper log)
{
    private const string Previous = "ARScreen/EpisodeControls/PreviousAnimationButton";
    private const string Next = "ARScreen/EpisodeControls/NextAnimationButton";

    [Fact]
    public async Task Walk_the_cube_net_episode_forwards_and_backwards()
    {
        await using var app = await AppSession.StartAsync("episode");
        await Steps.LeaveTutorialAsync(app);
        await Steps.LogInAsync(app, Demo.Email, Demo.Password);
        await app.WaitForSceneAsync("MainScene");
        var s = await Collections.DownloadAsync(app, "kocka_halo");
        Assert.True(s.Shows(Collections.LoadedTitle), s.Dump());
        Assert.True(File.Exists(Collections.Bundle(app, "kocka_halo")));
        await app.ClickAsync("InfoModal/Panel/InfoButton");

        // On the camera view the picture is found and the loaded net stands on it with the episode controls.
        await app.ClickAsync("BottomMenu/Models");
        s = await app.WaitForVisibleAsync("ARScreen/ARCamera");
        var view = s.Get("ARScreen/ARCamera");
        s = await app.WaitAsync(st => st.Objects.Any(o => o.Kind == "mesh" && o.Path.Contains("/kocka_halo", StringComparison.Ordinal))
            && st.Find(Next) is not null, "the cube's net and the episode controls");
        Assert.False(s.Get(Previous).Interactable, "Going back is offered before the first step.");
        Assert.True(s.Get(Next).Interactable);
        var start = Png.Read(await app.ShotAsync("20-episode-start-hu"));

        // Forwards: each press plays one step and stops, both controls usable again.
        await app.ClickAsync(Next);
        s = await AtStepAsync(app, "the first step");
        var step1 = Png.Read(await app.ShotAsync("21-episode-step-1-hu"));
        await app.ClickAsync(Next);
        s = await AtStepAsync(app, "the second step");
        var step2 = Png.Read(await app.ShotAsync("22-episode-step-2-hu"));

        // Backwards: one step back shows the first step's picture again, another the start.
        await app.ClickAsync(Previous);
        s = await AtStepAsync(app, "the first step again");
        var back1 = Png.Read(await app.ShotAsync("23-episode-back-to-step-1-hu"));
        await app.ClickAsync(Previous);
        // Going back turns "previous" off at once; the start is reached when the clip stops there.
        s = await app.WaitAsync(st => st.Find(Previous) is { Interactable: false } && st.Find(Next) is { Interactable: true } && st.Ar is { Animating: false },
            "the start again", 30000);
        s = await app.SettleAsync();
        var back0 = Png.Read(await app.ShotAsync("24-episode-back-to-start-hu"));

        var (x, y, w, h) = ((int)view.Visible.X, (int)view.Visible.Y + 140, (int)view.Visible.W, (int)view.Visible.H - 320);
        double D(Png a, Png b) => Pictures.ChangedShare(a, b, x, y, w, h);
        log.WriteLine($"changed: start->1 {D(start, step1):P1}, 1->2 {D(step1, step2):P1}, 1 vs back to 1 {D(step1, back1):P1}, start vs back to start {D(start, back0):P1}");
        Assert.True(D(start, step1) > 0.01, "The first step did not change the picture.");
        Assert.True(D(step1, step2) > 0.01, "The second step did not change the picture.");
        Assert.True(D(step1, back1) < D(start, step1) / 2, "One step back did not return to the first step's picture.");
        Assert.True(D(start, back0) < D(start, step1) / 2, "Back at the start, the picture differs from the start's.");
        Assert.Equal(0, s.ErrorCount);
    }

    /// <summary>Waits for a step to end: both controls usable again (or forwards refused at the episode's end).</summary>
    private static async Task<UiState> AtStepAsync(AppSession app, string what)
    {
        await app.WaitAsync(st => st.Find(Next) is { Interactable: false } || st.Find(Previous) is { Interactable: false }, what + " to begin", 5000);
        var s = await app.WaitAsync(st => st.Find(Previous) is { Interactable: true }, what, 30000);
        return await app.SettleAsync();
    }
}
