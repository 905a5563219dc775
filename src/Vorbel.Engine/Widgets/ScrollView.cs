namespace Vorbel.Engine;

/// <summary>
/// Stacks the children of its object from top to bottom, each as tall as its own rectangle says,
/// with spacing and padding. Children keep their horizontal placement. On a landscape canvas with
/// room for them, <see cref="LandscapeColumns"/> children stand side by side in each row, each in
/// its own column.
/// </summary>
public sealed class VerticalLayout : Component
{
    public float Spacing = 12;
    public float PaddingTop = 12;
    public float PaddingBottom = 12;

    /// <summary>Columns on a landscape canvas when each can be at least <see cref="MinColumnWidth"/> wide.</summary>
    public int LandscapeColumns = 1;

    public float MinColumnWidth = 420;

    /// <summary>Columns used in the last layout pass (1 when the children are stacked one under another).</summary>
    public int Columns { get; internal set; } = 1;

    /// <summary>Column of each child in the last layout pass, by child index.</summary>
    internal List<int> ColumnOfChild { get; } = [];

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
