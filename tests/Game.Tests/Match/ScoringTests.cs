/*
 * Checks what a traced word is worth, how the score is shown and whose total it goes to. Most
 * tests load a small board, trace a path and read the score worked out for it; some then call
 * VanishWord, which adds the points to a player. The rest set totals or add points directly to
 * check which seat, player 1 or player 2, belongs to the local user.
 */
using Tallowick.Game.Match;

namespace Tallowick.Game.Tests.Match;

public sealed class ScoringTests
{
    private const string E = "------";
    /// <summary>
    /// Letters not named here score 1, the default in MatchWordLists.Make.
    /// </summary>
    private static readonly Dictionary<char, int> Scores = new() { ['A'] = 1, ['B'] = 1, ['C'] = 2, ['D'] = 1, ['E'] = 4 };

    /// <summary>
    /// Only these five words are valid, so a path's letters must spell one of them in order.
    /// </summary>
    private static BoardFixture Fixture() =>
        new(MatchWordLists.Make(["ABC", "ABCD", "ABCDE", "DEB", "CAB"], scores: Scores));

    /// <summary>
    /// Three tiles or fewer earn nothing, and the bonus stops growing at twelve tiles: 15 still
    /// gives 17.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 3)]
    [InlineData(6, 5)]
    [InlineData(7, 8)]
    [InlineData(8, 10)]
    [InlineData(9, 12)]
    [InlineData(10, 14)]
    [InlineData(11, 16)]
    [InlineData(12, 17)]
    [InlineData(15, 17)]
    public void Length_bonus_by_tiles(int tiles, int bonus) => Assert.Equal(bonus, GameBoard.LengthBonusFor(tiles));

    [Fact]
    public void Letters_and_length_make_the_score()
    {
        using var f = Fixture();
        // Rows are listed from the top, so the last string is row 0. The two spare A tiles keep
        // the word from clearing the board, and the bird in column 5 stands off the path, so no
        // bonus mixes in. ABC is 1 + 1 + 2 = 4; ABCD adds 1 for D and 1 for length, making 6.
        f.Load([E, E, E, E, E, E, "ABCDAA"], birds: [(5, 0, 0)]);
        f.Board.boxesLeft = f.Board.CountBoxes();
        f.Trace((0, 0), (1, 0), (2, 0));
        Assert.Equal(4, f.Board.GetScoreForWord(true));
        f.Trace((0, 0), (1, 0), (2, 0), (3, 0));
        Assert.Equal(6, f.Board.GetScoreForWord(true));
        Assert.Equal("+6", f.Board.currentWordScoreText);
        Assert.True(f.Board.submitIsValid);
    }

    [Fact]
    public void A_gold_tile_adds_ten_shown_apart_from_the_word_score()
    {
        using var f = Fixture();
        // Letters A B C D E score 1 + 1 + 2 + 1 + 4 = 9, length bonus 3, one gold tile.
        f.Load([E, E, E, E, E, "A----A", "ABCDEA"], birds: [(5, 1, 0), (0, 1, 1)], golds: [(2, 0)]);
        f.Board.boxesLeft = f.Board.CountBoxes();
        f.Trace((0, 0), (1, 0), (2, 0), (3, 0), (4, 0));
        // currentWordScore leaves the gold bonus out at 12, while the text and the points added by
        // VanishWord include it: 12 + 10 = 22.
        Assert.Equal(12, f.Board.currentWordScore);
        Assert.Equal(1, f.Board.showBonus10);
        Assert.Equal("+22", f.Board.currentWordScoreText);
        f.Board.VanishWord();
        Assert.Equal(22, f.Board.player1score);
    }

    [Fact]
    public void Clearing_the_board_and_freeing_the_movers_bird_shows_both_bonuses()
    {
        using var f = Fixture();
        // The word takes all three tiles, the local bird's among them, so 20 for the empty board
        // and 25 for the bird join the 4 for the letters: 49.
        f.Load([E, E, E, E, E, E, "ABC---"], birds: [(1, 0, 0)]);
        f.Board.boxesLeft = f.Board.CountBoxes();
        f.Trace((0, 0), (1, 0), (2, 0));
        Assert.True(f.Board.showBonus20);
        Assert.True(f.Board.showBonus25);
        Assert.Equal("+" + (4 + 45), f.Board.currentWordScoreText);
        f.Board.VanishWord();
        Assert.Equal(4 + 20 + 25, f.Board.player1score);
    }

