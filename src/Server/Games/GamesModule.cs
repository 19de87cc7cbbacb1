/*
 * Implements the endpoints of two-player games as static handlers, which MapEndpoints binds to
 * their request names. Read handlers open a plain connection, find the game and check that the
 * caller plays in it. Handlers that change something run inside req.WriteAsync, where most begin
 * with MemberGame and then test status, turn and move number on the row it returns before they
 * write. EndTurn and EndGame judge the sent move ahead of that transaction with PrejudgeAsync, and
 * VerdictAsync reuses the verdict if the game has not moved on. AppendMove then stores the move
 * and updates the same GameRow, from which the pushes and replies are built.
 */
using System.Globalization;
using System.Data.Common;
using System.Text.Json;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Tallowick.Rules;
using Tallowick.Rules.Words;
using Tallowick.Server.Accounts;
using Tallowick.Server.Api;
using Tallowick.Server.GameServer;
using Tallowick.Server.Hosting;
using Tallowick.Server.Push;
using Tallowick.Server.Storage;

namespace Tallowick.Server.Games;

/// <summary>Creating, finding, playing and ending two-player games.</summary>
public sealed class GamesModule : IEndpointModule
{
    public string Name => "games";

    const int MaxPushText = 200;
    /// <summary>A matched search pairs only with a searcher within this many rating points.</summary>
    const double MatchWindow = 400;

    public void ConfigureServices(IServiceCollection services, ResolvedOptions options)
    {
        services.AddSingleton<GameClock>();
        services.AddSingleton<Referee>();
        // Resolves the singleton registered above, so the clock run by the host and the one
        // injected elsewhere are the same object. Registering the hosted service by type would
        // create a second clock with its own state.
        services.AddHostedService(sp => sp.GetRequiredService<GameClock>());
    }

    public void MapEndpoints(EndpointTable t)
    {
        t.Backend("get_user_games.php", GetUserGames);
        t.Backend("get_game_info.php", GetGameInfo);
        t.Backend("get_game_status.php", GetGameStatus);
        t.Backend("create_game.php", CreateGame);
        // This endpoint and the next share one handler. The search kind is fixed here and not read
        // from the request.
        t.Backend("get_random_opponent.php", r => FindOpponent(r, SearchKind.Random));
        t.Backend("get_matched_opponent.php", r => FindOpponent(r, SearchKind.Matched));
        t.Backend("accept_game.php", AcceptGame);
        t.Backend("resign_game.php", ResignGame);
        t.Backend("end_turn.php", EndTurn);
        t.Backend("end_game.php", EndGame);
        t.Backend("set_game_finished.php", SetGameFinished);
        t.Backend("update_game_data.php", UpdateGameData);
        t.Backend("get_game_moves.php", GetGameMoves);
    }

    /// <summary>
    /// A longer message is cut, not refused: of 250 characters the first 200 are kept.
    /// </summary>
    static string PushText(ApiRequest req) => new(req.Form.Text("message").Take(MaxPushText).ToArray());

    /// <summary>
    /// The code is checked before any database work because later steps depend on it: FindOpponent
    /// builds its lock key from the language's position in GameLanguages.Codes, and JudgeAsync
    /// hands the stored language to the referee.
    /// </summary>
    static string Language(ApiRequest req)
    {
        string language = req.Form.RequireText("language", 10);
        return GameLanguages.IsKnown(language) ? language : throw ApiException.BadRequest("unknown language");
    }

    /// <summary>
    /// Must run inside the write transaction. Callers test status, turn and move number on the row
    /// returned here and not on an earlier read, which another request may have overtaken. A caller
    /// who is not a player leaves through an exception, so no handler goes on with a foreign game.
    /// </summary>
    static async Task<GameRow> MemberGame(ApiRequest req, DbConnection c, DbTransaction tx)
    {
        var g = await GameStore.LockAsync(req.Db, c, tx, req.Form.RequireId("game_id"));
        return g.HasPlayer(req.UserId) ? g : throw ApiException.Forbidden("not a player of this game");
    }

    // ---- reading -------------------------------------------------------------------------

    /// <summary>One game of the list as it is sent, its fields in this order. A typed record rather
    /// than a table of boxed values: the list is sent with every turn, and its tables were a fifth
    /// of all the server allocated under load.</summary>
    sealed record ListEntry(long status, long elo_rated, string language, string player1_id, string player2_id,
        long player1_score, long player2_score, string players_turn, string winner_id, long last_active, long last_move,
        string opponent_id, string opponent_name);

