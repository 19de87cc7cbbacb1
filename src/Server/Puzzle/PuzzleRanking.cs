namespace Tallowick.Server.Puzzle;

/// <summary>Orders a day's results by score; players with equal scores share a rank and the next
/// rank counts them all (1, 1, 3).</summary>
public static class PuzzleRanking
{
    public static List<PuzzleRank> Rank(IEnumerable<PuzzleEntry> entries)
    {
        var ranks = new List<PuzzleRank>();
        var position = 1;
        foreach (var group in entries.GroupBy(e => e.Score).OrderByDescending(g => g.Key))
        {
            var users = group.OrderBy(e => e.Username, StringComparer.Ordinal).ThenBy(e => e.UserId).ToList();
            ranks.Add(new PuzzleRank(position, group.Key, users));
            position += users.Count;
        }
        return ranks;
    }
}
