/*
 * Ends due league weeks from a timer loop, or from a direct call to RunDueAsync when the loop is
 * switched off. RunDueAsync reads the leagues and hands each due one to EndWeekAsync, which does
 * the database work in a single write transaction. Inside it the order matters: claim the week,
 * decide open games, rank and plan, store results and moves, then pair the new groups. Push
 * messages are collected on the way and published after the transaction returns.
 */
using Dapper;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tallowick.Server.Games;
using Tallowick.Server.Push;
using Tallowick.Server.Storage;

namespace Tallowick.Server.Leagues;

/// <summary>
/// Ends league weeks whose time has come: ranks every group, keeps the week's results, moves members
/// up and down, drops those who left and starts the next week's games. Each league's week ends in
/// one transaction that first advances the league's week number from the one it read, so a second
/// run (or a second server instance) finds nothing left to do.
/// </summary>
public sealed class LeagueWeekEnd(Database db, IPushHub hub, TimeProvider time, LeagueSettings settings, ILogger<LeagueWeekEnd> log) : BackgroundService
{
    /// <summary>Ends every week that is due at <paramref name="now"/>; returns the leagues it ended.</summary>
    public async Task<int> RunDueAsync(DateTimeOffset now, CancellationToken ct = default)
    {
        var nowSeconds = now.ToUnixTimeSeconds();
        // These rows are read outside the transaction and may be out of date by the time a
        // league's turn comes; the claim in EndWeekAsync checks them again.
        var leagues = await db.QueryAsync<LeagueRow>($"SELECT {LeagueRow.Columns} FROM lg_leagues ORDER BY id");
        var ended = 0;
        foreach (var league in leagues)
        {
            // The UPDATE repeats the test for 0, so a time stored by another run in the meantime
            // is not overwritten.
            if (league.next_judgement_at == 0)
            {
                // first sight of this league: schedule its first week's end, end nothing
                await db.ExecuteAsync("UPDATE lg_leagues SET next_judgement_at = @next WHERE id = @id AND next_judgement_at = 0",
                    new { next = league.NextJudgement(nowSeconds), league.id });
                continue;
            }
            if (league.next_judgement_at > nowSeconds) continue;
            var pushes = new List<PushMessage>();
            // False means another run had already claimed this week, so there is nothing to count
            // or publish.
            if (!await EndWeekAsync(league, nowSeconds, pushes, ct)) continue;
            ended++;
            // The week is already stored here, so a failed push is only logged and the remaining
            // leagues still get their turn.
            try { await hub.PublishAsync(pushes, ct); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("LeagueWeekEnd->RunDue: push not delivered: {Message}", e.Message);
            }
        }
        return ended;
    }

