namespace Vorbel.RESTFull;

/// <summary>
/// Downloads one address into one file. The body is streamed to a temporary file beside the target
/// and moved into place only once it is complete, so a failed download never leaves a partial file
/// where a bundle was: the old file, if any, stays untouched and the temporary file is removed.
/// Its requests carry no accept or authorization header. Progress (bytes so far, total when the
/// server tells it) is reported on the context the download was started on (the main thread).
/// A download that receives nothing for the idle time-out (no headers, or a body that stops) fails.
/// </summary>
public sealed class FileDownloader
{
    private const int BufferSize = 81920;
    private readonly HttpClient _client;
    private readonly TimeSpan _idleTimeout;

    internal FileDownloader(HttpClient client, TimeSpan idleTimeout)
    {
        _client = client;
        _idleTimeout = idleTimeout;
    }

    /// <summary>Raised with (bytes so far, total when known) while the download runs, and once at its end.</summary>
    public event Action<long, long?>? DownloadProgressChanged;

    public Uri? Address { get; private set; }
    public string? FilePath { get; private set; }
    public long BytesReceived { get; private set; }
    public long? TotalBytes { get; private set; }
    public bool IsBusy { get; private set; }

    /// <summary>
    /// Downloads <paramref name="address"/> into <paramref name="filePath"/>, replacing an existing file
    /// once the whole body has arrived. Fails with <see cref="DownloadError"/> on a connection failure,
    /// a non-success status, a write failure or when nothing arrived for the idle time-out.
    /// </summary>
    public async Task DownloadFileAsync(Uri address, string filePath, IProgress<(long Bytes, long? Total)>? progress = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        if (IsBusy) throw new InvalidOperationException("This downloader is already downloading.");
        IsBusy = true;
        Address = address;
        FilePath = filePath;
        BytesReceived = 0;
        TotalBytes = null;
        var context = SynchronizationContext.Current;
        string? tempPath = null;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            using var watch = new StallWatch(_idleTimeout, cancellationToken);
            HttpResponseMessage response;
            try
            {
                response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, watch.Token).ConfigureAwait(false);
            }
            catch (HttpRequestException ex)
            {
                throw new DownloadError($"Downloading {address} failed: {ex.Message}", ex);
            }
            catch (OperationCanceledException ex) when (!cancellationToken.IsCancellationRequested)
            {
                throw new DownloadError($"Downloading {address} timed out: no answer for {watch.Limit.TotalSeconds:0.#} s.", ex);
            }
            watch.Progress();
            using (response)
            {
                if (!response.IsSuccessStatusCode)
                    throw new DownloadError($"Downloading {address} failed: {(int)response.StatusCode} ({RequestErrors.ReasonOf(response)})", null, response.StatusCode);

                TotalBytes = response.Content.Headers.ContentLength;
                var directory = Path.GetDirectoryName(Path.GetFullPath(filePath))!;
                Stream body;
                try
                {
                    Directory.CreateDirectory(directory);
                    tempPath = Path.Combine(directory, "." + Path.GetFileName(filePath) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
                    body = await response.Content.ReadAsStreamAsync(watch.Token).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or HttpRequestException)
                {
                    throw new DownloadError($"Downloading {address} failed: {ex.Message}", ex);
                }
                await using (body.ConfigureAwait(false))
                {
                    await CopyToFileAsync(body, tempPath, address, context, progress, watch, cancellationToken).ConfigureAwait(false);
                }
                if (TotalBytes is long total && BytesReceived != total)
                    throw new DownloadError($"Downloading {address} failed: the connection ended after {BytesReceived} of {total} bytes.");
                try
                {
                    File.Move(tempPath, filePath, overwrite: true);
                    tempPath = null;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    throw new DownloadError($"Writing {filePath} failed: {ex.Message}", ex);
                }
            }
        }
        finally
        {
            if (tempPath is not null) TryDelete(tempPath);
            IsBusy = false;
        }
    }

    private async Task CopyToFileAsync(Stream body, string tempPath, Uri address, SynchronizationContext? context,
        IProgress<(long Bytes, long? Total)>? progress, StallWatch watch, CancellationToken cancellationToken)
    {
        FileStream file;
        try
        {
            file = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize, useAsync: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DownloadError($"Writing {tempPath} failed: {ex.Message}", ex);
        }
        await using (file.ConfigureAwait(false))
        {
            var buffer = new byte[BufferSize];
            Report(context, progress);
            while (true)
            {
                int read;
                try
                {
                    read = await body.ReadAsync(buffer, watch.Token).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is IOException or HttpRequestException)
                {
                    throw new DownloadError($"Downloading {address} failed after {BytesReceived} bytes: {ex.Message}", ex);
                }
                catch (OperationCanceledException ex) when (watch.Stalled)
                {
                    throw new DownloadError($"Downloading {address} timed out: nothing arrived for {watch.Limit.TotalSeconds:0.#} s after {BytesReceived} bytes.", ex);
                }
                if (read == 0) break;
                watch.Progress();
                try
                {
                    await file.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    throw new DownloadError($"Writing {tempPath} failed: {ex.Message}", ex);
                }
                BytesReceived += read;
                Report(context, progress);
            }
            try
            {
                await file.FlushAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new DownloadError($"Writing {tempPath} failed: {ex.Message}", ex);
            }
        }
    }

    private void Report(SynchronizationContext? context, IProgress<(long Bytes, long? Total)>? progress)
    {
        var value = (BytesReceived, TotalBytes);
        progress?.Report(value);
        var handler = DownloadProgressChanged;
        if (handler is null) return;
        if (context is null) handler(value.BytesReceived, value.TotalBytes);
        else context.Post(_ => handler(value.BytesReceived, value.TotalBytes), null);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* a stray temporary file harms nothing */ }
    }
}
