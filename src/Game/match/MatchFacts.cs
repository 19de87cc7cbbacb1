namespace Tallowick.Game.Match;

/// <summary>
/// What the board rules need to know about the game around them: who is who, whose turn it is,
/// the move counter and the game id (which seeds bird placement). The turn cycle keeps these in
/// step with its game record; a subclass may read them live from that record instead.
/// </summary>
public class MatchFacts
{
    public virtual string game_id { get; set; } = "";
    public virtual int move_number { get; set; }
    public virtual string players_turn { get; set; } = "";
    public virtual string player1_id { get; set; } = "";
    public virtual string player2_id { get; set; } = "";

    /// <summary>The signed-in user's id on this device.</summary>
    public virtual string localUserId { get; set; } = "";

    /// <summary>The game language's code (for reporting words).</summary>
    public virtual string language { get; set; } = "";

    /// <summary>An unattended bot account drives the app: its words are not reported.</summary>
    public virtual bool botAccountDrives { get; set; }

    /// <summary>The facts of a match the local player plays alone on this device (the tutorial, the daily puzzle).</summary>
    public static MatchFacts ForLocalPlayer(string gameId, string localId, string language) => new()
    {
        game_id = gameId,
        move_number = 0,
        players_turn = localId,
        player1_id = localId,
        player2_id = "",
        localUserId = localId,
        language = language,
    };
}
