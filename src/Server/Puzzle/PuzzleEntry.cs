namespace Tallowick.Server.Puzzle;

/// <summary>One player's result of a day's puzzle.</summary>
public sealed record PuzzleEntry(long UserId, string Username, int Score, bool Solved, string Solution);
