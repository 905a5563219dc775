using System.Numerics;

namespace Vorbel.Engine;

public enum Key
{
    Tab, Enter, Space, Backspace, Delete, Left, Right, Home, End, Escape, Up, Down, PageUp, PageDown, A, V, C,
}

/// <summary>
/// Pointer and keyboard input in logical canvas coordinates. Presses go to the topmost visible
/// control under the pointer; a modal window or blocker stops them from reaching what lies below.
/// A press and release over the same control is a click; moving past a small threshold while
/// pressed starts a drag on the nearest drag handler. Keys go to the focused control. The desktop
/// queues events between frames; tests call the direct methods.
/// </summary>
public sealed class InputSystem
{
    private readonly EngineHost _host;
    private readonly Queue<Action> _queued = new();
    private SceneObject? _pressTarget;
    private IDragHandler? _dragTarget;
    private PointerData? _pointer;
    private bool _dragging;
    private Button? _hovered;
    private Window? _focusWindow;
    private Component? _focusBeforeWindow;
    private bool _focusBeforeFromKeyboard;

    internal InputSystem(EngineHost host) => _host = host;

    public const float DragThreshold = 10f;

    /// <summary>The control that has keyboard focus (an input field, a button or a toggle), or null.</summary>
    public Component? Focused { get; private set; }

    /// <summary>Whether the focus was moved by the keyboard (the renderer then shows the focus ring on buttons).</summary>
    public bool FocusFromKeyboard { get; private set; }

    public ITextMeasurer TextMeasurer { get; set; } = new EstimatingTextMeasurer();

    public Vector2 PointerPosition { get; private set; }

    internal void ResetForSceneChange()
    {
        _pressTarget = null;
        _dragTarget = null;
        _pointer = null;
        _dragging = false;
        _hovered = null;
        _focusWindow = null;
        _focusBeforeWindow = null;
        Focused = null;
        _queued.Clear();
    }

    // ---- queued (desktop) ----

    public void Queue(Action inputEvent) => _queued.Enqueue(inputEvent);

    internal void DispatchQueued()
    {
        // The count is read again after each event, so events queued by a handler run in this same
        // pass, and a scene change that clears the queue ends it. An exception is recorded and the
        // next event still runs.
        while (_queued.Count > 0)
        {
            var e = _queued.Dequeue();
            try { e(); }
            catch (Exception ex) { EngineHost.RecordError(ex); }
        }
    }

    private void Layout()
    {
        if (_host.ActiveScene is { } scene) UiLayout.Compute(scene, _host.CanvasSize);
    }

    // ---- pointer ----

    /// <summary>The topmost visible object under the point that takes pointer input, or null.</summary>
    public SceneObject? HitTest(Vector2 p)
    {
        var scene = _host.ActiveScene;
        if (scene is null) return null;
        Layout();
        SceneObject? hit = null;
        foreach (var root in scene.RootList) Walk(root, p, 1f, ref hit);
        return hit;
    }

