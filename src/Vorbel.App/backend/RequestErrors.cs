using System.Net;
using System.Net.Sockets;

namespace Vorbel.RESTFull;

/// <summary>Turns what the HTTP stack raises into the two forms of <see cref="RequestError"/> callers test for.</summary>
internal static class RequestErrors
{
    public const string SendFailedMessage = "Error sending the request.";
    public const string ReceiveFailedMessage = "Error receiving the response.";

    /// <summary>"401 (Unauthorized)": decimal code, a blank, the reason phrase in parentheses; no inner cause.</summary>
    public static RequestError Status(HttpResponseMessage response) =>
        new($"{(int)response.StatusCode} ({ReasonOf(response)})", null, response.StatusCode);

    /// <summary>The response's own reason phrase, or the standard one when it sent none.</summary>
    public static string ReasonOf(HttpResponseMessage response)
    {
        var reason = response.ReasonPhrase;
        if (!string.IsNullOrWhiteSpace(reason)) return reason.Trim();
        // HttpResponseMessage supplies the standard phrase only while its own is null, so a blank
        // one needs a fresh response with the same code: 404 gives "Not Found", a code without a
        // standard phrase gives "Unknown".
        using var standard = new HttpResponseMessage(response.StatusCode);
        return string.IsNullOrWhiteSpace(standard.ReasonPhrase) ? "Unknown" : standard.ReasonPhrase;
    }

    /// <summary>A transport failure while sending or waiting for the response headers.</summary>
    public static RequestError Transport(Exception error, bool whileReceiving = false)
    {
        var status = Classify(error, whileReceiving);
        var detail = Innermost(error).Message;
        var inner = new WebException($"{status}: {detail}", error, status, null);
        return new RequestError(whileReceiving ? ReceiveFailedMessage : SendFailedMessage, inner, null, status);
    }

    /// <summary>The client's own time-out: the answer did not arrive in time, or stopped arriving.</summary>
    public static RequestError Timeout(Exception error, bool whileReceiving = false) =>
        new(whileReceiving ? ReceiveFailedMessage : SendFailedMessage,
            new WebException($"{WebExceptionStatus.Timeout}: the answer did not arrive in time.", error, WebExceptionStatus.Timeout, null),
            null, WebExceptionStatus.Timeout);

    /// <summary>True for an error made by <see cref="Timeout"/>.</summary>
    public static bool IsTimeout(Exception error) => error is RequestError { TransportError: WebExceptionStatus.Timeout };

    private static WebExceptionStatus Classify(Exception error, bool whileReceiving)
    {
        if (error is HttpRequestException http)
        {
            // Values not listed here fall through to the socket search below.
            switch (http.HttpRequestError)
            {
                case HttpRequestError.ConnectionError:
                case HttpRequestError.NameResolutionError:
                    return WebExceptionStatus.ConnectFailure;
                case HttpRequestError.ProxyTunnelError:
                    return WebExceptionStatus.ConnectFailure;
                case HttpRequestError.SecureConnectionError:
                    return WebExceptionStatus.SecureChannelFailure;
            }
        }
        // The socket error may sit several levels down, so the whole chain is walked, starting
        // with the error itself.
        for (var e = error; e is not null; e = e.InnerException)
        {
            if (e is SocketException socket)
            {
                // An unlisted code, such as ConnectionReset, does not end the walk; without a
                // later match the fallback decides by phase.
                switch (socket.SocketErrorCode)
                {
                    case SocketError.ConnectionRefused:
                    case SocketError.HostUnreachable:
                    case SocketError.NetworkUnreachable:
                    case SocketError.HostNotFound:
                    case SocketError.HostDown:
                    case SocketError.NoData:
                    case SocketError.TryAgain:
                    case SocketError.NetworkDown:
                    case SocketError.AddressNotAvailable:
                        return WebExceptionStatus.ConnectFailure;
                }
            }
        }
        return whileReceiving ? WebExceptionStatus.ReceiveFailure : WebExceptionStatus.SendFailure;
    }

    private static Exception Innermost(Exception error)
    {
        var e = error;
        while (e.InnerException is not null) e = e.InnerException;
        return e;
    }
}
