using System.Globalization;
using Tallowick.Rules.Words;

namespace Tallowick.Rules;

/// <summary>
/// A match on plain tiles and birds, laid out the way the match screen lays out its drawn ones:
/// from the game's seed for a match nobody has moved in yet, or from a stored state.
/// </summary>
public static class PlainBoard
{
    /// <summary>The gold tiles every new match starts with: (column 0, row 1) and (column 5, row 4).</summary>
    public static List<TileData> FirstMultiples() => [new TileData(0, 1, 2), new TileData(5, 4, 2)];

    /// <summary>
    /// A new match: the board <paramref name="generator"/> draws from the seed, one bird per player
    /// on row 6 (their columns drawn from the game id) and the two first gold tiles. The state record
    /// of that start is written into <paramref name="start"/>.
    /// </summary>
    public static BoardRules<Tile, BirdTile> FromSeed(LevelGenerator generator, WordList list, int seed, string gameId, out GameData start)
    {
        generator.wordList = list;
        generator.Init(seed);
        start = new GameData { matrix = generator.Rows(), rotb = true, multipleList = FirstMultiples(), newMultiples = [] };
        var rules = new BoardRules<Tile, BirdTile>(generator.random) { gameId = gameId };
        var (first, second) = rules.NewBirdColumns(gameId, 2);
        rules.birdList = [new BirdTile(0, first, 6), new BirdTile(1, second, 6)];
        LayOut(rules, start, list);
        rules.SaveGameState(start);
        return rules;
    }

    /// <summary>A stored state: its scores, birds (new ones when none are stored), tiles and gold tiles.</summary>
    public static BoardRules<Tile, BirdTile> FromState(GameData data, WordList list, string gameId, QxMath? random = null)
    {
        var rules = new BoardRules<Tile, BirdTile>(random) { gameId = gameId, player1score = data.player1score, player2score = data.player2score };
        if (data.birdlist is { Count: > 0 } stored)
        {
            for (var i = 0; i < stored.Count && i < 2; i++)
            {
                if (stored[i] is not { } entry) continue;
                // A cell off the board cannot be sat on; such a bird can only be at home.
                var col = entry.col >= BoardRules<Tile, BirdTile>.MAX_COLUMNS || entry.row >= BoardRules<Tile, BirdTile>.MAX_ROWS ? -1 : entry.col;
                rules.birdList.Add(new BirdTile(entry.owner, col, entry.row));
            }
        }
        else
        {
            var (first, second) = rules.NewBirdColumns(gameId, 2);
            rules.birdList = [new BirdTile(0, first, 6), new BirdTile(1, second, 6)];
        }
        LayOut(rules, data, list);
        return rules;
    }

    private static void LayOut(BoardRules<Tile, BirdTile> rules, GameData data, WordList list)
    {
        var rows = data.matrix;
        for (var row = 0; row < BoardRules<Tile, BirdTile>.MAX_ROWS; row++)
        {
            var text = rows is not null && row < rows.Count ? rows[row] ?? "" : "";
            for (var col = 0; col < BoardRules<Tile, BirdTile>.MAX_COLUMNS && col < text.Length; col++)
            {
                var letter = text[col].ToString(CultureInfo.InvariantCulture);
                if (letter == "-") continue;
                rules.matrix[row][col] = new Tile(col, row, letter, list.GetLetterScore(letter));
            }
        }
        if (data.multipleList is { } golds)
            foreach (var gold in golds)
                if (gold is not null && gold.multiple > 1 && rules.BoxAt(gold.col, gold.row) is { } box)
                    box.MakeMultiple(gold.multiple, 0);
    }

    /// <summary>
    /// The tiles of a stored move as a replay presses them: cells that hold a tile, each once, in
    /// order; what a damaged record adds beyond that is passed over, as on the receiving device.
    /// </summary>
    public static List<Tile> ReplayedTiles(BoardRules<Tile, BirdTile> rules, List<List<int>>? pairs)
    {
        var tiles = new List<Tile>();
        if (pairs is null) return tiles;
        foreach (var pair in pairs.Take(BoardRules<Tile, BirdTile>.MAX_ROWS * BoardRules<Tile, BirdTile>.MAX_COLUMNS))
            if (pair is { Count: >= 2 } && rules.BoxAt(pair[0], pair[1]) is { hilited: false } box)
            {
                box.hilited = true;
                tiles.Add(box);
            }
        return tiles;
    }
}
