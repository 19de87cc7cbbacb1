using System.Data.Common;
using System.Globalization;
using Dapper;
using Tallowick.Server.Api;

namespace Tallowick.Server.Leagues;

/// <summary>
/// A player's leagues for the statistics reply: title, current group (-1 after leaving), best group
/// ever, weeks in the elite and elite gold, per league the player has been in.
/// </summary>
public static class LeagueStats
{
    public static async Task<Dictionary<string, object>> ForUserAsync(DbConnection c, long userId)
    {
        var rows = await c.QueryAsync<(long LeagueId, string Title, long Current, long Best, long EliteWeeks, long EliteGold)>(
            """
            SELECT l.id, l.title,
              COALESCE((SELECT m.group_id FROM lg_members m WHERE m.league_id = l.id AND m.user_id = @userId AND m.left_league = 0), -1),
              COALESCE((SELECT MIN(w.group_id) FROM lg_week_results w WHERE w.league_id = l.id AND w.user_id = @userId), -1),
              (SELECT COUNT(*) FROM lg_week_results w WHERE w.league_id = l.id AND w.user_id = @userId AND w.group_id = 0),
              (SELECT COUNT(*) FROM lg_week_results w WHERE w.league_id = l.id AND w.user_id = @userId AND w.result_code = 4)
            FROM lg_leagues l
            WHERE EXISTS (SELECT 1 FROM lg_members m WHERE m.league_id = l.id AND m.user_id = @userId)
               OR EXISTS (SELECT 1 FROM lg_week_results w WHERE w.league_id = l.id AND w.user_id = @userId)
            ORDER BY l.id
            """, new { userId });
        var result = new Dictionary<string, object>();
        foreach (var r in rows)
        {
            // the group played in now counts towards the best one as well
            var best = r.Best < 0 ? r.Current : r.Current < 0 ? r.Best : Math.Min(r.Best, r.Current);
            result[r.LeagueId.ToString(CultureInfo.InvariantCulture)] = new Dictionary<string, object>
            {
                ["leaguetitle"] = r.Title,
                ["bestgroup"] = best,
                ["currentgroup"] = r.Current,
                ["elitegold"] = r.EliteGold,
                ["eliteweeks"] = r.EliteWeeks,
            };
        }
        return result;
    }
}
