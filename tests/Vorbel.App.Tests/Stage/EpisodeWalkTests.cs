/*
 * Plays the demo episode in the real main scene: Connect loads it and reports the picture as
 * tracked, Press clicks a button and steps frames so the clip reaches its next stop, and the tests
 * read the clip, the player and the recorded reports. xunit builds a new instance per test, so
 * each test has its own session, and disposing it also fails the test when the host recorded an
 * error. Connect has to come before Press or Clip, because the player has no animation until a
 * copy has connected.
 */
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;

namespace Vorbel.App.Tests.Stage;

/// <summary>The episode player on the AR screen, walking the cube-net episode of the demo content (three one-second steps).</summary>
[Collection(AppRuns.Name)]
public sealed class EpisodeWalkTests : IDisposable
{
    private const string NextPath = "EpisodeControls/NextAnimationButton";
    private const string PreviousPath = "EpisodeControls/PreviousAnimationButton";
    private readonly StageSession _s = StageSession.Start();

    public void Dispose() => _s.Dispose();

    private EpisodeController Player => _s.Episodes;
    private Button Next => _s.Host.Get<Button>("NextAnimationButton");
    private Button Previous => _s.Host.Get<Button>("PreviousAnimationButton");
    /// <summary>
    /// Looked up again on each use, because a new load brings a fresh copy with its own state.
    /// Throws before an episode has connected, as Player.anim is null then.
    /// </summary>
    private AnimationState Clip => Player.anim![Player.anim.DefaultClip!.Name]!;

    /// <summary>Loads the episode, shows the AR screen and finds the picture, so the copy starts and connects.</summary>
    private void Connect()
    {
        _s.ShowOnPicture("kocka_halo", DemoBundles.Episode, DemoBundles.Record(3, "kocka_halo", "kocka_halo"));
    }

    /// <summary>
    /// The spare half second shows that the clip stops by itself: after one step forwards its time
    /// is 1, not 1.5.
    /// </summary>
    private void Press(Button b)
    {
        _s.Host.Click(b.SceneObject);
        // Let the clip run to the next event (a step is one second long).
        _s.Host.StepSeconds(1.5);
    }

    private List<int> ReportedSteps() =>
        _s.Analytics.Named("episode_states").Select(p => Assert.IsType<int>(p["watch_time"])).ToList();

    [Fact]
    public void Connecting_wires_the_buttons_shows_them_and_stops_at_the_start()
    {
        Connect();

        Assert.Equal("kocka_halo", Player.episodeName);
        Assert.True(_s.Host.Get("EpisodeControls").ActiveSelf);
        Assert.Equal(1, Next.Click.CodeListenerCount);
        Assert.Equal(1, Previous.Click.CodeListenerCount);
        Assert.False(Previous.Interactable);
        Assert.True(Next.Interactable);
        Assert.Equal(0f, Clip.Speed);
        Assert.Equal(0f, Clip.Time);
    }

    /// <summary>
    /// The text counts from 1 and currentEpisodeState from 0, so state 1 after one step reads "2 /
    /// 3". The AR screen is shown before the episode loads, so that the header is first seen on.
    /// </summary>
    [Fact]
    public void The_episode_shows_its_step_and_the_header_gives_way_while_the_model_is_shown()
    {
        var header = _s.Host.Get("Canvas/UI/Screens/ARScreen/Header");
        _s.Show("ARScreen");
        _s.Host.Step(2);
        Assert.True(header.ActiveSelf);
        Connect();
        var step = _s.Host.Get<Label>("EpisodeStepText");
        Assert.False(header.ActiveSelf);
        Assert.Equal("1 / 3", step.Text);
        Press(Next);
        Assert.Equal("2 / 3", step.Text);
        Press(Next);
        Assert.Equal("3 / 3", step.Text);
        Press(Previous);
        Assert.Equal("2 / 3", step.Text);

        // The picture lost: the model goes, the header comes back.
        _s.Report(TrackingStatus.NoPose);
        _s.Host.Step(2);
        Assert.True(header.ActiveSelf);
    }

    /// <summary>
    /// Reports follow new steps, not presses: going from state 3 to 2 and forwards again leaves the
    /// list at [1, 2, 3].
    /// </summary>
    [Fact]
    public void Three_steps_forwards_report_each_new_step_once_and_a_step_back_and_forth_reports_nothing_new()
    {
        Connect();

        Press(Next);
        Assert.Equal(1f, Clip.Time, 3);
        Assert.True(Next.Interactable);
        Assert.True(Previous.Interactable);
        Press(Next);
        Press(Next);

        Assert.True(Player.isEpisodeEnded);
        Assert.Equal(Clip.Length, Clip.Time, 3);
        Assert.False(Next.Interactable);
        Assert.True(Previous.Interactable);
        Assert.Equal([1, 2, 3], ReportedSteps());
        Assert.All(_s.Analytics.Named("episode_states"), p => Assert.Equal("kocka_halo", p["episode_name"]));

        Press(Previous);
        Press(Next);

        Assert.Equal(3, Player.currentEpisodeState);
        Assert.Equal([1, 2, 3], ReportedSteps());
    }

