using System.Data.Common;
using System.Globalization;
using Dapper;
using Tallowick.Server.Accounts;
using Tallowick.Server.Games;
using Tallowick.Server.Push;
using Tallowick.Server.Storage;

namespace Tallowick.Server.Leagues;

/// <summary>The league queries shared by the endpoints and the week's end.</summary>
public static class LeagueStore
{
    public static Task<LeagueRow?> FindAsync(DbConnection c, DbTransaction? tx, long leagueId) =>
        c.QuerySingleOrDefaultAsync<LeagueRow>($"SELECT {LeagueRow.Columns} FROM lg_leagues WHERE id = @leagueId", new { leagueId }, tx);

    public static async Task<LeagueRow> RequireAsync(DbConnection c, DbTransaction? tx, long leagueId) =>
        await FindAsync(c, tx, leagueId) ?? throw Api.ApiException.NotFound("no such league");

    /// <summary>The league row, locked for the rest of the transaction, so joins, departures and the
    /// week's end of one league run one after another (SQLite's write transactions hold the file).</summary>
    public static async Task<LeagueRow> LockAsync(Database db, DbConnection c, DbTransaction tx, long leagueId) =>
        await c.QuerySingleOrDefaultAsync<LeagueRow>($"SELECT {LeagueRow.Columns} FROM lg_leagues WHERE id = @leagueId{db.ForUpdate}", new { leagueId }, tx)
        ?? throw Api.ApiException.NotFound("no such league");

    /// <summary>The group of a member who has not left, or -1.</summary>
    public static async Task<int> GroupOfAsync(DbConnection c, DbTransaction? tx, long leagueId, long userId) =>
        (int)(await c.QuerySingleOrDefaultAsync<long?>(
            "SELECT group_id FROM lg_members WHERE league_id = @leagueId AND user_id = @userId AND left_league = 0",
            new { leagueId, userId }, tx) ?? -1);

    public static async Task<List<LeagueGame>> GamesAsync(DbConnection c, DbTransaction? tx, long leagueId, long week, int group)
    {
        var rows = await c.QueryAsync<LeagueGame>(
            """
            SELECT g.id AS GameId, g.status AS Status, g.player1_id AS Player1Id, g.player1_score AS Player1Score,
                   g.player2_id AS Player2Id, g.player2_score AS Player2Score, g.players_turn AS PlayersTurn, g.winner_id AS WinnerId
            FROM lg_games lg JOIN games g ON g.id = lg.game_id
            WHERE lg.league_id = @leagueId AND lg.week = @week AND lg.group_id = @group
            ORDER BY g.id
            """, new { leagueId, week, group }, tx);
        return rows.ToList();
    }

    /// <summary>The group's members with their record from the week's finished games.</summary>
    public static async Task<List<GroupMember>> MembersAsync(DbConnection c, DbTransaction? tx, long leagueId, long week, int group)
    {
        var members = (await c.QueryAsync<(long UserId, string Username, long LastActiveAt, long JoinOrder, long Left)>(
            """
            SELECT m.user_id, u.username, u.last_active_at, m.join_order, m.left_league
            FROM lg_members m JOIN users u ON u.id = m.user_id
            WHERE m.league_id = @leagueId AND m.group_id = @group
            """, new { leagueId, group }, tx)).ToList();
        var games = await GamesAsync(c, tx, leagueId, week, group);
        var list = new List<GroupMember>();
        foreach (var m in members)
        {
            int won = 0, lost = 0, tie = 0, diff = 0;
            foreach (var g in games.Where(g => g.Finished && (g.Player1Id == m.UserId || g.Player2Id == m.UserId)))
            {
                var mine = g.Player1Id == m.UserId ? g.Player1Score : g.Player2Score;
                var theirs = g.Player1Id == m.UserId ? g.Player2Score : g.Player1Score;
                diff += (int)(mine - theirs);
                if (g.WinnerId == "0") tie++;
                else if (g.WinnerId == m.UserId.ToString(CultureInfo.InvariantCulture)) won++;
                else lost++;
            }
            list.Add(new GroupMember(m.UserId, m.Username, m.LastActiveAt,
                new MemberStanding(m.UserId, won, lost, tie, diff, m.Left == 1, m.JoinOrder)));
        }
        var order = LeaguePoints.Rank(list.Select(m => m.Standing)).Select(s => s.UserId).ToList();
        return list.OrderBy(m => order.IndexOf(m.UserId)).ToList();
    }

    /// <summary>Starts a league game between two members; the first named moves first.</summary>
    public static async Task<long> CreateGameAsync(DbConnection c, DbTransaction tx, LeagueRow league, int group, long first, long second, long now)
    {
        var turn = first.ToString(CultureInfo.InvariantCulture);
        var gameId = await GameStore.CreateAsync(c, tx, first, second, GameStatus.InPlay, SearchKind.None, (int)league.elo_rated,
            league.language, turn, now, league.id);
        await c.ExecuteAsync("UPDATE games SET start_player_id = @turn WHERE id = @gameId", new { turn, gameId }, tx);
        await c.ExecuteAsync(
            "INSERT INTO lg_games (game_id, league_id, week, group_id, player_a, player_b) VALUES (@gameId, @leagueId, @week, @group, @first, @second)",
            new { gameId, leagueId = league.id, league.week, group, first, second }, tx);
        return gameId;
    }