    /// <summary>Games outside leagues: open searches, invitations, games in play, and finished games
    /// of the last two weeks that the user has not hidden.</summary>
    static async Task<Reply> GetUserGames(ApiRequest req)
    {
        long me = req.UserId, now = req.Now;
        // Sent after every turn: the statement kept prepared and each row read by hand, in the
        // order of its columns.
        List<(long Id, ListEntry Entry)> rows;
        // The row reader goes by column position, so a change to the SELECT list must be matched
        // in the lambda: column 10 is last_move_at and column 13 the opponent's last activity. The
        // CASE joins whichever player is not the caller. An open search has no opponent, so the
        // LEFT JOIN yields nulls, sent as empty texts and 0. The connection is released before the
        // reply is built.
        await using (var c = await req.Db.OpenAsync())
            rows = await c.QueryAsync(null, """
                SELECT g.id, g.status, g.elo_rated, g.language, g.player1_id, g.player2_id, g.player1_score, g.player2_score,
                       g.players_turn, g.winner_id, g.last_move_at, o.id AS opponent_id, o.username AS opponent_name, o.last_active_at AS opponent_active
                FROM games g
                LEFT JOIN users o ON o.id = CASE WHEN g.player1_id = @me THEN g.player2_id ELSE g.player1_id END
                WHERE g.league_id = 0
                  AND ((g.player1_id = @me AND g.hidden1 = 0) OR (g.player2_id = @me AND g.hidden2 = 0))
                  AND (g.status < 3 OR g.finished_at > @since)
                ORDER BY g.last_move_at DESC, g.id DESC
                LIMIT 200
                """, r => (r.GetInt64(0), new ListEntry(r.GetInt64(1), r.GetInt64(2), r.GetString(3), Users.Id(r.GetInt64(4)),
                    r.IsDBNull(5) ? "" : Users.Id(r.GetInt64(5)), r.GetInt64(6), r.GetInt64(7), r.GetString(8), r.GetString(9),
                    r.IsDBNull(13) ? 0 : Users.SecondsSince(now, r.GetInt64(13)), Users.SecondsSince(now, r.GetInt64(10)),
                    r.IsDBNull(11) ? "" : Users.Id(r.GetInt64(11)), r.IsDBNull(12) ? "" : r.GetString(12))),
                ("me", me), ("since", now - 14 * 86400));
        // Keyed by the game id as text, so the client receives an object and not an array. The row
        // count, at most 200, sizes the table in advance.
        var list = new Dictionary<string, object?>(rows.Count);
        foreach (var (id, entry) in rows) list[Users.Id(id)] = entry;
        return Reply.Ok().With("gamelist", list);
    }

    /// <summary>
    /// Counts the messages addressed to the caller; those the caller wrote to the opponent and
    /// which are still unread there do not count.
    /// </summary>
    static Task<long> UnreadAsync(DbConnection c, long gameId, long me)
        => c.ScalarAsync<long>(null, "SELECT COUNT(*) FROM chat WHERE game_id = @gameId AND to_user_id = @me AND isread = 0", ("gameId", gameId), ("me", me)).AsTask();

    /// <summary>
    /// A plain read without lock or transaction. The full state is requested with withState because
    /// the reply ends with json_data; the status and move list handlers do without it.
    /// </summary>
    static async Task<Reply> GetGameInfo(ApiRequest req)
    {
        long me = req.UserId;
        await using var c = await req.Db.OpenAsync();
        var g = await GameStore.FindAsync(c, req.Form.RequireId("game_id"), withState: true) ?? throw ApiException.NotFound("unknown game");
        if (!g.HasPlayer(me)) throw ApiException.Forbidden("not a player of this game");
        // A missing second player is looked up as 0. An id without a user row gets no entry here,
        // and the reply below then sends an empty name instead of failing.
        var names = (await c.QueryAsync<(long Id, string Name)>("SELECT id, username FROM users WHERE id IN (@a, @b)",
            new { a = g.player1_id, b = g.player2_id ?? 0 })).ToDictionary(x => x.Id, x => x.Name);
        return Reply.Ok()
            .With("game_id", Users.Id(g.id))
            .With("status", g.status)
            .With("elo_rated", g.elo_rated)
            .With("league_id", Users.Id(g.league_id))
            .With("player1_id", Users.Id(g.player1_id))
            .With("player1_score", g.player1_score)
            .With("player1_name", names.GetValueOrDefault(g.player1_id, ""))
            .With("player2_id", g.player2_id is { } p2 ? Users.Id(p2) : "")
            .With("player2_score", g.player2_score)
            .With("player2_name", g.player2_id is { } q2 ? names.GetValueOrDefault(q2, "") : "")
            .With("players_turn", g.players_turn)
            .With("winner_id", g.winner_id)
            .With("walkover", g.walkover)
            .With("start_player_id", g.start_player_id)
            .With("move_number", g.move_number)
            .With("language", g.language)
            .With("random", g.random_seed)
            .With("unread", await UnreadAsync(c, g.id, me))
            .With("json_data", GameStore.ParseState(g.json_data));
    }

    /// <summary>
    /// Answers from the game row and the unread count, without state or moves. The time of the last
    /// move goes out as elapsed seconds measured against the server's clock, so the client's own
    /// clock plays no part.
    /// </summary>
    static async Task<Reply> GetGameStatus(ApiRequest req)
    {
        long me = req.UserId;
        await using var c = await req.Db.OpenAsync();
        var g = await GameStore.FindAsync(c, req.Form.RequireId("game_id")) ?? throw ApiException.NotFound("unknown game");
        if (!g.HasPlayer(me)) throw ApiException.Forbidden("not a player of this game");
        return Reply.Ok()
            .With("game_id", Users.Id(g.id))
            .With("status", g.status)
            .With("players_turn", g.players_turn)
            .With("move_number", g.move_number)
            .With("last_move", Users.SecondsSince(req.Now, g.last_move_at))
            .With("unread", await UnreadAsync(c, g.id, me));
    }

