using Tallowick.Server.Api;

namespace Tallowick.Server.Diagnostics;

/// <summary>A signed endpoint that touches no table: health checks and the load tool's baseline.</summary>
public sealed class PingModule : IEndpointModule
{
    public string Name => "ping";

    public void MapEndpoints(EndpointTable table)
    {
        table.Backend("ping.php", req => Task.FromResult(Reply.Ok().With("time", req.Now)), EndpointOptions.Public);
    }
}
