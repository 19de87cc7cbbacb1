/*
 * Tests the popup and the service buttons of the settings screen without a server, by supplying
 * each answer by hand and moving the host's clock. The first class replies to the statistics
 * request with a solved puzzle count and watches when achievements are reported to a recording
 * manager. The second class gives the settings screen a game service that refuses each login, and
 * follows the achievements button from question to refusal and, once the link is set, to the
 * profile.
 */
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Tests.Calls;
using Tallowick.Game.Words;

namespace Tallowick.Game.Tests.Settings;

/// <summary>The player popup with replies given by hand.</summary>
public sealed class PlayerInfoReplyTests
{
    /// <summary>
    /// Records the ids it is told about in order of arrival and ignores the rest, so a test can
    /// read off both which achievements were earned and when.
    /// </summary>
    private sealed class Keeper : IAchievementManager
    {
        public readonly List<string> earned = [];
#pragma warning disable CS0067
        /// <summary>
        /// The interface requires the event, but nothing here raises it, hence the suppressed
        /// warning around it.
        /// </summary>
        public event Action<Achievement>? OnEarnedAchievement;
#pragma warning restore CS0067
        public void SetupAchievements(List<Achievement> achievements) { }
        public void SetupEarnedAchievements(List<string> ids) { }
        public void EarnedAchievement(string id) => earned.Add(id);
        public void ShowAchievementPopup(Achievement achievement, bool isNew) { }
    }

    [Theory]
    [InlineData("7", new[] { "38", "39" })] // the signed-in player: 25 and 100 reached, 1000 not
    [InlineData("8", new string[0])] // someone else's puzzles earn the viewer nothing
    public void Solved_puzzles_in_the_own_statistics_earn_the_puzzle_achievements_a_second_apart(string userId, string[] expected)
    {
        var (client, com) = CallsRequestTests.SignedIn(out var http);
        using var _ = client;
        var keeper = new Keeper();
        com.achievementManager = keeper;
        var screens = SettingsScreens.Build(client.Host, client.Menus);
        client.Menus.HidePopup(screens.PlayerInfoPopup);

        // The signed-in player is "7", so the case with "8" opens a stranger's popup with the same
        // figures.
        PlayerInfoPopup.Show(client.Scene, client.Center.GetUserInstance(userId));
        // The empty leagues object leaves only the puzzle lines in the label checked below.
        http.Reply("get_user_stats.php", "{\"error\":0,\"user_id\":\"" + userId + "\",\"user_name\":\"Sam\",\"solved_puzzles\":120,\"puzzle_wins\":3,\"leagues\":{}}");
        client.Frames(2);
        var popup = screens.PlayerInfoPopup;
        Assert.Equal(["Daily Puzzle", "Solved puzzles: 120", "Puzzles won: 3"], popup.leaguesLabel.Lines.Select(l => l.Text));

        // The clock is moved in steps around the expected moments: nothing by 0.9 s, the first id
        // by 1.1 s, the second by 2.1 s, and no further one by 5.1 s.
        client.Host.Seconds(0.9f);
        Assert.Empty(keeper.earned);
        client.Host.Seconds(0.2f);
        // For the stranger's case the expected array is empty, and taking one from it is still
        // empty, so the same checks serve both cases.
        Assert.Equal(expected.Take(1), keeper.earned);
        client.Host.Seconds(1f);
        Assert.Equal(expected, keeper.earned);
        client.Host.Seconds(3f);
        Assert.Equal(expected, keeper.earned);
    }
}

/// <summary>The settings screen's game-service entries.</summary>
public sealed class ServiceButtonTests
{
    /// <summary>
    /// Answers within the call itself that the login failed, and counts how often it was asked.
    /// </summary>
    private sealed class RefusingService : Signin.IGameService
    {
        public int attempts;

        public void Authenticate(Action<bool, string, string, string> done)
        {
            attempts++;
            done(false, "", "", "Canceled");
        }
    }

    [Fact]
    public void A_tap_while_the_service_is_not_linked_links_it_first_and_a_refused_link_leaves_nothing_on_screen()
    {
        var (client, _) = CallsRequestTests.SignedIn(out _);
        using var __ = client;
        var service = new RefusingService();
        client.Host.Root.AddChild(new Signin.LoginServiceManager(service));
        // The delay is far longer than the test's few seconds, so the controller does not start a
        // login by itself and attempts counts only what the taps cause.
        var controller = client.Host.Root.AddChild(new Signin.LoginController { startDelay = 10_000f });
        var screens = SettingsScreens.Build(client.Host, client.Menus);
        client.Menus.HidePopup(screens.PlayerInfoPopup);
        client.Menus.Show(screens.SettingsView);
        client.Frames(2);
        var view = screens.SettingsView;

        // Linking changes the account: the player is asked first, and "Cancel" links nothing.
        view.achievementsButton.Click();
        Assert.Equal(client.Scene.Localize("link-service-question"), AlertPanel.CurrentOf(client.Scene)?.message);
        AlertPanel.ClickedNegative(client.Scene);
        // Half a second passes before the check, so a login started late would be noticed too.
        client.Host.Seconds(0.5f);
        Assert.Equal(0, service.attempts);
        Assert.Empty(client.Scene.Alerts);

        view.achievementsButton.Click();
        AlertPanel.ClickedPositive(client.Scene);
        // Running past the link timeout covers both ways an attempt can end, so neither the
        // refusal nor the timeout may leave an alert or popup behind.
        client.Host.Seconds(SettingsView.LinkTimeoutSeconds + 0.5f);
        Assert.Equal(1, service.attempts);
        Assert.Empty(client.Scene.Alerts);
        Assert.Null(client.Menus.TopPopup);
        Assert.Same(view, client.Menus.currentView);

        // Linked: the achievements open the player's own profile; leaderboards say they are not here.
        controller.defaultServiceIsConnected = true;
        view.achievementsButton.Click();
        Assert.Same(screens.PlayerInfoPopup, client.Menus.TopPopup);
        Assert.True(screens.PlayerInfoPopup.isSelf);
        screens.PlayerInfoPopup.Close();
        view.leaderboardsButton.Click();
        Assert.Equal("leaderboards-unavailable", AlertPanel.CurrentOf(client.Scene)!.message);
        // Still the one attempt from before: once linked, neither button logs in again.
        Assert.Equal(1, service.attempts);
    }
}
