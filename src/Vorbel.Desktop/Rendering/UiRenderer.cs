using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Vorbel.Engine;
using Color = Vorbel.Engine.Color;
using Image = Vorbel.Engine.Image;
using Rect = Vorbel.Engine.Rect;

namespace Vorbel.Desktop.Rendering;

/// <summary>Draws what an <see cref="ArViewport"/> shows into its rectangle.</summary>
public interface IViewportPainter
{
    /// <summary>Called once a frame after layout and before any widget is drawn (render targets are filled here).</summary>
    void Prepare(UiRenderer ui, Scene scene);

    /// <summary>
    /// Runs in the middle of the tree walk, with the canvas camera and scissor active. A painter
    /// that closes the canvas must open it again before returning; the renderer then puts the
    /// object's clip back.
    /// </summary>
    void Paint(UiRenderer ui, SceneObject viewport, Rect rect, float opacity);
}

/// <summary>
/// Draws the active scene's widgets in hierarchy order on the logical canvas, scaled into the
/// window: panels, pictures, labels, buttons, input fields, switches, the focus ring, opacity down
/// the tree, clipping and culling as the layout pass decided. Main thread, between BeginDrawing and
/// EndDrawing.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private const int Segments = 10;
    private const float FieldPadding = 14f;
    private const float LineSpacing = 1.22f;

    private readonly FontLibrary _fonts;
    private readonly TextureCache _textures = new();
    private readonly TextCache _text = new();
    private readonly Dictionary<int, string> _masks = [];
    /// <summary>
    /// Keys of the widget errors already recorded, so that a widget failing every frame is reported
    /// once. After 256 different errors no more are recorded from the tree walk.
    /// </summary>
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    /// <summary>
    /// Knob position of each switch, from 0 (off) to 1 (on). The table holds its keys weakly, so a
    /// switch that is no longer used can be collected along with its position.
    /// </summary>
    private readonly ConditionalWeakTable<Toggle, StrongBox<float>> _knobs = new();
    private CanvasView _view;
    /// <summary>
    /// The scissor now in force, in canvas units and already cut to the canvas; it only means
    /// something while _clipOn is true.
    /// </summary>
    private Rect _clip;
    private bool _clipOn;
    private float _dt;
    private double _time;
    private Component? _focused;

    public UiRenderer(FontLibrary fonts) => _fonts = fonts;

    public CanvasView View => _view;
    public FontLibrary Fonts => _fonts;
    public TextCache Text => _text;
    public TextureCache Textures => _textures;
    public IViewportPainter? ViewportPainter { get; set; }

    /// <summary>Objects drawn in the last frame (for the benchmark and tests).</summary>
    public int DrawnObjects { get; private set; }

    /// <summary>The view for the current window size; call before drawing or converting the mouse.</summary>
    public CanvasView UpdateView(Vector2 canvas) => UpdateView(canvas, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));

    /// <summary>The view for a target of the given pixel size (a render texture).</summary>
    public CanvasView UpdateView(Vector2 canvas, Vector2 target)
    {
        _view = new CanvasView(canvas, target);
        return _view;
    }

    /// <summary>Width of a text at a size, in canvas units, with the atlas the renderer would draw it with.</summary>
    public float Measure(string text, float size, bool bold = false) => FontFor(size, bold).Measure(text, 0, text.Length, size);

    /// <summary>
    /// Chooses the atlas by the size in real pixels, so the result depends on the current view:
    /// size 24 at scale 1.5 asks for a 36 pixel atlas.
    /// </summary>
    private LoadedFont FontFor(float size, bool bold) => _fonts.Get((int)MathF.Round(size * _view.Scale), bold);

    // ---- frame ----

    /// <summary>Clears the window, then draws the letterboxed canvas and the scene on it.</summary>
    public void DrawScene(EngineHost host, Scene? scene, float dt, double time)
    {
        _dt = dt;
        _time = time;
        // Advances the clock by which the text cache ages its entries, so it belongs here, once
        // per frame.
        _text.NextFrame();
        UpdateView(host.CanvasSize);
        if (scene is not null)
        {
            UiLayout.Compute(scene, host.CanvasSize);
            // Runs before the canvas is opened, because filling a render target changes raylib's
            // drawing target and matrices and would upset the camera and scissor. A failure is
            // recorded and the rest of the frame is still drawn.
            try { ViewportPainter?.Prepare(this, scene); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { EngineHost.RecordError(ex); }
        }
        // No scissor is set yet, so this colours the entire window, including the bars around the
        // canvas.
        Raylib.ClearBackground(Theme.Letterbox);
        BeginCanvas();
        try
        {
            ClearRect(new Rect(0, 0, host.CanvasSize.X, host.CanvasSize.Y), Theme.CanvasBase);
            // Without a scene only the bare canvas is shown; the finally block still closes it on
            // this return.
            if (scene is null) return;
            _focused = host.Input.Focused;
            DrawnObjects = 0;
            var roots = scene.Roots;
            for (var i = 0; i < roots.Count; i++) DrawObject(roots[i], 1f, Vector2.Zero);
        }
        finally
        {
            EndCanvas();
        }
    }

    /// <summary>Starts drawing in canvas units (2D camera at the canvas scale, clipped to the canvas).</summary>
    public void BeginCanvas()
    {
        // A canvas point p lands on pixel p * Scale + Offset: with scale 1.5 and offset (100, 0),
        // the point (200, 40) is drawn at (400, 60).
        var cam = new Camera2D { Offset = _view.Offset, Target = Vector2.Zero, Rotation = 0, Zoom = _view.Scale };
        Raylib.BeginMode2D(cam);
        UseShapesOf(true);
        // Switched off first so that SetClip starts a new scissor even when the remembered
        // rectangle happens to equal the canvas.
        _clipOn = false;
        SetClip(new Rect(0, 0, _view.Canvas.X, _view.Canvas.Y));
    }

    /// <summary>
    /// Has to follow each BeginCanvas, also after an exception, which is why callers put it in a
    /// finally block; otherwise the camera, scissor and font page would affect whatever is drawn
    /// next.
    /// </summary>
    public void EndCanvas()
    {
        UseShapesOf(false);
        if (_clipOn) Raylib.EndScissorMode();
        _clipOn = false;
        Raylib.EndMode2D();
    }

    /// <summary>Shapes are drawn with the font page's white square, so that they batch with the text around them.</summary>
    private void UseShapesOf(bool fonts)
    {
        if (fonts)
        {
            var (tex, white) = _fonts.ShapesTexture;
            Raylib.SetShapesTexture(tex, white);
            return;
        }
        // Puts raylib's built-in white texture back, so that shapes drawn outside the canvas do
        // not depend on the font page.
        var plain = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetShapesTexture(plain, new Rectangle(0, 0, 1, 1));
    }

    /// <summary>
    /// Replaces the clip instead of nesting it, since raylib has one scissor at a time; a caller
    /// that wants to narrow the current clip must intersect with it first. An unchanged rectangle
    /// is skipped because starting and ending a scissor each flush the batch, which would undo the
    /// batching of neighbouring widgets.
    /// </summary>
    private void SetClip(Rect r)
    {
        r = r.Intersect(new Rect(0, 0, _view.Canvas.X, _view.Canvas.Y));
        if (_clipOn && r == _clip) return;
        if (_clipOn) Raylib.EndScissorMode();
        var (x, y, w, h) = _view.ToPixels(r);
        Raylib.BeginScissorMode(x, y, w, h);
        _clip = r;
        _clipOn = true;
    }

    /// <summary>
    /// Draws an object, then its children over it, depth first. An inactive, culled or nearly
    /// transparent object takes its whole subtree with it. Opacity multiplies on the way down: 0.5
    /// inside 0.5 is drawn at 0.25. The shift carries the offset of pressed buttons further up the
    /// tree.
    /// </summary>
    private void DrawObject(SceneObject o, float parentOpacity, Vector2 shift)
    {
        if (!o.ActiveSelf || o.Culled) return;
        var opacity = parentOpacity * o.Opacity;
        if (opacity <= 0.01f) return;
        var r = o.WorldRect;
        var rect = new Rect(r.X + shift.X, r.Y + shift.Y, r.Width, r.Height);
        SetClip(o.ClipRect);
        DrawnObjects++;

        var childShift = shift;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            try
            {
                // Only the children get the new shift; later components of this object still draw
                // into the unchanged rect.
                childShift = DrawComponent(comps[i], o, rect, opacity, childShift);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // One broken widget must not blank the rest of the screen: report it once, draw the others.
                if (_reported.Count < 256 && _reported.Add(ex.GetType().FullName + ex.Message + ex.StackTrace)) EngineHost.RecordError(ex);
                // The widget may have thrown while a narrower clip of its own was set, as
                // DrawField does, so the next component needs the object's clip again.
                SetClip(o.ClipRect);
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++) DrawObject(children[i], opacity, childShift);

        // Drawn after the children so that they cannot cover the ring; they may have changed the
        // clip, so it is set again.
        if (_focused is { } focus && !focus.IsDestroyed && ReferenceEquals(focus.SceneObject, o))
        {
            SetClip(o.ClipRect);
            DrawFocusRing(focus, rect, opacity);
        }
    }

    /// <summary>
    /// Draws one component and returns the shift for the object's children. A component type
    /// without a case draws nothing and leaves the shift as it was.
    /// </summary>
    private Vector2 DrawComponent(Component c, SceneObject o, Rect rect, float opacity, Vector2 childShift)
    {
            switch (c)
            {
                case Panel p: DrawPanel(p, rect, opacity); break;
                case Image img: DrawImage(img, rect, opacity); break;
                case Label l: DrawLabel(l, rect, opacity); break;
                case Button b:
                    DrawButton(b, rect, opacity);
                    // The same 3 units by which DrawButton lowers the body, so that a caption
                    // placed as a child moves with it.
                    if (b.Pressed && b.Interactable) childShift += new Vector2(0, 3);
                    break;
                case InputField f: DrawField(f, rect, opacity); break;
                case Toggle t: DrawToggle(t, rect, opacity); break;
                case ArViewport: ViewportPainter?.Paint(this, o, rect, opacity); SetClip(o.ClipRect); break;
            }
        return childShift;
    }

    // ---- widgets ----

    private void DrawPanel(Panel p, Rect rect, float opacity)
    {
        // Opaque, square-cornered panels covering at least an eighth of the canvas are cleared
        // instead of drawn. A clear overwrites and cannot blend, so both the colour and the
        // inherited opacity must be practically full.
        if (p.Color.A >= 1f && opacity >= 0.999f && p.CornerRadius <= 0.5f && rect.Width * rect.Height >= _view.Canvas.X * _view.Canvas.Y / 8)
            ClearRect(rect, Theme.ToRaylib(p.Color));
        else if (p.Color.A > 0) FillRounded(rect, p.CornerRadius, p.Color, opacity);
        if (p.BorderWidth > 0 && p.BorderColor.A > 0) StrokeRounded(rect, p.CornerRadius, p.BorderWidth, p.BorderColor, opacity);
    }

    private void DrawImage(Image img, Rect rect, float opacity)
    {
        // The first draw of a picture loads its file in the middle of the frame; one without a
        // sprite or with a failed load draws nothing.
        if (img.Sprite is not { } sprite || _textures.Get(sprite.FilePath) is not { } tex) return;
        DrawTexture(tex, rect, img.PreserveAspect, img.Tint, opacity);
    }

    /// <summary>Draws a texture into a rectangle, fitted inside it with its aspect kept when asked.</summary>
    public void DrawTexture(Texture2D tex, Rect rect, bool preserveAspect, Color tint, float opacity, bool flipY = false)
    {
        var dest = rect;
        if (preserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            // The smaller ratio makes both sides fit: a 200×100 texture in a 100×100 rectangle
            // gets s = 0.5 and is drawn 100×50, 25 units down.
            var s = Math.Min(rect.Width / tex.Width, rect.Height / tex.Height);
            var w = tex.Width * s;
            var h = tex.Height * s;
            dest = new Rect(rect.X + ((rect.Width - w) / 2), rect.Y + ((rect.Height - h) / 2), w, h);
        }
        // A negative source height makes raylib mirror the picture vertically, which render
        // textures need because their rows are stored bottom up.
        var src = new Rectangle(0, 0, tex.Width, flipY ? -tex.Height : tex.Height);
        Raylib.DrawTexturePro(tex, src, ToRec(dest), Vector2.Zero, 0, Theme.ToRaylib(tint, opacity));
    }

    /// <summary>
    /// A label's text within its box: wrapped (unless it does not wrap), as many lines as the box is
    /// tall (at least one), and cut with an ellipsis where the text needs more room than that.
    /// </summary>
    private void DrawLabel(Label l, Rect rect, float opacity)
    {
        if (string.IsNullOrEmpty(l.Text) || l.Color.A <= 0) return;
        DrawText(l.Text, rect, l.FontSize, l.Bold, l.Color, l.HorizontalAlign, l.VerticalAlign, l.Wrap, opacity, LinesThatFit(rect, l.FontSize));
    }

    /// <summary>How many lines of text at <paramref name="size"/> a box holds; at least one.</summary>
    public static int LinesThatFit(Rect rect, float size) => Math.Max(1, (int)((rect.Height + 2) / (size * LineSpacing)));

    /// <summary>The lines a label shows in its box now, as drawn (with an ellipsis where it was cut).</summary>
    public IReadOnlyList<string> ShownLines(Label l, Rect rect)
    {
        if (string.IsNullOrEmpty(l.Text) || l.FontSize <= 0) return [];
        var block = _text.Layout(l.Text, l.FontSize, l.Bold, FontFor(l.FontSize, l.Bold), l.Wrap ? rect.Width : float.PositiveInfinity, LinesThatFit(rect, l.FontSize), rect.Width);
        return block.Lines.Select(b => System.Text.Encoding.UTF8.GetString(b, 0, b.Length - 1)).ToList();
    }

    private void DrawButton(Button b, Rect rect, float opacity)
    {
        var radius = b.CornerRadius;
        var body = b.BackgroundColor;
        var pressed = b.Pressed && b.Interactable;
        // Disabled wins over pressed, and pressed over hovered.
        if (!b.Interactable) body = Theme.Mix(body, Theme.Disabled, 0.65f);
        else if (pressed) body = body.Scale(0.86f);
        else if (b.Hovered) body = Theme.Mix(body, Color.White, 0.14f);

        // A raised button shows a darker copy of itself 4 units lower. When pressed, the copy is
        // left out and the body drops 3 units, so it seems to sink.
        var lip = 4f;
        if (b.Interactable && !pressed)
        {
            var under = new Rect(rect.X, rect.Y + lip, rect.Width, rect.Height);
            FillRounded(under, radius, b.BackgroundColor.Scale(0.72f), opacity);
        }
        var top = pressed ? new Rect(rect.X, rect.Y + 3, rect.Width, rect.Height) : rect;
        FillRounded(top, radius, body, opacity * (b.Interactable ? 1f : 0.8f));
        if (b.Interactable)
        {
            // The highlight takes 32% of the height, at most 16 units: 15.36 for a height of 48,
            // 16 for 60. If the radius is as large as the width, nothing is left and FillRounded
            // skips it.
            var shine = new Rect(top.X + radius * 0.5f, top.Y + 4, top.Width - radius, Math.Min(top.Height * 0.32f, 16));
            FillRounded(shine, shine.Height / 2, Color.White.WithAlpha(0.12f), opacity);
        }
    }

    private void DrawField(InputField f, Rect rect, float opacity)
    {
        if (!f.Interactable) opacity *= 0.65f;
        const float radius = 14f;
        FillRounded(rect, radius, f.BackgroundColor, opacity);
        var focused = f.IsFocused;
        StrokeRounded(rect, radius, focused ? 3f : 2f, focused ? Theme.FieldBorderFocused : Theme.FieldBorder, opacity);

        var inner = new Rect(rect.X + FieldPadding, rect.Y, Math.Max(0, rect.Width - (2 * FieldPadding)), rect.Height);
        var size = f.FontSize;
        var font = FontFor(size, false);
        // The mask has one character for each UTF-16 unit of the text, so caret and selection
        // indexes fit either string.
        var shown = f.IsPassword ? Mask(f.MaskCharacter, f.Text.Length) : f.Text;
        var caretX = font.Measure(shown, 0, Math.Min(f.CaretIndex, shown.Length), size);
        // Scrolls just far enough to keep the caret 3 units inside the right edge: a caret at 250
        // in a width of 200 gives 53, so it appears at 197. This is worked out from the caret on
        // each draw, and no scroll position is stored.
        var scroll = Math.Max(0, caretX - inner.Width + 3);
        var lineH = size * LineSpacing;
        var y = rect.Y + ((rect.Height - lineH) / 2);

        // Text and caret are cut to the inner area, with 2 units to spare on each side for the
        // caret. The earlier clip is put back at the end of the method.
        var previous = _clip;
        SetClip(previous.Intersect(new Rect(inner.X - 2, rect.Y, inner.Width + 4, rect.Height)));
        if (shown.Length == 0)
        {
            if (f.Placeholder.Length > 0)
                DrawText(f.Placeholder, inner, size, false, Theme.Placeholder, TextAlign.Start, TextAlign.Center, false, opacity);
        }
        else
        {
            if (focused && f.HasSelection)
            {
                var (s, len) = f.Selection;
                // Start and length are limited to the shown text, so that measuring does not run
                // past its end.
                s = Math.Min(s, shown.Length);
                len = Math.Min(len, shown.Length - s);
                var x0 = font.Measure(shown, 0, s, size);
                var x1 = font.Measure(shown, 0, s + len, size);
                Raylib.DrawRectangleRec(ToRec(new Rect(inner.X + x0 - scroll, y, x1 - x0, lineH)), Theme.ToRaylib(Theme.Selection, opacity));
            }
            var bytes = _text.Utf8(shown);
            var pos = _view.Snap(new Vector2(inner.X - scroll, y + ((lineH - size) / 2)));
            // Pins the array so that the garbage collector cannot move it while raylib reads the
            // pointer.
            fixed (byte* p = bytes)
                Raylib.DrawTextEx(font.Font, (sbyte*)p, pos, size, 0, Theme.ToRaylib(f.TextColor, opacity));
        }
        // Blinks by the frame's time: shown for the first 0.55 of each whole unit, so at 12.3 but
        // not at 12.7.
        if (focused && f.Interactable && (_time % 1.0) < 0.55)
        {
            var cx = inner.X + caretX - scroll;
            Raylib.DrawRectangleRec(ToRec(new Rect(cx - 1, y + 2, 2.5f, lineH - 4)), Theme.ToRaylib(f.TextColor, opacity));
        }
        SetClip(previous);
    }

    private string Mask(char mask, int length)
    {
        // Packs the character into the upper 16 bits and the length into the lower ones: '*' (42)
        // with length 5 gives 2,752,517. Keeping the strings avoids building a new mask on every
        // draw.
        var key = (mask << 16) | Math.Min(length, 0xFFFF);
        if (!_masks.TryGetValue(key, out var s)) _masks[key] = s = new string(mask, length);
        return s;
    }

    /// <summary>The switch's track: at the left of the rectangle, as tall as the rectangle up to 44 units.</summary>
    public static Rect SwitchTrack(Rect rect)
    {
        // A 200×60 rectangle gives a track 44 high and 79.2 wide, 8 units below the top. Drawing
        // and the focus ring both use this, so they stay in step.
        var h = Math.Min(rect.Height, 44f);
        return new Rect(rect.X, rect.Y + ((rect.Height - h) / 2), h * 1.8f, h);
    }

    private void DrawToggle(Toggle t, Rect rect, float opacity)
    {
        // A switch drawn for the first time starts at its present state, so it does not slide when
        // it appears.
        var knob = _knobs.GetValue(t, static tg => new StrongBox<float>(tg.IsOn ? 1 : 0));
        var goal = t.IsOn ? 1f : 0f;
        // Moves towards the goal by 7 per unit of frame time, so a full slide takes about 0.14;
        // Min and Max stop it from overshooting on a long frame.
        knob.Value = knob.Value < goal ? Math.Min(goal, knob.Value + (_dt * 7f)) : Math.Max(goal, knob.Value - (_dt * 7f));
        var k = Easing.Apply(Ease.InOutSine, knob.Value);

        if (!t.Interactable) opacity *= 0.55f;
        var track = SwitchTrack(rect);
        var h = track.Height;
        FillRounded(track, h / 2, Theme.Mix(t.OffColor, t.OnColor, k), opacity);
        var r = (h / 2) - 4;
        // Slides the centre between the track's two round ends: on a track 44 high it goes from 22
        // to 57.2 units from the left.
        var cx = track.X + (h / 2) + ((track.Width - h) * k);
        var cy = track.Y + (h / 2);
        Raylib.DrawCircleV(new Vector2(cx, cy + 2), r, Theme.ToRaylib(Color.Black.WithAlpha(0.15f), opacity));
        Raylib.DrawCircleV(new Vector2(cx, cy), r, Theme.ToRaylib(Color.White, opacity));
        // The tick fades in over the second half of the slide: at k = 0.75 it has half of its
        // opacity.
        if (k > 0.5f)
            DrawText("✓", new Rect(cx - r, cy - r, 2 * r, 2 * r), h * 0.45f, true, t.OnColor, TextAlign.Center, TextAlign.Center, false, opacity * ((k - 0.5f) * 2));
    }

    private void DrawFocusRing(Component focus, Rect rect, float opacity)
    {
        float radius;
        // The ring follows the visible shape: a button gets 4 more units for its lower edge, a
        // switch is ringed around its track only, and anything else uses the corner radius of an
        // input field.
        switch (focus)
        {
            case Button b: radius = b.CornerRadius; rect = rect with { Height = rect.Height + 4 }; break;
            case Toggle: rect = SwitchTrack(rect); radius = rect.Height / 2; break;
            default: radius = 14f; break;
        }
        // Growing the radius by the same 5 units as the sides keeps the ring's corners parallel to
        // the widget's.
        var ring = new Rect(rect.X - 5, rect.Y - 5, rect.Width + 10, rect.Height + 10);
        StrokeRounded(ring, radius + 5, 3.5f, Theme.FocusRing, opacity);
    }

    // ---- primitives (canvas units) ----

    /// <summary>
    /// Fills a large opaque rectangle by clearing it under the scissor: the same pixels as a drawn
    /// rectangle, without blending every pixel (backgrounds cover most of the canvas).
    /// </summary>
    private void ClearRect(Rect r, Raylib_cs.Color color)
    {
        // ClearBackground ignores the camera and fills whatever the scissor allows, so the clip
        // gives the rectangle its shape. Intersecting with the earlier clip keeps the colour out
        // of areas the widget may not touch. The colour replaces what is there, so callers pass
        // opaque ones.
        var previous = _clip;
        var area = previous.Intersect(r);
        if (area.Width <= 0 || area.Height <= 0) return;
        // What is batched so far lies below the rectangle: draw it before clearing.
        Rlgl.DrawRenderBatchActive();
        SetClip(area);
        Raylib.ClearBackground(color);
        SetClip(previous);
    }

    public static Rectangle ToRec(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static float Roundness(Rect r, float radius)
    {
        // raylib takes roundness as a share of half the shorter side: radius 10 on 200×50 gives 10
        // / 25 = 0.4, and a radius of 25 or more gives 1, a full pill.
        var m = Math.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(radius / (m / 2f), 0f, 1f);
    }

    public void FillRounded(Rect r, float radius, Color c, float opacity)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var col = Theme.ToRaylib(c, opacity);
        if (col.A == 0) return;
        // Only an opaque fill of at least a tenth of the canvas is worth clearing, since each
        // clear flushes the batch. The radius test below makes sure that strips remain between the
        // corners; pills and small shapes go to raylib's own rounded rectangle.
        var big = col.A == 255 && r.Width * r.Height >= _view.Canvas.X * _view.Canvas.Y / 10;
        if (radius <= 0.5f) Raylib.DrawRectangleRec(ToRec(r), col);
        else if (big && radius * 2 < Math.Min(r.Width, r.Height)) FillRoundedOpaque(r, radius, col);
        else Raylib.DrawRectangleRounded(ToRec(r), Roundness(r, radius), Segments, col);
    }

    /// <summary>A large opaque rounded rectangle: its body cleared under the scissor, only the four corners drawn.</summary>
    private void FillRoundedOpaque(Rect r, float radius, Raylib_cs.Color col)
    {
        // Three strips cover all but the corners: for 300×200 with radius 20, a middle one of
        // 260×200 and two side ones of 20×160.
        ClearRect(new Rect(r.X + radius, r.Y, r.Width - (2 * radius), r.Height), col);
        ClearRect(new Rect(r.X, r.Y + radius, radius, r.Height - (2 * radius)), col);
        ClearRect(new Rect(r.Right - radius, r.Y + radius, radius, r.Height - (2 * radius)), col);
        // Angles are in degrees and run clockwise from the right, because y points down, so 180 to
        // 270 is the top left quarter.
        Raylib.DrawCircleSector(new Vector2(r.X + radius, r.Y + radius), radius, 180, 270, Segments, col);
        Raylib.DrawCircleSector(new Vector2(r.Right - radius, r.Y + radius), radius, 270, 360, Segments, col);
        Raylib.DrawCircleSector(new Vector2(r.Right - radius, r.Bottom - radius), radius, 0, 90, Segments, col);
        Raylib.DrawCircleSector(new Vector2(r.X + radius, r.Bottom - radius), radius, 90, 180, Segments, col);
    }

    public void StrokeRounded(Rect r, float radius, float width, Color c, float opacity)
    {
        if (r.Width <= 0 || r.Height <= 0 || width <= 0) return;
        var col = Theme.ToRaylib(c, opacity);
        if (col.A == 0) return;
        // Inset by half the line so that the stroke stays inside the rectangle.
        var inset = new Rect(r.X + (width / 2), r.Y + (width / 2), r.Width - width, r.Height - width);
        // The corner radius shrinks by the same half width as the sides: radius 14 with a line of
        // 2 becomes 13.
        Raylib.DrawRectangleRoundedLinesEx(ToRec(inset), Roundness(inset, Math.Max(0, radius - (width / 2))), Segments, width, col);
    }

    /// <summary>Draws text inside a rectangle: wrapped at its width when asked, aligned both ways.</summary>
    public void DrawText(string text, Rect rect, float size, bool bold, Color color, TextAlign horizontal, TextAlign vertical, bool wrap, float opacity, int maxLines = 0)
    {
        if (text.Length == 0 || size <= 0) return;
        var font = FontFor(size, bold);
        var block = _text.Layout(text, size, bold, font, wrap ? rect.Width : float.PositiveInfinity, maxLines, rect.Width);
        var lineH = size * LineSpacing;
        var total = block.Lines.Length * lineH;
        var y = vertical switch
        {
            TextAlign.Start => rect.Y,
            TextAlign.End => rect.Bottom - total,
            _ => rect.Y + ((rect.Height - total) / 2),
        };
        var col = Theme.ToRaylib(color, opacity);
        var glyphTop = (lineH - size) / 2;
        for (var i = 0; i < block.Lines.Length; i++, y += lineH)
        {
            if (block.Lengths[i] == 0) continue;
            var w = block.Widths[i];
            var x = horizontal switch
            {
                TextAlign.Start => rect.X,
                TextAlign.End => rect.Right - w,
                _ => rect.X + ((rect.Width - w) / 2),
            };
            var pos = _view.Snap(new Vector2(x, y + glyphTop));
            fixed (byte* p = block.Lines[i])
                Raylib.DrawTextEx(font.Font, (sbyte*)p, pos, size, 0, col);
        }
    }

    /// <summary>
    /// Frees only the textures this renderer loaded; the font library was passed in and stays with
    /// the caller.
    /// </summary>
    public void Dispose() => _textures.Dispose();
}
