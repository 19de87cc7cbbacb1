/*
 * Plays whole games against a running test server, from invitation or search through turns to the
 * end, and checks the replies, status values and error codes a client gets back. A test creates
 * fresh users with LcClient, sends requests directly or through the Play helpers, then reads the
 * game back, often as the other player, to see what was stored. Tests on the shared server look
 * only at their own users and game ids, while those that depend on who is waiting or on the clock
 * start a server of their own. The nested classes at the end let one test plug a bot into the
 * server as a handler for searches nobody answers.
 */
using Tallowick.Rules;
using System.Text.Json;
using Dapper;
using Tallowick.Server.Games;
using Tallowick.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Tallowick.Server.Tests.Backend;

/// <summary>
/// Status values as the asserts meet them: -1 an open search, 0 an invitation waiting, 1 running, 2
/// claimable, 3 ended, 4 ended and seen by the other player too. Below zero, players_turn tells how
/// a game stopped: "-1" once both have seen the result, "-2" after a claim, "-3" after a
/// resignation.
/// </summary>
public class GameTests
{
    [BackendFact]
    public async Task Invitation_accept_and_decline(string backend)
    {
        var server = await TestServers.Shared(backend);
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        var created = await a.Post("create_game.php", ("user_id", a.UserId), ("friend_id", b.UserId), ("elo_rated", 0), ("language", "en"),
            ("friend_type", 0), ("message", "Game invitation from a"), ("device_type", 2), ("app_id", 3));
        long id = long.Parse(created.Str("game_id"));
        // The list is an object keyed by the game id as text, so GetProperty throws when the game
        // is missing and the test fails here. The opponent fields are relative to the caller: b
        // asks, so they name a.
        var listed = (await Play.Games(b)).GetProperty("gamelist").GetProperty(id.ToString());
        Assert.Equal(0, listed.Int("status"));
        Assert.Equal(b.UserId, listed.Str("players_turn"));
        Assert.Equal(a.UserId, listed.Str("opponent_id"));
        Assert.Equal(a.UserName, listed.Str("opponent_name"));
        // Every field the app reads, in the order they have always come, numbers as numbers and ids as text.
        Assert.Equal("status:Number elo_rated:Number language:String player1_id:String player2_id:String player1_score:Number player2_score:Number " +
            "players_turn:String winner_id:String last_active:Number last_move:Number opponent_id:String opponent_name:String",
            string.Join(" ", listed.EnumerateObject().Select(p => p.Name + ":" + p.Value.ValueKind)));

        // The first invitation is still unanswered, so a second from a to b is refused with 16,
        // whatever its message says.
        var again = await a.Post("create_game.php", ("user_id", a.UserId), ("friend_id", b.UserId), ("elo_rated", 0), ("language", "en"),
            ("friend_type", 0), ("message", "x"), ("device_type", 2), ("app_id", 3));
        Assert.Equal(16, again.Int("error"));
        Assert.Equal(16, (await Play.Accept(a, id, 1)).Int("error")); // only the invited player answers

        // The last argument is the answer, 1 to accept and 0 to decline. Accepting moves the
        // status from 0 to 1 and leaves the turn with b, the invited player, who also counts as
        // the starter.
        var accepted = await Play.Accept(b, id, 1);
        Assert.Equal(0, accepted.Int("error"));
        Assert.Equal(id.ToString(), accepted.Str("game_id"));
        var info = await Play.Info(b, id);
        Assert.Equal(1, info.Int("status"));
        Assert.Equal(b.UserId, info.Str("players_turn"));
        Assert.Equal(b.UserId, info.Str("start_player_id"));
        Assert.Equal("0", info.Str("league_id"));
        Assert.True(int.TryParse(info.Str("random"), out _));
        // No turn has been played, so there is no board state yet and the field is present but
        // null.
        Assert.Equal(JsonValueKind.Null, info.GetProperty("json_data").ValueKind);
        Assert.Equal(a.UserName, info.Str("player1_name"));
        Assert.Equal(b.UserName, info.Str("player2_name"));

        // A third user is needed because a and b now share a running game. Here a is the invited
        // one, so a may decline, and the game must then vanish from the list of c, who sent it.
        var c = await LcClient.NewUser(server);
        var other = await c.Post("create_game.php", ("user_id", c.UserId), ("friend_id", a.UserId), ("elo_rated", 0), ("language", "de"),
            ("friend_type", 0), ("message", "x"), ("device_type", 2), ("app_id", 3));
        long declined = long.Parse(other.Str("game_id"));
        Assert.Equal(0, (await Play.Accept(a, declined, 0)).Int("error"));
        Assert.False((await Play.Games(c)).GetProperty("gamelist").Has(declined.ToString()));
    }

