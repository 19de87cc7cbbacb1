using System.Globalization;
using System.Numerics;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;
using Tallowick.Game.Tests.Tracing;

namespace Tallowick.Game.Tests.Online;

/// <summary>The game list's own refresh and cells, against hand-answered replies.</summary>
[Collection(SerialMatchScreen.Name)]
public sealed class GameListTests
{
    [Theory]
    [InlineData(160f, true)]
    [InlineData(20f, false)]
    public void Pulling_the_list_down_past_its_top_refreshes_it(float pull, bool refreshed)
    {
        using var h = new OnlineHarness();
        h.SignIn();
        var main = h.Scene.Online.MainView;
        h.Until(() => h.Showing(main) && main.state == MenuView.State.appeared, "the game list");
        h.Http.Reply(h.Sent("get_user_games.php"), "{\"error\":0,\"gamelist\":{}}");
        h.Until(() => !main.refreshing, "the first fill");
        Assert.Equal(LanguageManager.Localize("Hints:") + " 3 Elo: 0", main.hintsEloLabel.Text);
        var before = h.Http.Sent.Count(r => r.Endpoint == "get_user_games.php");

        var at = main.scrollPanel.WorldPosition;
        main.scrollPanel.Press(at);
        for (var y = 0f; y <= pull; y += 20f)
        {
            main.scrollPanel.Drag(at - new Vector2(0, y));
            h.Host.Frame();
        }
        main.scrollPanel.Release();
        h.Host.Frames(3);

        Assert.Equal(refreshed ? before + 1 : before, h.Http.Sent.Count(r => r.Endpoint == "get_user_games.php"));
    }

    [Theory]
    [InlineData(1, "time-second", 1)]
    [InlineData(59, "time-seconds", 59)]
    [InlineData(60, "time-minute", 1)]
    [InlineData(3599, "time-minutes", 59)]
    [InlineData(3600, "time-hour", 1)]
    [InlineData(86400, "time-day", 1)]
    [InlineData(2 * 86400 + 5, "time-days", 2)]
    public void A_cell_says_how_long_ago_the_last_move_was_in_the_largest_whole_unit(int seconds, string unit, int number)
    {
        using var h = new OnlineHarness();
        var game = new GameInfo("7") { status = 1, language = "en", last_move = seconds, last_recieved = DateTime.Now };
        var text = GameButton.SubLabelText(game, "1", game.last_recieved);
        var ago = LanguageManager.Localize("time-ago").Replace("%1", number.ToString(CultureInfo.InvariantCulture)).Replace("%2", LanguageManager.Localize(unit));
        Assert.Equal(LanguageManager.GetLanguageName(LanguageManager.CodeToLanguage("en")) + " - " + ago, text);
    }
}
