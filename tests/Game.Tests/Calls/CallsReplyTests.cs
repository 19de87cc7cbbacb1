/*
 * Answers the client's requests with hand-written JSON and checks the state, events and follow-up
 * requests that come of it. Most tests start from CallsRequestTests.SignedIn, which gives a client
 * signed in as player 7, its ServerCom and the FakeHttp that holds the requests. A call puts a
 * request in http.Pending, http.Reply answers it, and the client must run frames before the reply
 * has taken effect. http.Sent also keeps requests already answered, so a test clears it before
 * checking that nothing more goes out.
 */
using System.Globalization;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Game.Backend;
using Tallowick.Game.Signin;
using Tallowick.Game.Screens;
using Tallowick.Game.Tests.Backend;
using Tallowick.TestSupport;

namespace Tallowick.Game.Tests.Calls;

/// <summary>What the game server, league and chat calls make of replies given by hand.</summary>
public sealed class CallsReplyTests
{
    [Fact]
    public void User_data_fills_me_only_for_the_signed_in_user_and_hints_follow_the_server()
    {
        var (client, com) = CallsRequestTests.SignedIn(out var http);
        using var _ = client;
        // The state the other tests build on: player 7 with 3 hints, achievement 42 earned and 22
        // not.
        Assert.Equal(("7", 3), (com.me!.user_id, com.me.hints));
        Assert.True(com.GetAchievement("42")!.earned);
        Assert.False(com.GetAchievement("22")!.earned);
        Assert.Equal(("g22", 1, 2, "a22"), (com.GetAchievement("22")!.googleplay_id, com.GetAchievement("22")!.visible,
            com.GetAchievement("22")!.hints, com.GetAchievement("22")!.gamecircle_id));

        // Data of another player reaches the listener but must not replace com.me. The score comes
        // as the text "31" and is read as a number.
        UserInfo? other = null;
        com.OnGetUserDataSucceeded += u => other = u;
        com.GetUserData("8");
        http.Reply("get_userdata.php", """{"error":0,"user_id":"8","hints":9,"best_word":"ZEBRA","best_word_score":"31"}""");
        client.Frames(2);
        Assert.Equal(("8", "ZEBRA", 31), (other!.user_id, other.best_word, other.best_word_score));
        Assert.Equal("7", com.me.user_id);

        // A hint counts down at once; the reply sets the server's count, an error keeps the local one.
        var events = 0;
        com.OnAddHintsSucceeded += (_, _, _) => events++;
        com.ConsumeHint();
        com.ConsumeHint();
        // Two hints used from 3 leave 1 before any reply. The first reply then sets the count to
        // 2, and the refused second one leaves it there.
        Assert.Equal(1, com.me.hints);
        http.Reply("consume_hint.php", """{"error":0,"hints":2}""");
        client.Frames(2);
        Assert.Equal(2, com.me.hints);
        http.Reply("consume_hint.php", """{"error":1,"hints":0}""");
        client.Frames(2);
        // The event count is 2 because it is raised for each hint used, the refused one included.
        Assert.Equal((2, 2), (com.me.hints, events));
        // With no hints left the count stays at 0 instead of going negative.
        com.me.hints = 0;
        com.ConsumeHint();
        Assert.Equal(0, com.me.hints);
    }

    /// <summary>
    /// Four calls lead to one request: the repeat is dropped even before the first is answered, and
    /// so are an achievement already earned and an id that is not in the list.
    /// </summary>
    [Fact]
    public void An_earned_achievement_is_recorded_once_then_refreshes_the_user_and_claims_its_hints()
    {
        var (client, com) = CallsRequestTests.SignedIn(out var http);
        using var _ = client;
        com.EarnAchievement("22");
        com.EarnAchievement("22");
        com.EarnAchievement("42"); // earned already
        com.EarnAchievement("99"); // unknown
        var request = Assert.Single(http.Sent);
        Assert.Equal("22", request.Field("achievement_id"));
        http.Reply("add_user_achievement.php", """{"error":0}""");
        client.Frames(2);
        // The order matters here: the user data is asked for first, then the hints are claimed,
        // with the amount taken from the achievement's own 2 hints.
        Assert.Equal(["get_userdata.php", "add_rewarded_hints.php"], http.Pending.Select(r => r.Endpoint));
        Assert.Equal("2", http.Pending[1].Field("amount"));
    }

