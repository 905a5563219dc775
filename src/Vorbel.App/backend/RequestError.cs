using System.Net;

/// <summary>
/// A failed backend request, of one of two kinds that flows tell apart by the typed members:
/// a transport failure (the request could not be sent or its answer did not arrive) has a
/// <see cref="TransportError"/> and an inner cause describing the network error, whose message
/// contains "ConnectFailure" when no connection could be made; a get-text request that got a
/// non-success status has its <see cref="HttpRequestException.StatusCode"/>, carries the decimal code
/// in its message, as in "401 (Unauthorized)", and has no inner cause.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1710", Justification = "The name callers catch.")]
public class RequestError : HttpRequestException
{
    public RequestError(string message) : base(message) { }

    public RequestError(string message, Exception? innerException) : base(message, innerException) { }

    public RequestError(string message, Exception? innerException, HttpStatusCode? statusCode) : base(message, innerException, statusCode) { }

    public RequestError(string message, Exception? innerException, HttpStatusCode? statusCode, WebExceptionStatus? transportError)
        : base(message, innerException, statusCode) => TransportError = transportError;

    public RequestError() { }

    /// <summary>What went wrong on the way for a transport failure; null when the backend answered.</summary>
    public WebExceptionStatus? TransportError { get; }

    /// <summary>No connection could be made (refused, unreachable, or the name did not resolve).</summary>
    public bool IsConnectFailure => TransportError == WebExceptionStatus.ConnectFailure;

    /// <summary>The backend answered 401: the access token was refused.</summary>
    public bool IsUnauthorized => TransportError is null && StatusCode == HttpStatusCode.Unauthorized;
}
