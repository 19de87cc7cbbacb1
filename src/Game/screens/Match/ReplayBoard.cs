/*
 * Draws one stored game state without touching the live match. Show takes the state and derives
 * the traced path from its last action; Draw then reads both and paints in layers: plate, tiles,
 * path lines with numbered badges, letters, birds. Later layers cover earlier ones, so the order
 * of the loops matters. Until Show has been called, just the plate appears.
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

/// <summary>A stored board drawn small: its letters, gold tiles and birds, and the tiles a move takes, numbered in order.</summary>
public sealed class ReplayBoard : Node
{
    public const float Cell = 84f;

    private static readonly Color Tile = Color.FromHex(0xFFF3D6), Gold = Color.FromHex(0xF2C14E), Taken = Color.FromHex(0x8FD19E),
        Letter = Color.FromHex(0x3B2F1E), Path = Color.FromHex(0x2E7D4A), Plate = Color.FromHex(0x35503F);

    public ReplayBoard() : base("ReplayBoard") => Size = new Vector2(GameBoard.MAX_COLUMNS * Cell, GameBoard.MAX_ROWS * Cell);

    public GameData? shown { get; private set; }

    /// <summary>The taken tiles as (column, row), in the order they were traced.</summary>
    public IReadOnlyList<(int col, int row)> path { get; private set; } = [];

    /// <summary>
    /// Must be called with a state: null throws before anything is assigned, so the board shown
    /// before stays as it was.
    /// </summary>
    public void Show(GameData state)
    {
        shown = state ?? throw new ArgumentNullException(nameof(state));
        // A state without an action gives an empty path. Entries with fewer than two numbers are
        // dropped here, so the badges count just the ones kept.
        path = (state.theAction?.boxesTaken ?? []).Where(p => p is { Count: >= 2 }).Select(p => (p[0], p[1])).ToList();
    }

    /// <summary>The letter at a cell of the shown board, or '-' where there is no tile.</summary>
    public char LetterAt(int col, int row) =>
        shown?.matrix is { } rows && row >= 0 && row < rows.Count && rows[row] is { } text && col >= 0 && col < text.Length ? text[col] : '-';

    /// <summary>
    /// Measures from the node's centre, with half a cell added to reach the middle: column 0 lies
    /// 42 units in from the left edge. Rows count upwards, so row 0 is the lowest.
    /// </summary>
    private Vector2 CellCentre(int col, int row) =>
        new(-Size.X / 2 + (col + 0.5f) * Cell, -Size.Y / 2 + (row + 0.5f) * Cell);

    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        renderer.DrawRect(world, Size + new Vector2(16), Plate.WithAlpha(alpha), 20);
        if (shown is null) return;
        // A multiple of 1 is an ordinary tile; from 2 up it is drawn gold.
        var gold = (shown.multipleList ?? []).Where(t => t.multiple > 1).Select(t => (t.col, t.row)).ToHashSet();
        for (var row = 0; row < GameBoard.MAX_ROWS; row++)
            for (var col = 0; col < GameBoard.MAX_COLUMNS; col++)
            {
                var letter = LetterAt(col, row);
                if (letter == '-') continue;
                var at = Matrix3x2.CreateTranslation(CellCentre(col, row)) * world;
                // Taken is tested first, so a gold tile that the move used shows as taken.
                var face = path.Contains((col, row)) ? Taken : gold.Contains((col, row)) ? Gold : Tile;
                renderer.DrawRect(at, new Vector2(Cell - 8), face.WithAlpha(alpha), 12);
            }
        for (var i = 0; i < path.Count; i++)
        {
            var at = CellCentre(path[i].col, path[i].row);
            if (i > 0)
            {
                var from = CellCentre(path[i - 1].col, path[i - 1].row);
                var d = at - from;
                var length = d.Length();
                // The rectangle is centred on its transform, so it is turned first and then moved
                // to the midpoint of the two cells. Swapping the two would swing the midpoint
                // around the board's centre.
                var line = Matrix3x2.CreateRotation(MathF.Atan2(d.Y, d.X)) * Matrix3x2.CreateTranslation((from + at) / 2) * world;
                renderer.DrawRect(line, new Vector2(length, 6), Path.WithAlpha(0.45f * alpha), 3);
            }
            // The offset is 22 units right and up. With a half width of 13 the badge reaches 35,
            // inside the tile's half width of 38, and leaves the letter clear.
            var badge = Matrix3x2.CreateTranslation(at + new Vector2(Cell / 2 - 20, Cell / 2 - 20)) * world;
            renderer.DrawRect(badge, new Vector2(26, 26), Path.WithAlpha(alpha), 13);
            renderer.DrawText((i + 1).ToString(CultureInfo.InvariantCulture), badge, 18f, Color.White.WithAlpha(alpha), TextAlign.Center, true);
        }
        // The letters go over the path, so the word stays readable.
        for (var row = 0; row < GameBoard.MAX_ROWS; row++)
            for (var col = 0; col < GameBoard.MAX_COLUMNS; col++)
                if (LetterAt(col, row) is var letter and not '-')
                    renderer.DrawText(letter.ToString(), Matrix3x2.CreateTranslation(CellCentre(col, row) + new Vector2(0, -2)) * world, 42f, Letter.WithAlpha(alpha), TextAlign.Center, true);
        foreach (var bird in shown.birdlist ?? [])
        {
            // A negative row names no cell on the board, so that bird is not drawn.
            if (bird.row < 0) continue;
            var at = Matrix3x2.CreateTranslation(CellCentre(bird.col, bird.row) + new Vector2(0, Cell * 0.55f)) * world;
            renderer.DrawRect(at, new Vector2(40, 40), (bird.owner == 0 ? Color.FromHex(0x3C83D6) : Color.FromHex(0xF2A900)).WithAlpha(alpha), 20);
        }
    }
}
