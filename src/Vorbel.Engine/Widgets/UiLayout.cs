/*
 * Walks the scene from its roots down and gives each active object it reaches a world rectangle, a
 * clip rectangle and a culled flag. Compute starts the walk; Visit handles one object, choosing
 * and resolving its rectangle, then preparing its children before it visits them. Stack has to run
 * ahead of those visits because it rewrites the children's own rectangles. Results stay on the
 * objects and components between passes, and IsVisible relies on the flags left by the latest one.
 */
using System.Numerics;

namespace Vorbel.Engine;

/// <summary>
/// The layout pass: resolves every active object's rectangle on the logical canvas, stacks the
/// children of vertical layouts, applies scroll offsets and culls what falls outside clipping
/// ancestors. Run before hit testing and before drawing.
/// </summary>
public static class UiLayout
{
    /// <summary>The one layout decision: a canvas wider than it is tall is laid out in landscape.</summary>
    public static bool IsLandscape(Vector2 canvas) => canvas.X > canvas.Y;

    public static void Compute(Scene scene, Vector2 canvas)
    {
        var root = new Rect(0, 0, canvas.X, canvas.Y);
        var roots = scene.RootList;
        var landscape = IsLandscape(canvas);
        for (var i = 0; i < roots.Count; i++) Visit(roots[i], root, root, scrollContent: false, landscape);
    }

    private static void Visit(SceneObject o, Rect parentRect, Rect clip, bool scrollContent, bool landscape)
    {
        // An inactive object keeps the values of an earlier pass, so readers must check activity
        // too.
        if (!o.ActiveSelf) return;
        ContentColumn? column = null;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case LandscapeRect lr:
                    // RectLayout is a reference type, so this keeps the object's own instance;
                    // only the first pass stores it, before the landscape one can replace it.
                    lr.Portrait ??= o.Rect;
                    o.Rect = landscape ? lr.Landscape : lr.Portrait;
                    break;
                case ContentColumn cc when landscape:
                    column = cc;
                    break;
            }
        }
        var rect = o.Rect.Resolve(parentRect);
        o.WorldRect = rect;
        o.ClipRect = clip;
        // A scroll view's content keeps its own rectangle while its children run on below it: scrolled
        // further than one viewport, that rectangle leaves the view, yet the children in view must stay.
        var visible = scrollContent || rect.Width <= 0 || rect.Height <= 0 || Overlaps(rect, clip);
        // An object without width or height is never culled, so its children are still visited.
        // Culling ends the walk here and leaves the descendants' flags as they were.
        o.Culled = !visible;
        if (!visible) return;
        var childClip = o.ClipChildren ? clip.Intersect(rect) : clip;

        var scrolls = false;
        VerticalLayout? stacked = null;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case VerticalLayout vl:
                    Stack(o, vl, rect.Width, landscape);
                    if (vl.Columns > 1) stacked = vl;
                    break;
                case ScrollView sv when sv.Content is { } content:
                    // The content is stacked only when visited further down, so this limit uses
                    // the content height of the pass before.
                    sv.ScrollOffset = Math.Clamp(sv.ScrollOffset, 0, Math.Max(0, sv.MaxOffset));
                    content.Rect.Shift = new Vector2(content.Rect.Shift.X, -sv.ScrollOffset);
                    scrolls = true;
                    break;
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var within = rect;
            if (column is not null && c.GetComponent<ArViewport>() is null)
                within = Centred(rect, c.GetComponent<WideInColumn>() is null ? column.MaxWidth : column.WideMaxWidth);
            // Entries of -1 mark inactive children. With a width of 1180, two columns and spacing
            // 12, each column is 584 wide and the second starts at 596.
            if (stacked is not null && i < stacked.ColumnOfChild.Count && stacked.ColumnOfChild[i] >= 0)
            {
                var width = (rect.Width - ((stacked.Columns - 1) * stacked.Spacing)) / stacked.Columns;
                within = new Rect(rect.X + (stacked.ColumnOfChild[i] * (width + stacked.Spacing)), rect.Y, width, rect.Height);
            }
            Visit(c, within, childClip, scrollContent: scrolls && i == 0, landscape);
        }
    }

    /// <summary>
    /// A 1000 wide rectangle limited to 720 moves right by 140.
    /// </summary>
    private static Rect Centred(Rect r, float maxWidth) =>
        r.Width <= maxWidth ? r : new Rect(r.X + ((r.Width - maxWidth) / 2), r.Y, maxWidth, r.Height);

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.X < b.Right && a.Right > b.X && a.Y < b.Bottom && a.Bottom > b.Y;

    private static void Stack(SceneObject o, VerticalLayout vl, float width, bool landscape)
    {
        var columns = 1;
        if (landscape && vl.LandscapeColumns > 1)
        {
            // Adding one spacing to both sides accounts for the last column having none after it:
            // (1180 + 12) / (420 + 12) gives 2.
            var fit = (int)((width + vl.Spacing) / (vl.MinColumnWidth + vl.Spacing));
            columns = Math.Clamp(fit, 1, vl.LandscapeColumns);
        }
        vl.Columns = columns;
        vl.ColumnOfChild.Clear();
        var y = vl.PaddingTop;
        var rowHeight = 0f;
        var inRow = 0;
        var any = false;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf)
            {
                // The placeholder keeps the list aligned with the child indexes.
                vl.ColumnOfChild.Add(-1);
                continue;
            }
            var r = c.Rect;
            // The height survives the rewrite below, so stacking again each frame gives the same
            // result.
            var h = r.OffsetMax.Y - r.OffsetMin.Y;
            if (h <= 0) h = 60;
            r.AnchorMin = new Vector2(r.AnchorMin.X, 0);
            r.AnchorMax = new Vector2(r.AnchorMax.X, 0);
            r.OffsetMin = new Vector2(r.OffsetMin.X, y);
            r.OffsetMax = new Vector2(r.OffsetMax.X, y + h);
            vl.ColumnOfChild.Add(columns > 1 ? inRow : -1);
            rowHeight = Math.Max(rowHeight, h);
            any = true;
            if (++inRow == columns)
            {
                y += rowHeight + vl.Spacing;
                rowHeight = 0;
                inRow = 0;
            }
        }
        // A part-filled last row still counts, then the spacing after the last row is taken off.
        // Heights 100 and 60 in one column, with the default padding and spacing, give 196.
        if (inRow > 0) y += rowHeight + vl.Spacing;
        if (any) y -= vl.Spacing;
        vl.ContentHeight = y + vl.PaddingBottom;
    }

    /// <summary>Whether an object is drawn and can be hit: active in the hierarchy, not culled, not transparent.</summary>
    public static bool IsVisible(SceneObject o)
    {
        // Climbs the parents because descendants of a culled object were not updated.
        for (var p = o; p is not null; p = p.Parent)
            if (!p.ActiveSelf || p.Culled) return false;
        return o.EffectiveOpacity > 0.01f;
    }
}
