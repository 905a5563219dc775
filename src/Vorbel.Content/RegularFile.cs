using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vorbel.Content;

/// <summary>
/// Reading only regular files. A named pipe, a device node or a socket standing where a file is expected is never read:
/// opening a pipe nobody writes to waits for ever, and a device such as /dev/zero never ends. On Linux the type is asked
/// of the path first, the open itself never waits (O_NONBLOCK), and the opened handle's type is asked again, so something
/// swapped in between is refused as well. Symbolic links are followed; whoever must keep inside a folder resolves them first.
/// Elsewhere files are opened the ordinary way: Windows has no such files in folders, and other Unix systems are not guarded.
/// </summary>
public static class RegularFile
{
    private const int AtFdCwd = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int StatxBufferBytes = 256;
    private const int StatxModeOffset = 0x1C;
    private const int OpenReadOnlyNonBlockingCloseOnExec = 0x800 | 0x80000;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int NoSuchFile = 2;

    private static bool s_noStatx;

    /// <summary>
    /// What <paramref name="path"/> is when it is there but neither a regular file nor a folder ("a named pipe", "a character
    /// device", "a block device", "a socket"); null for a regular file, a folder, nothing, or where the type cannot be told.
    /// </summary>
    public static string? SpecialKind(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var type = TypeOf(path);
        return type is null or RegularType or 0x4000 ? null : Describe(type.Value);
    }

    /// <summary>True when <paramref name="path"/> (links followed) is a regular file.</summary>
    public static bool IsRegular(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var type = TypeOf(path);
        return type is null && (s_noStatx || !OperatingSystem.IsLinux()) ? File.Exists(path) : type == RegularType;
    }

    /// <summary>
    /// Opens <paramref name="path"/> for reading; null when it is missing or is not a regular file, which then was never
    /// opened (or, swapped in after the check, opened without waiting and closed at once).
    /// </summary>
    /// <exception cref="IOException">The file is there but cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static FileStream? TryOpenRead(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!OperatingSystem.IsLinux() || s_noStatx)
        {
            if (!File.Exists(path)) return null;
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        if (!IsRegular(path)) return null;
        var fd = Open(path, OpenReadOnlyNonBlockingCloseOnExec);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == NoSuchFile) return null;
            throw errno is 1 or 13
                ? new UnauthorizedAccessException($"{path}: the file may not be read")
                : new IOException($"{path}: the file cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (TypeOf(handle) != RegularType)
        {
            handle.Dispose();
            return null;
        }
        return new FileStream(handle, FileAccess.Read, 1);
    }

    /// <summary>Every byte of the regular file <paramref name="path"/>.</summary>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="IOException">It is a pipe, a device, a socket or a folder (the message says which), or it cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static byte[] ReadAllBytes(string path)
    {
        using var stream = TryOpenRead(path) ?? throw NotRegular(path);
        var length = stream.Length;
        if (length > Array.MaxLength) throw new IOException($"{path}: the file is too large to read at once");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static IOException NotRegular(string path)
    {
        if (SpecialKind(path) is { } kind) return new IOException($"{path} is {kind}, not a regular file, and is not read");
        if (Directory.Exists(path)) return new IOException($"{path} is a folder, not a file");
        return new FileNotFoundException($"{path}: the file is missing", path);
    }

    private static string Describe(int type) => type switch
    {
        0x1000 => "a named pipe (FIFO)",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "not a regular file",
    };

    /// <summary>The file type bits of what <paramref name="path"/> leads to; null when nothing is there or the type cannot be told.</summary>
    private static int? TypeOf(string path) => OperatingSystem.IsLinux() ? Statx(AtFdCwd, path, 0) : null;

    /// <summary>The file type bits of the open file.</summary>
    private static int? TypeOf(SafeFileHandle handle)
    {
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return Statx((int)handle.DangerousGetHandle(), "", AtEmptyPath);
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    private static int? Statx(int dirFd, string path, int flags)
    {
        if (s_noStatx) return null;
        var buffer = new byte[StatxBufferBytes];
        try
        {
            if (StatxCall(dirFd, path, flags, StatxType, buffer) != 0) return null;
        }
        catch (EntryPointNotFoundException)
        {
            // A C library older than statx: files are opened the ordinary way from now on.
            s_noStatx = true;
            return null;
        }
        return MemoryMarshal.Read<ushort>(buffer.AsSpan(StatxModeOffset)) & TypeMask;
    }

#pragma warning disable SYSLIB1054, CA5392, CA2101 // plain C calls (the generated form needs unsafe code); paths go as UTF-8
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int StatxCall(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
#pragma warning restore SYSLIB1054, CA5392, CA2101
}
