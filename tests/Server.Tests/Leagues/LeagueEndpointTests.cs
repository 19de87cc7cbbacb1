/*
 * Drives the league endpoints and the week-end job of real test servers and checks both replies
 * and database rows. A typical test starts a GsServer on Wednesday, makes players, joins them
 * through Join and reads the outcome through Info, Group or History, with Finish or plain SQL in
 * place of played games. GsServer passes SweepSeconds=0, so the tests call
 * LeagueWeekEnd.RunDueAsync themselves after moving the clock; the last test sets 1 and leaves the
 * work to the background service.
 */
using System.Text.Json;
using Dapper;
using Tallowick.Server.Games;
using Tallowick.Server.Leagues;
using Tallowick.Server.Tests.GameServerSupport;
using Tallowick.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Tallowick.Server.Tests.Leagues;

public sealed class LeagueEndpointTests
{
    /// <summary>
    /// The league id as form text; the SQL below uses the same league as the number 3.
    /// </summary>
    const string English = "3";
    /// <summary>
    /// Noon UTC, four days and six hours before the leagues end their week on Sunday 27 December at
    /// 18:00.
    /// </summary>
    static readonly DateTimeOffset Wednesday = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    static Task<JsonElement> Join(GsServer s, GsPlayer p) =>
        s.LcAsync(p, "join_league.php", ("user_id", p.IdText), ("league_id", English), ("app_id", "1"));

    static Task<JsonElement> Info(GsServer s, GsPlayer p) =>
        s.LcAsync(p, "get_league_info.php", ("user_id", p.IdText), ("language", "en"), ("app_id", "1"));

    static Task<JsonElement> Group(GsServer s, GsPlayer p, int group) =>
        s.LcAsync(p, "get_league_group.php", ("user_id", p.IdText), ("league_id", English), ("group_id", group.ToString()), ("app_id", "1"));

    /// <summary>
    /// The tests send week relative to the current one: during week 2, 0 reads week 2, -1 reads
    /// week 1, and -2 gives error 2 because there was no week 0. They send -1 as the group, and the
    /// reply gives the player's own as my_group.
    /// </summary>
    static Task<JsonElement> History(GsServer s, GsPlayer p, int group, int week) =>
        s.LcAsync(p, "get_historic_info.php", ("user_id", p.IdText), ("league_id", English), ("group_id", group.ToString()), ("week_id", week.ToString()), ("app_id", "1"));

    /// <summary>
    /// Changes the stored league directly, so call it before the joins that it should govern.
    /// </summary>
    static Task SetGroupSize(GsServer s, int size) =>
        s.Handle.Database.ExecuteAsync("UPDATE lg_leagues SET groupsize = @size WHERE id = 3", new { size });

    /// <summary>Ends a game with the given scores, as the games module does.</summary>
    static Task Finish(GsServer s, long gameId, long winner, int score1, int score2) =>
        s.Handle.Database.WriteAsync(async (c, tx) =>
        {
            // The scores are written before LockAsync, so the game handed to FinishAsync is
            // fetched after them, all within one transaction.
            await c.ExecuteAsync("UPDATE games SET player1_score = @score1, player2_score = @score2 WHERE id = @gameId", new { score1, score2, gameId }, tx);
            var g = await GameStore.LockAsync(s.Handle.Database, c, tx, gameId);
            await GameStore.FinishAsync(c, tx, g, winner, "-2", walkover: false, s.Clock.GetUtcNow().ToUnixTimeSeconds());
            return 0;
        });

