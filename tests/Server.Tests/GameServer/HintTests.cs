/*
 * Checks how a player's hint balance goes down and up: consume_hint takes one, and
 * add_rewarded_hints pays out under a daily cap that adverts and achievements share. The tests set
 * the starting balance and the cap through options, so every expected number can be worked out by
 * hand. A new day begins only when the manual clock is advanced. The last test covers who may act
 * on a balance.
 */
using Tallowick.Server.Tests.GameServerSupport;
using Tallowick.Server.Tests.Support;

namespace Tallowick.Server.Tests.GameServer;

public sealed class HintTests
{
    [BackendFact]
    public async Task Concurrent_consumes_take_each_hint_once_and_never_go_below_zero(string backend)
    {
        await using var server = await GsServer.StartAsync(backend, null, "Tallowick:GameServer:StartingHints=5");
        var ann = await server.NewPlayerAsync("Ann");
        Assert.Equal(5, (await server.GsAsync(ann, "get_userdata.php", ("user_id", ann.IdText))).Num("hints"));

        // WhenAll starts all 24 requests before waiting for any, so they compete for the same five
        // hints: five must succeed and the other 19 must answer 1.
        var replies = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => server.GsAsync(ann, "consume_hint.php", ("user_id", ann.IdText))));

        Assert.Equal(5, replies.Count(r => r.Error() == 0));
        Assert.All(replies.Where(r => r.Error() != 0), r => Assert.Equal(1, r.Error()));
        // A reply carries the balance after the call, so the highest possible value is 4; a 5
        // would mean a stale read, and a negative number a hint spent twice.
        Assert.All(replies, r => Assert.InRange(r.Num("hints"), 0, 4));
        var last = await server.GsAsync(ann, "consume_hint.php", ("user_id", ann.IdText));
        Assert.Equal((1, 0), (last.Error(), last.Num("hints")));
        Assert.Equal(0, (await server.GsAsync(ann, "get_userdata.php", ("user_id", ann.IdText))).Num("hints"));
    }

    [BackendFact]
    public async Task Rewarded_hints_are_what_the_server_grants_within_one_daily_cap(string backend)
    {
        // Starting from zero makes the balance equal to the hints granted so far. The cap is three
        // a day, and one word is enough for achievement 37.
        await using var server = await GsServer.StartAsync(backend, null,
            "Tallowick:GameServer:StartingHints=0", "Tallowick:GameServer:RewardHintsPerDay=3", "Tallowick:GameServer:WordsForWordsmith=1");
        var ann = await server.NewPlayerAsync("Ann");
        Task<System.Text.Json.JsonElement> Grant(string amount) => server.GsAsync(ann, "add_rewarded_hints.php", ("user_id", ann.IdText), ("amount", amount));
        Task<System.Text.Json.JsonElement> Earn(string id) => server.GsAsync(ann, "add_user_achievement.php", ("user_id", ann.IdText), ("achievement_id", id), ("device_type", "2"));

        // the client's amount is not taken: an advert view is worth one hint
        var first = await Grant("100");
        Assert.Equal((0, 1), (first.Error(), first.Num("hints")));
        Assert.Equal(2, (await Grant("1")).Num("hints"));

        // an achievement taken on the client's word shares the cap: of its 5 hints 1 is left today
        Assert.Equal(0, (await Earn("8")).Error());
        // The two adverts used 2 of the 3 hints for today. Error 0 here shows that this call paid
        // out the last one; the two calls after it answer 3 and leave the balance alone.
        var reward = await Grant("5");
        Assert.Equal((0, 3), (reward.Error(), reward.Num("hints")));
        var capped = await Grant("1");
        Assert.Equal((3, 3), (capped.Error(), capped.Num("hints")));
        var waiting = await Grant("5");
        Assert.Equal((3, 3), (waiting.Error(), waiting.Num("hints")));

        // one the server checked itself shares the cap too: it waits for the next day, then comes once
        // (Ann's refereed move takes her first word)
        var bob = await server.NewPlayerAsync("Bob");
        LcClient Client(GsPlayer p) => new(server.Handle) { UserId = p.IdText, SessionToken = p.Session, UserName = p.Name };
        long game = await Play.StartGame(Client(bob), Client(ann));
        Assert.Equal(0, (await Play.Turn(Client(ann), game)).Reply.Int("error"));
        // The claim itself succeeds although the cap is used up; only its hints are held back, as
        // the next call shows.
        Assert.Equal(0, (await Earn("37")).Error());
        var overCap = await Grant("3");
        Assert.Equal((3, 3), (overCap.Error(), overCap.Num("hints")));

        // A day later the cap is open again. One call now pays three hints, taking the balance
        // from 3 to 6, where an advert would add only one. That fills the new day's cap, so the
        // call after it answers 3.
        server.Clock.Advance(TimeSpan.FromDays(1));
        var serverChecked = await Grant("3");
        Assert.Equal((0, 6), (serverChecked.Error(), serverChecked.Num("hints")));
        var spent = await Grant("1");
        Assert.Equal((3, 6), (spent.Error(), spent.Num("hints")));
    }

    [Fact]
    public async Task The_acting_user_is_the_session_and_a_bad_request_changes_nothing()
    {
        await using var server = await GsServer.StartAsync("sqlite", null, "Tallowick:GameServer:StartingHints=3");
        var ann = await server.NewPlayerAsync("Ann");
        var bob = await server.NewPlayerAsync("Bob");

        // Three different refusals: Ann's session with Bob's id (13), no session at all (12), and
        // Bob's own session with a wrong checksum (11).
        Assert.Equal(13, (await server.GsAsync(ann, "consume_hint.php", ("user_id", bob.IdText))).Error());
        Assert.Equal(12, (await server.GsAsync(null, "consume_hint.php", ("user_id", bob.IdText))).Error());
        var forged = await server.PostAsync(server.Handle.GameServerUrl + "consume_hint.php", bob.Session, [("user_id", bob.IdText)], checksum: "0123");
        Assert.Equal(11, forged.Error());
        // The amount does not set how much is granted, but it must still be a number.
        Assert.Equal(10, (await server.GsAsync(bob, "add_rewarded_hints.php", ("user_id", bob.IdText), ("amount", "x"))).Error());

        // Bob still has his three starting hints after all four refusals, and his own valid call
        // then takes exactly one.
        Assert.Equal(3, (await server.GsAsync(ann, "get_userdata.php", ("user_id", bob.IdText))).Num("hints"));
        // and the server still serves
        Assert.Equal(2, (await server.GsAsync(bob, "consume_hint.php", ("user_id", bob.IdText))).Num("hints"));
    }
}
