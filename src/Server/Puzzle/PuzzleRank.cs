namespace Tallowick.Server.Puzzle;

/// <summary>One row of a score table: the players who share a rank.</summary>
public sealed record PuzzleRank(int Rank, int Score, IReadOnlyList<PuzzleEntry> Users);
