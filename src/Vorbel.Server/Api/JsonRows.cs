using System.Data.Common;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;
using Vorbel.Server.Data;

namespace Vorbel.Server.Api;

/// <summary>
/// A JSON array written straight from a query's rows to the response, one object per row, so a long history or
/// leaderboard never sits whole in memory. The query runs before the status line is sent: a failing query still gets a 500.
/// </summary>
internal sealed class JsonRows(Func<CancellationToken, Task<RowStream>> query, Action<Utf8JsonWriter, DbDataReader> writeRow) : IResult
{
    public static readonly JsonEncodedText QuizId = JsonEncodedText.Encode("quizId");
    public static readonly JsonEncodedText Name = JsonEncodedText.Encode("name");
    public static readonly JsonEncodedText Points = JsonEncodedText.Encode("points");
    public static readonly JsonEncodedText Time = JsonEncodedText.Encode("time");
    public static readonly JsonEncodedText CreateDate = JsonEncodedText.Encode("createDate");
    public static readonly JsonEncodedText Token = JsonEncodedText.Encode("token");

    private const int FlushBytes = 16 * 1024;
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All), SkipValidation = true };

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        await using var rows = await query(httpContext.RequestAborted).ConfigureAwait(false);
        var r = rows.Reader;
        var response = httpContext.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = Replies.JsonType;
        var pipe = response.BodyWriter;
        await using var w = new Utf8JsonWriter(pipe, Options);
        w.WriteStartArray();
        long flushedAt = 0;
        while (await r.ReadAsync(httpContext.RequestAborted).ConfigureAwait(false))
        {
            w.WriteStartObject();
            writeRow(w, r);
            w.WriteEndObject();
            // The writer hands full buffers to the pipe by itself (BytesPending drops to 0 then), but only a flush of the
            // pipe waits for a slow client: flush by the total written, so memory stays bounded by the pipe's limit.
            var written = w.BytesCommitted + w.BytesPending;
            if (written - flushedAt >= FlushBytes)
            {
                await w.FlushAsync(httpContext.RequestAborted).ConfigureAwait(false);
                await pipe.FlushAsync(httpContext.RequestAborted).ConfigureAwait(false);
                flushedAt = written;
            }
        }
        w.WriteEndArray();
        await w.FlushAsync(httpContext.RequestAborted).ConfigureAwait(false);
    }
}
