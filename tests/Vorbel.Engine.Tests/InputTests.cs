/*
 * Drives pointer, keyboard and focus handling through a headless host, with no real window. The
 * constructor registers and loads one scene: a button, two input fields and a form on a canvas,
 * plus a modal window that starts hidden. The scene callback fills the fields that the tests read,
 * and click listeners count presses in two counters. Tests open the window themselves with
 * SetActive, then act through the host and compare counters, texts and the focused control.
 */
using System.Numerics;
using Vorbel.Engine;
using Vorbel.Engine.Testing;

namespace Vorbel.Engine.Tests;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The controls are null until the scene callback runs inside LoadSceneNow, hence the null! on
    /// each.
    /// </summary>
    private Button _below = null!;
    private Button _inWindow = null!;
    private SceneObject _window = null!;
    private InputField _name = null!;
    private InputField _secret = null!;
    private int _belowClicks;
    private int _windowClicks;

    public InputTests()
    {
        _host.RegisterScene(0, "s", scene =>
        {
            var canvas = scene.Create("Canvas");
            var b = scene.Create("Below", canvas);
            b.Rect = RectLayout.Box(100, 100, 200, 60);
            _below = b.AddComponent<Button>();
            _below.Click.AddSetupListener(() => _belowClicks++);

            var f = scene.Create("Name", canvas);
            f.Rect = RectLayout.Box(100, 300, 300, 60);
            _name = f.AddComponent<InputField>();
            var s = scene.Create("Secret", canvas);
            s.Rect = RectLayout.Box(100, 400, 300, 60);
            _secret = s.AddComponent<InputField>(x => x.IsPassword = true);
            var form = canvas.AddComponent<FormGroup>();
            // Enter in one of the canvas's input fields presses this button, which the keyboard
            // tests see as a rise in _belowClicks.
            form.DefaultButton = _below;

            _window = scene.Create("Modal", canvas);
            _window.AddComponent<Window>();
            var wb = scene.Create("Ok", _window);
            // This box does not overlap Below's, so when a click on Below is blocked it is the
            // window that blocks it, not this button lying on top.
            wb.Rect = RectLayout.Box(100, 700, 200, 60);
            _inWindow = wb.AddComponent<Button>();
            _inWindow.Click.AddSetupListener(() => _windowClicks++);
            // Hidden from the start, so that tests which never open the window see plain canvas
            // behaviour.
            _window.SetActive(false);
        });
        _host.LoadSceneNow(0);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_modal_window_blocks_pointer_input_to_what_lies_below()
    {
        _host.Click("Below");
        Assert.Equal(1, _belowClicks);
        _window.SetActive(true);
        // The same click that counted a moment ago must now leave the counter at 1.
        _host.Click("Below");
        Assert.Equal(1, _belowClicks);
        _host.Click("Ok");
        Assert.Equal(1, _windowClicks);
    }

    [Fact]
    public void Clicks_need_press_and_release_on_the_same_control_and_respect_interactable()
    {
        // Raw pointer calls are used because press and release must differ: (150, 130) lies in
        // Below's box, (600, 900) outside all the boxes.
        _host.Run(() =>
        {
            _host.Input.PointerDown(new Vector2(150, 130));
            _host.Input.PointerUp(new Vector2(600, 900));
        });
        Assert.Equal(0, _belowClicks);
        _below.Interactable = false;
        _host.Click("Below");
        Assert.Equal(0, _belowClicks);
    }

    [Fact]
    public void Typing_goes_to_the_focused_field_and_tab_and_enter_work()
    {
        _host.Type("Name", "Árvíztűrő");
        Assert.Equal("Árvíztűrő", _name.Text);
        _host.Key(Key.Backspace);
        Assert.Equal("Árvíztűr", _name.Text);
        // Typing left the focus on Name, so Tab moves on to Secret, the field created after it.
        _host.Key(Key.Tab);
        Assert.Same(_secret, _host.Input.Focused);
        _host.Run(() => _host.Input.TypeText("titok"));
        // The display shows one bullet per character, five for the five letters typed.
        Assert.Equal("•••••", _secret.DisplayText);
        _host.Key(Key.Enter);
        Assert.Equal(1, _belowClicks);
    }

    [Fact]
    public void Tab_stays_inside_an_open_modal_window()
    {
        _window.SetActive(true);
        // Ok is the window's only control that takes focus, so the first Tab lands on it and the
        // second comes round to it again.
        _host.Key(Key.Tab);
        Assert.Same(_inWindow, _host.Input.Focused);
        _host.Key(Key.Tab);
        Assert.Same(_inWindow, _host.Input.Focused);
        _host.Key(Key.Space);
        Assert.Equal(1, _windowClicks);
    }

    [Fact]
    public void An_open_window_takes_the_keys_and_gives_the_focus_back_when_it_closes()
    {
        // Ok doubles as the cancel button, so Enter and Escape both raise _windowClicks in this
        // test.
        _window.GetComponent<Window>()!.CancelButton = _inWindow;
        _host.Type("Secret", "titok");
        // Sets down which control had the focus before the window opened; the end of the test
        // expects it back.
        _host.Run(() => _host.Input.SetFocus(_secret));
        _window.SetActive(true);
        // The focus is checked only after a frame has run, both here and after the window closes.
        _host.Step();
        // The window's button has the focus: Enter presses it, typing and Enter reach nothing below.
        Assert.Same(_inWindow, _host.Input.Focused);
        _host.Run(() => _host.Input.TypeText("x"));
        Assert.Equal("titok", _secret.Text);
        _host.Key(Key.Enter);
        Assert.Equal((1, 0), (_windowClicks, _belowClicks));
        // Escape presses the window's cancel button.
        _host.Key(Key.Escape);
        Assert.Equal((2, 0), (_windowClicks, _belowClicks));

        _window.SetActive(false);
        _host.Step();
        Assert.Same(_secret, _host.Input.Focused);
        // With the window gone, Enter in Secret reaches the form's default button again, so only
        // the second counter rises.
        _host.Key(Key.Enter);
        Assert.Equal((2, 1), (_windowClicks, _belowClicks));
    }

    [Fact]
    public void Escape_does_nothing_in_a_window_without_a_cancel_button_nor_without_a_window()
    {
        _host.Run(() => _host.Input.SetFocus(_name));
        _host.Key(Key.Escape);
        Assert.Same(_name, _host.Input.Focused);
        _window.SetActive(true);
        // No CancelButton is set here, so Escape neither presses Ok nor closes the window.
        _host.Key(Key.Escape);
        Assert.True(_window.ActiveSelf);
        Assert.Equal((0, 0), (_windowClicks, _belowClicks));
    }

    [Fact]
    public void Value_changed_fires_on_every_edit()
    {
        var seen = new List<string>();
        _name.ValueChanged.AddListener(seen.Add);
        _host.Type("Name", "ab");
        // Characters arrive one at a time, and each event carries the whole text so far, not just
        // the new letter.
        Assert.Equal(["a", "ab"], seen);
    }
}
