using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Vorbel.Server.Api;
using Vorbel.Server.Data;

namespace Vorbel.Server.Collections;

/// <summary>
/// "api/model-list/all": the collections the app lists, in ID order, each with its name (the bundle name),
/// its title and description in Hungarian and English, and its number of models. Signed-in pupils only, as
/// "api/model-list/read". Unlisted collections (the quiz's) are left out.
/// </summary>
internal static class CollectionListApi
{
    public const string Path = "/api/model-list/all";

    public static void Map(IEndpointRouteBuilder app, IStore store, Accounts accounts)
    {
        app.MapGet(Path, (Func<HttpContext, Task<IResult>>)(async http =>
        {
            if ((await accounts.IdentifyAsync(http.Request).ConfigureAwait(false)).Kind != AuthKind.User) return Replies.Unauthorized(http);
            var list = await store.ListCollectionsAsync(listedOnly: true, http.RequestAborted).ConfigureAwait(false);
            return Replies.Json(Write(list));
        }));
    }

    private static byte[] Write(IReadOnlyList<PublishedCollection> list)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartArray();
            foreach (var p in list)
            {
                w.WriteStartObject();
                w.WriteNumber("id", p.Id);
                w.WriteString("name", p.Name);
                w.WriteStartObject("title");
                w.WriteString("hu", p.TitleHu);
                w.WriteString("en", p.TitleEn);
                w.WriteEndObject();
                w.WriteStartObject("description");
                w.WriteString("hu", p.DescriptionHu);
                w.WriteString("en", p.DescriptionEn);
                w.WriteEndObject();
                w.WriteNumber("modelCount", p.ModelCount);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return ms.ToArray();
    }
}
