/*
 * Lets a player page through the stored moves of one match. Init keeps the match, the game and the
 * first player's id, then calls the private Show, which the arrow buttons reach as well through
 * Step. Show clamps the index, hands that move's stored state to ReplayBoard and rewrites the
 * labels and button states from the same move, so board and text stay in step. ReplayBoard keeps
 * the state and a cleaned copy of the traced path, and its Draw paints from these on every call.
 * Nothing here changes the match data.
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
    /// Children of the panel are placed from its centre with y pointing up, so the title sits at
    /// 1100 / 2 - 60 = 490, near the top edge, and the arrows at -470, near the bottom.
    /// </summary>
    public static readonly Vector2 PanelSize = new(680, 1100);

    public MatchReplayPopup() : base("matchReplayPopup")
    {
        Depth = 200;
        var size = GameHost.CanvasSize;
        AddChild(new Backdrop(size, Color.Black.WithAlpha(0.55f), 0, "Shade") { Position = size / 2, Interactive = true });
        panel = AddChild(new Backdrop(PanelSize, Color.FromHex(0x22352A), 36, "Panel") { Position = size / 2, Depth = 1 });
        titleLabel = panel.AddChild(new Label("", 40f, "TitleLabel") { Key = "Replay", Position = new Vector2(0, PanelSize.Y / 2 - 60), Bold = true, Depth = 1 });
        closeButton = panel.AddChild(new Button("", new Vector2(72, 72), SettingsArt.CloseIcon, "CloseButton") { Position = new Vector2(PanelSize.X / 2 - 56, PanelSize.Y / 2 - 56), Depth = 2 });
        closeButton.Clicked += Close;
        closeButton.AddChild(new BackKeyBinding());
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
    /// Gives 0 until Init has supplied a match.
    /// </summary>
    public int moveCount => matchInfo?.gameMoves.Count ?? 0;

    /// <summary>
    /// The fields are set before Show runs because Show reads them all. The index may lie outside
    /// the list, since Show clamps it.
    /// </summary>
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
        // With no moves, or before Init, the labels, board and moveIndex stay as they are. The
        // check also protects the clamp below, which would throw with an upper bound of -1.
        if (matchInfo is not { gameMoves.Count: > 0 } info || gameInfo is null) return;
        // With 12 moves, an index of 12 becomes 11 and -1 becomes 0, so Step needs no bounds check
        // of its own.
        moveIndex = Math.Clamp(index, 0, info.gameMoves.Count - 1);
        var move = info.gameMoves[moveIndex];
        board.Show(move);
        // Any move whose action is missing or carries another id is credited to the second player.
        var mover = move.theAction?.playerID == player1ID ? gameInfo.player1_name : gameInfo.player2_name;
        moveLabel.Text = LanguageManager.Localize("replay-move")
            .Replace("%1", (moveIndex + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("%2", info.gameMoves.Count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) + " – " + mover;
        wordLabel.Text = GameBoard.FigureOutWordFromGameData(move) + "  +"
                         + MatchInfoView.MovePoints(info, moveIndex, gameInfo, player1ID).ToString(CultureInfo.InvariantCulture);
        // Both use the clamped index; a match with a single move disables both arrows.
        previousButton.Enabled = moveIndex > 0;
        nextButton.Enabled = moveIndex < info.gameMoves.Count - 1;
    }

    public void Close() => Menus.instance?.HidePopup(this);
}

/// <summary>A stored board drawn small: its letters, gold tiles and birds, and the tiles a move takes, numbered in order.</summary>
public sealed class ReplayBoard : Node
{
    /// <summary>
    /// Side of one grid square in the board's own units. The board's size, the tile faces, the
    /// badges and the bird offsets are all derived from it.
    /// </summary>
    public const float Cell = 84f;

    private static readonly Color Tile = Color.FromHex(0xFFF3D6), Gold = Color.FromHex(0xF2C14E), Taken = Color.FromHex(0x8FD19E),
        Letter = Color.FromHex(0x3B2F1E), Path = Color.FromHex(0x2E7D4A), Plate = Color.FromHex(0x35503F);

    public ReplayBoard() : base("ReplayBoard") => Size = new Vector2(GameBoard.MAX_COLUMNS * Cell, GameBoard.MAX_ROWS * Cell);

    public GameData? shown { get; private set; }

    /// <summary>The taken tiles as (column, row), in the order they were traced.</summary>
    public IReadOnlyList<(int col, int row)> path { get; private set; } = [];

    public void Show(GameData state)
    {
        shown = state ?? throw new ArgumentNullException(nameof(state));
        // Entries that are null or hold fewer than two numbers are dropped, so the badges number
        // only the tiles kept, without gaps. ToList fixes the result now instead of filtering
        // again on each draw.
        path = (state.theAction?.boxesTaken ?? []).Where(p => p is { Count: >= 2 }).Select(p => (p[0], p[1])).ToList();
    }

    /// <summary>The letter at a cell of the shown board, or '-' where there is no tile.</summary>
    public char LetterAt(int col, int row) =>
        shown?.matrix is { } rows && row >= 0 && row < rows.Count && rows[row] is { } text && col >= 0 && col < text.Length ? text[col] : '-';

    /// <summary>
    /// Measured from the board's centre to the middle of the cell. Column 0 lies 42 units inside
    /// the left edge, and row 0 is the bottom row because y points up.
    /// </summary>
    private Vector2 CellCentre(int col, int row) =>
        new(-Size.X / 2 + (col + 0.5f) * Cell, -Size.Y / 2 + (row + 0.5f) * Cell);

    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        // The plate is 16 larger than the grid in each direction, which leaves a rim of 8 on every
        // side. It is painted even before a state is shown.
        renderer.DrawRect(world, Size + new Vector2(16), Plate.WithAlpha(alpha), 20);
        if (shown is null) return;
        // Only entries with a multiple above 1 count as gold. A set keeps the lookup for each cell
        // cheap.
        var gold = (shown.multipleList ?? []).Where(t => t.multiple > 1).Select(t => (t.col, t.row)).ToHashSet();
        for (var row = 0; row < GameBoard.MAX_ROWS; row++)
            for (var col = 0; col < GameBoard.MAX_COLUMNS; col++)
            {
                var letter = LetterAt(col, row);
                if (letter == '-') continue;
                var at = Matrix3x2.CreateTranslation(CellCentre(col, row)) * world;
                // A taken tile that is also gold gets the taken colour, since the path is tested
                // first.
                var face = path.Contains((col, row)) ? Taken : gold.Contains((col, row)) ? Gold : Tile;
                renderer.DrawRect(at, new Vector2(Cell - 8), face.WithAlpha(alpha), 12);
                renderer.DrawText(letter.ToString(), Matrix3x2.CreateTranslation(0, -2) * at, 42f, Letter.WithAlpha(alpha), TextAlign.Center, true);
            }
        // Runs after all tiles are painted, so that the connecting lines and number badges lie
        // over them.
        for (var i = 0; i < path.Count; i++)
        {
            var at = CellCentre(path[i].col, path[i].row);
            if (i > 0)
            {
                var from = CellCentre(path[i - 1].col, path[i - 1].row);
                var d = at - from;
                var length = d.Length();
                // The factors apply from left to right: turn the bar about its own centre, move it
                // to the midpoint, then into the world. For a step of one column and one row, d is
                // (84, 84), giving a bar about 119 long turned by 45 degrees.
                var line = Matrix3x2.CreateRotation(MathF.Atan2(d.Y, d.X)) * Matrix3x2.CreateTranslation((from + at) / 2) * world;
                renderer.DrawRect(line, new Vector2(length, 8), Path.WithAlpha(0.8f * alpha), 4);
            }
            // Shifts the badge 22 right and 22 up from the tile's centre, clear of the letter in
            // the middle.
            var badge = Matrix3x2.CreateTranslation(at + new Vector2(Cell / 2 - 20, Cell / 2 - 20)) * world;
            renderer.DrawRect(badge, new Vector2(26, 26), Path.WithAlpha(alpha), 13);
            renderer.DrawText((i + 1).ToString(CultureInfo.InvariantCulture), badge, 18f, Color.White.WithAlpha(alpha), TextAlign.Center, true);
        }
        foreach (var bird in shown.birdlist ?? [])
        {
            // Birds with a negative row have no place on the grid and are left out.
            if (bird.row < 0) continue;
            var at = Matrix3x2.CreateTranslation(CellCentre(bird.col, bird.row) + new Vector2(0, Cell * 0.55f)) * world;
            renderer.DrawRect(at, new Vector2(40, 40), (bird.owner == 0 ? Color.FromHex(0x3C83D6) : Color.FromHex(0xF2A900)).WithAlpha(alpha), 20);
        }
    }
}
