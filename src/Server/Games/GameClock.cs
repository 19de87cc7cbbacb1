using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tallowick.Server.Hosting;
using Tallowick.Server.Push;
using Tallowick.Server.Storage;

namespace Tallowick.Server.Games;

/// <summary>An open search that has waited longer than <c>BotPairAfterSeconds</c>.</summary>
public sealed record LoneSearch(long GameId, long UserId, string Language, int Kind, long WaitingSeconds);

/// <summary>Offered lone searches by the clock sweep (for example to pair them with a bot
/// account through <see cref="GameStore.JoinSearchAsync(Database, IPushHub, long, long, long)"/>).
/// Return true when the search was taken care of.</summary>
public interface ILoneSearchHandler
{
    Task<bool> HandleAsync(LoneSearch search, CancellationToken ct);
}

/// <summary>The time to move of games outside leagues: after <c>ClaimAfterSeconds</c> without a
/// move a game becomes claimable (status 2), after <c>MoveTimeSeconds</c> it ends as a walkover
/// for the waiting player; on the way the player to move gets one reminder push (<see cref="MoveReminder"/>). Runs on every instance; each change re-checks the row under its lock,
/// so instances never apply one twice.</summary>
public sealed class GameClock(Database db, ResolvedOptions options, IPushHub hub, IServiceProvider services, ILogger<GameClock> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (options.ClockSweepSeconds <= 0) return;
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(SweepSeconds(options, services.GetServices<ILoneSearchHandler>().Any())));
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                await SweepAsync(stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("GameClock->Sweep: {Type}: {Message}", e.GetType().Name, e.Message);
            }
        }
    }

    /// <summary>The sweep comes often enough that a lone search is handed on soon after its wait,
    /// not up to a whole sweep later (a short wait would otherwise be no shorter).</summary>
    public static int SweepSeconds(ResolvedOptions options, bool loneSearchHandlers) =>
        loneSearchHandlers ? Math.Min(options.ClockSweepSeconds, Math.Max(1, options.BotPairAfterSeconds / 3)) : options.ClockSweepSeconds;

    /// <summary>One pass; returns the number of games ended by walkover.</summary>
    public async Task<int> SweepAsync(CancellationToken ct = default)
    {
        long now = options.Time.GetUtcNow().ToUnixTimeSeconds();
        await db.WriteAsync((c, tx) => c.ExecuteAsync("UPDATE games SET status = 2 WHERE status = 1 AND league_id = 0 AND last_move_at <= @limit",
            new { limit = now - options.ClaimAfterSeconds }, tx), ct);
        await MoveReminder.SendDueAsync(db, hub, now, options.MoveTimeSeconds, ct);

        var expired = await db.QueryAsync<long>("SELECT id FROM games WHERE status IN (1, 2) AND league_id = 0 AND last_move_at <= @limit ORDER BY id LIMIT 500",
            new { limit = now - options.MoveTimeSeconds });
        int ended = 0;
        foreach (var id in expired)
        {
            var pushes = new List<PushMessage>();
            bool done = await db.WriteAsync(async (c, tx) =>
            {
                pushes.Clear();
                var g = await GameStore.LockAsync(db, c, tx, id);
                if (g.status is not (GameStatus.InPlay or GameStatus.Claimable) || g.last_move_at > now - options.MoveTimeSeconds) return false;
                long mover = long.TryParse(g.players_turn, out var t) ? t : 0;
                long winner = g.Opponent(mover);
                await GameStore.FinishAsync(c, tx, g, winner, Accounts.Users.Id(winner), walkover: true, now);
                foreach (var user in new[] { g.player1_id, g.player2_id ?? 0 }.Where(u => u != 0))
                    pushes.Add(new PushMessage(user, PushMessage.Move, g.id, g.league_id, GameStatus.Over, "", g.move_number));
                return true;
            }, ct);
            if (!done) continue;
            ended++;
            await hub.PublishAsync(pushes, ct);
        }

        var handlers = services.GetServices<ILoneSearchHandler>().ToList();
        if (handlers.Count > 0)
        {
            var lone = await db.QueryAsync<(long Id, long User, string Language, long Kind, long Created)>(
                "SELECT id, player1_id, language, search_kind, created_at FROM games WHERE status = -1 AND created_at <= @limit ORDER BY created_at LIMIT 100",
                new { limit = now - options.BotPairAfterSeconds });
            foreach (var s in lone)
            {
                var search = new LoneSearch(s.Id, s.User, s.Language, (int)s.Kind, now - s.Created);
                foreach (var h in handlers)
                    if (await h.HandleAsync(search, ct)) break;
            }
        }
        return ended;
    }
}
