namespace Tallowick.Server.Leagues;

/// <summary>
/// Decides promotion and relegation at the end of a league week. The best <c>promoteCount</c> of
/// every group below the elite move up to the parent group; each group sends its last members
/// down, <c>promoteCount</c> to each child group that exists, so the groups keep their sizes.
/// The elite's winner wins gold and stays; a group always keeps at least one of its members.
/// </summary>
public sealed class WeekEndPlanner
{
    private readonly int promoteCount;

    public WeekEndPlanner(int promoteCount)
    {
        if (promoteCount < 1) throw new ArgumentOutOfRangeException(nameof(promoteCount), "at least one member moves up");
        this.promoteCount = promoteCount;
    }

    /// <param name="groups">every group of the league with its members for the week that ends</param>
    /// <param name="lastGroup">the highest group id that exists in the league</param>
    public List<WeekOutcome> Plan(IReadOnlyDictionary<int, IReadOnlyList<MemberStanding>> groups, int lastGroup)
    {
        var outcomes = new List<WeekOutcome>();
        foreach (var (group, members) in groups.OrderBy(g => g.Key))
        {
            var ranked = LeaguePoints.Rank(members);
            var staying = ranked.Where(m => !m.LeftLeague).ToList();
            var up = group == 0 ? 0 : Math.Min(promoteCount, staying.Count);
            var children = new List<int>();
            if (LeagueTree.FirstChild(group) <= lastGroup) children.Add(LeagueTree.FirstChild(group));
            if (LeagueTree.SecondChild(group) <= lastGroup) children.Add(LeagueTree.SecondChild(group));
            // at least one member keeps the place, so a thin group is never emptied (and the elite keeps its winner)
            var down = Math.Max(0, Math.Min(promoteCount * children.Count, staying.Count - up - 1));

            for (var place = 0; place < ranked.Count; place++)
            {
                var m = ranked[place];
                if (m.LeftLeague)
                {
                    outcomes.Add(new WeekOutcome(m.UserId, group, place, -1, WeekResultCode.KeptPlace, m));
                    continue;
                }
                var fromBottom = staying.Count - 1 - place;
                if (place < up)
                    outcomes.Add(new WeekOutcome(m.UserId, group, place, LeagueTree.Parent(group), WeekResultCode.WonGroup, m));
                else if (fromBottom < down)
                    // the last goes to the first child, the one before to the second, and so on in turn
                    outcomes.Add(new WeekOutcome(m.UserId, group, place, children[fromBottom % children.Count], WeekResultCode.MovedDown, m));
                else
                    outcomes.Add(new WeekOutcome(m.UserId, group, place, group,
                        group == 0 && place == 0 ? WeekResultCode.WonGold : WeekResultCode.KeptPlace, m));
            }
        }
        return outcomes;
    }
}
