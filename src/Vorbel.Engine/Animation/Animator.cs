using System.Numerics;

namespace Vorbel.Engine;

/// <summary>Plays short animations on named triggers. The base records the triggers; subclasses animate.</summary>
public class Animator : Component
{
    private readonly List<string> _triggers = [];

    /// <summary>Every trigger set so far, in order.</summary>
    public IReadOnlyList<string> Triggers => _triggers;

    public string? LastTrigger => _triggers.Count == 0 ? null : _triggers[^1];

    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        OnTrigger(name);
    }

    protected virtual void OnTrigger(string name) { }
}

/// <summary>
/// A screen's animator: "show" fades the screen in while it slides into place, "hide" fades it out.
/// A hidden screen stays active but is fully transparent, so it is neither drawn nor hit. While
/// either animation runs the screen takes no presses, so a second tap of a double tap cannot land
/// on a control of the screen that is just opening (or on the one going away).
/// </summary>
public sealed class ScreenAnimator : Animator, IPointerGate
{
    public float Duration = 0.2f;
    public float SlideDistance = 36f;
    private float _from;
    private float _to;
    private float _elapsed = float.MaxValue;

    /// <summary>True between "show" and the next "hide".</summary>
    public bool IsShown { get; private set; }

    /// <summary>True while the "show" or "hide" animation runs.</summary>
    public bool IsAnimating => _elapsed < Duration;

    /// <summary>Presses are taken only once the animation has ended.</summary>
    public bool TakesPresses => !IsAnimating;

    protected internal override void Awake()
    {
        if (!IsShown) SceneObject.Opacity = 0f;
    }

    protected override void OnTrigger(string name)
    {
        if (name == "show") { IsShown = true; Begin(1f); }
        else if (name == "hide") { IsShown = false; Begin(0f); }
    }

    private void Begin(float target)
    {
        _from = SceneObject.Opacity;
        _to = target;
        _elapsed = 0f;
        if (target > 0f) SceneObject.SetAsLastSibling();
    }

    protected internal override void Update()
    {
        if (_elapsed >= Duration) return;
        _elapsed += Host.Clock.DeltaTime;
        var t = Easing.Apply(Ease.OutCubic, Math.Min(1f, _elapsed / Duration));
        SceneObject.Opacity = _from + ((_to - _from) * t);
        var slide = (1f - t) * SlideDistance * (_to > _from ? 1f : -0.5f);
        SceneObject.Rect.Shift = new Vector2(slide, 0);
        if (_elapsed >= Duration)
        {
            SceneObject.Opacity = _to;
            SceneObject.Rect.Shift = Vector2.Zero;
        }
    }
}
