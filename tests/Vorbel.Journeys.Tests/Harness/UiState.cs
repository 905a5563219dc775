using System.Text;
using System.Text.Json;

namespace Vorbel.Journeys.Tests.Harness;

/// <summary>One visible control or label as the window's automation export listed it (rectangles in window pixels).</summary>
public sealed record UiObject(
    string Path, string Kind, (double X, double Y, double W, double H) Rect, (double X, double Y, double W, double H) Visible,
    string? Text, string? Placeholder, bool? Interactable, bool? On, bool Focused, bool Password, double Opacity, double FontPixels)
{
    /// <summary>For a label whose text did not fit its box: the lines it shows, the last one ending in an ellipsis.</summary>
    public string? ShownCut { get; init; }

    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>Whether the path ends with the given name or trailing path ("LoginButton", "LoginScreen/LoginButton").</summary>
    public bool Matches(string pathTail) => Path == pathTail || Path.EndsWith("/" + pathTail.TrimStart('/'), StringComparison.Ordinal);

    /// <summary>The middle of the part that is not clipped away, in window pixels.</summary>
    public (int X, int Y) Centre => ((int)Math.Round(Visible.X + (Visible.W / 2)), (int)Math.Round(Visible.Y + (Visible.H / 2)));
}

/// <summary>What the AR view shows: "simulated", "starting" or "camera"; the image target's status; whether models stand in the view; the no-camera hint.</summary>
public sealed record ArView(string Source, string? Status, bool ModelsDrawn, string? Hint, bool Animating);

/// <summary>The app's state.json: the scene, the canvas placement, the focus, open windows and what is visible.</summary>
public sealed class UiState
{
    /// <summary>
    /// Frame, Sequence and CostMs come from the JSON root, outside its "state" element, which is
    /// why they do not affect Content.
    /// </summary>
    public required long Frame { get; init; }
    public required int Sequence { get; init; }
    public required double CostMs { get; init; }
    public required string Scene { get; init; }
    public required double Scale { get; init; }
    public required double OffsetX { get; init; }
    public required double OffsetY { get; init; }
    public required double WindowWidth { get; init; }
    public required double WindowHeight { get; init; }
    public required string? Focus { get; init; }
    public required bool FocusFromKeyboard { get; init; }
    /// <summary>
    /// Null when the export holds something other than an object for the camera, such as JSON null.
    /// </summary>
    public required (double Yaw, double Pitch, double Distance)? Camera { get; init; }
    /// <summary>
    /// Read from its own field, not counted from Errors.
    /// </summary>
    public required int ErrorCount { get; init; }
    public required IReadOnlyList<string> Errors { get; init; }
    /// <summary>
    /// Kept in the order of the export; Find returns the first match, so this order decides between
    /// objects with the same path tail.
    /// </summary>
    public required IReadOnlyList<UiObject> Objects { get; init; }
    public required IReadOnlyList<string> Modals { get; init; }

    /// <summary>The AR view of the window (null when the window exports none).</summary>
    public ArView? Ar { get; init; }

    /// <summary>The left-button presses and releases the window has taken so far (null when the window exports none).</summary>
    public (int Presses, int Releases)? Pointer { get; init; }

    /// <summary>The state without its frame counters: equal when the picture did not change.</summary>
    public required string Content { get; init; }

