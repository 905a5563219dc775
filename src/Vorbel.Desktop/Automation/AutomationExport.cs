using System.Buffers;
using System.Diagnostics;
using Raylib_cs;
using Vorbel.Desktop.Rendering;
using Vorbel.Desktop.Stage;
using Vorbel.Engine;

namespace Vorbel.Desktop.Automation;

/// <summary>
/// Lets an outside driver see what the window shows: every few frames it writes "state.json" into
/// its folder (atomically: a temporary file renamed over the old one) with the scene, the canvas
/// placement and every visible control and label, and when a file "shot-NAME.request" appears it
/// saves the window as "shot-NAME.png" and deletes the request. Main thread only.
/// </summary>
public sealed class AutomationExport
{
    /// <summary>The environment variable that turns the export on and names its folder.</summary>
    public const string DirectoryVariable = "VORBEL_AUTOMATION_DIR";

    /// <summary>Frames between two looks at the state (about 15 times a second at 60 frames a second).</summary>
    public const int StateEvery = 4;

    /// <summary>Frames between two writes of an unchanged state, so a driver can tell the app is alive.</summary>
    public const int HeartbeatEvery = 30;

    private readonly string _folder;
    private readonly string _statePath;
    private readonly string _tempPath;
    private readonly ArrayBufferWriter<byte> _buffer = new(64 * 1024);
    private readonly StateSnapshot _snapshot = new();
    private byte[] _lastContent = [];
    private long _frame;
    private long _lastWrite = long.MinValue;
    private int _writes;
    private int _shots;
    private string? _lastProblem;

    public AutomationExport(string folder)
    {
        _folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(_folder);
        _statePath = Path.Combine(_folder, "state.json");
        _tempPath = Path.Combine(_folder, "state.json.tmp");
    }

    /// <summary>The export for this run, or null when the environment does not ask for one.</summary>
    public static AutomationExport? FromEnvironment()
    {
        var dir = Environment.GetEnvironmentVariable(DirectoryVariable);
        if (string.IsNullOrWhiteSpace(dir)) return null;
        try
        {
            var export = new AutomationExport(dir);
            Console.Error.WriteLine($"[automation] exporting the window's state into {export._folder}");
            return export;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"[automation] cannot use {dir}: {ex.Message}");
            return null;
        }
    }

    /// <summary>States written so far (for tests of the export itself).</summary>
    public int Writes => _writes;

    /// <summary>Called once a frame after drawing and before the frame is shown.</summary>
    public void AfterDraw(EngineHost host, CanvasView view, OrbitCamera? camera, ArStageRenderer? stage = null, Input.DesktopInput? input = null, StateSnapshot.ShownLines? shown = null)
    {
        _frame++;
        if (_frame % StateEvery != 0) return;
        try
        {
            TakeRequestedShots();
            WriteState(host, view, camera, stage, input, shown);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The driver may be reading or cleaning the folder; try again a few frames later.
            Report(ex.Message);
        }
    }

    private void WriteState(EngineHost host, CanvasView view, OrbitCamera? camera, ArStageRenderer? stage, Input.DesktopInput? input, StateSnapshot.ShownLines? shown)
    {
        var started = Stopwatch.GetTimestamp();
        _snapshot.Capture(host, view, camera, stage, input, shown);
        _buffer.ResetWrittenCount();
        _snapshot.WriteContent(_buffer);
        var content = _buffer.WrittenSpan;
        var changed = !content.SequenceEqual(_lastContent);
        if (!changed && _frame - _lastWrite < HeartbeatEvery) return;
        if (changed) _lastContent = content.ToArray();

        var cost = Stopwatch.GetElapsedTime(started);
        using (var file = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        {
            StateSnapshot.WriteEnvelope(file, _frame, host.Clock.PreciseTime, _writes + 1, cost.TotalMilliseconds, _lastContent);
        }
        File.Move(_tempPath, _statePath, overwrite: true);
        _lastWrite = _frame;
        _writes++;
    }

    private void TakeRequestedShots()
    {
        foreach (var request in Directory.EnumerateFiles(_folder, "shot-*.request"))
        {
            var name = Path.GetFileNameWithoutExtension(request)["shot-".Length..];
            TryDelete(request);
            if (!IsSafeName(name))
            {
                Report($"screenshot name \"{name}\" refused (letters, digits, '-', '_' and '.' only)");
                continue;
            }
            var target = Path.Combine(_folder, "shot-" + name + ".png");
            var temp = Path.Combine(_folder, "shot-" + name + ".tmp.png");
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, temp);
            Raylib.UnloadImage(image);
            if (ok)
            {
                File.Move(temp, target, overwrite: true);
                _shots++;
            }
            else Report($"screenshot {name} could not be written");
        }
    }

    private static bool IsSafeName(string name)
    {
        if (name.Length is 0 or > 80 || name.StartsWith('.')) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')) return false;
        return true;
    }

    private void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Report(ex.Message); }
    }

    private void Report(string problem)
    {
        if (problem == _lastProblem) return;
        _lastProblem = problem;
        Console.Error.WriteLine("[automation] " + problem);
    }
}
