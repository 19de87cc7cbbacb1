/*
 * Adds a player's league statistics to one endpoint's reply, using the user id that the reply
 * already carries.
 */
using Tallowick.Server.Api;

namespace Tallowick.Server.Leagues;

/// <summary>Fills the leagues of get_user_stats.php's reply.</summary>
public sealed class LeagueStatsExtension : IReplyExtension
{
    public string Endpoint => EndpointTable.BackendBase + "get_user_stats.php";

    public async Task ExtendAsync(ApiRequest request, Reply reply)
    {
        // Without a user_id string that parses, the reply stays unchanged and no connection is
        // opened.
        if (reply.GetValueOrDefault("user_id") is not string id || !FormFields.TryParseId(id, out var userId)) return;
        await using var c = await request.Db.OpenAsync(request.Aborted);
        reply["leagues"] = await LeagueStats.ForUserAsync(c, userId);
    }
}
