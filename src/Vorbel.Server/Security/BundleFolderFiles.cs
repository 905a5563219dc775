using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;
using Vorbel.Content;

namespace Vorbel.Server.Security;

/// <summary>
/// The files the bundle store may serve: regular files whose real location, with every symbolic link on the way followed,
/// lies inside the bundle folder. A link to a file inside the folder is served as that file (its size, its dates); a link
/// that leads out of the folder, dangles or loops, and anything that is not a regular file, is not found. Directories are
/// never listed.
/// </summary>
internal sealed class BundleFolderFiles : IFileProvider, IDisposable
{
    private const int MaxLinkHops = 40;
    private static readonly StringComparison PathComparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private readonly PhysicalFileProvider _inner;
    private readonly string _realRoot;

    public BundleFolderFiles(string root)
    {
        _inner = new PhysicalFileProvider(root);
        _realRoot = RealPath(Path.GetFullPath(root), 0) ?? throw new DirectoryNotFoundException($"The bundle folder {root} cannot be resolved.");
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        var info = _inner.GetFileInfo(subpath);
        if (!info.Exists || info.IsDirectory || info.PhysicalPath is null) return new NotFoundFileInfo(subpath);
        var real = RealPath(info.PhysicalPath, 0);
        if (real is null || !IsInside(real)) return new NotFoundFileInfo(subpath);
        // Asked of the type bits, without opening: a pipe, a device or a socket is never opened.
        if (!RegularFile.IsRegular(real)) return new NotFoundFileInfo(subpath);
        return string.Equals(real, info.PhysicalPath, PathComparison) ? info : new PhysicalFileInfo(new FileInfo(real));
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    public void Dispose() => _inner.Dispose();

    private bool IsInside(string real) =>
        real.Length > _realRoot.Length
        && real.StartsWith(_realRoot, PathComparison)
        && (real[_realRoot.Length] == Path.DirectorySeparatorChar || _realRoot.EndsWith(Path.DirectorySeparatorChar));

    /// <summary>The absolute path with every symbolic link along it replaced by what it points to; null for loops.</summary>
    private static string? RealPath(string path, int hops)
    {
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full)!;
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            var link = new FileInfo(next).LinkTarget;
            if (link is null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops) return null;
            var resolved = RealPath(Path.IsPathRooted(link) ? link : Path.Combine(current, link), hops);
            if (resolved is null) return null;
            current = resolved;
        }
        return current;
    }
}
