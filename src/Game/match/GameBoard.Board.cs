using System.Globalization;
using System.Numerics;
using System.Text;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;

namespace Tallowick.Game.Match;

// The board: laying tiles out from the match state, removing a word's tiles, gravity, closing
// empty columns, and gold tiles. The logical grid changes at once; tiles move over later steps.
public sealed partial class GameBoard
{
    public static Vector2 PosToPoint(int col, int row) =>
        new(col * Box.WIDTH + Box.WIDTH / 2f, row * Box.HEIGHT + Box.HEIGHT / 2f);

    public Box? BoxAt(int col, int row) =>
        row is >= 0 and < MAX_ROWS && col is >= 0 and < MAX_COLUMNS ? matrix[row][col] : null;

    public int CountBoxes()
    {
        var n = 0;
        for (var r = 0; r < MAX_ROWS; r++)
            for (var c = 0; c < MAX_COLUMNS; c++)
                if (matrix[r][c] is not null) n++;
        return n;
    }

    /// <summary>Every tile and bird of the board has reached its place.</summary>
    public bool IsBoardSettled()
    {
        for (var r = 0; r < MAX_ROWS; r++)
            for (var c = 0; c < MAX_COLUMNS; c++)
                if (matrix[r][c] is { } box && !box.AtRest) return false;
        foreach (var bird in birdList)
            if (!bird.AtRest) return false;
        return true;
    }

    public void SetupLevel(bool anim)
    {
        var pool = 0;
        var rows = gameData.matrix;
        for (var row = 0; row < MAX_ROWS; row++)
        {
            var text = rows is not null && row < rows.Count ? rows[row] ?? "" : "";
            for (var col = 0; col < MAX_COLUMNS; col++)
            {
                matrix[row][col] = null;
                if (col >= text.Length)
                {
                    Log.Warning("index " + col + " was to high for: " + text);
                    continue;
                }
                var letter = text[col].ToString();
                if (letter == "-") continue;
                if (pool >= boxes.Count)
                {
                    const string message = "GameBoard->SetupLevel: Error: Not enough boxes!";
                    Log.Error(message);
                    services.DiagnosticLog.AddToLog(message);
                    continue;
                }
                var box = boxes[pool++];
                box.SetActive(false);
                box.SetActive(true);
                var p = PosToPoint(col, row);
                box.Init(p.X, p.Y, row * 15 + col + 10, col, row, letter);
                board.AddChild(box);
                box.Scale = Vector2.One;
                box.Visible = true;
                matrix[row][col] = box;
                if (anim)
                {
                    box.y += row * 50 + GameHost.CanvasSize.Y + (row % 2 == 1 ? 6 - col : col) * 6;
                    box.Position = new Vector2(box.x, box.y);
                }
            }
        }
        for (var i = pool; i < boxes.Count; i++) boxes[i].SetActive(false);

        var delay = 20;
        foreach (var bird in birdList)
        {
            if (bird.col < 0 || bird.row < 0)
            {
                bird.PutAt(new Vector2(-1000, -1000));
                bird.PlaceInHome(bird.IsLocal ? leftBlueBirdPosition : rightYellowBirdPosition);
            }
            else
            {
                var target = PosToPoint(bird.col, bird.row);
                if (anim)
                {
                    bird.x = bird.dstx = target.X;
                    bird.dsty = target.Y;
                    bird.FallDown(delay, 0);
                }
                else
                {
                    bird.PutAt(target);
                }
            }
            delay += 4;
        }

        if (gameData.multipleList is { } golds)
            foreach (var gold in golds.ToList())
                if (gold is not null && gold.multiple > 1 && BoxAt(gold.col, gold.row) is { } box)
                    box.MakeMultiple(gold.multiple, 0);

        frameCounter = 0;
        gamePaused = false;
        boxesLeft = CountBoxes();
    }

    public void ClearBoard()
    {
        foreach (var bird in birdList)
        {
            bird.SetActive(false);
            board.AddChild(bird);
        }
        birdList = [];
        for (var r = 0; r < MAX_ROWS; r++)
            for (var c = 0; c < MAX_COLUMNS; c++)
            {
                matrix[r][c]?.SetActive(false);
                matrix[r][c] = null;
            }
        HideArrowsOfPath();
        foreach (var box in boxes) box.SetActive(false);
        takenBoxes = [];
        boxesLeft = 0;
    }

