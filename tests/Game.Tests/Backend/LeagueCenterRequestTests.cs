/*
 * Pins down the exact requests the client sends for its calls. Calls holds a row per call with its
 * name, endpoint and joined fields, Call turns the name into a real method call with fixed
 * arguments, and the theory compares the single request that results, including its checksum and
 * session header. Two further tests cover calls that must send nothing and two clients living side
 * by side. User 7 is signed in through the helper of the reply tests wherever a session is needed.
 */
using Tallowick.Game.Backend;

namespace Tallowick.Game.Tests.Backend;

/// <summary>Every call's endpoint and fields, in the order they are signed.</summary>
public sealed class LeagueCenterRequestTests
{
    /// <summary>
    /// The fields are written as plain key=value pairs without escaping. The names in braces stand
    /// for values that depend on the build or machine and are filled in by the test, while the
    /// braces of JSON such as {} are left alone. A new row also needs a case in Call with arguments
    /// that match it.
    /// </summary>
    public static TheoryData<string, string, string> Calls => new()
    {
        { "LoginUsingPassword", "login_with_email.php", "email=a@b.c&password=pw&app_id=3" },
        { "LoginUsingService", "login_with_googleplay.php", "googleplay_id=g1&app_id=3" },
        { "Login", "login.php", "user_id=7&version={version}&device_type=2&platform={platform}&os_version={os}&locale={locale}&build_number={build}&app_id=3" },
        { "RegisterUsingFacebook", "register_with_facebook.php", "facebook_id=f1&firstname=A&lastname=B&username=ab&location=X&device_type=2&user_id=7&app_id=3" },
        { "RegisterUsingGooglePlay", "register_with_googleplay.php", "googleplay_id=g1&name=G&username=gg&device_type=2&email=&app_id=3" },
        { "RegisterUsingUsername", "register_username.php", "username=ann&user_id=7" },
        { "RegisterNewUser", "register_with_email.php", "email=a@b.c&password=pw&app_id=3" },
        { "ForgotPassword", "forgot_password.php", "email=a@b.c&app_id=3" },
        { "SetLanguage", "set_language.php", "user_id=7&language=sv&app_id=3" },
        { "SetDeviceToken", "set_device_token.php", "user_id=7&device_token=t&device_type=5&app_id=3" },
        { "GetUserStats", "get_user_stats.php", "local_user_id=7&user_id=8&app_id=3" },
        { "GetUserInfo", "get_user_info.php", "userlist=8,9&user_id_type=2&app_id=3" },
        { "AddToLog", "add_to_log.php", "user_id=7&app_id=3&message=hello" },
        { "GetUserGames", "get_user_games.php", "user_id=7&app_id=3" },
        { "GetGameInfo", "get_game_info.php", "user_id=7&game_id=40&app_id=3" },
        { "CreateGame", "create_game.php", "user_id=7&friend_id=8&elo_rated=0&language=en&friend_type=0&message=hi&device_type=2&app_id=3" },
        { "GetRandomOpponent", "get_random_opponent.php", "user_id=7&language=en&excludelist=&app_id=3&elo_rated=1" },
        { "GetMatchedOpponent", "get_matched_opponent.php", "user_id=7&language=en&excludelist=&app_id=3" },
        { "AcceptGame", "accept_game.php", "user_id=7&game_id=40&accept=1&message=ok&device_type=2&app_id=3" },
        { "ResignGame", "resign_game.php", "user_id=7&game_id=40&app_id=3" },
        { "ClaimVictory", "end_game.php", "game_id=40&user_id=7&next_user_id=-1&json_data=&player1_score=0&player2_score=0&winner_id=7&message=&app_id=3" },
        { "EndTurn", "end_turn.php", "game_id=40&user_id=7&next_user_id=8&json_data={\"a\":1}&player1_score=12&player2_score=-3&message=m&ndata=&device_type=2&app_id=3" },
        { "EndGame", "end_game.php", "game_id=40&user_id=7&next_user_id=8&json_data={}&player1_score=1&player2_score=2&winner_id=0&message=m&device_type=2&app_id=3" },
        { "SetGameFinished", "set_game_finished.php", "game_id=40&user_id=7&app_id=3" },
        { "UpdateGameData", "update_game_data.php", "user_id=7&game_id=40&json_data={}&app_id=3" },
        { "GetMatchInfo", "get_game_moves.php", "game_id=40" },
    };

