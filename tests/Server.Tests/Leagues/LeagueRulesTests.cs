using Tallowick.Server.Leagues;

namespace Tallowick.Server.Tests.Leagues;

public sealed class LeagueRulesTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(6, 2)]
    [InlineData(7, 3)]
    [InlineData(14, 3)]
    [InlineData(15, 4)]
    public void Division_follows_the_binary_tree(int group, int division)
    {
        Assert.Equal(division, LeagueTree.Division(group));
        Assert.InRange(group, LeagueTree.FirstOfDivision(division), LeagueTree.LastOfDivision(division));
        if (group > 0) Assert.Contains(group, new[] { LeagueTree.FirstChild(LeagueTree.Parent(group)), LeagueTree.SecondChild(LeagueTree.Parent(group)) });
    }

    [Theory]
    // empty league: the first player opens the elite
    [InlineData("", -1, 0)]
    [InlineData("0:3", 0, 0)]
    // a full elite opens division 1
    [InlineData("0:4", 0, 1)]
    [InlineData("0:4,1:2", 1, 1)]
    [InlineData("0:4,1:4", 1, 2)]
    [InlineData("0:4,1:4,2:4", 2, 3)]
    // room that resignations left in an upper division is not filled by newcomers
    [InlineData("0:1,1:4,2:4,3:4,4:2", 4, 4)]
    [InlineData("0:4,1:4,2:4,3:4,4:4,5:4,6:4", 6, 7)]
    public void A_newcomer_starts_in_the_deepest_division(string counts, int lastGroup, int expected)
    {
        var map = counts.Length == 0 ? new Dictionary<int, int>() :
            counts.Split(',').Select(p => p.Split(':')).ToDictionary(p => int.Parse(p[0]), p => int.Parse(p[1]));
        Assert.Equal(expected, GroupPlacement.Choose(map, lastGroup, groupSize: 4));
    }

    [Fact]
    public void Ranking_uses_points_then_difference_then_wins_and_puts_leavers_last()
    {
        var ranked = LeaguePoints.Rank([
            new MemberStanding(1, Won: 1, Lost: 1, Tie: 0, ScoreDiff: 5, LeftLeague: false),
            new MemberStanding(2, Won: 2, Lost: 0, Tie: 0, ScoreDiff: 1, LeftLeague: true),
            new MemberStanding(3, Won: 1, Lost: 1, Tie: 0, ScoreDiff: 9, LeftLeague: false),
            new MemberStanding(4, Won: 0, Lost: 0, Tie: 3, ScoreDiff: 0, LeftLeague: false),
        ]);
        Assert.Equal([3L, 1L, 4L, 2L], ranked.Select(m => m.UserId));
        Assert.Equal(3, ranked[2].Score);
    }

    [Fact]
    public void Week_end_moves_the_best_up_and_the_last_down_and_gives_the_elite_winner_gold()
    {
        // elite of four above two groups of three; one member of group 1 left during the week
        var groups = new Dictionary<int, IReadOnlyList<MemberStanding>>
        {
            [0] = [S(10, 3), S(11, 2), S(12, 1), S(13, 0)],
            [1] = [S(20, 2), S(21, 1), S(22, 0, left: true)],
            [2] = [S(30, 0), S(31, 2), S(32, 1)],
        };
        var plan = new WeekEndPlanner(promoteCount: 1).Plan(groups, lastGroup: 2).ToDictionary(o => o.UserId);

        Assert.Equal((0, WeekResultCode.WonGold), (plan[10].NewGroup, plan[10].ResultCode));
        Assert.Equal((0, WeekResultCode.KeptPlace), (plan[11].NewGroup, plan[11].ResultCode));
        // the last goes to the first child, the second last to the second
        Assert.Equal((1, WeekResultCode.MovedDown), (plan[13].NewGroup, plan[13].ResultCode));
        Assert.Equal((2, WeekResultCode.MovedDown), (plan[12].NewGroup, plan[12].ResultCode));
        Assert.Equal((0, WeekResultCode.WonGroup), (plan[20].NewGroup, plan[20].ResultCode));
        Assert.Equal((0, WeekResultCode.WonGroup), (plan[31].NewGroup, plan[31].ResultCode));
        // the deepest division has no one below to swap with
        Assert.Equal((1, WeekResultCode.KeptPlace), (plan[21].NewGroup, plan[21].ResultCode));
        Assert.Equal((2, WeekResultCode.KeptPlace), (plan[30].NewGroup, plan[30].ResultCode));
        Assert.True(plan[22].Removed);
        Assert.Equal(2, plan[22].Place);
        // sizes are kept: four in the elite again, two and three below (one left)
        var sizes = plan.Values.Where(o => !o.Removed).GroupBy(o => o.NewGroup).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(4, sizes[0]);
        Assert.Equal(2, sizes[1]);
        Assert.Equal(3, sizes[2]);
    }

    [Fact]
    public void A_small_group_never_sends_the_same_member_both_up_and_down()
    {
        // group 1 holds one member but has children: the one member moves up, nobody is left to go down
        var groups = new Dictionary<int, IReadOnlyList<MemberStanding>>
        {
            [0] = [S(1, 1), S(2, 0)],
            [1] = [S(3, 0)],
            [3] = [S(4, 1)],
        };
        var plan = new WeekEndPlanner(promoteCount: 2).Plan(groups, lastGroup: 3).ToDictionary(o => o.UserId);
        Assert.Equal(0, plan[3].NewGroup);
        Assert.Equal(1, plan[4].NewGroup);
        // the elite relegates to both children that exist: 2 goes down, 1 (the winner, gold) stays
        Assert.Equal(WeekResultCode.WonGold, plan[1].ResultCode);
        Assert.Equal(WeekResultCode.MovedDown, plan[2].ResultCode);
    }

    [Theory]
    // Sunday 20:00 UTC, a Wednesday: this Sunday; exactly at the hour: a week later
    [InlineData("2026-12-23T10:00:00", 0, 20, "2026-12-27T20:00:00")]
    [InlineData("2026-12-27T20:00:00", 0, 20, "2027-01-03T20:00:00")]
    [InlineData("2026-12-27T19:59:59", 0, 20, "2026-12-27T20:00:00")]
    [InlineData("2026-12-23T10:00:00", 3, 9, "2026-12-30T09:00:00")]
    public void Week_ends_fall_on_the_league_weekday_and_hour(string after, int weekday, int hour, string expected)
    {
        var next = LeagueCalendar.NextJudgement(DateTime.Parse(after), weekday, hour, 7, new DateTime(2026, 1, 1));
        Assert.Equal(DateTime.Parse(expected), next);
        Assert.Equal(DateTimeKind.Utc, next.Kind);
    }

    [Fact]
    public void Weeks_of_other_lengths_count_from_the_league_start()
    {
        var start = new DateTime(2026, 12, 1);
        Assert.Equal(new DateTime(2026, 12, 22, 6, 0, 0), LeagueCalendar.NextJudgement(new DateTime(2026, 12, 20), 0, 6, 3, start));
        Assert.Equal(new DateTime(2026, 12, 1, 6, 0, 0), LeagueCalendar.NextJudgement(new DateTime(2026, 11, 1), 0, 6, 3, start));
    }

    private static MemberStanding S(long user, int won, bool left = false) => new(user, won, 0, 0, won, left, user);
}