    [Fact]
    public void The_first_word_ever_taken_earns_its_achievement_and_a_second_search_is_refused_with_an_alert()
    {
        var (client, com) = CallsRequestTests.SignedIn(out var http);
        using var _ = client;
        // The signed-in player already has achievement 42, which would keep it from being earned
        // again.
        com.GetAchievement("42")!.earned = false;
        com.TakeWord("TREE", "en", 9, false);
        com.TakeWord("STAR", "en", 9, false);
        // The replies come in reverse order, and answering the second request first leaves the
        // first one at index 0. Only the reply with a word count of 1 earns the achievement, so a
        // single request follows.
        http.Reply(http.Pending[1], """{"error":0,"word_count":"2"}""");
        http.Reply(http.Pending[0], """{"error":0,"word_count":1}""");
        client.Frames(2);
        Assert.Equal("42", Assert.Single(http.Pending).Field("achievement_id"));

        // A game with status -1 is an open search for an opponent; while there is one, a new
        // search is not sent.
        client.Center.Games.gamesOutsideLeague.Add(new GameInfo("60") { status = -1 });
        http.Sent.Clear();
        client.Center.Games.GetRandomOpponent("en");
        Assert.Empty(http.Sent);
        Assert.Equal(("Already matching A", "Already matching B"), (AlertPanel.CurrentOf(client.Scene)!.title, AlertPanel.CurrentOf(client.Scene)!.message));
    }

    /// <summary>
    /// With an achievement manager set, earning takes a detour: ServerCom only passes the id on,
    /// and records the achievement with the backend when the manager raises its event. The popup is
    /// checked after the backend's reply.
    /// </summary>
    [Fact]
    public void An_achievement_keeper_earns_shows_the_popup_and_a_logout_forgets_the_player()
    {
        var (client, com) = CallsRequestTests.SignedIn(out var http);
        using var _ = client;
        var keeper = new Keeper();
        com.achievementManager = keeper;
        com.EarnAchievement("22");
        Assert.Equal(["22"], keeper.asked);
        Assert.Empty(http.Sent);

        // Raising the event by hand shows that the request depends on it, since none was sent when
        // the achievement was asked for.
        keeper.Raise(com.GetAchievement("22")!);
        http.Reply("add_user_achievement.php", """{"error":0}""");
        client.Frames(2);
        Assert.Equal(["22"], keeper.shown);

        client.Center.Logout();
        // Logging out drops the user and every earned mark, but keeps the achievement list itself.
        Assert.Null(com.me);
        Assert.DoesNotContain(com.achievements, a => a.earned);
        http.Sent.Clear();
        // Without a user there is no hint count to lower, so the call must neither fail nor send
        // anything.
        com.ConsumeHint();
        Assert.Empty(http.Sent);
    }

    /// <summary>
    /// Notes the ids it is asked to earn and to show, and raises its event only when a test calls
    /// Raise, so that asking and earning can be checked apart. The setup methods do nothing because
    /// no test looks at them.
    /// </summary>
    private sealed class Keeper : IAchievementManager
    {
        public readonly List<string> asked = [], shown = [];
        public event Action<Achievement>? OnEarnedAchievement;
        public void Raise(Achievement a) => OnEarnedAchievement?.Invoke(a);
        public void SetupAchievements(List<Achievement> achievements) { }
        public void SetupEarnedAchievements(List<string> ids) { }
        public void EarnedAchievement(string id) => asked.Add(id);
        public void ShowAchievementPopup(Achievement achievement, bool isNew) => shown.Add(achievement.id);
    }

