/*
 * Pins what the backend calls put on the wire: the URL, the fields in their order, the checksum
 * header and the session header. A theory row names a call, Call runs it on a client that SignedIn
 * has prepared, and the one request recorded by the fake transport is compared with the row. Field
 * order matters because the checksum is taken over the joined fields, so swapping two of them
 * changes the header as well. Two facts cover the time before sign-in: calls that need a user send
 * nothing, and a failed achievement list is requested again once a user has signed in.
 */
using Tallowick.Game.Backend;
using Tallowick.Game.Tests.Backend;

namespace Tallowick.Game.Tests.Calls;

/// <summary>The game server, league and chat calls: endpoint and fields, in the order they are signed.</summary>
public sealed class CallsRequestTests
{
    /// <summary>A signed-in client ("7") with a game server client whose user data is in, and nothing pending.</summary>
    internal static (ClientHarness Client, ServerCom Com) SignedIn(out FakeHttp http, TimeProvider? time = null)
    {
        var client = ClientHarness.WithFake(out http, time: time);
        client.Host.MakeCurrent();
        var com = client.Host.Root.AddChild(new ServerCom());
        // By the end of this frame the achievement list request is pending, so the reply on the
        // next line has something to answer.
        client.Frames(1);
        // The list is answered before sign-in because a failed one is requested again afterwards,
        // as the last test shows. It holds 22 and 42, and the user data below lists only 42, so 22
        // is still to be earned when the AddUserAchievement row sends it.
        http.Reply("get_achievements.php", """{"error":0,"achievements":[{"id":"22","googleplay_id":"g22","title":"Veteran","visible":"1","hints":2},{"id":"42","title":"First"}]}""");
        LeagueCenterReplyTests.SignIn(client, http, "7");
        com.GetUserData("7");
        http.Reply("get_userdata.php", """{"error":0,"user_id":"7","hints":3,"achievements":["42"]}""");
        client.Frames(2);
        // Drops the set-up traffic, so that a caller can count the requests of the call under test
        // alone.
        http.Sent.Clear();
        return (client, com);
    }

    /// <summary>
    /// The third value is the fields joined as key=value with &amp; and without URL encoding, which
    /// is why the SendChat message "Hi &amp; bye=1" stands there unescaped. Booleans go out as 1 or
    /// 0, and -1 is sent as it is. The order is not uniform: GetLeagueInfoExtra has user_id last.
    /// Values such as app_id and device_type are not passed by Call; the client adds them. A call
    /// without fields of its own sends nothing=nothing.
    /// </summary>
    public static TheoryData<string, string, string> Calls => new()
    {
        { "GetUserData", "gs/get_userdata.php", "user_id=8" },
        { "ConsumeHint", "gs/consume_hint.php", "user_id=7" },
        { "AddRewardedHints", "gs/add_rewarded_hints.php", "user_id=7&amount=2" },
        { "GetAchievements", "gs/get_achievements.php", "nothing=nothing" },
        { "GetUserAchievements", "gs/get_user_achievements.php", "user_id=8" },
        { "AddUserAchievement", "gs/add_user_achievement.php", "user_id=7&achievement_id=22&device_type=2" },
        { "CheckAchievements", "gs/check_achievements.php", "user_id=7&achievement_list=37" },
        { "TakeWord", "gs/take_word.php", "user_id=7&word=TREE&language=en&score=9&is_puzzle=1" },
        { "LoadPuzzleInfo", "gs/get_puzzle_info.php", "user_id=7&language=sv" },
        { "SetPuzzleScore", "gs/set_puzzle_score.php", "user_id=7&level_id=12&language=sv&score=80&solved=1&random=555&string1=TREE,STAR&moves=[[[0,0],[1,0],[2,0]]]" },
        { "GetPuzzleLevelScores", "gs/get_puzzle_level_scores.php", "user_id=7&level_id=-1&language=sv&userlist=7,8" },
        { "GetLeagueInfo", "lc/get_league_info.php", "user_id=7&language=en&app_id=3" },
        { "GetLeagueGroup", "lc/get_league_group.php", "user_id=7&league_id=2&group_id=-1&app_id=3" },
        { "GetLeagueInfoExtra", "lc/get_league_info_extra.php", "league_id=2&app_id=3&user_id=7" },
        { "GetHistoricInfo", "lc/get_historic_info.php", "user_id=7&league_id=2&group_id=3&week_id=-1&app_id=3" },
        { "JoinLeague", "lc/join_league.php", "user_id=7&league_id=2&app_id=3" },
        { "ResignLeague", "lc/resign_league.php", "user_id=7&league_id=2&app_id=3" },
        { "SendChat", "lc/send_chat.php", "message=Hi & bye=1&game_id=40&league_id=0&to_user_id=8&from_user_id=7&is_read=0&notification=Message from Me&app_id=3" },
        { "GetChat", "lc/get_chat_extended.php", "user_id=7&game_id=40&opponent_id=8&app_id=3" },
        { "SetFriend", "lc/set_friend.php", "user_id=7&friend_id=8&is_friend=1&app_id=3" },
        { "SetBlock", "lc/set_block.php", "user_id=7&blocked_id=8&is_blocked=0&app_id=3" },
        { "HandleFacebookInvitation", "lc/handle_facebook_invitation.php", "user_id=7&from_facebook_id=fb9&app_id=3" },
    };