    static async Task<Reply> GetGameMoves(ApiRequest req)
    {
        long me = req.UserId, now = req.Now;
        await using var c = await req.Db.OpenAsync();
        var g = await GameStore.FindAsync(c, req.Form.RequireId("game_id")) ?? throw ApiException.NotFound("unknown game");
        if (!g.HasPlayer(me)) throw ApiException.Forbidden("not a player of this game");
        var moves = await c.QueryAsync<(long MoveNumber, string? Json)>(
            "SELECT move_number, json_data FROM game_moves WHERE game_id = @id ORDER BY move_number", new { g.id });
        // Time counts while a move is awaited. For a search, an invitation or a finished game the
        // three timers below are sent as 0.
        bool running = g.status is GameStatus.InPlay or GameStatus.Claimable;
        long since = Users.SecondsSince(now, g.last_move_at);
        // The countdowns stop at 0. With a move time of 1000 seconds, 300 seconds after the last
        // move leave 700, and 1200 seconds leave 0, not -200. A running league game still reports
        // the time since its last move, but both countdowns are 0.
        return Reply.Ok()
            .With("game_id", Users.Id(g.id))
            .With("game_moves", moves.Select(m => new Dictionary<string, object?> { ["move_number"] = m.MoveNumber, ["json_data"] = GameStore.ParseState(m.Json) }).ToList())
            .With("player1_time_spent", g.player1_time_spent)
            .With("player2_time_spent", g.player2_time_spent)
            .With("time_since_last_move", running ? since : 0)
            .With("expire_time", running && g.league_id == 0 ? Math.Max(0, req.Options.MoveTimeSeconds - since) : 0)
            // Seconds until the waiting player may claim the victory (0 once it may, and in leagues).
            .With("claim_time", running && g.league_id == 0 ? Math.Max(0, req.Options.ClaimAfterSeconds - since) : 0);
    }

    // ---- starting ------------------------------------------------------------------------

    static async Task<Reply> CreateGame(ApiRequest req)
    {
        long me = req.UserId;
        // The form is read in full before WriteAsync, so malformed input is refused without
        // entering the write transaction.
        long friend = req.Form.RequireId("friend_id");
        // Stored as 0 or 1: a sent 5 becomes 1, while 0 or a negative number becomes 0.
        int elo = req.Form.Int("elo_rated", 0) > 0 ? 1 : 0;
        string language = Language(req);
        string text = PushText(req);
        if (friend == me) return Reply.Fail(ErrorCodes.BadRequest, "cannot invite yourself");
        return await req.WriteAsync(async (c, tx, pushes) =>
        {
            // Both users locked in id order: two invitations between the same pair run one after another.
            await c.ExecuteAsync($"SELECT id FROM users WHERE id IN (@me, @friend) ORDER BY id{req.Db.ForUpdate}", new { me, friend }, tx);
            if (await Users.FindAsync(c, friend, tx) is null) throw ApiException.NotFound("unknown user");
            if (await Users.BlockedEitherWayAsync(c, me, friend, tx)) return Reply.Fail(ErrorCodes.Blocked, "blocked");
            // Looks in both directions, since either of the two may have sent the invitation.
            // Finished games and league games do not stand in the way of a new one. The count
            // holds because both user rows are locked first; taken before that lock, two
            // simultaneous invitations could both read 0 and create two games.
            long open = await c.ExecuteScalarAsync<long>("""
                SELECT COUNT(*) FROM games WHERE league_id = 0 AND status IN (0, 1, 2)
                  AND ((player1_id = @me AND player2_id = @friend) OR (player1_id = @friend AND player2_id = @me))
                """, new { me, friend }, tx);
            if (open > 0) return Reply.Fail(ErrorCodes.Conflict, "Already created game");
            // The friend's id is passed as the turn because AcceptGame demands that the turn
            // belong to the invited player.
            long id = await GameStore.CreateAsync(c, tx, me, friend, GameStatus.Invited, SearchKind.None, elo, language, Users.Id(friend), req.Now);
            pushes.Add(new PushMessage(friend, PushMessage.New, id, 0, GameStatus.Invited, text));
            return Reply.Ok().With("game_id", Users.Id(id));
        });
    }

