namespace Tallowick.Server.Leagues;

/// <summary>
/// Where a player who joins goes: the first group of the deepest division that has room, else a new
/// group after the last one (which opens the next division when the deepest one is full). A new
/// league's first player so starts the elite, and newcomers always start at the bottom.
/// </summary>
public static class GroupPlacement
{
    /// <param name="memberCounts">active members per existing group</param>
    /// <param name="lastGroup">highest existing group id, -1 for a league without groups</param>
    public static int Choose(IReadOnlyDictionary<int, int> memberCounts, int lastGroup, int groupSize)
    {
        if (groupSize < 2) throw new ArgumentOutOfRangeException(nameof(groupSize));
        if (lastGroup < 0) return 0;
        var first = LeagueTree.FirstOfDivision(LeagueTree.Division(lastGroup));
        for (var g = first; g <= lastGroup; g++)
        {
            if (memberCounts.GetValueOrDefault(g) < groupSize) return g;
        }
        return lastGroup + 1;
    }
}
