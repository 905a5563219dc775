using System.Net;

namespace Vorbel.RESTFull;

/// <summary>
/// The failure of a content bundle download: the connection, a non-success status or writing the
/// file. It is deliberately not a <see cref="RequestError"/>. <see cref="StatusCode"/> is set for a
/// status failure; the inner cause carries the network or file error otherwise.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1710", Justification = "Named for what callers catch, like RequestError.")]
public class DownloadError : Exception
{
    public DownloadError(string message, Exception? innerException = null, HttpStatusCode? statusCode = null)
        : base(message, innerException) => StatusCode = statusCode;

    public DownloadError() { }

    public DownloadError(string message) : base(message) { }

    public DownloadError(string message, Exception? innerException) : base(message, innerException) { }

    public HttpStatusCode? StatusCode { get; }
}