    /// <summary>Pairs with a waiting searcher of the same language (and, for a matched search, a
    /// close rating) or leaves an open search. Random searches are unrated and listed with
    /// elo_rated 0, matched ones rated (1), which is what the clients' one-search-per-kind check reads.</summary>
    static async Task<Reply> FindOpponent(ApiRequest req, int kind)
    {
        long me = req.UserId;
        string language = Language(req);
        var exclude = req.Form.IdList("excludelist").ToList();
        // The caller is excluded too, so nobody is paired with their own search, and the NOT IN
        // list below has at least one id even when the client sends none.
        exclude.Add(me);
        // The lock key is a fixed base plus kind * 100 plus the language's index: kind 2 with
        // index 3 adds 203. The keys of different kinds stay apart as long as there are no more
        // than 100 languages.
        return await req.WriteAsync(async (c, tx, pushes) =>
        {
            // Searches of one kind and language run one after another, so two searchers arriving
            // together pair with each other instead of both waiting.
            await req.Db.LockKeyAsync(c, tx, 0x7A11_0000L + kind * 100 + GameLanguages.Codes.IndexOf(language));
            // Makes a repeated request harmless: a caller already waiting gets the same search
            // back instead of a second one. Language is not part of the test, so someone waiting
            // in one language who asks for another is also given the existing search.
            var own = await c.QuerySingleOrDefaultAsync<long?>(
                "SELECT id FROM games WHERE status = -1 AND search_kind = @kind AND player1_id = @me LIMIT 1", new { kind, me }, tx);
            if (own is { } existing) return Reply.Ok().With("game_id", Users.Id(existing)).With("status", GameStatus.Searching);
            double myRating = await c.ExecuteScalarAsync<double>("SELECT rating FROM users WHERE id = @me", new { me }, tx);
            // A matched search prefers the closest rating and then the oldest search; a random one
            // goes by age alone. For a caller rated 1500, a searcher at 1520 comes before one at
            // 1450.
            string order = kind == SearchKind.Matched ? "ABS(u.rating - @myRating), g.created_at, g.id" : "g.created_at, g.id";
            // The window includes its edge: for a caller rated 1500, a searcher at 1900 still
            // qualifies and one at 1901 does not.
            string window = kind == SearchKind.Matched ? "AND ABS(u.rating - @myRating) <= @window" : "";
            // The interpolated parts are SQL fragments chosen by the server; request values travel
            // as parameters. Searches whose owner has blocked the caller, or is blocked by the
            // caller, are left out. Several candidates are fetched because joining the first may
            // not succeed.
            var candidates = await c.QueryAsync<long>($"""
                SELECT g.id FROM games g JOIN users u ON u.id = g.player1_id
                WHERE g.status = -1 AND g.search_kind = @kind AND g.language = @language
                  AND {req.Db.NotIn("g.player1_id", "exclude")} {window}
                  AND NOT EXISTS (SELECT 1 FROM blocks b WHERE (b.user_id = g.player1_id AND b.blocked_id = @me) OR (b.user_id = @me AND b.blocked_id = g.player1_id))
                ORDER BY {order}
                LIMIT 5
                """, new { kind, language, exclude, myRating, window = MatchWindow, me }, tx);
            // Tries the candidates in order of preference and stops at the first one joined. When
            // JoinSearchAsync returns false for all of them, or there are none, the code falls
            // through and opens a search.
            foreach (var id in candidates)
                if (await GameStore.JoinSearchAsync(req.Db, c, tx, id, me, req.Now, pushes))
                    return Reply.Ok().With("game_id", Users.Id(id)).With("status", GameStatus.InPlay);
            // An open search has no second player and nobody's turn, hence the null and the empty
            // text. It is found by later callers of the same kind and language.
            long created = await GameStore.CreateAsync(c, tx, me, null, GameStatus.Searching, kind,
                kind == SearchKind.Matched ? 1 : 0, language, "", req.Now);
            return Reply.Ok().With("game_id", Users.Id(created)).With("status", GameStatus.Searching);
        });
    }

    static async Task<Reply> AcceptGame(ApiRequest req)
    {
        long me = req.UserId;
        // Just 1 accepts; any other number declines the invitation.
        bool accept = req.Form.RequireInt("accept") == 1;
        string text = PushText(req);
        return await req.WriteAsync(async (c, tx, pushes) =>
        {
            var g = await MemberGame(req, c, tx);
            // The inviter is player1 and so cannot accept on the friend's behalf. A repeated
            // answer also ends here, because the first one moved the game out of the invited
            // status.
            if (g.status != GameStatus.Invited || g.player2_id != me || !g.IsTurnOf(me))
                return Reply.Fail(ErrorCodes.Conflict, "no open invitation for you in this game").With("game_id", Users.Id(g.id));
            if (accept)
            {
                // Tested on acceptance alone, so an invitation can still be declined after one of
                // the two has blocked the other.
                if (await Users.BlockedEitherWayAsync(c, g.player1_id, me, tx)) return Reply.Fail(ErrorCodes.Blocked, "blocked");
                // The accepting player makes the first move. Setting last_move_at restarts the
                // clock; otherwise the time the invitation lay unanswered would be added to that
                // player's time spent by AppendMove.
                await c.ExecuteAsync("UPDATE games SET status = 1, players_turn = @meText, start_player_id = @meText, last_move_at = @now WHERE id = @id",
                    new { meText = Users.Id(me), now = req.Now, id = g.id }, tx);
            }
            else
            {
                // A declined game skips the finished status and goes straight to 4, with no
                // winner. Both hidden flags are needed to drop it from the lists at once, since
                // GetUserGames would otherwise show it for two weeks.
                await c.ExecuteAsync("UPDATE games SET status = 4, players_turn = '-1', winner_id = '0', hidden1 = 1, hidden2 = 1, finished_at = @now WHERE id = @id",
                    new { now = req.Now, id = g.id }, tx);
            }
            pushes.Add(new PushMessage(g.player1_id, PushMessage.AcceptNewGame, g.id, g.league_id, accept ? GameStatus.InPlay : GameStatus.Seen, text, g.move_number));
            return Reply.Ok().With("game_id", Users.Id(g.id)).With("status", accept ? GameStatus.InPlay : GameStatus.Seen);
        });
    }