    /// <summary>The game row is read by hand on the turn's path: every column must land where
    /// Dapper's mapping by name puts it (each column holds a value no other one has, so a column
    /// read from the wrong place shows).</summary>
    [BackendFact]
    public async Task The_game_row_read_by_hand_is_the_row_Dapper_maps(string backend)
    {
        var server = await TestServers.Shared(backend);
        var (a, b) = (await LcClient.NewUser(server), await LcClient.NewUser(server));
        var db = server.Database;
        // The row is inserted directly, since values such as 'turn' as a player id could not come
        // from playing. The ratings carry fractions, 1213.5 and 1314.25, so reading them as whole
        // numbers would show too.
        long id = await db.WriteAsync((c, tx) => c.ExecuteScalarAsync<long>("""
            INSERT INTO games (league_id, status, search_kind, elo_rated, language, player1_id, player2_id, player1_score, player2_score,
              players_turn, start_player_id, winner_id, walkover, move_number, random_seed, json_data, created_at, last_move_at,
              player1_time_spent, player2_time_spent, player1_rating, player2_rating, hidden1, hidden2)
            VALUES (0, 2, 3, 4, 'sv', @a, @b, 105, 106, 'turn', 'start', 'winner', 7, 108, 'seed', '{"moveNumber":108}', 1009, 1010,
              1011, 1012, 1213.5, 1314.25, 15, 16)
            RETURNING id
            """, new { a = a.Id, b = b.Id }, tx));
        // Writes each property as name=value, so a failed comparison shows which column differs. A
        // missing row becomes "none", and two missing rows would therefore compare as equal.
        static string Show(GameRow? g) => g is null ? "none" : string.Join(", ", typeof(GameRow).GetProperties().Select(p => $"{p.Name}={p.GetValue(g)}"));
        // The state column is added only on request, so each form of FindAsync is compared with a
        // query that reads the same columns.
        string Sql(bool state) => $"SELECT {GameStore.Columns}{(state ? ", json_data" : "")} FROM games WHERE id = @id";
        await using (var c = await db.OpenAsync())
        {
            Assert.Equal(Show(await c.QuerySingleAsync<GameRow>(Sql(true), new { id })), Show(await GameStore.FindAsync(c, id, withState: true)));
            Assert.Equal(Show(await c.QuerySingleAsync<GameRow>(Sql(false), new { id })), Show(await GameStore.FindAsync(c, id)));
            // Relies on no game having an id 1000 above this one, which holds while the tests
            // create far fewer games than that.
            Assert.Null(await GameStore.FindAsync(c, id + 1000));
        }
        // The expected text is read first, outside the transaction. LockAsync needs the connection
        // and transaction of a write, so its row is turned into text inside the callback and only
        // the text is returned.
        Assert.Equal(Show(await db.QuerySingleOrDefaultAsync<GameRow>(Sql(false), new { id })),
            await db.WriteAsync(async (c, tx) => Show(await GameStore.LockAsync(db, c, tx, id))));
        // A second player still to come reads as none.
        await db.WriteAsync((c, tx) => c.ExecuteAsync("UPDATE games SET player2_id = NULL, player1_rating = NULL WHERE id = @id", new { id }, tx));
        // Reads the committed row on a new connection. Both a player id and a rating are now null
        // in the database, so the reader must test for null before fetching a value and agree with
        // Dapper on the result.
        await using (var c = await db.OpenAsync())
            Assert.Equal(Show(await c.QuerySingleAsync<GameRow>(Sql(false), new { id })), Show(await GameStore.FindAsync(c, id)));
    }

