/*
 * Runs real clients against servers started on loopback, with a fresh server for each test, so
 * that what one player does can be read back by the same or another player. Replies come later
 * than the calls, so a test subscribes to a success event, makes the call, and then waits with
 * Until for the handler to fill a local variable. The handlers stay subscribed, so such a variable
 * is set back to null or false before the same event is awaited again. Tests with several players
 * call Use on a client's harness before working through that client.
 */
using Tallowick.TestSupport;
using System.Text.Json.Nodes;
using Tallowick.Engine.Rendering;
using Tallowick.Game.Backend;
using Tallowick.Game.Tests.Backend;

namespace Tallowick.Game.Tests.Calls;

/// <summary>The game server, league and social calls against the real servers on loopback.</summary>
public sealed class CallsLiveTests
{
    /// <summary>
    /// Gives the client a ServerCom and runs one frame before handing it back. The caller can then
    /// wait for the achievement list without asking for it.
    /// </summary>
    private static ServerCom AddServerCom(ClientHarness client)
    {
        client.Host.MakeCurrent();
        var com = client.Host.Root.AddChild(new ServerCom());
        client.Frames(1);
        return com;
    }

    private static ServerCom Use(ClientHarness client)
    {
        client.Use();
        return client.Host.Root.Children.OfType<ServerCom>().Single();
    }

    /// <summary>
    /// Follows the hint count through a round trip: using a hint takes it from start to start - 1,
    /// and achievement 9, worth one hint, brings it back to start.
    /// </summary>
    [Fact]
    public async Task Hints_and_achievements_follow_the_game_server()
    {
        await using var server = await ClientHarness.StartServerAsync();
        using var ann = new ClientHarness(server.BackendUrl);
        var com = AddServerCom(ann);
        ann.Until(() => com.achievements.Count > 0, "the achievement list");
        Assert.Contains(com.achievements, a => a.id == "1" && a.hints == 1 && a.gamecircle_id == "a1" && a.title.Length > 0);
        var annId = ann.SignUp("ann@example.org", "Ann").user_id;

        // com.me is filled from the reply, so the starting count can be read only after the wait.
        com.GetUserData(annId);
        ann.Until(() => com.me is not null, "Ann's user data");
        var start = com.me!.hints;
        Assert.True(start > 0);
        Assert.Empty(com.me.achievements);

        // The event is raised both for a hint used and for hints claimed, so this counter reads 1
        // after ConsumeHint and 2 after the achievement.
        var replies = 0;
        com.OnAddHintsSucceeded += (_, _, _) => replies++;
        com.ConsumeHint();
        // The local count drops before the server has answered; reading the user data again below
        // proves that the server stored it too.
        Assert.Equal(start - 1, com.me.hints);
        ann.Until(() => replies == 1, "the hint reply");
        UserInfo? fresh = null;
        com.OnGetUserDataSucceeded += u => fresh = u;
        com.GetUserData(annId);
        ann.Until(() => fresh is not null, "the user data again");
        Assert.Equal(start - 1, fresh!.hints);

        // Earning records it, refreshes the user data, and claims the achievement's hint.
        fresh = null;
        com.EarnAchievement("9");
        // Both the claimed hint and the refreshed user data must be in before com.me is checked,
        // since either one can change it.
        ann.Until(() => replies == 2 && fresh is not null, "the achievement's hint");
        Assert.Equal(["9"], com.me.achievements);
        Assert.Equal(start, com.me.hints);
        Assert.True(com.GetAchievement("9")!.earned);

        JsonObject? theirs = null;
        com.OnGetUserAchievementsSucceeded += (r, _, _) => theirs = r;
        com.GetUserAchievements(annId);
        ann.Until(() => theirs is not null, "Ann's achievements");
        Assert.Equal(["9"], theirs.GetStringArray("achievements"));
        // Nothing may be left waiting in the request queue once every call has been answered.
        Assert.Empty(ann.Scene.Requests.queue);
    }