    [Fact]
    public void A_word_that_would_push_a_bird_home_counts_the_25()
    {
        using var f = Fixture();
        // After taking C A B only column 0 holds tiles, so the opponent's bird would land on the
        // local bird's cell with nowhere else to go.
        f.Load([E, E, E, E, E, "D-----", "ECAB--"], birds: [(0, 1, 0), (3, 0, 1)]);
        f.Board.boxesLeft = f.Board.CountBoxes();
        f.Trace((1, 0), (2, 0), (3, 0));
        // The local bird stands on D, off the path, so the bonus depends on where the birds would
        // land once the word is gone. C A B scores 2 + 1 + 1 = 4, which makes +29.
        Assert.True(f.Board.showBonus25);
        Assert.Equal("+" + (4 + 25), f.Board.currentWordScoreText);
    }

    [Fact]
    public void A_word_not_in_the_list_has_no_score_and_cannot_be_submitted()
    {
        using var f = Fixture();
        // This path would empty the board and take the local bird's tile, yet an invalid word
        // shows an empty text, not the bonuses.
        f.Load([E, E, E, E, E, E, "BCA---"], birds: [(0, 0, 0)]);
        f.Board.boxesLeft = f.Board.CountBoxes();
        f.Trace((0, 0), (1, 0), (2, 0));
        Assert.False(f.Board.currentWordIsValid);
        Assert.False(f.Board.submitIsValid);
        Assert.Equal("", f.Board.currentWordScoreText);
        Assert.Equal(0, f.Board.currentWordScore);
    }

    [Fact]
    public void Not_my_turn_means_no_submit()
    {
        using var f = Fixture();
        f.Load([E, E, E, E, E, E, "ABC---"]);
        f.Board.facts.players_turn = BoardFixture.Opponent;
        f.Trace((0, 0), (1, 0), (2, 0));
        // Validity depends on the word alone; submitting also needs the local player's turn.
        Assert.True(f.Board.currentWordIsValid);
        Assert.False(f.Board.submitIsValid);
    }

    /// <summary>
    /// The first user holds seat 1 and the second seat 2. A total below zero is shown as 0, and a
    /// user in neither seat sees 0 on both sides whatever the totals are.
    /// </summary>
    [Theory]
    [InlineData(BoardFixture.Me, 7, -2, "7", "0")]
    [InlineData(BoardFixture.Opponent, 7, -2, "0", "7")]
    [InlineData("300", 7, 5, "0", "0")]
    public void Score_strings_are_from_the_local_players_side(string localUser, int p1, int p2, string mine, string theirs)
    {
        using var f = new BoardFixture(null, localUser);
        f.Board.player1score = p1;
        f.Board.player2score = p2;
        Assert.Equal(mine, f.Board.GetPlayerScoreString());
        Assert.Equal(theirs, f.Board.GetOpponentScoreString());
    }

    [Fact]
    public void Points_go_to_the_players_seat()
    {
        using var f = new BoardFixture(null, BoardFixture.Opponent);
        f.Board.AddPointsToLocalPlayer(5);
        f.Board.AddPointsToOpponent(2);
        // The local user sits in seat 2, so the 5 goes to player2score and the 2 to player1score.
        // In tutorial mode local points go to player 1 whatever the seat: 2 + 10 = 12.
        Assert.Equal((2, 5), (f.Board.player1score, f.Board.player2score));
        f.Board.modeOverride = GameBoard.GameMode.TUTORIAL;
        f.Board.AddPointsToLocalPlayer(10);
        Assert.Equal(12, f.Board.player1score);
    }

    [Fact]
    public void A_replayed_word_scores_for_the_player_who_made_it()
    {
        using var f = Fixture();
        f.Load([E, E, E, E, E, E, "ABCD--"]);
        f.Board.state = GameBoard.GameState.GAME_PLAYBACK;
        // During playback playbackPlayerID picks the seat, so the 4 points go to player 2 although
        // the local user is player 1.
        f.Board.playbackPlayerID = BoardFixture.Opponent;
        f.Trace((0, 0), (1, 0), (2, 0));
        f.Board.VanishWord();
        Assert.Equal((0, 4), (f.Board.player1score, f.Board.player2score));
    }
}
