using System.Globalization;
using System.Text;

namespace Tallowick.Rules;

/// <summary>What a played word scored, taken before any tile moved.</summary>
/// <param name="points">letters, length bonus and 10 per gold tile</param>
/// <param name="plain">letters and length bonus only</param>
/// <param name="total">what the scorer gained for the word (with the clear-board 20 where it counts)</param>
/// <param name="cleared">the word took the last tiles of the board</param>
public readonly record struct WordScore(string word, int points, int plain, int gold, int total, bool cleared);

/// <summary>
/// The match rules on a 7 × 6 grid: removing a word's tiles, gravity, closing empty columns, new
/// gold tiles, freeing birds and scoring. The one place these rules are written: the match screen
/// runs them on its drawn tiles and birds (which animate what the rules decide), the referee and
/// the computer's moves on plain ones. The order of every operation and draw is what both clients
/// of a match must reproduce.
/// </summary>
public sealed class BoardRules<TTile, TBird>
    where TTile : class, IBoardTile
    where TBird : class, IBoardBird
{
    public const int MAX_ROWS = 7;
    public const int MAX_COLUMNS = 6;

    private static readonly int[] LengthBonus = [0, 0, 0, 0, 1, 3, 5, 8, 10, 12, 14, 16, 17];

    /// <summary>[row][column], row 0 at the bottom; null for an empty cell.</summary>
    public readonly TTile?[][] matrix;

    public List<TBird> birdList = [];

    public int player1score;
    public int player2score;

    /// <summary>Removing the last word made a tile fall; lengthens the side-shift delay.</summary>
    public bool causedFall;

    /// <summary>The match's own generator.</summary>
    public QxMath random;

    /// <summary>Told what became of freed birds (the match screen flies them); none for plain birds.</summary>
    public IBirdEvents<TBird>? birdEvents;

    public BoardRules(QxMath? random = null)
    {
        this.random = random ?? new QxMath();
        matrix = new TTile?[MAX_ROWS][];
        for (var r = 0; r < MAX_ROWS; r++) matrix[r] = new TTile?[MAX_COLUMNS];
    }

    public TTile? BoxAt(int col, int row) =>
        row is >= 0 and < MAX_ROWS && col is >= 0 and < MAX_COLUMNS ? matrix[row][col] : null;

    public int CountBoxes()
    {
        var n = 0;
        for (var r = 0; r < MAX_ROWS; r++)
            for (var c = 0; c < MAX_COLUMNS; c++)
                if (matrix[r][c] is not null) n++;
        return n;
    }

    public void Clear()
    {
        for (var r = 0; r < MAX_ROWS; r++) Array.Clear(matrix[r]);
        birdList = [];
    }

    // ---- scoring ----

    public static int LengthBonusFor(int tiles) => LengthBonus[Math.Clamp(tiles, 0, LengthBonus.Length - 1)];

    /// <summary>Letters plus the length bonus, and with <paramref name="withGold"/> 10 per gold tile (counted in <paramref name="gold"/>).</summary>
    public static int GetScoreForWord(IReadOnlyList<TTile> tiles, bool withGold, out int gold)
    {
        var score = 0;
        gold = 0;
        foreach (var box in tiles)
        {
            score += box.letterScore;
            if (withGold && box.multiple == 2)
            {
                score += 10;
                gold++;
            }
        }
        return score + LengthBonusFor(tiles.Count);
    }

    public void AddPoints(int owner, int points)
    {
        if (owner == 0) player1score += points;
        else player2score += points;
    }

    /// <summary>Whether the word frees this bird: it has fallen off, or the word takes every tile of its column up to it.</summary>
    public bool BirdFreedByWord(TBird bird, IReadOnlyList<TTile> tiles)
    {
        if (bird.row < 0) return true;
        if (bird.col is < 0 or >= MAX_COLUMNS) return false;
        for (var r = 0; r <= bird.row && r < MAX_ROWS; r++)
        {
            var box = matrix[r][bird.col];
            if (box is null || !Contains(tiles, box)) return false;
        }
        return true;
    }

    /// <summary>
    /// With both birds on the board and the word's tiles pressed: no unpressed tile is left outside
    /// the highest one's column, so one bird will be pushed home.
    /// </summary>
    public bool BirdWouldBePushedHome()
    {
        if (birdList.Count != 2 || !birdList.TrueForAll(b => b.col >= 0)) return false;
        var row = 0;
        var highest = FindHighestCol(ref row);
        return FindAnotherHighCol(ref row, highest) == -1;
    }

    // ---- a played word ----

    /// <summary>
    /// Plays a word: its score is taken, its tiles removed in traced order (gravity), the scorer
    /// gains the word's total (with 20 for clearing the board when <paramref name="clearBonus"/>),
    /// empty columns close and freed birds are dealt with for the mover. <paramref name="removed"/>
    /// is told of each tile as it leaves the grid. A scorer of −1 gains nothing.
    /// </summary>
    public WordScore PlayWord(IReadOnlyList<TTile> tiles, int scorer, int moverOwner, bool clearBonus, Action<TTile>? removed = null)
    {
        var score = RemoveWord(tiles, clearBonus, removed);
        if (scorer >= 0) AddPoints(scorer, score.total);
        SettleAfterWord(moverOwner);
        return score;
    }

    /// <summary>The first half of <see cref="PlayWord"/>: scores taken, tiles removed; nothing awarded yet.</summary>
    public WordScore RemoveWord(IReadOnlyList<TTile> tiles, bool clearBonus, Action<TTile>? removed = null)
    {
        causedFall = false;
        var word = WordOfTiles(tiles);
        var points = GetScoreForWord(tiles, true, out var gold);
        var plain = GetScoreForWord(tiles, false, out _);
        foreach (var box in tiles)
        {
            VanishBox(box);
            removed?.Invoke(box);
        }
        var cleared = CountBoxes() == 0;
        return new WordScore(word, points, plain, gold, cleared && clearBonus ? points + 20 : points, cleared);
    }

    /// <summary>The second half of <see cref="PlayWord"/>: empty columns close, then freed birds.</summary>
    public void SettleAfterWord(int moverOwner)
    {
        CheckSideShift();
        CheckFreeBirds(moverOwner);
    }

    public void VanishBox(TTile box)
    {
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

    // ---- gold tiles ----

    /// <summary>How many gold tiles a move brings in an online match, by the move counter before the move.</summary>
    public static int NewMultiplesForMove(int moveNumberBefore) => moveNumberBefore switch
    {
        0 => 2,
        1 or 2 => 1,
        _ => 0,
    };

    /// <summary>
    /// Turns up to <paramref name="num"/> plain tiles gold, drawing from the match's seed
    /// (<paramref name="randomSeed"/>, the game's random) so every call of the match draws the same
    /// candidates. <paramref name="moveNumber"/> is the game's counter already advanced for this move.
    /// Returns the tiles made gold, in order.
    /// </summary>
    public List<TileData> AddNewMultiples(int num, int randomSeed, int moveNumber)
    {
        random.SetSeed(unchecked((uint)randomSeed));
        var added = new List<TileData>();
        if (num <= 0) return added;

        var golds = new List<TileData>();
        for (var r = 0; r < MAX_ROWS; r++)
            for (var c = 0; c < MAX_COLUMNS; c++)
                if (matrix[r][c] is { multiple: > 1 } g) golds.Add(new TileData(c, r, g.multiple));

        var minDist = moveNumber switch { 1 => 2, 3 => 1, _ => 3 };
        var placed = 0;
        for (var i = 0; i < 300 && placed < num; i++)
        {
            var col = random.Random(0, 5);
            var row = random.Random(0, 6);
            // A draw one past the last column or row (the rounding edge of the generator) has no cell.
            if (BoxAt(col, row) is { multiple: 1 } box && DistToMultiple(col, row, golds) >= minDist)
            {
                var tile = new TileData(col, row, 2);
                added.Add(tile);
                golds.Add(tile);
                box.MakeMultiple(2, placed * 40 + 65);
                placed++;
            }
            if (i >= 91) minDist = 2;
            if (i >= 111) minDist = 1;
        }
        return added;
    }

    /// <summary>Makes the listed cells gold again (the gold tiles a replayed move created), skipping cells whose tile has gone.</summary>
    public void ShowNewMultiples(List<TileData>? list)
    {
        var shown = 0;
        if (list is null) return;
        foreach (var tile in list)
            if (tile is not null && BoxAt(tile.col, tile.row) is { } box)
            {
                box.MakeMultiple(tile.multiple, shown * 40 + 65);
                shown++;
            }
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

    // ---- birds ----

    /// <summary>
    /// The columns of the birds of a new match: drawn from the game id's seed when there is one
    /// (otherwise from the generator as it stands), the generator's state restored afterwards.
    /// The second column differs from the first; it is -1 when only one bird is asked for.
    /// </summary>
    public (int first, int second) NewBirdColumns(string gameId, int amount)
    {
        var remembered = random.GetSeed();
        if (!string.IsNullOrEmpty(gameId)) random.SetSeed(ParseUnsigned(gameId));
        var first = DrawColumn();
        var second = -1;
        if (amount > 1)
            do second = DrawColumn(); while (second == first);
        random.SetSeed(remembered);
        return (first, second);
    }

    /// <summary>Birds that fell off the board: home with 25 points when the mover freed their own, else back on the board.</summary>
    public void CheckFreeBirds(int moverOwner)
    {
        foreach (var bird in birdList.ToList())
        {
            if (bird.row >= 0 || bird.col < 0) continue;
            if (bird.owner == moverOwner) SendHomeWithPoints(bird);
            else PutBackOnBoard(bird, moverOwner);
        }
    }

    /// <summary>The game id, which seeds where a freed bird is put back ("" in the tutorial and the puzzle).</summary>
    public string gameId = "";

    private void SendHomeWithPoints(TBird bird)
    {
        birdEvents?.BirdFreedHome(bird);
        bird.col = -1;
        var wait = bird.lastFallPathLength - 10;
        for (var r = 0; r < MAX_ROWS; r++)
            for (var c = 0; c < MAX_COLUMNS; c++)
                matrix[r][c]?.DelayForDiver(wait);
        AddPoints(bird.owner, 25);
    }

    private void PutBackOnBoard(TBird bird, int moverOwner)
    {
        var row = 0;
        var col = FindHighestCol(ref row);
        var other = birdList[0] == bird ? (birdList.Count > 1 ? birdList[1] : null) : birdList[0];

        var candidates = FindAllHighestCol(row);
        if (other is not null && other.row == row) candidates.Remove(other.col);
        if (candidates.Count > 0)
        {
            random.SetSeed(ParseUnsigned(gameId));
            col = candidates[Math.Min(random.Random(0, candidates.Count - 1), candidates.Count - 1)];
        }

        bird.col = col;
        bird.row = row;
        if (col >= 0) birdEvents?.BirdPutBack(bird);
        else birdEvents?.BirdPushedHome(bird);

        if (other is null || col < 0 || other.col != bird.col || other.row != bird.row) return;
        var otherRow = other.row;
        var otherCol = FindAnotherHighCol(ref otherRow, other.col);
        if (otherCol >= 0)
        {
            other.col = otherCol;
            other.row = otherRow;
            birdEvents?.BirdMovedAside(other);
        }
        else if (other.owner == moverOwner) SendHomeWithPoints(other);
    }

    /// <summary>Top row first, left to right: the first unpressed tile's column (row set), or -1 (row unchanged).</summary>
    public int FindHighestCol(ref int row) => FindAnotherHighCol(ref row, int.MinValue);

    public int FindAnotherHighCol(ref int row, int avoidCol)
    {
        for (var r = MAX_ROWS - 1; r >= 0; r--)
            for (var c = 0; c < MAX_COLUMNS; c++)
                if (c != avoidCol && matrix[r][c] is { hilited: false })
                {
                    row = r;
                    return c;
                }
        return -1;
    }

    public List<int> FindAllHighestCol(int row)
    {
        var cols = new List<int>(MAX_COLUMNS);
        if (row is < 0 or >= MAX_ROWS) return cols;
        for (var c = 0; c < MAX_COLUMNS; c++)
            if (matrix[row][c] is { hilited: false }) cols.Add(c);
        return cols;
    }

    private int DrawColumn() => Math.Min(random.Random(0, 5), MAX_COLUMNS - 1);

    // ---- the state record ----

    /// <summary>Writes the board, birds, gold tiles and scores into the record (the rest of it stays).</summary>
    public void SaveGameState(GameData gameData)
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

    public static string WordOfTiles(IReadOnlyList<TTile> tiles)
    {
        var sb = new StringBuilder(tiles.Count);
        foreach (var t in tiles) sb.Append(t.letter);
        return sb.ToString();
    }

    public static uint ParseUnsigned(string? text) =>
        uint.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0u;

    private static bool Contains(IReadOnlyList<TTile> tiles, TTile box)
    {
        for (var i = 0; i < tiles.Count; i++)
            if (ReferenceEquals(tiles[i], box)) return true;
        return false;
    }
}
