namespace Tallowick.Game.Backend;

/// <summary>The league group being shown, with its members in the server's order.</summary>
public sealed class LeagueGroupInfo
{
    public string league_id = string.Empty;

    /// <summary>The group that was asked for.</summary>
    public int group_id;

    public int week;
    public int status;
    public int last_group;
    public List<LeagueGroupUser> users = [];

    public override string ToString() => RecordJson.Encode(this);
}
