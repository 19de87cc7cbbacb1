namespace Tallowick.Game.Backend;

/// <summary>What the client knows about one game; one record per game id, updated in place.</summary>
public sealed class GameInfo
{
    public enum State { idle = 0, loading = 1 }

    public State state = State.idle;
    public string game_id = string.Empty;

    /// <summary>-1 searching; 0 invitation; 1 in play; 2 in play, victory may be claimed; 3 and 4 over.</summary>
    public int status;

    public int elo_rated;
    public string language = string.Empty;

    /// <summary>"0" outside leagues; empty while the record is known only from the game list.</summary>
    public string league_id = string.Empty;

    public string player1_name = string.Empty;
    public string player1_id = string.Empty;
    public int player1_score;
    public string player2_name = string.Empty;
    public string player2_id = string.Empty;
    public int player2_score;

    /// <summary>The player to move, the one who must answer an invitation, or who has not seen the result.</summary>
    public string players_turn = string.Empty;

    public string start_player_id = string.Empty;

    /// <summary>"0" for a tie.</summary>
    public string winner_id = string.Empty;

    public int last_active;

    /// <summary>Seconds since the last move when the game list arrived.</summary>
    public int last_move;

    /// <summary>When the game list reply arrived.</summary>
    public DateTime last_recieved;

    public int move_number;
    public int unread;

    /// <summary>1 when the game ended because the time to move ran out.</summary>
    public int walkover;

    /// <summary>The seed both clients generate the board from.</summary>
    public string random = string.Empty;

    /// <summary>The match state as JSON text; empty while nobody has moved.</summary>
    public string json_data = string.Empty;

    public GameInfo()
    {
    }

    public GameInfo(string game_id) => this.game_id = game_id ?? string.Empty;

    /// <summary>Seconds since the last move, counted on from the game list reply.</summary>
    public int SecondsSinceLastMove(DateTime now) =>
        last_move + (last_recieved == default ? 0 : (int)Math.Max(0, (now - last_recieved).TotalSeconds));

    /// <summary>The other player than <paramref name="me"/>; empty when <paramref name="me"/> plays neither seat.</summary>
    public string GetOpponentID(string me)
    {
        if (me.Length > 0 && player1_id == me) return player2_id;
        if (me.Length > 0 && player2_id == me) return player1_id;
        return string.Empty;
    }

    /// <summary>The other player's name as seen by the signed-in player of <paramref name="scene"/>; "Searching..." while there is none.</summary>
    public string GetOpponentName(SceneContext scene)
    {
        var me = scene.LeagueCenter?.me.user_id ?? string.Empty;
        var name = me.Length > 0 && player1_id == me ? player2_name
            : me.Length > 0 && player2_id == me ? player1_name
            : string.Empty;
        return name.Length > 0 ? name : scene.Localize("Searching...");
    }

    public override string ToString() => RecordJson.Encode(this);
}
