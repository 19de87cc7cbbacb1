namespace Tallowick.Server.Leagues;

/// <summary>
/// Groups of a league form a binary tree: group 0 is the elite, the groups below g are 2g+1 and 2g+2,
/// and division d holds the groups 2^d-1 to 2^(d+1)-2.
/// </summary>
public static class LeagueTree
{
    public static int Parent(int group) => group <= 0 ? -1 : (group - 1) / 2;

    public static int FirstChild(int group) => 2 * group + 1;

    public static int SecondChild(int group) => 2 * group + 2;

    public static int Division(int group)
    {
        if (group < 0) throw new ArgumentOutOfRangeException(nameof(group));
        var d = 0;
        while (group > (1 << (d + 1)) - 2) d++;
        return d;
    }

    public static int FirstOfDivision(int division) => (1 << division) - 1;

    public static int LastOfDivision(int division) => (1 << (division + 1)) - 2;
}
