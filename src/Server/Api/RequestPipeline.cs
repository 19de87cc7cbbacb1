using System.Buffers;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tallowick.Server.Auth;
using Tallowick.Server.Hosting;
using Tallowick.Server.Push;
using Tallowick.Server.Storage;

namespace Tallowick.Server.Api;

/// <summary>Turns every registered endpoint into a POST route: body limit, ordered form parsing,
/// checksum, session, acting-user check, the handler, one JSON reply. Log lines name the endpoint
/// and the error code only, never field values (passwords, tokens, device tokens).</summary>
static class RequestPipeline
{
    static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = null };

    /// <summary>The singletons every request uses, looked up once rather than on every request.</summary>
    sealed class Shared(IServiceProvider services)
    {
        public readonly ILogger Log = services.GetRequiredService<ILoggerFactory>().CreateLogger("Tallowick.Server.Api");
        public readonly ResolvedOptions Options = services.GetRequiredService<ResolvedOptions>();
        public readonly Database Db = services.GetRequiredService<Database>();
        public readonly IPushHub Push = services.GetRequiredService<IPushHub>();
        public readonly IReplyExtension[] Extensions = [.. services.GetServices<IReplyExtension>()];
    }

    public static void Map(WebApplication app, EndpointTable table)
    {
        var shared = new Lazy<Shared>(() => new Shared(app.Services));
        foreach (var (path, handler, options) in table.Entries)
        {
            var route = app.MapPost(path, ctx => Handle(ctx, path, handler, options, shared.Value));
            if (options.RateLimitPolicy is { } policy) route.RequireRateLimiting(policy);
        }
        foreach (var raw in table.RawMaps) raw(app);
        // Anything else under the two bases answers in the same JSON shape.
        app.MapFallback("/lc/{**rest}", ctx => WriteReply(ctx, Reply.Fail(ErrorCodes.UnknownEndpoint, "unknown endpoint"), StatusCodes.Status404NotFound));
        app.MapFallback("/gs/{**rest}", ctx => WriteReply(ctx, Reply.Fail(ErrorCodes.UnknownEndpoint, "unknown endpoint"), StatusCodes.Status404NotFound));
    }

    static async Task Handle(HttpContext ctx, string path, ApiHandler handler, EndpointOptions options, Shared shared)
    {
        var log = shared.Log;
        long started = Stopwatch.GetTimestamp();
        Reply reply;
        try
        {
            reply = await Run(ctx, handler, options, shared);
        }
        catch (ApiException e)
        {
            reply = Reply.Fail(e.Code, e.Message);
        }
        catch (Exception e) when (Database.IsUniqueViolation(e))
        {
            reply = Reply.Fail(ErrorCodes.Conflict, "already exists");
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e)
        {
            log.LogError("RequestPipeline->Handle: {Path} failed: {Type}: {Message}", path, e.GetType().Name, e.Message);
            reply = Reply.Fail(ErrorCodes.Internal, "internal server error");
        }
        if (reply.Error != 0 && log.IsEnabled(LogLevel.Debug))
            log.LogDebug("RequestPipeline->Handle: {Path} error {Code} in {Ms} ms", path, reply.Error, (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        await WriteReply(ctx, reply, reply.Error switch
        {
            ErrorCodes.TooLarge => StatusCodes.Status413PayloadTooLarge,
            ErrorCodes.RateLimited => StatusCodes.Status429TooManyRequests,
            _ => StatusCodes.Status200OK,
        });
    }

    static async Task<Reply> Run(HttpContext ctx, ApiHandler handler, EndpointOptions options, Shared shared)
    {
        var (resolved, db, push) = (shared.Options, shared.Db, shared.Push);
        FormFields form;
        if (options.Multipart)
        {
            if (ctx.Request.ContentLength > options.MaxBodyBytes) return Reply.Fail(ErrorCodes.TooLarge, "body too large");
            var sizeFeature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
            if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = options.MaxBodyBytes;
            if (!ctx.Request.HasFormContentType) return Reply.Fail(ErrorCodes.BadRequest, "expected a multipart form");
            IFormCollection f;
            try { f = await ctx.Request.ReadFormAsync(ctx.RequestAborted); }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge) { return Reply.Fail(ErrorCodes.TooLarge, "body too large"); }
            catch (InvalidDataException) { return Reply.Fail(ErrorCodes.BadRequest, "malformed multipart form"); }
            form = new FormFields();
            foreach (var (k, v) in f) form.Add(k, v.ToString());
        }
        else
        {
            var body = await ReadBody(ctx.Request, options.MaxBodyBytes, ctx.RequestAborted);
            if (body is null) return Reply.Fail(ErrorCodes.TooLarge, "body too large");
            form = FormFields.ParseUrlEncoded(body);
        }

        // No stored text may hold NUL (PostgreSQL refuses it; nothing legitimate sends it), nor
        // anything that is not Unicode (no reply could carry it).
        foreach (var (name, value) in form.Pairs)
        {
            if (name.Contains('\0') || value.Contains('\0')) return Reply.Fail(ErrorCodes.BadRequest, "a field holds a NUL character");
            if (!UnicodeText.IsValid(name) || !UnicodeText.IsValid(value)) return Reply.Fail(ErrorCodes.BadRequest, "a field holds text that is not valid Unicode");
        }

        if (options.Checksum && !Checksum.Matches(ctx.Request.Headers[Checksum.Header], form.ChecksumString(), resolved.ChecksumSalt))
            return Reply.Fail(ErrorCodes.BadChecksum, "wrong checksum");

        Session? session = null;
        string token = ctx.Request.Headers[Sessions.SessionHeader].ToString();
        if (options.Session != SessionRule.None && token.Length > 0)
        {
            session = await Sessions.FindSessionAsync(db, token, resolved.Time.GetUtcNow().ToUnixTimeSeconds(), resolved.SessionIdleSeconds);
            // The sign-in at start sends the stored session beside the device secret: when the session
            // has ended, the device secret decides.
            bool deviceDecides = options.Session == SessionRule.Optional && ctx.Request.Headers[Sessions.DeviceHeader].ToString().Length > 0;
            if (session is null && !deviceDecides) return Reply.Fail(ErrorCodes.NotSignedIn, "session expired or unknown; sign in again");
        }
        if (options.Session == SessionRule.Required && session is null)
            return Reply.Fail(ErrorCodes.NotSignedIn, "not signed in");

        if (session is not null)
        {
            foreach (var field in options.ActingUserFields)
            {
                var v = form.Find(field);
                if (string.IsNullOrEmpty(v)) continue;
                if (!FormFields.TryParseId(v, out long id)) return Reply.Fail(ErrorCodes.BadRequest, $"field {field} is not an id");
                if (id != session.UserId) return Reply.Fail(ErrorCodes.Forbidden, $"{field} is not the signed-in user");
            }
        }

        if (options.UserRateLimitPolicy is { } perUser && session is not null
            && !ctx.RequestServices.GetRequiredService<UserRateLimits>().TryAcquire(perUser, session.UserId))
            return Reply.Fail(ErrorCodes.RateLimited, "too many requests, try again in a minute");

        var request = new ApiRequest(ctx, form, session, db, resolved, push);
        var reply = await handler(request);
        if (reply.Error == 0)
            foreach (var ext in shared.Extensions)
                if (ext.Endpoint == ctx.Request.Path.Value) await ext.ExtendAsync(request, reply);
        return reply;
    }

    /// <summary>The body as UTF-8 text, or null when it is longer than <paramref name="max"/>.</summary>
    static async Task<string?> ReadBody(HttpRequest request, int max, CancellationToken ct)
    {
        if (request.ContentLength > max) return null;
        // A pooled buffer, as large as the body says it is: every request comes through here, and
        // fresh buffers for each were a sixth of all the server allocated under load.
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(request.ContentLength ?? 0, 1024, max) + 1);
        try
        {
            int length = 0, n;
            while ((n = await request.Body.ReadAsync(buffer.AsMemory(length), ct)) > 0)
            {
                length += n;
                if (length > max) return null;
                if (length == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, max + 1));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
            }
            return Encoding.UTF8.GetString(buffer, 0, length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The reply is written to memory first: if it cannot be written (whatever it holds),
    /// the client still gets a JSON error instead of a cut-off body.</summary>
    internal static async Task WriteReply(HttpContext ctx, Reply reply, int status)
    {
        if (ctx.Response.HasStarted) return;
        byte[] body;
        try
        {
            body = JsonSerializer.SerializeToUtf8Bytes(reply, Json);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException or JsonException)
        {
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Tallowick.Server.Api")
                .LogError("RequestPipeline->WriteReply: {Path}: the reply could not be written: {Type}: {Message}", ctx.Request.Path.Value, e.GetType().Name, e.Message);
            body = JsonSerializer.SerializeToUtf8Bytes(Reply.Fail(ErrorCodes.Internal, "internal server error"), Json);
            status = StatusCodes.Status500InternalServerError;
        }
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
    }

    /// <summary>Whatever fails outside the form pipeline (streams, files, pages) still answers with
    /// the JSON error shape, never an empty 500.</summary>
    public static void UseJsonErrors(WebApplication app) => app.UseExceptionHandler(errors => errors.Run(ctx =>
        WriteReply(ctx, Reply.Fail(ErrorCodes.Internal, "internal server error"), StatusCodes.Status500InternalServerError)));
}
