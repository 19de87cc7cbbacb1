/*
 * Holds a server-sent event response open for a signed-in session and copies push messages to it
 * as they arrive. Stream looks up the session first, then takes a slot from PushStreamLimits and a
 * subscription from the hub, and loops over the subscription's reader. The loop ends when the
 * client leaves, the server stops, a newer stream pushes this one out or the reader completes;
 * leaving the method then releases the subscription and the slot.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Tallowick.Server.Api;
using Tallowick.Server.Auth;
using Tallowick.Server.Hosting;
using Tallowick.Server.Storage;

namespace Tallowick.Server.Push;

/// <summary>GET /lc/push/stream: server-sent events for the session's user (see docs/server.md), at
/// most <see cref="PushStreamLimits"/> at once per session and per address.</summary>
public sealed class PushStreamModule : IEndpointModule
{
    public string Name => "push";

    public static readonly TimeSpan PingEvery = TimeSpan.FromSeconds(15);

    public void ConfigureServices(IServiceCollection services, ResolvedOptions options)
        => services.AddSingleton(sp => PushStreamLimits.From(sp.GetRequiredService<IConfiguration>()));

    public void MapEndpoints(EndpointTable t) => t.Raw(app => app.MapGet(EndpointTable.BackendBase + "push/stream", Stream));

    static async Task Stream(HttpContext ctx, Database db, ResolvedOptions options, IPushHub hub, PushStreamLimits limits,
        Microsoft.Extensions.Hosting.IHostApplicationLifetime life)
    {
        var token = ctx.Request.Headers[Sessions.SessionHeader].ToString();
        var session = await Sessions.FindSessionAsync(db, token, options.Time.GetUtcNow().ToUnixTimeSeconds(), options.SessionIdleSeconds);
        if (session is null)
        {
            await RequestPipeline.WriteReply(ctx, Reply.Fail(ErrorCodes.NotSignedIn, "not signed in"), StatusCodes.Status401Unauthorized);
            return;
        }
        // Taken only once the session is known, so a request refused with 401 cannot push out a
        // running stream.
        using var slot = limits.Open(session.DeviceId, ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown", out var pushedOut);
        using var sub = hub.Subscribe(session.UserId);
        ctx.Response.ContentType = "text/event-stream";
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.Headers["X-Accel-Buffering"] = "no";
        await ctx.Response.WriteAsync(": connected\n\n", ctx.RequestAborted);
        await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
        // A stream must not hold up a server stop.
        using var both = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, life.ApplicationStopping, pushedOut);
        var ct = both.Token;
        try
        {
            while (!ct.IsCancellationRequested)
            {
                // A new source on each pass restarts the 15 second timer, since a cancelled source
                // cannot be reused. Linking it to ct lets a stop end the wait early.
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(ct);
                wait.CancelAfter(PingEvery);
                bool any;
                // False means the reader has completed. A wait cancelled while ct is still live
                // was ended by the ping timer; if ct itself is cancelled, the filter does not
                // match and the outer catch ends the stream.
                try { any = await sub.Reader.WaitToReadAsync(wait.Token); }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                {
                    await ctx.Response.WriteAsync(": ping\n\n", ct);
                    await ctx.Response.Body.FlushAsync(ct);
                    continue;
                }
                if (!any) break;
                while (sub.Reader.TryRead(out var m))
                    await ctx.Response.WriteAsync("event: push\ndata: " + m.ToJson() + "\n\n", ct);
                await ctx.Response.Body.FlushAsync(ct);
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
    }
}
