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

    public Box? BoxAt(int col, int row) => rules.BoxAt(col, row);

    public int CountBoxes() => rules.CountBoxes();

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
        HideAllArrows();
        foreach (var box in boxes) box.SetActive(false);
        takenBoxes = [];
        boxesLeft = 0;
    }

    /// <summary>
    /// Removes the tiles of <see cref="takenBoxes"/> by the rules (which score them and settle the
    /// board), and shows and reports what they decided.
    /// </summary>
    public void VanishWord()
    {
        showBonus10 = 0;
        boxesLeft = CountBoxes();
        var last = takenBoxes.Count > 0 ? takenBoxes[^1] : null;
        rules.gameId = facts.game_id;

        var score = rules.RemoveWord(takenBoxes, clearBonus: Mode != GameMode.TUTORIAL, box =>
        {
            if (box.IsGold && state == GameState.GAME_MYTURN)
                services.Effects.Gold(new Vector2(box.x, box.y));
            box.SetActive(false);
            boxesLeft--;
        });
        showBonus10 = score.gold;

        AwardPlayedWord(score, last);
        takenBoxes = [];
        UpdateBlueBirdsLooking();

        UpdateArrows();
        rules.SettleAfterWord(MoverOwner());
    }

    public void VanishBox(Box box)
    {
        if (box.IsGold && state == GameState.GAME_MYTURN)
            services.Effects.Gold(new Vector2(box.x, box.y));
        rules.VanishBox(box);
        box.SetActive(false);
    }

    /// <summary>Closes empty columns, judged by the bottom row.</summary>
    public void CheckSideShift() => rules.CheckSideShift();

    public void ShiftLeft(int col) => rules.ShiftLeft(col);

    public void ShiftRight(int col) => rules.ShiftRight(col);

    /// <summary>How many gold tiles a move brings in an online match, by the move counter before the move.</summary>
    public static int NewMultiplesForMove(int moveNumberBefore) => BoardRules<Box, Bird>.NewMultiplesForMove(moveNumberBefore);

    /// <summary>
    /// Turns up to <paramref name="num"/> plain tiles gold, drawing from the match's own seed so both
    /// clients of the match would pick the same cells. Reads the game's move counter, already advanced.
    /// </summary>
    public void AddNewMultiples(int num) => gameData.newMultiples = rules.AddNewMultiples(num, randomSeed, facts.move_number);

    /// <summary>Shows the gold tiles the replayed move created, skipping cells whose tile has gone.</summary>
    public void ShowNewMultiples()
    {
        rules.ShowNewMultiples(gameData.newMultiples);
        gameData.newMultiples = [];
    }

    /// <summary>The smallest Chebyshev distance to any entry; 100 for an empty list.</summary>
    public static int DistToMultiple(int col, int row, List<TileData> multipleList) => BoardRules<Box, Bird>.DistToMultiple(col, row, multipleList);

    /// <summary>Writes the live board, birds, gold tiles and scores into <see cref="gameData"/>.</summary>
    public void SaveGameState() => rules.SaveGameState(gameData);

    /// <summary>The word of a stored move, read off the stored board.</summary>
    public static string FigureOutWordFromGameData(GameData gameDataIn) => BoardRules<Box, Bird>.FigureOutWordFromGameData(gameDataIn);

    internal static string WordOfTiles(List<Box> tiles) => BoardRules<Box, Bird>.WordOfTiles(tiles);

    internal static int ParseSeed(string? random) =>
        int.TryParse(random, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    internal static uint ParseUnsigned(string? text) => BoardRules<Box, Bird>.ParseUnsigned(text);
}
