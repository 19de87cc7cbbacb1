/*
 * Serves the league calls by tying endpoint names to static handlers that read the lg_ tables and
 * build the replies. Reading calls open a connection of their own, while joining and resigning run
 * inside WriteAsync, lock the league first and collect pushes for the players concerned.
 * LeagueStore supplies the queries the handlers share, GroupPlacement picks the group for a
 * newcomer, and LeagueRow works out when the week ends. A player's group is negative when they are
 * not in the league, and the handlers rely on that throughout.
 */
using System.Data.Common;
using System.Globalization;
using Dapper;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Tallowick.Server.Api;
using Tallowick.Server.Games;
using Tallowick.Server.Hosting;
using Tallowick.Server.Push;
using Tallowick.Server.Storage;

namespace Tallowick.Server.Leagues;

/// <summary>The league calls of the backend: lists, groups, details, history, joining and leaving.</summary>
public sealed class LeagueModule : IEndpointModule
{
    /// <summary>join_league.php: the player may not join yet (delay_time_left says how long).</summary>
    public const int NotYet = -2;
    /// <summary>resign_league.php: the player is not in the league.</summary>
    public const int NotAMember = 1;
    /// <summary>get_historic_info.php: there is no such week or group to show.</summary>
    public const int NoHistory = 2;

    /// <summary>
    /// Must differ from the other modules' names, or the server refuses to start; it also sets this
    /// module's place in the migration order.
    /// </summary>
    public string Name => "leagues";

    public IEnumerable<Migration> Migrations => LeagueSchema.Steps;

    public void ConfigureServices(IServiceCollection services, ResolvedOptions options)
    {
        services.AddSingleton(sp => LeagueSettings.From(sp.GetRequiredService<IConfiguration>()));
        services.AddSingleton<LeagueWeekEnd>();
        // Reuses the singleton registered above, so the week-end service the host runs is the same
        // object that other code gets by asking for LeagueWeekEnd.
        services.AddSingleton<IHostedService>(sp => sp.GetRequiredService<LeagueWeekEnd>());
        services.AddSingleton<IReplyExtension, LeagueStatsExtension>();
    }

    public void MapEndpoints(EndpointTable table)
    {
        table.Backend("get_league_info.php", GetLeagueInfo);
        table.Backend("get_league_group.php", GetLeagueGroup);
        table.Backend("get_league_info_extra.php", GetLeagueInfoExtra);
        table.Backend("get_historic_info.php", GetHistoricInfo);
        table.Backend("join_league.php", JoinLeague);
        table.Backend("resign_league.php", ResignLeague);
    }

    /// <summary>
    /// Ids go out as decimal text, formatted independently of the server's culture. GetHistoricInfo
    /// also compares ids in this form.
    /// </summary>
    static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Lists the leagues of the requested language together with those the player is still in,
    /// keyed by league id. Three more queries run per league, so the cost grows with the length of
    /// the list.
    /// </summary>
    static async Task<Reply> GetLeagueInfo(ApiRequest r)
    {
        var userId = r.UserId;
        var language = r.Form.OptionalText("language", 8);
        var now = r.Now;
        await using var c = await r.Db.OpenAsync(r.Aborted);
        // The EXISTS part keeps a player's own leagues in the list when their language differs; a
        // league the player has left needs the language match again.
        var leagues = await c.QueryAsync<LeagueRow>(
            $"""
            SELECT {LeagueRow.Columns} FROM lg_leagues l
            WHERE l.language = @language OR EXISTS (SELECT 1 FROM lg_members m WHERE m.league_id = l.id AND m.user_id = @userId AND m.left_league = 0)
            ORDER BY l.id
            """, new { language, userId });
        var list = new Dictionary<string, object>();
        foreach (var l in leagues)
        {
            // The end of the week in Unix seconds. It yields minutes_left rounded up, so 61
            // seconds left give (61 + 59) / 60 = 2 and 1 second gives 1, while an end already
            // passed gives 0. judgement_day is the same instant as UTC text.
            var next = l.NextJudgement(now);
            var unread = await LeagueStore.UnreadChatAsync(c, null, userId, l.id);
            list[Id(l.id)] = new Dictionary<string, object>
            {
                ["league_id"] = Id(l.id),
                ["title"] = l.title,
                ["language"] = l.language,
                ["minutes_left"] = Math.Max(0, (next - now + 59) / 60),
                ["props"] = l.props,
                ["week"] = l.week,
                ["judgement_day"] = DateTimeOffset.FromUnixTimeSeconds(next).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
                ["groupsize"] = Id(l.groupsize),
                ["group_id"] = await LeagueStore.GroupOfAsync(c, null, l.id, userId),
                ["moves"] = await LeagueStore.MovesAsync(c, null, l.id, l.week, userId),
                ["unread"] = unread.Values.Sum(),
                ["status"] = l.status,
            };
        }
        return Reply.Ok().With("leagues", list).With("unread_chat", await LeagueStore.UnreadChatAsync(c, null, userId, null));
    }

