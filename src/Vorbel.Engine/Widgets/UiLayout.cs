using System.Numerics;

namespace Vorbel.Engine;

/// <summary>
/// The layout pass: resolves every active object's rectangle on the logical canvas, stacks the
/// children of vertical layouts, applies scroll offsets and culls what falls outside clipping
/// ancestors. Run before hit testing and before drawing.
/// </summary>
public static class UiLayout
{
    public static void Compute(Scene scene, Vector2 canvas)
    {
        var root = new Rect(0, 0, canvas.X, canvas.Y);
        var roots = scene.RootList;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i], root, root, scrollContent: false);
    }

    private static void Visit(SceneObject o, Rect parentRect, Rect clip, bool scrollContent)
    {
        if (!o.ActiveSelf) return;
        var rect = o.Rect.Resolve(parentRect);
        o.WorldRect = rect;
        o.ClipRect = clip;
        // A scroll view's content keeps its own rectangle while its children run on below it: scrolled
        // further than one viewport, that rectangle leaves the view, yet the children in view must stay.
        var visible = scrollContent || rect.Width <= 0 || rect.Height <= 0 || Overlaps(rect, clip);
        o.Culled = !visible;
        if (!visible) return;
        var childClip = o.ClipChildren ? clip.Intersect(rect) : clip;

        var comps = o.Components;
        var scrolls = false;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case VerticalLayout vl:
                    Stack(o, vl);
                    break;
                case ScrollView sv when sv.Content is { } content:
                    sv.ScrollOffset = Math.Clamp(sv.ScrollOffset, 0, Math.Max(0, sv.MaxOffset));
                    content.Rect.Shift = new Vector2(content.Rect.Shift.X, -sv.ScrollOffset);
                    scrolls = true;
                    break;
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i], rect, childClip, scrollContent: scrolls && i == 0);
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.Right && a.Right > b.X && a.Y < b.Bottom && a.Bottom > b.Y;

    private static void Stack(SceneObject o, VerticalLayout vl)
    {
        var y = vl.PaddingTop;
        var any = false;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf) continue;
            var r = c.Rect;
            var h = r.OffsetMax.Y - r.OffsetMin.Y;
            if (h <= 0) h = 60;
            r.AnchorMin = new Vector2(r.AnchorMin.X, 0);
            r.AnchorMax = new Vector2(r.AnchorMax.X, 0);
            r.OffsetMin = new Vector2(r.OffsetMin.X, y);
            r.OffsetMax = new Vector2(r.OffsetMax.X, y + h);
            y += h + vl.Spacing;
            any = true;
        }
        if (any) y -= vl.Spacing;
        vl.ContentHeight = y + vl.PaddingBottom;
    }

    /// <summary>Whether an object is drawn and can be hit: active in the hierarchy, not culled, not transparent.</summary>
    public static bool IsVisible(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (!p.ActiveSelf || p.Culled) return false;
        return o.EffectiveOpacity > 0.01f;
    }
}
