using System.Text.Json;

namespace Tallowick.Server.Tests.Support;

/// <summary>Short forms of the game calls, with the fields in the app's order.</summary>
public static class Play
{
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

    public static Task<JsonElement> EndGame(LcClient c, long gameId, string nextUserId, int moveNumber, int p1, int p2, string winnerId)
        => c.Post("end_game.php", ("game_id", gameId), ("user_id", c.UserId), ("next_user_id", nextUserId),
            ("json_data", State(gameId, moveNumber)), ("player1_score", p1), ("player2_score", p2), ("winner_id", winnerId),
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
