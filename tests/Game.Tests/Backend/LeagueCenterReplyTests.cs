/*
 * Gives a client hand-written JSON replies or configuration values and checks the user, game,
 * popup and request state that results. Most tests build a client with a fake HTTP layer, sign
 * user 7 in through SignIn, make a call, answer it by endpoint name and run two frames before
 * asserting, since the reply is handled while frames run. Game and GameList build the game list
 * reply that several tests start from. Each test has its own client and HTTP fake, so nothing
 * carries over between them. SignIn is internal because the request tests use it as well.
 */
using Tallowick.Engine.Logging;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Tests.Backend;

/// <summary>What the client makes of the backend's replies (given by hand).</summary>
public sealed class LeagueCenterReplyTests
{
    /// <summary>Signs user <paramref name="id"/> in with a minimal reply and drops the follow-up requests.</summary>
    internal static void SignIn(ClientHarness client, FakeHttp http, string id, string extra = "")
    {
        // The session token is derived from the id, so user 7 gets "tok-7", which other tests look
        // for in the request headers. The extra text is spliced in right after the token and must
        // therefore begin with a comma.
        client.Center.Login(id);
        http.Reply("login.php", "{\"error\":0,\"user_id\":\"" + id + "\",\"user_name\":\"Me\",\"session_token\":\"tok-" + id + "\"" + extra + "}");
        client.Frames(2);
        // The list is copied first because answering may change Pending during the loop. Answering
        // the follow-ups with an error clears them away, so a test's later reply by endpoint name
        // meets its own request.
        foreach (var r in http.Pending.ToList()) http.Reply(r, "{\"error\":1}");
        client.Frames(2);
    }

    /// <summary>
    /// One full reply is checked field by field, then the requests it triggers, then the timer that
    /// starts with it.
    /// </summary>
    [Fact]
    public void The_sign_in_reply_fills_me_merges_the_configuration_and_starts_the_upkeep()
    {
        // The client starts with vowels set to AEIOU, so the test can tell a merged configuration
        // from the initial one.
        using var client = ClientHarness.WithFake(out var http, "\"vowels\": \"AEIOU\"");
        var events = 0;
        client.Center.OnLoginSucceeded += _ => events++;
        client.Center.Login("7");
        // The property vowels occurs twice in the config array and the later entry wins: AEIOU
        // becomes AE and then AEIOUY. This is why Y counts as a vowel below.
        http.Reply("login.php", """
            {"error":0,"user_id":"7","user_name":"Ann","join_date":"2026-01-02","has_photo":1,"logins":4,
             "friends":["8","9"],"blocks":["3"],"reverseblocks":["4"],"facebook_id":"fb7",
             "version":"1.0","min_version":"1.0","session_token":"tok","device_secret":"dev",
             "config":[{"prop":"vowels","val":"AE"},{"prop":"photo bucket url","val":"http://p/"},{"prop":"vowels","val":"AEIOUY"}],
             "unread_chat":{"40":3}}
            """);
        client.Frames(2);

        var me = client.Center.me;
        Assert.Equal(1, events);
        Assert.Equal(("7", "Ann", 4, 1, "fb7"), (me.user_id, me.user_name, me.loginCount, me.has_photo, me.facebook_id));
        Assert.Equal(["8", "9"], me.friendList);
        Assert.Equal(["3"], me.blockList);
        Assert.Equal(["4"], me.reverseBlockList);
        Assert.Equal("AEIOUY", client.Center.config.GetString("vowels"));
        Assert.True("Y".IsVowel(client.Center));
        Assert.Equal("http://p/", client.Center.config.GetString("photo bucket url"));
        // The unread_chat object is keyed by game id, so the count 3 lands on game 40 although no
        // game list has been loaded yet.
        Assert.Equal(3, client.Center.Games.GetGameInfoInstance("40").unread);
        Assert.Equal("7", client.Center.lastUsedLeagueCenterId);
        Assert.Equal("tok", client.Host.Prefs.GetString(LeagueCenter.SessionTokenKey));
        Assert.Equal("dev", client.Host.Prefs.GetString(LeagueCenter.DeviceSecretKey));
        // Signing in asks for the user's own statistics first and then for the friends, whose ids
        // 8 and 9 from the reply are joined into one userlist.
        Assert.Equal(["get_user_stats.php", "get_user_info.php"], http.Pending.Select(r => r.Endpoint));
        Assert.Equal("8,9", http.Pending[1].Field("userlist"));

        // The every-minute upkeep: first a second after sign-in, then each minute.
        client.Host.Seconds(1.1f);
        Assert.Contains(http.Pending, r => r.Endpoint == "set_user_active.php");
        Assert.Contains(http.Pending, r => r.Endpoint == "get_user_last_active.php");
        // The count is taken after the first tick. The clock then stands at about 1.1 seconds, and
        // 60 more bring exactly one further tick.
        var count = http.Sent.Count(r => r.Endpoint == "set_user_active.php");
        client.Host.Seconds(60f);
        Assert.Equal(count + 1, http.Sent.Count(r => r.Endpoint == "set_user_active.php"));
    }