    async Task<bool> EndWeekAsync(LeagueRow league, long now, List<PushMessage> pushes, CancellationToken ct) => await db.WriteAsync(async (c, tx) =>
    {
        // The list belongs to the caller, so if this delegate is run again, messages from the
        // earlier attempt must not remain.
        pushes.Clear();
        var dueAt = league.next_judgement_at;
        // The next end is reckoned from now, not from dueAt, and from the schedule fields alone.
        var next = new LeagueRow { weekday = league.weekday, hour = league.hour, weeklength = league.weeklength, start_date = league.start_date }.NextJudgement(now);
        // Two runs may both have read week 5. The first sets it to 6; the second then matches no
        // row and gets 0. The league object keeps the old number, which the steps below need for
        // the ended week.
        var claimed = await c.ExecuteAsync(
            "UPDATE lg_leagues SET week = week + 1, next_judgement_at = @next WHERE id = @id AND week = @week AND next_judgement_at = @dueAt",
            new { next, league.id, league.week, dueAt }, tx);
        if (claimed == 0) return false;
        // Must come before the ranking, because MembersAsync counts finished games only.
        await LeagueStore.DecideOpenGamesAsync(db, c, tx, league.id, league.week, now);

        var groups = new Dictionary<int, IReadOnlyList<MemberStanding>>();
        for (var g = 0; g <= league.last_group; g++)
            groups[g] = (await LeagueStore.MembersAsync(c, tx, league.id, league.week, g)).Select(m => m.Standing).ToList();
        // The planner throws below 1, hence the Max. With one promoted, groups 0 to 2 and eight
        // staying elite members, the last goes to group 1 and the one before to group 2, while the
        // winners of both groups come up, leaving eight.
        var plan = new WeekEndPlanner((int)Math.Max(1, league.promote_count)).Plan(groups, (int)league.last_group);

        foreach (var o in plan)
        {
            await c.ExecuteAsync(
                """
                INSERT INTO lg_week_results (league_id, week, user_id, group_id, place, won, lost, tie, score, score_diff, result_code, new_group)
                VALUES (@leagueId, @week, @UserId, @OldGroup, @Place, @won, @lost, @tie, @score, @diff, @ResultCode, @NewGroup)
                """, new
            {
                leagueId = league.id, league.week, o.UserId, o.OldGroup, o.Place, won = o.Standing.Won, lost = o.Standing.Lost,
                tie = o.Standing.Tie, score = o.Standing.Score, diff = o.Standing.ScoreDiff, o.ResultCode, o.NewGroup,
            }, tx);
            // Leavers have a new group of -1. Deleting their rows here keeps them out of the
            // pairing below.
            if (o.Removed)
                await c.ExecuteAsync("DELETE FROM lg_members WHERE league_id = @leagueId AND user_id = @UserId", new { leagueId = league.id, o.UserId }, tx);
            else if (o.NewGroup != o.OldGroup)
                await c.ExecuteAsync("UPDATE lg_members SET group_id = @NewGroup WHERE league_id = @leagueId AND user_id = @UserId",
                    new { o.NewGroup, leagueId = league.id, o.UserId }, tx);
        }
        await c.ExecuteAsync("INSERT INTO lg_weeks (league_id, week, last_group, ended_at) VALUES (@id, @week, @lastGroup, @now)",
            new { league.id, league.week, lastGroup = league.last_group, now }, tx);
        // An elite without members yields no gold, and last_winner_id then keeps its earlier
        // value.
        var winner = plan.FirstOrDefault(o => o.ResultCode == WeekResultCode.WonGold);
        if (winner is not null)
            await c.ExecuteAsync("UPDATE lg_leagues SET last_winner_id = @UserId WHERE id = @id", new { winner.UserId, league.id }, tx);

        // the new week: every pair of each group meets once
        var newWeek = await LeagueStore.RequireAsync(c, tx, league.id);
        // Read after the moves, so this gives the new groups. newWeek was also re-read and carries
        // the raised week number that CreateGameAsync stores with each game.
        var members = (await c.QueryAsync<(long UserId, long GroupId)>(
            "SELECT user_id, group_id FROM lg_members WHERE league_id = @id ORDER BY group_id, join_order, user_id", new { league.id }, tx)).ToList();
        var placed = new List<(long, long)>();
        foreach (var group in members.GroupBy(m => m.GroupId))
        {
            // Members A, B and C give the pairs AB, AC and BC with index sums 1, 2 and 3, so B, A
            // and C each start one game. A lone member gets no game.
            var ids = group.Select(m => m.UserId).ToList();
            for (var i = 0; i < ids.Count; i++)
                for (var j = i + 1; j < ids.Count; j++)
                {
                    // alternate who moves first so nobody starts every game
                    var (first, second) = (i + j) % 2 == 0 ? (ids[i], ids[j]) : (ids[j], ids[i]);
                    var gameId = await LeagueStore.CreateGameAsync(c, tx, newWeek, (int)group.Key, first, second, now);
                    pushes.Add(new PushMessage(first, PushMessage.New, gameId, league.id, GameStatus.InPlay, ""));
                    pushes.Add(new PushMessage(second, PushMessage.New, gameId, league.id, GameStatus.InPlay, ""));
                    placed.Add((first, gameId));
                    placed.Add((second, gameId));
                }
        }
        LeagueStore.AddJoinLeaguePushes(pushes, league.id, placed);
        log.LogInformation("LeagueWeekEnd->EndWeek: league {League} week {Week} ended, {Members} members", league.id, league.week, plan.Count);
        return true;
    }, ct);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (settings.SweepSeconds <= 0) return;
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(settings.SweepSeconds), time);
        // The first sweep runs at once, and the timer is awaited only after a sweep ends, so
        // sweeps of this loop do not overlap.
        do
        {
            // An error ends this sweep, leaving the leagues after the failing one to the next
            // tick, but the loop lives on.
            try
            {
                await RunDueAsync(time.GetUtcNow(), stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError(e, "LeagueWeekEnd->Run: Error: {Message}", e.Message);
            }
        } while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
