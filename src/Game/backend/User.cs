namespace Tallowick.Game.Backend;

/// <summary>A backend user, filled field by field by whichever replies mention them.</summary>
public sealed class User
{
    public string user_id = string.Empty;
    public string user_name = string.Empty;
    public string googleplay_id = string.Empty;
    public string facebook_id = string.Empty;
    public string gamecenter_id = string.Empty;
    public string gamecircle_id = string.Empty;
    public int loginCount;

    /// <summary>Seconds since the user was last active.</summary>
    public int last_active;

    public List<string> friendList = [];
    public List<string> facebookFriendList = [];
    public List<string> gameCircleFriendList = [];
    public List<string> blockList = [];

    /// <summary>Users who blocked this one.</summary>
    public List<string> reverseBlockList = [];

    public int won, lost, ties, rating, streak, best_streak, xp;
    public string join_date = string.Empty;
    public List<UserLeagueInfo> leagues = [];

    /// <summary>Greater than 0 when the user has uploaded a photo.</summary>
    public int has_photo;

    /// <summary>The signed-in player's wins, losses and ties against this user.</summary>
    public int p_won, p_lost, p_tied;

    public int solved_puzzles, puzzle_wins;

    public User()
    {
    }

    public User(string user_id) => this.user_id = user_id ?? string.Empty;

    /// <summary>The friends, then the service friends not yet listed, each once.</summary>
    public List<string> GetAllFriends()
    {
        var all = new List<string>(friendList);
        foreach (var id in facebookFriendList.Concat(gameCircleFriendList))
            if (!all.Contains(id)) all.Add(id);
        return all;
    }

    public override string ToString() => RecordJson.Encode(this);
}
