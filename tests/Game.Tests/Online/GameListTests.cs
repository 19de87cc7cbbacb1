/*
 * Drives the online game list in a headless scene where the test itself answers each server
 * request, so it decides when a reply arrives. A test signs in, waits for the list, replies with a
 * game list and then pulls, taps or lets time pass. ListWith does those first steps for the tests
 * that need one game in the list, and Search is the game they start from. Requests are counted or
 * looked up by endpoint to show what the screen did or did not send.
 */
using System.Globalization;
using System.Numerics;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;

namespace Tallowick.Game.Tests.Online;

/// <summary>The game list's own refresh and cells, against hand-answered replies.</summary>
[Collection(LoadsShippedContent.Name)]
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
        // The first request must be answered and the fill finished before the pull, so that a
        // further request can only come from the pull.
        h.Http.Reply(h.Sent("get_user_games.php"), "{\"error\":0,\"gamelist\":{}}");
        h.Until(() => !main.refreshing, "the first fill");
        // The rating reads 0 because the statistics request has not been answered.
        Assert.Equal(h.Context.Localize("Hints:") + " 3 Elo: 0", main.hintsEloLabel.Text);
        var before = h.Http.Sent.Count(r => r.Endpoint == "get_user_games.php");

        var at = main.scrollPanel.WorldPosition;
        main.scrollPanel.Press(at);
        // The finger moves down 20 units a frame, as world Y falls. The limit lies between the two
        // cases: 20 units do nothing, 160 refresh.
        for (var y = 0f; y <= pull; y += 20f)
        {
            main.scrollPanel.Drag(at - new Vector2(0, y));
            h.Host.Frame();
        }
        main.scrollPanel.Release();
        h.Host.Frames(3);

        // Sent keeps answered requests too, so the count before the pull is the baseline and a
        // refresh adds exactly one.
        Assert.Equal(refreshed ? before + 1 : before, h.Http.Sent.Count(r => r.Endpoint == "get_user_games.php"));
    }

    /// <summary>Two scenes in one process (the desktop runs the bot driver's beside the player's): a push
    /// message handed to one scene while the other's host is current refreshes and alerts in that scene only.</summary>
    [Fact]
    public void A_push_message_to_one_scene_acts_on_that_scene_while_another_host_is_current()
    {
        using var ann = new OnlineHarness();
        ann.SignIn();
        using var bob = new OnlineHarness();
        bob.SignIn("2", "Bob");
        // Both lists are filled first, so that a request counted later comes from the push message
        // and not from the start.
        foreach (var h in new[] { ann, bob })
        {
            var main = h.Scene.Online.MainView;
            h.Until(() => main.state == MenuView.State.appeared, "the game list");
            h.Http.Reply(h.Sent("get_user_games.php"), "{\"error\":0,\"gamelist\":{}}");
            h.Until(() => !main.refreshing, "the first fill");
        }
        int Asked(OnlineHarness h) => h.Http.Sent.Count(r => r.Endpoint == "get_user_games.php");
        var (annBefore, bobBefore) = (Asked(ann), Asked(bob));

        // The host that is current is deliberately not the one the message is for; code that
        // looked up the current scene would refresh Bob's list.
        bob.Host.MakeCurrent();
        ann.Scene.Online.Notifications.Receive("Your turn against Bob", new() { ["type"] = "move", ["game_id"] = "7" });
        ann.Host.Frames(2);
        // Ann's frames have run in between, so Bob's host is made current again before the alert
        // goes up for Ann's context.
        bob.Host.MakeCurrent();
        AlertPanel.Show(ann.Context, new AlertModel("t", "m", "OK"));

        Assert.Equal((annBefore + 1, bobBefore), (Asked(ann), Asked(bob)));
        // Bob's list must not be marked for a later refresh either, which the request count alone
        // would not show.
        Assert.False(bob.Context.GameListNeedsRefresh);
        Assert.Single(ann.Context.Alerts);
        Assert.Empty(bob.Context.Alerts);
        Assert.True(ann.Scene.AlertPanel.ActiveSelf);
        Assert.False(bob.Scene.AlertPanel.ActiveSelf);
    }

    /// <summary>The sign-in asks for the player's statistics; their rating reaches the list line
    /// even when the reply comes after the list appeared.</summary>
    [Fact]
    public void The_rating_of_the_statistics_that_arrive_after_sign_in_shows_on_the_list()
    {
        using var h = new OnlineHarness();
        h.SignIn();
        var main = h.Scene.Online.MainView;
        h.Until(() => h.Showing(main) && main.state == MenuView.State.appeared, "the game list");
        h.Http.Reply(h.Sent("get_user_games.php"), "{\"error\":0,\"gamelist\":{}}");
        Assert.EndsWith(" Elo: 0", main.hintsEloLabel.Text);

        // The statistics request is still open from the sign-in. Answering it only now must change
        // the line on the list already showing, with no new list reply.
        h.Http.Reply(h.Sent("get_user_stats.php"), "{\"error\":0,\"user_id\":\"1\",\"user_name\":\"Ann\",\"rating\":1200,\"won\":3,\"lost\":1,\"ties\":0}");
        h.Host.Frames(2);
        Assert.Equal(h.Context.Localize("Hints:") + " 3 Elo: 1200", main.hintsEloLabel.Text);
    }

    /// <summary>
    /// Signs in and fills the list with one game under id 7, whose JSON object is inserted as
    /// given. It returns once the cell exists and the refresh has ended; the caller disposes the
    /// harness.
    /// </summary>
    private static OnlineHarness ListWith(string game)
    {
        var h = new OnlineHarness();
        h.SignIn();
        var main = h.Scene.Online.MainView;
        h.Until(() => h.Showing(main) && main.state == MenuView.State.appeared, "the game list");
        h.Http.Reply(h.Sent("get_user_games.php"), "{\"error\":0,\"gamelist\":{\"7\":" + game + "}}");
        h.Until(() => main.ActiveCells.Any() && !main.refreshing, "the filled list");
        return h;
    }

    /// <summary>
    /// A random search by user 1: status -1, no second player, last move 0 seconds ago. Other tests
    /// change fields by replacing exact pieces of this text, and a piece that no longer matches is
    /// left unchanged without an error, so keep the spelling and spacing in step with them.
    /// </summary>
    private const string Search = "{\"status\":-1,\"elo_rated\":0,\"language\":\"en\",\"player1_id\":\"1\",\"player2_id\":\"\",\"players_turn\":\"1\",\"winner_id\":\"\",\"last_move\":0,\"opponent_id\":\"\",\"opponent_name\":\"\"}";

    [Fact]
    public void A_searching_cell_counts_its_seconds_on_while_the_list_is_up()
    {
        using var h = ListWith(Search);
        var cell = h.Scene.Online.MainView.ActiveCells.Single();
        Assert.Equal(h.Context.Localize("Searching..."), cell.nameLabel.Text);
        // Zero takes the plural unit.
        Assert.EndsWith(Ago(h.Context, 0, "time-seconds"), cell.subNameLabel.Text);

        // The extra 0.05 carries the time just past the third second. After 60 more the age is
        // about 63 seconds, shown as one minute in the singular.
        h.Host.Seconds(3.05f);
        Assert.EndsWith(Ago(h.Context, 3, "time-seconds"), cell.subNameLabel.Text);
        h.Host.Seconds(60f);
        Assert.EndsWith(Ago(h.Context, 1, "time-minute"), cell.subNameLabel.Text);
    }

    [Fact]
    public void A_second_random_search_is_refused_with_one_alert_and_sends_nothing()
    {
        using var h = ListWith(Search);
        var start = h.Scene.Online.StartGameView;
        h.Host.Tap(h.Scene.Online.MainView.newGameButton.WorldPosition);
        // The button is tapped only once the screen has fully appeared.
        h.Until(() => h.Showing(start) && start.state == MenuView.State.appeared, "the start-game screen");
        h.Host.Tap(start.randomButton.WorldPosition);
        h.Host.Frames(3);

        var alert = Assert.Single(h.Context.Alerts);
        Assert.Equal((h.Context.Localize("Already matching A"), h.Context.Localize("Already matching B")), (alert.title, alert.message));
        // Nothing here answers requests, so one that had been sent would still be pending.
        Assert.DoesNotContain(h.Http.Pending, r => r.Endpoint == "get_random_opponent.php");
    }

    /// <summary>Events reach the event log through the analytics manager (which a bot account silences), not as bare log lines.</summary>
    [Fact]
    public void Opening_a_game_from_its_cell_is_an_analytics_event()
    {
        var game = Search.Replace("\"status\":-1", "\"status\":1", StringComparison.Ordinal).Replace("\"player2_id\":\"\"", "\"player2_id\":\"2\"", StringComparison.Ordinal);
        using var h = ListWith(game);
        // Capturing starts after the list is filled, so it holds only what is logged from the tap
        // on.
        using var log = new Tallowick.Engine.Logging.LogCapture();
        h.Host.Tap(h.Scene.Online.MainView.ActiveCells.Single().WorldPosition);
        h.Host.Frames(2);

        Assert.True(log.Contains("AnalyticsManager->Enter Game"));
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("logEvent", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds the expected wording from the scene's own texts, so the tests hold in any interface
    /// language; %1 is the number and %2 the unit.
    /// </summary>
    private static string Ago(SceneContext scene, int n, string unit) =>
        scene.Localize("time-ago").Replace("%1", n.ToString(CultureInfo.InvariantCulture)).Replace("%2", scene.Localize(unit));

    /// <summary>The cell's "×" asks before it ends a search, withdraws an invitation, resigns or hides; "Cancel" leaves the game be.</summary>
    [Theory]
    [InlineData(-1, "cancel-search-question", "Hide")]
    [InlineData(0, "cancel-invitation-question", "Hide")]
    [InlineData(1, "Are you sure you want resign?", "Resign")]
    [InlineData(4, "hide-game-question", "Hide")]
    public void The_cells_cross_asks_first(int status, string question, string action)
    {
        // Turns the search into a game with user 2, who is to move, in the status under test. The
        // status alone decides which question and action are expected.
        var game = Search.Replace("\"status\":-1", "\"status\":" + status, StringComparison.Ordinal)
            .Replace("\"player2_id\":\"\"", "\"player2_id\":\"2\"", StringComparison.Ordinal).Replace("\"players_turn\":\"1\"", "\"players_turn\":\"2\"", StringComparison.Ordinal);
        using var h = ListWith(game);
        var cell = h.Scene.Online.MainView.ActiveCells.Single();
        // The question is worded as the alert goes up: the texts are in first.
        h.Until(() => h.Scene.LanguageManager.loadedLanguage, "the interface texts");

        h.Host.Tap(cell.resignButton.WorldPosition);
        h.Host.Frames(2);
        var alert = AlertPanel.CurrentOf(h.Context);
        // The alert's title is the action and its message the question.
        Assert.Equal((h.Context.Localize(action), h.Context.Localize(question)), (alert?.title, alert?.message));
        Assert.DoesNotContain(h.Http.Pending, r => r.Endpoint == "resign_game.php");
        var panel = AlertPanel.Of(h.Context)!;
        // The positive button is the one that cancels: it closes the alert and sends nothing. The
        // negative button further down carries out the action.
        h.Host.Tap(panel.positiveButton.WorldPosition);
        h.Host.Frames(2);
        Assert.DoesNotContain(h.Http.Pending, r => r.Endpoint == "resign_game.php");

        h.Host.Tap(cell.resignButton.WorldPosition);
        h.Host.Frames(2);
        h.Host.Tap(panel.negativeButton.WorldPosition);
        // Ending a search, withdrawing, resigning and hiding all send the same request with the
        // game's id.
        Assert.Equal("7", h.Sent("resign_game.php").Field("game_id"));
    }

    /// <summary>
    /// Units are cut, not rounded: 3599 seconds are 59 minutes, and 2 days and 5 seconds are 2
    /// days. A count of one takes the singular unit.
    /// </summary>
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
        // last_move is an age in seconds at the moment of last_recieved. Passing that same moment
        // to SubLabelText adds no waiting time, so the text shows the given seconds alone.
        var game = new GameInfo("7") { status = 1, language = "en", last_move = seconds, last_recieved = DateTime.Now };
        var text = GameButton.SubLabelText(h.Context, game, "1", game.last_recieved);
        var ago = h.Context.Localize("time-ago").Replace("%1", number.ToString(CultureInfo.InvariantCulture)).Replace("%2", h.Context.Localize(unit));
        Assert.Equal(LanguageManager.GetLanguageName(LanguageManager.CodeToLanguage("en")) + " - " + ago, text);
    }
}
