/*
 * Steps through a MatchInfo that has already been loaded, and requests nothing itself. Init stores
 * the match and the player 1 ID, then Show draws one move; the arrow buttons go through Step back
 * into Show. Show alone sets moveIndex and keeps it within the list, so the board, the texts and
 * the arrows' enabled state change together.
 */
using System.Globalization;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// The replay of a match from its stored moves: the board as it stood before each move, the traced
/// tiles marked in their order, stepped through move by move with the arrow buttons.
/// </summary>
public sealed class MatchReplayPopup : MenuView
{
    /// <summary>
    /// Children are placed from the panel's centre, so half the height is its edge: the move label
    /// sits at 550 - 130 = 420 and the arrows at -550 + 80 = -470.
    /// </summary>
    public static readonly Vector2 PanelSize = new(680, 1100);

    public MatchReplayPopup() : base("matchReplayPopup")
    {
        Depth = 200;
        (panel, titleLabel, closeButton) = ScreenStyle.AddPopupPanel(this, PanelSize, "Replay");
        moveLabel = panel.AddChild(new Label("", 30f, "MoveLabel") { Position = new Vector2(0, PanelSize.Y / 2 - 130), Color = Color.FromHex(0xC9D6CD), Depth = 1 });
        wordLabel = panel.AddChild(new Label("", 44f, "WordLabel") { Position = new Vector2(0, PanelSize.Y / 2 - 190), Bold = true, Depth = 1 });
        board = panel.AddChild(new ReplayBoard { Position = new Vector2(0, -40), Depth = 1 });
        previousButton = panel.AddChild(ScreenStyle.MakeButton("<", new Vector2(160, 90), ScreenStyle.Blue, "PreviousButton", 52f));
        previousButton.Position = new Vector2(-170, -PanelSize.Y / 2 + 80);
        previousButton.Clicked += () => Step(-1);
        nextButton = panel.AddChild(ScreenStyle.MakeButton(">", new Vector2(160, 90), ScreenStyle.Blue, "NextButton", 52f));
        nextButton.Position = new Vector2(170, -PanelSize.Y / 2 + 80);
        nextButton.Clicked += () => Step(1);
    }

    public readonly Backdrop panel;
    public readonly Label titleLabel, moveLabel, wordLabel;
    public readonly Button closeButton, previousButton, nextButton;
    public readonly ReplayBoard board;

    public MatchInfo? matchInfo { get; private set; }
    public GameInfo? gameInfo { get; private set; }
    public string player1ID { get; private set; } = string.Empty;

    /// <summary>The stored move shown (0-based).</summary>
    public int moveIndex { get; private set; }

    /// <summary>
    /// Zero before Init as well as for a match without moves.
    /// </summary>
    public int moveCount => matchInfo?.gameMoves.Count ?? 0;

    public void Init(MatchInfo info, GameInfo game, string player1, int index)
    {
        matchInfo = info ?? throw new ArgumentNullException(nameof(info));
        gameInfo = game ?? throw new ArgumentNullException(nameof(game));
        player1ID = player1;
        Show(index);
    }

    /// <summary>Goes <paramref name="by"/> moves on (back when negative), staying within the game.</summary>
    public void Step(int by) => Show(moveIndex + by);

    private void Show(int index)
    {
        // The test for an empty list must come before the clamp, because Math.Clamp throws when
        // its upper bound, here -1, is below its lower one.
        if (matchInfo is not { gameMoves.Count: > 0 } info || gameInfo is null) return;
        // With 12 moves the last index is 11, so a step on from there asks for 12 and stays at 11.
        moveIndex = Math.Clamp(index, 0, info.gameMoves.Count - 1);
        var move = info.gameMoves[moveIndex];
        board.Show(move);
        // A move without an action is credited to player 2, as in MovePoints.
        var mover = move.theAction?.playerID == player1ID ? gameInfo.player1_name : gameInfo.player2_name;
        moveLabel.Text = this.Localize("replay-move")
            .Replace("%1", (moveIndex + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("%2", info.gameMoves.Count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) + " – " + mover;
        wordLabel.Text = GameBoard.FigureOutWordFromGameData(move) + "  +"
                         + MatchInfoView.MovePoints(info, moveIndex, gameInfo, player1ID).ToString(CultureInfo.InvariantCulture);
        previousButton.Enabled = moveIndex > 0;
        nextButton.Enabled = moveIndex < info.gameMoves.Count - 1;
    }

    public void Close() => this.Scene.Menus?.HidePopup(this);
}