    [BackendFact]
    public async Task Players_placed_in_a_league_game_are_told_to_join_once_each(string backend)
    {
        await using var server = await GsServer.StartAsync(backend, Wednesday);
        await SetGroupSize(server, 3);
        var ann = await server.NewPlayerAsync("Ann");
        var bob = await server.NewPlayerAsync("Bob");
        var cid = await server.NewPlayerAsync("Cid");
        var hub = server.Handle.Services.GetRequiredService<Tallowick.Server.Push.IPushHub>();
        // Both subscriptions come before the first join, so that the messages it causes already
        // have a reader.
        using var toAnn = hub.Subscribe(ann.Id);
        using var toCid = hub.Subscribe(cid.Id);
        await Join(server, ann);
        await Join(server, bob);
        await Join(server, cid); // two new games for Cid, one each for Ann and Bob

        async Task<List<(string Type, long Game)>> Drain(Tallowick.Server.Push.PushSubscription s)
        {
            var got = new List<(string, long)>();
            // The stream has no end of its own, so a timeout stops the loop. The 500 ms cover the
            // whole drain, not each read.
            using var quiet = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
            try
            {
                while (true) got.Add(await s.Reader.ReadAsync(quiet.Token) is var m ? (m.Type, m.GameId) : default);
            }
            catch (OperationCanceledException) { }
            return got;
        }
        var annHeard = await Drain(toAnn);
        var cidHeard = await Drain(toCid);
        Assert.Equal(2, annHeard.Count(m => m.Type == "new")); // Bob's game, then Cid's
        Assert.Equal(2, annHeard.Count(m => m.Type == "joinleague")); // once per placing join
        Assert.All(annHeard, m => Assert.NotEqual(0, m.Game));
        // One join placed Cid in two games, yet he hears a single joinleague, and no "new", which
        // goes to the players already in the group.
        Assert.Equal(["joinleague"], cidHeard.Select(m => m.Type));
    }

    [BackendFact]
    public async Task Joining_fills_the_groups_from_the_top_and_starts_the_games_of_the_group(string backend)
    {
        await using var server = await GsServer.StartAsync(backend, Wednesday);
        await SetGroupSize(server, 3);
        var p = new List<GsPlayer>();
        foreach (var name in new[] { "Ann", "Bob", "Cid", "Dan" }) p.Add(await server.NewPlayerAsync(name));
        var eve = await server.NewPlayerAsync("Eve");

        var placed = new List<int>();
        foreach (var x in p) placed.Add((await Join(server, x)).Num("group_id"));
        // With room for three, Ann, Bob and Cid fill group 0 and Dan opens group 1.
        Assert.Equal([0, 0, 0, 1], placed);
        // A member who joins again gets the present group back, not a second place.
        Assert.Equal(0, (await Join(server, p[0])).Num("group_id"));

        var info = (await Info(server, p[2])).GetProperty("leagues").GetProperty(English);
        // Cid came last and is to move in both of his games, hence 2 moves; Ann, whom the others
        // joined, has 0 below.
        Assert.Equal((0, 2, 1), (info.Num("group_id"), info.Num("moves"), info.Num("week")));
        Assert.Equal("3", info.Text("groupsize"));
        // Wednesday noon to Sunday 18:00
        Assert.Equal(4 * 1440 + 6 * 60, info.Num("minutes_left"));
        // Eve hasn't joined; the league is still listed for her, with -1 as the group.
        Assert.Equal(-1, (await Info(server, eve)).GetProperty("leagues").GetProperty(English).Num("group_id"));
        Assert.Equal(0, (await Info(server, p[0])).GetProperty("leagues").GetProperty(English).Num("moves"));

        var group = await Group(server, p[0], 0);
        // last_group is 1 because Dan opened that group.
        Assert.Equal((0, 0, 1), (group.Error(), group.Num("group_id"), group.Num("last_group")));
        var users = group.GetProperty("users").EnumerateArray().ToList();
        Assert.Equal(["Ann", "Bob", "Cid"], users.Select(u => u.Text("username")));
        // The asker's own row has no game; the rows of the others carry their game against the
        // asker.
        Assert.False(users[0].TryGetProperty("game", out _));
        var game = users[2].GetProperty("game");
        // The later joiner becomes player1 and has the first turn, so both ids are Cid's.
        Assert.Equal((1, p[2].IdText, p[2].IdText), (game.Num("status"), game.Text("players_turn"), game.Text("player1_id")));

        // Groups go up to 1 here, so asking for 5 is refused.
        Assert.Equal(14, (await Group(server, p[0], 5)).Error());
        var extra = await server.LcAsync(eve, "get_league_info_extra.php", ("league_id", English), ("app_id", "1"), ("user_id", eve.IdText));
        // The count of 4 leaves out Eve, who asks without being a member.
        Assert.Equal((4, "English League", 0, 3), (extra.Num("usercount"), extra.Text("title"), extra.Num("delay_time_left"), extra.Num("groupsize")));
    }

