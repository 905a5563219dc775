namespace Vorbel.Engine;

/// <summary>
/// Stacks the children of its object from top to bottom, each as tall as its own rectangle says,
/// with spacing and padding. Children keep their horizontal placement.
/// </summary>
public sealed class VerticalLayout : Component
{
    public float Spacing = 12;
    public float PaddingTop = 12;
    public float PaddingBottom = 12;

    /// <summary>Height of all children and padding, as laid out last.</summary>
    public float ContentHeight { get; internal set; }
}

/// <summary>
/// A clipped viewport over its first child (the content), scrolled with the mouse wheel and by
/// dragging. Only the children that intersect the viewport are laid out in detail and drawn.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    public float ScrollOffset;
    public float WheelStep = 60;
    private float _dragStartOffset;

    public SceneObject? Content => SceneObject.ChildCount > 0 ? SceneObject.GetChild(0) : null;

    protected internal override void Awake() => SceneObject.ClipChildren = true;

    public float MaxOffset
    {
        get
        {
            var layout = Content?.GetComponent<VerticalLayout>();
            if (layout is null) return 0;
            return Math.Max(0, layout.ContentHeight - SceneObject.WorldRect.Height);
        }
    }

    public void ScrollBy(float pixels) => ScrollOffset = Math.Clamp(ScrollOffset + pixels, 0, MaxOffset);

    public void OnScroll(float delta) => ScrollBy(-delta * WheelStep);

    public void OnBeginDrag(PointerData data) => _dragStartOffset = ScrollOffset;

    public void OnDrag(PointerData data) =>
        ScrollOffset = Math.Clamp(_dragStartOffset - (data.Position.Y - data.PressPosition.Y), 0, MaxOffset);

    public void OnEndDrag(PointerData data) { }
}