    [Fact]
    public async Task A_league_joined_by_two_players_lists_their_game_and_its_chat_counts_unread_until_read()
    {
        await using var server = await ClientHarness.StartServerAsync();
        using var ann = new ClientHarness(server.BackendUrl);
        using var bo = new ClientHarness(server.BackendUrl);
        AddServerCom(ann);
        AddServerCom(bo);
        var annId = ann.SignUp("ann@example.org", "Ann").user_id;
        var boId = bo.SignUp("bo@example.org", "Bo").user_id;

        string leagueId = "";
        // Both players must join before the group is read, because the game between them exists
        // only when the group has the two of them.
        foreach (var client in new[] { ann, bo })
        {
            var center = client.Use();
            List<LeagueInfo>? list = null;
            // The list is copied, so the snapshot does not depend on the league calls' own list,
            // which a new request empties.
            center.Leagues.OnGetLeagueInfoSucceeded += l => list = [.. l];
            center.Leagues.GetLeagueInfo();
            client.Until(() => list is not null, "the league list");
            var english = list!.First(l => l.language == "en");
            // A group_id of -1 means that the player has not joined; after joining it is 0 or
            // higher.
            Assert.Equal(-1, english.group_id);
            leagueId = english.league_id;

            JsonObject? joined = null;
            // The handler above is still subscribed, so clearing the variable makes the wait cover
            // the list that JoinLeague fetches by itself.
            list = null;
            center.Leagues.OnJoinLeagueSucceeded += r => joined = r;
            center.Leagues.JoinLeague(leagueId);
            client.Until(() => joined is not null && list is not null, "joining and the list after it");
            Assert.Equal(0, joined.GetInt("error"));
            Assert.True(center.Leagues.GetLeagueInfoInstance(leagueId)!.group_id >= 0);
        }

        // The group table, read back by each player, lists both and the game between them.
        GameInfo? annGame = null, boGame = null;
        // Each player looks for the game in the opponent's row, which is why the ids are crossed
        // in the pairs.
        foreach (var (client, opponent) in new[] { (ann, boId), (bo, annId) })
        {
            var center = client.Use();
            LeagueGroupInfo? group = null;
            center.Leagues.OnGetLeagueGroupSucceeded += g => group = g;
            // Asking for group -1 gives the player's own group, and the result keeps the -1 that
            // was asked for.
            center.Leagues.GetLeagueGroup(leagueId, -1);
            client.Until(() => group is not null, "the group");
            Assert.Equal(-1, group!.group_id);
            Assert.Equal([annId, boId], group.users.Select(u => u.user_id).Order());
            var game = group.users.Single(u => u.user_id == opponent).gameInfo;
            Assert.NotNull(game);
            Assert.Equal(1, game.status);
            if (ReferenceEquals(client, ann)) annGame = game; else boGame = game;
        }
        // Both clients must have been told of one and the same game, not of one game each.
        Assert.Equal(annGame!.game_id, boGame!.game_id);

        var sent = false;
        ann.Use().Social.OnSendChatSucceeded += () => sent = true;
        // The ampersand and the spaces check that the text survives being encoded, stored and
        // decoded.
        ann.Use().Social.SendChat(annGame, "Good luck & have fun!");
        ann.Until(() => sent, "the message");

        List<LeagueInfo>? boLeagues = null;
        bo.Use().Leagues.OnGetLeagueInfoSucceeded += l => boLeagues = [.. l];
        bo.Use().Leagues.GetLeagueInfo();
        bo.Until(() => boLeagues is not null, "Bo's league list");
        Assert.Equal(1, bo.Center.Leagues.GetLeagueInfoInstance(leagueId)!.unread);
        // boGame was taken from the group reply earlier; the league list updates that same record,
        // so it shows the new count.
        Assert.Equal(1, boGame.unread);

        List<ChatMessageData>? chat = null;
        bo.Use().Social.OnGetChatSucceeded += l => chat = l;
        bo.Use().Social.GetChat(boGame);
        // Opening the chat clears the game's count at once, before the reply; the league's count
        // is checked after it.
        Assert.Equal(0, boGame.unread);
        bo.Until(() => chat is not null, "Bo's chat");
        var message = Assert.Single(chat!);
        Assert.Equal(("Good luck & have fun!", annId), (message.message, message.from_user_id));
        Assert.Equal(0, bo.Center.Leagues.GetLeagueInfoInstance(leagueId)!.unread);

        // A second list from the server shows that the message is marked read there, and not only
        // in Bo's client.
        boLeagues = null;
        bo.Use().Leagues.GetLeagueInfo();
        bo.Until(() => boLeagues is not null, "Bo's league list again");
        Assert.Equal(0, bo.Center.Leagues.GetLeagueInfoInstance(leagueId)!.unread);
    }

