using System.Numerics;
using System.Text;
using Raylib_cs;
using Vorbel.Desktop.Rendering;
using Vorbel.Desktop.Stage;
using Vorbel.Engine;

namespace Vorbel.Desktop.Input;

/// <summary>
/// Reads the mouse and keyboard once a frame and queues them as engine input, in canvas units:
/// presses, moves and drags, the wheel, typed characters and editing keys (with key repeat). Presses
/// on an AR viewport that no widget above it takes turn the orbit camera instead. Main thread.
/// </summary>
public sealed class DesktopInput
{
    /// <summary>
    /// Row i is paired with _repeat[i]. Rows that repeat go through KeyRepeat; the others give one
    /// press however long the key is held. Both Enter keys map to the same engine key.
    /// </summary>
    private static readonly (KeyboardKey Raylib, Key Engine, bool Repeats)[] Keys =
    [
        (KeyboardKey.Tab, Key.Tab, true),
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Space, Key.Space, false),
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Delete, Key.Delete, true),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.Home, Key.Home, false),
        (KeyboardKey.End, Key.End, false),
        (KeyboardKey.PageUp, Key.PageUp, true),
        (KeyboardKey.PageDown, Key.PageDown, true),
        (KeyboardKey.Escape, Key.Escape, false),
    ];

    private readonly EngineHost _host;
    private readonly UiRenderer _ui;
    private readonly KeyRepeat[] _repeat;
    private readonly StringBuilder _typed = new();
    private readonly HashSet<KeyboardKey> _tapped = [];
    private Vector2 _last = new(float.NaN);
    private bool _orbiting;
    private Vector2 _orbitLast;
    private bool _buttonDown;
    private readonly List<(bool Down, Vector2 At)> _buttonEvents = [];
    private MouseCursor _cursor = MouseCursor.Default;

    public DesktopInput(EngineHost host, UiRenderer ui)
    {
        _host = host;
        _ui = ui;
        _repeat = new KeyRepeat[Keys.Length];
        for (var i = 0; i < _repeat.Length; i++) _repeat[i] = new KeyRepeat();
    }

    /// <summary>The camera that viewport drags, the wheel and the camera keys move; null when no stage is shown.</summary>
    public OrbitCamera? Camera { get; set; }

    /// <summary>Presses of the left button this window has taken (on a control or on the AR view), for the automation export.</summary>
    public int Presses { get; private set; }

    /// <summary>Releases of the left button this window has taken; equal to <see cref="Presses"/> while the button is up.</summary>
    public int Releases { get; private set; }

    /// <summary>The viewport that took the last press; it keeps the camera keys until something else is pressed or focused.</summary>
    public SceneObject? FocusedViewport { get; private set; }

    /// <summary>Reads this frame's input and queues it for the next engine frame.</summary>
    public void Poll(float dt)
    {
        if (_host.ActiveScene is not { } scene) return;
        var p = _ui.View.ToCanvas(Raylib.GetMousePosition());
        var input = _host.Input;

        // Every press and release counts, also a pair that arrived between two frames (a tap).
        _buttonEvents.Clear();
        if (MouseButtonEvents.Installed)
        {
            while (MouseButtonEvents.TryTake(out var e))
            {
                if (e.Button != (int)MouseButton.Left) continue;
                var at = float.IsNaN(e.X) ? p : _ui.View.ToCanvas(new Vector2(e.X, e.Y));
                _buttonEvents.Add((e.Down, at));
            }
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _buttonEvents.Add((true, p));
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _buttonEvents.Add((false, p));
        }
        if (!_buttonEvents.Exists(static e => e.Down) && p != _last)
        {
            if (_orbiting)
            {
                Camera?.Drag(p - _orbitLast);
                _orbitLast = p;
            }
            else input.Queue(() => input.PointerMove(p));
            _last = p;
            UpdateCursor(scene, p);
        }
        foreach (var (down, at) in _buttonEvents)
        {
            if (down) Press(scene, at);
            else Release(at);
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            if (Camera is not null && ViewportUnder(scene, p) is not null) Camera.Zoom(wheel);
            else input.Queue(() => input.Scroll(p, wheel));
        }

        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var cameraKeys = Camera is not null && input.Focused is not InputField && AnyCameraKeyDown()
            && ((FocusedViewport is { } fv && UiLayout.IsVisible(fv)) || ViewportUnder(scene, p) is not null);
        if (input.Focused is not null && FocusedViewport is not null && !_orbiting) FocusedViewport = null;

        _typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 32 || c == 127 || ctrl) continue;
            if (cameraKeys && c is '+' or '-') continue;
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        }
        if (_typed.Length > 0)
        {
            var text = _typed.ToString();
            input.Queue(() => input.TypeText(text));
        }

        // raylib's key states are those at the end of the frame: a key pressed and released between two
        // frames (a quick tap in a slow frame) is never down there. Its queue of pressed keys keeps it.
        _tapped.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _tapped.Add((KeyboardKey)k);
        for (var i = 0; i < Keys.Length; i++)
        {
            var (rk, key, repeats) = Keys[i];
            var down = Raylib.IsKeyDown(rk);
            var presses = repeats ? _repeat[i].Update(down, dt) : (Raylib.IsKeyPressed(rk) ? 1 : 0);
            if (presses == 0 && _tapped.Contains(rk)) presses = 1;
            if (presses == 0) continue;
            if (cameraKeys && key is Key.Left or Key.Right or Key.Up or Key.Down) continue;
            for (var n = 0; n < presses; n++) QueueKey(key, ctrl, shift);
        }
        if (ctrl || _tapped.Contains(KeyboardKey.LeftControl) || _tapped.Contains(KeyboardKey.RightControl))
        {
            if (Raylib.IsKeyPressed(KeyboardKey.A) || _tapped.Contains(KeyboardKey.A)) QueueKey(Key.A, true, shift);
            if (Raylib.IsKeyPressed(KeyboardKey.V) || _tapped.Contains(KeyboardKey.V)) QueueKey(Key.V, true, shift);
            if (Raylib.IsKeyPressed(KeyboardKey.C) || _tapped.Contains(KeyboardKey.C)) QueueKey(Key.C, true, shift);
        }

        if (cameraKeys && Camera is not null)
        {
            float yaw = 0, pitch = 0, zoom = 0;
            if (Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A)) yaw -= 1;
            if (Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D)) yaw += 1;
            if (Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.W)) pitch += 1;
            if (Raylib.IsKeyDown(KeyboardKey.Down) || Raylib.IsKeyDown(KeyboardKey.S)) pitch -= 1;
            if (Raylib.IsKeyDown(KeyboardKey.Equal) || Raylib.IsKeyDown(KeyboardKey.KpAdd)) zoom += 1;
            if (Raylib.IsKeyDown(KeyboardKey.Minus) || Raylib.IsKeyDown(KeyboardKey.KpSubtract)) zoom -= 1;
            if (!ctrl) Camera.Keys(yaw, pitch, zoom, dt);
        }
    }

    private void Press(Scene scene, Vector2 p)
    {
        Presses++;
        var input = _host.Input;
        var vp = ViewportUnder(scene, p);
        if (vp is not null)
        {
            _orbiting = true;
            _orbitLast = p;
            FocusedViewport = vp;
            input.Queue(() => input.SetFocus(null, keyboard: false));
        }
        else
        {
            FocusedViewport = null;
            _buttonDown = true;
            input.Queue(() => input.PointerDown(p));
        }
        _last = p;
    }

    private void Release(Vector2 p)
    {
        Releases++;
        var input = _host.Input;
        if (_orbiting) _orbiting = false;
        else if (_buttonDown) input.Queue(() => input.PointerUp(p));
        _buttonDown = false;
    }

    /// <summary>A hand over what can be pressed, a text beam over fields, a move cross over the AR view.</summary>
    private void UpdateCursor(Scene scene, Vector2 p)
    {
        var cursor = MouseCursor.Default;
        if (_orbiting || ViewportUnder(scene, p) is not null) cursor = MouseCursor.ResizeAll;
        else
        {
            // Climbs from the hit object because the hit may be a child, such as a button's label.
            // A disabled control is passed over, and a Window or Blocker ends the climb so that
            // controls behind it do not set the cursor.
            for (var o = _host.Input.HitTest(p); o is not null; o = o.Parent)
            {
                if (o.GetComponent<InputField>() is { Interactable: true }) { cursor = MouseCursor.IBeam; break; }
                if (o.GetComponent<Button>() is { Interactable: true } || o.GetComponent<Toggle>() is { Interactable: true }) { cursor = MouseCursor.PointingHand; break; }
                if (o.GetComponent<Window>() is not null || o.GetComponent<Blocker>() is not null) break;
            }
        }
        if (cursor == _cursor) return;
        _cursor = cursor;
        Raylib.SetMouseCursor(cursor);
    }

    /// <summary>
    /// Must list each key that Poll reads for the camera: a key missing here would do nothing when
    /// held alone.
    /// </summary>
    private static readonly KeyboardKey[] CameraKeys =
    [
        KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.A, KeyboardKey.D, KeyboardKey.W,
        KeyboardKey.S, KeyboardKey.Equal, KeyboardKey.Minus, KeyboardKey.KpAdd, KeyboardKey.KpSubtract,
    ];

    private static bool AnyCameraKeyDown()
    {
        foreach (var k in CameraKeys)
            if (Raylib.IsKeyDown(k)) return true;
        return false;
    }

    private void QueueKey(Key key, bool ctrl, bool shift)
    {
        var input = _host.Input;
        // Focus is tested when the action runs, not now, because an action queued earlier, such as
        // a click into a field, may change it first.
        if (key == Key.Space)
        {
            // In a field the space arrives as a typed character; the key itself presses buttons and flips switches.
            input.Queue(() =>
            {
                if (input.Focused is not InputField) input.KeyPress(Key.Space, ctrl, shift);
            });
            return;
        }
        input.Queue(() => input.KeyPress(key, ctrl, shift));
    }

    /// <summary>
    /// The AR viewport under a point when no widget drawn above it takes the press there: the
    /// topmost visible viewport containing the point, unless the engine's hit lies later in
    /// hierarchy order (drawn over it) or inside it.
    /// </summary>
    public SceneObject? ViewportUnder(Scene scene, Vector2 p)
    {
        // Both walks number objects parent first, in child order. If a root is 1, its viewport 2,
        // the viewport's child 3 and a later sibling 4, a hit on 3 or 4 takes the press, while a
        // hit on 1 or 2 leaves it to the viewport.
        _walkOrder = 0;
        _viewport = null;
        _viewportOrder = -1;
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++) FindViewport(roots[i], p);
        var viewport = _viewport;
        if (viewport is null) return null;
        var hit = _host.Input.HitTest(p);
        if (hit is null) return viewport;
        _walkOrder = 0;
        _hitOrder = -1;
        for (var i = 0; i < roots.Count && _hitOrder < 0; i++) FindOrder(roots[i], hit);
        return _hitOrder > _viewportOrder ? null : viewport;
    }

    /// <summary>
    /// Scratch values for the two recursive walks; ViewportUnder resets them before use, and they
    /// mean nothing between calls.
    /// </summary>
    private int _walkOrder;
    private int _viewportOrder;
    private int _hitOrder;
    private SceneObject? _viewport;

    private void FindViewport(SceneObject o, Vector2 p)
    {
        // A skipped object drops its whole subtree and uses no number. FindOrder must skip in the
        // same way, or the two orders could not be compared.
        if (!o.ActiveSelf || o.Culled) return;
        _walkOrder++;
        // A later match overwrites an earlier one, so the last in drawing order wins. The ClipRect
        // test leaves out parts cut off by an ancestor.
        if (o.GetComponent<ArViewport>() is not null && o.WorldRect.Contains(p) && o.ClipRect.Contains(p) && UiLayout.IsVisible(o))
        {
            _viewport = o;
            _viewportOrder = _walkOrder;
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) FindViewport(children[i], p);
    }

    /// <summary>
    /// If the target lies in a skipped subtree, _hitOrder stays -1 and the viewport keeps the
    /// press.
    /// </summary>
    private void FindOrder(SceneObject o, SceneObject target)
    {
        if (!o.ActiveSelf || o.Culled) return;
        _walkOrder++;
        if (o == target)
        {
            _hitOrder = _walkOrder;
            return;
        }
        var children = o.Children;
        for (var i = 0; i < children.Count && _hitOrder < 0; i++) FindOrder(children[i], target);
    }
}
