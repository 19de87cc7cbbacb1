using System.Data.Common;
using Dapper;
using Tallowick.Server.Push;
using Tallowick.Server.Storage;

namespace Tallowick.Server.Games;

/// <summary>The one push a player gets on a turn outside the leagues once four fifths of the time to
/// move have gone: the game would otherwise end as a walkover without a word.</summary>
public static class MoveReminder
{
    /// <summary>Share of the time to move after which the player to move is reminded.</summary>
    public const double Share = 0.8;

    /// <summary>The reminder text by the player's language ("%@" is the opponent); English for any other.</summary>
    static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal)
    {
        ["da"] = "Din tur mod %@: tiden til at trække er snart gået",
        ["de"] = "Du bist gegen %@ am Zug: die Zeit für deinen Zug läuft bald ab",
        ["en"] = "Your turn against %@: your time to move is nearly up",
        ["es"] = "Te toca contra %@: tu tiempo para jugar casi se acaba",
        ["fr"] = "À toi de jouer contre %@ : ton temps pour jouer est presque écoulé",
        ["it"] = "Tocca a te contro %@: il tempo per la tua mossa sta per scadere",
        ["nb"] = "Din tur mot %@: tiden til å gjøre trekket ditt er snart ute",
        ["nl"] = "Jij bent aan de beurt tegen %@: je tijd om te zetten is bijna om",
        ["pt"] = "É a tua vez contra %@: o teu tempo para jogar está quase a acabar",
        ["sv"] = "Din tur mot %@: tiden för ditt drag är snart slut",
    };

    public static string Text(string language, string opponentName) =>
        (Texts.TryGetValue(language, out var text) ? text : Texts["en"]).Replace("%@", opponentName, StringComparison.Ordinal);

    /// <summary>Reminds the player to move of every game whose turn has run <see cref="Share"/> of
    /// <paramref name="moveTimeSeconds"/> and who has not been reminded on this move (a turn already
    /// past its time ends as a walkover instead); returns the pushes sent.</summary>
    public static async Task<int> SendDueAsync(Database db, IPushHub hub, long now, int moveTimeSeconds, CancellationToken ct)
    {
        long limit = now - (long)Math.Ceiling(moveTimeSeconds * Share);
        var due = await db.QueryAsync<long>(
            "SELECT id FROM games WHERE status IN (1, 2) AND league_id = 0 AND last_move_at <= @limit AND last_move_at > @over AND reminded_move <> move_number ORDER BY id LIMIT 500",
            new { limit, over = now - moveTimeSeconds });
        int sent = 0;
        foreach (var id in due)
        {
            PushMessage? push = null;
            await db.WriteAsync(async (c, tx) =>
            {
                push = null;
                var g = await GameStore.LockAsync(db, c, tx, id);
                var reminded = await c.ExecuteScalarAsync<long>("SELECT reminded_move FROM games WHERE id = @id", new { id }, tx);
                if (g.status is not (GameStatus.InPlay or GameStatus.Claimable) || g.league_id != 0 || g.last_move_at > limit || reminded == g.move_number) return 0;
                await c.ExecuteAsync("UPDATE games SET reminded_move = @move WHERE id = @id", new { move = g.move_number, id }, tx);
                if (!long.TryParse(g.players_turn, out var mover) || !g.HasPlayer(mover)) return 0;
                push = new PushMessage(mover, PushMessage.Move, g.id, 0, (int)g.status, await TextForAsync(c, tx, mover, g.Opponent(mover)));
                return 1;
            }, ct);
            if (push is null) continue;
            sent++;
            await hub.PublishAsync([push], ct);
        }
        return sent;
    }

    static async Task<string> TextForAsync(DbConnection c, DbTransaction tx, long mover, long opponent)
    {
        var language = await c.ExecuteScalarAsync<string>("SELECT language FROM users WHERE id = @mover", new { mover }, tx) ?? "";
        var name = await c.ExecuteScalarAsync<string>("SELECT username FROM users WHERE id = @opponent", new { opponent }, tx) ?? "";
        return Text(language, name);
    }
}
