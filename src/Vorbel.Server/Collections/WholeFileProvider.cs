using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;
using Vorbel.Content;

namespace Vorbel.Server.Collections;

/// <summary>
/// Serves each file as it was when the request found it. Publishing a collection replaces its bundles and
/// manifests by renaming new files over the old ones; a plain file provider takes a file's length first and
/// opens it by name later, so a download racing a publish could send the new bytes cut to the old length.
/// Here the file is opened when it is looked up, and its length and date come from that open file, which is
/// the one sent. The request that looked the file up closes it when it ends, also when it never reads it
/// (HEAD, a 304, a refused range), so no handle waits for the finaliser.
/// </summary>
internal sealed class WholeFileProvider(IFileProvider inner, IHttpContextAccessor requests) : IFileProvider
{
    public IFileInfo GetFileInfo(string subpath)
    {
        var info = inner.GetFileInfo(subpath);
        if (!info.Exists || info.IsDirectory || info.PhysicalPath is null) return info;
        FileStream? stream;
        try
        {
            // Whatever replaced the file since it was looked up is opened only if it is a regular file too.
            stream = RegularFile.TryOpenRead(info.PhysicalPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stream = null;
        }
        if (stream is null) return new NotFoundFileInfo(subpath);
        // Disposing twice is harmless: a response that sends the file has closed it already.
        requests.HttpContext?.Response.RegisterForDispose(stream);
        return new OpenedFile(info.Name, stream, new DateTimeOffset(File.GetLastWriteTimeUtc(stream.SafeFileHandle)));
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => inner.GetDirectoryContents(subpath);

    public IChangeToken Watch(string filter) => inner.Watch(filter);

    private sealed class OpenedFile(string name, FileStream stream, DateTimeOffset modified) : IFileInfo
    {
        private readonly long _length = stream.Length;
        private FileStream? _stream = stream;

        public bool Exists => true;
        public long Length => _length;
        public string? PhysicalPath => null;
        public string Name => name;
        public DateTimeOffset LastModified => modified;
        public bool IsDirectory => false;

        public Stream CreateReadStream()
        {
            var s = Interlocked.Exchange(ref _stream, null) ?? throw new InvalidOperationException("The file was read already.");
            return s;
        }
    }
}
