using System.Numerics;
using Tallowick.Engine.Input;

namespace Tallowick.Game.Match;

// Word tracing: dragging, tapping and both, from the pointer events on the board.
public sealed partial class GameBoard
{
    public const float DragRadius = 43.2f;
    public const float FirstTileRadius = 52.8f;
    public const float TapRadius = 62.4f;
    public const int ArrowPoolSize = 11;

    /// <summary>False until the first press on the match screen; then true for good.</summary>
    private bool tapping;

    /// <summary>Set when a press or drag changed the word; cleared at every press.</summary>
    internal bool touchedSomething;

    /// <summary>The point of the last tap on a tile already in the word; x is −100 after a tap that added a tile.</summary>
    private Vector2 beginLoc = new(-100f, -100f);

    /// <summary>Where the next drag segment is sampled from.</summary>
    private Vector2 lastLoc;

    public readonly List<Arrow> arrows = [];

    private bool _pointerDown;

    /// <summary>Whether a press is held on the board.</summary>
    public bool PointerHeld => _pointerDown;

    internal void CreateArrows(Tallowick.Engine.Core.Node layer)
    {
        while (arrows.Count < ArrowPoolSize)
        {
            var arrow = new Arrow { Depth = 30000 };
            arrows.Add(arrow);
            layer.AddChild(arrow);
        }
    }

    /// <summary>The tile drawn nearest to the point and nearer than <paramref name="minDist"/>; sets its cell.</summary>
    public void FindClosestBox(Vector2 tLoc, out int row, out int col, float minDist = 70f) =>
        FindClosestBox(tLoc, out row, out col, minDist, -1, -1);

    private void FindClosestBox(Vector2 tLoc, out int row, out int col, float minDist, int presetRow, int presetCol)
    {
        row = presetRow;
        col = presetCol;
        var best = minDist;
        var found = false;
        for (var r = 0; r < 7; r++)
        for (var c = 0; c < 6; c++)
        {
            var box = matrix[r][c];
            if (box is null) continue;
            var d = Vector2.Distance(new Vector2(box.x, box.y), tLoc);
            if (d < best)
            {
                best = d;
                row = r;
                col = c;
                found = true;
            }
        }
        if (!found && minDist >= 70f) col = -1;
    }

    private Box? ClosestBox(Vector2 tLoc, float minDist)
    {
        FindClosestBox(tLoc, out var row, out var col, minDist, -1, -1);
        return col < 0 || row < 0 ? null : matrix[row][col];
    }

    private static bool IsAdjacent(Box a, Box b) => Math.Abs(a.col - b.col) <= 1 && Math.Abs(a.row - b.row) <= 1;

    /// <summary>One drag sample.</summary>
    public void CheckTouchLoc(Vector2 tLoc)
    {
        var box = ClosestBox(tLoc, DragRadius);
        if (box is null) return;
        var index = takenBoxes.IndexOf(box);
        if (index >= 0)
        {
            if (takenBoxes.Count >= 2 && index < takenBoxes.Count - 1)
            {
                // Dragging back over the word cuts it at once; the later tiles rise one after another.
                var d = takenBoxes.Count - index;
                while (takenBoxes.Count > index + 1)
                {
                    takenBoxes[^1].KnockUp(d--);
                    RemoveLastTracedTile();
                }
                touchedSomething = true;
            }
            return;
        }
        if (takenBoxes.Count > 0 && !IsAdjacent(takenBoxes[^1], box)) return;
        AddTracedTile(box);
        lastLoc = tLoc;
        touchedSomething = true;
    }

    /// <summary>One tap; false when it did not extend or cut the word.</summary>
    public bool CheckTappedTouchLoc(Vector2 tLoc)
    {
        var box = ClosestBox(tLoc, TapRadius);
        if (box is null)
        {
            ClearHilitedWord();
            return false;
        }
        var index = takenBoxes.IndexOf(box);
        if (index < 0)
        {
            if (takenBoxes.Count > 0 && !IsAdjacent(takenBoxes[^1], box)) return false;
            AddTracedTile(box);
            lastLoc = tLoc;
            touchedSomething = true;
            beginLoc.X = -100f;
            return true;
        }
        touchedSomething = true;
        var delayUp = 1;
        while (takenBoxes.Count > index + 1)
        {
            takenBoxes[^1].KnockUp(delayUp++);
            RemoveLastTracedTile();
        }
        beginLoc = tLoc;
        return true;
    }

    private void AddTracedTile(Box box)
    {
        box.KnockDown(0);
        currentWord += box.letter;
        takenBoxes.Add(box);
        UpdateScoreForCurrentWord();
        UpdateArrows();
    }

    /// <summary>Drops the last tile from the word (the caller raises it) and its letter.</summary>
    private void RemoveLastTracedTile()
    {
        var last = takenBoxes[^1];
        takenBoxes.RemoveAt(takenBoxes.Count - 1);
        if (currentWord.Length >= last.letter.Length) currentWord = currentWord[..^last.letter.Length];
        UpdateScoreForCurrentWord();
        UpdateArrows();
    }