    [BackendFact]
    public async Task Players_joining_at_once_never_overfill_a_group(string backend)
    {
        await using var server = await GsServer.StartAsync(backend, Wednesday);
        await SetGroupSize(server, 3);
        var players = new List<GsPlayer>();
        for (var i = 0; i < 10; i++) players.Add(await server.NewPlayerAsync("Player" + i));

        // The joins are sent without waiting for one another, so they compete in the server. Who
        // lands in which group is open, and only the group sizes are checked.
        var replies = await Task.WhenAll(players.Select(p => Join(server, p)));

        Assert.All(replies, r => Assert.Equal(0, r.Error()));
        var sizes = replies.GroupBy(r => r.Num("group_id")).ToDictionary(g => g.Key, g => g.Count());
        // Ten players in threes make three full groups and one player alone, who has no game yet.
        Assert.Equal([3, 3, 3, 1], sizes.OrderBy(x => x.Key).Select(x => x.Value));
        // each group's members play each other once: 3 + 3 + 3 games
        Assert.Equal(9, await server.Handle.Database.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM lg_games"));
    }

    [BackendFact]
    public async Task Leaving_loses_the_open_games_and_rejoining_waits_for_the_delay(string backend)
    {
        await using var server = await GsServer.StartAsync(backend, Wednesday);
        var ann = await server.NewPlayerAsync("Ann");
        var bob = await server.NewPlayerAsync("Bob");
        await Join(server, ann);
        await Join(server, bob);

        Assert.Equal(0, (await server.LcAsync(bob, "resign_league.php", ("user_id", bob.IdText), ("league_id", English), ("app_id", "1"))).Error());
        // The second resignation finds no membership left to end.
        Assert.Equal(1, (await server.LcAsync(bob, "resign_league.php", ("user_id", bob.IdText), ("league_id", English), ("app_id", "1"))).Error());

        var rows = (await Group(server, ann, 0)).GetProperty("users").EnumerateArray().ToList();
        var bobRow = rows.Single(u => u.Text("username") == "Bob");
        // Bob's row stays in the group, marked as left, although his own league info shows -1 from
        // now on.
        Assert.Equal(1, bobRow.Num("left_league"));
        var game = rows.Single(u => u.Text("username") == "Bob").GetProperty("game");
        // Resigning ends the open game at once in Ann's favour, and players_turn holds -3 instead
        // of a player id.
        Assert.Equal((3, ann.IdText, "-3"), (game.Num("status"), game.Text("winner_id"), game.Text("players_turn")));
        Assert.Equal(-1, (await Info(server, bob)).GetProperty("leagues").GetProperty(English).Num("group_id"));

        var early = await Join(server, bob);
        // The clock hasn't moved since the resignation, so the full 24 hours (86400 seconds)
        // remain.
        Assert.Equal((-2, 86400), (early.Error(), early.Num("delay_time_left")));
        server.Clock.Advance(TimeSpan.FromHours(23));
        Assert.Equal(3600, (await server.LcAsync(bob, "get_league_info_extra.php", ("league_id", English), ("app_id", "1"), ("user_id", bob.IdText))).Num("delay_time_left"));
        // Together with the 23 hours above this makes exactly 24, and the delay is over at that
        // moment, not a second later.
        server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(0, (await Join(server, bob)).Error());
    }

    [BackendFact]
    public async Task The_weeks_end_promotes_and_relegates_as_configured_and_a_second_run_changes_nothing(string backend)
    {
        await using var server = await GsServer.StartAsync(backend, Wednesday);
        await SetGroupSize(server, 4);
        var players = new List<GsPlayer>();
        foreach (var name in "ABCDEFGHIJKL".Select(ch => "Player" + ch)) players.Add(await server.NewPlayerAsync(name));
        foreach (var p in players) await Join(server, p);
        var weekEnd = server.Handle.Services.GetRequiredService<LeagueWeekEnd>();
        // Nothing is due on Wednesday, but the run belongs before the clock moves: a next
        // judgement first worked out at Sunday 18:00 sharp would fall a week later, as
        // LeagueRulesTests shows.
        Assert.Equal(0, await weekEnd.RunDueAsync(server.Clock.GetUtcNow()));

        // in every game the later name wins, except PlayerG against PlayerH, still open with H ahead
        var games = await server.Handle.Database.QueryAsync<(long Id, long P1, long P2)>("SELECT id, player1_id, player2_id FROM games ORDER BY id");
        var h = players[7].Id;
        var g = players[6].Id;
        foreach (var (id, p1, p2) in games)
        {
            if ((p1 == g && p2 == h) || (p1 == h && p2 == g))
            {
                // Either player may be player1, so the scores follow the ids: 30 for H and 10 for
                // G. The game stays open for the week's end to decide.
                await server.Handle.Database.ExecuteAsync("UPDATE games SET player1_score = @a, player2_score = @b WHERE id = @id",
                    new { a = p1 == h ? 30 : 10, b = p1 == h ? 10 : 30, id });
                continue;
            }
            // Ids rise in the order the players were made, so the larger id is the later name; it
            // gets 40 points and the other 20.
            await Finish(server, id, Math.Max(p1, p2), p1 > p2 ? 40 : 20, p1 > p2 ? 20 : 40);
        }

        // One minute early nothing ends; at 18:00 exactly the week is due.
        server.Clock.Set(new DateTimeOffset(2026, 12, 27, 17, 59, 0, TimeSpan.Zero));
        Assert.Equal(0, await weekEnd.RunDueAsync(server.Clock.GetUtcNow()));
        server.Clock.Set(new DateTimeOffset(2026, 12, 27, 18, 0, 0, TimeSpan.Zero));
        // all ten leagues of the languages end their week on Sunday at 18:00
        Assert.Equal(10, await weekEnd.RunDueAsync(server.Clock.GetUtcNow()));

        async Task<Dictionary<string, long>> Groups() =>
            (await server.Handle.Database.QueryAsync<(string Name, long Group)>(
                "SELECT u.username, m.group_id FROM lg_members m JOIN users u ON u.id = m.user_id WHERE m.league_id = 3"))
            .ToDictionary(x => x.Name["Player".Length..], x => x.Group);
        var after = await Groups();
        string In(int group) => string.Concat(after.Where(x => x.Value == group).Select(x => x.Key).Order());
        // The group orders are DCBA, HGFE and LKJI. Winners H and L move up to group 0; A, last
        // there, goes down to group 1 and B, second last, to group 2. The rest stay, so each group
        // has four again.
        Assert.Equal("CDHL", In(0));
        Assert.Equal("AEFG", In(1));
        Assert.Equal("BIJK", In(2));

        var mine = await History(server, players[0], -1, -1);
        // Week 1 is read while week 2 runs. Places count from 0, so A, the last of four, has place
        // 3, and code 2 marks a move down.
        Assert.Equal((0, 2, 1, 0, 3, 2), (mine.Error(), mine.Num("current_week_id"), mine.Num("week_id"), mine.Num("my_group"), mine.Num("place"), mine.Num("result_code")));
        Assert.Equal(["PlayerD", "PlayerC", "PlayerB", "PlayerA"], mine.GetProperty("users").EnumerateArray().Select(u => u.Text("username")));
        // D won all three games, at three points a win.
        Assert.Equal(9, mine.GetProperty("users")[0].Num("score"));
        // The codes tell the outcomes apart: 4 for D, who won the top group, 1 for H, who won a
        // lower group and moved up, and 0 for G, who stayed.
        Assert.Equal(4, (await History(server, players[3], -1, -1)).Num("result_code"));
        Assert.Equal(1, (await History(server, players[7], -1, -1)).Num("result_code"));
        Assert.Equal(0, (await History(server, players[6], -1, -1)).Num("result_code"));
        var now = await History(server, players[0], -1, 0);
        // Week 0 means the current one, where A already plays in group 1.
        Assert.Equal((2, 1), (now.Num("week_id"), now.Num("my_group")));
        Assert.Equal(2, (await History(server, players[0], -1, -2)).Error());

        var stats = await server.LcAsync(players[3], "get_user_stats.php", ("local_user_id", players[3].IdText), ("user_id", players[3].IdText), ("app_id", "1"));
        var league = stats.GetProperty("leagues").GetProperty(English);
        // D stayed in group 0, so current and best group are both 0, with one week in the top
        // group and one gold.
        Assert.Equal((0, 0, 1, 1), (league.Num("currentgroup"), league.Num("bestgroup"), league.Num("eliteweeks"), league.Num("elitegold")));
        Assert.Equal(players[3].IdText, (await server.LcAsync(players[0], "get_league_info_extra.php", ("league_id", English), ("app_id", "1"), ("user_id", players[0].IdText))).Text("last_winner_id"));

        // the open game was decided by its score; the new week has its six games in every group
        async Task<string> Snapshot() => string.Join("|",
            await server.Handle.Database.QueryAsync<string>("SELECT CAST(league_id AS TEXT) || ':' || CAST(user_id AS TEXT) || ':' || CAST(group_id AS TEXT) FROM lg_members ORDER BY user_id"),
            await server.Handle.Database.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM lg_week_results"),
            await server.Handle.Database.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM games"),
            await server.Handle.Database.ExecuteScalarAsync<long>("SELECT week FROM lg_leagues WHERE id = 3"));
        Assert.Equal(0, await server.Handle.Database.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM games g JOIN lg_games l ON l.game_id = g.id WHERE l.week = 1 AND g.status IN (0, 1, 2)"));
        // Three groups of four have six pairs each, and 3 * 6 = 18.
        Assert.Equal(18, await server.Handle.Database.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM lg_games WHERE week = 2"));
        // The run below uses the same clock time; ending the week twice would show in the groups,
        // the results, the games or the week number.
        var before = await Snapshot();
        Assert.Equal(0, await weekEnd.RunDueAsync(server.Clock.GetUtcNow()));
        Assert.Equal(before, await Snapshot());
    }

    [Fact]
    public async Task Bad_league_requests_are_refused_and_change_nothing()
    {
        await using var server = await GsServer.StartAsync("sqlite", Wednesday);
        var ann = await server.NewPlayerAsync("Ann");
        var bob = await server.NewPlayerAsync("Bob");
        // League 99 doesn't exist and gives 14, while an id that isn't a plain number gives 10,
        // even when it begins with a valid one.
        Assert.Equal(14, (await server.LcAsync(ann, "join_league.php", ("user_id", ann.IdText), ("league_id", "99"), ("app_id", "1"))).Error());
        Assert.Equal(10, (await server.LcAsync(ann, "join_league.php", ("user_id", ann.IdText), ("league_id", "3 OR 1=1"), ("app_id", "1"))).Error());
        // The session is Ann's but the user_id is Bob's, so she can't join on his behalf.
        Assert.Equal(13, (await server.LcAsync(ann, "join_league.php", ("user_id", bob.IdText), ("league_id", "3"), ("app_id", "1"))).Error());
        Assert.Equal(10, (await server.LcAsync(ann, "get_historic_info.php", ("user_id", ann.IdText), ("league_id", "3"), ("group_id", "x"), ("week_id", "0"), ("app_id", "1"))).Error());
        // Ann is in no league yet, so there is no group of her own to report on.
        Assert.Equal(2, (await History(server, ann, -1, 0)).Error());
        Assert.Equal(0, await server.Handle.Database.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM lg_members"));
        // A proper join still works after the refusals and opens group 0.
        Assert.Equal(0, (await Join(server, ann)).Num("group_id"));
    }

    [BackendFact]
    public async Task Two_instances_end_each_week_once_between_them(string backend)
    {
        await using var first = await GsServer.StartAsync(backend, Wednesday);
        await using var second = await first.StartSecondAsync();
        // Both instances have started on this database by now; bots added again by the second
        // start would raise the count.
        Assert.Equal(3, await first.Handle.Database.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users WHERE is_bot = 1"));
        foreach (var name in new[] { "Ann", "Bob", "Cid" }) await Join(first, await first.NewPlayerAsync(name));
        var ends = new[] { first, second }.Select(s => s.Handle.Services.GetRequiredService<LeagueWeekEnd>()).ToList();
        await ends[0].RunDueAsync(first.Clock.GetUtcNow());

        first.Clock.Set(new DateTimeOffset(2026, 12, 27, 18, 0, 0, TimeSpan.Zero));
        // Both run at once on the same due leagues. How they share them is open, 10 and 0 or 6 and
        // 4, so only the sum is checked.
        var ended = await Task.WhenAll(ends.Select(e => e.RunDueAsync(first.Clock.GetUtcNow())));

        Assert.Equal(10, ended.Sum());
        // One result for each of the three players; a week ended twice would leave more.
        Assert.Equal(3, await first.Handle.Database.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM lg_week_results"));
        Assert.Equal(2, await second.Handle.Database.ExecuteScalarAsync<long>("SELECT week FROM lg_leagues WHERE id = 3"));
        // Three players in one group make three pairs, so the new week's games were also started
        // just once.
        Assert.Equal(3, await first.Handle.Database.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM lg_games WHERE week = 2"));
    }

    [Fact]
    public async Task The_background_service_ends_the_week_on_its_own()
    {
        // This setting follows the SweepSeconds=0 of GsServer on the command line, and the later
        // value of a repeated key wins.
        await using var server = await GsServer.StartAsync("sqlite", Wednesday, "Tallowick:Leagues:SweepSeconds=1");
        await Join(server, await server.NewPlayerAsync("Ann"));
        Task<long> Read(string sql) => server.Handle.Database.ExecuteScalarAsync<long>(sql);

        // The clock may move only after a sweep has stored the coming Sunday; otherwise that sweep
        // could first see 18:00 and choose the Sunday after.
        Assert.True(await Eventually(async () => await Read("SELECT next_judgement_at FROM lg_leagues WHERE id = 3") > 0));
        server.Clock.Set(new DateTimeOffset(2026, 12, 27, 18, 0, 0, TimeSpan.Zero));
        Assert.True(await Eventually(async () => await Read("SELECT week FROM lg_leagues WHERE id = 3") == 2));
        Assert.Equal(1, await Read("SELECT COUNT(*) FROM lg_week_results"));
    }

    /// <summary>Polls a condition for a while; the service runs on its own timer.</summary>
    static async Task<bool> Eventually(Func<Task<bool>> condition)
    {
        // 200 tries with 50 ms of real time between them give the service about ten seconds,
        // whatever the test clock says.
        for (var i = 0; i < 200; i++)
        {
            if (await condition()) return true;
            await Task.Delay(50);
        }
        return false;
    }
}