    /// <summary>
    /// Achievement 22 comes at 100 games. Achievement 23 needs at least 200 and, as the last rows
    /// show, more games than the number drawn: a draw of 249 holds it back at 249 games and lets it
    /// through at 250.
    /// </summary>
    [Theory]
    [InlineData(99, 0, false, false)]
    [InlineData(100, 0, true, false)]
    [InlineData(199, 0, true, false)]
    [InlineData(200, 0, true, true)]
    [InlineData(249, 249, true, false)]
    [InlineData(250, 249, true, true)]
    public void Statistics_of_the_player_earn_the_game_count_achievements(int games, int draw, bool earns22, bool earns23)
    {
        var (client, com) = CallsRequestTests.SignedIn(out var http);
        using var _ = client;
        // Ids missing from the achievement list are ignored, so 23 must be added before it can be
        // earned.
        com.achievements.Add(new Achievement { id = "23" });
        com.random = new FixedRandom(draw);
        // A function rather than a list, because the pending requests must be looked up afresh
        // after each reply.
        var stats = () => http.Pending.Where(r => r.Endpoint == "get_user_stats.php").ToList();

        // The 300 wins of player 8 would be enough for both achievements, but only the signed-in
        // player's own statistics count.
        client.Center.GetUserStats("8");
        http.Reply(stats()[0], """{"error":0,"user_id":"8","won":300}""");
        client.Frames(2);
        Assert.DoesNotContain(http.Sent, r => r.Endpoint == "add_user_achievement.php");

        client.Center.GetUserStats("7");
        // One of the games is a tie: for 100 games the reply has 99 wins and 1 tie, so the row
        // passes only if ties are added to the wins.
        http.Reply(stats()[0], "{\"error\":0,\"user_id\":\"7\",\"won\":" + (games - 1) + ",\"ties\":1}");
        client.Frames(2);
        var earned = http.Sent.Where(r => r.Endpoint == "add_user_achievement.php").Select(r => r.Field("achievement_id")).ToList();
        Assert.Equal(earns22, earned.Contains("22"));
        Assert.Equal(earns23, earned.Contains("23"));
    }

    /// <summary>
    /// Places count from 0, and only the first place earns anything. Winning group 0 gives
    /// achievement 8 and winning another group gives 7. Achievement 36 comes on top for the scores
    /// of 21 and 27, while 20 in a group of eight falls short.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 21, 8, "")]
    [InlineData(0, 0, 21, 8, "8,36")]
    [InlineData(0, 5, 20, 8, "7")]
    [InlineData(0, 5, 27, 2, "7,36")]
    public void The_league_place_earns_the_group_and_perfect_week_achievements(int place, int group, int score, int size, string expected)
    {
        var (client, com) = CallsRequestTests.SignedIn(out var http);
        using var _ = client;
        com.achievements.AddRange(new[] { "7", "8", "36" }.Select(id => new Achievement { id = id }));
        // The group comes before the place here, the other way round from the data rows. No reply
        // is needed between the achievements: their requests all go out during the call.
        com.GotLeaguePlace(group, place, score, size);
        Assert.Equal(expected, string.Join(",", http.Sent.Select(r => r.Field("achievement_id"))));
    }