    [BackendFact]
    public async Task A_turn_is_taken_only_from_the_player_to_move_with_the_next_move_number(string backend)
    {
        var server = await TestServers.Shared(backend);
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        // After StartGame(a, b) it is b's turn and no move has been made, so the first turn b
        // sends carries move number 1.
        long id = await Play.StartGame(a, b);

        var (move, game) = await Play.LegalMove(b, id);
        var first = await Play.Send(b, id, game, move);
        Assert.Equal(0, first.Int("error"));
        // Kept as the reference for the refusals below: a is to move, move number 2 is due and b's
        // score is the one just sent.
        var before = await Play.Info(a, id);
        Assert.Equal(1, before.Int("move_number"));
        Assert.Equal(a.UserId, before.Str("players_turn"));
        Assert.Equal(move.player2score, before.Int("player2_score"));
        Assert.Equal(1, before.GetProperty("json_data").GetProperty("moveNumber").GetInt32());

        // The cases are functions so that the requests go out one by one in the loop and not while
        // the array is built. The valid turn here would be a sending number 2 with b next, and the
        // cases from a each break one part of it. The repeat comes from b, who is no longer to
        // move, yet expects 15 and not 13: for a player of the game, a used move number is
        // reported ahead of the wrong turn.
        var refused = new (string Why, Func<Task<JsonElement>> Send, int Code)[]
        {
            ("repeat of the accepted turn", () => Play.Send(b, id, game, move), 15),
            ("wrong player, right number", () => Play.EndTurn(b, id, a.UserId, 2, 0, 20), 13),
            ("skipped move number", () => Play.EndTurn(a, id, b.UserId, 3, 5, 12), 15),
            ("next player not the opponent", () => Play.EndTurn(a, id, a.UserId, 2, 5, 12), 10),
            ("score going down", () => Play.EndTurn(a, id, b.UserId, 2, 5, 0), 10),
            ("state without move number", () => Play.EndTurn(a, id, b.UserId, 2, 5, 12, "{\"matrix\":[]}"), 10),
            ("state not JSON", () => Play.EndTurn(a, id, b.UserId, 2, 5, 12, "{not json"), 10),
            ("state a JSON array", () => Play.EndTurn(a, id, b.UserId, 2, 5, 12, "[1,2]"), 10),
        };
        // Uses Assert.True because it takes a message, so a failure names the case.
        foreach (var (why, send, code) in refused)
            Assert.True((await send()).Int("error") == code, why);
        var after = await Play.Info(a, id);
        // Compares the full JSON text, so a refused turn that changed even one field would show.
        // This works only while the reply holds nothing that changes with the passing of time.
        Assert.Equal(before.ToString(), after.ToString());

        var outsider = await LcClient.NewUser(server);
        // The outsider sends the right number, 2, and still gets 13, since the sender is not in
        // the game. An id that does not exist gives 14 instead, so the two cases can be told
        // apart.
        Assert.Equal(13, (await Play.EndTurn(outsider, id, a.UserId, 2, 0, 0)).Int("error"));
        Assert.Equal(13, (await Play.Info(outsider, id)).Int("error"));
        Assert.Equal(14, (await Play.Info(a, 987654321)).Int("error"));

        // The proper second turn still goes through after the refusals, which shows that they did
        // not use up the number or block the game.
        Assert.Equal(0, (await Play.Turn(a, id)).Reply.Int("error"));
        var status = await Play.Status(b, id);
        Assert.Equal(1, status.Int("status"));
        Assert.Equal(b.UserId, status.Str("players_turn"));
        Assert.Equal(2, status.Int("move_number"));
        Assert.True(status.Has("last_move") && status.Has("unread"));

        var moves = await b.Post("get_game_moves.php", ("game_id", id));
        var list = moves.GetProperty("game_moves").EnumerateArray().ToList();
        // Moves come back oldest first, one entry for each accepted turn, and the refused ones
        // left no entry.
        Assert.Equal([1, 2], list.Select(m => m.GetProperty("json_data").GetProperty("moveNumber").GetInt32()));
        Assert.True(moves.Int("expire_time") > 0);
        // The claim comes a day before the walkover.
        Assert.InRange(moves.Int("expire_time") - moves.Int("claim_time"), 86_399, 86_401);
        foreach (var key in new[] { "player1_time_spent", "player2_time_spent", "time_since_last_move" }) Assert.True(moves.Has(key), key);
    }