    /// <summary>Removes the tiles of <see cref="takenBoxes"/>, scores them and settles the board.</summary>
    public void VanishWord()
    {
        causedFall = false;
        showBonus10 = 0;
        boxesLeft = CountBoxes();
        var word = WordOfTiles(takenBoxes);
        var points = GetScoreForWord(true);
        var plain = GetScoreForWord(false);
        var last = takenBoxes.Count > 0 ? takenBoxes[^1] : null;

        foreach (var box in takenBoxes)
        {
            VanishBox(box);
            boxesLeft--;
        }

        AwardPlayedWord(word, points, plain, last);
        takenBoxes = [];
        UpdateBlueBirdsLooking();

        UpdateArrowsOfPath();
        CheckSideShift();
        CheckFreeBirds();
    }

    public void VanishBox(Box box)
    {
        if (box.IsGold && state == GameState.GAME_MYTURN)
            services.Effects.Gold(new Vector2(box.x, box.y));

        var col = box.col;
        if (BoxAt(col, box.row) == box) matrix[box.row][col] = null;
        var delay = 12;
        for (var r = Math.Max(0, box.row); r < MAX_ROWS - 1; r++)
        {
            var above = matrix[r + 1][col];
            matrix[r][col] = above;
            if (above is not null)
            {
                above.FallDown(delay, 1);
                causedFall = true;
                delay += 2;
            }
        }
        matrix[MAX_ROWS - 1][col] = null;
        box.SetActive(false);

        foreach (var bird in birdList)
            if (bird.col == col) bird.FallDown(delay, 1);
    }

    /// <summary>Closes empty columns, judged by the bottom row.</summary>
    public void CheckSideShift()
    {
        // Right to left: a gap whose occupied left neighbour is column 2 or more moves the right block left.
        var previous = false;
        var changes = 0;
        var lastChange = MAX_COLUMNS - 1;
        for (var col = MAX_COLUMNS - 1; col >= 2; col--)
        {
            var occupied = matrix[0][col] is not null;
            if (occupied == previous) continue;
            changes++;
            if (occupied && changes > 1 && col < lastChange)
            {
                for (var g = lastChange; g >= col + 1; g--) ShiftLeft(g);
                previous = true;
            }
            else
            {
                previous = occupied;
            }
            lastChange = col;
        }

        // Left to right: the remaining gaps move the left block right.
        previous = false;
        changes = 0;
        lastChange = 0;
        for (var col = 0; col < MAX_COLUMNS; col++)
        {
            var occupied = matrix[0][col] is not null;
            if (occupied == previous) continue;
            changes++;
            if (occupied && changes > 1 && col > lastChange)
            {
                for (var g = lastChange; g <= col - 1; g++) ShiftRight(g);
                previous = true;
            }
            else
            {
                previous = occupied;
            }
            lastChange = col;
        }
    }

    public void ShiftLeft(int col)
    {
        var delay = causedFall ? 12 : 2;
        for (var row = 0; row < MAX_ROWS; row++)
        {
            for (var c = col; c < MAX_COLUMNS - 1; c++)
            {
                var moved = matrix[row][c + 1];
                matrix[row][c] = moved;
                moved?.FallAside(delay, -1);
            }
            matrix[row][MAX_COLUMNS - 1] = null;
            delay++;
        }
        foreach (var bird in birdList)
            if (bird.col > col) bird.FallAside(delay, -1);
    }

    public void ShiftRight(int col)
    {
        var delay = causedFall ? 12 : 2;
        for (var row = 0; row < MAX_ROWS; row++)
        {
            for (var c = col; c >= 1; c--)
            {
                var moved = matrix[row][c - 1];
                matrix[row][c] = moved;
                moved?.FallAside(delay, +1);
            }
            matrix[row][0] = null;
            delay++;
        }
        foreach (var bird in birdList)
            if (bird.col < col && bird.row >= 0) bird.FallAside(delay, +1);
    }

    /// <summary>How many gold tiles a move brings in an online match, by the move counter before the move.</summary>
    public static int NewMultiplesForMove(int moveNumberBefore) => moveNumberBefore switch
    {
        0 => 2,
        1 or 2 => 1,
        _ => 0,
    };

