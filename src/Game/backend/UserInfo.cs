namespace Tallowick.Game.Backend;

/// <summary>A user's record on the game server: hints left, best words and earned achievements.</summary>
public sealed class UserInfo
{
    public string user_id = string.Empty;

    /// <summary>Hints the user has left.</summary>
    public int hints;

    /// <summary>Advert hints today still holds for the signed-in user; -1 when the server did not say.</summary>
    public int advert_hints_left = -1;

    public string best_word = string.Empty;
    public string best_word_b = string.Empty;
    public int best_word_score;
    public int best_word_b_score;

    /// <summary>Ids of the achievements the user has earned, in the server's order.</summary>
    public List<string> achievements = [];

    public override string ToString() => RecordJson.Encode(this);
}