    /// <summary>
    /// Shows one group's table for the running week. Any existing group may be asked for, not just
    /// the player's own.
    /// </summary>
    static async Task<Reply> GetLeagueGroup(ApiRequest r)
    {
        var userId = r.UserId;
        var leagueId = r.Form.RequireId("league_id");
        var requested = r.Form.RequireInt("group_id");
        var now = r.Now;
        await using var c = await r.Db.OpenAsync(r.Aborted);
        var league = await LeagueStore.RequireAsync(c, null, leagueId);
        // A negative group_id asks for the player's own group. For someone outside the league the
        // result stays negative, and the next line turns it into "not found". Valid groups run
        // from 0 to last_group inclusive.
        var group = requested < 0 ? await LeagueStore.GroupOfAsync(c, null, leagueId, userId) : requested;
        if (group < 0 || group > league.last_group) throw ApiException.NotFound("no such group");

        var members = await LeagueStore.MembersAsync(c, null, leagueId, league.week, group);
        var games = await LeagueStore.GamesAsync(c, null, leagueId, league.week, group);
        // Keeps the order MembersAsync returns, since the rows carry no place of their own.
        // last_active is an age in seconds, held at 0 if the stored time lies after now.
        var users = members.Select(m =>
        {
            var entry = new Dictionary<string, object?>
            {
                ["user_id"] = Id(m.UserId),
                ["username"] = m.Username,
                ["won"] = m.Standing.Won,
                ["lost"] = m.Standing.Lost,
                ["tie"] = m.Standing.Tie,
                ["score"] = m.Standing.Score,
                ["score_diff"] = m.Standing.ScoreDiff,
                ["last_active"] = Math.Max(0, now - m.LastActiveAt),
                ["left_league"] = m.Standing.LeftLeague ? 1 : 0,
            };
            // the newest game between the asking player and this member, when they share the group
            var game = games.LastOrDefault(g => m.UserId != userId &&
                ((g.Player1Id == userId && g.Player2Id == m.UserId) || (g.Player2Id == userId && g.Player1Id == m.UserId)));
            // The key is left out, not sent as null, when there is no such game; the asking
            // player's own row therefore has none.
            if (game is not null)
                entry["game"] = new Dictionary<string, object>
                {
                    ["game_id"] = Id(game.GameId),
                    ["status"] = game.Status,
                    ["player1_id"] = Id(game.Player1Id),
                    ["player1_score"] = game.Player1Score,
                    ["player2_id"] = Id(game.Player2Id),
                    ["player2_score"] = game.Player2Score,
                    ["players_turn"] = game.PlayersTurn,
                    ["winner_id"] = game.WinnerId,
                };
            return entry;
        }).ToList();
        return Reply.Ok()
            .With("league_id", Id(leagueId))
            .With("group_id", group)
            .With("week", league.week)
            .With("last_group", league.last_group)
            .With("unread_chat", await LeagueStore.UnreadChatAsync(c, null, userId, leagueId))
            .With("users", users);
    }

