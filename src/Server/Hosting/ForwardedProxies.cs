using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;

namespace Tallowick.Server.Hosting;

/// <summary>Behind a reverse proxy every request comes from the proxy's address. The client address
/// it forwards is believed only from the configured proxies, so nobody else can pick an address
/// (and so a rate-limit bucket) of their choosing.</summary>
static class ForwardedProxies
{
    public static void Use(WebApplication app, IReadOnlyList<string> trusted)
    {
        if (trusted.Count == 0) return;
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
        // The defaults trust loopback; only what is configured counts.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var entry in trusted.Select(t => t.Trim()).Where(t => t.Length > 0))
        {
            if (entry.Contains('/'))
            {
                if (!System.Net.IPNetwork.TryParse(entry, out var network)) throw new InvalidOperationException($"Tallowick:RateLimits:TrustedProxies: \"{entry}\" is not a network");
                options.KnownIPNetworks.Add(network);
            }
            else if (IPAddress.TryParse(entry, out var address)) options.KnownProxies.Add(address);
            else throw new InvalidOperationException($"Tallowick:RateLimits:TrustedProxies: \"{entry}\" is not an address");
        }
        app.UseForwardedHeaders(options);
    }
}
