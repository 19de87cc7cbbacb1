/*
 * Fills the player popup in two ways. The first test runs two clients against one server and plays
 * a whole game between them, so that the popup has real statistics to show: Ann invites, Bo looks
 * up the game and accepts, Ann resigns. Each request is followed by a wait on a flag that its
 * reply handler sets, because the next step needs the server to have finished the last one. Ann
 * then opens Bo's popup and after it her own. The second test needs no server and passes league
 * records straight to the text builder.
 */
using Tallowick.TestSupport;
using System.Text.Json.Nodes;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Tests.Backend;
using Tallowick.Game.Words;

namespace Tallowick.Game.Tests.Settings;

/// <summary>The player popup filled from the real servers on loopback.</summary>
public sealed class PlayerInfoLiveTests
{
    /// <summary>
    /// One story feeds both popups: Bo's shows the opponent's view with head to head and friend
    /// button, Ann's shows the own view without them. The steps build on each other and cannot be
    /// reordered.
    /// </summary>
    [Fact]
    public async Task The_popup_shows_the_statistics_head_to_head_and_achievements_the_servers_report()
    {
        await using var server = await ClientHarness.StartServerAsync();
        using var ann = new ClientHarness(server.BackendUrl);
        using var bo = new ClientHarness(server.BackendUrl);
        ann.Host.MakeCurrent();
        var texts = ann.Host.Root.AddChild(new LanguageManager(DeviceLocale.ForCulture("en-US")));
        var com = ann.Host.Root.AddChild(new ServerCom());
        var screens = SettingsScreens.Build(ann.Host, ann.Menus);
        // The harness's menus were set up on its first frame, before the popup was there.
        ann.Menus.HidePopup(screens.PlayerInfoPopup);
        // The later checks compare English labels and count buttons against com.achievements, so
        // both must be loaded before anything else happens.
        ann.Until(() => texts.loadedLanguage && com.achievements.Count > 0, "texts and the achievement list");
        var annId = ann.SignUp("ann@example.org", "Ann").user_id;
        var boId = bo.SignUp("bo@example.org", "Bo").user_id;

        // Ann invites Bo, Bo accepts, Ann resigns: one win for Bo, one loss for Ann.
        JsonObject? created = null;
        // The handler is attached before the request is sent, so the reply cannot arrive
        // unnoticed.
        ann.Use().Games.OnCreateGameSucceeded += r => created = r;
        ann.Use().Games.CreateGame(boId, 0, "en", 0, "Ann invites you");
        ann.Until(() => created is not null, "invitation");
        List<GameInfo>? boGames = null;
        bo.Use().Games.OnGetUserGamesSucceeded += l => boGames = [.. l];
        bo.Use().Games.GetUserGames();
        bo.Until(() => boGames is not null, "Bo's games");
        var accepted = false;
        bo.Use().Games.OnAcceptGameSucceeded += _ => accepted = true;
        // Bo has just signed up and has no other game, so the first entry is Ann's invitation. Its
        // game_id also serves Ann's resignation below.
        bo.Use().Games.AcceptGame(boGames![0].game_id, 1, "Bo accepted your invitation");
        bo.Until(() => accepted, "acceptance");
        var resigned = false;
        ann.Use().Games.OnResignGameSucceeded += _ => resigned = true;
        ann.Use().Games.ResignGame(boGames[0].game_id);
        ann.Until(() => resigned, "resignation");
        ann.Use();
        // The achievement goes to Ann alone, which lets the two popups be told apart: none is
        // marked on Bo's, exactly this one on Ann's.
        com.EarnAchievement("9");
        ann.Until(() => com.me?.achievements.Contains("9") == true, "Ann's achievement");

        var popup = screens.PlayerInfoPopup;
        PlayerInfoPopup.Show(ann.Scene, ann.Center.GetUserInstance(boId));
        Assert.Same(popup, ann.Menus.TopPopup);
        // No frame has run since Show, so the labels still hold the question marks they carry
        // until the statistics arrive.
        Assert.Equal(("?", "Elo rating: ?"), (popup.wonResultLabel.Text, popup.eloResultLabel.Text));
        // Both labels are awaited, since a filled win count does not prove that the achievements
        // are in.
        ann.Until(() => popup.wonResultLabel.Text == "1" && popup.achievementsLabel.Text.Length > 0, "Bo's statistics");
        var bo1 = ann.Center.GetUserInstance(boId);
        Assert.Equal(("Bo", "0", "0"), (popup.playerNameLabel.Text, popup.lostResultLabel.Text, popup.tiesResultLabel.Text));
        Assert.True(bo1.rating > 0);
        Assert.Equal("Elo rating: " + bo1.rating, popup.eloResultLabel.Text);
        Assert.StartsWith("Joined on ", popup.joinedLabel.Text, StringComparison.Ordinal);
        // Head to head is told from the viewer's side. Ann lost the only game, so 0 of 1 gives
        // 0.0% and 1 of 1 gives 100.0%; with no tie there is no line for ties.
        Assert.Equal(["Head to head", "You won: 0 (0.0%)", "You lost: 1 (100.0%)"], popup.headToHeadLabel.Lines.Select(l => l.Text));
        Assert.Equal(Engine.Rendering.Color.FromHex(0xB8E400), popup.headToHeadLabel.Lines[0].Color);
        // The last fraction is the share of lost games, here 1 of 1, and the tie part of the
        // diagram is hidden because its share is zero.
        Assert.Equal((0f, 0f, 1f), popup.headToHeadFractions);
        Assert.False(popup.headToHeadDiagramTies.ActiveSelf);
        Assert.True(popup.buttonsFriend.ActiveSelf && !popup.buttonsMe.ActiveSelf);
        Assert.Equal("0 achievements", popup.achievementsLabel.Text);
        Assert.Equal(com.achievements.Count, popup.achievementButtons.Count);
        Assert.DoesNotContain(popup.achievementButtons, b => b.taken);

        Assert.Equal("Add friend", popup.friendButtonLabel.Text);
        popup.friendButton.Click();
        // The label and the friend list change within the click, before the server has answered.
        Assert.Equal("Remove friend", popup.friendButtonLabel.Text);
        Assert.Contains(boId, ann.Center.me.friendList);
        // Waiting for the count to reach zero lets the change finish before the popup is closed
        // and opened for another player.
        ann.Until(() => ann.Center.Social.pendingRelationChanges == 0, "the friend change");

        // The player's own popup: no head to head, no friend controls, their own achievement marked.
        popup.Close();
        Assert.Null(ann.Menus.TopPopup);
        PlayerInfoPopup.Show(ann.Scene, ann.Center.me);
        // Ann's single loss and the singular "1 achievement" are values Bo's popup never showed,
        // so the wait cannot end on text left over from him.
        ann.Until(() => popup.lostResultLabel.Text == "1" && popup.achievementsLabel.Text == "1 achievement", "Ann's statistics");
        Assert.True(popup.isSelf);
        Assert.False(popup.headToHeadStats.ActiveSelf || popup.buttonsFriend.ActiveSelf);
        Assert.Empty(popup.headToHeadLabel.Text);
        Assert.Equal(["9"], popup.achievementButtons.Where(b => b.taken).Select(b => b.achievement.id));
        Assert.Empty(popup.leaguesLabel.Text);
        // Nothing is left waiting in the request queue at the end of the story.
        Assert.Empty(ann.Scene.Requests.queue);
    }

