using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Dapper;
using Tallowick.Server.Accounts;
using Tallowick.Server.Api;
using Tallowick.Server.Push;
using Tallowick.Server.Storage;

namespace Tallowick.Server.Games;

/// <summary>Game status values as the clients read them.</summary>
public static class GameStatus
{
    public const int Searching = -1, Invited = 0, InPlay = 1, Claimable = 2, Over = 3, Seen = 4;
}

/// <summary>What an open search is looking for.</summary>
public static class SearchKind
{
    public const int None = 0, Random = 1, Matched = 2;
}

public sealed class GameRow
{
    public long id { get; set; }
    public long league_id { get; set; }
    public long status { get; set; }
    public long search_kind { get; set; }
    public long elo_rated { get; set; }
    public string language { get; set; } = "";
    public long player1_id { get; set; }
    public long? player2_id { get; set; }
    public long player1_score { get; set; }
    public long player2_score { get; set; }
    public string players_turn { get; set; } = "";
    public string start_player_id { get; set; } = "";
    public string winner_id { get; set; } = "";
    public long walkover { get; set; }
    public long move_number { get; set; }
    public string random_seed { get; set; } = "";
    public string? json_data { get; set; }
    public long created_at { get; set; }
    public long last_move_at { get; set; }
    public long player1_time_spent { get; set; }
    public long player2_time_spent { get; set; }
    public double? player1_rating { get; set; }
    public double? player2_rating { get; set; }
    public long hidden1 { get; set; }
    public long hidden2 { get; set; }

    public bool HasPlayer(long user) => player1_id == user || player2_id == user;

    public long Opponent(long user) => player1_id == user ? player2_id ?? 0 : player1_id;

    public bool IsTurnOf(long user) => players_turn == Users.Id(user);
}

/// <summary>Reading, locking and finishing games; shared by the game endpoints, the clock sweep
/// and other modules (bot pairing, leagues).</summary>
public static class GameStore
{
    /// <summary>Everything but the match state (json_data, up to 200 KB, read on every turn for
    /// nothing): only the game's details send it on.</summary>
    public const string Columns = "id, league_id, status, search_kind, elo_rated, language, player1_id, player2_id, player1_score, player2_score, players_turn, start_player_id, winner_id, walkover, move_number, random_seed, created_at, last_move_at, player1_time_spent, player2_time_spent, player1_rating, player2_rating, hidden1, hidden2";

    /// <summary>A row of <see cref="Columns"/> (and json_data after them when read), in that
    /// order. Read on every turn, twice: by hand rather than by Dapper's mapping, which took the
    /// writer four times as long as SQLite's own look-up of the row.</summary>
    static GameRow Read(DbDataReader r) => new()
    {
        id = r.GetInt64(0),
        league_id = r.GetInt64(1),
        status = r.GetInt64(2),
        search_kind = r.GetInt64(3),
        elo_rated = r.GetInt64(4),
        language = r.GetString(5),
        player1_id = r.GetInt64(6),
        player2_id = r.IsDBNull(7) ? null : r.GetInt64(7),
        player1_score = r.GetInt64(8),
        player2_score = r.GetInt64(9),
        players_turn = r.GetString(10),
        start_player_id = r.GetString(11),
        winner_id = r.GetString(12),
        walkover = r.GetInt64(13),
        move_number = r.GetInt64(14),
        random_seed = r.GetString(15),
        created_at = r.GetInt64(16),
        last_move_at = r.GetInt64(17),
        player1_time_spent = r.GetInt64(18),
        player2_time_spent = r.GetInt64(19),
        player1_rating = r.IsDBNull(20) ? null : r.GetDouble(20),
        player2_rating = r.IsDBNull(21) ? null : r.GetDouble(21),
        hidden1 = r.GetInt64(22),
        hidden2 = r.GetInt64(23),
        json_data = r.FieldCount > 24 && !r.IsDBNull(24) ? r.GetString(24) : null,
    };

    /// <summary>The game row, locked for the rest of the transaction (PostgreSQL row lock; SQLite
    /// write transactions hold the file), so commands for one game run one after another.</summary>
    public static async Task<GameRow> LockAsync(Database db, DbConnection c, DbTransaction tx, long gameId)
        => await c.QueryRowAsync(tx, ById + db.ForUpdate, Read, ("gameId", gameId))
           ?? throw ApiException.NotFound("unknown game");

    /// <summary>The game row; <see cref="GameRow.json_data"/> is read only <paramref name="withState"/>.</summary>
    public static Task<GameRow?> FindAsync(DbConnection c, long gameId, bool withState = false)
        => c.QueryRowAsync(null, withState ? ByIdWithState : ById, Read, ("gameId", gameId)).AsTask();

    const string ById = $"SELECT {Columns} FROM games WHERE id = @gameId", ByIdWithState = $"SELECT {Columns}, json_data FROM games WHERE id = @gameId";

    public static string NewSeed() => RandomNumberGenerator.GetInt32(1, int.MaxValue).ToString(CultureInfo.InvariantCulture);

    public static async Task<long> CreateAsync(DbConnection c, DbTransaction tx, long player1, long? player2, int status, int searchKind,
        int eloRated, string language, string playersTurn, long now, long leagueId = 0)
        => await c.ExecuteScalarAsync<long>($"""
            INSERT INTO games (league_id, status, search_kind, elo_rated, language, player1_id, player2_id, players_turn, random_seed, created_at, last_move_at)
            VALUES (@leagueId, @status, @searchKind, @eloRated, @language, @player1, @player2, @playersTurn, @seed, @now, @now) RETURNING id
            """, new { leagueId, status, searchKind, eloRated, language, player1, player2, playersTurn, seed = NewSeed(), now }, tx);

