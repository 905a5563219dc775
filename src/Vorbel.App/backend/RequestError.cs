using System.Net;

/// <summary>
/// A failed backend request. Two forms, which callers tell apart:
/// a transport failure (the request could not be sent or its answer did not arrive) carries an inner
/// cause describing the network error, whose message contains "ConnectFailure" when no connection
/// could be made; a get-text request that got a non-success status carries the status code in its
/// message, as in "401 (Unauthorized)", and has no inner cause.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1710", Justification = "The name callers catch.")]
public class RequestError : HttpRequestException
{
    public RequestError(string message) : base(message) { }

    public RequestError(string message, Exception? innerException) : base(message, innerException) { }

    public RequestError(string message, Exception? innerException, HttpStatusCode? statusCode) : base(message, innerException, statusCode) { }

    public RequestError() { }
}
