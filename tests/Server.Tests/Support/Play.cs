using System.Collections.Concurrent;
using System.Text.Json;
using Tallowick.Rules;

namespace Tallowick.Server.Tests.Support;

/// <summary>Short forms of the game calls, with the fields in the app's order.</summary>
public static class Play
{
    static readonly ConcurrentDictionary<string, MoveReferee> Referees = new();

    /// <summary>The rules of a language as the server judges them (the shipped package and "config.json").</summary>
    public static MoveReferee Rules(string language) => Referees.GetOrAdd(language, code =>
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        return MoveReferee.Load(assets, code, MoveReferee.LoadSettings(assets)) ?? throw new InvalidOperationException("no word list for " + code);
    });

    /// <summary>The game as the server stores it, read through the game calls (info and the stored moves).</summary>
    public static async Task<(StoredGame Game, string Language)> Stored(LcClient c, long gameId)
    {
        var info = await Info(c, gameId);
        var moves = await c.Post("get_game_moves.php", ("user_id", c.UserId), ("game_id", gameId), ("app_id", 3));
        var last = moves.GetProperty("game_moves").EnumerateArray().Select(m => m.GetProperty("json_data").GetRawText()).LastOrDefault();
        var game = new StoredGame(gameId.ToString(), int.Parse(info.Str("random")), info.Str("player1_id"), info.Str("player2_id"),
            info.Int("move_number"), GameData.FromJson(last));
        return (game, info.Str("language"));
    }

    /// <summary>A legal move of <paramref name="c"/>'s in the game as it stands (the first word the board search finds unless <paramref name="choose"/> picks).</summary>
    public static async Task<(PlayedMove Move, StoredGame Game)> LegalMove(LcClient c, long gameId, Func<IReadOnlyList<WordInfo<Tile>>, WordInfo<Tile>?>? choose = null)
    {
        var (game, language) = await Stored(c, gameId);
        var rules = Rules(language);
        PlayedMove? move;
        lock (rules) move = rules.PlayMove(game, c.UserId, choose);
        return (move ?? throw new InvalidOperationException("no word on the board"), game);
    }

    /// <summary>Sends a move as the app does: end_turn, or end_game (with the winner by its scores) when it leaves no word.</summary>
    public static Task<JsonElement> Send(LcClient c, long gameId, StoredGame game, PlayedMove m, string? json = null)
    {
        string next = c.UserId == game.player1Id ? game.player2Id : game.player1Id;
        json ??= m.record.ToString();
        if (!m.endsGame)
            return EndTurn(c, gameId, next, m.record.moveNumber, m.player1score, m.player2score, json);
        string winner = m.player1score > m.player2score ? game.player1Id : m.player2score > m.player1score ? game.player2Id : "0";
        return EndGame(c, gameId, next, m.player1score, m.player2score, winner, json);
    }

    /// <summary>A legal move of <paramref name="c"/>'s, sent.</summary>
    public static async Task<(JsonElement Reply, PlayedMove Move)> Turn(LcClient c, long gameId)
    {
        var (move, game) = await LegalMove(c, gameId);
        return (await Send(c, gameId, game, move), move);
    }

    /// <summary>Legal moves in turn from <paramref name="first"/> until one ends the game; every reply must accept it. Returns the last move.</summary>
    public static async Task<PlayedMove> ToTheEnd(LcClient first, LcClient second, long gameId)
    {
        for (var (mover, other) = (first, second); ; (mover, other) = (other, mover))
        {
            var (reply, move) = await Turn(mover, gameId);
            Assert.True(reply.Int("error") == 0, reply.ToString());
            if (move.endsGame) return move;
        }
    }

    public static string State(long gameId, int moveNumber, string word = "TREE")
        => JsonSerializer.Serialize(new
        {
            game_id = gameId.ToString(),
            matrix = new[] { "ABCDEF", "ABCDEF", "ABCDEF", "ABCDEF", "ABCDEF", "ABCDEF", "ABCDEF" },
            player1score = 0,
            player2score = 0,
            theAction = new { action = "TAKEWORD", word },
            moveNumber,
        });

    /// <summary>a invites b, b accepts: b moves first. Returns the game id.</summary>
    public static async Task<long> StartGame(LcClient a, LcClient b, string language = "en")
    {
        var created = await a.Post("create_game.php", ("user_id", a.UserId), ("friend_id", b.UserId), ("elo_rated", 0),
            ("language", language), ("friend_type", 0), ("message", "Game invitation from " + a.UserName), ("device_type", 2), ("app_id", 3));
        Assert.Equal(0, created.Int("error"));
        long id = long.Parse(created.Str("game_id"));
        var accepted = await Accept(b, id, 1);
        Assert.Equal(0, accepted.Int("error"));
        return id;
    }

    public static Task<JsonElement> Accept(LcClient c, long gameId, int accept)
        => c.Post("accept_game.php", ("user_id", c.UserId), ("game_id", gameId), ("accept", accept), ("message", "answer"), ("device_type", 2), ("app_id", 3));

    public static Task<JsonElement> EndTurn(LcClient c, long gameId, string nextUserId, int moveNumber, int p1, int p2, string? json = null)
        => c.Post("end_turn.php", ("game_id", gameId), ("user_id", c.UserId), ("next_user_id", nextUserId),
            ("json_data", json ?? State(gameId, moveNumber)), ("player1_score", p1), ("player2_score", p2),
            ("message", "Your turn against " + c.UserName), ("ndata", ""), ("device_type", 2), ("app_id", 3));

    public static Task<JsonElement> EndGame(LcClient c, long gameId, string nextUserId, int p1, int p2, string winnerId, string json)
        => c.Post("end_game.php", ("game_id", gameId), ("user_id", c.UserId), ("next_user_id", nextUserId),
            ("json_data", json), ("player1_score", p1), ("player2_score", p2), ("winner_id", winnerId),
            ("message", "Game with " + c.UserName + " ended"), ("device_type", 2), ("app_id", 3));

    public static Task<JsonElement> ClaimVictory(LcClient c, long gameId)
        => c.Post("end_game.php", ("game_id", gameId), ("user_id", c.UserId), ("next_user_id", "-1"), ("json_data", ""),
            ("player1_score", 0), ("player2_score", 0), ("winner_id", c.UserId), ("message", ""), ("app_id", 3));

    public static Task<JsonElement> Info(LcClient c, long gameId)
        => c.Post("get_game_info.php", ("user_id", c.UserId), ("game_id", gameId), ("app_id", 3));

    public static Task<JsonElement> Status(LcClient c, long gameId)
        => c.Post("get_game_status.php", ("user_id", c.UserId), ("game_id", gameId));

    public static Task<JsonElement> Games(LcClient c)
        => c.Post("get_user_games.php", ("user_id", c.UserId), ("app_id", 3));

    public static Task<JsonElement> Stats(LcClient c, string userId)
        => c.Post("get_user_stats.php", ("local_user_id", c.UserId), ("user_id", userId), ("app_id", 3));
}
