using System.Globalization;
using System.Text;
using Vorbel.Engine;

namespace Vorbel.Core;

/// <summary>
/// Shows which step of the episode is on ("2 / 3"): the steps are the episode's pauses and its
/// start. Empty while the active model has no episode. Checked every frame. Main thread.
/// </summary>
public class EpisodeStepText : Component
{
    public const string StepFormat = "{0} / {1}";
    private static readonly CompositeFormat Format = CompositeFormat.Parse(StepFormat);

    public EpisodeController? mEpisodeController;
    public Label? stepText;

    protected override void Update()
    {
        if (stepText is null) return;
        stepText.Text = Step(mEpisodeController) is var (step, steps) && steps > 1
            ? string.Format(CultureInfo.InvariantCulture, Format, step, steps)
            : "";
    }

    /// <summary>The step on (from 1) and the number of steps, or null without an episode.</summary>
    public static (int Step, int Steps)? Step(EpisodeController? episodes)
    {
        if (episodes?.anim?.DefaultClip is not { } clip || episodes.episodePrefab is not { IsDestroyed: false } model || !model.ActiveInHierarchy) return null;
        var steps = 1 + clip.Events.Count(e => e.FunctionName == nameof(EpisodeController.PauseAnimation));
        return (Math.Clamp(episodes.currentEpisodeState + 1, 1, steps), steps);
    }
}
