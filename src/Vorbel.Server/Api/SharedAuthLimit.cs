using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Vorbel.Server.Data;
using Vorbel.Server.Security;

namespace Vorbel.Server.Api;

/// <summary>
/// The sign-in and sign-up budget counted in the database, for servers that share one: a pupil who is refused by one
/// instance is refused by all, whichever the load balancer picks. Fixed windows aligned to the clock, so every instance
/// counts in the same window. The in-process limiter stays in front of it; it never admits more than this one.
/// </summary>
internal static class SharedAuthLimit
{
    public const string TooManyAttempts = "Túl sok próbálkozás. Kérlek várj egy kicsit, és próbáld újra.";

    /// <summary>Adds the check to the endpoints that carry the sign-in rate limit policy.</summary>
    public static void UseSharedAuthLimit(this WebApplication app, IStore store, ServerOptions options, TimeProvider time)
    {
        var windowMs = (long)options.AuthRateLimitWindow.TotalMilliseconds;
        app.Use(async (http, next) =>
        {
            var policy = http.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName;
            if (policy != ApiEndpoints.AuthRateLimitPolicy)
            {
                await next(http).ConfigureAwait(false);
                return;
            }
            var nowMs = time.GetUtcNow().ToUnixTimeMilliseconds();
            var windowStart = nowMs - (nowMs % windowMs);
            var partition = ClientAddress.KeyOf(http.Connection.RemoteIpAddress);
            var hits = await store.CountAuthAttemptAsync(partition, windowStart, windowStart - windowMs, http.RequestAborted).ConfigureAwait(false);
            if (hits <= options.AuthRateLimitPermits)
            {
                await next(http).ConfigureAwait(false);
                return;
            }
            http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            http.Response.Headers.RetryAfter = Math.Max(1, (windowStart + windowMs - nowMs + 999) / 1000).ToString(CultureInfo.InvariantCulture);
            http.Response.ContentType = Replies.TextType;
            await http.Response.WriteAsync(TooManyAttempts, http.RequestAborted).ConfigureAwait(false);
        });
    }
}
