/*
 * Follows an achievement from being earned, through its request to the server, to the game service
 * and the popup, and a finished game's rating to the leaderboard. SignedIn builds the client with
 * its fakes and answers the achievement list and the sign-in. Requests wait in FakeHttp until a
 * test replies, so the test sets the pace: earn, answer with Recorded, then look at the popup, the
 * sounds and the service.
 */
using Tallowick.Engine.Logging;
using Tallowick.Game.Backend;
using Tallowick.Game.Services;
using Tallowick.Game.Signin;
using Tallowick.Game.Tests.Backend;
using Tallowick.TestSupport;

namespace Tallowick.Game.Tests.Services;

public sealed class AchievementTests
{
    private sealed class FakeGameService : IAchievementGameService
    {
        public readonly List<string> unlocked = [];
        public readonly List<(long Score, string Board)> scores = [];
        /// <summary>
        /// Calls back with success before returning, so no frame is needed between the unlock and
        /// its outcome.
        /// </summary>
        public void UnlockAchievement(string achievementId, Action<bool> done) { unlocked.Add(achievementId); done(true); }
        /// <summary>
        /// Reports failure after noting the score, which is what brings "Failed to ReportScore"
        /// into the log of the rating test.
        /// </summary>
        public void ReportScore(long score, string leaderboardId, Action<bool> done) { scores.Add((score, leaderboardId)); done(false); }
    }

    private sealed record App(ClientHarness Client, FakeHttp Http, AchievementManager Manager, AchievementPopup Popup, RecordingAudio Audio, FakeGameService Service) : IDisposable
    {
        public void Dispose() => Client.Dispose();
    }

    /// <summary>A signed-in player ("7") whose game server client knows three achievements, none earned.</summary>
    private static App SignedIn()
    {
        // The extra setting is where the "board-1" expected in the rating test comes from.
        var client = ClientHarness.WithFake(out var http, "\"googleplay leaderboard id\": \"board-1\"");
        client.Host.MakeCurrent();
        var audio = new RecordingAudio();
        client.Host.Audio = audio;
        var sound = client.Host.Root.AddChild(new SoundManager());
        var manager = client.Host.Root.AddChild(new AchievementManager());
        var service = new FakeGameService();
        manager.gameService = service;
        var popup = client.Menus.AddChild(new AchievementPopup());
        client.Menus.popups.Add(popup);
        manager.popup = popup;
        var com = client.Host.Root.AddChild(new ServerCom { achievementManager = manager });
        client.Frames(1);
        // Only "5" has an empty googleplay_id, so earning it takes the path that logs the empty
        // id, while "9" reaches the game service as "g9".
        http.Reply("get_achievements.php", """{"error":0,"achievements":[{"id":"5","googleplay_id":"","title":"Clean Sweep","visible":1,"hints":2},{"id":"9","googleplay_id":"g9","title":"Turning","visible":1,"hints":1},{"id":"32","googleplay_id":"g32","title":"Visitor","visible":1,"hints":1}]}""");
        LeagueCenterReplyTests.SignIn(client, http, "7");
        // Start-up sounds and requests are got out of the way here, so that the tests find only
        // their own.
        SceneRun.Until(client.Host, () => sound.sources.Count == 0, "the sounds to end");
        http.Sent.Clear();
        return new App(client, http, manager, popup, audio, service);
    }

    /// <summary>
    /// Answers the save request for one achievement: it must be waiting and carry the given id. The
    /// two frames let the client handle the reply before the test goes on.
    /// </summary>
    private static void Recorded(App app, string id)
    {
        var request = app.Http.Take("add_user_achievement.php");
        Assert.Equal(id, request.Field("achievement_id"));
        app.Http.Reply(request, """{"error":0}""");
        app.Client.Frames(2);
    }