    [Fact]
    public async Task Found_users_can_be_made_friends_and_blocked_and_the_lists_survive_a_new_sign_in()
    {
        await using var server = await ClientHarness.StartServerAsync();
        using var ann = new ClientHarness(server.BackendUrl);
        using var bo = new ClientHarness(server.BackendUrl);
        using var cy = new ClientHarness(server.BackendUrl);
        var annId = ann.SignUp("ann@example.org", "Ann").user_id;
        var boId = bo.SignUp("bo@example.org", "Bobby").user_id;
        var cyId = cy.SignUp("cy@example.org", "Boris").user_id;

        var center = ann.Use();
        List<User>? found = null;
        center.Social.OnFindUserSucceeded += l => found = l;
        center.Social.FindUser("bo");
        ann.Until(() => found is not null, "the search");
        Assert.NotNull(found);
        Assert.Equal([boId, cyId], found.Select(u => u.user_id).Order());
        Assert.Same(center.GetUserInstance(boId), found.Single(u => u.user_id == boId));
        Assert.Equal("Bobby", center.GetUserInstance(boId).user_name);

        // Four changes are made without waiting, so four are pending while the local lists already
        // show the outcome: Bobby is a friend, Boris is not and is blocked.
        center.Social.SetFriend(boId, true);
        center.Social.SetFriend(cyId, true);
        center.Social.SetFriend(cyId, false);
        center.Social.SetBlock(cyId, true);
        Assert.Equal([boId], center.me.friendList);
        Assert.Equal(4, center.Social.pendingRelationChanges);
        // The sign-in below reads the lists from the server, so every change must have been
        // answered first.
        ann.Until(() => center.Social.pendingRelationChanges == 0, "the list changes, one after the other");

        var signedIn = false;
        center.OnLoginSucceeded += _ => signedIn = true;
        center.Login(annId);
        ann.Until(() => signedIn, "signing in again");
        Assert.Equal([boId], center.me.friendList);
        Assert.Equal([cyId], center.me.blockList);

        signedIn = false;
        cy.Use().OnLoginSucceeded += _ => signedIn = true;
        cy.Use().Login(cyId);
        cy.Until(() => signedIn, "Cy signing in again");
        // Being blocked shows on the other side: Cy's reverse list names Ann, although Cy blocked
        // nobody.
        Assert.Equal([annId], cy.Center.me.reverseBlockList);
    }

    /// <summary>
    /// A photo wider than 152 is sent as a 152 by 152 square, whatever its shape; one that is
    /// narrower keeps its size, even with a height of 400.
    /// </summary>
    [Theory]
    [InlineData(2000, 1000, 152, 152)]
    [InlineData(100, 400, 100, 400)]
    public async Task The_player_photo_is_uploaded_as_a_jpeg_no_wider_than_the_photo_size(int width, int height, int sentWidth, int sentHeight)
    {
        await using var server = await ClientHarness.StartServerAsync();
        using var ann = new ClientHarness(server.BackendUrl);
        var annId = ann.SignUp("ann@example.org", "Ann").user_id;
        var image = new PixelCanvas(width, height);
        // A gradient over the whole picture. The scaled values stay within a byte: at width 2000
        // the last column gives 1999 * 255 / 2000 = 254.
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            image.SetPixel(x, y, new Color((byte)(x * 255 / width), (byte)(y * 255 / height), 90, 255));

        ann.Center.Social.UploadPlayerPhoto(image, "Google Play");
        ann.Until(() => ann.Center.me.has_photo == 1, "the photo reply");

        using var http = new HttpClient();
        var jpeg = await http.GetByteArrayAsync(server.BackendUrl + "photos/u" + annId + ".jpg");
        // A JPEG starts with the bytes FF D8 and ends with FF D9, so this shows that the whole
        // picture arrived.
        Assert.Equal((0xFF, 0xD8), (jpeg[0], jpeg[1]));
        Assert.Equal((0xFF, 0xD9), (jpeg[^2], jpeg[^1]));
        // In the baseline frame header the marker, the length and the precision take five bytes;
        // then come height and width, two bytes each, high byte first. A size of 152 is stored as
        // 00 98.
        var sof = FindMarker(jpeg, 0xC0);
        Assert.Equal((sentHeight, sentWidth), ((jpeg[sof + 5] << 8) | jpeg[sof + 6], (jpeg[sof + 7] << 8) | jpeg[sof + 8]));
    }

    /// <summary>
    /// Walks the segments from just after the two start bytes and returns the index of the marker's
    /// FF byte. The marker must come before the picture data, which has no length to step over.
    /// </summary>
    private static int FindMarker(byte[] jpeg, byte code)
    {
        for (var i = 2; i + 1 < jpeg.Length;)
        {
            Assert.Equal(0xFF, jpeg[i]);
            if (jpeg[i + 1] == code) return i;
            // The stored length counts its own two bytes but not the marker's two: a segment at 2
            // with length 16 puts the next marker at 20.
            i += 2 + ((jpeg[i + 2] << 8) | jpeg[i + 3]);
        }
        throw new InvalidOperationException("no marker");
    }
}
