/*
 * Sends SQL fragments, control characters, path text and unusual Unicode to the server's form
 * endpoints, then forms with fields left out, and checks both the replies and the stored data.
 * Each test takes a server from TestServers.Shared, registers two new users and starts a game
 * between them, so it compares only rows it created itself. The first test captures the other
 * user's row and the game's row as text, posts every pairing of an endpoint table and a string
 * table, and captures the text again. The second expects error 10 for each incomplete form and
 * compares the game before and after.
 */
using System.Text.Json;
using Tallowick.Server.Tests.Support;

namespace Tallowick.Server.Tests.Backend;

/// <summary>Hostile text in every text field of the signed endpoints: each answered (an error or a
/// harmless success), nothing outside the caller's own records changes, the server keeps serving.</summary>
public class BadInputTests
{
    /// <summary>
    /// One request carries one of these strings in all its marked fields at once. The escapes here
    /// are C# escapes, so the server receives real control characters and a real direction mark,
    /// not backslash text.
    /// </summary>
    static readonly string[] Nasty =
    [
        "'; DROP TABLE users; --",
        "1 OR 1=1",
        "\" OR \"\"=\"",
        "%' UNION SELECT password_hash FROM users --",
        "\0\u0001\u001f",
        "../../../etc/passwd",
        "ﬀ𝒳 \u202e",
    ];

    [BackendFact]
    public async Task SQL_metacharacters_in_every_text_field_change_nothing_of_other_users(string backend)
    {
        var server = await TestServers.Shared(backend);
        var me = await LcClient.NewUser(server);
        var other = await LcClient.NewUser(server);
        // The invited player moves first, so the turn belongs to other and the end_turn.php and
        // end_game.php posts below come from the player who is not to move.
        long game = await Play.StartGame(me, other);
        // COALESCE is needed because joining NULL with || makes the whole row NULL, which would
        // hide a change in its other columns. The row of me is left out: requests such as
        // set_language.php act on that account and may change it.
        string Snapshot() => string.Join("|", server.Database.QueryAsync<string>("""
            SELECT username || ':' || COALESCE(email, '') || ':' || CAST(won AS TEXT) || ':' || CAST(rating AS TEXT) FROM users WHERE id = @id
            UNION ALL
            SELECT CAST(status AS TEXT) || ':' || players_turn || ':' || CAST(move_number AS TEXT) || ':' || COALESCE(json_data, '')
              || ':' || CAST(player1_score AS TEXT) || ':' || CAST(player2_score AS TEXT) FROM games WHERE id = @game
            """, new { id = other.Id, game }).Result);
        string before = Snapshot();

        // A value of "$" marks where the hostile string goes; the other values are sent as they
        // stand. For set_language.php only language is replaced, while user_id and app_id stay
        // usable. get_user_info.php is listed twice so that a hostile userlist is also tried with
        // a fixed user_id_type. The 30 rows and 7 strings make 210 requests.
        var endpoints = new (string Endpoint, (string, object?)[] Fields)[]
        {
            ("login_with_email.php", [("email", "$"), ("password", "$"), ("app_id", 3)]),
            ("login_with_facebook.php", [("facebook_id", "$"), ("app_id", 3)]),
            ("login_with_googleplay.php", [("googleplay_id", "$"), ("app_id", 3)]),
            ("register_with_email.php", [("email", "$"), ("password", "$"), ("app_id", 3)]),
            ("forgot_password.php", [("email", "$"), ("app_id", 3)]),
            ("register_username.php", [("username", "$"), ("user_id", me.UserId)]),
            ("set_language.php", [("user_id", me.UserId), ("language", "$"), ("app_id", 3)]),
            ("set_device_token.php", [("user_id", me.UserId), ("device_token", "$"), ("device_type", "$"), ("app_id", 3)]),
            ("get_user_stats.php", [("local_user_id", me.UserId), ("user_id", "$"), ("app_id", 3)]),
            ("get_user_info.php", [("userlist", "$"), ("user_id_type", "$"), ("app_id", 3)]),
            ("get_user_info.php", [("userlist", "$"), ("user_id_type", "2"), ("app_id", 3)]),
            ("get_user_last_active.php", [("userlist", "$"), ("app_id", 3)]),
            ("add_to_log.php", [("user_id", me.UserId), ("app_id", 3), ("message", "$")]),
            ("create_game.php", [("user_id", me.UserId), ("friend_id", "$"), ("elo_rated", "$"), ("language", "$"), ("friend_type", "$"), ("message", "$"), ("device_type", 2), ("app_id", 3)]),
            ("get_random_opponent.php", [("user_id", me.UserId), ("language", "$"), ("excludelist", "$"), ("app_id", 3), ("elo_rated", "$")]),
            ("get_matched_opponent.php", [("user_id", me.UserId), ("language", "$"), ("excludelist", "$"), ("app_id", 3)]),
            ("accept_game.php", [("user_id", me.UserId), ("game_id", "$"), ("accept", "$"), ("message", "$"), ("device_type", 2), ("app_id", 3)]),
            ("end_turn.php", [("game_id", game), ("user_id", me.UserId), ("next_user_id", "$"), ("json_data", "$"), ("player1_score", "$"), ("player2_score", "$"), ("message", "$"), ("ndata", "$"), ("device_type", 2), ("app_id", 3)]),
            ("end_game.php", [("game_id", game), ("user_id", me.UserId), ("next_user_id", "$"), ("json_data", "$"), ("player1_score", "$"), ("player2_score", "$"), ("winner_id", "$"), ("message", "$"), ("device_type", 2), ("app_id", 3)]),
            ("update_game_data.php", [("user_id", me.UserId), ("game_id", game), ("json_data", "$"), ("app_id", 3)]),
            ("get_game_moves.php", [("game_id", "$")]),
            ("get_game_status.php", [("user_id", me.UserId), ("game_id", "$")]),
            ("send_chat.php", [("message", "$"), ("game_id", game), ("league_id", "$"), ("to_user_id", other.UserId), ("from_user_id", me.UserId), ("is_read", "$"), ("notification", "$"), ("app_id", 3)]),
            ("get_chat_extended.php", [("user_id", me.UserId), ("game_id", "$"), ("opponent_id", "$"), ("app_id", 3)]),
            ("find_user.php", [("username", "$"), ("app_id", 3)]),
            ("set_friend.php", [("user_id", me.UserId), ("friend_id", "$"), ("is_friend", "$"), ("app_id", 3)]),
            ("set_block.php", [("user_id", me.UserId), ("blocked_id", "$"), ("is_blocked", "$"), ("app_id", 3)]),
            ("handle_facebook_invitation.php", [("user_id", me.UserId), ("from_facebook_id", "$"), ("app_id", 3)]),
            ("register_with_facebook.php", [("facebook_id", "$"), ("firstname", "$"), ("lastname", "$"), ("username", "$"), ("location", "$"), ("device_type", 2), ("app_id", 3)]),
            ("register_with_googleplay.php", [("googleplay_id", "$"), ("name", "$"), ("username", "$"), ("device_type", 2), ("email", "$"), ("app_id", 3)]),
        };
        foreach (var (endpoint, template) in endpoints)
            foreach (var nasty in Nasty)
            {
                // The cast to string gives null for numbers, so they never match the marker and
                // pass through unchanged.
                var fields = template.Select(f => (f.Item1, f.Item2 as string == "$" ? (object?)nasty : f.Item2)).ToArray();
                var reply = await me.Post(endpoint, fields);
                // A success counts as well as an error, as long as the reply is an object with an
                // error field. The endpoint is passed as the failure message because the loop
                // would otherwise hide which one failed.
                Assert.True(reply.ValueKind == JsonValueKind.Object && reply.Has("error"), endpoint);
                // 500 is the code for an internal error, so a hostile string must be handled
                // before it causes one.
                Assert.NotEqual(500, reply.Int("error"));
            }

        // The comparison comes once, after the whole loop, so a difference here tells that some
        // request changed the rows but not which one.
        Assert.Equal(before, Snapshot());
        // The session of me must still work after all the hostile posts made with it.
        Assert.Equal(0, (await Play.Games(me)).Int("error"));
        // A successful move by other shows that the turn and the stored match state are still
        // usable, not merely equal as text.
        Assert.Equal(0, (await Play.Turn(other, game)).Reply.Int("error"));
    }

