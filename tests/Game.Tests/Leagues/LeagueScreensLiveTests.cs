using Microsoft.Extensions.DependencyInjection;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;
using Tallowick.Server.Leagues;

namespace Tallowick.Game.Tests.Leagues;

/// <summary>The league screens of headless clients against the real backend on loopback.</summary>
public sealed class LeagueScreensLiveTests
{
    [Fact]
    public async Task Two_players_join_from_the_game_list_see_their_group_then_last_weeks_result_once_and_one_leaves()
    {
        await using var server = await LeagueServer.StartAsync();
        using var ann = new LeagueClient(server.BackendUrl);
        using var bo = new LeagueClient(server.BackendUrl);
        var annId = ann.Harness.SignUp("ann@example.org", "Ann").user_id;
        var boId = bo.Harness.SignUp("bo@example.org", "Bo").user_id;

        // A league not joined opens the join popup, never the league screen; joining leads there.
        foreach (var client in new[] { ann, bo })
        {
            var cell = client.EnglishCell();
            Assert.Equal(-1, cell.leagueInfo.group_id);
            cell.OnClick();
            Assert.Same(client.Screens.JoinLeaguePopup, client.Menus.TopPopup);
            Assert.NotSame(client.View, client.Menus.currentView);
            client.Until(() => client.Screens.JoinLeaguePopup.joinButton.Visible, "the join button");
            var body = client.Screens.JoinLeaguePopup.bodyLabel;
            Assert.True(body.Visible && body.ActiveInHierarchy);
            Assert.Equal(bo.Harness.Scene.Localize("league-join-text"), body.Text);
            client.Screens.JoinLeaguePopup.joinButton.Click();
            client.Until(() => client.Menus.currentView == client.View && !client.Menus.HasOpenPopup, "the league screen after joining");
        }

        // Bo joined second: his screen lists both, his own row without a game, Ann's with their game.
        bo.UntilRows(2, "Bo's group rows");
        var leagueId = bo.View.leagueInfo!.league_id;
        Assert.Equal(LeagueCenterGroupName(bo.Harness.Scene, 0), bo.View.league_group_name);
        var rows = bo.View.ActiveRows.ToList();
        Assert.Equal(["1. Ann", "2. Bo"], rows.Select(r => r.nameLabel.Text).Order());
        var annRow = rows.Single(r => r.user.user_id == annId);
        Assert.Equal(1, annRow.user.gameInfo!.status);
        Assert.Null(rows.Single(r => r.user.user_id == boId).user.gameInfo);
        Assert.Equal(GameListArt.Play, annRow.ShownIcon); // the newcomer moves first

        // A short swipe on Ann's row slides back; a long one uncovers the resign button, which resigns at once.
        var start = annRow.WorldPosition;
        bo.Harness.Host.Drag(start, start - new System.Numerics.Vector2(60, 0));
        Assert.False(annRow.showingResign);
        bo.Harness.Host.Drag(start, start - new System.Numerics.Vector2(150, 0));
        Assert.True(annRow.showingResign);
        bo.Harness.Frames(20);
        Assert.Equal(1f, annRow.slidePosition);
        Assert.Equal(1, annRow.user.gameInfo!.status); // the swipe was no tap: the game was not opened
        Assert.NotSame(bo.Menus.gameView, bo.Menus.currentView);
        annRow.resignButton.Click();
        bo.Until(() => annRow.user.gameInfo is { status: 3 } && annRow.ShownIcon == GameListArt.Lose, "the resigned league game");

        // First visit: the week is stored and no result popup appears.
        var week = bo.View.leagueInfo.week;
        Assert.Equal(week, bo.Harness.Host.Prefs.GetInt(LeagueView.SavedWeekKey(leagueId, boId), -1));
        Assert.False(bo.Menus.HasOpenPopup);

        // Ann re-reads her group (she joined first, before Bo) and opens this week's standings.
        ann.Harness.Use();
        ann.View.RequestGroup();
        ann.UntilRows(2, "Ann's group with Bo");
        ann.View.ShowLeagueInfo();
        var annInfo = ann.Screens.LeagueInfoPopup;
        ann.Until(() => annInfo.currentTable.hideGroup.Visible && annInfo.currentPage == 2, "this week's standings");
        Assert.Equal(new[] { "league-column-won", "league-column-lost", "league-column-tied", "league-column-diff", "league-column-score" }.Select(ann.Harness.Scene.Localize),
            annInfo.currentTable.headers.Where(h => h.ActiveInHierarchy && h.Visible).Select(h => h.Text));
        Assert.Equal(["Ann", "Bo"], annInfo.currentTable.names.Take(2).Select(n => LeagueTaggedLabel.StripTags(n.Text)).Order());
        Assert.Contains(annInfo.currentTable.names, n => n.Text == LeagueTable.OwnColourTag + "Ann[-]");
        Assert.Equal([0], annInfo.currentTable.buttons.Where(b => b.Visible).Select(b => b.group_id)); // a league of one group
        ann.Until(() => annInfo.lastTable.infoLabel.Visible, "no last week yet");
        annInfo.closeButton.Click();
        Assert.False(ann.Menus.HasOpenPopup);

        // The server ends the week on Sunday 18:00; Bo's next visit shows last week's result, once.
        server.Clock.Set(new DateTimeOffset(2026, 12, 27, 18, 0, 0, TimeSpan.Zero));
        Assert.True(await server.Handle.Services.GetRequiredService<LeagueWeekEnd>().RunDueAsync(server.Clock.GetUtcNow()) > 0);
        bo.Harness.Use();
        bo.Menus.ShowSlidingRight(bo.Main);
        var cellAfter = bo.EnglishCell();
        Assert.Equal(week + 1, cellAfter.leagueInfo.week);
        cellAfter.OnClick();
        var boInfo = bo.Screens.LeagueInfoPopup;
        bo.Until(() => bo.Menus.TopPopup == boInfo && boInfo.lastTable.hideGroup.Visible && boInfo.currentPage == 1, "last week's result");
        Assert.Equal(week + 1, bo.Harness.Host.Prefs.GetInt(LeagueView.SavedWeekKey(leagueId, boId), -1));
        Assert.Equal(["Ann", "Bo"], boInfo.lastTable.names.Take(2).Select(n => LeagueTaggedLabel.StripTags(n.Text)).Order());
        Assert.Contains(boInfo.lastTable.subtitleLabel.Text, new[]
        {
            bo.Harness.Scene.Localize("league won gold"),
            bo.Harness.Scene.Localize("league kept place").Replace("%@", LeagueCenterGroupName(bo.Harness.Scene, 0), StringComparison.Ordinal),
        });
        boInfo.closeButton.Click();
        bo.View.RequestGroup();
        bo.Harness.Frames(40);
        bo.UntilRows(2, "the group again");
        Assert.False(bo.Menus.HasOpenPopup);

        // Bo leaves the league through the information popup; Ann's row for him says so.
        bo.View.ShowLeagueInfo();
        bo.Until(() => boInfo.currentPage == 2, "the information popup");
        boInfo.ResignFromLeague();
        Assert.Same(boInfo.resignAlert, AlertPanel.CurrentOf(bo.Harness.Scene));
        AlertPanel.ClickedPositive(bo.Harness.Scene);
        bo.Until(() => bo.Menus.currentView == bo.Main && !bo.Menus.HasOpenPopup && AlertPanel.CurrentOf(bo.Harness.Scene) is null, "back on the game list");
        Assert.Equal(-1, bo.EnglishCell().leagueInfo.group_id);

        // Ann pulls her list down to read the group again.
        ann.Harness.Use();
        ann.Harness.Host.Drag(new System.Numerics.Vector2(360, 800), new System.Numerics.Vector2(360, 500));
        Assert.True(ann.View.loader.ActiveSelf);
        ann.Until(() => !ann.View.loader.ActiveSelf, "the pulled refresh");
        Assert.Contains(ann.View.ActiveRows, r => r.user.user_id == boId && r.subNameLabel.Text == bo.Harness.Scene.Localize("Resigned league"));
    }