    /// <summary>
    /// The upload is asked for once and then waits across frames for two things: a picture from the
    /// service, and a service player id equal to the googleplay_id of the signed-in player. Without
    /// the second check, the picture of somebody else signed in to the service would be sent.
    /// </summary>
    [Fact]
    public void The_service_photo_is_uploaded_once_the_service_has_the_picture_of_this_player()
    {
        var (client, _) = CallsRequestTests.SignedIn(out var http);
        using var __ = client;
        var services = client.Host.Root.AddChild(new LoginServiceManager(null));
        client.Scene.LoginServices.isLoggedInToDefaultService = true;
        services.defaultServicePlayerId = "gp7";
        PixelCanvas? picture = null;
        // The picture is read through a function, so that it can turn up after the upload was
        // asked for.
        client.Center.Social.defaultServiceProfileImage = () => picture;

        client.Center.Social.UploadMyServicePhoto("Google Play");
        picture = new PixelCanvas(300, 200);
        client.Frames(3);
        Assert.Empty(http.Sent); // the service's player is not this one yet

        // Now both ids are gp7, which is all that was still missing.
        client.Center.me.googleplay_id = "gp7";
        client.Frames(3);
        var upload = Assert.Single(http.Sent);
        Assert.Equal(("upload_player_photo.php", "multipart/form-data"), (upload.Endpoint, upload.ContentType));
        Assert.Equal(("7", "Google Play"), (upload.Field("user_id"), upload.Field("source")));
        // The multipart upload goes out without the checksum header.
        Assert.False(upload.Headers.ContainsKey("Qxchksum"));
        http.Reply(upload, """{"error":0,"has_photo":1}""");
        client.Frames(5);
        Assert.Equal(1, client.Center.me.has_photo);
        // The further frames after the reply must not start a second upload.
        Assert.Single(http.Sent);
    }

    /// <summary>
    /// Group 0 is the elite and -1 has no name. After that, division d starts at group 2^d - 1 and
    /// has twice as many groups as the one before: 1 and 2, 3 to 6, 7 to 14, and so on. The letter
    /// is the offset within the division: 14 - 7 = 7 gives H. It starts over after H, so 23 - 15 =
    /// 8 is A again. The largest int is 2^31 - 1, the first group of division 31.
    /// </summary>
    [Theory]
    [InlineData(-1, true, "")]
    [InlineData(0, true, "The Elite")]
    [InlineData(0, false, "Elite")]
    [InlineData(1, true, "Div 1A")]
    [InlineData(2, true, "Div 1B")]
    [InlineData(3, true, "Div 2A")]
    [InlineData(6, false, "2D")]
    [InlineData(14, true, "Div 3H")]
    [InlineData(15, true, "Div 4A")]
    [InlineData(23, true, "Div 4A")]
    [InlineData(int.MaxValue, false, "31A")]
    public void Group_names_count_divisions_and_letters(int group, bool longFormat, string expected)
    {
        using var host = new HeadlessHost();
        Assert.Equal(expected, LeagueCalls.GetGroupName(SceneContext.Of(host), group, longFormat));
    }