    /// <summary>One "joinleague" push for each player who was placed in one of the league's new games
    /// (the first of them named): a device that still counts the player as outside every group
    /// joins and reloads its list.</summary>
    public static void AddJoinLeaguePushes(List<PushMessage> pushes, long leagueId, IEnumerable<(long UserId, long GameId)> placed)
    {
        foreach (var p in placed.GroupBy(p => p.UserId).Select(g => g.First()))
            pushes.Add(new PushMessage(p.UserId, PushMessage.JoinLeague, p.GameId, leagueId, GameStatus.InPlay, ""));
    }

    static Task<IEnumerable<long>> OpenGameIdsAsync(DbConnection c, DbTransaction tx, long leagueId, long week, long? userId) =>
        c.QueryAsync<long>(
            """
            SELECT g.id FROM lg_games lg JOIN games g ON g.id = lg.game_id
            WHERE lg.league_id = @leagueId AND lg.week = @week AND g.status IN (0, 1, 2)
            """ + (userId is null ? "" : " AND (g.player1_id = @userId OR g.player2_id = @userId)") + " ORDER BY g.id",
            new { leagueId, week, userId = userId ?? 0 }, tx);

    /// <summary>A leaving member loses their open league games of the running week, as by resigning.</summary>
    public static async Task ResignOpenGamesAsync(Database db, DbConnection c, DbTransaction tx, long leagueId, long week, long userId, long now, List<PushMessage> pushes)
    {
        foreach (var id in await OpenGameIdsAsync(c, tx, leagueId, week, userId))
        {
            var g = await GameStore.LockAsync(db, c, tx, id);
            if (g.status is not (GameStatus.InPlay or GameStatus.Claimable or GameStatus.Invited)) continue;
            var other = g.Opponent(userId);
            await GameStore.FinishAsync(c, tx, g, other, "-3", walkover: false, now);
            pushes.Add(new PushMessage(other, PushMessage.Move, g.id, g.league_id, GameStatus.Over, "", g.move_number));
        }
    }

    /// <summary>At the week's end the games still open are decided by the score they stand at
    /// (equal scores tie), so every game of the week counts; the player to move sees the result.</summary>
    public static async Task<int> DecideOpenGamesAsync(Database db, DbConnection c, DbTransaction tx, long leagueId, long week, long now)
    {
        var ended = 0;
        foreach (var id in await OpenGameIdsAsync(c, tx, leagueId, week, null))
        {
            var g = await GameStore.LockAsync(db, c, tx, id);
            if (g.status is not (GameStatus.InPlay or GameStatus.Claimable or GameStatus.Invited)) continue;
            var winner = g.player1_score > g.player2_score ? g.player1_id
                : g.player2_score > g.player1_score ? g.player2_id ?? 0 : 0;
            var seeing = string.IsNullOrEmpty(g.players_turn) ? Users.Id(g.player1_id) : g.players_turn;
            await GameStore.FinishAsync(c, tx, g, winner, seeing, walkover: false, now);
            ended++;
        }
        return ended;
    }

    /// <summary>Open league games of the running week in which it is the player's move.</summary>
    public static Task<long> MovesAsync(DbConnection c, DbTransaction? tx, long leagueId, long week, long userId) =>
        c.ExecuteScalarAsync<long>(
            """
            SELECT COUNT(*) FROM lg_games lg JOIN games g ON g.id = lg.game_id
            WHERE lg.league_id = @leagueId AND lg.week = @week AND g.status IN (0, 1, 2) AND g.players_turn = @turn
            """, new { leagueId, week, turn = userId.ToString(CultureInfo.InvariantCulture) }, tx);

    /// <summary>Unread chat messages to the player in the league's games, by game.</summary>
    public static async Task<Dictionary<string, long>> UnreadChatAsync(DbConnection c, DbTransaction? tx, long userId, long? leagueId)
    {
        var sql = """
            SELECT ch.game_id, COUNT(*) FROM chat ch JOIN lg_games lg ON lg.game_id = ch.game_id
            WHERE ch.to_user_id = @userId AND ch.isread = 0
            """ + (leagueId is null ? "" : " AND lg.league_id = @leagueId") + " GROUP BY ch.game_id ORDER BY ch.game_id";
        var rows = await c.QueryAsync<(long GameId, long Count)>(sql, new { userId, leagueId = leagueId ?? 0 }, tx);
        return rows.ToDictionary(r => r.GameId.ToString(CultureInfo.InvariantCulture), r => r.Count);
    }
}