    private static void Call(LeagueCenter c, ServerCom s, string name)
    {
        // The signed-in user is player 1, so the chat calls have to work out 8 as the other side:
        // to_user_id in SendChat and opponent_id in GetChat.
        var game = new GameInfo("40") { player1_id = "7", player2_id = "8", league_id = "0" };
        switch (name)
        {
            case "GetUserData": s.GetUserData("8"); break;
            case "ConsumeHint": s.ConsumeHint(); break;
            case "AddRewardedHints": s.AddRewardedHints(2); break;
            case "GetAchievements": s.GetAchievements(); break;
            case "GetUserAchievements": s.GetUserAchievements("8"); break;
            case "AddUserAchievement": s.AddUserAchievement("22"); break;
            case "CheckAchievements": s.CheckAchievements("37"); break;
            case "TakeWord": s.TakeWord("TREE", "en", 9, true); break;
            case "LoadPuzzleInfo": s.LoadPuzzleInfo("sv"); break;
            // The argument order is not the field order: "sv" is the sixth argument but goes out
            // third, before the score, and the words follow the random value 555.
            case "SetPuzzleScore": s.SetPuzzleScore(12, 80, true, "555", "TREE,STAR", "sv", "[[[0,0],[1,0],[2,0]]]"); break;
            case "GetPuzzleLevelScores": s.GetPuzzleLevelScores(-1, "sv", "7,8"); break;
            case "GetLeagueInfo": c.Leagues.GetLeagueInfo(); break;
            case "GetLeagueGroup": c.Leagues.GetLeagueGroup("2", -1); break;
            case "GetLeagueInfoExtra": c.Leagues.GetLeagueInfoExtra("2"); break;
            case "GetHistoricInfo": c.Leagues.GetHistoricInfo("2", 3, -1); break;
            case "JoinLeague": c.Leagues.JoinLeague("2"); break;
            case "ResignLeague": c.Leagues.ResignLeague("2"); break;
            case "SendChat": c.Social.SendChat(game, "Hi & bye=1"); break;
            case "GetChat": c.Social.GetChat(game); break;
            case "SetFriend": c.Social.SetFriend("8", true); break;
            case "SetBlock": c.Social.SetBlock("8", false); break;
            case "HandleFacebookInvitation": c.Social.HandleFacebookInvitation("fb9"); break;
            // A row added to Calls without a case here fails with this exception, not with a
            // puzzling empty request list.
            default: throw new ArgumentOutOfRangeException(nameof(name));
        }
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_signs_its_fields_in_order(string call, string endpoint, string expected)
    {
        var (client, com) = SignedIn(out var http);
        // A deconstructed tuple cannot be declared with using, so this second variable disposes
        // the client, also when an assertion throws.
        using var _ = client;
        Call(client.Center, com, call);

        // No frame runs between the call and this check, so the request has to be recorded during
        // the call itself, and exactly once.
        var request = Assert.Single(http.Sent);
        Assert.Equal("http://fake.test/" + endpoint, request.Url);
        var signed = string.Join("&", request.Fields.Select(f => f.Key + "=" + f.Value));
        Assert.Equal(expected, signed);
        // The checksum covers the joined fields with the salt appended: for ConsumeHint it is the
        // MD5 of "user_id=7" followed by the salt. The expected text is hashed here, so the header
        // is checked independently of the fields that were read back.
        Assert.Equal(MD5Tool.md5(expected + ClientHarness.Salt), request.Headers["Qxchksum"]);
        Assert.Equal("tok-7", request.Headers[QxPostServer.SessionHeader]);
    }

    [Fact]
    public void Calls_for_the_signed_in_user_send_nothing_before_there_is_one()
    {
        using var client = ClientHarness.WithFake(out var http);
        client.Host.MakeCurrent();
        var com = client.Host.Root.AddChild(new ServerCom());
        client.Frames(1);
        // The achievement list is requested without a user, so it has to be cleared before the
        // empty check below can speak for the calls in between.
        http.Sent.Clear();

        com.ConsumeHint();
        com.AddRewardedHints(1);
        com.AddUserAchievement("22");
        com.CheckAchievements("37");
        com.TakeWord("TREE", "en", 9, false);
        com.LoadPuzzleInfo("en");
        client.Center.Leagues.GetLeagueInfo();
        client.Center.Leagues.JoinLeague("2");
        Assert.Empty(http.Sent);
    }

    [Fact]
    public void The_start_loads_the_achievement_list_without_the_alert_and_again_after_sign_in_when_that_failed()
    {
        using var client = ClientHarness.WithFake(out var http);
        client.Host.MakeCurrent();
        var com = client.Host.Root.AddChild(new ServerCom());
        client.Frames(1);
        // The base address already ends in gs/, while the league and chat calls of the theory go
        // to lc/ on the same host.
        Assert.Equal("http://fake.test/gs/", com.serverURL);
        http.Fail(http.Take("get_achievements.php"));
        client.Frames(2);
        // A failed load at the start must stay silent: no alert is waiting in the queue and none
        // is on show.
        Assert.Empty(client.Scene.Requests.queue);
        Assert.Null(client.Scene.Requests.alertModel);

        LeagueCenterReplyTests.SignIn(client, http, "7");
        // Sent was not cleared, so the two are the failed request from the start and the repeat
        // caused by the sign-in.
        Assert.Equal(2, http.Sent.Count(r => r.Endpoint == "get_achievements.php"));
    }
}