    /// <summary>
    /// Error 2 is neither success nor failure here: the user id is kept, no login event is raised
    /// and the timer stays off while the popup waits for a name.
    /// </summary>
    [Fact]
    public void A_sign_in_for_an_account_without_a_name_opens_the_register_popup_and_raises_nothing()
    {
        using var client = ClientHarness.WithFake(out var http);
        // The popup is set both as registerPopup and as a member of popups, since the test reads
        // it back through TopPopup.
        client.Menus.registerPopup = client.Menus.AddChild(new MenuView("registerPopup"));
        client.Menus.popups.Add(client.Menus.registerPopup);
        var events = 0;
        client.Center.OnLoginSucceeded += _ => events++;
        client.Center.OnLoginFailed += () => events++;
        client.Center.Login("7");
        http.Reply("login.php", "{\"error\":2,\"user_id\":\"7\"}");
        client.Frames(2);

        Assert.Equal(0, events);
        Assert.Equal("7", client.Center.me.user_id);
        Assert.Same(client.Menus.registerPopup, client.Menus.TopPopup);
        Assert.False(client.Center.IsTimerRunning);
    }

    /// <summary>
    /// Unlike error 2, a code such as 12 raises OnLoginFailed and leaves the user id empty.
    /// </summary>
    [Fact]
    public void Any_other_sign_in_error_raises_the_failure()
    {
        using var client = ClientHarness.WithFake(out var http);
        var failed = false;
        client.Center.OnLoginFailed += () => failed = true;
        client.Center.Login("7");
        http.Reply("login.php", "{\"error\":12}");
        client.Frames(2);
        Assert.True(failed);
        Assert.Empty(client.Center.me.user_id);
    }

    /// <summary>
    /// An own version below the minimum blocks, even when the latest version is lower still, as
    /// with 1.2 against latest 1.0 and minimum 1.3. At or above the minimum, an older version gets
    /// an optional prompt, and 1.5 counts as older than 1.5.1. A latest version that is empty or
    /// not a number, such as "beta", gives no prompt.
    /// </summary>
    [Theory]
    [InlineData("1.4", "1.5", "1.3", "optional")]
    [InlineData("1.2", "1.5", "1.3", "blocking")]
    [InlineData("1.2", "1.0", "1.3", "blocking")]
    [InlineData("1.5", "1.5", "1.3", "none")]
    [InlineData("1.5", "1.5.1", "1.3", "optional")]
    [InlineData("1.5", "", "1.3", "none")]
    [InlineData("1.5", "beta", "1.3", "none")]
    public void The_version_check_prompts_for_an_update(string own, string latest, string minimum, string expected)
    {
        using var client = ClientHarness.WithFake(out var http);
        client.Center.appVersion = own;
        client.Center.config["version"] = latest;
        client.Center.config["min_version"] = minimum;
        client.Center.VersionCheck();

        var alert = AlertPanel.CurrentOf(client.Scene);
        // The two prompts differ in whether the player can get past them: the blocking one has no
        // close button and only OK, the optional one can be closed or skipped.
        switch (expected)
        {
            case "none":
                Assert.Null(alert);
                break;
            case "blocking":
                Assert.NotNull(alert);
                Assert.True(alert.omitCloseAndShowSpinner);
                Assert.False(alert.showCloseButton);
                Assert.Equal("OK", alert.positiveLabelText);
                Assert.Equal("Update to version " + latest, alert.message);
                break;
            default:
                Assert.NotNull(alert);
                Assert.False(alert.omitCloseAndShowSpinner);
                Assert.True(alert.showCloseButton);
                Assert.Equal(("Update", "Skip"), (alert.positiveLabelText, alert.negativeLabelText));
                break;
        }
    }

