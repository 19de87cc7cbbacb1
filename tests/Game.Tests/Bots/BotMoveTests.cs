using Tallowick.Game.Tests.Match;

namespace Tallowick.Game.Tests.Bots;

/// <summary>
/// A bot's turn on the rules alone: only a word that was offered is played, and the record it sends
/// is one the server's referee accepts, carrying on what the rules do not decide.
/// </summary>
public sealed class BotMoveTests
{
    private const string Starter = "7";
    private const string Bot = "8";

    // Bottom row first, as the record stores it.
    private static readonly List<string> TwoWords = ["CATQRS", "DOGXYZ", "------", "------", "------", "------", "------"];
    private static readonly List<string> OneWord = ["CATQRS", "XYZXYZ", "------", "------", "------", "------", "------"];

    /// <summary>The record of a game at move 6, the last move's tiles already gone: a gold A, both birds on top of the tiles.</summary>
    internal static GameData Record(List<string> rows) => new()
    {
        game_id = "g1", matrix = rows, rotb = true, player1score = 10, player2score = 12, puzzleSolution = "kept",
        multipleList = [new TileData(1, 0, 2)], newMultiples = [],
        birdlist = [new TileData(4, 2, -1) { owner = 0 }, new TileData(5, 2, -1) { owner = 1 }],
    };

    /// <summary>A board of two words, and one of a single word (its move ends the game).</summary>
    internal static List<string> Board(bool lastWord) => lastWord ? OneWord : TwoWords;

    private static (MoveReferee Referee, StoredGame Game, ComputerTurn Turn) BotToMove(List<string> rows, string startPlayer = Starter)
    {
        var referee = new MoveReferee(MatchWordLists.Make(["CAT", "DOG"]), new LevelGenerator());
        var stored = Record(rows);
        var game = new StoredGame("g1", 1234, Starter, Bot, 6, stored);
        var turn = ComputerTurn.Begin(referee, game, stored, Bot, startPlayer);
        var cat = turn.Words.ToList().FindIndex(w => w.word == "CAT");
        Assert.Equal("('CAT','CAT','CAT')", turn.DrawCandidates(_ => false, _ => cat));
        return (referee, game, turn);
    }

    [Theory]
    [InlineData("DOG")]   // on the board, but never offered
    [InlineData("")]
    [InlineData("CATS")]
    public void A_word_that_was_not_offered_makes_no_move(string answer) =>
        Assert.Null(BotToMove(TwoWords).Turn.Play(answer));

    [Theory]
    [InlineData(Starter, false)]   // the second player goes ahead with the move
    [InlineData(Bot, true)]        // the starting player's lead keeps it
    public void The_chosen_word_is_a_move_the_referee_accepts(string startPlayer, bool rotbAfter)
    {
        var (referee, game, turn) = BotToMove(TwoWords, startPlayer);
        var move = turn.Play("CAT")!;

        Assert.False(move.endsGame);
        Assert.Equal(TwoWords, move.record.matrix);
        Assert.Equal([[0, 0], [1, 0], [2, 0]], move.record.theAction!.boxesTaken!.Select(p => p.ToArray()));
        Assert.Equal(Bot, move.record.theAction.playerID);
        Assert.Equal(7, move.record.moveNumber);
        Assert.Equal(rotbAfter, move.record.rotb);
        Assert.Equal("kept", move.record.puzzleSolution);
        Assert.Equal(10, move.player1score);
        Assert.True(move.player2score > 12);
        var verdict = referee.Judge(game, Bot, GameData.FromJson(move.record.ToString())!, move.player1score, move.player2score, lastMoveOfGame: false);
        Assert.True(verdict.Accepted, verdict.refusal);

        // The next turn starts from CAT gone and DOG fallen into its place.
        referee.StartOfTurn(game with { lastMove = move.record, moveNumberBefore = 7 }, out var next);
        Assert.StartsWith("DOG", next.matrix![0]);
    }

    [Fact]
    public void The_last_word_ends_the_game_with_the_winner_and_no_new_gold()
    {
        var (referee, game, turn) = BotToMove(OneWord);
        var move = turn.Play("CAT")!;

        Assert.True(move.endsGame);
        Assert.Equal(6, move.record.moveNumber);
        Assert.Empty(move.record.newMultiples!);
        Assert.Equal(Bot, turn.Winner(move));
        var verdict = referee.Judge(game, Bot, move.record, move.player1score, move.player2score, lastMoveOfGame: true);
        Assert.True(verdict.Accepted, verdict.refusal);
    }
}
