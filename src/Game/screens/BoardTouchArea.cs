using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Input;
using Tallowick.Game.Match;

namespace Tallowick.Game.Screens;

/// <summary>
/// Takes presses on the board (and a margin around it) and hands them to the board's tracing in
/// board coordinates; moves and the release follow the press wherever the finger goes.
/// </summary>
public sealed class BoardTouchArea : Node
{
    private const float Margin = 40f;
    private readonly GameBoard _board;

    public BoardTouchArea(GameBoard board) : base("BoardTouchArea")
    {
        _board = board;
        Interactive = true;
        Pivot = Vector2.Zero;
        Position = new Vector2(-Margin, -Margin);
        Size = new Vector2(GameBoard.MAX_COLUMNS * Box.WIDTH + 2 * Margin, GameBoard.MAX_ROWS * Box.HEIGHT + 2 * Margin);
    }

    private Vector2 ToBoard(PointerEvent e) => _board.board.WorldToLocal(e.Position);

    protected override bool OnPointerDown(PointerEvent e)
    {
        _board.TouchDown(ToBoard(e));
        return true;
    }

    protected override void OnPointerMove(PointerEvent e) => _board.TouchMoved(ToBoard(e));

    protected override void OnPointerUp(PointerEvent e) => _board.TouchUp(ToBoard(e));
}