    [BackendFact]
    public async Task Two_turns_sent_at_once_for_one_game_exactly_one_is_accepted(string backend)
    {
        var server = await TestServers.Shared(backend);
        // A race may happen to come out right once, so it is run five times, each with new users
        // and a new game.
        for (int round = 0; round < 5; round++)
        {
            var a = await LcClient.NewUser(server);
            var b = await LcClient.NewUser(server);
            long id = await Play.StartGame(a, b);
            var (move, game) = await Play.LegalMove(b, id);
            // The three turns are identical and all carry move number 1. Whichever is stored first
            // makes 2 the next number, so the other two must get 15. If checking and storing were
            // not one step, two could pass the check.
            var replies = await Task.WhenAll(Play.Send(b, id, game, move), Play.Send(b, id, game, move), Play.Send(b, id, game, move));
            Assert.Single(replies, r => r.Int("error") == 0);
            Assert.Equal(2, replies.Count(r => r.Int("error") == 15));
            var moves = await a.Post("get_game_moves.php", ("game_id", id));
            // Counts the stored moves as well as the replies, since a loser could be answered with
            // 15 and still have left a row behind.
            Assert.Single(moves.GetProperty("game_moves").EnumerateArray());
            Assert.Equal(1, (await Play.Info(a, id)).Int("move_number"));
        }
    }

