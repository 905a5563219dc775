using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vorbel.Desktop.Input;

/// <summary>
/// Every press and release of the mouse buttons, in the order the window system delivered them.
/// raylib keeps only the button's state at the end of each frame, so a press and its release that
/// arrive between two frames (a touchpad tap, a synthetic click) leave no trace there. This class
/// puts its own listener in front of raylib's on the window library's button callback and records
/// each event before passing it on. Where that callback cannot be reached (the window library's
/// internals are not visible in the native library), <see cref="Installed"/> stays false and the
/// caller falls back to raylib's per-frame state. Events are recorded on the main thread, while
/// raylib polls the window system.
/// </summary>
public static unsafe class MouseButtonEvents
{
    /// <summary>One button event: the raylib button number, whether it went down, and where the pointer was (window pixels).</summary>
    public readonly record struct ButtonEvent(int Button, bool Down, float X, float Y);

    private static readonly ConcurrentQueue<ButtonEvent> Events = new();
    private static delegate* unmanaged<nint, int, int, int, void> _previous;
    private static delegate* unmanaged<nint, double, double, void> _previousMove;
    private static double _x = double.NaN, _y = double.NaN;

    /// <summary>Whether the listener is in place (then <see cref="TryTake"/> sees every event).</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the listener on the open window's button callback; false when that is not possible here.</summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux()) return false;
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return false;
            var setCallback = FindInternal("glfwSetMouseButtonCallback");
            if (setCallback == 0) return false;
            var setMoveCallback = FindInternal("glfwSetCursorPosCallback");
            if (setMoveCallback == 0) return false;
            var set = (delegate* unmanaged<nint, nint, nint>)setCallback;
            var previous = set(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton);
            _previous = (delegate* unmanaged<nint, int, int, int, void>)previous;
            // The pointer's place at each event, so two clicks between two frames each land where they were made.
            var setMove = (delegate* unmanaged<nint, nint, nint>)setMoveCallback;
            var previousMove = setMove(window, (nint)(delegate* unmanaged<nint, double, double, void>)&OnMove);
            _previousMove = (delegate* unmanaged<nint, double, double, void>)previousMove;
            Installed = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The next recorded event, oldest first.</summary>
    public static bool TryTake(out ButtonEvent e) => Events.TryDequeue(out e);

    /// <summary>Forgets events not taken yet (e.g. when the window closes).</summary>
    public static void Clear() => Events.Clear();

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW: action 1 is a press, 0 a release (2 would be a repeat, which buttons do not send).
        if (action is 0 or 1 && Events.Count < 1024) Events.Enqueue(new ButtonEvent(button, action == 1, (float)_x, (float)_y));
        if (_previous != null) _previous(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnMove(nint window, double x, double y)
    {
        _x = x;
        _y = y;
        if (_previousMove != null) _previousMove(window, x, y);
    }

    /// <summary>
    /// The address of a function that the loaded raylib library holds but does not export: its
    /// offset comes from the library file's symbol table, its load address from an exported
    /// function's address less that function's offset. Zero when the file has no such symbol.
    /// </summary>
    private static nint FindInternal(string name)
    {
        var path = LoadedLibraryPath("libraylib.so");
        if (path is null) return 0;
        _symbols ??= ReadSymbols(File.ReadAllBytes(path), "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "InitWindow");
        var symbols = _symbols;
        if (!symbols.TryGetValue(name, out var offset) || !symbols.TryGetValue("InitWindow", out var anchorOffset)) return 0;
        if (!NativeLibrary.TryLoad(path, out var handle) || !NativeLibrary.TryGetExport(handle, "InitWindow", out var anchor)) return 0;
        return (nint)((long)anchor - anchorOffset + offset);
    }

    private static Dictionary<string, long>? _symbols;

    /// <summary>The file of a loaded native library whose name starts with <paramref name="prefix"/>, from the process's memory map.</summary>
    private static string? LoadedLibraryPath(string prefix)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0) continue;
            var path = line[slash..].Trim();
            if (Path.GetFileName(path).StartsWith(prefix, StringComparison.Ordinal)) return path;
        }
        return null;
    }

    /// <summary>Values of the named symbols in a 64-bit little-endian ELF file's full symbol table.</summary>
    internal static Dictionary<string, long> ReadSymbols(byte[] elf, params string[] names)
    {
        var found = new Dictionary<string, long>(StringComparer.Ordinal);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1) return found;
        var span = elf.AsSpan();
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (var i = 0; i < count; i++)
        {
            var sh = span.Slice((int)(sectionsAt + ((long)i * entrySize)), entrySize);
            const uint fullSymbolTable = 2;
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != fullSymbolTable) continue;
            var at = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var strings = span.Slice((int)(sectionsAt + ((long)link * entrySize)), entrySize);
            var stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            for (var s = at; s + 24 <= at + size; s += 24)
            {
                var sym = span.Slice((int)s, 24);
                var value = (long)BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0) continue;
                var nameAt = (int)(stringsAt + BinaryPrimitives.ReadUInt32LittleEndian(sym));
                var end = span[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var symbol = System.Text.Encoding.ASCII.GetString(span.Slice(nameAt, end));
                if (Array.IndexOf(names, symbol) >= 0) found.TryAdd(symbol, value);
            }
        }
        return found;
    }
}