    /// <summary>
    /// Of the tested statuses, 5 shows nothing, -2 shows the warning, and -1 shows it with an
    /// action on the positive button, which the test takes as the sign of quitting.
    /// </summary>
    [Theory]
    [InlineData(5, false, false)]
    [InlineData(-2, true, false)]
    [InlineData(-1, true, true)]
    public void The_configured_warning_shows_for_its_statuses_and_quits_on_minus_one(int status, bool shown, bool quits)
    {
        using var client = ClientHarness.WithFake(out var http);
        // Own, latest and minimum version are all equal, so no update prompt appears and an alert
        // can only come from the warning.
        client.Center.appVersion = "1.0";
        client.Center.config["version"] = "1.0";
        client.Center.config["min_version"] = "1.0";
        client.Center.config["warning status"] = status;
        client.Center.config["warning"] = "Maintenance tonight";
        client.Center.VersionCheck();

        Assert.Equal(shown, client.Scene.Alerts.Count > 0);
        // Without an alert there is no message or action to look at, so the hidden case ends here.
        if (!shown) return;
        Assert.Equal("Maintenance tonight", AlertPanel.CurrentOf(client.Scene)!.message);
        Assert.Equal(quits, AlertPanel.CurrentOf(client.Scene)!.positiveAction is not null);
    }

    /// <summary>
    /// Joins the entries into one JSON object keyed by game id, the shape the list reply has. With
    /// no games the object is empty.
    /// </summary>
    private static string GameList(params string[] games) => "{\"error\":0,\"gamelist\":{" + string.Join(",", games) + "}}";

    /// <summary>
    /// Builds one entry with some numbers quoted and others bare, for example status "3" beside
    /// last_move 50, so the parser has to accept both. The scores are fixed at 10 and 5 for every
    /// game.
    /// </summary>
    private static string Game(string id, int status, string p1, string p2, string turn, int lastMove, string opponent, string name, int elo = 0) =>
        $"\"{id}\":{{\"status\":\"{status}\",\"elo_rated\":{elo},\"language\":\"en\",\"player1_id\":\"{p1}\",\"player2_id\":\"{p2}\"," +
        $"\"player1_score\":\"10\",\"player2_score\":5,\"players_turn\":\"{turn}\",\"winner_id\":\"0\",\"last_active\":0,\"last_move\":{lastMove}," +
        $"\"opponent_id\":\"{opponent}\",\"opponent_name\":\"{name}\"}}";

    /// <summary>
    /// The six games cover each position in the order, a search without an opponent, and an
    /// opponent id that fits neither player.
    /// </summary>
    [Fact]
    public void The_game_list_is_rebuilt_sorted_and_asks_for_the_opponents()
    {
        using var client = ClientHarness.WithFake(out var http);
        SignIn(client, http, "7");
        List<GameInfo>? listed = null;
        client.Center.Games.OnGetUserGamesSucceeded += l => listed = l;
        client.Center.Games.GetUserGames();
        http.Reply("get_user_games.php", GameList(
            Game("1", 3, "7", "8", "9", 50, "8", "Bo"),           // over, not my turn
            Game("2", 1, "9", "7", "9", 10, "9", "Cy"),           // their turn
            Game("3", 1, "7", "8", "7", 400, "8", "Bo"),          // my turn
            Game("4", -1, "7", "", "7", 5, "", ""),              // searching
            Game("5", 0, "8", "7", "8", 1, "8", "Bo"),            // invitation waiting for them
            Game("6", 1, "7", "10", "7", 20, "11", "Nobody")));   // opponent id matches neither player
        client.Frames(2);

        Assert.Same(client.Center.Games.gamesOutsideLeague, listed);
        // Games where it is user 7's turn come first, the smallest last_move leading: 4 (5), 6
        // (20), 3 (400). Those waiting for the opponent follow, and the finished game 1 is last
        // although its last_move is 50.
        Assert.Equal(["4", "6", "3", "2", "5", "1"], listed!.Select(g => g.game_id));
        // The ids stay in the order of the reply, not of the sorted list, with the repeated 8 and
        // the empty id of the search kept.
        Assert.Equal(["8", "9", "8", "", "8", "11"], client.Center.Games.opponent_ids);
        var g3 = client.Center.Games.GetGameInfoInstance("3");
        // The opponent's name goes to the player whose id equals opponent_id. In game 3 that is
        // player 2, in game 2 player 1. In game 6 the id 11 matches neither 7 nor 10, so both
        // names stay empty.
        Assert.Equal(("Bo", 10, 5, GameInfo.State.idle), (g3.player2_name, g3.player1_score, g3.player2_score, g3.state));
        Assert.Equal("Cy", client.Center.Games.GetGameInfoInstance("2").player1_name);
        Assert.Equal(("", ""), (client.Center.Games.GetGameInfoInstance("6").player1_name, client.Center.Games.GetGameInfoInstance("6").player2_name));
        Assert.Equal("Searching...", client.Center.Games.GetGameInfoInstance("4").GetOpponentName(client.Scene));
        Assert.Equal("8,9,8,,8,11", http.Take("get_user_info.php").Field("userlist"));

        // A reply without a game list empties it.
        client.Center.Games.GetUserGames();
        // Asking again marks the listed games as loading but leaves them in place until the reply
        // arrives. The local is the center's own list, so it shows this directly.
        Assert.All(listed!, g => Assert.Equal(GameInfo.State.loading, g.state));
        http.Reply("get_user_games.php", "{\"error\":0}");
        client.Frames(2);
        Assert.Empty(listed!);
        Assert.Equal("", http.Take("get_user_info.php").Field("userlist"));
    }