    [BackendFact]
    public async Task Ending_a_game_checks_the_winner_and_updates_statistics_and_ratings(string backend)
    {
        var server = await TestServers.Shared(backend);
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        // A matched (rated) game: b searches first, a joins and moves first.
        var sb = await b.Post("get_matched_opponent.php", ("user_id", b.UserId), ("language", "nb"), ("excludelist", ""), ("app_id", 3));
        Assert.Equal(-1, sb.Int("status"));
        var sa = await a.Post("get_matched_opponent.php", ("user_id", a.UserId), ("language", "nb"), ("excludelist", ""), ("app_id", 3));
        Assert.Equal(1, sa.Int("status"));
        long id = long.Parse(sa.Str("game_id"));
        Assert.Equal(sb.Str("game_id"), sa.Str("game_id"));
        // The one who waited, b, is player 1, and the one who joined, a, is player 2 and moves
        // first.
        Assert.Equal(a.UserId, (await Play.Info(a, id)).Str("players_turn"));

        // Legal moves in turn (a first) until the one that leaves no word on the board; the winner is
        // named as its scores say, so each player may be the one to end the game.
        var (mover, other) = (a, b);
        PlayedMove last;
        StoredGame game;
        // The ending move is found but not sent: the loop breaks before Send, leaving it in last
        // and the player who holds it in mover. It has to go through EndGame below, together with
        // the winner.
        while (true)
        {
            (last, game) = await Play.LegalMove(mover, id);
            if (last.endsGame) break;
            Assert.Equal(0, (await Play.Send(mover, id, game, last)).Int("error"));
            (mover, other) = (other, mover);
        }
        string p1 = game.player1Id, p2 = game.player2Id;
        Assert.Equal(b.UserId, p1);
        string json = last.record.ToString();
        // The higher score wins and equal scores give "0". With 210 against 195, for example, the
        // winner is p1.
        string winner = last.player1score > last.player2score ? p1 : last.player2score > last.player1score ? p2 : "0";
        // Two of the three possible answers are wrong, and each must be refused with 10. These
        // calls, and the one from the player not to move, have to come before the valid one,
        // because once the game has ended the answer is 15.
        foreach (var wrong in new[] { p1, p2, "0" }.Where(w => w != winner))
            Assert.Equal(10, (await Play.EndGame(mover, id, other.UserId, last.player1score, last.player2score, wrong, json)).Int("error"));
        Assert.Equal(13, (await Play.EndGame(other, id, mover.UserId, last.player1score, last.player2score, winner, json)).Int("error"));
        var end = await Play.EndGame(mover, id, other.UserId, last.player1score, last.player2score, winner, json);
        Assert.Equal(0, end.Int("error"));
        Assert.Equal(id.ToString(), end.Str("game_id"));
        Assert.Equal(3, end.Int("status"));
        Assert.Equal(winner, end.Str("winner_id"));
        Assert.Equal(other.UserId, end.Str("players_turn")); // the other player has not seen the result yet
        Assert.Equal(b.UserId, end.Str("player1_id"));
        Assert.Equal(last.player2score, end.Int("player2_score"));
        double r1 = end.GetProperty("player1_rating").GetDouble(), r2 = end.GetProperty("player2_rating").GetDouble();
        // Both users are new and start at 1200. The third argument is the result seen from player
        // 1, so e1 belongs to b and e2 to a. The tolerance of half a point leaves room for
        // rounding on the server.
        var (e1, e2) = Elo.Update(1200, 1200, winner == p1 ? 1 : winner == "0" ? 0.5 : 0);
        Assert.Equal(e1, r1, 0.5);
        Assert.Equal(e2, r2, 0.5);
        // Sending the same end again is refused, so one game cannot count twice in the statistics
        // and ratings checked next.
        Assert.Equal(15, (await Play.EndGame(mover, id, other.UserId, last.player1score, last.player2score, winner, json)).Int("error"));

        // In a draw the winner is "0", so Won and Lost both give 0 for both players.
        int Won(string user) => winner == user ? 1 : 0;
        int Lost(string user) => winner != "0" && winner != user ? 1 : 0;
        var statsA = await Play.Stats(b, a.UserId);
        // This is the first game a has finished, so the streak equals the wins: 1 after a win, 0
        // after a loss or a draw.
        Assert.Equal((Won(a.UserId), Lost(a.UserId), (int)Math.Round(e2), Won(a.UserId)), (statsA.Int("won"), statsA.Int("lost"), statsA.Int("rating"), statsA.Int("streak")));
        Assert.Equal((Won(b.UserId), Lost(b.UserId)), (statsA.Int("p_won"), statsA.Int("p_lost"))); // seen from b
        var statsB = await Play.Stats(b, b.UserId);
        Assert.Equal((Won(b.UserId), Lost(b.UserId), (int)Math.Round(e1), Won(b.UserId)), (statsB.Int("won"), statsB.Int("lost"), statsB.Int("rating"), statsB.Int("streak")));

        // The player who ended the game has already had the result in the reply. Once the other
        // one reports it as seen, the status goes from 3 to 4 and nobody is left to act.
        Assert.Equal(0, (await other.Post("set_game_finished.php", ("game_id", id), ("user_id", other.UserId), ("app_id", 3))).Int("error"));
        var seen = await Play.Status(other, id);
        Assert.Equal(4, seen.Int("status"));
        Assert.Equal("-1", seen.Str("players_turn"));

        // Hiding a finished game takes it off the list of the one who hid it.
        Assert.Equal(0, (await a.Post("resign_game.php", ("user_id", a.UserId), ("game_id", id), ("app_id", 3))).Int("error"));
        Assert.False((await Play.Games(a)).GetProperty("gamelist").Has(id.ToString()));
        Assert.True((await Play.Games(b)).GetProperty("gamelist").Has(id.ToString()));
    }

