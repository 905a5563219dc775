using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Vorbel.Server.Data;

namespace Vorbel.Server.Api;

/// <summary>
/// GET /healthz for load balancers and service managers: 200 "ok" while the store answers, 503 otherwise. Needs no token
/// and reveals nothing but that.
/// </summary>
internal static class Health
{
    public const string Path = "/healthz";

    public static void MapHealth(this IEndpointRouteBuilder app, IStore store)
    {
        app.MapGet(Path, (Func<HttpContext, Task<IResult>>)(async http =>
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted);
            limit.CancelAfter(TimeSpan.FromSeconds(5));
            bool up;
            try
            {
                up = await store.IsReachableAsync(limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!http.RequestAborted.IsCancellationRequested)
            {
                up = false;
            }
            return up ? Replies.Text("ok") : Replies.Message(StatusCodes.Status503ServiceUnavailable, "unavailable");
        }));
    }
}
