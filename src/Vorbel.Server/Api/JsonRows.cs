using System.Buffers;
using System.Data.Common;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;
using Vorbel.Server.Data;

namespace Vorbel.Server.Api;

/// <summary>
/// A JSON array of a query's rows, one object per row. The rows are read whole into memory and the connection is given
/// back before the first byte of the answer is written: a client that reads slowly must not keep a read transaction open,
/// since an open reader keeps the WAL from being checkpointed and reset, and the WAL then grows with every write. The
/// answers are bounded (a leaderboard by its run limit, a history by one pupil's runs). A failing query still gets a 500.
/// </summary>
internal sealed class JsonRows(Func<CancellationToken, Task<RowStream>> query, Action<Utf8JsonWriter, DbDataReader> writeRow) : IResult
{
    public static readonly JsonEncodedText QuizId = JsonEncodedText.Encode("quizId");
    public static readonly JsonEncodedText Name = JsonEncodedText.Encode("name");
    public static readonly JsonEncodedText Points = JsonEncodedText.Encode("points");
    public static readonly JsonEncodedText Time = JsonEncodedText.Encode("time");
    public static readonly JsonEncodedText CreateDate = JsonEncodedText.Encode("createDate");
    public static readonly JsonEncodedText Token = JsonEncodedText.Encode("token");

    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All), SkipValidation = true };

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        var body = new ArrayBufferWriter<byte>(16 * 1024);
        await using (var rows = await query(httpContext.RequestAborted).ConfigureAwait(false))
        await using (var w = new Utf8JsonWriter(body, Options))
        {
            var r = rows.Reader;
            w.WriteStartArray();
            while (await r.ReadAsync(httpContext.RequestAborted).ConfigureAwait(false))
            {
                w.WriteStartObject();
                writeRow(w, r);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        var response = httpContext.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = Replies.JsonType;
        response.ContentLength = body.WrittenCount;
        await response.Body.WriteAsync(body.WrittenMemory, httpContext.RequestAborted).ConfigureAwait(false);
    }
}