    [BackendFact]
    public async Task Random_search_pairs_two_searchers_of_one_language_and_honours_the_exclude_list(string backend)
    {
        var server = await TestServers.Shared(backend);
        string lang = "pt"; // shared server: other tests search in other languages
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        var c = await LcClient.NewUser(server);
        // Sends elo_rated as 1 on purpose: the asserts below check that the game is stored as 0
        // all the same.
        Task<JsonElement> Search(LcClient who, string language, string exclude = "")
            => who.Post("get_random_opponent.php", ("user_id", who.UserId), ("language", language), ("excludelist", exclude), ("app_id", 3), ("elo_rated", 1));

        var sa = await Search(a, lang);
        Assert.Equal(-1, sa.Int("status"));
        var listed = (await Play.Games(a)).GetProperty("gamelist").GetProperty(sa.Str("game_id"));
        Assert.Equal(-1, listed.Int("status"));
        Assert.Equal(0, listed.Int("elo_rated")); // random searches are listed unrated
        // Searching again while the first search is open returns the same game and does not open a
        // second.
        Assert.Equal(sa.Str("game_id"), (await Search(a, lang)).Str("game_id")); // one open search per kind

        // The open "pt" search of a must not match an "it" search. Resigning then withdraws b's
        // search, so it does not stay open on the shared server.
        var other = await Search(b, "it");
        Assert.Equal(-1, other.Int("status"));
        Assert.Equal(0, (await b.Post("resign_game.php", ("user_id", b.UserId), ("game_id", other.Str("game_id")), ("app_id", 3))).Int("error"));

        // With a excluded, b has to open a search of its own, so two "pt" searches are now
        // waiting. By excluding b, c can only be given the one from a. The trailing comma in that
        // list is accepted.
        var excluded = await Search(b, lang, $"{a.UserId}");
        Assert.Equal(-1, excluded.Int("status"));
        var paired = await Search(c, lang, $"{b.UserId},");
        Assert.Equal(1, paired.Int("status"));
        Assert.Equal(sa.Str("game_id"), paired.Str("game_id"));
        var info = await Play.Info(a, long.Parse(paired.Str("game_id")));
        Assert.Equal(c.UserId, info.Str("player2_id"));
        Assert.Equal(c.UserId, info.Str("players_turn"));
        Assert.Equal(0, info.Int("elo_rated"));

        // A bad list is refused as a whole and not cut down to its readable part: the first one
        // begins with the valid ids 1 and 2 and still gives 10. A negative id is refused as well,
        // while an empty list is fine.
        foreach (var bad in new[] { "1,2' OR '1'='1", "1;DROP TABLE games", "-5", "abc" })
            Assert.Equal(10, (await Search(c, lang, bad)).Int("error"));
        Assert.Equal(10, (await Search(c, "en' --")).Int("error"));
    }

