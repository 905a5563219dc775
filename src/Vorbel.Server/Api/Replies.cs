/*
 * Builds the results that handlers return: plain text goes through Message or Text, already
 * serialized UTF-8 JSON through Json, while Unauthorized also writes a header on the response.
 */
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Vorbel.Server.Api;

internal static class Replies
{
    public const string JsonType = "application/json; charset=utf-8";
    public const string TextType = "text/plain; charset=utf-8";

    public static IResult Message(int status, string text) => Results.Text(text, TextType, Encoding.UTF8, status);

    public static IResult Json(byte[] utf8) => Results.Bytes(utf8, JsonType);

    public static IResult Text(string text) => Results.Text(text, TextType, Encoding.UTF8, StatusCodes.Status200OK);

    /// <summary>401 with an empty body and a Bearer challenge.</summary>
    public static IResult Unauthorized(HttpContext http)
    {
        // Set on the response itself, because the status result returned next carries only the
        // code.
        http.Response.Headers.WWWAuthenticate = "Bearer";
        return Results.StatusCode(StatusCodes.Status401Unauthorized);
    }

    public static IResult BadRequest(string text) => Message(StatusCodes.Status400BadRequest, text);
}