    [Fact]
    public void Two_new_achievements_show_one_after_the_other_the_second_without_hint_line_or_sound()
    {
        using var log = new LogCapture();
        using var app = SignedIn();
        app.Client.Scene.LoginServices.isLoggedInToDefaultService = true;

        app.Manager.EarnedAchievement("5");
        app.Manager.EarnedAchievement("5");
        app.Manager.EarnedAchievement("77"); // not on the list
        Recorded(app, "5");
        // Recorded has taken the one request for "5", so anything still pending would come from
        // the repeated call or from the unknown "77".
        Assert.DoesNotContain(app.Http.Pending, r => r.Endpoint == "add_user_achievement.php");
        Assert.Contains("AchievementManager->EarnGooglePlayAchievement, empty achievement id", log.Texts);

        Assert.Contains(app.Popup, app.Client.Menus.currentPopups);
        Assert.Equal("Clean Sweep", app.Popup.titleLabel.Text);
        Assert.Contains("2", app.Popup.hintLabel.Text, StringComparison.Ordinal);
        Assert.Equal(["generalSource/achievement"], app.Audio.Played);

        app.Manager.EarnedAchievement("9");
        Recorded(app, "9");
        Assert.Equal(["g9"], app.Service.unlocked);
        Assert.Equal("Clean Sweep", app.Popup.titleLabel.Text); // the second waits

        app.Popup.ClosePopup();
        // No frame runs after ClosePopup, so the waiting achievement has to take over the popup
        // within that call. "Turning" has a hint of its own in the list, yet the line stays empty.
        Assert.Equal(("Turning", ""), (app.Popup.titleLabel.Text, app.Popup.hintLabel.Text));
        Assert.Single(app.Audio.Played);
        app.Popup.ClosePopup();
        Assert.DoesNotContain(app.Popup, app.Client.Menus.currentPopups);
    }

    [Fact]
    public void The_web_page_achievement_shows_its_button_until_the_page_is_opened_and_then_is_earned()
    {
        using var app = SignedIn();
        var opened = new List<string>();
        app.Client.Center.OpenUrl = opened.Add;
        app.Client.Center.config["web page url"] = "https://tallowick.example/";

        app.Manager.ShowAchievementPopup(app.Manager.GetAchievement("32")!, isNew: false);
        Assert.True(app.Popup.button.ActiveSelf);
        Assert.False(app.Popup.descriptionLabel.Visible);

        app.Popup.button.Click();
        Assert.Equal(["https://tallowick.example/"], opened);
        Assert.False(app.Popup.button.ActiveSelf);
        // The achievement counts as earned from the click on, before the server has answered; the
        // request is only answered below.
        Assert.True(app.Manager.GetAchievement("32")!.earned);
        Recorded(app, "32");
    }

    /// <summary>
    /// The signed-in player is "7". In the first row that is player 1, so 1523.9 gives 1523; in the
    /// second player 1 is "8", so the other rating, 1200.7, is used and gives 1200. The third shows
    /// that the fraction is cut towards zero: -3.5 becomes -3, where rounding down would give -4.
    /// </summary>
    [Theory]
    [InlineData("7", "1523.9", "1200", 1523)]
    [InlineData("8", "1523.9", "1200.7", 1200)]
    [InlineData("7", "-3.5", "0", -3)]
    public void A_finished_game_reports_the_players_rating_without_its_fraction(string player1, string rating1, string rating2, long expected)
    {
        using var log = new LogCapture();
        using var app = SignedIn();
        app.Client.Center.Games.EndGame("11", "8", "{}", 10, 5, "7", "");
        // The first rating is sent as a JSON number and the second as a quoted string, so the
        // client has to read both forms.
        app.Http.Reply("end_game.php", "{\"error\":0,\"player1_id\":\"" + player1 + "\",\"player1_rating\":" + rating1 + ",\"player2_rating\":\"" + rating2 + "\"}");
        app.Client.Frames(2);
        Assert.Equal([(expected, "board-1")], app.Service.scores);
        Assert.Contains("Failed to ReportScore", log.Texts);
    }
}
