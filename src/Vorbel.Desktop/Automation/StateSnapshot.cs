using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vorbel.Desktop.Rendering;
using Vorbel.Desktop.Stage;
using Vorbel.Engine;

namespace Vorbel.Desktop.Automation;

/// <summary>
/// Writes what the window shows as JSON: the scene, the canvas placement in the window, the focused
/// control, the open modal windows, the recorded errors, the stage camera and every visible control
/// and label with its path, its rectangle in window pixels, its text and whether it takes input.
/// Password fields give their masked text only. Main thread.
/// </summary>
public sealed class StateSnapshot
{
    private static readonly JsonWriterOptions Options = new() { Indented = false, SkipValidation = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly List<SceneObject> _windows = [];
    private EngineHost? _host;
    private CanvasView _view;
    private OrbitCamera? _camera;
    private ArStageRenderer? _stage;
    private Input.DesktopInput? _input;
    private ShownLines? _shown;

    /// <summary>The lines a label shows in its box, as the renderer draws them.</summary>
    public delegate IReadOnlyList<string> ShownLines(Label label, Rect rect);

    public void Capture(EngineHost host, CanvasView view, OrbitCamera? camera, ArStageRenderer? stage = null, Input.DesktopInput? input = null, ShownLines? shown = null)
    {
        _host = host;
        _input = input;
        _view = view;
        _camera = camera;
        _stage = stage;
        _shown = shown;
    }

    /// <summary>In the camera view the models show only while the picture has a pose; their meshes are listed only then.</summary>
    private bool MeshesHidden => _stage is { ViewSource: not "simulated", ModelsDrawn: false };

    /// <summary>The part of the state that changes only when the picture does (no frame numbers).</summary>
    public void WriteContent(IBufferWriter<byte> output)
    {
        var host = _host ?? throw new InvalidOperationException("Capture first.");
        using var w = new Utf8JsonWriter(output, Options);
        var scene = host.ActiveScene;
        w.WriteStartObject();
        w.WriteString("scene", scene?.Name ?? "");
        w.WriteNumber("sceneIndex", scene?.BuildIndex ?? -1);

        w.WriteStartObject("view");
        w.WriteNumber("scale", Round(_view.Scale, 4));
        w.WriteNumber("offsetX", Round(_view.Offset.X));
        w.WriteNumber("offsetY", Round(_view.Offset.Y));
        w.WriteNumber("windowWidth", _view.Window.X);
        w.WriteNumber("windowHeight", _view.Window.Y);
        w.WriteNumber("canvasWidth", _view.Canvas.X);
        w.WriteNumber("canvasHeight", _view.Canvas.Y);
        w.WriteEndObject();

        var focused = host.Input.Focused;
        if (focused is not null && !focused.IsDestroyed) w.WriteString("focus", focused.SceneObject.Path);
        else w.WriteNull("focus");
        w.WriteBoolean("focusFromKeyboard", host.Input.FocusFromKeyboard);

        if (_camera is { } cam)
        {
            w.WriteStartObject("camera");
            w.WriteNumber("yaw", Round(cam.Yaw, 4));
            w.WriteNumber("pitch", Round(cam.Pitch, 4));
            w.WriteNumber("distance", Round(cam.Distance, 4));
            w.WriteEndObject();
        }
        else w.WriteNull("camera");

        WriteArView(w, scene);

        // The button presses and releases the window has taken, so a driver can hold a press until
        // the app has seen it and release only then (a press and release between two frames, or a
        // release followed by the next press in one frame, would leave no trace in a slow frame).
        if (_input is { } input)
        {
            w.WriteStartObject("pointer");
            w.WriteNumber("presses", input.Presses);
            w.WriteNumber("releases", input.Releases);
            w.WriteEndObject();
        }
        else w.WriteNull("pointer");

        var errors = host.Errors;
        w.WriteNumber("errorCount", errors.Count);
        w.WriteStartArray("errors");
        for (var i = Math.Max(0, errors.Count - 5); i < errors.Count; i++)
            w.WriteStringValue(errors[i].GetType().Name + ": " + errors[i].Message);
        w.WriteEndArray();

        _windows.Clear();
        w.WriteStartArray("objects");
        if (scene is not null)
        {
            var roots = scene.Roots;
            for (var i = 0; i < roots.Count; i++) WriteVisible(w, roots[i], 1f, focused, heldOff: false);
        }
        w.WriteEndArray();

        w.WriteStartArray("modals");
        foreach (var o in _windows) w.WriteStringValue(o.Path);
        w.WriteEndArray();
        w.WriteEndObject();
        w.Flush();
    }

    private static bool HoldsPressesOff(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IPointerGate { TakesPresses: false }) return true;
        return false;
    }