    /// <summary>
    /// Visits a parent before its children and siblings in list order, and each match overwrites
    /// the last, so the object latest in that order wins as topmost. An inactive, culled or nearly
    /// transparent object hides its whole subtree: opacity 0.05 under a parent of 0.1 gives 0.005,
    /// below the cut-off. Children are tested even where the point lies outside their parent's
    /// rectangle.
    /// </summary>
    private static void Walk(SceneObject o, Vector2 p, float parentOpacity, ref SceneObject? hit)
    {
        if (!o.ActiveSelf || o.Culled) return;
        var opacity = parentOpacity * o.Opacity;
        if (opacity <= 0.01f) return;
        if (o.WorldRect.Contains(p) && o.ClipRect.Contains(p) && TakesPointer(o)) hit = o;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], p, opacity, ref hit);
    }

    /// <summary>
    /// Objects with none of these components, such as a plain label, let the pointer through to
    /// what lies beneath.
    /// </summary>
    private static bool TakesPointer(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case Button or InputField or Toggle or Window or Blocker:
                case IPointerClickHandler or IDragHandler or IScrollHandler:
                case Panel { BlocksPointer: true }:
                case Image { BlocksPointer: true }:
                    return true;
            }
        }
        return false;
    }

    private static bool IsStop(SceneObject o) => o.GetComponent<Window>() is not null || o.GetComponent<Blocker>() is not null;

    /// <summary>
    /// Climbs from the object to the first ancestor holding a T. A window or blocker is itself
    /// searched before it ends the climb, so a handler on the window is found but one behind it is
    /// not.
    /// </summary>
    private static T? Nearest<T>(SceneObject? o) where T : class
    {
        for (var cur = o; cur is not null; cur = cur.Parent)
        {
            var c = cur.GetComponent<T>();
            if (c is not null) return c;
            if (IsStop(cur)) return null;
        }
        return null;
    }

    /// <summary>
    /// Lets a hit on a part inside a control, such as an image in a button, count as the control.
    /// It returns the object rather than the component, so press and release can be compared.
    /// </summary>
    private static SceneObject? PressTargetOf(SceneObject? hit)
    {
        for (var cur = hit; cur is not null; cur = cur.Parent)
        {
            foreach (var c in cur.Components)
                if (c is Button or InputField or Toggle or IPointerClickHandler) return cur;
            if (IsStop(cur)) return null;
        }
        return null;
    }

    /// <summary>True when a gate above the object holds presses off (a screen still animating).</summary>
    private static bool HeldOff(SceneObject? o)
    {
        for (var cur = o; cur is not null; cur = cur.Parent)
            foreach (var c in cur.Components)
                if (c is IPointerGate { TakesPresses: false }) return true;
        return false;
    }

    /// <summary>
    /// Forgets the press in progress, so its release clicks nothing: called when the screen changes,
    /// as a press that began before a switch must not reach the new screen. A drag goes on.
    /// </summary>
    public void CancelPress()
    {
        if (_dragging) return;
        if (_pressTarget?.GetComponent<Button>() is { } b) b.Pressed = false;
        _pressTarget = null;
    }

    public void PointerDown(Vector2 p)
    {
        PointerPosition = p;
        var hit = HitTest(p);
        if (HeldOff(hit))
        {
            // The press lands on a screen that is still opening or closing: it is not taken at all.
            _pressTarget = null;
            _dragTarget = null;
            _pointer = null;
            _dragging = false;
            return;
        }
        _pressTarget = PressTargetOf(hit);
        _dragTarget = Nearest<IDragHandler>(hit);
        _pointer = new PointerData { PressPosition = p, Position = p };
        _dragging = false;
        if (_pressTarget?.GetComponent<Button>() is { } b && b.Interactable) b.Pressed = true;
        var field = _pressTarget?.GetComponent<InputField>();
        if (field is not null && field.Interactable)
        {
            SetFocus(field, keyboard: false);
            PlaceCaret(field, p);
        }
        else SetFocus(null, keyboard: false);
    }

    private void PlaceCaret(InputField field, Vector2 p)
    {
        // Measures the displayed text, so masked fields place the caret by their mask characters;
        // the index fits the real text because both have the same length.
        var text = field.DisplayText;
        var x = p.X - field.SceneObject.WorldRect.X - 14;
        var best = text.Length;
        for (var i = 0; i <= text.Length; i++)
        {
            // Picks the first prefix at least as wide as x. With prefix widths 0, 10, 20 and 30, x
            // = 14 gives index 2, a negative x gives 0, and x past the end keeps the text length.
            if (TextMeasurer.Measure(text[..i], field.FontSize) >= x)
            {
                best = i;
                break;
            }
        }
        field.SetCaret(best);
    }

    public void PointerMove(Vector2 p)
    {
        PointerPosition = p;
        if (_pointer is not null)
        {
            _pointer.Delta = p - _pointer.Position;
            _pointer.Position = p;
            // Distance is taken from the press point, not the last move, so small steps add up:
            // moves to 4 and then 12 units away begin the drag on the second. Exactly 10 does not
            // begin it.
            if (!_dragging && _dragTarget is not null && Vector2.Distance(p, _pointer.PressPosition) > DragThreshold)
            {
                _dragging = true;
                if (_pressTarget?.GetComponent<Button>() is { } pressed) pressed.Pressed = false;
                _pressTarget = null;
                _dragTarget.OnBeginDrag(_pointer);
            }
            // The move that begins a drag also delivers its first OnDrag, right after OnBeginDrag.
            if (_dragging) _dragTarget!.OnDrag(_pointer);
        }
        // Hover is worked out during presses and drags too, and the flags change only when the
        // button under the pointer does.
        var hover = PressTargetOf(HitTest(p))?.GetComponent<Button>();
        if (hover != _hovered)
        {
            if (_hovered is not null) _hovered.Hovered = false;
            _hovered = hover;
            if (hover is not null) hover.Hovered = true;
        }
    }

    public void PointerUp(Vector2 p)
    {
        PointerPosition = p;
        var pointer = _pointer;
        if (pointer is not null) pointer.Position = p;
        if (_dragging && _dragTarget is not null && pointer is not null)
        {
            _dragTarget.OnEndDrag(pointer);
        }
        else if (_pressTarget is not null && pointer is not null)
        {
            var target = _pressTarget;
            if (target.GetComponent<Button>() is { } b) b.Pressed = false;
            // The release is hit-tested afresh, so sliding off the control cancels the click, as
            // does a window that has since opened over it.
            if (PressTargetOf(HitTest(p)) == target) Activate(target, pointer);
        }
        _pressTarget = null;
        _dragTarget = null;
        _pointer = null;
        _dragging = false;
    }

    /// <summary>A full click at a point: press, then release at the same place.</summary>
    public void Click(Vector2 p)
    {
        PointerDown(p);
        PointerUp(p);
    }

    /// <summary>A drag from one point to another in a few moves.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        PointerDown(from);
        // Ends exactly on the target, as the last step's fraction is 1; with steps of zero or less
        // there are no moves, and the call acts as a press at one point and a release at the
        // other.
        for (var i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        PointerUp(to);
    }

    public void Scroll(Vector2 p, float delta)
    {
        // The search stops at a window or blocker, so scrolling over a modal window does not move
        // a list behind it.
        var handler = Nearest<IScrollHandler>(HitTest(p));
        handler?.OnScroll(delta);
    }

    /// <summary>
    /// The first matching component in list order takes the click and the rest are skipped. An
    /// input field has no case here, since its focus and caret were set on the press.
    /// </summary>
    private static void Activate(SceneObject target, PointerData data)
    {
        foreach (var c in target.Components.ToArray())
        {
            switch (c)
            {
                case Button b: b.Press(); return;
                case Toggle t: t.Flip(); return;
                case IPointerClickHandler h: h.OnPointerClick(data); return;
            }
        }
    }

    // ---- keyboard ----

    public void SetFocus(Component? control, bool keyboard = true)
    {
        // The old field is cleared before the new one is marked, so focusing the same field again
        // leaves it focused.
        if (Focused is InputField old) old.IsFocused = false;
        Focused = control;
        FocusFromKeyboard = keyboard && control is not null;
        if (control is InputField f)
        {
            f.IsFocused = true;
            // Keyboard focus puts the caret at the end and drops the selection; after a pointer
            // press, PlaceCaret sets it instead.
            if (keyboard) f.SetCaret(f.Text.Length);
        }
    }

    /// <summary>Controls reachable with Tab: visible, interactable, and inside the topmost open modal window when one is open.</summary>
    public List<Component> Focusables()
    {
        var list = new List<Component>();
        var scene = _host.ActiveScene;
        if (scene is null) return list;
        Layout();
        SceneObject? scope = null;
        foreach (var w in scene.FindComponents<Window>())
            if (UiLayout.IsVisible(w.SceneObject)) scope = w.SceneObject;
        IEnumerable<SceneObject> objects = scope is null ? scene.AllObjects(includeInactive: false) : scope.SelfAndDescendants(includeInactive: false);
        foreach (var o in objects)
        {
            if (!UiLayout.IsVisible(o)) continue;
            // With no visible window as scope, controls that belong to a window are left out.
            if (scope is null && UnderWindow(o)) continue;
            if (IsCovered(o)) continue;
            foreach (var c in o.Components)
            {
                if (c is Button { Interactable: true } or InputField { Interactable: true } or Toggle { Interactable: true })
                {
                    list.Add(c);
                    break;
                }
            }
        }
        return list;
    }

    private static bool UnderWindow(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p.GetComponent<Window>() is not null) return true;
        return false;
    }

    /// <summary>
    /// Hit-tests the control's centre. It counts as covered only when a window or blocker outside
    /// its own parents and descendants is hit there; overlap by an ordinary control does not remove
    /// it from the Tab order, and neither does a centre where nothing is hit.
    /// </summary>
    private bool IsCovered(SceneObject o)
    {
        var r = o.WorldRect;
        var center = new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
        var hit = HitTest(center);
        if (hit is null) return false;
        for (var p = hit; p is not null; p = p.Parent)
            if (p == o) return false;
        for (var p = o; p is not null; p = p.Parent)
            if (p == hit) return false;
        return IsStop(hit);
    }

    public void FocusNext(bool backwards = false)
    {
        var list = Focusables();
        if (list.Count == 0) { SetFocus(null); return; }
        // The index is -1 when nothing is focused or the focused control has left the list.
        // Forward then starts at 0 and backward at the end; with three controls, forward from 2
        // wraps to 0 and backward from 0 goes to 2.
        var i = Focused is null ? -1 : list.IndexOf(Focused);
        var next = backwards ? (i <= 0 ? list.Count - 1 : i - 1) : (i + 1) % list.Count;
        SetFocus(list[next]);
    }

    public void TypeText(string text)
    {
        FollowWindows();
        if (Focused is InputField f) f.InsertText(text);
    }

    /// <summary>The open window drawn on top (the last visible one in hierarchy order), or null.</summary>
    public Window? TopWindow()
    {
        var scene = _host.ActiveScene;
        if (scene is null) return null;
        Window? top = null;
        foreach (var w in scene.FindComponents<Window>())
            if (UiLayout.IsVisible(w.SceneObject)) top = w;
        return top;
    }

    /// <summary>
    /// Keeps the keyboard inside an open window: when one opens, the focus moves to its first control
    /// (nothing below it receives keys); when the last one closes, the focus goes back to the control
    /// that had it before, if that can still take it. Runs every frame and before each key.
    /// </summary>
    public void FollowWindows()
    {
        var top = TopWindow();
        if (top == _focusWindow) return;
        if (top is not null)
        {
            if (_focusWindow is null)
            {
                _focusBeforeWindow = Focused;
                _focusBeforeFromKeyboard = FocusFromKeyboard || Focused is InputField;
            }
            _focusWindow = top;
            var first = Focusables().FirstOrDefault();
            SetFocus(first, keyboard: _focusBeforeWindow is not null);
            return;
        }
        var closed = _focusWindow;
        _focusWindow = null;
        var back = _focusBeforeWindow;
        _focusBeforeWindow = null;
        // Focus that was put somewhere else since (a click, a test typing into a field) stays there.
        if (Focused is not null && !Within(Focused.SceneObject, closed!.SceneObject)) return;
        if (back is not null && !back.IsDestroyed && UiLayout.IsVisible(back.SceneObject) && Focusables().Contains(back))
        {
            SetFocus(back, keyboard: _focusBeforeFromKeyboard);
        }
        else SetFocus(null, keyboard: false);
    }

    private static bool Within(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    public void KeyPress(Key key, bool ctrl = false, bool shift = false)
    {
        FollowWindows();
        switch (key)
        {
            case Key.Escape:
                if (_focusWindow?.CancelButton is { } cancel && cancel.Interactable) cancel.Press();
                return;
            case Key.Tab:
                FocusNext(shift);
                return;
            case Key.Enter:
                switch (Focused)
                {
                    case Button b: b.Press(); return;
                    case Toggle t: t.Flip(); return;
                    case InputField f:
                        var submit = f.SubmitButton ?? f.SceneObject.GetComponentInParent<FormGroup>()?.DefaultButton;
                        submit?.Press();
                        return;
                }
                return;
            case Key.Space:
                switch (Focused)
                {
                    case Button b: b.Press(); return;
                    case Toggle t: t.Flip(); return;
                    case InputField f: f.InsertText(" "); return;
                }
                return;
        }
        if (Focused is not InputField field) return;
        switch (key)
        {
            case Key.Backspace: field.Backspace(); break;
            case Key.Delete: field.Delete(); break;
            case Key.Left: field.SetCaret(field.CaretIndex - 1, shift); break;
            case Key.Right: field.SetCaret(field.CaretIndex + 1, shift); break;
            case Key.Home: field.SetCaret(0, shift); break;
            case Key.End: field.SetCaret(field.Text.Length, shift); break;
            case Key.A when ctrl: field.SelectAll(); break;
            case Key.V when ctrl:
                var pasted = _host.Platform.Clipboard?.GetText();
                if (!string.IsNullOrEmpty(pasted)) field.InsertText(pasted);
                break;
        }
    }
}