    public void ClearHilitedWord()
    {
        var delayUp = 1;
        while (takenBoxes.Count > 0)
        {
            takenBoxes[^1].KnockUp(delayUp++);
            takenBoxes.RemoveAt(takenBoxes.Count - 1);
            UpdateArrows();
        }
        takenBoxes.Clear();
        boxesToTake?.Clear();
        currentWord = "";
        UpdateScoreForCurrentWord();
        UpdateArrows();
        UpdateBlueBirdsLooking();
    }

    public void ClearButtonTapped()
    {
        ClearHilitedWord();
        currentWordIsValid = false;
        submitIsValid = false;
        currentWordScore = 0;
        currentWordScoreText = "";
        DisableHintWordButtons();
    }

    public void HideAllArrows()
    {
        foreach (var arrow in arrows) arrow.Visible = false;
    }

    public void UpdateArrows()
    {
        HideAllArrows();
        for (var i = 1; i < takenBoxes.Count && i - 1 < arrows.Count; i++)
        {
            var prev = takenBoxes[i - 1];
            var next = takenBoxes[i];
            var direction = Arrow.FromStep(next.col - prev.col, next.row - prev.row);
            if (direction is null) continue;
            var arrow = arrows[i - 1];
            arrow.Position = (PosToPoint(prev.col, prev.row) + PosToPoint(next.col, next.row)) / 2f;
            arrow.Init(direction.Value);
        }
    }

    private bool LocalTurn => state == GameState.GAME_MYTURN;

    /// <summary>A finger moved while down: samples the segment every ~20 units so no tile is skipped.</summary>
    public void DragTo(Vector2 touch)
    {
        if (gamePaused || !LocalTurn) return;
        if (takenBoxes.Count > 0)
        {
            var last = takenBoxes[^1];
            lastLoc = PosToPoint(last.col, last.row);
        }
        else
        {
            var first = ClosestBox(touch, FirstTileRadius);
            if (first is null) return;
            lastLoc = PosToPoint(first.col, first.row);
        }
        var from = lastLoc;
        var n = (int)Math.Round(Vector2.Distance(touch, from) / 20f + 1f, MidpointRounding.ToEven);
        for (var i = 1; i <= n; i++) CheckTouchLoc(from + (touch - from) * i / n);
        UpdateBlueBirdsLooking();
    }

    /// <summary>A press on the board, in board coordinates.</summary>
    public void TouchDown(Vector2 touch)
    {
        _pointerDown = true;
        touchedSomething = false;
        if (gamePaused) return;
        if (state == GameState.GAME_MYTURN)
        {
            if (takenBoxes.Count == 0) ClearHilitedWord();
            // A press on the board while the menu is open only closes it.
            if (showMiniMenu)
            {
                HideMiniMenu();
                return;
            }
            if (tapping)
            {
                if (takenBoxes.Count > 0)
                {
                    var last = takenBoxes[^1];
                    lastLoc = PosToPoint(last.col, last.row);
                }
                else
                {
                    var first = ClosestBox(touch, TapRadius);
                    if (first is null) return;
                    lastLoc = PosToPoint(first.col, first.row);
                }
                var ok = CheckTappedTouchLoc(touch);
                UpdateScoreForCurrentWord();
                UpdateBlueBirdsLooking();
                UpdateHintButton();
                if (ok) return;
                ClearHilitedWord();
            }
            tapping = true;
            DragTo(touch);
            UpdateBlueBirdsLooking();
            return;
        }
        if (gameInfo is not null && gameInfo.status > 2) { ShowResultAfterTouch(); return; }
        if (state is GameState.GAME_IDLE or GameState.WAIT_GAME_INFO) ShowWaiting(0f);
    }

    /// <summary>The press was taken over by something else: the word stays as it is, nothing more is traced.</summary>
    public void TouchCancelled() => _pointerDown = false;

    public void TouchMoved(Vector2 touch)
    {
        if (!_pointerDown) return;
        DragTo(touch);
    }

    public void TouchUp(Vector2 touch)
    {
        _pointerDown = false;
        if (gamePaused) return;
        var mode = Controller;
        if (state != GameState.GAME_MYTURN)
        {
            mode.TouchReleased(inTurn: false);
            return;
        }
        if (tapping && MathF.Abs(touch.X - beginLoc.X) <= 20f && MathF.Abs(touch.Y - beginLoc.Y) <= 20f && takenBoxes.Count > 0)
        {
            takenBoxes[^1].KnockUp(0);
            RemoveLastTracedTile();
            if (threeDots) aLongerMoveExists = FindALongerMove();
            UpdateHintButton();
        }
        mode.TouchReleased(inTurn: true);
    }
}
