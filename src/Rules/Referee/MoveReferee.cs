using Tallowick.Rules.Search;
using Tallowick.Rules.Words;

namespace Tallowick.Rules;

/// <summary>A game as the backend stores it, as far as judging its next move needs.</summary>
/// <param name="gameId">the game's id (it seeds the birds)</param>
/// <param name="randomSeed">the game's random, parsed as the clients parse it</param>
/// <param name="moveNumberBefore">the game's move counter before this move</param>
/// <param name="lastMove">the state record of the last move accepted, or null when nobody has moved</param>
public sealed record StoredGame(string gameId, int randomSeed, string player1Id, string player2Id, int moveNumberBefore, GameData? lastMove);

/// <summary>What a move accepted by the referee did, for the records that follow from it.</summary>
/// <param name="score">the word's figures</param>
/// <param name="player1score">player 1's score after the move</param>
/// <param name="player2score">player 2's score after the move</param>
/// <param name="facts">what the move did on the board</param>
/// <param name="wordsLeft">a word can still be traced on the board after the move</param>
public sealed record JudgedMove(WordScore score, int player1score, int player2score, MoveFacts facts, bool wordsLeft);

/// <summary>What one move did on the board, as the rules played it.</summary>
/// <param name="tilesBefore">tiles on the board before the move</param>
/// <param name="columns">the columns of the word's tiles, in traced order</param>
/// <param name="birdFreed">the mover freed their own bird (it flew home with 25)</param>
/// <param name="birdPutBack">the mover freed the other bird, which was put back on the board</param>
/// <param name="birdMovedAside">a bird made room for a bird put back on its cell</param>
/// <param name="birdPushedHome">the other bird, freed by the mover, went home with no tile left to sit on</param>
public sealed record MoveFacts(WordScore score, int tilesBefore, IReadOnlyList<int> columns, bool birdFreed, bool birdPutBack, bool birdMovedAside, bool birdPushedHome)
{
    /// <summary>
    /// The achievements a word earns by its shape alone: a palindrome of 4 or more ("28"), edge to
    /// edge ("13"), exactly 2 or 3 gold tiles ("25", "26"), "bird", "birds" or "tallowick" ("30"),
    /// "quodrix" ("31"), more than 7 tiles ("14").
    /// </summary>
    public static IEnumerable<string> WordShapeAchievements(string word, IReadOnlyList<int> columns, int gold)
    {
        var lower = word.ToLowerInvariant();
        if (columns.Count >= 4 && word.SequenceEqual(word.Reverse())) yield return "28";
        if (columns.Contains(0) && columns.Contains(LevelGenerator.MAX_COLUMNS - 1)) yield return "13";
        if (gold == 2) yield return "25";
        if (gold == 3) yield return "26";
        if (lower is "bird" or "birds" or "tallowick") yield return "30";
        if (lower == "quodrix") yield return "31";
        if (columns.Count > 7) yield return "14";
    }

    /// <summary>Plays a word on plain tiles and records what it did.</summary>
    public static MoveFacts Play(BoardRules<Tile, BirdTile> rules, List<Tile> tiles, int moverOwner, bool clearBonus)
    {
        var recorder = new Recorder();
        var previous = rules.birdEvents;
        rules.birdEvents = recorder;
        var before = rules.CountBoxes();
        var columns = tiles.Select(t => t.col).ToList();
        foreach (var t in tiles) t.hilited = true;
        var score = rules.PlayWord(tiles, moverOwner, moverOwner, clearBonus);
        rules.birdEvents = previous;
        return new MoveFacts(score, before, columns, recorder.freed, recorder.putBack, recorder.movedAside, recorder.pushedHome);
    }

    private sealed class Recorder : IBirdEvents<BirdTile>
    {
        public bool freed, putBack, movedAside, pushedHome;
        public void BirdFreedHome(BirdTile bird) => freed = true;
        public void BirdPutBack(BirdTile bird) => putBack = true;
        public void BirdPushedHome(BirdTile bird) => pushedHome = true;
        public void BirdMovedAside(BirdTile bird) => movedAside = true;
    }
}