    public static UiState Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var s = root.GetProperty("state");
        var view = s.GetProperty("view");
        var objects = new List<UiObject>();
        foreach (var o in s.GetProperty("objects").EnumerateArray())
        {
            objects.Add(new UiObject(
                o.GetProperty("path").GetString()!,
                o.GetProperty("kind").GetString()!,
                RectOf(o.GetProperty("rect")),
                RectOf(o.GetProperty("visible")),
                o.TryGetProperty("text", out var t) ? t.GetString() : null,
                o.TryGetProperty("placeholder", out var ph) ? ph.GetString() : null,
                o.TryGetProperty("interactable", out var ia) ? ia.GetBoolean() : null,
                o.TryGetProperty("on", out var on) ? on.GetBoolean() : null,
                o.TryGetProperty("focused", out var f) && f.GetBoolean(),
                o.TryGetProperty("password", out var pw) && pw.GetBoolean(),
                o.TryGetProperty("opacity", out var op) ? op.GetDouble() : 1.0,
                o.TryGetProperty("fontPixels", out var fp) ? fp.GetDouble() : 0)
            {
                ShownCut = o.TryGetProperty("shownCut", out var sc) ? sc.GetString() : null,
            });
        }
        (double, double, double)? camera = null;
        if (s.GetProperty("camera") is { ValueKind: JsonValueKind.Object } cam)
            camera = (cam.GetProperty("yaw").GetDouble(), cam.GetProperty("pitch").GetDouble(), cam.GetProperty("distance").GetDouble());
        ArView? ar = null;
        if (s.TryGetProperty("ar", out var a) && a.ValueKind == JsonValueKind.Object)
            ar = new ArView(a.GetProperty("source").GetString()!, a.GetProperty("status").GetString(), a.GetProperty("modelsDrawn").GetBoolean(), a.GetProperty("hint").GetString(),
                a.GetProperty("animating").GetBoolean());
        (int, int)? pointer = null;
        if (s.TryGetProperty("pointer", out var pt) && pt.ValueKind == JsonValueKind.Object)
            pointer = (pt.GetProperty("presses").GetInt32(), pt.GetProperty("releases").GetInt32());
        return new UiState
        {
            Ar = ar,
            Pointer = pointer,
            Frame = root.GetProperty("frame").GetInt64(),
            Sequence = root.GetProperty("sequence").GetInt32(),
            CostMs = root.GetProperty("costMs").GetDouble(),
            Scene = s.GetProperty("scene").GetString()!,
            Scale = view.GetProperty("scale").GetDouble(),
            OffsetX = view.GetProperty("offsetX").GetDouble(),
            OffsetY = view.GetProperty("offsetY").GetDouble(),
            WindowWidth = view.GetProperty("windowWidth").GetDouble(),
            WindowHeight = view.GetProperty("windowHeight").GetDouble(),
            Focus = s.GetProperty("focus").GetString(),
            FocusFromKeyboard = s.GetProperty("focusFromKeyboard").GetBoolean(),
            Camera = camera,
            ErrorCount = s.GetProperty("errorCount").GetInt32(),
            Errors = s.GetProperty("errors").EnumerateArray().Select(e => e.GetString()!).ToList(),
            Objects = objects,
            Modals = s.GetProperty("modals").EnumerateArray().Select(e => e.GetString()!).ToList(),
            Content = s.GetRawText(),
        };
    }

    /// <summary>
    /// The array holds x, y, width and height in that order; fewer than four elements throws.
    /// </summary>
    private static (double, double, double, double) RectOf(JsonElement a) =>
        (a[0].GetDouble(), a[1].GetDouble(), a[2].GetDouble(), a[3].GetDouble());

    /// <summary>The first visible object whose path ends with <paramref name="pathTail"/>, controls before labels.</summary>
    public UiObject? Find(string pathTail) =>
        Objects.FirstOrDefault(o => o.Kind != "label" && o.Matches(pathTail)) ?? Objects.FirstOrDefault(o => o.Matches(pathTail));

    /// <summary>
    /// For objects that must be there: throws with the full listing, where Find would return null.
    /// </summary>
    public UiObject Get(string pathTail) =>
        Find(pathTail) ?? throw new Xunit.Sdk.XunitException($"\"{pathTail}\" is not visible.\n" + Dump());

    /// <summary>Every text shown (labels, buttons, fields), in drawing order.</summary>
    public IEnumerable<string> Texts => Objects.Where(o => !string.IsNullOrEmpty(o.Text)).Select(o => o.Text!);

    /// <summary>
    /// A case-sensitive substring test on each object's text: "Log" is found in "Login", "log" is
    /// not. Text split over two labels does not match.
    /// </summary>
    public bool Shows(string text) => Objects.Any(o => o.Text is { } t && t.Contains(text, StringComparison.Ordinal));

    /// <summary>The visible objects below a path (e.g. the entries of a list).</summary>
    public IEnumerable<UiObject> Under(string pathPart) => Objects.Where(o => o.Path.Contains("/" + pathPart.Trim('/') + "/", StringComparison.Ordinal));

    /// <summary>
    /// Matches the whole name or whole trailing segments: "ExitDialog" matches "Canvas/ExitDialog"
    /// but not "Canvas/OldExitDialog".
    /// </summary>
    public bool ModalOpen(string nameTail) => Modals.Any(m => m == nameTail || m.EndsWith("/" + nameTail, StringComparison.Ordinal));

    /// <summary>A readable listing for failure messages.</summary>
    public string Dump()
    {
        var sb = new StringBuilder();
        sb.Append("scene ").Append(Scene).Append(", frame ").Append(Frame)
          .Append(", focus ").Append(Focus ?? "none").Append(FocusFromKeyboard ? " (keyboard)" : "")
          .Append(", modals [").Append(string.Join(", ", Modals)).Append("], errors ").Append(ErrorCount);
        if (Camera is { } c) sb.Append(", camera yaw ").Append(c.Yaw).Append(" pitch ").Append(c.Pitch).Append(" distance ").Append(c.Distance);
        sb.AppendLine();
        foreach (var e in Errors) sb.Append("  error: ").AppendLine(e);
        foreach (var o in Objects)
        {
            sb.Append("  ").Append(o.Kind.PadRight(8)).Append(o.Path);
            if (o.Text is { Length: > 0 }) sb.Append("  \"").Append(o.Text).Append('"');
            // Comparing with false leaves out null, so labels that report no such flag are not
            // marked.
            if (o.Interactable == false) sb.Append("  (not interactable)");
            if (o.On is { } on) sb.Append(on ? "  [on]" : "  [off]");
            sb.Append("  @").Append($"{o.Visible.X:0},{o.Visible.Y:0} {o.Visible.W:0}x{o.Visible.H:0}").AppendLine();
        }
        return sb.ToString();
    }
}