    /// <summary>
    /// The client accepts game info only for the game it asked for last, so a late reply cannot
    /// overwrite what is being shown.
    /// </summary>
    [Fact]
    public void Game_info_for_an_older_request_is_dropped_and_a_null_state_reads_as_empty_text()
    {
        using var log = new LogCapture();
        using var client = ClientHarness.WithFake(out var http);
        SignIn(client, http, "7");
        client.Center.Games.GetGameInfo("40");
        // The request for game 40 is held here so that its reply can be given after game 41 has
        // been asked for.
        var older = http.Take("get_game_info.php");
        client.Center.Games.GetGameInfo("41");
        http.Reply(older, "{\"game_id\":\"40\",\"status\":1}");
        client.Frames(2);
        // The dropped reply leaves game 40 in the loading state and only writes a log line.
        Assert.Equal(GameInfo.State.loading, client.Center.Games.GetGameInfoInstance("40").state);
        Assert.Contains("Got game info for wrong gameID!!", log.Texts);

        GameInfo? got = null;
        client.Center.Games.OnGetGameInfoSucceeded += g => got = g;
        // Status and random arrive as text and move_number as a number, and json_data is null. The
        // record must still hold 1, "-12345", 3 and an empty string.
        http.Reply("get_game_info.php", "{\"game_id\":\"41\",\"status\":\"1\",\"random\":\"-12345\",\"move_number\":3,\"json_data\":null,\"league_id\":\"0\"}");
        client.Frames(2);
        Assert.Equal(("41", 1, "-12345", 3, "", GameInfo.State.idle), (got!.game_id, got.status, got.random, got.move_number, got.json_data, got.state));

        client.Center.Games.GetGameInfo("41");
        // Here json_data is an object and not text. It is kept as compact JSON, with Å left as it
        // is and not escaped.
        http.Reply("get_game_info.php", "{\"game_id\":\"41\",\"json_data\":{\"matrix\":[\"ÅBCDEF\"],\"rotb\":true}}");
        client.Frames(2);
        Assert.Equal("{\"matrix\":[\"ÅBCDEF\"],\"rotb\":true}", got.json_data);
    }