/// <summary>A move made by the rules for a mover: the record to send and the scores after it.</summary>
/// <param name="record">the state at the start of the turn, the move, its new gold tiles, the move number to send</param>
/// <param name="endsGame">no word is left after it: it goes with end_game, bringing no gold tiles</param>
public sealed record PlayedMove(GameData record, int player1score, int player2score, bool endsGame, WordScore score);

/// <summary>The referee's answer: the move, or why it is refused.</summary>
public sealed record Verdict(JudgedMove? move, string? refusal)
{
    public bool Accepted => move is not null;
    public static Verdict Refuse(string why) => new(null, why);
}

/// <summary>
/// Judges a submitted move by the rules: it rebuilds the state the mover started from (from the
/// last accepted move, or from the game's seed), checks that the record starts from exactly that
/// state, that the traced path is a word of the language on the board, and that the gold tiles
/// and both scores after it are what the rules give. One referee per language; not for two
/// threads at once (callers lock it).
/// </summary>
public sealed class MoveReferee(WordList wordList, LevelGenerator generatorSettings)
{
    public const int MinWordLength = LevelGenerator.MIN_WORD_LENGTH;
    public const int MaxWordLength = LevelGenerator.MAX_WORD_LENGTH;

    private readonly BoardWords<Tile> _search = new();

    public WordList WordList => wordList;

    /// <summary>
    /// The state a mover starts the next move from: the seed's board for a game nobody moved in,
    /// else the last accepted move replayed on its own start state, with its new gold tiles shown.
    /// </summary>
    public BoardRules<Tile, BirdTile> StartOfTurn(StoredGame game, out GameData start)
    {
        if (game.lastMove is null)
            return PlainBoard.FromSeed(NewGenerator(), wordList, game.randomSeed, game.gameId, out start);
        var rules = PlainBoard.FromState(game.lastMove, wordList, game.gameId);
        if (game.lastMove.theAction is { } action)
        {
            var mover = action.playerID == game.player1Id ? 0 : 1;
            var tiles = PlainBoard.ReplayedTiles(rules, action.boxesTaken);
            rules.PlayWord(tiles, mover, mover, clearBonus: true);
            rules.ShowNewMultiples(game.lastMove.newMultiples);
        }
        start = new GameData();
        rules.SaveGameState(start);
        return rules;
    }

    /// <summary>
    /// Judges one move by <paramref name="moverId"/>: <paramref name="submitted"/> is the record
    /// sent (the state at the start of the turn, the move and its new gold tiles), the two scores
    /// the scores claimed after it. <paramref name="lastMoveOfGame"/>: the move ends the game, so it
    /// brings no gold tiles and must leave no word on the board.
    /// </summary>
    public Verdict Judge(StoredGame game, string moverId, GameData submitted, int player1score, int player2score, bool lastMoveOfGame)
    {
        if (moverId != game.player1Id && moverId != game.player2Id) return Verdict.Refuse("the mover is not a player of this game");
        var moverOwner = moverId == game.player1Id ? 0 : 1;
        var rules = StartOfTurn(game, out var start);

        if (!SameRows(start.matrix, submitted.matrix)) return Verdict.Refuse("the board is not the board of this turn");
        if (!SameTiles(start.birdlist, submitted.birdlist, birds: true)) return Verdict.Refuse("the birds are not where this turn has them");
        if (!SameTiles(start.multipleList, submitted.multipleList, birds: false)) return Verdict.Refuse("the gold tiles are not those of this turn");
        if (start.player1score != submitted.player1score || start.player2score != submitted.player2score)
            return Verdict.Refuse("the scores at the start of the turn are not the stored scores");

        if (submitted.theAction is not { } action || action.actionKind != TheAction.TAKEWORD) return Verdict.Refuse("the record holds no move");
        if (action.playerID != moverId) return Verdict.Refuse("the move is not the mover's");
        if (TraceWord(rules, wordList, action.boxesTaken, out var tiles) is { } wrong) return Verdict.Refuse(wrong);

        var facts = MoveFacts.Play(rules, tiles, moverOwner, clearBonus: true);

        if (!lastMoveOfGame)
        {
            var added = rules.AddNewMultiples(BoardRules<Tile, BirdTile>.NewMultiplesForMove(game.moveNumberBefore), game.randomSeed, game.moveNumberBefore + 1);
            if (!SameTiles(added, submitted.newMultiples ?? [], birds: false)) return Verdict.Refuse("the new gold tiles are not those the move brings");
        }
        if (player1score != rules.player1score || player2score != rules.player2score)
            return Verdict.Refuse("the scores after the move are not what the move gives (player 1 " + rules.player1score + ", player 2 " + rules.player2score + ")");

        var wordsLeft = _search.FindAMove(rules.matrix, wordList);
        if (lastMoveOfGame && wordsLeft) return Verdict.Refuse("words are left on the board: the game is not over");
        if (!lastMoveOfGame && !wordsLeft) return Verdict.Refuse("no word is left on the board: the move ends the game");
        return new Verdict(new JudgedMove(facts.score, rules.player1score, rules.player2score, facts, wordsLeft), null);
    }

