/*
 * Lets a test hold an HTTP download partway through its body. SendAsync fetches the response
 * through a real socket handler and swaps its content for a GatedStream, which reports back
 * through the two completion sources it shares with the handler. A read that finds the threshold
 * already met completes Reached and then waits for Release. Both signals are one-shot, so after a
 * release later bodies through the same handler no longer stop.
 */
namespace Vorbel.App.Tests.Collections;

/// <summary>
/// A real socket handler whose response bodies pause after <see cref="PauseAfterBytes"/> bytes until
/// the test releases them, so the test can stop the server while a bundle is half-way down.
/// </summary>
public sealed class GatedDownloads : DelegatingHandler
{
    /// <summary>
    /// Continuations run asynchronously, so a test awaiting Reached does not resume inside the read
    /// that completes it.
    /// </summary>
    private readonly TaskCompletionSource _reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public GatedDownloads(long pauseAfterBytes) : base(new SocketsHttpHandler()) => PauseAfterBytes = pauseAfterBytes;

    public long PauseAfterBytes { get; }

    /// <summary>Completes once a body has delivered <see cref="PauseAfterBytes"/> bytes and waits.</summary>
    public Task Reached => _reached.Task;

    public void Release() => _release.TrySetResult();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken);
        var inner = await response.Content.ReadAsStreamAsync(cancellationToken);
        var gated = new StreamContent(new GatedStream(inner, this));
        // The new StreamContent starts without the received headers, so they are copied over
        // unvalidated for the client to see, such as the content type and length.
        foreach (var h in response.Content.Headers) gated.Headers.TryAddWithoutValidation(h.Key, h.Value);
        response.Content = gated;
        return response;
    }

    private sealed class GatedStream(Stream inner, GatedDownloads gate) : Stream
    {
        private long _read;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException("Read asynchronously.");
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // The check comes before the read, so exactly the threshold is delivered first. A body
            // shorter than that never completes Reached, while one of exactly that length waits
            // before its end is reported.
            if (_read >= gate.PauseAfterBytes)
            {
                gate._reached.TrySetResult();
                await gate._release.Task.WaitAsync(cancellationToken);
            }
            // With a threshold of 100 and 60 bytes read, an 80-byte buffer is cut to 40.
            var limit = (int)Math.Min(buffer.Length, Math.Max(1, gate.PauseAfterBytes - _read));
            var n = await inner.ReadAsync(_read < gate.PauseAfterBytes ? buffer[..limit] : buffer, cancellationToken);
            _read += n;
            return n;
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