    /// <summary>
    /// The arguments here and the expected row belong together: EndTurn passes 12 and -3, and its
    /// row expects player1_score=12 and player2_score=-3. Changing one side alone fails the test.
    /// </summary>
    private static void Call(LeagueCenter c, string name)
    {
        switch (name)
        {
            case "LoginUsingPassword": c.LoginUsingPassword("a@b.c", "pw"); break;
            case "LoginUsingService": c.LoginUsingService(LeagueCenter.LoginServiceType.googleplay, "g1"); break;
            case "Login": c.Login("7"); break;
            case "RegisterUsingFacebook": c.RegisterUsingFacebook("7", "f1", "A", "B", "ab", "X"); break;
            case "RegisterUsingGooglePlay": c.RegisterUsingGooglePlay("", "g1", "G", "gg"); break;
            case "RegisterUsingUsername": c.RegisterUsingUsername("7", "ann"); break;
            case "RegisterNewUser": c.RegisterNewUser("a@b.c", "pw"); break;
            case "ForgotPassword": c.ForgotPassword("a@b.c"); break;
            case "SetLanguage": c.SetLanguage("sv"); break;
            case "SetDeviceToken": c.SetDeviceToken("t", 5); break;
            case "GetUserStats": c.GetUserStats("8"); break;
            case "GetUserInfo": c.GetUserInfo("8,9", "2"); break;
            case "AddToLog": c.AddToLog("hello"); break;
            case "GetUserGames": c.Games.GetUserGames(); break;
            case "GetGameInfo": c.Games.GetGameInfo("40"); break;
            case "CreateGame": c.Games.CreateGame("8", 0, "en", 0, "hi"); break;
            case "GetRandomOpponent": c.Games.GetRandomOpponent("en"); break;
            case "GetMatchedOpponent": c.Games.GetMatchedOpponent("en"); break;
            case "AcceptGame": c.Games.AcceptGame("40", 1, "ok"); break;
            case "ResignGame": c.Games.ResignGame("40"); break;
            // Only the game id is passed. The row shows what the client fills in itself: next user
            // -1, both scores 0, an empty state and the caller as winner.
            case "ClaimVictory": c.Games.ClaimVictory("40"); break;
            case "EndTurn": c.Games.EndTurn("40", "8", "{\"a\":1}", 12, -3, "m", ""); break;
            case "EndGame": c.Games.EndGame("40", "8", "{}", 1, 2, "0", "m"); break;
            case "SetGameFinished": c.Games.SetGameFinished("40"); break;
            case "UpdateGameData": c.Games.UpdateGameData("40", "{}"); break;
            case "GetMatchInfo": c.Games.GetMatchInfo(new GameInfo("40")); break;
            // A row whose name has no case stops here with an error, so it cannot pass as a call
            // that sent nothing.
            default: throw new ArgumentOutOfRangeException(nameof(name));
        }
    }

    /// <summary>
    /// Order matters because the checksum is computed over the joined fields. Moving one field
    /// changes the text and with it the hash.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_signs_its_fields_in_order(string call, string endpoint, string expected)
    {
        using var client = ClientHarness.WithFake(out var http);
        // Signing in first supplies the user_id=7 that many rows expect and the token checked at
        // the end. Its own requests are then cleared, so exactly one request must remain after the
        // call.
        LeagueCenterReplyTests.SignIn(client, http, "7");
        http.Sent.Clear();
        expected = expected.Replace("{version}", AppInfo.version).Replace("{platform}", AppInfo.platform)
            .Replace("{os}", AppInfo.osVersion).Replace("{locale}", AppInfo.locale).Replace("{build}", AppInfo.buildNumber);
        Call(client.Center, call);

        var request = Assert.Single(http.Sent);
        Assert.Equal("http://fake.test/lc/" + endpoint, request.Url);
        // Rebuilds the text from the request's fields in the order they were added, without
        // sorting or escaping, so it can be compared with the row directly.
        var signed = string.Join("&", request.Fields.Select(f => f.Key + "=" + f.Value));
        Assert.Equal(expected, signed);
        // The header must hold the MD5 of the joined fields with the salt appended directly after
        // them, with no separator.
        Assert.Equal(MD5Tool.md5(expected + ClientHarness.Salt), request.Headers["Qxchksum"]);
        Assert.Equal("application/json", request.ContentType);
        Assert.Equal("tok-7", request.Headers[QxPostServer.SessionHeader]);
    }

    /// <summary>
    /// Nobody is signed in here, so the first four calls have no user to act for and stop before
    /// sending. The last one stops for another reason: gamecenter sends nothing, while googleplay
    /// has an endpoint in the table above.
    /// </summary>
    [Fact]
    public void Calls_that_need_a_signed_in_user_or_a_known_service_send_nothing_without_one()
    {
        using var client = ClientHarness.WithFake(out var http);
        client.Center.GetUserStats("8");
        client.Center.Games.GetUserGames();
        client.Center.Games.ResignGame("40");
        client.Center.AddToLog("x");
        client.Center.LoginUsingService(LeagueCenter.LoginServiceType.gamecenter, "gc");
        Assert.Empty(http.Sent);
    }

    /// <summary>
    /// A client must work from its own host, session and queue, not from whichever host happens to
    /// be current in the process.
    /// </summary>
    [Fact]
    public void Two_clients_in_one_process_keep_their_own_requests_sessions_and_queues()
    {
        using var ann = ClientHarness.WithFake(out var annHttp);
        using var bo = ClientHarness.WithFake(out var boHttp);
        LeagueCenterReplyTests.SignIn(ann, annHttp, "7");
        LeagueCenterReplyTests.SignIn(bo, boHttp, "8");
        // Both sign-ins have left requests behind, and clearing them lets the checks below see
        // only the language call.
        annHttp.Sent.Clear();
        boHttp.Sent.Clear();

        bo.Host.MakeCurrent();
        ann.Center.SetLanguage("de"); // called while the other client's host is current

        var sent = Assert.Single(annHttp.Sent);
        Assert.Empty(boHttp.Sent);
        // The token and user id are Ann's although Bo's host is current, so neither was taken from
        // the current host.
        Assert.Equal("tok-7", sent.Headers[QxPostServer.SessionHeader]);
        Assert.Equal("7", sent.Field("user_id"));
        // A failed request goes back to the queue of the client that sent it once frames have run,
        // so Ann's queue holds one entry and Bo's stays empty.
        annHttp.Fail(sent);
        ann.Frames(2);
        Assert.Single(ann.Scene.Requests.queue);
        Assert.Empty(bo.Scene.Requests.queue);
    }
}
