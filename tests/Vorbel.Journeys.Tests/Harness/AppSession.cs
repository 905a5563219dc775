using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vorbel.Journeys.Tests.Harness;

/// <summary>How to start one app run.</summary>
public sealed record AppStart
{
    /// <summary>Window size (--size); the phone-shaped "540x960" unless given.</summary>
    public string Size { get; init; } = "540x960";

    /// <summary>Reuse this data folder (a second run of the same pupil); a fresh one otherwise.</summary>
    public string? DataRoot { get; init; }

    /// <summary>More command-line arguments (e.g. --backend 127.0.0.1).</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    public IReadOnlyDictionary<string, string> Environment { get; init; } = new Dictionary<string, string>();
}

/// <summary>
/// One run of the real app (the built Vorbel.dll with --dev --data DIR) in a real window on an X
/// display, driven with real X input events through xdotool, watched through the window's
/// automation export (state.json) and photographed on request. Every wait has a time-out and a
/// failure names what was awaited, what the window showed and what the app printed.
/// </summary>
public sealed class AppSession : IAsyncDisposable
{
    public const int DefaultTimeoutMs = 20000;
    private const double PressHoldSeconds = 0.09;

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly VirtualDisplay _display;
    private readonly bool _ownsDisplay;
    private readonly Dictionary<string, string> _xenv;
    private UiState? _last;
    private string? _window;

    private AppSession(string name, Process process, VirtualDisplay display, bool ownsDisplay, string dataRoot, string automation)
    {
        Name = name;
        _process = process;
        _display = display;
        _ownsDisplay = ownsDisplay;
        DataRoot = dataRoot;
        AutomationDir = automation;
        _xenv = new Dictionary<string, string> { ["DISPLAY"] = display.Name };
    }

    public string Name { get; }

    /// <summary>The --data folder: "data" (the app's files and the embedded server's) and "config" (preferences).</summary>
    public string DataRoot { get; }

    public string AutomationDir { get; }
    public string PreferencesFile => Path.Combine(DataRoot, "config", "preferences.json");
    public string AppDataFolder => Path.Combine(DataRoot, "data");
    public string DatabaseFile => Path.Combine(DataRoot, "data", "server", "vorbel.db");
    public string Display => _display.Name;
    public int ProcessId => _process.Id;
    public bool HasExited => _process.HasExited;

    /// <summary>Everything the app printed so far (standard output and error).</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>The latest state read from the window.</summary>
    public UiState State => _last ?? throw new InvalidOperationException("No state was read yet.");

    public static async Task<AppSession> StartAsync(string name, AppStart? start = null, VirtualDisplay? display = null)
    {
        // Other programs on this machine (other test projects, other apps) may take the embedded
        // server's usual ports between the app's check and its bind; the app then runs without its
        // server. That is a collision of the test machine, not a journey step: start again, twice at most.
        // A given data folder is put back as it was before each new attempt.
        string? backup = null;
        if (start?.DataRoot is { } given && Directory.Exists(given))
        {
            backup = given.TrimEnd('/') + ".before-start";
            CopyFolder(given, backup);
        }
        for (var attempt = 1; ; attempt++)
        {
            var session = await StartOnceAsync(name, start, display);
            var collided = session.State.Errors.Any(e => e.Contains("address already in use", StringComparison.Ordinal));
            if (!collided || attempt == 3) return session;
            Console.Error.WriteLine($"[{name}] the embedded server's port was taken by another program; starting the app again.");
            await session.DisposeAsync();
            if (backup is not null)
            {
                Directory.Delete(start!.DataRoot!, recursive: true);
                CopyFolder(backup, start.DataRoot!);
            }
        }
    }