    [BackendFact]
    public async Task Missing_fields_are_refused_without_changes(string backend)
    {
        var server = await TestServers.Shared(backend);
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        // b accepted the game and so has the first move, which means the end_turn.php cases below
        // are not refused for being out of turn.
        long game = await Play.StartGame(a, b);
        // Each form lacks something its endpoint needs: the first end_turn.php has no state or
        // scores, the second has all of these but no game_id, send_chat.php has no message and
        // login_with_email.php no password.
        var cases = new (string Endpoint, (string, object?)[] Fields)[]
        {
            ("end_turn.php", [("game_id", game), ("user_id", b.UserId)]),
            ("end_turn.php", [("user_id", b.UserId), ("next_user_id", a.UserId), ("json_data", Play.State(game, 1)), ("player1_score", 0), ("player2_score", 1)]),
            ("end_game.php", [("game_id", game), ("user_id", b.UserId), ("next_user_id", a.UserId)]),
            ("create_game.php", [("user_id", b.UserId), ("language", "en")]),
            ("accept_game.php", [("user_id", b.UserId), ("game_id", game)]),
            ("send_chat.php", [("game_id", game), ("to_user_id", a.UserId), ("from_user_id", b.UserId)]),
            ("login_with_email.php", [("email", "x@example.org")]),
            ("get_game_info.php", [("user_id", b.UserId)]),
        };
        // The game is read as a, who sends none of the incomplete forms, and kept as JSON text so
        // that a change in any returned field shows up.
        var before = (await Play.Info(a, game)).ToString();
        foreach (var (endpoint, fields) in cases)
            Assert.True((await b.Post(endpoint, fields)).Int("error") == 10, endpoint);
        Assert.Equal(before, (await Play.Info(a, game)).ToString());
    }
}
