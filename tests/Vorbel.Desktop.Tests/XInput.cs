/*
 * Sends synthetic pointer and key events to an X server through libX11 and libXtst, and finds
 * where a window sits so that a test can aim them. Open makes the connection, and the instance it
 * returns holds that one display pointer for the native calls until Dispose closes it. A caller
 * waits for the window, adds its own offsets to the returned corner, since MoveTo takes screen
 * coordinates, and moves before pressing. Button and Key send one half of a gesture, so a click or
 * keystroke needs two calls, down and then up.
 */
using System.Runtime.InteropServices;

namespace Vorbel.Desktop.Tests;

/// <summary>
/// Real pointer and key events on the X display (the XTest extension), as a pupil's mouse and
/// keyboard would make them, aimed at the app's window found by its title.
/// </summary>
public sealed partial class XInput : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    private readonly nint _display;

    private XInput(nint display) => _display = display;

    /// <summary>Connects to the display from DISPLAY; fails the test with the reason when it cannot.</summary>
    public static XInput Open()
    {
        AppProcess.RequireDisplay();
        nint d;
        // The native library is loaded at this first call, so a missing libX11 shows up here. A
        // null name makes Xlib take the display from DISPLAY.
        try { d = XOpenDisplay(0); }
        catch (DllNotFoundException ex) { throw new InvalidOperationException("libX11/libXtst are missing (apt-get install libx11-6 libxtst6).", ex); }
        if (d == 0) throw new InvalidOperationException("Could not connect to the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
        return new XInput(d);
    }

    /// <summary>Waits until a top-level window with this title is shown; returns its top-left corner on the screen.</summary>
    public async Task<(int X, int Y)> WaitForWindowAsync(string title, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        // A zero timeout throws without a single look. With 50 ms between looks, a timeout of 1 s
        // allows about 20 of them.
        while (DateTime.UtcNow < until)
        {
            if (Find(title) is { } at) return at;
            await Task.Delay(50);
        }
        throw new TimeoutException($"No window titled \"{title}\" appeared within {timeout.TotalSeconds} s.");
    }

    /// <summary>
    /// Checks only the direct children of the root, bottom of the stacking order first, and takes
    /// the first viewable one whose title matches exactly. Null covers both a failed query and no
    /// match, which WaitForWindowAsync reads as "not yet".
    /// </summary>
    private unsafe (int, int)? Find(string title)
    {
        var root = XDefaultRootWindow(_display);
        if (XQueryTree(_display, root, out _, out _, out var children, out var count) == 0) return null;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = children[i];
                if (XFetchName(_display, w, out var name) == 0 || name == 0) continue;
                var text = Marshal.PtrToStringUTF8(name);
                // Xlib allocated the name. It is freed once copied to a managed string and before
                // the title test, so windows that do not match leak nothing.
                XFree(name);
                if (text != title) continue;
                // MapState 2 is IsViewable, so a window that has its title but is not on screen
                // yet is passed over until a later look.
                if (XGetWindowAttributes(_display, w, out var attrs) == 0 || attrs.MapState != 2) continue;
                // Maps the window's own (0, 0) to root coordinates, which gives the corner inside
                // any border.
                XTranslateCoordinates(_display, w, root, 0, 0, out var x, out var y, out _);
                return (x, y);
            }
            return null;
        }
        finally
        {
            // Runs on the early return too, because the child list belongs to the caller. It is
            // null when the root has no children.
            if (children != null) XFree((nint)children);
        }
    }

    public void MoveTo(int x, int y)
    {
        // Screen -1 means the one the pointer is on. Xlib buffers requests, so without the flush
        // the event could wait for some later call.
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
    }

    public void Button(bool down)
    {
        XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0);
        XFlush(_display);
    }

    /// <summary>Presses or releases the key of an X keysym (letters are their ASCII codes; 0xFF0D is Return).</summary>
    public void Key(uint keysym, bool down)
    {
        // Only the key is looked up, not the Shift state: 'A' (0x41) and 'a' (0x61) normally share
        // a keycode, so a capital needs Shift held by a separate call.
        var code = XKeysymToKeycode(_display, keysym);
        if (code == 0) throw new InvalidOperationException($"The display's keyboard has no key for keysym 0x{keysym:X}.");
        XTestFakeKeyEvent(_display, code, down ? 1 : 0, 0);
        XFlush(_display);
    }

    public const uint Return = 0xFF0D;
    public const uint Tab = 0xFF09;
    public const uint BackSpace = 0xFF08;

    public void Dispose() => XCloseDisplay(_display);

    /// <summary>
    /// XGetWindowAttributes fills the whole native structure, so fields that are not read here must
    /// keep their order and size. Otherwise MapState would be read from the wrong offset or the
    /// call would write past the end.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public nint Visual, Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nint Colormap;
        public int MapInstalled, MapState;
        public nint AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public nint Screen;
    }

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static unsafe partial int XQueryTree(nint display, nint w, out nint root, out nint parent, out nint* children, out uint count);
    [LibraryImport(X11)] private static partial int XFetchName(nint display, nint w, out nint name);
    [LibraryImport(X11)] private static partial int XFree(nint data);
    [LibraryImport(X11)] private static partial int XGetWindowAttributes(nint display, nint w, out XWindowAttributes attributes);
    [LibraryImport(X11)] private static partial int XTranslateCoordinates(nint display, nint src, nint dest, int x, int y, out int destX, out int destY, out nint child);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial byte XKeysymToKeycode(nint display, nuint keysym);
    [LibraryImport(Xtst)] private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