    private static void CopyFolder(string from, string to)
    {
        if (Directory.Exists(to)) Directory.Delete(to, recursive: true);
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    private static async Task<AppSession> StartOnceAsync(string name, AppStart? start, VirtualDisplay? display)
    {
        start ??= new AppStart();
        Assert.True(File.Exists(RepoPaths.AppDll), $"The app was not built next to the tests: {RepoPaths.AppDll} is missing.");
        var ownsDisplay = display is null;
        display ??= await VirtualDisplay.StartAsync();
        var dataRoot = start.DataRoot ?? RepoPaths.NewRunFolder(name);
        var automation = Path.Combine(RepoPaths.NewRunFolder(name + "-automation"));

        var psi = new ProcessStartInfo(System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(RepoPaths.AppDll);
        psi.ArgumentList.Add("--dev");
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(dataRoot);
        psi.ArgumentList.Add("--size");
        psi.ArgumentList.Add(start.Size);
        foreach (var a in start.Arguments) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        psi.Environment["VORBEL_AUTOMATION_DIR"] = automation;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(dataRoot, "xdg-data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dataRoot, "xdg-config");
        // No Secret Service: the token goes to the run's own data folder, where the checks can see it.
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        psi.Environment.Remove("VORBEL_BACKEND_HOST");
        foreach (var (k, v) in start.Environment) psi.Environment[k] = v;

        var process = Process.Start(psi) ?? throw new InvalidOperationException("The app did not start.");
        var session = new AppSession(name, process, display, ownsDisplay, dataRoot, automation);
        process.OutputDataReceived += (_, e) => session.Append(e.Data);
        process.ErrorDataReceived += (_, e) => session.Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        await session.FindWindowAsync();
        await session.WaitAsync(s => s.Scene.Length > 0, "the first scene", 60000);
        return session;
    }

    private void Append(string? line)
    {
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
    }

    private async Task FindWindowAsync()
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 30000)
        {
            FailIfExited("its window");
            var r = await Tool.RunAsync("xdotool", ["search", "--pid", _process.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Vorbel$"], _xenv);
            if (r.ExitCode != 0 || r.Text.Trim().Length == 0)
                r = await Tool.RunAsync("xdotool", ["search", "--onlyvisible", "--name", "^Vorbel$"], _xenv);
            var id = r.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
            if (id is not null)
            {
                _window = id;
                await X("windowfocus", id);
                return;
            }
            await Task.Delay(100);
        }
        Assert.Fail("The app's window \"Vorbel\" did not appear within 30 s.\n" + Tail());
    }

    private void FailIfExited(string what)
    {
        if (!_process.HasExited) return;
        Assert.Fail($"The app ended (exit code {_process.ExitCode}) while waiting for {what}.\n{Tail()}");
    }

    private string Tail(int lines = 40)
    {
        // The window library's own progress lines say nothing about the journey.
        var all = Output.Split('\n').Where(l => !l.StartsWith("INFO:", StringComparison.Ordinal)).ToArray();
        return "App output (last lines):\n" + string.Join('\n', all.Skip(Math.Max(0, all.Length - lines)));
    }

    /// <summary>Reads state.json now; null while the file is missing or being replaced.</summary>
    public UiState? ReadState()
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(AutomationDir, "state.json"));
            var s = UiState.Parse(text);
            _last = s;
            return s;
        }
        catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Waits until the window's state satisfies <paramref name="condition"/>; fails with a dump after the time-out.</summary>
    public async Task<UiState> WaitAsync(Func<UiState, bool> condition, string what, int timeoutMs = DefaultTimeoutMs)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            FailIfExited(what);
            if (ReadState() is { } s && condition(s)) return s;
            if (sw.ElapsedMilliseconds > timeoutMs)
                Assert.Fail($"[{Name}] waited {timeoutMs} ms for {what}.\nThe window shows: {(_last?.Dump() ?? "(no state yet)")}\n{Tail()}");
            await Task.Delay(40);
        }
    }

    public Task<UiState> WaitForSceneAsync(string scene, int timeoutMs = DefaultTimeoutMs) =>
        WaitAsync(s => s.Scene == scene, "scene " + scene, timeoutMs);

    public Task<UiState> WaitForVisibleAsync(string pathTail, int timeoutMs = DefaultTimeoutMs) =>
        WaitAsync(s => s.Find(pathTail) is not null, "\"" + pathTail + "\" to be visible", timeoutMs);

    public Task<UiState> WaitForGoneAsync(string pathTail, int timeoutMs = DefaultTimeoutMs) =>
        WaitAsync(s => s.Find(pathTail) is null, "\"" + pathTail + "\" to go", timeoutMs);

    public Task<UiState> WaitForTextAsync(string text, int timeoutMs = DefaultTimeoutMs) =>
        WaitAsync(s => s.Shows(text), "the text \"" + text + "\"", timeoutMs);

    /// <summary>Waits until the picture has not changed for <paramref name="quietMs"/> (screen animations over).</summary>
    public async Task<UiState> SettleAsync(int quietMs = 350, int timeoutMs = 10000)
    {
        var sw = Stopwatch.StartNew();
        string? content = null;
        var since = sw.ElapsedMilliseconds;
        while (true)
        {
            FailIfExited("the window to settle");
            if (ReadState() is { } s)
            {
                if (s.Content != content)
                {
                    content = s.Content;
                    since = sw.ElapsedMilliseconds;
                }
                else if (sw.ElapsedMilliseconds - since >= quietMs) return s;
            }
            if (sw.ElapsedMilliseconds > timeoutMs) return _last!;
            await Task.Delay(40);
        }
    }

    private Task<Tool.Output> X(params string[] args) => Tool.RunAsync("xdotool", args, _xenv);

    private string Win => _window ?? throw new InvalidOperationException("No window yet.");

    /// <summary>
    /// Clicks a visible control by path: waits until it can be pressed (shown in full, its screen's
    /// opening slide over, no notice over it), moves the real pointer to its middle and presses.
    /// </summary>
    public async Task<UiState> ClickAsync(string pathTail, int timeoutMs = DefaultTimeoutMs)
    {
        var s = await WaitAsync(st => st.Find(pathTail) is { Interactable: not false, Opacity: >= 0.99 } o && o.Visible.W > 2 && o.Visible.H > 2
                && (st.Modals.Count == 0 || st.Modals.Any(m => o.Path.StartsWith(m + "/", StringComparison.Ordinal))),
            "\"" + pathTail + "\" to be visible and interactable, with no notice over it", timeoutMs);
        var (x, y) = s.Get(pathTail).Centre;
        await ClickAtAsync(x, y);
        return s;
    }

    /// <summary>
    /// Presses and releases the left button at a window point as a finger would: the button stays
    /// down until the window has taken the press, and the call returns once it has taken the release.
    /// A slow frame thus never sees a press and its release (or a release and the next press) at
    /// once, and every wait after a click reads a state drawn after it.
    /// </summary>
    public async Task ClickAtAsync(int x, int y)
    {
        var presses = await PressAtAsync(x, y);
        var r = await X("sleep", S(PressHoldSeconds), "mouseup", "1");
        Assert.True(r.ExitCode == 0, "xdotool release failed: " + r.Errors);
        await ReleaseTakenAsync(presses, $"the window to take the release at {x},{y}");
    }

    /// <summary>
    /// A tap: press and release with no time between them, as a touchpad tap or a synthetic click
    /// sends them, so both usually arrive between two frames.
    /// </summary>
    public async Task<UiState> TapAsync(string pathTail, int timeoutMs = DefaultTimeoutMs)
    {
        var s = await WaitAsync(st => st.Find(pathTail) is { Interactable: not false } o && o.Visible.W > 2 && o.Visible.H > 2 && st.Modals.Count == 0,
            "\"" + pathTail + "\" to be visible and interactable, with no notice over it", timeoutMs);
        var (x, y) = s.Get(pathTail).Centre;
        var r = await X("mousemove", "--window", Win, I(x), I(y), "sleep", "0.05", "click", "1");
        Assert.True(r.ExitCode == 0, "xdotool click failed: " + r.Errors);
        return s;
    }

    /// <summary>Moves the pointer to a window point and holds the left button down until the window has taken the press; returns the window's press count then.</summary>
    private async Task<int> PressAtAsync(int x, int y)
    {
        var idle = await WaitAsync(st => st.Pointer is { } p && p.Releases >= p.Presses, "the window to report its button up");
        var before = idle.Pointer!.Value.Presses;
        var r = await X("mousemove", "--window", Win, I(x), I(y), "sleep", "0.03", "mousedown", "1");
        Assert.True(r.ExitCode == 0, "xdotool press failed: " + r.Errors);
        var pressed = await WaitAsync(st => st.Pointer is { } p && p.Presses > before, $"the window to take the press at {x},{y}");
        return pressed.Pointer!.Value.Presses;
    }

    private Task<UiState> ReleaseTakenAsync(int presses, string what) =>
        WaitAsync(st => st.Pointer is { } p && p.Releases >= presses, what);

    /// <summary>Clicks into a field by path and types text with real key events.</summary>
    public async Task TypeIntoAsync(string pathTail, string text)
    {
        await ClickAsync(pathTail);
        await WaitAsync(s => s.Focus is { } f && f.EndsWith("/" + pathTail, StringComparison.Ordinal), pathTail + " to take the focus");
        await TypeAsync(text);
        var expected = text;
        await WaitAsync(s => s.Find(pathTail) is { } o && (o.Password ? o.Text!.Length == expected.Length : o.Text == expected),
            $"\"{pathTail}\" to hold the typed text");
    }

    /// <summary>Types text into whatever has the keyboard focus.</summary>
    public async Task TypeAsync(string text)
    {
        var r = await X("type", "--delay", "25", "--", text);
        Assert.True(r.ExitCode == 0, "xdotool type failed: " + r.Errors);
    }

    /// <summary>Presses one key (an X key name: Tab, Return, space, BackSpace, Escape, shift+Tab), held for a few frames.</summary>
    public async Task KeyAsync(string key)
    {
        var r = await X("keydown", key, "sleep", S(PressHoldSeconds), "keyup", key, "sleep", "0.03");
        Assert.True(r.ExitCode == 0, "xdotool key failed: " + r.Errors);
    }

    /// <summary>A real drag: press (held until the window has taken it), several moves with the button held, release; returns once the window has taken the release.</summary>
    public async Task DragAsync((int X, int Y) from, (int X, int Y) to, int steps = 10)
    {
        var presses = await PressAtAsync(from.X, from.Y);
        var args = new List<string> { "sleep", "0.05" };
        for (var i = 1; i <= steps; i++)
        {
            var x = from.X + ((to.X - from.X) * i / steps);
            var y = from.Y + ((to.Y - from.Y) * i / steps);
            args.AddRange(["mousemove", "--window", Win, I(x), I(y), "sleep", "0.03"]);
        }
        args.AddRange(["sleep", "0.05", "mouseup", "1"]);
        var r = await X([.. args]);
        Assert.True(r.ExitCode == 0, "xdotool drag failed: " + r.Errors);
        await ReleaseTakenAsync(presses, $"the window to take the release of the drag at {to.X},{to.Y}");
    }

    /// <summary>Turns the mouse wheel over a window point (negative = towards the pupil, i.e. wheel down).</summary>
    public async Task WheelAsync((int X, int Y) at, int notches)
    {
        var button = notches > 0 ? "4" : "5";
        var args = new List<string> { "mousemove", "--window", Win, I(at.X), I(at.Y) };
        for (var i = 0; i < Math.Abs(notches); i++) args.AddRange(["sleep", "0.04", "click", button]);
        var r = await X([.. args]);
        Assert.True(r.ExitCode == 0, "xdotool wheel failed: " + r.Errors);
    }

    /// <summary>
    /// Waits for the window to settle, has it photograph itself and copies the picture into
    /// docs/screenshots/<paramref name="name"/>.png. Returns the path of the copy.
    /// </summary>
    public async Task<string> ShotAsync(string name)
    {
        await SettleAsync();
        var png = Path.Combine(AutomationDir, "shot-" + name + ".png");
        if (File.Exists(png)) File.Delete(png);
        await File.WriteAllTextAsync(Path.Combine(AutomationDir, "shot-" + name + ".request"), "");
        var sw = Stopwatch.StartNew();
        while (!File.Exists(png))
        {
            FailIfExited("screenshot " + name);
            if (sw.ElapsedMilliseconds > 10000) Assert.Fail($"The window did not save screenshot {name} within 10 s.\n{Tail()}");
            await Task.Delay(30);
        }
        var target = Path.Combine(RepoPaths.Screenshots, name + ".png");
        File.Copy(png, target, overwrite: true);
        var bytes = await File.ReadAllBytesAsync(target);
        Assert.True(bytes.Length > 1000 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', $"Screenshot {name} is not a PNG.");
        return target;
    }

    /// <summary>Ends the app (the process tree) and waits for it; the data folder stays for the checks.</summary>
    public async Task StopAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        _process.Dispose();
        if (_ownsDisplay) await _display.DisposeAsync();
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string S(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
