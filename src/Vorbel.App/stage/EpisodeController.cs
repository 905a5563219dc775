using Vorbel.Analytics;
using Vorbel.Engine;

/// <summary>
/// The episode player: walks the current episode model's clip step by step with the next and
/// previous buttons of the AR screen. The clip's events (start, step boundaries, end) stop playback
/// and set the buttons; each new highest step is reported once. Lives on "[EpisodeController]".
/// Main thread only.
/// </summary>
public class EpisodeController : Component
{
    public const string ObjectName = "[EpisodeController]";

    /// <summary>How far a click moves the clip off the boundary it stands on, so that boundary does not fire again.</summary>
    private const float StepNudge = 0.001f;

    /// <summary>How far before its end a step backwards from the end starts.</summary>
    private const float EndBackOff = 0.01f;

    public AnalyticsController? mAnalyticsController;

    /// <summary>The animation component of the current episode model; absent until one with an animation is connected.</summary>
    public AnimationPlayer? anim;

    public bool isEpisodeEnded;

    public Button? previousAnimationButton;

    public Button? nextAnimationButton;

    /// <summary>The stage's image target; its first child is the episode model.</summary>
    public SceneObject? imageTarget;

    public SceneObject? episodePrefab;

    /// <summary>The clip time saved at the last stop, in seconds, to one decimal.</summary>
    public float currentAnimationTime;

    public string episodeName = "";

    /// <summary>+1 per step forwards, -1 per step backwards.</summary>
    public int currentEpisodeState;

    /// <summary>The highest step counter reported so far.</summary>
    public int recordEpisodeState;

    /// <summary>The state of the connected model's default clip, looked up by the clip's name.</summary>
    private AnimationState? State => anim?.DefaultClip is { } clip ? anim[clip.Name] : null;

    /// <summary>Connects the active model of the stage as the current episode (called by its <see cref="global::InitEpisode"/> when the copy starts).</summary>
    public void InitEpisode()
    {
        if (imageTarget is null || imageTarget.ChildCount == 0) return;
        episodePrefab = imageTarget.GetChild(0);
        anim = episodePrefab.GetComponent<AnimationPlayer>();
        if (anim is null) return;
        InitEpisodeControlButtons();
        episodeName = episodePrefab.Name;
    }

    /// <summary>Adds the button actions (every connected episode adds one more listener) and disables the previous button.</summary>
    public void InitEpisodeControlButtons()
    {
        previousAnimationButton?.Click.AddListener(PreviousAnimation);
        nextAnimationButton?.Click.AddListener(NextAnimation);
        if (previousAnimationButton is not null) previousAnimationButton.Interactable = false;
    }

    /// <summary>Plays forwards to the next step boundary.</summary>
    public void NextAnimation()
    {
        var state = State;
        if (anim is null || state is null) return;
        state.Time += StepNudge;
        if (nextAnimationButton is not null) nextAnimationButton.Interactable = false;
        if (!isEpisodeEnded) state.Speed = 1;
        if (!anim.IsPlaying) anim.Play();
        currentEpisodeState++;
        SendEpisodeAnalytics();
    }

    /// <summary>Plays backwards to the previous step boundary; from the end it starts just before the clip's end.</summary>
    public void PreviousAnimation()
    {
        var state = State;
        if (anim is null || state is null) return;
        state.Time -= StepNudge;
        if (previousAnimationButton is not null) previousAnimationButton.Interactable = false;
        state.Speed = -1;
        if (!anim.IsPlaying) anim.Play();
        if (isEpisodeEnded)
        {
            state.Time = state.Length - EndBackOff;
            isEpisodeEnded = false;
        }
        currentEpisodeState--;
        SendEpisodeAnalytics();
    }

    /// <summary>A step boundary was reached: stop there and let the pupil go either way.</summary>
    public void PauseAnimation()
    {
        if (State is { } state) state.Speed = 0;
        if (nextAnimationButton is not null) nextAnimationButton.Interactable = true;
        if (previousAnimationButton is not null) previousAnimationButton.Interactable = true;
        SaveAnimationTime();
    }

    /// <summary>The end of the clip was reached: stop; only a step backwards is possible.</summary>
    public void EpisodeEnd()
    {
        if (State is { } state) state.Speed = 0;
        isEpisodeEnded = true;
        SaveAnimationTime();
        if (previousAnimationButton is not null) previousAnimationButton.Interactable = true;
    }

    /// <summary>The beginning of the clip was reached: stop; only a step forwards is possible.</summary>
    public void EpisodeStart()
    {
        if (State is { } state) state.Speed = 0;
        SaveAnimationTime();
        if (previousAnimationButton is not null) previousAnimationButton.Interactable = false;
        SendEpisodeAnalytics();
    }

    /// <summary>Records the clip's time, rounded to one decimal (ties to even).</summary>
    public void SaveAnimationTime()
    {
        if (anim is null || State is not { } state) return;
        currentAnimationTime = (float)Math.Round((double)state.Time, 1, MidpointRounding.ToEven);
    }

    /// <summary>Puts the recorded time back into the clip (when the episode comes back into view).</summary>
    public void SetAnimationTime()
    {
        if (anim is null || State is not { } state) return;
        state.Time = currentAnimationTime;
    }

    /// <summary>Reports the step counter when it is a new highest value.</summary>
    public void SendEpisodeAnalytics()
    {
        if (currentEpisodeState <= recordEpisodeState) return;
        recordEpisodeState = currentEpisodeState;
        mAnalyticsController?.ReportEpisodeStates(episodeName, currentEpisodeState);
    }
}