    [Fact]
    public void The_league_list_keeps_one_record_per_league_and_an_empty_list_leaves_unread_counts_alone()
    {
        var (client, com) = CallsRequestTests.SignedIn(out var http);
        using var _ = client;
        var center = client.Center;
        List<LeagueInfo>? got = null;
        center.Leagues.OnGetLeagueInfoSucceeded += l => got = [.. l];

        center.Leagues.GetLeagueInfo();
        // The keys "a" and "b" carry no meaning; a league is known by its league_id. The unread
        // counts are keyed by game id, here game 41 with 4 messages.
        http.Reply("get_league_info.php", """
            {"error":0,"leagues":{"a":{"league_id":"2","title":"English","minutes_left":"90","group_id":-1,"moves":0},
                                  "b":{"league_id":"5","title":"Svenska","group_id":3,"moves":2,"unread":1}},
             "unread_chat":{"41":4}}
            """);
        client.Frames(2);
        Assert.NotNull(got);
        Assert.Equal(["2", "5"], got.Select(l => l.league_id));
        Assert.Equal((90, -1, 3, 2), (got[0].minutes_left, got[0].group_id, got[1].group_id, got[1].moves));
        Assert.Equal(4, center.Games.GetGameInfoInstance("41").unread);
        var english = center.Leagues.GetLeagueInfoInstance("2");

        center.Leagues.SelectLeague("5");
        // An unknown id leaves the earlier choice in place.
        center.Leagues.SelectLeague("nope");
        Assert.Equal("5", center.Leagues.selectedLeague!.league_id);
        Assert.Null(center.Leagues.GetLeagueInfoInstance("9"));

        // Asking again empties the visible list at once, while the records by id are kept for the
        // reply to update.
        center.Leagues.GetLeagueInfo();
        Assert.Empty(center.Leagues.leagues);
        http.Reply("get_league_info.php", """{"error":0,"leagues":{"a":{"league_id":"2","title":"English 2","group_id":0}}}""");
        client.Frames(2);
        // The reply updates the record handed out earlier instead of making a new one, so code
        // that holds it sees the new title and group.
        Assert.Same(english, Assert.Single(got));
        Assert.Equal(("English 2", 0), (english!.title, english.group_id));
        // League 5 is missing from the last reply but keeps its record.
        Assert.Equal(2, center.Leagues.leagueInfos.Count);

        center.Leagues.GetLeagueInfo();
        // The reply says 0 unread for game 41, but with no leagues in it the counts are not
        // applied and the 4 stays.
        http.Reply("get_league_info.php", """{"error":0,"leagues":{},"unread_chat":{"41":0}}""");
        client.Frames(2);
        Assert.Empty(got);
        Assert.Equal(4, center.Games.GetGameInfoInstance("41").unread);

        var failed = 0;
        center.Leagues.OnGetLeagueInfoFailed += () => failed++;
        center.Leagues.GetLeagueInfo();
        http.Reply("get_league_info.php", """{"error":5}""");
        client.Frames(2);
        Assert.Equal(1, failed);

        // The records belong to the player who was signed in, so logging out drops them together
        // with the selection.
        center.Logout();
        Assert.Empty(center.Leagues.leagueInfos);
        Assert.Null(center.Leagues.selectedLeague);
    }

    /// <summary>
    /// The reply names group 3, but the question was for -1, the player's own group, and the result
    /// keeps -1. Only a member's row with a game in it gets a gameInfo.
    /// </summary>
    [Fact]
    public void A_group_keeps_the_asked_group_links_members_to_their_games_and_asks_for_their_names()
    {
        var (client, com) = CallsRequestTests.SignedIn(out var http);
        using var _ = client;
        var center = client.Center;
        LeagueGroupInfo? group = null;
        center.Leagues.OnGetLeagueGroupSucceeded += g => group = g;
        center.Leagues.GetLeagueGroup("2", -1);
        http.Reply("get_league_group.php", """
            {"error":0,"league_id":"2","group_id":3,"week":"12","last_group":6,"unread_chat":{"50":2},
             "users":[{"user_id":"7","username":"Me","won":1,"score":3},
                      {"user_id":"8","username":"Bo","lost":1,"score_diff":-4,"left_league":1,
                       "game":{"game_id":"50","status":"1","player1_id":"7","player2_id":"8","player2_score":12,"players_turn":"8"}}]}
            """);
        client.Frames(2);

        Assert.Same(group, center.Leagues.leagueGroupInfo);
        Assert.Equal(("2", -1, 12, 6), (group!.league_id, group.group_id, group.week, group.last_group));
        Assert.Null(group.users[0].gameInfo);
        var bo = group.users[1];
        Assert.Equal(("Bo", 1, -4, 1), (bo.username, bo.lost, bo.score_diff, bo.left_league));
        // The game is the record that the game calls hold under the same id, so a later change
        // shows in both places.
        Assert.Same(center.Games.GetGameInfoInstance("50"), bo.gameInfo);
        // The row itself has neither the unread count nor the league: the 2 comes from unread_chat
        // under game 50, and the league id from the reply around it.
        Assert.Equal((1, 12, "8", 2, "2"), (bo.gameInfo!.status, bo.gameInfo.player2_score, bo.gameInfo.players_turn, bo.gameInfo.unread, bo.gameInfo.league_id));
        // The names of all members are asked for in one request, with the ids joined by commas.
        Assert.Equal("7,8", http.Take("get_user_info.php").Field("userlist"));
    }

