using System.Text.Json.Serialization;
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tallowick.Server.Api;
using Tallowick.Server.Hosting;
using Tallowick.Server.Storage;

namespace Tallowick.Server.Diagnostics;

/// <summary>
/// GET /health for load balancers and for the game's own probe: 200 when the database answers and
/// every schema step of this build is applied, 503 otherwise. The reply names the service, so a
/// client can tell this server from another program that happens to answer at the address.
/// </summary>
public sealed class HealthModule : IEndpointModule
{
    public const string Path = "/health";
    /// <summary>The "service" field of every health reply.</summary>
    public const string ServiceName = "tallowick";

    public string Name => "health";

    public void ConfigureServices(IServiceCollection services, ResolvedOptions options) => services.AddSingleton<CheckIns>();

    public void MapEndpoints(EndpointTable table) => table.Raw(app => app.MapMethods(Path, ["GET", "HEAD"], Handle));

    static async Task Handle(HttpContext ctx)
    {
        var services = ctx.RequestServices;
        services.GetRequiredService<CheckIns>().Touch();
        var db = services.GetRequiredService<Database>();
        var expected = services.GetRequiredService<ExpectedSchema>();
        string? problem;
        try
        {
            var applied = (await db.QueryAsync<string>("SELECT id FROM schema_migrations").WaitAsync(TimeSpan.FromSeconds(5), ctx.RequestAborted)).ToHashSet();
            var missing = expected.Ids.Count(id => !applied.Contains(id));
            problem = missing == 0 ? null : $"schema not current: {missing} step(s) not applied";
        }
        catch (Exception e) when (e is not OperationCanceledException || !ctx.RequestAborted.IsCancellationRequested)
        {
            // The detail stays in the server's log; the reply says only what is wrong.
            services.GetRequiredService<ILoggerFactory>().CreateLogger("Tallowick.Server.Health")
                .LogWarning("HealthModule->Handle: database unreachable: {Type}: {Message}", e.GetType().Name, e.Message);
            problem = "database unreachable";
        }
        ctx.Response.StatusCode = problem is null ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
        ctx.Response.Headers.CacheControl = "no-store";
        await ctx.Response.WriteAsJsonAsync(new HealthReply(ServiceName, problem is null ? "ok" : "unavailable",
            db.Kind == DbKind.Postgres ? "postgres" : "sqlite", problem));
    }

    sealed record HealthReply(string service, string status, string database,
        [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? problem);
}
