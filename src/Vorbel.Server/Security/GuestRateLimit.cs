using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Vorbel.Server.Api;

namespace Vorbel.Server.Security;

/// <summary>
/// A token bucket per address for what guests (requests without a token) write: submitted runs and ratings. Signed-in
/// pupils are not counted here. The default lets a burst of 600 through and then 10 a second (600 a minute): a pupil in
/// normal play sends at most one rating per question, one for the quiz and one run at the end, and a question lasts at
/// least its 3-second cover plus the answer, so a pupil sends at most about 16 a minute and a class of 30 behind one
/// address at most about 480; a whole class finishing at once sends 60 at once. Beyond the budget the answer is 429 with
/// Retry-After.
/// </summary>
internal static class GuestRateLimit
{
    public const string Policy = "guest-writes";

    public static void AddPolicy(RateLimiterOptions limiter, ServerOptions options) =>
        limiter.AddPolicy(Policy, http => Accounts.IsGuest(http.Request)
            ? RateLimitPartition.GetTokenBucketLimiter(ClientAddress.KeyOf(http.Connection.RemoteIpAddress), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = options.GuestRateLimitPermits,
                TokensPerPeriod = 1,
                ReplenishmentPeriod = options.GuestRateLimitReplenishment,
                QueueLimit = 0,
                AutoReplenishment = true,
            })
            : RateLimitPartition.GetNoLimiter("with a token"));
}