    private void WriteVisible(Utf8JsonWriter w, SceneObject o, float parentOpacity, Component? focused, bool heldOff)
    {
        if (!o.ActiveSelf || o.Culled) return;
        var opacity = parentOpacity * o.Opacity;
        if (opacity <= 0.01f) return;
        // Below a screen that is still animating nothing takes a press yet: it is reported as not interactable.
        heldOff = heldOff || HoldsPressesOff(o);

        var comps = o.Components;
        string? kind = null;
        string? text = null;
        string? shownCut = null;
        bool? interactable = null;
        bool? on = null;
        string? placeholder = null;
        var password = false;
        float fontSize = 0;
        for (var i = 0; i < comps.Count && kind is null; i++)
        {
            switch (comps[i])
            {
                case Button b:
                    kind = "button";
                    text = b.Label?.Text;
                    interactable = b.Interactable;
                    break;
                case InputField f:
                    kind = "field";
                    text = f.DisplayText;
                    fontSize = f.FontSize;
                    placeholder = f.Placeholder;
                    password = f.IsPassword;
                    interactable = f.Interactable;
                    break;
                case Toggle t:
                    kind = "toggle";
                    on = t.IsOn;
                    interactable = t.Interactable;
                    break;
                case Window:
                    kind = "window";
                    _windows.Add(o);
                    break;
                case ArViewport:
                    kind = "viewport";
                    interactable = true;
                    break;
                case ScrollView:
                    kind = "scroll";
                    break;
                case MeshRenderer m when m.Mesh is not null && !MeshesHidden:
                    // A model part standing in the camera view (no rectangle of its own on the canvas).
                    kind = "mesh";
                    break;
                case IPointerClickHandler:
                    // List entries and other objects that take a tap without being a button.
                    kind = "clickable";
                    interactable = true;
                    break;
                case IDragHandler:
                    // Swipe areas (the tutorial pages).
                    kind = "draggable";
                    interactable = true;
                    break;
            }
        }
        if (kind is null)
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Label l)
                {
                    kind = "label";
                    text = l.Text;
                    fontSize = l.FontSize;
                    // A text cut to its box is written as shown too, ellipsis and all.
                    if (_shown?.Invoke(l, o.WorldRect) is { Count: > 0 } lines && lines[^1].EndsWith(TextCache.Ellipsis, StringComparison.Ordinal)
                        && !l.Text.EndsWith(TextCache.Ellipsis, StringComparison.Ordinal))
                        shownCut = string.Join("\n", lines);
                    break;
                }

        if (kind is not null)
        {
            var r = o.WorldRect;
            var clip = r.Intersect(o.ClipRect);
            w.WriteStartObject();
            w.WriteString("path", o.Path);
            w.WriteString("kind", kind);
            WriteRect(w, "rect", r);
            WriteRect(w, "visible", clip);
            if (text is not null) w.WriteString("text", text);
            if (shownCut is not null) w.WriteString("shownCut", shownCut);
            if (placeholder is { Length: > 0 }) w.WriteString("placeholder", placeholder);
            if (fontSize > 0) w.WriteNumber("fontPixels", Round(fontSize * _view.Scale));
            if (password) w.WriteBoolean("password", true);
            if (interactable is { } ia) w.WriteBoolean("interactable", ia && !heldOff);
            if (on is { } isOn) w.WriteBoolean("on", isOn);
            if (focused is not null && ReferenceEquals(focused.SceneObject, o)) w.WriteBoolean("focused", true);
            if (opacity < 0.99f) w.WriteNumber("opacity", Round(opacity, 2));
            w.WriteEndObject();
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++) WriteVisible(w, children[i], opacity, focused, heldOff);
    }

    /// <summary>What the AR view shows: the simulated or the real camera, the image target's status, whether models stand in the frame, the hint.</summary>
    private void WriteArView(Utf8JsonWriter w, Scene? scene)
    {
        if (_stage is null)
        {
            w.WriteNull("ar");
            return;
        }
        w.WriteStartObject("ar");
        w.WriteString("source", _stage.ViewSource);
        ImageTargetTracking? target = null;
        if (scene is not null)
            foreach (var root in scene.Roots)
                if ((target = root.GetComponentInChildren<ImageTargetTracking>()) is not null) break;
        if (target is not null) w.WriteString("status", target.Status.ToString());
        else w.WriteNull("status");
        w.WriteBoolean("modelsDrawn", _stage.ModelsDrawn);
        // Whether a model on the picture is playing its clip (an episode step on its way); a clip stopped at a step is not.
        var animating = false;
        if (target is not null)
            foreach (var player in target.SceneObject.GetComponentsInChildren<AnimationPlayer>())
                animating |= player.IsPlaying && player.DefaultState is { Speed: not 0 };
        w.WriteBoolean("animating", animating);
        if (_stage.FallbackHint is { } hint) w.WriteString("hint", hint);
        else w.WriteNull("hint");
        w.WriteEndObject();
    }

    /// <summary>
    /// Converts canvas units to window pixels as x, y, width, height. With scale 1.5 and offset 10,
    /// an X of 20 becomes 40 and a width of 100 becomes 150. Negative sizes are written as 0.
    /// </summary>
    private void WriteRect(Utf8JsonWriter w, string name, Rect canvasRect)
    {
        var s = _view.Scale;
        var off = _view.Offset;
        w.WriteStartArray(name);
        w.WriteNumberValue(Round(off.X + (canvasRect.X * s)));
        w.WriteNumberValue(Round(off.Y + (canvasRect.Y * s)));
        w.WriteNumberValue(Round(Math.Max(0, canvasRect.Width) * s));
        w.WriteNumberValue(Round(Math.Max(0, canvasRect.Height) * s));
        w.WriteEndArray();
    }

    /// <summary>
    /// Rounding keeps tiny float differences from counting as a changed state. Ties go to the even
    /// digit, so 0.25 becomes 0.2.
    /// </summary>
    private static double Round(float v, int digits = 1) => Math.Round(v, digits);

    /// <summary>Writes the whole file: frame counters around the content written by <see cref="WriteContent"/>.</summary>
    public static void WriteEnvelope(Stream file, long frame, double time, int sequence, double costMs, ReadOnlySpan<byte> content)
    {
        // The invariant culture keeps the decimal point; under a Hungarian culture the comma would
        // break the JSON. The text ends at "state": so that the content can follow as its value.
        var head = string.Create(CultureInfo.InvariantCulture,
            $"{{\"frame\":{frame},\"time\":{time:0.###},\"sequence\":{sequence},\"costMs\":{costMs:0.###},\"state\":");
        file.Write(Encoding.UTF8.GetBytes(head));
        // Copied byte for byte, so the content has to be one complete JSON value.
        file.Write(content);
        file.Write("}\n"u8);
    }
}
