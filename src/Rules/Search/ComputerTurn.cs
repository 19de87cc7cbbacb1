using Tallowick.Rules.Search;

namespace Tallowick.Rules;

/// <summary>
/// A bot account's turn on the rules alone, with no match screen: the board the turn starts from
/// (the stored state with its last move played, or the seed's board), the candidate words drawn
/// from it, and the record to send once the game server has named one of them.
/// </summary>
public sealed class ComputerTurn
{
    private readonly MoveReferee _referee;
    private readonly StoredGame _game;
    private readonly GameData? _stored;
    private readonly string _moverId;
    private readonly string _startPlayerId;

    private ComputerTurn(MoveReferee referee, StoredGame game, GameData? stored, string moverId, string startPlayerId, List<WordInfo<Tile>> words, int birdRow)
    {
        (_referee, _game, _stored, _moverId, _startPlayerId) = (referee, game, stored, moverId, startPlayerId);
        Words = words;
        BirdRow = birdRow;
    }

    /// <summary>Every word on the board at the start of the turn, with its path and figures, in search order.</summary>
    public IReadOnlyList<WordInfo<Tile>> Words { get; }

    /// <summary>The row of the mover's own bird, -1 when it has none on the board.</summary>
    public int BirdRow { get; }

    /// <summary>The words offered to the game server, in the order drawn (an entry may repeat).</summary>
    public List<WordInfo<Tile>> Candidates { get; private set; } = [];

    /// <summary>
    /// The turn of <paramref name="moverId"/> in <paramref name="game"/>; <paramref name="stored"/> is the
    /// record the backend holds (null when nobody has moved), whose other fields the record sent keeps.
    /// </summary>
    public static ComputerTurn Begin(MoveReferee referee, StoredGame game, GameData? stored, string moverId, string startPlayerId)
    {
        var rules = referee.StartOfTurn(game, out _);
        // The mover's bird, as the match screen finds it: its search column by list position, its row by owner.
        var moverIndex = moverId == game.player1Id ? 0 : 1;
        var birdCol = moverIndex < rules.birdList.Count ? rules.birdList[moverIndex].col : int.MinValue;
        var own = rules.birdList.Count == 0 ? null
            : rules.birdList[0].owner == moverIndex ? rules.birdList[0]
            : rules.birdList.Count > 1 ? rules.birdList[1] : null;
        var words = new List<WordInfo<Tile>>();
        new BoardWords<Tile>().AllWords(rules.matrix, referee.WordList, words, birdCol);
        return new ComputerTurn(referee, game, stored, moverId, startPlayerId, words, own?.row ?? -1);
    }

    /// <summary>
    /// Draws the candidates (<see cref="ComputerMoves.DrawBotCandidates{TTile}"/>) and returns the words
    /// text of the bot_choose_word request; "()" when none passed.
    /// </summary>
    public string DrawCandidates(Func<string, bool> isFilthy, Func<int, int> next)
    {
        var (found, text) = ComputerMoves.DrawBotCandidates(Words, _game.moveNumberBefore, BirdRow, isFilthy, next);
        Candidates = found;
        return text;
    }

    /// <summary>
    /// Plays the candidate the game server named: the record to send with the scores after it, and
    /// whether it ends the game. Null when <paramref name="word"/> is not one of the candidates.
    /// </summary>
    public PlayedMove? Play(string word)
    {
        if (word.Length == 0 || Candidates.FirstOrDefault(c => c.word == word) is not { } chosen) return null;
        var path = chosen.boxList.Select(t => new List<int> { t.col, t.row }).ToList();
        if (_referee.PlayPath(_game, _moverId, path) is not { } played) return null;
        var record = played.record;
        // What the rules do not decide travels on as the stored record has it.
        record.rotb = _stored?.rotb ?? true;
        if (_stored is not null)
        {
            record.hintA = _stored.hintA;
            record.hintB = _stored.hintB;
            record.puzzleSolution = _stored.puzzleSolution;
        }
        var moverScore = _moverId == _game.player1Id ? played.player1score : played.player2score;
        var otherScore = _moverId == _game.player1Id ? played.player2score : played.player1score;
        // A turn handed on with the second player ahead clears rotb (the end-of-game awards read it).
        if (!played.endsGame && _moverId != _startPlayerId && moverScore > otherScore) record.rotb = false;
        return played;
    }

    /// <summary>The winner's id after the last move, "0" for a tie.</summary>
    public string Winner(PlayedMove move) =>
        move.player1score > move.player2score ? _game.player1Id : move.player1score < move.player2score ? _game.player2Id : "0";
}