    [Fact]
    public void Chat_is_decoded_newest_first_and_reading_it_clears_the_unread_counts()
    {
        var (client, com) = CallsRequestTests.SignedIn(out var http);
        using var _ = client;
        var center = client.Center;
        // The league must be known first, because the unread messages are counted on its record as
        // well as on the game's.
        center.Leagues.GetLeagueInfo();
        http.Reply("get_league_info.php", """{"error":0,"leagues":{"a":{"league_id":"2","group_id":0}}}""");
        client.Frames(2);
        // Asking for an unknown game id makes a record, unlike a league id, which gives null. The
        // players and the league are then filled in by hand.
        var game = center.Games.GetGameInfoInstance("50");
        (game.player1_id, game.player2_id, game.league_id) = ("7", "8", "2");

        GameInfo? updated = null;
        center.Social.OnUpdateUnread += g => updated = g;
        center.Social.AddOneToUnread("50", "2");
        center.Social.AddOneToUnread("50", "2");
        Assert.Same(game, updated);
        Assert.Equal((2, 2), (game.unread, center.Leagues.GetLeagueInfoInstance("2")!.unread));

        List<ChatMessageData>? chat = null;
        center.Social.OnGetChatSucceeded += l => chat = l;
        center.Social.GetChat(game);
        // The game's count goes to 0 when the chat is asked for, not when it arrives.
        Assert.Equal(0, game.unread);
        // The texts are URL-encoded: both %20 and + stand for a space, %C3%85 is the UTF-8 form of
        // Å, and %26 and %25 are & and %.
        http.Reply("get_chat_extended.php", """
            {"error":0,"history":[{"message":"Hello%20there+you","send_date":"2026-12-23 10:00:00","from_user_id":"8","isread":"0"},
                                  {"message":"%C3%85ngest+%26+100%25","send_date":"2026-12-23 09:59:00","from_user_id":"7","isread":1}]}
            """);
        client.Frames(2);
        Assert.NotNull(chat);
        Assert.Equal(["Hello there you", "Ångest & 100%"], chat.Select(m => m.message));
        Assert.Equal(("8", 0), (chat[0].from_user_id, chat[0].isread));
        // The league's 2 unread messages were both from this game, so reading its chat brings the
        // league to 0.
        Assert.Equal(0, center.Leagues.GetLeagueInfoInstance("2")!.unread);

        // Two messages are equal when text, date and sender agree; whether they were read does not
        // count, as isread is 1 here and 0 in the chat.
        var read = new ChatMessageData { message = chat[0].message, send_date = chat[0].send_date, from_user_id = "8", isread = 1 };
        Assert.Equal(chat[0], read);
        Assert.NotEqual(chat[0], chat[1]);

        var sent = 0;
        center.Social.OnSendChatSucceeded += () => sent++;
        center.Social.SendChat(game, "x");
        // The refused message raises no event, so of the two sent only the second is counted.
        http.Reply("send_chat.php", """{"error":17}""");
        center.Social.SendChat(game, "y");
        http.Reply("send_chat.php", """{"error":0}""");
        client.Frames(2);
        Assert.Equal(1, sent);
    }