    /// <summary>
    /// The tiles along <paramref name="path"/> ([column, row] cells) when they are a word the rules
    /// allow: 3 to 12 tiles on the board, each next to the one before and each once, spelling a word
    /// of the list. Otherwise the reason, and no tiles.
    /// </summary>
    public static string? TraceWord(BoardRules<Tile, BirdTile> rules, WordList wordList, List<List<int>>? path, out List<Tile> tiles)
    {
        tiles = [];
        if (path is null || path.Count < MinWordLength) return "a word has at least " + MinWordLength + " letters";
        if (path.Count > MaxWordLength) return "a word has at most " + MaxWordLength + " letters";
        foreach (var pair in path)
        {
            if (pair is not { Count: 2 }) return "a cell of the path is not a [column, row] pair";
            if (rules.BoxAt(pair[0], pair[1]) is not { } box) return "the path leaves the board or crosses an empty cell";
            if (tiles.Contains(box)) return "the path uses a tile twice";
            if (tiles.Count > 0 && (Math.Abs(tiles[^1].col - box.col) > 1 || Math.Abs(tiles[^1].row - box.row) > 1))
                return "the path jumps between tiles that do not touch";
            tiles.Add(box);
        }
        var word = BoardRules<Tile, BirdTile>.WordOfTiles(tiles);
        if (wordList.Contains(word)) return null;
        tiles = [];
        return "\"" + word + "\" is not a word of the game's language";
    }

    /// <summary>
    /// Makes a move for <paramref name="moverId"/> as a client would send it: the word
    /// <paramref name="choose"/> picks from every word on the board (the first found when none is
    /// given). Null when no word is on the board or none is chosen.
    /// </summary>
    public PlayedMove? PlayMove(StoredGame game, string moverId, Func<IReadOnlyList<WordInfo<Tile>>, WordInfo<Tile>?>? choose = null) =>
        Play(game, moverId, rules =>
        {
            var infos = new List<WordInfo<Tile>>();
            _search.AllWords(rules.matrix, wordList, infos);
            return (choose is null ? infos.FirstOrDefault() : choose(infos))?.boxList;
        });

    /// <summary>
    /// The move along <paramref name="path"/> ([column, row] cells) for <paramref name="moverId"/>, as a
    /// client would send it; null when the cells are not a path of tiles on the board that spells a word.
    /// </summary>
    public PlayedMove? PlayPath(StoredGame game, string moverId, List<List<int>> path) =>
        Play(game, moverId, rules => TraceWord(rules, wordList, path, out var tiles) is null ? tiles : null);

