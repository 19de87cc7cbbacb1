/*
 * Checks what the two analytics managers make of client events: the log lines they write, the
 * tokens they look up and the exceptions they pass on to the server. Start adds both to a client
 * with a fake transport and runs a frame before handing them over. Most events are set off through
 * client calls and canned replies, so the path from the reply to the log line is tested too.
 */
using Tallowick.Engine.Logging;
using Tallowick.Game.Services;
using Tallowick.Game.Tests.Backend;

namespace Tallowick.Game.Tests.Services;

public sealed class AnalyticsTests
{
    /// <summary>
    /// Just these two events have a token; others, such as inviteFriend and submitWord, serve as
    /// the case without one.
    /// </summary>
    private const string Tokens = "\"adjust event tokens\": {\"startGame\": \"tok-start-3f9a\", \"joinLeague\": \"tok-join-77c1\"}";

    /// <summary>
    /// The caller owns the returned harness and has to dispose it.
    /// </summary>
    private static (ClientHarness App, FakeHttp Http, AnalyticsManager Analytics, QxAdjustManager Adjust) Start()
    {
        var app = ClientHarness.WithFake(out var http, Tokens);
        var analytics = app.Host.Root.AddChild(new AnalyticsManager());
        var adjust = app.Host.Root.AddChild(new QxAdjustManager());
        app.Frames();
        return (app, http, analytics, adjust);
    }

    [Fact]
    public void Sign_in_and_game_events_are_logged_by_name_without_password_address_or_token()
    {
        using var log = new LogCapture();
        var (app, http, _, adjust) = Start();
        using var _ = app;
        // Gives the check for "42" below something to find if an event line were to carry the user
        // id.
        app.Center.me.user_id = "42";

        app.Center.LoginUsingPassword("ann@example.test", "pw-hunter2-secret");
        app.Center.Games.GetRandomOpponent("en");
        http.Reply("get_random_opponent.php", "{\"error\":0,\"game_id\":\"9\"}");
        app.Center.Leagues.JoinLeague("5");
        // The league is joined as "5", but the event's param is the language from this reply, so
        // "sv" shows that the event waits for the answer.
        http.Reply("join_league.php", "{\"error\":0,\"language\":\"sv\"}");
        adjust.TrackEvent(QxAdjustEvent.inviteFriend);
        app.Frames();

        var lines = log.Texts.Where(t => t.StartsWith("AnalyticsManager->", StringComparison.Ordinal) || t.StartsWith("QxAdjust", StringComparison.Ordinal)).ToList();
        Assert.Contains("AnalyticsManager->Login.Password.Init", lines);
        Assert.Contains("QxAdjust TrackEvent: startGame gameType=randomGame", lines);
        Assert.Contains("QxAdjust TrackEvent: joinLeague param=sv", lines);
        Assert.Contains("QxAdjust TrackEvent: inviteFriend (no token)", lines);
        // Three events are tracked in this test, but the notice about the missing service is
        // written once, not per event.
        Assert.Single(lines, l => l.Contains("no attribution service", StringComparison.Ordinal));
        // The transport logs its requests (the address, never the password); the events carry neither.
        Assert.DoesNotContain(lines, l => l.Contains("ann@example.test", StringComparison.Ordinal) || l.Contains("42", StringComparison.Ordinal));
        // Unlike the address and the user id, which are looked for in the event lines only, these
        // must not appear anywhere in the log.
        foreach (var secret in new[] { "pw-hunter2-secret", "tok-start-3f9a", "tok-join-77c1", ClientHarness.Salt })
            Assert.DoesNotContain(log.Texts, t => t.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Tokens_come_from_the_configuration_and_a_value_outside_the_table_has_none()
    {
        var (app, _, _, adjust) = Start();
        using var _ = app;
        Assert.Equal("tok-start-3f9a", adjust.GetToken(QxAdjustEvent.startGame));
        Assert.Equal("", adjust.GetToken(QxAdjustEvent.submitWord));
        // C# lets any int be cast to an enum, so the lookup has to answer an unlisted value with
        // an empty token instead of throwing.
        Assert.Equal("", adjust.GetToken((QxAdjustEvent)8));
    }

    /// <summary>
    /// The arguments are puzzle, league and rated. The first two rows are rated as well, so puzzle
    /// and league have to be decided before rated, which alone means a random game.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, QxGameType.dailyPuzzle)]
    [InlineData(false, true, true, QxGameType.leagueGame)]
    [InlineData(false, false, true, QxGameType.randomGame)]
    [InlineData(false, false, false, QxGameType.friendGame)]
    public void A_submitted_word_counts_as_its_kind_of_game(bool puzzle, bool league, bool rated, QxGameType expected) =>
        Assert.Equal(expected, QxAdjustManager.GameTypeOfWord(puzzle, league, rated));

    [Fact]
    public void The_first_three_exceptions_reach_the_diagnostic_log_and_later_ones_do_not()
    {
        var (app, http, analytics, _) = Start();
        using var _ = app;
        app.Center.me.user_id = "42";
        for (var i = 1; i <= 4; i++) analytics.HandleException("boom " + i, "at Somewhere()");
        app.Frames();

        // The counter goes on to 4 although the fourth exception is not sent: the limit holds back
        // the request, not the count.
        Assert.Equal(4, analytics.exceptionsNum);
        Assert.Equal(["Exception:boom 1  stackTrace:at Somewhere()", "Exception:boom 2  stackTrace:at Somewhere()", "Exception:boom 3  stackTrace:at Somewhere()"],
            http.Sent.Where(r => r.Endpoint == "add_to_log.php").Select(r => r.Field("message")));
    }

    [Fact]
    public void With_the_bot_driver_present_events_write_nothing()
    {
        using var log = new LogCapture();
        var (app, _, analytics, _) = Start();
        using var _ = app;
        app.Center.botManager = new IdleBot();
        analytics.logEvent("Tutorial finished");
        Assert.DoesNotContain("AnalyticsManager->Tutorial finished", log.Texts);
    }

    /// <summary>
    /// Does nothing when called, so the silence in the test comes from a bot driver being set, not
    /// from what it does.
    /// </summary>
    private sealed class IdleBot : Tallowick.Game.Backend.IBotDriver
    {
        public void Advance() { }
        public void DidGetUserGames(List<Tallowick.Game.Backend.GameInfo> games) { }
        public void DidGetRandomOpponent() { }
    }
}
