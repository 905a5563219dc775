using System.Runtime.InteropServices;

namespace Vorbel.Content.Tests;

/// <summary>Named pipes and device nodes made for a test, through the C library.</summary>
public static class SpecialFiles
{
    /// <summary>Whether this machine makes named pipes (not Windows).</summary>
    public static bool CanMakeFifo { get; } = Probe(MakeFifo);

    /// <summary>Whether this account may make device nodes (root, with the right to do so).</summary>
    public static bool CanMakeDeviceNode { get; } = Probe(MakeZeroDevice);

    public static void MakeFifo(string path)
    {
        if (Mkfifo(path, 0b110_100_100) != 0) throw new IOException($"mkfifo {path}: error {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>A character device node like /dev/zero (major 1, minor 5).</summary>
    public static void MakeZeroDevice(string path)
    {
        const uint characterDevice = 0x2000;
        if (Mknod(path, characterDevice | 0b110_100_100, (1UL << 8) | 5) != 0) throw new IOException($"mknod {path}: error {Marshal.GetLastPInvokeError()}");
    }

    private static bool Probe(Action<string> make)
    {
        if (OperatingSystem.IsWindows()) return false;
        var folder = Path.Combine(Path.GetTempPath(), "vorbel-special-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            make(Path.Combine(folder, "probe"));
            return true;
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

#pragma warning disable SYSLIB1054, CA5392, CA2101 // two plain C calls for test fixtures; paths go as UTF-8
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", EntryPoint = "mknod", SetLastError = true)]
    private static extern int Mknod([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode, ulong device);
#pragma warning restore SYSLIB1054, CA5392, CA2101
}

/// <summary>A theory that runs where named pipes can be made.</summary>
public sealed class FifoTheoryAttribute : TheoryAttribute
{
    public FifoTheoryAttribute()
    {
        if (!SpecialFiles.CanMakeFifo) Skip = "mkfifo is not available on this machine";
    }
}

/// <summary>A fact that runs where named pipes can be made.</summary>
public sealed class FifoFactAttribute : FactAttribute
{
    public FifoFactAttribute()
    {
        if (!SpecialFiles.CanMakeFifo) Skip = "mkfifo is not available on this machine";
    }
}

/// <summary>A fact that runs where device nodes can be made.</summary>
public sealed class DeviceNodeFactAttribute : FactAttribute
{
    public DeviceNodeFactAttribute()
    {
        if (!SpecialFiles.CanMakeDeviceNode) Skip = "making a device node (mknod) needs root with the right to make devices";
    }
}
