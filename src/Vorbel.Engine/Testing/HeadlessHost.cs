using System.Numerics;

namespace Vorbel.Engine.Testing;

/// <summary>
/// The host for tests: no window and no renderer, a hand-driven clock and stopwatch, and helpers to
/// click controls found by path, type into fields, read texts and tell which modal window is on.
/// Scenes, lifecycle, routines and the main-thread context are the real ones.
/// </summary>
public class HeadlessHost : EngineHost
{
    private readonly ManualMonotonicSource _monotonic;

    public HeadlessHost(PlatformServices? platform = null, ResourceStore? resources = null)
        : this(new ManualMonotonicSource(), platform, resources)
    {
    }

    private HeadlessHost(ManualMonotonicSource monotonic, PlatformServices? platform, ResourceStore? resources)
        : base(new EngineOptions { Monotonic = monotonic, Platform = platform ?? new PlatformServices { IsDevelopmentRun = true }, Resources = resources, OnlyInItsFlow = true })
    {
        _monotonic = monotonic;
        ClassWideState.ResetAll();
    }

    /// <summary>Frame length used by <see cref="Step(int)"/> and the waits (60 fps).</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    protected override void OnAdvance(float deltaSeconds) => _monotonic.Advance(TimeSpan.FromSeconds(deltaSeconds));

    /// <summary>Moves the stopwatch source without a frame (a slow frame, a clock jump of the machine).</summary>
    public void AdvanceStopwatchOnly(TimeSpan by) => _monotonic.Advance(by);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) RunFrame(FrameSeconds);
    }

    /// <summary>Steps frames covering <paramref name="seconds"/> of engine time.</summary>
    public void StepSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling((seconds / FrameSeconds) - 1e-6);
        Step(Math.Max(1, frames));
    }

    /// <summary>
    /// Steps frames (engine time moves by a frame each) until <paramref name="condition"/> holds,
    /// letting real background work (HTTP on loopback) finish between frames. Fails after the time-out.
    /// </summary>
    public async Task StepUntilAsync(Func<bool> condition, double timeoutSeconds = 20, string? what = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (true)
        {
            Step();
            if (condition()) return;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("Timed out waiting for " + (what ?? "a condition") + ". Errors: " + string.Join(" | ", Errors.Select(e => e.Message)));
            await Task.Delay(2).ConfigureAwait(false);
        }
    }

    /// <summary>Steps frames while background work is in flight, for about <paramref name="realMilliseconds"/>.</summary>
    public async Task SettleAsync(int realMilliseconds = 200)
    {
        var until = DateTime.UtcNow.AddMilliseconds(realMilliseconds);
        while (DateTime.UtcNow < until)
        {
            Step();
            await Task.Delay(2).ConfigureAwait(false);
        }
        Step();
    }

    public SceneObject Get(string path) =>
        ActiveScene?.Find(path) ?? ActiveScene?.FindFirst(path) ?? throw new InvalidOperationException($"No object at {path} in scene {ActiveScene?.Name}.");

    public T Get<T>(string path) where T : class =>
        Get(path).GetComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}.");

    /// <summary>Clicks through the input system at the centre of the object's rectangle, as a pupil would.</summary>
    public void Click(string path) => Click(Get(path));

    /// <summary>
    /// Clicks the middle of <paramref name="target"/>, as a pupil who waits until its screen has
    /// opened: while a gate above it holds presses off (a screen still animating), frames are
    /// stepped first, at most a second's worth. A press in the middle of an animation is made with
    /// <see cref="InputSystem.Click"/> directly.
    /// </summary>
    public void Click(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (var i = 0; i < 60 && IsHeldOff(target); i++) Step();
        RunWithContext(() =>
        {
            UiLayout.Compute(ActiveScene!, CanvasSize);
            var r = target.WorldRect;
            Input.Click(new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)));
        });
    }

    private static bool IsHeldOff(SceneObject target)
    {
        for (var cur = target; cur is not null; cur = cur.Parent)
            foreach (var c in cur.Components)
                if (c is IPointerGate { TakesPresses: false }) return true;
        return false;
    }

    /// <summary>Focuses a field by clicking it and types the text, character by character.</summary>
    public void Type(string path, string text, bool replace = true)
    {
        var field = Get<InputField>(path);
        Click(field.SceneObject);
        RunWithContext(() =>
        {
            if (replace) field.SelectAll();
            if (text.Length == 0 && replace) field.Backspace();
            foreach (var ch in text) Input.TypeText(ch.ToString());
        });
    }

    public void Key(Key key, bool ctrl = false, bool shift = false) => RunWithContext(() => Input.KeyPress(key, ctrl, shift));

    /// <summary>A drag from one point to another; like <see cref="Click(SceneObject)"/>, it waits until what lies under the start takes presses.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        for (var i = 0; i < 60; i++)
        {
            SceneObject? hit = null;
            RunWithContext(() => hit = Input.HitTest(from));
            if (hit is null || !IsHeldOff(hit)) break;
            Step();
        }
        RunWithContext(() => Input.Drag(from, to, steps));
    }

    public string Text(string path)
    {
        var o = Get(path);
        return o.GetComponent<Label>()?.Text ?? o.GetComponent<InputField>()?.Text ?? o.GetComponentInChildren<Label>(true)?.Text
            ?? throw new InvalidOperationException($"{path} shows no text.");
    }

    /// <summary>The modal windows that are on, in hierarchy order.</summary>
    public List<SceneObject> OpenWindows() =>
        ActiveScene?.FindComponents<Window>().Where(w => w.SceneObject.ActiveInHierarchy).Select(w => w.SceneObject).ToList() ?? [];

    /// <summary>Runs code as the main thread would (context installed), e.g. calling a component's operation.</summary>
    public void Run(Action action) => RunWithContext(action);
}