    [Fact]
    public void A_step_back_from_the_end_jumps_to_just_before_the_end_and_plays_back_to_the_last_boundary()
    {
        Connect();
        Press(Next);
        Press(Next);
        Press(Next);
        Assert.True(Player.isEpisodeEnded);

        // A bare click instead of Press, to see the state before the clip moves: it is set from 3
        // to 2.99 seconds with speed -1. The 1.5 seconds stepped below then cover the 0.99 seconds
        // down to the boundary at 2.
        _s.Host.Click(Previous.SceneObject);

        Assert.Equal(Clip.Length - 0.01f, Clip.Time, 4);
        Assert.False(Player.isEpisodeEnded);
        Assert.Equal(-1f, Clip.Speed);
        Assert.Equal(2, Player.currentEpisodeState);
        Assert.False(Previous.Interactable);

        _s.Host.StepSeconds(1.5);

        Assert.Equal(2f, Clip.Time, 3);
        Assert.Equal(0f, Clip.Speed);
        Assert.Equal(2f, Player.currentAnimationTime);
    }

    [Fact]
    public void Back_at_the_start_only_a_step_forwards_is_possible()
    {
        Connect();
        Press(Next);

        Press(Previous);

        Assert.Equal(0f, Clip.Time);
        Assert.Equal(0, Player.currentEpisodeState);
        Assert.False(Previous.Interactable);
        Assert.True(Next.Interactable);
    }

    [Fact]
    public void Losing_and_finding_the_picture_keeps_the_episode_where_it_stopped()
    {
        Connect();
        Press(Next);
        _s.Report(TrackingStatus.NoPose);
        Assert.False(_s.Host.Get("EpisodeControls").ActiveSelf);
        Assert.Equal(1f, Player.currentAnimationTime);
        // Moves the clip off the saved second, so that reading 1 afterwards proves the time was
        // restored and not merely left alone.
        Clip.Time = 0.4f;

        _s.Report(TrackingStatus.Tracked);

        Assert.Equal(1f, Clip.Time);
        Assert.True(_s.Host.Get("EpisodeControls").ActiveSelf);
    }

    [Fact]
    public void A_model_without_animation_wires_nothing()
    {
        var template = new SceneObject("lapos");
        template.AddComponent<InitEpisode>();
        var nextBefore = Next.Interactable;
        // Connecting switches this button off, so finding it still on at the end shows that
        // nothing was wired.
        Previous.Interactable = true;
        _s.Host.Run(() =>
        {
            _s.Collections.SetCollectionData(DemoBundles.Record(3, "kocka_halo", "lapos"));
            _s.Prefabs.LoadPrefabsToScene([template]);
        });
        _s.Host.Step();
        _s.Report(TrackingStatus.Tracked);
        _s.Host.Step(2);

        Assert.Null(Player.anim);
        Assert.Equal(0, Next.Click.CodeListenerCount);
        Assert.Equal(0, Previous.Click.CodeListenerCount);
        Assert.Equal(nextBefore, Next.Interactable);
        Assert.True(Previous.Interactable);
        Player.currentAnimationTime = 1.5f;
        _s.Host.Run(() => { Player.SaveAnimationTime(); Player.SetAnimationTime(); });
        Assert.Equal(1.5f, Player.currentAnimationTime);
    }

    /// <summary>
    /// The first copy's listeners stay on the buttons after the second load, so one click takes the
    /// state from 0 to 2 and reports both steps.
    /// </summary>
    [Fact]
    public void Two_connected_episodes_run_each_button_action_twice()
    {
        Connect();
        // A second load makes a fresh copy that connects again when the picture is found.
        _s.Report(TrackingStatus.NoPose);
        _s.LoadOnStage("kocka_halo", DemoBundles.Record(3, "kocka_halo", "kocka_halo"));
        _s.Report(TrackingStatus.Tracked);
        _s.Host.Step(3);
        Assert.Equal(2, Next.Click.CodeListenerCount);

        _s.Host.Click(Next.SceneObject);

        Assert.Equal(2, Player.currentEpisodeState);
        Assert.Equal(0.002f, Clip.Time, 4);
        Assert.Equal([1, 2], ReportedSteps());
    }

    /// <summary>
    /// 2.25 and 2.75 are exact in binary and so are real ties: 22.5 tenths go to the even 22, 27.5
    /// to the even 28. Rounding halves up would give 2.3 in the first row, and cutting off would
    /// give 2.7 in the second.
    /// </summary>
    [Theory]
    [InlineData(2.25f, 2.2f)]
    [InlineData(2.75f, 2.8f)]
    [InlineData(1.04f, 1.0f)]
    public void The_saved_time_is_rounded_to_one_decimal_with_ties_to_even(float time, float saved)
    {
        Connect();
        Clip.Time = time;

        _s.Host.Run(Player.SaveAnimationTime);

        Assert.Equal(saved, Player.currentAnimationTime);
    }
}