    /// <summary>Ends a search or an invitation, resigns a game in play (the opponent wins,
    /// players_turn "-3"), or hides a finished game from the user's list.</summary>
    static async Task<Reply> ResignGame(ApiRequest req)
    {
        long me = req.UserId;
        return await req.WriteAsync(async (c, tx, pushes) =>
        {
            var g = await MemberGame(req, c, tx);
            // Comes out as 0 for a search nobody has joined, which the push below tests for.
            long other = g.Opponent(me);
            switch (g.status)
            {
                // Either player may end an invitation: the inviter withdraws it, the invited one
                // declines. The game is closed exactly as a refusal in AcceptGame closes it,
                // without FinishAsync and without a winner.
                case GameStatus.Searching:
                case GameStatus.Invited:
                    await c.ExecuteAsync("UPDATE games SET status = 4, players_turn = '-1', winner_id = '0', hidden1 = 1, hidden2 = 1, finished_at = @now WHERE id = @id",
                        new { now = req.Now, id = g.id }, tx);
                    if (other != 0) pushes.Add(new PushMessage(other, PushMessage.New, g.id, g.league_id, GameStatus.Seen, "", g.move_number));
                    break;
                case GameStatus.InPlay:
                case GameStatus.Claimable:
                    // Whose turn it is does not matter, and neither do the scores: the one who
                    // stays wins even when behind.
                    await GameStore.FinishAsync(c, tx, g, other, "-3", walkover: false, req.Now);
                    pushes.Add(new PushMessage(other, PushMessage.Move, g.id, g.league_id, GameStatus.Over, "", g.move_number));
                    break;
                default:
                    // Each player has a separate flag, so hiding a finished game leaves it in the
                    // opponent's list. MemberGame has established that a caller who is not player1
                    // is player2.
                    string column = g.player1_id == me ? "hidden1" : "hidden2";
                    await c.ExecuteAsync($"UPDATE games SET {column} = 1 WHERE id = @id", new { id = g.id }, tx);
                    break;
            }
            return Reply.Ok().With("game_id", Users.Id(g.id));
        });
    }

    // ---- playing -------------------------------------------------------------------------

    static (long P1, long P2) Scores(ApiRequest req, GameRow g)
    {
        long p1 = req.Form.RequireLong("player1_score"), p2 = req.Form.RequireLong("player2_score");
        // The upper bound also keeps the casts to int in JudgeAsync and EndGame exact. Against a
        // stored 120 to 95, a sent 150 to 95 passes this and the next check, while 150 to 90 is
        // refused by the next one.
        if (p1 is < 0 or > 1_000_000 || p2 is < 0 or > 1_000_000) throw ApiException.BadRequest("score out of range");
        // Words only ever add points.
        if (p1 < g.player1_score || p2 < g.player2_score) throw ApiException.BadRequest("a score went down");
        return (p1, p2);
    }

    /// <summary>Stores a move and the game's state after it; <paramref name="nextTurn"/>, when given,
    /// passes the turn in the same update (and puts a claimable game back in play).</summary>
    static async Task AppendMove(DbConnection c, DbTransaction tx, GameRow g, long me, long moveNumber, string json, long p1, long p2, long now, string? nextTurn = null)
    {
        // The mover is charged for the time since the previous move. The column name is one of two
        // literals, as a parameter cannot stand for a column. The move row and the game update
        // must share the caller's transaction, or the history and the game could disagree.
        string spent = g.player1_id == me ? "player1_time_spent" : "player2_time_spent";
        await c.RunAsync(tx, "INSERT INTO game_moves (game_id, move_number, user_id, json_data, created_at) VALUES (@id, @moveNumber, @me, @json, @now)",
            ("id", g.id), ("moveNumber", moveNumber), ("me", me), ("json", json), ("now", now));
        // The status is set only when it changes: setting it at all rewrites the game's three status indexes.
        string turn = nextTurn is null ? "" : g.status == GameStatus.InPlay ? ", players_turn = @nextTurn" : ", players_turn = @nextTurn, status = 1";
        // With the last move at 1000 and now at 1045, 45 seconds are added; should the clock have
        // gone backwards, 0 is added. The sum needs the last_move_at read before this update, and
        // g keeps that older value afterwards.
        await c.RunAsync(tx, $"""
            UPDATE games SET json_data = @json, player1_score = @p1, player2_score = @p2, move_number = @moveNumber,
              {spent} = {spent} + @spent, last_move_at = @now{turn}
            WHERE id = @id
            """, ("json", json), ("p1", p1), ("p2", p2), ("moveNumber", moveNumber), ("spent", Math.Max(0, now - g.last_move_at)), ("now", now), ("nextTurn", nextTurn), ("id", g.id));
        // Without nextTurn, turn and status stay as they are in both the table and g; EndGame
        // relies on FinishAsync to settle them.
        if (nextTurn is not null)
        {
            g.players_turn = nextTurn;
            g.status = GameStatus.InPlay;
        }
        // Keeps g in step with the row just written, because callers take the move number and
        // scores for their pushes and replies from g and not from a new read.
        g.player1_score = p1;
        g.player2_score = p2;
        g.move_number = moveNumber;
    }

