/*
 * Checks the back key and the push messages on the whole scene, built by OnlineHarness with
 * replies that the test controls. One test searches the tree of each screen and popup for a node
 * that handles the key, and another presses the key on a popup and then on the game list. The
 * remaining tests hand messages to Notifications.Receive, run a frame and look at the outgoing
 * requests or the unread counters.
 */
using Tallowick.Engine.Core;
using Tallowick.Game.Screens;
using Tallowick.Game.Services;
using Tallowick.Game.Tests.Online;
using Tallowick.Game.Tests.Tracing;

namespace Tallowick.Game.Tests.Screens;

/// <summary>The back key has a meaning on every screen and popup of the scene, and the push messages about leagues and chats are acted on.</summary>
[Collection(LoadsShippedContent.Name)]
public sealed class BackKeyEverywhereTests
{
    [Fact]
    public void Every_screen_and_popup_of_the_scene_answers_the_back_key()
    {
        using var h = new OnlineHarness();
        var menus = h.Menus;
        // A view passes if some node below it is a BackKeyBinding, a BackToExit or a type named
        // MatchBackKey. The loading view is exempt, and names are collected so that a failure
        // lists the views lacking a handler.
        var missing = menus.views.Concat(menus.popups).Distinct()
            .Where(v => v != menus.loadingView)
            .Where(v => !v.Descendants().Any(n => n is BackKeyBinding or BackToExit || n.GetType().Name == "MatchBackKey"))
            .Select(v => v.Name)
            .ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Back_on_a_popup_without_a_close_button_closes_it_and_back_on_the_game_list_quits()
    {
        using var h = new OnlineHarness();
        var quits = 0;
        // Replacing the quit callback with a counter lets the test see a quit without ending the
        // test process.
        h.Center.QuitApp = () => quits++;
        h.SignIn();
        var accept = h.Menus.acceptGamePopup!;
        h.Menus.ShowPopup(accept);
        h.Host.Frame();
        h.Host.Input.BackKey();
        h.Host.Frame();
        Assert.DoesNotContain(accept, h.Menus.currentPopups);
        // The first press is used up by the popup; the next one, with nothing above the game list,
        // reaches the quit callback.
        Assert.Equal(0, quits);
        h.Host.Input.BackKey();
        h.Host.Frame();
        Assert.Equal(1, quits);
    }

    /// <summary>
    /// A group_id of -1 means the league is known but not joined, so one join request goes out;
    /// with group 0 the same message sends nothing.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, false)] // already in a group
    public void A_joinleague_message_joins_a_league_the_player_is_not_yet_in(int group, bool joins)
    {
        using var h = new OnlineHarness();
        h.SignIn();
        h.Center.Leagues.leagueInfos.Add(new Tallowick.Game.Backend.LeagueInfo { league_id = "3", group_id = group });
        h.Scene.Online.Notifications.Receive("", new Dictionary<string, string>
        {
            ["type"] = "joinleague", ["uid"] = "1", ["gameID"] = "12", ["leagueID"] = "3", ["status"] = "1",
        });
        h.Host.Frame();
        var sent = h.Http.Pending.Where(r => r.Endpoint == "join_league.php").ToList();
        Assert.Equal(joins ? 1 : 0, sent.Count);
        if (joins) Assert.Equal("3", sent[0].Field("league_id"));
    }

    [Fact]
    public void A_chat_message_counts_unread_for_its_game_and_league_with_an_event()
    {
        using var h = new OnlineHarness();
        h.SignIn();
        h.Center.Leagues.leagueInfos.Add(new Tallowick.Game.Backend.LeagueInfo { league_id = "3", group_id = 0 });
        var updated = new List<string>();
        h.Center.Social.OnUpdateUnread += g => updated.Add(g.game_id);
        h.Scene.Online.Notifications.Receive("Message from Bob", new Dictionary<string, string>
        {
            ["type"] = "chat", ["uid"] = "1", ["gameID"] = "12", ["leagueID"] = "3", ["status"] = "1",
        });
        h.Host.Frame();
        // One message raises the event once, for game 12, and adds one to the counters of both the
        // game and league 3.
        Assert.Equal(["12"], updated);
        Assert.Equal(1, h.Center.Games.GetGameInfoInstance("12").unread);
        Assert.Equal(1, h.Center.Leagues.GetLeagueInfoInstance("3")!.unread);
    }
}
