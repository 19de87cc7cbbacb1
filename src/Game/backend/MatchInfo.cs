using Tallowick.Game.Match;

namespace Tallowick.Game.Backend;

/// <summary>The stored moves of a game, as the match info screen reads them.</summary>
public sealed class MatchInfo
{
    /// <summary>The match state of each stored move, in the reply's order (unreadable ones left out).</summary>
    public List<GameData> gameMoves = [];

    /// <summary>The JSON text of each stored move as the reply gave it, every one kept.</summary>
    public List<string> gameMovesJson = [];

    public int player1TimeSpent;
    public int player2TimeSpent;
    public int timeSinceLastMove;
    public int expireTime;

    /// <summary>Seconds until the waiting player may claim the victory (0 once that is possible, and in leagues).</summary>
    public int claimTime;

    /// <summary>The game the moves belong to.</summary>
    public string game_id = string.Empty;

    public override string ToString() => RecordJson.Encode(this);
}
