/*
 * Puts collections on the recognised picture of a StageSession and checks the episode player
 * through its buttons, the clip time, the node transforms and the reported events. The windmill
 * bundle is built on first use and then shared, while the session is created for each test and
 * disposed after it. The properties look their objects up at each access, because the shown
 * collection does not exist until ShowOnPicture has run.
 */
using System.Numerics;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Content.Collections;
using Vorbel.Engine;

namespace Vorbel.App.Tests.Stage;

/// <summary>
/// The windmill sample, built from its glTF source by the content tool: its episode steps come from
/// collection.json, the collection has an ID other than the demo episode's, and the episode player
/// walks it step by step all the same.
/// </summary>
[Collection(AppRuns.Name)]
public sealed class BuiltEpisodeTests : IDisposable
{
    /// <summary>
    /// Lazy keeps the bytes, so the build runs once; it keeps a thrown exception too, so a failed
    /// build fails each later use in the same way. The random folder name avoids clashes between
    /// runs, and the folder can go at once because the result is already in memory.
    /// </summary>
    private static readonly Lazy<byte[]> Windmill = new(() =>
    {
        var output = Path.Combine(Path.GetTempPath(), "vorbel-windmill-" + Guid.NewGuid().ToString("N"));
        try
        {
            CollectionBuilder.Build(Path.Combine(RepoRoot(), "content", "szelmalom"), output);
            return File.ReadAllBytes(Path.Combine(output, "szelmalom "));
        }
        finally
        {
            Directory.Delete(output, recursive: true);
        }
    });

    private readonly StageSession _s = StageSession.Start();

    public void Dispose() => _s.Dispose();

    private Button Next => _s.Host.Get<Button>("NextAnimationButton");
    private Button Previous => _s.Host.Get<Button>("PreviousAnimationButton");
    private AnimationState Clip => _s.Episodes.anim![_s.Episodes.anim.DefaultClip!.Name]!;
    private SceneObject Mill => _s.ImageTarget.FindChild("szelmalom")!;

    private void Press(Button b)
    {
        _s.Host.Click(b.SceneObject);
        // One episode step covers one second of the clip. Waiting 1.5 seconds lets it finish and
        // also shows that the clip halts at the step's end, at 1 and not at 1.5.
        _s.Host.StepSeconds(1.5);
    }

    [Fact]
    public void The_windmill_shows_the_episode_buttons_and_walks_its_three_steps_moving_its_nodes()
    {
        _s.ShowOnPicture("szelmalom", Windmill.Value, DemoBundles.Record(5, "szelmalom", "szelmalom"));

        Assert.True(_s.Host.Get("EpisodeControls").ActiveSelf);
        Assert.Equal("szelmalom", _s.Episodes.episodeName);
        Assert.Equal(0f, Clip.Time);
        Assert.False(Previous.Interactable);
        var roof = Mill.Find("model/malom/teto")!;
        var sails = Mill.Find("model/malom/lapat")!;
        // The roof's height is judged relative to this value, so the test does not depend on where
        // the model places it.
        var roofAtStart = roof.Transform.LocalPosition.Y;

        Press(Next);
        Assert.Equal(1f, Clip.Time, 3);
        Assert.Equal(0f, Clip.Speed);
        // A quarter turn about the Z axis takes (1, 0, 0) to (0, 1, 0), so Y is close to 1; after
        // half a turn X is close to -1. The limit of 0.99 tolerates about eight degrees.
        Assert.True(Vector3.Transform(Vector3.UnitX, sails.Transform.LocalRotation).Y > 0.99f, "the sails turned a quarter");
        // The first step turns the sails alone; the roof is lifted by 0.3 in the second.
        Assert.Equal(roofAtStart, roof.Transform.LocalPosition.Y, 4);

        Press(Next);
        Assert.Equal(2f, Clip.Time, 3);
        Assert.Equal(roofAtStart + 0.3f, roof.Transform.LocalPosition.Y, 3);

        Press(Next);
        Assert.True(_s.Episodes.isEpisodeEnded);
        Assert.Equal(3f, Clip.Time, 3);
        Assert.True(Vector3.Transform(Vector3.UnitX, sails.Transform.LocalRotation).X < -0.99f, "the sails turned half round");
        // One event per finished step, with the clip time reached as a whole number.
        Assert.Equal([1, 2, 3], _s.Analytics.Named("episode_states").Select(p => Assert.IsType<int>(p["watch_time"])));
    }

    [Fact]
    public void A_collection_without_episodes_keeps_the_episode_buttons_hidden()
    {
        _s.ShowOnPicture("naprendszer", DemoBundles.Solar, DemoBundles.Record(5, "naprendszer", "nap", "fold", "hold", "mars", "jupiter"));

        Assert.False(_s.Host.Get("EpisodeControls").ActiveSelf);
    }

    private static string RepoRoot()
    {
        // Climbs from the folder of the test binaries to the first one that holds the solution
        // file. Above the drive root Parent is null, which ends the loop and leads to the
        // exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vorbel.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }
}