    /// <summary>
    /// Turns up to <paramref name="num"/> plain tiles gold, drawing from the match's own seed so both
    /// clients of the match would pick the same cells. Reads the game's move counter, already advanced.
    /// </summary>
    public void AddNewMultiples(int num)
    {
        QxMath.SetSeed(unchecked((uint)randomSeed));
        gameData.newMultiples = [];
        if (num <= 0) return;

        var golds = new List<TileData>();
        for (var r = 0; r < MAX_ROWS; r++)
            for (var c = 0; c < MAX_COLUMNS; c++)
                if (matrix[r][c] is { multiple: > 1 } g) golds.Add(new TileData(c, r, g.multiple));

        var minDist = facts.move_number switch { 1 => 2, 3 => 1, _ => 3 };
        var placed = 0;
        for (var i = 0; i < 300 && placed < num; i++)
        {
            var col = QxMath.Random(0, 5);
            var row = QxMath.Random(0, 6);
            // A draw one past the last column or row (the rounding edge of the generator) has no cell.
            if (BoxAt(col, row) is { multiple: 1 } box && DistToMultiple(col, row, golds) >= minDist)
            {
                var tile = new TileData(col, row, 2);
                gameData.newMultiples.Add(tile);
                golds.Add(tile);
                box.MakeMultiple(2, placed * 40 + 65);
                placed++;
            }
            if (i >= 91) minDist = 2;
            if (i >= 111) minDist = 1;
        }
    }

    /// <summary>Shows the gold tiles the replayed move created, skipping cells whose tile has gone.</summary>
    public void ShowNewMultiples()
    {
        var shown = 0;
        if (gameData.newMultiples is { } list)
            foreach (var tile in list)
                if (tile is not null && BoxAt(tile.col, tile.row) is { } box)
                {
                    box.MakeMultiple(tile.multiple, shown * 40 + 65);
                    shown++;
                }
        gameData.newMultiples = [];
    }

    /// <summary>The smallest Chebyshev distance to any entry; 100 for an empty list.</summary>
    public static int DistToMultiple(int col, int row, List<TileData> multipleList)
    {
        var best = 100;
        foreach (var m in multipleList)
        {
            var d = Math.Max(Math.Abs(m.row - row), Math.Abs(m.col - col));
            if (d < best) best = d;
        }
        return best;
    }

    /// <summary>Writes the live board, birds, gold tiles and scores into <see cref="gameData"/>.</summary>
    public void SaveGameState()
    {
        var rows = new List<string>(MAX_ROWS);
        var sb = new StringBuilder(MAX_COLUMNS);
        for (var r = 0; r < MAX_ROWS; r++)
        {
            sb.Clear();
            for (var c = 0; c < MAX_COLUMNS; c++)
                sb.Append(matrix[r][c] is { } box && box.letter.Length > 0 ? box.letter[0] : '-');
            rows.Add(sb.ToString());
        }
        gameData.matrix = rows;

        gameData.birdlist = [];
        foreach (var bird in birdList)
            gameData.birdlist.Add(new TileData(bird.col, bird.row, -1) { owner = bird.owner });

        gameData.multipleList = [];
        for (var r = 0; r < MAX_ROWS; r++)
            for (var c = 0; c < MAX_COLUMNS; c++)
                if (matrix[r][c] is { multiple: > 1 } box)
                    gameData.multipleList.Add(new TileData(c, r, box.multiple));

        gameData.player1score = player1score;
        gameData.player2score = player2score;
    }

    /// <summary>The word of a stored move, read off the stored board.</summary>
    public static string FigureOutWordFromGameData(GameData gameDataIn)
    {
        var sb = new StringBuilder();
        var pairs = gameDataIn.theAction?.boxesTaken;
        var rows = gameDataIn.matrix;
        if (pairs is null || rows is null) return "";
        foreach (var pair in pairs)
        {
            if (pair is not { Count: >= 2 }) continue;
            int col = pair[0], row = pair[1];
            if (row < 0 || row >= rows.Count || rows[row] is not { } text || col < 0 || col >= text.Length) continue;
            sb.Append(text[col]);
        }
        return sb.ToString();
    }

    internal static string WordOfTiles(List<Box> tiles)
    {
        var sb = new StringBuilder(tiles.Count);
        foreach (var t in tiles) sb.Append(t.letter);
        return sb.ToString();
    }

    internal static int ParseSeed(string? random) =>
        int.TryParse(random, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    internal static uint ParseUnsigned(string? text) =>
        uint.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0u;
}
