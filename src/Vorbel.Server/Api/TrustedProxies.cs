using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;

namespace Vorbel.Server.Api;

/// <summary>
/// Behind a load balancer every connection comes from the balancer. From the configured balancers only, the last address
/// of X-Forwarded-For becomes the client's; from anyone else the header is ignored, so a client cannot choose its own address.
/// </summary>
internal static class TrustedProxies
{
    public static void UseTrustedProxies(this WebApplication app, IEnumerable<string> proxies)
    {
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        options.KnownIPNetworks.Clear();
        options.KnownProxies.Clear();
        foreach (var p in proxies) options.KnownProxies.Add(IPAddress.Parse(p));
        app.UseForwardedHeaders(options);
    }
}