    /// <summary>
    /// Gives the details of one league. delay_time_left comes from the same calculation that
    /// JoinLeague enforces, so it tells in advance whether joining would be refused for the wait.
    /// </summary>
    static async Task<Reply> GetLeagueInfoExtra(ApiRequest r)
    {
        var userId = r.UserId;
        var leagueId = r.Form.RequireId("league_id");
        var now = r.Now;
        await using var c = await r.Db.OpenAsync(r.Aborted);
        var l = await LeagueStore.RequireAsync(c, null, leagueId);
        // Members who left keep their row with left_league = 1, so they have to be filtered out of
        // the count.
        var usercount = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM lg_members WHERE league_id = @leagueId AND left_league = 0", new { leagueId });
        // An id of 0 or less means there is no winner yet. A winner whose user row is gone gives
        // an empty name, though the id is still sent.
        var winner = l.last_winner_id > 0
            ? await c.QuerySingleOrDefaultAsync<string>("SELECT username FROM users WHERE id = @id", new { id = l.last_winner_id }) ?? ""
            : "";
        return Reply.Ok()
            .With("usercount", usercount)
            .With("league_id", l.id)
            .With("week", l.week)
            .With("weekday", l.weekday)
            .With("hour", l.hour)
            .With("title", l.title)
            .With("props", l.props)
            .With("start_date", l.start_date)
            .With("elo_rated", l.elo_rated)
            .With("official", l.official)
            .With("language", l.language)
            .With("groupsize", l.groupsize)
            .With("weeklength", l.weeklength)
            .With("last_winner_username", winner)
            .With("last_winner_id", l.last_winner_id > 0 ? Id(l.last_winner_id) : "")
            .With("delay_time_left", await DelayLeftAsync(c, null, l, userId, now));
    }

    /// <summary>
    /// Shows a group's table for a chosen week from one of two sources: the live members for the
    /// running week, the stored results for an earlier one. Both branches fill the same variables,
    /// so the reply at the end has one shape.
    /// </summary>
    static async Task<Reply> GetHistoricInfo(ApiRequest r)
    {
        var userId = r.UserId;
        var leagueId = r.Form.RequireId("league_id");
        var requestedGroup = r.Form.RequireInt("group_id");
        var weekId = r.Form.RequireInt("week_id");
        await using var c = await r.Db.OpenAsync(r.Aborted);
        var league = await LeagueStore.RequireAsync(c, null, leagueId);
        var current = league.week;
        // 0 is the running week, a negative number counts back from it, a positive one names a week
        var week = weekId <= 0 ? current + weekId : weekId;
        // Checked after the conversion. With the running week at 7, a week_id of -1 gives 6 and is
        // accepted, while -7 gives 0 and 8 stays 8, and both are refused.
        if (week < 1 || week > current) return Reply.Fail(NoHistory, "no such week");

        var reply = Reply.Ok().With("current_week_id", current).With("week_id", week);
        List<Dictionary<string, object>> users;
        // KeptPlace remains the answer for the running week, which has no result yet, and for a
        // player without a result in the week shown.
        int myGroup, group, lastGroup, resultCode = WeekResultCode.KeptPlace;
        if (week == current)
        {
            myGroup = await LeagueStore.GroupOfAsync(c, null, leagueId, userId);
            group = requestedGroup < 0 ? myGroup : requestedGroup;
            lastGroup = (int)league.last_group;
            if (group < 0 || group > lastGroup) return Reply.Fail(NoHistory, "no such group");
            var members = await LeagueStore.MembersAsync(c, null, leagueId, week, group);
            // The place is the zero-based position in the list, so it depends on the order in
            // which MembersAsync returns the members.
            users = members.Select((m, place) => HistoryUser(m.UserId, m.Username, place, m.Standing.Won, m.Standing.Lost, m.Standing.Tie, m.Standing.Score, m.Standing.ScoreDiff)).ToList();
        }
        else
        {
            // Read as nullable to tell a week without a row from one whose last group is 0. The
            // week's own last_group is used because the league may have gained groups since.
            var lastGroupOfWeek = await c.QuerySingleOrDefaultAsync<long?>(
                "SELECT last_group FROM lg_weeks WHERE league_id = @leagueId AND week = @week", new { leagueId, week });
            if (lastGroupOfWeek is null) return Reply.Fail(NoHistory, "that week has no results");
            lastGroup = (int)lastGroupOfWeek.Value;
            // The nullable tuple separates "did not play that week" from group 0; the first case
            // becomes -1 below.
            var mine = await c.QuerySingleOrDefaultAsync<(long GroupId, long ResultCode)?>(
                "SELECT group_id, result_code FROM lg_week_results WHERE league_id = @leagueId AND week = @week AND user_id = @userId",
                new { leagueId, week, userId });
            myGroup = mine is { } m0 ? (int)m0.GroupId : -1;
            if (mine is { } m1) resultCode = (int)m1.ResultCode;
            // A player who was not in that week can still view a group by naming it; asking for
            // their own group (a negative id) fails here.
            group = requestedGroup < 0 ? myGroup : requestedGroup;
            if (group < 0 || group > lastGroup) return Reply.Fail(NoHistory, "not in that week");
            // The tuple is filled by column position, so the SELECT list and the tuple must keep
            // the same order. The LEFT JOIN keeps results whose user no longer exists, with an
            // empty name.
            var rows = await c.QueryAsync<(long UserId, string Username, long Place, long Won, long Lost, long Tie, long Score, long ScoreDiff)>(
                """
                SELECT w.user_id, COALESCE(u.username, ''), w.place, w.won, w.lost, w.tie, w.score, w.score_diff
                FROM lg_week_results w LEFT JOIN users u ON u.id = w.user_id
                WHERE w.league_id = @leagueId AND w.week = @week AND w.group_id = @group
                ORDER BY w.place
                """, new { leagueId, week, group });
            users = rows.Select(x => HistoryUser(x.UserId, x.Username, (int)x.Place, (int)x.Won, (int)x.Lost, (int)x.Tie, (int)x.Score, (int)x.ScoreDiff)).ToList();
        }
        // Zero-based position of the asking player in the group shown, or -1 when they are not in
        // it, for instance when viewing another group.
        var place = users.FindIndex(u => (string)u["id"] == Id(userId));
        return reply
            .With("group", group)
            .With("place", place)
            .With("my_group", myGroup)
            .With("last_group", lastGroup)
            .With("result_code", resultCode)
            .With("users", users);
    }