    /// <summary>
    /// Judges the sent move by the rules: it must start from the state the last accepted move left
    /// (or the board of the game's seed), be a word of the game's language traced on the board, and
    /// bring the gold tiles and both scores the rules give. The claimed scores are then exactly the
    /// rules' scores, so what is stored (and rated) is the refereed result.
    /// </summary>
    static async Task<Verdict> JudgeAsync(ApiRequest req, DbConnection c, DbTransaction? tx, GameRow g, long me, string json, long p1, long p2, bool lastMoveOfGame)
    {
        // Unreadable state becomes a refused verdict and not an exception, so the player gets the
        // ordinary illegal-move answer.
        if (GameData.FromJson(json) is not { } submitted) return Verdict.Refuse("json_data is not a match state");
        // The starting point is the last row in game_moves, not the state in games, because
        // UpdateGameData may have overwritten the latter in the middle of the turn. Before the
        // first move the query gives null, and the board must then come from the seed. tx is null
        // when called from PrejudgeAsync.
        var last = await c.QuerySingleOrDefaultAsync<string?>(
            "SELECT json_data FROM game_moves WHERE game_id = @id ORDER BY move_number DESC LIMIT 1", new { g.id }, tx);
        var stored = new StoredGame(Users.Id(g.id), Referee.ParseSeed(g.random_seed), Users.Id(g.player1_id),
            g.player2_id is { } p ? Users.Id(p) : "", (int)g.move_number, GameData.FromJson(last));
        return req.Services.GetRequiredService<Referee>().Judge(g.language, stored, Users.Id(me), submitted, (int)p1, (int)p2, lastMoveOfGame);
    }

    /// <summary>A verdict reached before the write transaction, for the game as it stood at <c>MoveNumber</c>.</summary>
    sealed record Prejudged(long MoveNumber, long P1, long P2, Verdict Verdict);

