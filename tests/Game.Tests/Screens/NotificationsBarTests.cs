using Tallowick.Game.Screens;
using Tallowick.Game.Services;
using Tallowick.Game.Tests.Online;
using Tallowick.Game.Tests.Tracing;

namespace Tallowick.Game.Tests.Screens;

/// <summary>The in-app banner and the push handling of chat and league messages, on the whole scene with hand-answered replies.</summary>
[Collection(LoadsShippedContent.Name)]
public sealed class NotificationsBarTests
{
    private static Dictionary<string, string> Message(string type, string game = "7", string uid = "1", string league = "0") => new()
    {
        ["type"] = type, ["uid"] = uid, ["gameID"] = game, ["leagueID"] = league, ["status"] = "1",
    };

    [Theory]
    [InlineData("chat", "7", "1", true)]
    [InlineData("move", "7", "1", true)]
    [InlineData("new", "7", "1", false)] // the game list is on screen: it shows the new game itself
    [InlineData("joinleague", "7", "1", false)]
    [InlineData("chat", "7", "2", false)] // for another user
    [InlineData("anything", "0", "1", true)] // about no game
    [InlineData("move", "7", "1", false, "")] // nothing to say
    public void A_live_message_shows_the_banner_unless_its_screen_shows_it_already(string type, string game, string uid, bool shown, string body = "Message from Bob")
    {
        using var h = new OnlineHarness();
        h.SignIn();
        var banner = h.Menus.FindOfType<NotificationsBarController>()!;
        h.Until(() => h.Scene.Online.Notifications.state == NotificationsManager.State.live, "the live state");
        h.Scene.Online.Notifications.Receive(body, Message(type, game, uid));
        h.Host.Frame();
        Assert.Equal(shown, banner.shown);
        if (!shown) return;
        Assert.Equal("Message from Bob", banner.label.Text);
        h.Host.Seconds(NotificationsBarController.ShowSeconds + 1);
        Assert.False(banner.shown);
    }
}
