using Vorbel.Engine;

/// <summary>
/// One screen of a scene, found by the name of its scene object. <see cref="UISystem"/> starts and
/// closes it; the hooks run before the screen's "show"/"hide" animation begins. Main thread only.
/// </summary>
public class UIScreen : Component
{
    public EventHook onScreenStart = new();
    public EventHook onScreenClose = new();

    /// <summary>The animator on the same object, taken when the component wakes; may be absent.</summary>
    public Animator? sceneAnimator;

    protected override void Awake() => sceneAnimator = SceneObject.GetComponent<Animator>();

    /// <summary>Runs the start hook, then plays "show". Called by <see cref="UISystem"/> only.</summary>
    public virtual void StartScreen()
    {
        onScreenStart.Invoke();
        sceneAnimator?.SetTrigger("show");
    }

    /// <summary>Runs the close hook, then plays "hide". Called by <see cref="UISystem"/> only.</summary>
    public virtual void CloseScreen()
    {
        onScreenClose.Invoke();
        sceneAnimator?.SetTrigger("hide");
    }
}