    [Fact]
    public async Task A_player_who_left_waits_out_the_delay_and_the_popup_joins_by_itself()
    {
        await using var server = await LeagueServer.StartAsync();
        using var cy = new LeagueClient(server.BackendUrl);
        cy.Harness.SignUp("cy@example.org", "Cy");
        var center = cy.Harness.Use();
        var cell = cy.EnglishCell();
        center.Leagues.JoinLeague(cell.leagueInfo.league_id);
        cy.Until(() => center.Leagues.GetLeagueInfoInstance(cell.leagueInfo.league_id)!.group_id >= 0, "joined");
        var left = false;
        center.Leagues.OnResignLeagueSucceeded += _ => left = true;
        center.Leagues.ResignLeague(cell.leagueInfo.league_id);
        cy.Until(() => left, "left");

        // Three seconds before the wait is over the popup counts down, then joins on its own.
        var popup = cy.Screens.JoinLeaguePopup;
        cell = cy.EnglishCell();
        server.Clock.Advance(TimeSpan.FromDays(1) - TimeSpan.FromSeconds(3));
        cell.OnClick();
        cy.Until(() => popup.counting, "the countdown");
        Assert.Equal(3, popup.delayTimeLeft);
        Assert.False(popup.joinButton.Visible);
        Assert.Equal(cy.Harness.Scene.Localize("league-info-joined-1") + "\n" + cy.Harness.Scene.Localize("Time left") + "\n00:00:03",
            string.Join("\n", popup.joiningLeagueLabel.Lines));

        // The server's clock has not moved yet: a join now is refused and the countdown starts over.
        popup.JoinLeague();
        cy.Until(() => popup.counting, "the countdown again");
        server.Clock.Advance(TimeSpan.FromSeconds(3));
        cy.Harness.Host.Seconds(3.05f);
        Assert.False(popup.counting);
        cy.Until(() => cy.Menus.currentView == cy.View && !cy.Menus.HasOpenPopup, "the league screen");
        cy.UntilRows(1, "a group of one");
    }

    private static string LeagueCenterGroupName(SceneContext scene, int group) => Tallowick.Game.Backend.LeagueCalls.GetGroupName(scene, group, true);
}