    /// <summary>
    /// An open game with the same opponent stops a new invitation, and a running search stops
    /// another random one. Both are decided in the client from the loaded list, before anything is
    /// sent.
    /// </summary>
    [Fact]
    public void Starting_games_respects_open_games_and_searches()
    {
        using var client = ClientHarness.WithFake(out var http);
        SignIn(client, http, "7", ",\"blocks\":[\"20\"],\"reverseblocks\":[\"21\"]");
        client.Center.Games.GetUserGames();
        http.Reply("get_user_games.php", GameList(
            Game("1", 0, "7", "8", "8", 5, "8", "Bo"),
            Game("2", 3, "7", "9", "9", 5, "9", "Cy"),
            Game("3", -1, "7", "", "7", 5, "", "", elo: 0),
            Game("4", 1, "10", "7", "10", 5, "10", "Di"),
            Game("5", 1, "7", "10", "7", 5, "10", "Di")));
        client.Frames(2);
        // Clearing what was sent and taking away the leftover requests makes the counts below
        // concern only the calls under test.
        http.Sent.Clear();
        foreach (var r in http.Pending.ToList()) http.Take(r.Endpoint);

        client.Center.Games.CreateGame("8", 0, "en", 0, "hi");
        Assert.Equal("Already created game", AlertPanel.CurrentOf(client.Scene)?.message);
        Assert.Empty(http.Sent);
        AlertPanel.CloseLatestPopup(client.Scene);
        // The only game with user 9 has status 3 and is over, so the invitation goes out, unlike
        // the one to user 8, whose game 1 is still an open invitation.
        client.Center.Games.CreateGame("9", 0, "en", 0, "hi");
        Assert.Single(http.Sent);

        // Game 3 has status -1, a search still running, so GetRandomOpponent raises the event and
        // sends nothing, while GetMatchedOpponent is still sent.
        var tooMany = 0;
        client.Center.Games.OnTooManySearches += () => tooMany++;
        client.Center.Games.GetRandomOpponent("en");
        Assert.Equal(1, tooMany);
        client.Center.Games.GetMatchedOpponent("en");
        Assert.Equal("get_matched_opponent.php", http.Sent[^1].Endpoint);
        // User 10 appears once although games 4 and 5 are both with them. The blocked user 20 and
        // the reverse-blocked 21 follow, while 8 and 9 are not excluded.
        Assert.Equal("10,20,21", http.Sent[^1].Field("excludelist"));
    }

    [Theory]
    [InlineData("8", "1", true)]   // an invitation from them waits for me: the button accepts it
    [InlineData("9", "2", false)]  // an open game with this opponent exists
    [InlineData("10", "3", true)]  // only finished games
    [InlineData("10", "99", false)] // the game is not in my list
    public void The_rematch_button_shows_unless_another_game_is_open(string opponent, string game, bool expected)
    {
        using var client = ClientHarness.WithFake(out var http);
        SignIn(client, http, "7");
        client.Center.Games.GetUserGames();
        // For each opponent the first game is over and the second decides: an invitation waiting
        // for me allows the button, an open game hides it, and a finished one leaves it showing.
        // Statuses 3 and 4 both count as over. An unknown game id hides the button even for
        // opponent 10.
        http.Reply("get_user_games.php", GameList(
            Game("1", 3, "7", "8", "8", 5, "8", "Bo"),
            Game("11", 0, "8", "7", "7", 5, "8", "Bo"),
            Game("2", 3, "7", "9", "9", 6, "9", "Cy"),
            Game("12", 1, "9", "7", "9", 6, "9", "Cy"),
            Game("3", 4, "7", "10", "10", 7, "10", "Di"),
            Game("13", 3, "10", "7", "10", 7, "10", "Di")));
        client.Frames(2);
        Assert.Equal(expected, client.Center.Games.ShouldShowRematchButton(opponent, game));
    }

    /// <summary>
    /// Replies of different kinds about user 8 must all end up in the same object, so a reference
    /// held by other code keeps showing current values.
    /// </summary>
    [Fact]
    public void Statistics_and_user_info_fill_one_record_per_user()
    {
        using var client = ClientHarness.WithFake(out var http);
        SignIn(client, http, "7");
        User? stats = null;
        client.Center.OnGetUserStatsSucceeded += u => stats = u;
        client.Center.GetUserStats("8");
        http.Reply("get_user_stats.php", """
            {"error":0,"user_id":"8","user_name":"Bo","won":"3","lost":2,"rating":1510,"p_won":1,
             "leagues":{"a":{"leaguetitle":"Weekly","bestgroup":2},"b":{"leaguetitle":"Elite","elitegold":1,"eliteweeks":4}}}
            """);
        client.Frames(2);
        Assert.Same(client.Center.GetUserInstance("8"), stats);
        Assert.Equal((3, 2, 1510, 1), (stats!.won, stats.lost, stats.rating, stats.p_won));
        // A league field missing from the reply reads as -1: Weekly has no eliteweeks and Elite no
        // bestgroup.
        Assert.Equal([("Weekly", 2, -1), ("Elite", -1, 4)], stats.leagues.Select(l => (l.leaguetitle, l.bestgroup, l.eliteweeks)));
        Assert.Same(client.Center.me, client.Center.GetUserInstance("7"));

        // The request names the user by the service id f8, and the reply links it to user 8. That
        // id, not f8, goes into the friend list.
        client.Center.GetUserInfo("f8", "2");
        http.Reply("get_user_info.php", "{\"error\":0,\"users\":[{\"id\":\"8\",\"username\":\"Bobby\",\"facebook_id\":\"f8\",\"last_active\":30,\"has_photo\":1}]}");
        client.Frames(2);
        Assert.Equal(("Bobby", "f8", 30), (stats.user_name, stats.facebook_id, stats.last_active));
        Assert.Equal(["8"], client.Center.me.facebookFriendList);

        client.Center.GetUserInfo("g8", "3");
        http.Reply("get_user_info.php", "{\"error\":0,\"users\":[{\"id\":\"8\",\"username\":\"Bob\"}]}");
        client.Frames(2);
        Assert.Equal("Bob", stats.user_name);
        // User 8 has now come back from two lookups but is listed only once among all friends, and
        // the users collection has a single entry.
        Assert.Equal(["8"], client.Center.me.GetAllFriends());
        Assert.Single(client.Center.users);
    }

