namespace Tallowick.Server.Leagues;

/// <summary>A league game as the group tables show it.</summary>
public sealed record LeagueGame(long GameId, long Status, long Player1Id, long Player1Score, long Player2Id, long Player2Score, string PlayersTurn, string WinnerId)
{
    public bool Finished => Status is 3 or 4;

    public long Opponent(long userId) => Player1Id == userId ? Player2Id : Player1Id;
}