    /// <summary>
    /// Adding the same friend twice gives two entries, and removing takes away one of them. The
    /// requests are queued: the next goes out only when the one before is answered, so the backend
    /// cannot apply a removal before the adding it follows.
    /// </summary>
    [Fact]
    public void Friend_and_block_lists_change_at_once_one_entry_at_a_time()
    {
        var (client, _) = CallsRequestTests.SignedIn(out var http);
        using var __ = client;
        var me = client.Center.me;
        client.Center.Social.SetFriend("8", true);
        client.Center.Social.SetFriend("8", true);
        Assert.Equal(["8", "8"], me.friendList);
        client.Center.Social.SetFriend("8", false);
        Assert.Equal(["8"], me.friendList);
        client.Center.Social.SetBlock("9", true);
        Assert.Equal(["9"], me.blockList);

        // The backend hears them one at a time, in the order they were made.
        for (var i = 0; i < 4; i++)
        {
            var request = Assert.Single(http.Pending);
            Assert.Equal(i < 3 ? "set_friend.php" : "set_block.php", request.Endpoint);
            // The third change, at index 2, is the removal and so carries 0; the others carry 1.
            Assert.Equal(i == 2 ? "0" : "1", request.Field(i < 3 ? "is_friend" : "is_blocked"));
            http.Reply(request, "{\"error\":0}");
            client.Frames(2);
        }
        Assert.Empty(http.Pending);
        Assert.Equal(0, client.Center.Social.pendingRelationChanges);
    }

    /// <summary>
    /// Each step is tested at its edges. Minutes and hours are rounded down, so 3599 s is 59
    /// minutes and 86399 s is 23 hours. From a full day on, the date is counted back from the given
    /// time: 30 days before 23 December is 23 November.
    /// </summary>
    [Theory]
    [InlineData(0, "Is online")]
    [InlineData(119, "Is online")]
    [InlineData(120, "Online 2 minutes ago")]
    [InlineData(3599, "Online 59 minutes ago")]
    [InlineData(3600, "Online about an hour ago")]
    [InlineData(7200, "Online 2 hours ago")]
    [InlineData(86399, "Online 23 hours ago")]
    [InlineData(86400, "Last active: 22 Dec")]
    [InlineData(86400 * 30, "Last active: 23 Nov")]
    public void The_last_online_text_steps_from_minutes_to_hours_to_a_date(int seconds, string expected)
    {
        using var host = new HeadlessHost();
        // The time and the culture are passed in, so neither the machine's clock nor its language
        // changes the text.
        Assert.Equal(expected, SocialCalls.GetLocalizedLastOnline(SceneContext.Of(host), seconds, CultureInfo.InvariantCulture, new DateTime(2026, 12, 23, 12, 0, 0)));
    }

    /// <summary>
    /// Only the day and the month are matched, with one day of grace: 22 December still counts on
    /// the 23rd, 21 December does not. The grace day also reaches over the turn of the year, from
    /// 31 December to 1 January. The day of joining itself earns nothing, and neither does a date
    /// that cannot be read.
    /// </summary>
    [Theory]
    [InlineData("2024-12-23 08:00:00", "2026-12-23", true)]
    [InlineData("2024-12-22", "2026-12-23", true)]
    [InlineData("2024-12-21", "2026-12-23", false)]
    [InlineData("2026-12-23", "2026-12-23", false)]
    [InlineData("2025-12-31", "2026-01-01", true)]
    [InlineData("not a date", "2026-12-23", false)]
    public void The_joining_anniversary_counts_on_its_day_and_the_day_after(string joined, string today, bool earns)
    {
        // Today is the scene's wall clock.
        var clock = new ManualTime(new DateTimeOffset(DateTime.Parse(today, CultureInfo.InvariantCulture).AddHours(13), TimeSpan.Zero));
        // The clock has to be handed over when the client is made. It stands at 13:00 on the day
        // of the row, well away from midnight.
        var (client, com) = CallsRequestTests.SignedIn(out var http, clock);
        using var _ = client;
        com.achievements.Add(new Achievement { id = "41" });
        client.Center.me.join_date = joined;
        client.Center.Social.CheckBirdsday();
        Assert.Equal(earns, http.Sent.Any(r => r.Field("achievement_id") == "41"));
    }

    /// <summary>
    /// Gives the same number whatever the bounds. Only the overload with two bounds is replaced, so
    /// the code under test must draw through that one to get the fixed value.
    /// </summary>
    private sealed class FixedRandom(int value) : Random
    {
        public override int Next(int minValue, int maxValue) => value;
    }
}