    /// <summary>
    /// Codes 3 and 4 report a change and also carry the new facebook_id, which is stored even
    /// though the failure event is raised. Code 0 without a user id and the unlisted code 9 share
    /// the unknown error message.
    /// </summary>
    [Theory]
    [InlineData(0, "", "Unknown backend error.")]
    [InlineData(1, "", "That username was taken")]
    [InlineData(2, "", "fb connected to other")]
    [InlineData(3, ",\"facebook_id\":\"fb9\"", "User connected to a service.")]
    [InlineData(4, ",\"facebook_id\":\"\"", "User disconnected from a service.")]
    [InlineData(9, "", "Unknown backend error.")]
    public void Registration_replies_other_than_a_new_id_fail_with_their_message(int error, string extra, string message)
    {
        using var client = ClientHarness.WithFake(out var http);
        SignIn(client, http, "7", ",\"facebook_id\":\"old\"");
        (int, string, LeagueCenter.LoginServiceType)? failed = null;
        client.Center.OnRegisterUsingServiceFailed += (e, m, t) => failed = (e, m, t);
        client.Center.RegisterUsingFacebook("7", "fb9", "A", "B", "ab", "X");
        http.Reply("register_with_facebook.php", "{\"error\":" + error + extra + "}");
        client.Frames(2);

        Assert.Equal((error, message, LeagueCenter.LoginServiceType.facebook), failed);
        // Code 3 stores fb9, code 4 clears the id, and the remaining codes leave the one from the
        // sign-in reply.
        Assert.Equal(error switch { 3 => "fb9", 4 => "", _ => "old" }, client.Center.me.facebook_id);
    }

    /// <summary>
    /// Thirteen messages are added and the last two are dropped in the client. Each request is
    /// answered at once with an empty object, so the limit and not a waiting reply is what holds
    /// them back.
    /// </summary>
    [Fact]
    public void At_most_eleven_server_log_messages_per_run_reach_the_server()
    {
        using var client = ClientHarness.WithFake(out var http);
        SignIn(client, http, "7");
        http.AutoReply = _ => "{}";
        for (var i = 1; i <= 13; i++) client.Center.AddToLog("m" + i);
        client.Frames(2);
        Assert.Equal(11, http.Sent.Count(r => r.Endpoint == "add_to_log.php"));
    }

    /// <summary>
    /// A move's json_data may be an object or a string containing JSON. Both become plain JSON
    /// text, in the order of the reply, and the quoted "60" is read as a number.
    /// </summary>
    [Fact]
    public void The_match_moves_reply_gives_one_state_per_move()
    {
        using var client = ClientHarness.WithFake(out var http);
        SignIn(client, http, "7");
        MatchInfo? info = null;
        client.Center.Games.OnGetMatchInfoSucceeded += m => info = m;
        client.Center.Games.GetMatchInfo(new GameInfo("40"));
        http.Reply("get_game_moves.php", "{\"error\":0,\"game_moves\":[{\"json_data\":{\"moveNumber\":1}},{\"json_data\":\"{\\\"moveNumber\\\":2}\"}],\"player1_time_spent\":\"60\",\"expire_time\":99}");
        client.Frames(2);
        Assert.Equal(["{\"moveNumber\":1}", "{\"moveNumber\":2}"], info!.gameMovesJson);
        Assert.Equal((60, 99), (info.player1TimeSpent, info.expireTime));
    }
}