    [Fact]
    public void The_league_and_puzzle_text_lists_current_leagues_first_and_greys_the_past_ones()
    {
        using var host = new Engine.Core.HeadlessHost();
        // The past league is passed first, so the expected order can only come from sorting. A
        // currentgroup of -1 marks a league no longer played, while 0 still counts as playing.
        var text = PlayerInfoPopup.LeaguesText(SceneContext.Of(host),
        [
            new UserLeagueInfo { leaguetitle = "Old", currentgroup = -1, bestgroup = 2, eliteweeks = 0, elitegold = -1 },
            new UserLeagueInfo { leaguetitle = "Now", currentgroup = 0, bestgroup = 0, eliteweeks = 3, elitegold = 1 },
        ]);
        var lines = TaggedText.Parse(text.TrimEnd(), Engine.Rendering.Color.White);
        Assert.Equal("Now", lines[0].Text);
        Assert.Equal(Engine.Rendering.Color.FromHex(0xB8E400), lines[0].Color);
        Assert.StartsWith("Is playing in: ", lines[1].Text, StringComparison.Ordinal);
        Assert.Equal("Weeks in the elite: 3", lines[2].Text);
        Assert.EndsWith(": 1", lines[3].Text, StringComparison.Ordinal);
        Assert.Equal(["", "Old"], lines.Skip(4).Take(2).Select(l => l.Text));
        Assert.Equal(Engine.Rendering.Color.FromHex(0x88B400), lines[5].Color);
        Assert.StartsWith("Best division so far: ", lines[6].Text, StringComparison.Ordinal);
        Assert.Equal(Engine.Rendering.Color.FromHex(0x999999), lines[6].Color);
        // Colour and paragraph tags must all have been consumed by the parser; a leftover bracket
        // would mean the builder wrote a tag it cannot read.
        Assert.DoesNotContain(lines, l => l.Text.Contains('[', StringComparison.Ordinal) || l.Text.Contains("<p>", StringComparison.Ordinal));
    }
}
