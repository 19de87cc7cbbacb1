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

    private int? _finger;

    private Vector2 ToBoard(PointerEvent e) => _board.board.WorldToLocal(e.Position);

    protected override bool OnPointerDown(PointerEvent e)
    {
        // One finger traces; a second one on the board meanwhile is ignored.
        if (_finger is not null) return false;
        _finger = e.PointerId;
        _board.TouchDown(ToBoard(e));
        return true;
    }

    protected override void OnPointerMove(PointerEvent e)
    {
        if (e.PointerId == _finger) _board.TouchMoved(ToBoard(e));
    }

    protected override void OnPointerUp(PointerEvent e)
    {
        if (e.PointerId != _finger) return;
        _finger = null;
        _board.TouchUp(ToBoard(e));
    }

    protected override void OnPointerCancel(PointerEvent e)
    {
        if (e.PointerId != _finger) return;
        _finger = null;
        _board.TouchCancelled();
    }

    protected override void OnDeactivated()
    {
        _finger = null;
        base.OnDeactivated();
    }
}