    /// <summary>
    /// Builds a table row for both branches of GetHistoricInfo, which casts "id" back to string to
    /// find the asking player, so that value has to stay text.
    /// </summary>
    static Dictionary<string, object> HistoryUser(long id, string username, int place, int won, int lost, int tie, int score, int diff) => new()
    {
        ["id"] = Id(id),
        ["username"] = username,
        ["place"] = place,
        ["won"] = won,
        ["lost"] = lost,
        ["tie"] = tie,
        ["score"] = score,
        ["score_diff"] = diff,
    };

    /// <summary>
    /// Puts the player into a group and starts a game against every active member of it. Calling it
    /// again as a member changes nothing and returns the present group.
    /// </summary>
    static async Task<Reply> JoinLeague(ApiRequest r)
    {
        var userId = r.UserId;
        var leagueId = r.Form.RequireId("league_id");
        var now = r.Now;
        return await r.WriteAsync(async (c, tx, pushes) =>
        {
            // Taken before the reads, because the seat count, last_group and join_order are read
            // first and written later; two simultaneous joins could otherwise take the same seat
            // or number.
            var league = await LeagueStore.LockAsync(r.Db, c, tx, leagueId);
            var existing = await LeagueStore.GroupOfAsync(c, tx, leagueId, userId);
            if (existing >= 0) return Reply.Ok().With("group_id", existing);
            var delay = await DelayLeftAsync(c, tx, league, userId, now);
            if (delay > 0) return Reply.Fail(NotYet, "not yet").With("delay_time_left", delay);

            // Groups without active members are missing from the result, and Choose counts those
            // as 0. Players who left are not counted, so their seats can be filled again.
            var counts = (await c.QueryAsync<(long GroupId, long Count)>(
                "SELECT group_id, COUNT(*) FROM lg_members WHERE league_id = @leagueId AND left_league = 0 GROUP BY group_id", new { leagueId }, tx))
                .ToDictionary(x => (int)x.GroupId, x => (int)x.Count);
            // Choose throws for a size below 2, hence the lower bound. In a league without groups
            // last_group is -1, so Choose returns 0 and the update below raises last_group to 0.
            var group = GroupPlacement.Choose(counts, (int)league.last_group, (int)Math.Max(2, league.groupsize));
            if (group > league.last_group)
                await c.ExecuteAsync("UPDATE lg_leagues SET last_group = @group WHERE id = @leagueId AND last_group < @group", new { group, leagueId }, tx);
            // One more than the highest number in the league, counting members who left, or 1 in
            // an empty league. Ranking uses it as a tie-break, so it should keep growing with each
            // join.
            var order = await c.ExecuteScalarAsync<long>("SELECT COALESCE(MAX(join_order), 0) + 1 FROM lg_members WHERE league_id = @leagueId", new { leagueId }, tx);
            // Read before the insert, so the newcomer is not among their own opponents.
            var opponents = (await c.QueryAsync<long>(
                "SELECT user_id FROM lg_members WHERE league_id = @leagueId AND group_id = @group AND left_league = 0 ORDER BY join_order",
                new { leagueId, group }, tx)).ToList();
            // a member who left earlier this week comes back as a new member
            await c.ExecuteAsync("DELETE FROM lg_members WHERE league_id = @leagueId AND user_id = @userId", new { leagueId, userId }, tx);
            // The record columns are not named, so the new row starts from the table's defaults
            // and not from an earlier stay.
            await c.ExecuteAsync(
                "INSERT INTO lg_members (league_id, user_id, group_id, join_order, joined_at) VALUES (@leagueId, @userId, @group, @order, @now)",
                new { leagueId, userId, group, order, now }, tx);
            // Holds two entries per game, one for each player: joining a group with 3 active
            // members creates 3 games and 6 entries. The first player of a group gets none.
            var placed = new List<(long, long)>();
            foreach (var other in opponents)
            {
                var gameId = await LeagueStore.CreateGameAsync(c, tx, league, group, userId, other, now);
                pushes.Add(new PushMessage(other, PushMessage.New, gameId, leagueId, GameStatus.InPlay, ""));
                placed.Add((userId, gameId));
                placed.Add((other, gameId));
            }
            LeagueStore.AddJoinLeaguePushes(pushes, leagueId, placed);
            return Reply.Ok().With("group_id", group);
        });
    }