    private PlayedMove? Play(StoredGame game, string moverId, Func<BoardRules<Tile, BirdTile>, List<Tile>?> pick)
    {
        var moverOwner = moverId == game.player1Id ? 0 : 1;
        var rules = StartOfTurn(game, out var start);
        if (pick(rules) is not { } tiles) return null;

        var record = start;
        record.game_id = game.gameId;
        record.newMultiples ??= [];
        record.theAction = new TheAction(TheAction.TAKEWORD, [.. tiles.Select(t => new List<int> { t.col, t.row })], moverId);
        foreach (var t in tiles) t.hilited = true;
        var score = rules.PlayWord(tiles, moverOwner, moverOwner, clearBonus: true);
        var endsGame = !_search.FindAMove(rules.matrix, wordList);
        if (endsGame)
        {
            record.moveNumber = game.moveNumberBefore;
        }
        else
        {
            record.newMultiples = rules.AddNewMultiples(BoardRules<Tile, BirdTile>.NewMultiplesForMove(game.moveNumberBefore), game.randomSeed, game.moveNumberBefore + 1);
            record.moveNumber = game.moveNumberBefore + 1;
        }
        return new PlayedMove(record, rules.player1score, rules.player2score, endsGame, score);
    }

    /// <summary>Every word on the board, in search order.</summary>
    public List<string> WordsOn(BoardRules<Tile, BirdTile> rules) => _search.AllWords(rules.matrix, wordList);

    /// <summary>A generator with the configured vowels and word-part counts, drawing from a generator of its own.</summary>
    public LevelGenerator NewGenerator()
    {
        var generator = new LevelGenerator(new QxMath()) { vowels = generatorSettings.vowels, wordList = wordList };
        foreach (var (key, value) in generatorSettings.wordPartCounts) generator.wordPartCounts[key] = value;
        return generator;
    }

    /// <summary>
    /// The board settings of the clients: "vowels" and the word-part counts of the "config.json" in
    /// <paramref name="assetsDirectory"/>, with <paramref name="overrides"/> (the sign-in reply's
    /// configuration, values as text) taking their place as they do on the clients.
    /// </summary>
    public static LevelGenerator LoadSettings(string assetsDirectory, IReadOnlyDictionary<string, string>? overrides = null)
    {
        var settings = new LevelGenerator();
        var path = Path.Combine(assetsDirectory, "config.json");
        if (File.Exists(path)) settings.UseConfig(File.ReadAllText(path));
        if (overrides is { Count: > 0 })
            settings.UseConfig("{" + string.Join(",", overrides.Select(kv => JsonText(kv.Key) + ":" + JsonText(kv.Value))) + "}");
        return settings;
    }

    /// <summary>The referee of a language with the package shipped in <paramref name="assetsDirectory"/>; null when it is missing or unreadable.</summary>
    public static MoveReferee? Load(string assetsDirectory, string languageCode, LevelGenerator settings)
    {
        if (GameLanguages.EnglishName(languageCode) is not { } name) return null;
        var path = Path.Combine(assetsDirectory, WordListPackage.FileName(name));
        if (!File.Exists(path)) return null;
        var list = WordListPackage.Read(File.ReadAllBytes(path), out var error);
        if (list is null)
        {
            RulesLog.Error("MoveReferee->Load: " + path + ": " + error);
            return null;
        }
        for (var length = 1; length <= WordList.PART_COUNT; length++) list.GetByteArray(length);
        return new MoveReferee(list, settings);
    }

    private static string JsonText(string text)
    {
        var sb = new System.Text.StringBuilder();
        GameDataJson.Str(sb, text);
        return sb.ToString();
    }

    private static bool SameRows(List<string>? expected, List<string>? sent) =>
        expected is not null && sent is not null && expected.SequenceEqual(sent, StringComparer.Ordinal);

    private static bool SameTiles(List<TileData>? expected, List<TileData>? sent, bool birds)
    {
        if (expected is null || sent is null || expected.Count != sent.Count) return false;
        for (var i = 0; i < expected.Count; i++)
        {
            var (a, b) = (expected[i], sent[i]);
            if (b is null || a.col != b.col || a.row != b.row || a.multiple != b.multiple || (birds && a.owner != b.owner)) return false;
        }
        return true;
    }
}
