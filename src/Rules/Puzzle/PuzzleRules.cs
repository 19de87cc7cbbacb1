using Tallowick.Rules.Search;
using Tallowick.Rules.Words;

namespace Tallowick.Rules;

/// <summary>What the moves of a daily puzzle gave: its score, whether the board was cleared, what each move did.</summary>
public sealed record PuzzleResult(int score, bool solved, List<MoveFacts> moves)
{
    public IEnumerable<string> words => moves.Select(m => m.score.word);
}

/// <summary>
/// The daily puzzle's rules: its board from the puzzle's seed and layout, one bird on the top row
/// of tiles, one gold tile for each of the first two moves; and the replay of the moves a player
/// sent, for the score they give.
/// </summary>
public static class PuzzleRules
{
    /// <summary>The puzzle's board is drawn from its random plus this.</summary>
    public const int SeedOffset = 13;

    /// <summary>The game id of a puzzle (it seeds where a freed bird is put back).</summary>
    public const string GameId = "0";

    /// <summary>The moves of a puzzle as the server reads them: "[[[0,0],[1,0],[2,1]],[[3,0],[3,1],[3,2]]]".</summary>
    public static string MovesJson(IEnumerable<List<List<int>>> moves) =>
        "[" + string.Join(",", moves.Select(m => "[" + string.Join(",", m.Select(p => "[" + string.Join(",", p) + "]")) + "]")) + "]";

    /// <summary>Gold tiles a puzzle move brings, by the moves made before it.</summary>
    public static int NewMultiplesForMove(int moveNumberBefore) => moveNumberBefore is 0 or 1 ? 1 : 0;

    /// <summary>
    /// The board's rows (row 0 first) for a board seed and a layout: the generator's letters where
    /// the layout has "0", a consonant for "1", a vowel for "2", no tile for "-"; then the column of
    /// the bird on the highest row with tiles (−1 when the board is empty), drawn from the generator.
    /// </summary>
    public static (List<string> rows, int birdCol, int birdRow) Board(LevelGenerator generator, int boardSeed, IReadOnlyList<string> shape)
    {
        generator.Init(boardSeed);
        var rows = new List<string>(LevelGenerator.MAX_ROWS);
        for (var r = 0; r < LevelGenerator.MAX_ROWS; r++)
        {
            var text = "";
            var cells = r < shape.Count ? shape[r] : "------";
            for (var c = 0; c < LevelGenerator.MAX_COLUMNS; c++)
            {
                text += (c < cells.Length ? cells[c] : '-') switch
                {
                    '0' => generator.LetterAtRowAndColumn(r, c),
                    '1' => DrawLetter(generator, vowel: false),
                    '2' => DrawLetter(generator, vowel: true),
                    _ => "-",
                };
            }
            rows.Add(text);
        }

        var birdRow = -1;
        var candidates = new List<int>();
        for (var r = LevelGenerator.MAX_ROWS - 1; r >= 0 && birdRow < 0; r--)
        {
            for (var c = 0; c < LevelGenerator.MAX_COLUMNS; c++)
                if (rows[r][c] != '-') candidates.Add(c);
            if (candidates.Count > 0) birdRow = r;
        }
        // A draw one past the last index (the generator's rounding edge) takes the last candidate.
        var birdCol = birdRow >= 0 ? candidates[Math.Min(generator.random.Random(0, candidates.Count - 1), candidates.Count - 1)] : -1;
        return (rows, birdCol, birdRow);
    }

    /// <summary>A consonant or a vowel from the generator's stream; a list without the kind gives any letter.</summary>
    private static string DrawLetter(LevelGenerator generator, bool vowel)
    {
        var letter = generator.GetRandomLetter();
        // The cap keeps a letter table without that kind from drawing for ever.
        for (var i = 0; i < 1000 && generator.IsVowel(letter) != vowel; i++) letter = generator.GetRandomLetter();
        return letter;
    }

    /// <summary>The puzzle's start: its board and bird, and the two first gold tiles where they have a tile.</summary>
    public static BoardRules<Tile, BirdTile> Start(LevelGenerator generator, WordList list, int puzzleRandom, IReadOnlyList<string> shape, out GameData start)
    {
        generator.wordList = list;
        var (rows, birdCol, birdRow) = Board(generator, puzzleRandom + SeedOffset, shape);
        start = new GameData { game_id = GameId, matrix = rows, rotb = true, puzzleSolution = "", multipleList = PlainBoard.FirstMultiples(), newMultiples = [] };
        var rules = PlainBoard.FromState(start, list, GameId, generator.random);
        rules.birdList = birdRow >= 0 ? [new BirdTile(0, birdCol, birdRow)] : [];
        return rules;
    }

    /// <summary>
    /// Replays the moves of a puzzle ([column, row] cells each) from its start: each must be a word
    /// of 3 to 12 letters traced on the board as it then stands, and none may follow once no word is
    /// left. Null, with the reason, when one is not.
    /// </summary>
    public static PuzzleResult? Replay(LevelGenerator generator, WordList list, int puzzleRandom, IReadOnlyList<string> shape,
        List<List<List<int>>> moves, out string? refusal)
    {
        var rules = Play(generator, list, puzzleRandom, shape, moves, out var played, out refusal);
        return rules is null ? null : new PuzzleResult(rules.player1score, rules.CountBoxes() == 0, played);
    }

    /// <summary>The board after the moves, as <see cref="Replay"/> plays them; null, with the reason, when a move breaks the rules.</summary>
    public static BoardRules<Tile, BirdTile>? Play(LevelGenerator generator, WordList list, int puzzleRandom, IReadOnlyList<string> shape,
        List<List<List<int>>> moves, out List<MoveFacts> played, out string? refusal)
    {
        var rules = Start(generator, list, puzzleRandom, shape, out _);
        var search = new BoardWords<Tile>();
        played = [];
        for (var m = 0; m < moves.Count; m++)
        {
            if (!search.FindAMove(rules.matrix, list))
            {
                refusal = "move " + (m + 1) + " comes after the last word of the board";
                return null;
            }
            if (MoveReferee.TraceWord(rules, list, moves[m], out var tiles) is { } wrong)
            {
                refusal = "move " + (m + 1) + ": " + wrong;
                return null;
            }
            played.Add(MoveFacts.Play(rules, tiles, 0, clearBonus: true));
            rules.AddNewMultiples(NewMultiplesForMove(m), puzzleRandom + SeedOffset, m + 1);
        }
        refusal = null;
        return rules;
    }
}