    /// <summary>Pairs an open search with <paramref name="userId"/> (a second searcher, or a bot
    /// account for a lone searcher). The joiner moves first. False when the search is gone.</summary>
    public static async Task<bool> JoinSearchAsync(Database db, DbConnection c, DbTransaction tx, long gameId, long userId, long now, List<PushMessage> pushes)
    {
        var g = await LockAsync(db, c, tx, gameId);
        if (g.status != GameStatus.Searching || g.player1_id == userId) return false;
        string me = Users.Id(userId);
        await c.ExecuteAsync("""
            UPDATE games SET player2_id = @userId, status = 1, players_turn = @me, start_player_id = @me, last_move_at = @now
            WHERE id = @gameId AND status = -1
            """, new { userId, me, now, gameId }, tx);
        pushes.Add(new PushMessage(g.player1_id, PushMessage.New, gameId, g.league_id, GameStatus.InPlay, ""));
        return true;
    }

    /// <summary>Convenience form of <see cref="JoinSearchAsync(Database, DbConnection, DbTransaction, long, long, long, List{PushMessage})"/>
    /// in its own transaction; pushes are published.</summary>
    public static async Task<bool> JoinSearchAsync(Database db, IPushHub hub, long gameId, long userId, long now)
    {
        var pushes = new List<PushMessage>();
        bool joined = await db.WriteAsync((c, tx) => { pushes.Clear(); return JoinSearchAsync(db, c, tx, gameId, userId, now, pushes); });
        await hub.PublishAsync(pushes);
        return joined;
    }

    /// <summary>Ends a game: status 3, winner (0 = tie), the statistics of both players and, for a
    /// rated game, their Elo ratings. Users are updated in id order so that two games ending at
    /// once cannot deadlock.</summary>
    public static async Task FinishAsync(DbConnection c, DbTransaction tx, GameRow g, long winner, string playersTurn, bool walkover, long now)
    {
        long p1 = g.player1_id, p2 = g.player2_id ?? 0;
        double? r1 = null, r2 = null;
        if (p2 != 0)
        {
            var ratings = (await c.QueryAsync<(long Id, double Rating)>("SELECT id, rating FROM users WHERE id IN (@p1, @p2)", new { p1, p2 }, tx))
                .ToDictionary(x => x.Id, x => x.Rating);
            double a = ratings.GetValueOrDefault(p1, 1200), b = ratings.GetValueOrDefault(p2, 1200);
            if (g.elo_rated > 0)
            {
                double s1 = winner == p1 ? 1 : winner == 0 ? 0.5 : 0;
                (r1, r2) = Elo.Update(a, b, s1);
            }
            else (r1, r2) = (a, b);
            foreach (var (user, score, rating) in new[] { (p1, g.player1_score, r1.Value), (p2, g.player2_score, r2.Value) }.OrderBy(x => x.Item1))
            {
                int result = winner == 0 ? 0 : winner == user ? 1 : -1;
                await c.ExecuteAsync("""
                    UPDATE users SET
                      won = won + @w, lost = lost + @l, ties = ties + @t,
                      streak = CASE WHEN @w = 1 THEN streak + 1 ELSE 0 END,
                      best_streak = CASE WHEN @w = 1 AND streak + 1 > best_streak THEN streak + 1 ELSE best_streak END,
                      xp = xp + @score, rating = @rating
                    WHERE id = @user
                    """, new { w = result == 1 ? 1 : 0, l = result == -1 ? 1 : 0, t = result == 0 ? 1 : 0, score, rating, user }, tx);
            }
        }
        await c.ExecuteAsync("""
            UPDATE games SET status = 3, winner_id = @winnerId, players_turn = @playersTurn, walkover = @walkover,
              finished_at = @now, player1_rating = @r1, player2_rating = @r2
            WHERE id = @id
            """, new { winnerId = Users.Id(winner), playersTurn, walkover = walkover ? 1 : 0, now, r1, r2, id = g.id }, tx);
        g.status = GameStatus.Over;
        g.winner_id = Users.Id(winner);
        g.players_turn = playersTurn;
        g.player1_rating = r1;
        g.player2_rating = r2;
    }

    /// <summary>The match state as a JSON object, or null when there is none (or it is not one).
    /// Text stored before it was checked at the door reads back with U+FFFD for what is not Unicode.</summary>
    public static JsonElement? ParseState(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(UnicodeText.SanitizeJson(json));
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A sent match state: a JSON object, with its "moveNumber" when it has one.</summary>
    public static (string Json, long? MoveNumber) RequireState(string json)
    {
        if (json.Length > 200_000) throw ApiException.BadRequest("json_data is too long");
        if (!ReferenceEquals(UnicodeText.SanitizeJson(json), json)) throw ApiException.BadRequest("json_data holds text that is not valid Unicode");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException) { throw ApiException.BadRequest("json_data is not JSON"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw ApiException.BadRequest("json_data is not a JSON object");
            long? move = doc.RootElement.TryGetProperty("moveNumber", out var m) && m.ValueKind == JsonValueKind.Number && m.TryGetInt64(out var n) ? n : null;
            return (json, move);
        }
    }
}

public static class Elo
{
    public const double K = 32;

    /// <summary>New ratings after a game; <paramref name="scoreA"/> is 1 (A won), 0.5 (tie) or 0.</summary>
    public static (double A, double B) Update(double a, double b, double scoreA)
    {
        double expectedA = 1 / (1 + Math.Pow(10, (b - a) / 400));
        double delta = K * (scoreA - expectedA);
        return (a + delta, b - delta);
    }
}