    /// <summary>
    /// Judges the move on a plain read of the game, before the write transaction, so that the
    /// rules' work never holds the database's writer. Null when the move is not the mover's next
    /// one (the transaction answers that as before).
    /// </summary>
    static async Task<Prejudged?> PrejudgeAsync(ApiRequest req, long me, string json, bool lastMoveOfGame)
    {
        // Missing or malformed fields give null here without an error, leaving the answer to the
        // checks inside the transaction. Ranges are not tested either: the verdict is used only
        // after Scores has passed the same two numbers.
        if (!long.TryParse(req.Form.Find("player1_score"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p1) ||
            !long.TryParse(req.Form.Find("player2_score"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p2) ||
            !long.TryParse(req.Form.Find("game_id"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return null;
        await using var c = await req.Db.OpenAsync();
        if (await GameStore.FindAsync(c, id) is not { } g || g.status is not (GameStatus.InPlay or GameStatus.Claimable) || !g.IsTurnOf(me)) return null;
        // The move number and scores are kept as the conditions under which the verdict holds. A
        // verdict reached at move 7 is dropped if the locked game stands at 8, because the state
        // to judge from has changed.
        return new Prejudged(g.move_number, p1, p2, await JudgeAsync(req, c, null, g, me, json, p1, p2, lastMoveOfGame));
    }

    /// <summary>The verdict judged before the transaction when the locked game is still at that move, else judged now.</summary>
    static async Task<Verdict> VerdictAsync(ApiRequest req, DbConnection c, DbTransaction tx, GameRow g, long me, string json, long p1, long p2, bool lastMoveOfGame, Prejudged? pre) =>
        pre is not null && pre.MoveNumber == g.move_number && pre.P1 == p1 && pre.P2 == p2
            ? pre.Verdict
            : await JudgeAsync(req, c, tx, g, me, json, p1, p2, lastMoveOfGame);

    /// <summary>
    /// Returned before the handlers write anything, so a refused move leaves the game untouched.
    /// The number sent is that of the last accepted move.
    /// </summary>
    static Reply IllegalMove(GameRow g, Verdict verdict) =>
        Reply.Fail(ErrorCodes.IllegalMove, "move refused: " + verdict.refusal).With("game_id", Users.Id(g.id)).With("move_number", g.move_number);

    /// <summary>Accepted only from the player to move, for the next move number; a repeated or
    /// late turn changes nothing and answers <see cref="ErrorCodes.StaleMove"/>.</summary>
    static async Task<Reply> EndTurn(ApiRequest req)
    {
        long me = req.UserId;
        var (json, moveNumber) = GameStore.RequireState(req.Form.RequireText("json_data", 200_000));
        // The number is how a resent turn is told from a new one, so a state without it cannot be
        // taken.
        if (moveNumber is null) return Reply.Fail(ErrorCodes.BadRequest, "json_data has no moveNumber");
        string text = PushText(req);
        var pre = await PrejudgeAsync(req, me, json, lastMoveOfGame: false);
        return await req.WriteAsync(async (c, tx, pushes) =>
        {
            var g = await MemberGame(req, c, tx);
            // A turn that arrives after the end counts as stale; a game that has not started yet
            // is a conflict.
            if (g.status is not (GameStatus.InPlay or GameStatus.Claimable))
                return Reply.Fail(g.status >= GameStatus.Over ? ErrorCodes.StaleMove : ErrorCodes.Conflict, "game is not in play").With("game_id", Users.Id(g.id));
            // The number is tested before the turn on purpose. Once a move is stored the turn
            // belongs to the opponent, so a client resending it would otherwise hear that it is
            // not its turn instead of that the move has arrived. With 7 stored, 7 or less is
            // already received, 8 goes on and 9 is out of order.
            if (moveNumber <= g.move_number) return Reply.Fail(ErrorCodes.StaleMove, "move already received").With("game_id", Users.Id(g.id)).With("move_number", g.move_number);
            if (moveNumber != g.move_number + 1) return Reply.Fail(ErrorCodes.StaleMove, "move out of order").With("game_id", Users.Id(g.id)).With("move_number", g.move_number);
            if (!g.IsTurnOf(me)) return Reply.Fail(ErrorCodes.Forbidden, "not your turn").With("game_id", Users.Id(g.id));
            long next = g.Opponent(me);
            // Serves as a cross-check of the client's view; the turn itself is passed to the
            // opponent found from the game row.
            if (req.Form.RequireText("next_user_id", 20) != Users.Id(next)) return Reply.Fail(ErrorCodes.BadRequest, "next_user_id is not the opponent");
            var (p1, p2) = Scores(req, g);
            var verdict = await VerdictAsync(req, c, tx, g, me, json, p1, p2, lastMoveOfGame: false, pre);
            if (!verdict.Accepted) return IllegalMove(g, verdict);
            // Runs in the move's own transaction, so the facts and the move are stored together or
            // not at all.
            await req.Services.GetRequiredService<RefereedFacts>().RecordMoveAsync(c, tx, me, g.language, RefereedFacts.GameWord, verdict.move!.facts, req.Now);
            await AppendMove(c, tx, g, me, moveNumber.Value, json, p1, p2, req.Now, nextTurn: Users.Id(next));
            // Must follow AppendMove, which raises g.move_number; the push and the reply are meant
            // to carry the new number.
            pushes.Add(new PushMessage(next, PushMessage.Move, g.id, g.league_id, GameStatus.InPlay, text, g.move_number));
            return Reply.Ok().With("game_id", Users.Id(g.id)).With("move_number", g.move_number).With("players_turn", Users.Id(next));
        });
    }

    /// <summary>The last move (winner checked against the scores) or, with next_user_id "-1", the
    /// victory claim of the waiting player once the game has status 2.</summary>
    static async Task<Reply> EndGame(ApiRequest req)
    {
        long me = req.UserId;
        string nextField = req.Form.RequireText("next_user_id", 20);
        string winnerField = req.Form.RequireText("winner_id", 20);
        // A claim contains no move, so neither json_data nor a verdict is asked for, and the code
        // below may use json! in the other branch alone.
        bool claim = nextField == "-1";
        string text = PushText(req);
        string? json = null;
        long? moveNumber = null;
        if (!claim) (json, moveNumber) = GameStore.RequireState(req.Form.RequireText("json_data", 200_000));
        var pre = claim ? null : await PrejudgeAsync(req, me, json!, lastMoveOfGame: true);
        return await req.WriteAsync(async (c, tx, pushes) =>
        {
            var g = await MemberGame(req, c, tx);
            if (g.status >= GameStatus.Over) return Reply.Fail(ErrorCodes.StaleMove, "game already over").With("game_id", Users.Id(g.id));
            if (g.status is not (GameStatus.InPlay or GameStatus.Claimable)) return Reply.Fail(ErrorCodes.Conflict, "game is not in play");
            long other = g.Opponent(me);
            if (claim)
            {
                if (winnerField != Users.Id(me)) return Reply.Fail(ErrorCodes.BadRequest, "a claim names the claimer as winner");
                // The game must have become claimable and the claimer must be the one waiting; the
                // player who let the time pass cannot claim.
                if (g.status != GameStatus.Claimable || g.IsTurnOf(me)) return Reply.Fail(ErrorCodes.Conflict, "victory cannot be claimed yet");
                await GameStore.FinishAsync(c, tx, g, me, "-2", walkover: false, req.Now);
            }
            else
            {
                // More lenient than EndTurn: with 7 stored, 7, 8 or no number at all is taken,
                // while 6 and 9 are refused. Whatever was sent, the move is stored below as 8.
                if (moveNumber is { } m && (m < g.move_number || m > g.move_number + 1))
                    return Reply.Fail(ErrorCodes.StaleMove, "move out of order").With("game_id", Users.Id(g.id)).With("move_number", g.move_number);
                if (!g.IsTurnOf(me)) return Reply.Fail(ErrorCodes.Forbidden, "not your turn");
                if (nextField != Users.Id(other)) return Reply.Fail(ErrorCodes.BadRequest, "next_user_id is not the opponent");
                var (p1, p2) = Scores(req, g);
                var verdict = await VerdictAsync(req, c, tx, g, me, json!, p1, p2, lastMoveOfGame: true, pre);
                if (!verdict.Accepted) return IllegalMove(g, verdict);
                // Worked out from the refereed scores: 310 to 280 gives player1's id, and equal
                // scores give 0 for a draw. The client's winner_id must name the same result, so
                // for a draw it has to be the id text of 0.
                long winner = p1 > p2 ? g.player1_id : p2 > p1 ? g.player2_id ?? 0 : 0;
                if (winnerField != Users.Id(winner)) return Reply.Fail(ErrorCodes.BadRequest, "winner_id does not match the scores");
                var facts = req.Services.GetRequiredService<RefereedFacts>();
                await facts.RecordMoveAsync(c, tx, me, g.language, RefereedFacts.GameWord, verdict.move!.facts, req.Now);
                // Goes through both players, not just the mover, since the final scores can earn
                // either of them something. A missing second player appears as 0 and is filtered
                // out.
                foreach (var (player, mine) in new[] { (g.player1_id, p1), (g.player2_id ?? 0, p2) }.Where(x => x.Item1 != 0))
                    foreach (var id in RefereedFacts.AchievementsAtEnd((int)mine, (int)p1, (int)p2))
                        await facts.GrantAsync(c, tx, player, id, req.Now);
                // Comes before FinishAsync so that g already holds the final scores and move
                // number when the game is closed.
                await AppendMove(c, tx, g, me, g.move_number + 1, json!, p1, p2, req.Now);
                // The turn is left with the opponent, who has yet to see the result:
                // SetGameFinished lets the player in turn mark the game as seen.
                await GameStore.FinishAsync(c, tx, g, winner, Users.Id(other), walkover: false, req.Now);
            }
            // Reached by both branches. After a claim the move number is unchanged, as no move was
            // stored.
            pushes.Add(new PushMessage(other, PushMessage.Move, g.id, g.league_id, GameStatus.Over, text, g.move_number));
            // Values come from g as it stands after FinishAsync, without another read. Ratings are
            // rounded to one decimal, so 1512.34 is sent as 1512.3, and a missing rating is sent
            // as 0.
            return Reply.Ok()
                .With("game_id", Users.Id(g.id))
                .With("status", GameStatus.Over)
                .With("players_turn", g.players_turn)
                .With("winner_id", g.winner_id)
                .With("player1_score", g.player1_score)
                .With("player2_score", g.player2_score)
                .With("player1_id", Users.Id(g.player1_id))
                .With("player2_id", g.player2_id is { } p ? Users.Id(p) : "")
                .With("player1_rating", Math.Round(g.player1_rating ?? 0, 1))
                .With("player2_rating", Math.Round(g.player2_rating ?? 0, 1));
        });
    }

    static async Task<Reply> SetGameFinished(ApiRequest req)
    {
        long me = req.UserId;
        return await req.WriteAsync(async (c, tx, _) =>
        {
            var g = await MemberGame(req, c, tx);
            if (g.status < GameStatus.Over) return Reply.Fail(ErrorCodes.Conflict, "game is not over");
            // Moves a finished game on to seen when the player in turn asks. For the other player,
            // or on a repeated call, nothing changes and the answer is still a success, so clients
            // may retry.
            if (g.status == GameStatus.Over && g.IsTurnOf(me))
                await c.ExecuteAsync("UPDATE games SET status = 4, players_turn = '-1' WHERE id = @id", new { id = g.id }, tx);
            return Reply.Ok().With("game_id", Users.Id(g.id));
        });
    }

    /// <summary>The mover's state in the middle of a turn (hint use); only on the user's own turn.</summary>
    static async Task<Reply> UpdateGameData(ApiRequest req)
    {
        long me = req.UserId;
        // The move number inside the state is ignored, because this request does not advance the
        // game.
        var (json, _) = GameStore.RequireState(req.Form.RequireText("json_data", 200_000));
        return await req.WriteAsync(async (c, tx, _) =>
        {
            var g = await MemberGame(req, c, tx);
            if (g.status is not (GameStatus.InPlay or GameStatus.Claimable)) return Reply.Fail(ErrorCodes.Conflict, "game is not in play");
            if (!g.IsTurnOf(me)) return Reply.Fail(ErrorCodes.Forbidden, "not your turn");
            // Replaces the stored state and nothing else. With last_move_at untouched the mover's
            // clock runs on, and with no row added to game_moves the coming move is still judged
            // from the last accepted one.
            await c.ExecuteAsync("UPDATE games SET json_data = @json WHERE id = @id", new { json, id = g.id }, tx);
            return Reply.Ok().With("game_id", Users.Id(g.id));
        });
    }
}