    /// <summary>
    /// Marks the player as having left, records the time for the rejoin delay and resigns their
    /// open games of the running week.
    /// </summary>
    static async Task<Reply> ResignLeague(ApiRequest r)
    {
        var userId = r.UserId;
        var leagueId = r.Form.RequireId("league_id");
        var now = r.Now;
        return await r.WriteAsync(async (c, tx, pushes) =>
        {
            var league = await LeagueStore.LockAsync(r.Db, c, tx, leagueId);
            // The number of changed rows doubles as the membership test: for an outsider or a
            // repeated call it is 0, and the earlier resignation time stays untouched.
            var left = await c.ExecuteAsync(
                "UPDATE lg_members SET left_league = 1 WHERE league_id = @leagueId AND user_id = @userId AND left_league = 0", new { leagueId, userId }, tx);
            if (left == 0) return Reply.Fail(NotAMember, "not in this league");
            // There is one row per league and player, so leaving again overwrites the time and the
            // delay counts from the latest resignation.
            await c.ExecuteAsync(
                """
                INSERT INTO lg_resignations (league_id, user_id, resigned_at) VALUES (@leagueId, @userId, @now)
                ON CONFLICT (league_id, user_id) DO UPDATE SET resigned_at = excluded.resigned_at
                """, new { leagueId, userId, now }, tx);
            await LeagueStore.ResignOpenGamesAsync(r.Db, c, tx, leagueId, league.week, userId, now, pushes);
            return Reply.Ok();
        });
    }

    /// <summary>Seconds until a player who left may join again.</summary>
    static async Task<long> DelayLeftAsync(DbConnection c, DbTransaction? tx, LeagueRow league, long userId, long now)
    {
        // No row means the player never resigned here, and the wait is 0. Otherwise, with a
        // resignation at 1000 and a delay of 600, a call at 1300 gives 300 and one at 1600 or
        // later gives 0.
        var resignedAt = await c.QuerySingleOrDefaultAsync<long?>(
            "SELECT resigned_at FROM lg_resignations WHERE league_id = @id AND user_id = @userId", new { league.id, userId }, tx);
        return resignedAt is { } at ? Math.Max(0, at + league.join_delay_seconds - now) : 0;
    }
}
