/*
 * Stands in for the network in the RESTClient tests. StubHandler copies each outgoing request into
 * a CapturedRequest, adds it to a list guarded by a lock and lets a delegate build the answer from
 * it. Canned answers carry a TrackedContent, which notes whether its bytes were ever taken out.
 * Tests run the client first and then read Single or Requests.
 */
using System.Net;
using System.Text;

namespace Vorbel.App.Tests.Backend;

/// <summary>One request as the handler saw it: method, address, raw header values, body bytes.</summary>
internal sealed record CapturedRequest(string Method, Uri Uri, IReadOnlyList<(string Name, string Value)> Headers, byte[] Body)
{
    public string PathAndQuery => Uri.PathAndQuery;
    public string BodyText => Encoding.UTF8.GetString(Body);
    /// <summary>
    /// Names are matched without regard to case and the first value wins if a name repeats. A
    /// missing header gives null, whereas one sent without a value gives an empty string, which
    /// lets tests tell the two apart.
    /// </summary>
    public string? Header(string name) =>
        Headers.Where(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();
}

/// <summary>An HTTP body that remembers whether anyone read it.</summary>
internal sealed class TrackedContent(byte[] body, string? mediaType = "text/plain", string? charset = "utf-8") : HttpContent
{
    public TrackedContent(string body) : this(Encoding.UTF8.GetBytes(body)) { }

    private bool _headersSet;
    public bool WasRead { get; private set; }

    /// <summary>
    /// Returns the content itself so that the call fits into an initializer, and the flag makes a
    /// repeated call harmless. A null media type leaves out Content-Type altogether; a null charset
    /// leaves out only that parameter.
    /// </summary>
    public HttpContent Prepared()
    {
        if (!_headersSet && mediaType is not null)
        {
            Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(mediaType) { CharSet = charset };
            _headersSet = true;
        }
        return this;
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context)
    {
        // Buffering, reading as text and copying all pass through this method, so the flag catches
        // each of them.
        WasRead = true;
        return stream.WriteAsync(body, 0, body.Length);
    }

    protected override bool TryComputeLength(out long length)
    {
        // The length is known without writing the body, so asking for Content-Length does not
        // count as a read.
        length = body.Length;
        return true;
    }
}

/// <summary>
/// Answers requests in memory and records them with their exact header values and body bytes.
/// For wire checks and statuses a real server would rarely send.
/// </summary>
internal sealed class StubHandler : HttpMessageHandler
{
    private readonly Func<CapturedRequest, HttpResponseMessage> _respond;
    private readonly List<CapturedRequest> _requests = [];

    public StubHandler(Func<CapturedRequest, HttpResponseMessage> respond) => _respond = respond;

    /// <summary>
    /// The response is built inside the lambda, once per request, because a response and its
    /// content are disposed after use and cannot be handed out twice.
    /// </summary>
    public StubHandler(HttpStatusCode status, string body = "") : this(_ => Response(status, body)) { }

    public IReadOnlyList<CapturedRequest> Requests
    {
        // Returns a copy, so a caller can go through it while further requests are being added.
        get { lock (_requests) return _requests.ToList(); }
    }

    public CapturedRequest Single
    {
        get { lock (_requests) return Assert.Single(_requests); }
    }

    public static HttpResponseMessage Response(HttpStatusCode status, string body = "") =>
        new(status) { Content = new TrackedContent(body).Prepared() };

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var headers = new List<(string, string)>();
        // NonValidated yields the values as they were set, without parsing or normalising, which
        // the checks for "Bearer " with its trailing blank depend on.
        foreach (var h in request.Headers.NonValidated)
            foreach (var v in h.Value) headers.Add((h.Key, v));
        // A request without content is recorded with an empty body, just like one with empty
        // content; only the Content-Type header separates them.
        var body = Array.Empty<byte>();
        if (request.Content is not null)
        {
            foreach (var h in request.Content.Headers.NonValidated)
                foreach (var v in h.Value) headers.Add((h.Key, v));
            body = await request.Content.ReadAsByteArrayAsync(cancellationToken);
        }
        var captured = new CapturedRequest(request.Method.Method, request.RequestUri!, headers, body);
        // The request is recorded before the delegate runs, so it is kept even if the delegate
        // throws. The lock covers only the list, so concurrent requests do not wait for each
        // other's answers.
        lock (_requests) _requests.Add(captured);
        var response = _respond(captured);
        response.RequestMessage = request;
        return response;
    }
}
