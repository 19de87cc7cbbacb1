using System.Collections;
using Tallowick.Engine.Core;
using Tallowick.Engine.Timing;

namespace Tallowick.Game.Match;

/// <summary>
/// What one mode of the match screen (online, tutorial, daily puzzle) does where the modes differ.
/// The board (<see cref="GameBoard"/>) keeps the tiles, birds and what the screen shows; it calls its
/// mode's controller to set a match up, when a word is submitted or a replayed word has gone, when
/// the finger leaves the board, and from the result view. A controller is a child of the board, so
/// it reaches its scene's parts through its own host and its routines stop with the screen.
/// </summary>
public abstract class MatchController(GameBoard board, string name) : Node(name)
{
    protected readonly GameBoard board = board;

    public abstract GameBoard.GameMode Mode { get; }

    /// <summary>Sets the mode's match up (the board has been cleared of the last word).</summary>
    public abstract void Setup();

    /// <summary>Whether the traced word may be played now (asked before it is checked against the word list).</summary>
    public virtual bool MayPlay(string word) => true;

    /// <summary>The word is valid and its tiles are about to vanish.</summary>
    public virtual void BeforeWordVanishes() { }

    /// <summary>The submitted word's tiles have gone: the mode takes the move on.</summary>
    public abstract void WordPlayed();

    /// <summary>A replayed move's word has gone from the board.</summary>
    public virtual void PlaybackFinished() { }

    /// <summary>The finger left the board; <paramref name="inTurn"/> when it was the local player's turn.</summary>
    public virtual void TouchReleased(bool inTurn) { }

    /// <summary>The result view's button.</summary>
    public virtual void RematchTapped() { }

    /// <summary>A hint use was written into the match state: keep it where the mode keeps its match.</summary>
    public virtual void KeepHintUse() { }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    internal static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    public virtual string LocalPlayerName() => board.playerBirdID == 0 ? board.gameInfo.player1_name : board.gameInfo.player2_name;

    public virtual string OpponentName() => board.playerBirdID == 0 ? board.gameInfo.player2_name : board.gameInfo.player1_name;
}