    [BackendFact]
    public async Task Searchers_arriving_together_are_paired_with_each_other(string backend)
    {
        // A server of its own, so that nobody but these eight can be waiting and the counts below
        // are exact.
        await using var server = await TestServers.StartAsync(backend);
        var users = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => LcClient.NewUser(server)));
        var replies = await Task.WhenAll(users.Select(u => u.Post("get_random_opponent.php", ("user_id", u.UserId), ("language", "da"),
            ("excludelist", ""), ("app_id", 3), ("elo_rated", 1))));
        Assert.All(replies, r => Assert.Equal(0, r.Int("error")));
        // Eight searchers make four games, each id appearing in two replies: one with status -1
        // from the player who opened the search, one with 1 from the player who joined. Two
        // searchers who missed each other would push the number of ids above four.
        Assert.Equal(4, replies.Select(r => r.Str("game_id")).Distinct().Count());
        Assert.Equal(4, replies.Count(r => r.Int("status") == 1));
    }

    [BackendFact]
    public async Task Matched_search_pairs_the_closest_rating_within_the_window(string backend)
    {
        await using var server = await TestServers.StartAsync(backend);
        // The rating is written straight to the database, and before the user searches, because
        // the search compares ratings.
        async Task<LcClient> Rated(double rating)
        {
            var u = await LcClient.NewUser(server);
            await server.Database.ExecuteAsync("UPDATE users SET rating = @rating WHERE id = @id", new { rating, id = u.Id });
            return u;
        }
        Task<JsonElement> Search(LcClient u) => u.Post("get_matched_opponent.php", ("user_id", u.UserId), ("language", "es"), ("excludelist", ""), ("app_id", 3));
        // The player who was waiting stays player 1, so this tells whose search was joined.
        async Task<long> Player1Of(LcClient u, JsonElement search) => long.Parse((await Play.Info(u, long.Parse(search.Str("game_id")))).Str("player1_id"));
        var far = await Rated(2000);
        var near = await Rated(1300);
        Assert.Equal(-1, (await Search(far)).Int("status"));
        Assert.Equal(-1, (await Search(near)).Int("status")); // 700 apart: both wait
        var me = await Rated(1700);
        var found = await Search(me); // 2000 is 300 away, 1300 is 400 away: the closer one
        Assert.Equal(1, found.Int("status"));
        Assert.Equal(far.Id, await Player1Of(me, found));
        // The 2000 search has been taken, so only 1300 is waiting. It is 300 away from 1000 and
        // within the window, and joining it leaves nobody waiting for the next check.
        var low = await Rated(1000);
        var paired = await Search(low);
        Assert.Equal(near.Id, await Player1Of(low, paired));
        var lone = await Rated(1500);
        Assert.Equal(-1, (await Search(lone)).Int("status")); // nobody waiting
        Assert.Equal(-1, (await Search(await Rated(2100))).Int("status")); // 600 away from the 1500 search
    }

    [BackendFact]
    public async Task Resigning_gives_the_opponent_the_win(string backend)
    {
        var server = await TestServers.Shared(backend);
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        long id = await Play.StartGame(a, b);
        // It is b's turn, so this also shows that a player can resign without being the one to
        // move.
        Assert.Equal(0, (await a.Post("resign_game.php", ("user_id", a.UserId), ("game_id", id), ("app_id", 3))).Int("error"));
        var info = await Play.Info(b, id);
        Assert.Equal(3, info.Int("status"));
        Assert.Equal("-3", info.Str("players_turn"));
        Assert.Equal(b.UserId, info.Str("winner_id"));
        // As the first turn of a running game this would carry the right number from the right
        // player. It is refused with 15 because the game is over.
        Assert.Equal(15, (await Play.EndTurn(b, id, a.UserId, 1, 0, 5)).Int("error"));
        Assert.Equal(1, (await Play.Stats(a, b.UserId)).Int("won"));
    }

    [BackendFact]
    public async Task Update_game_data_only_on_the_own_turn(string backend)
    {
        var server = await TestServers.Shared(backend);
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        long id = await Play.StartGame(a, b);
        // The word HINT marks this state, so it can be recognised when it is read back.
        string state = Play.State(id, 0, "HINT");
        Assert.Equal(13, (await a.Post("update_game_data.php", ("user_id", a.UserId), ("game_id", id), ("json_data", state), ("app_id", 3))).Int("error"));
        Assert.Equal(0, (await b.Post("update_game_data.php", ("user_id", b.UserId), ("game_id", id), ("json_data", state), ("app_id", 3))).Int("error"));
        // Read as a, to show that what b saved is the state both players get.
        var json = (await Play.Info(a, id)).GetProperty("json_data");
        Assert.Equal("HINT", json.GetProperty("theAction").GetProperty("word").GetString());
        Assert.Equal(10, (await b.Post("update_game_data.php", ("user_id", b.UserId), ("game_id", id), ("json_data", "nope"), ("app_id", 3))).Int("error"));
    }

    [BackendFact]
    public async Task Time_to_move_makes_a_game_claimable_then_ends_it_as_a_walkover(string backend)
    {
        // Starts at the real time and then moves only through Advance, so the limits of one and
        // two hours can be passed without waiting.
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var server = await TestServers.StartAsync(backend, o =>
        {
            o.Time = time;
            o.ClaimAfterSeconds = 3600;
            o.MoveTimeSeconds = 7200;
        });
        // Passing a time limit changes nothing by itself here. The sweep applies it, and the test
        // calls it by hand after each step of the clock.
        var clock = server.Services.GetRequiredService<GameClock>();
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        var c = await LcClient.NewUser(server);
        // Both games start at the same time with b to move. In the first b then plays a turn, so a
        // is the late one there, while in the second b never moves.
        long claimed = await Play.StartGame(a, b);
        long walkover = await Play.StartGame(c, b);
        Assert.Equal(0, (await Play.Turn(b, claimed)).Reply.Int("error"));

        Assert.Equal(16, (await Play.ClaimVictory(b, claimed)).Int("error")); // too early
        // One second past the claim limit of 3600. The game becomes claimable but stays open until
        // b, who is waiting for a, claims it.
        time.Advance(TimeSpan.FromSeconds(3601));
        await clock.SweepAsync();
        Assert.Equal(2, (await Play.Status(b, claimed)).Int("status"));
        Assert.Equal(16, (await Play.ClaimVictory(a, claimed)).Int("error")); // the player to move cannot claim
        var claim = await Play.ClaimVictory(b, claimed);
        Assert.Equal(0, claim.Int("error"));
        Assert.Equal("-2", claim.Str("players_turn"));
        Assert.Equal(b.UserId, claim.Str("winner_id"));

        // Now 3601 + 3600 = 7201 seconds have passed, just over the limit of 7200. The sweep
        // counts 1, since the claimed game had already ended, and the sweep after it must find
        // nothing more to do.
        time.Advance(TimeSpan.FromSeconds(3600));
        Assert.Equal(1, await clock.SweepAsync());
        var info = await Play.Info(c, walkover);
        Assert.Equal(3, info.Int("status"));
        Assert.Equal(1, info.Int("walkover"));
        Assert.Equal(c.UserId, info.Str("winner_id")); // b was to move and let the time run out
        Assert.Equal(0, await clock.SweepAsync());
    }

    /// <summary>
    /// Answers a lone search by letting the bot user join its game, and returns whatever
    /// JoinSearchAsync reports. Handle and BotUserId are read at the time of the call, so both must
    /// be set before a sweep can offer a search.
    /// </summary>
    sealed class BotPairing(ServerHandleRef server) : ILoneSearchHandler
    {
        public async Task<bool> HandleAsync(LoneSearch search, CancellationToken ct)
        {
            var db = server.Handle!.Database;
            // The last argument is counted from the real clock, not the manual one. The test moves
            // its clock only 61 seconds ahead, so a time 10,000 seconds away is still in the
            // future for both.
            return await GameStore.JoinSearchAsync(db, server.Handle.Services.GetRequiredService<Tallowick.Server.Push.IPushHub>(),
                search.GameId, server.BotUserId, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 10_000);
        }
    }

    /// <summary>
    /// Modules have to be added before the server starts, but the server and the bot user exist
    /// only afterwards. This object is handed over empty and filled in later, which works because
    /// the handler keeps the reference and not the values.
    /// </summary>
    sealed class ServerHandleRef
    {
        public Tallowick.Server.Hosting.ServerHandle? Handle;
        public long BotUserId;
    }

    /// <summary>
    /// Brings the handler into the server's services. It adds no endpoints, so MapEndpoints is
    /// empty.
    /// </summary>
    sealed class BotModule(ServerHandleRef r) : Tallowick.Server.Api.IEndpointModule
    {
        public string Name => "test-bots";
        public void ConfigureServices(IServiceCollection services, Tallowick.Server.Hosting.ResolvedOptions options)
            => services.AddSingleton<ILoneSearchHandler>(new BotPairing(r));
        public void MapEndpoints(Tallowick.Server.Api.EndpointTable table) { }
    }

    /// <summary>
    /// A plain Fact with no backend argument, so this runs on SQLite only.
    /// </summary>
    [Fact]
    public async Task A_lone_search_is_offered_to_the_lone_search_handlers_after_the_wait()
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        var r = new ServerHandleRef();
        await using var server = await TestServers.StartAsync(TestServers.Sqlite, o =>
        {
            o.Time = time;
            o.BotPairAfterSeconds = 60;
            o.Modules.Add(new BotModule(r));
        });
        // Both fields are filled before the first sweep. The bot is an ordinary user, created like
        // the others.
        r.Handle = server;
        var bot = await LcClient.NewUser(server);
        r.BotUserId = bot.Id;
        var me = await LcClient.NewUser(server);
        var s = await me.Post("get_random_opponent.php", ("user_id", me.UserId), ("language", "fr"), ("excludelist", ""), ("app_id", 3), ("elo_rated", 1));
        var clock = server.Services.GetRequiredService<GameClock>();
        // No time has passed, so this sweep must leave the search open. That shows it is the wait
        // of 60 seconds, passed by the step of 61 below, that brings in the bot.
        await clock.SweepAsync();
        Assert.Equal(-1, (await Play.Status(me, long.Parse(s.Str("game_id")))).Int("status"));
        time.Advance(TimeSpan.FromSeconds(61));
        await clock.SweepAsync();
        var info = await Play.Info(me, long.Parse(s.Str("game_id")));
        Assert.Equal(1, info.Int("status"));
        Assert.Equal(bot.UserId, info.Str("player2_id"));
    }
}
