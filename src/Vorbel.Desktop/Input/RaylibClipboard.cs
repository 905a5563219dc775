using Raylib_cs;
using Vorbel.Engine;

namespace Vorbel.Desktop.Input;

/// <summary>The desktop clipboard through the window (main thread, while the window is open).</summary>
public sealed unsafe class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        var p = Raylib.GetClipboardText();
        if (p == null) return null;
        // raylib hands the bytes over as they are; decode them as UTF-8.
        var len = 0;
        while (p[len] != 0) len++;
        return len == 0 ? "" : System.Text.Encoding.UTF8.GetString((byte*)p, len);
    }
}
