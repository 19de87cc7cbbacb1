/*
 * Checks what becomes of the two birds when a traced word removes the tile under one of them. Most
 * tests load a small board through BoardFixture, trace a path, call VanishWord and then read
 * birdList, where index 0 belongs to owner 0 and index 1 to owner 1. A bird's col and row already
 * hold the outcome when VanishWord returns, while its drawn position and scale need
 * StepUntilSettled. The expected scores are sums: 3 for the three-tile word, 25 for the local
 * player's bird reaching home, and 20 when the move empties the board.
 */
using Tallowick.Game.Match;

namespace Tallowick.Game.Tests.Match;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other.
/// </summary>
[Collection(QxMathCollection.Name)]
public sealed class BirdTests
{
    private const string E = "------";

    [Fact]
    public void New_birds_take_different_columns_from_the_game_id_and_restore_the_generator()
    {
        using var f = new BoardFixture(MatchWordLists.AllTriples());
        f.Board.facts.game_id = "123";
        var board = f.Board.random;
        board.SetSeed(999);
        var before = board.GetSeed();
        f.Board.CreateNewBirdList(6, 2);
        var after = board.GetSeed();

        // A second generator, seeded with the game id as a number, replays the expected draws: one
        // column for the first bird, then more draws until a different column comes up for the
        // second.
        var q = new QxMath();
        q.SetSeed(123);
        var first = q.Random(0, 5);
        int second;
        do second = q.Random(0, 5); while (second == first);
        Assert.Equal([first, second], f.Board.birdList.Select(b => b.col));
        Assert.All(f.Board.birdList, b => Assert.Equal(6, b.row));
        Assert.Equal([0, 1], f.Board.birdList.Select(b => b.owner));

        // Restoring seeds the remembered state again, which draws once more.
        q.seed = before;
        q.Generate();
        Assert.Equal(q.GetSeed(), after);
    }

    [Fact]
    public void The_movers_own_freed_bird_flies_home_and_scores_25()
    {
        using var f = new BoardFixture(MatchWordLists.AllTriples());
        f.Load([E, E, E, E, E, "A-----", "BCDEFG"], birds: [(0, 1, 0), (5, 0, 1)]);
        f.Trace((0, 0), (0, 1), (1, 0));
        // Read after the trace and before VanishWord, so the difference covers the removal alone:
        // 3 for the word plus 25 for the bird.
        var before = f.Board.player1score;
        f.Board.VanishWord();
        var mine = f.Board.birdList[0];
        // Column -1 marks a bird that is at home and no longer on the board.
        Assert.Equal(-1, mine.col);
        Assert.Same(f.Board.leftBlueBirdPosition, mine.Parent);
        Assert.Equal(before + 3 + 25, f.Board.player1score);
        f.StepUntilSettled();
        Assert.Equal(0.6f, mine.scale, 3);
    }

    [Fact]
    public void A_bird_freed_by_the_other_player_goes_back_on_top_of_the_highest_tiles()
    {
        using var f = new BoardFixture(MatchWordLists.AllTriples());
        // The landing column is drawn from a generator seeded by the game id, so the id has to be
        // in place before VanishWord runs.
        f.Board.facts.game_id = "";
        // The opponent's bird sits on column 0; the local player clears it.
        f.Load([E, E, E, E, "---A--", "---B-C", "DEFGHI"], birds: [(5, 1, 0), (0, 0, 1)]);
        f.Trace((0, 0), (1, 0), (2, 0));
        f.Board.VanishWord();
        var theirs = f.Board.birdList[1];
        // After the shift the highest row is 2 (column 0 after closing the gap); candidates are the
        // columns of that row, chosen with the generator seeded by the empty game id, i.e. 0.
        var row = 0;
        var highest = f.Board.FindHighestCol(ref row);
        var candidates = f.Board.FindAllHighestCol(row);
        Assert.Equal(row, theirs.row);
        var q = new QxMath();
        q.SetSeed(0);
        Assert.Equal(candidates[q.Random(0, candidates.Count - 1)], theirs.col);
        Assert.True(highest >= 0);
        // Just the word's 3 points: freeing the opponent's bird pays the mover nothing.
        Assert.Equal(3, f.Board.player1score);
    }

    [Fact]
    public void A_freed_bird_that_lands_on_the_other_bird_pushes_it_to_another_high_column()
    {
        using var f = new BoardFixture(MatchWordLists.AllTriples());
        // Highest row 2 holds a single tile, under the local bird: the freed bird takes that cell and
        // the local bird moves to the next highest column.
        f.Load([E, E, E, E, "A-----", "B-C---", "DEFGHI"], birds: [(0, 2, 0), (5, 0, 1)]);
        // A two-cell path that jumps over column 4 is refused, and the valid trace after it still
        // works.
        Assert.False(f.Board.TraceTiles([[5, 0], [3, 0]]));
        f.Trace((3, 0), (4, 0), (5, 0));
        f.Board.VanishWord();
        var mine = f.Board.birdList[0];
        var theirs = f.Board.birdList[1];
        Assert.Equal((0, 2), (theirs.col, theirs.row));
        Assert.Equal((2, 1), (mine.col, mine.row));
        Assert.Equal(60, mine.delay);
        f.StepUntilSettled();
        Assert.Equal(GameBoard.PosToPoint(2, 1), new System.Numerics.Vector2(mine.x, mine.y));
    }

    [Fact]
    public void Without_another_column_the_pushed_local_bird_goes_home_and_scores()
    {
        using var f = new BoardFixture(MatchWordLists.AllTriples());
        // One column of tiles under the local bird; the opponent's bird stands on a lone tile.
        f.Load([E, E, E, "A-----", "B-----", "C-----", "D-EFG-"], birds: [(0, 3, 0), (4, 0, 1)]);
        // Taking E, F and G leaves column 0 as the one column with tiles, so the pushed bird has
        // no second place to land.
        f.Trace((2, 0), (3, 0), (4, 0));
        f.Board.VanishWord();
        var mine = f.Board.birdList[0];
        var theirs = f.Board.birdList[1];
        Assert.Equal((0, 3), (theirs.col, theirs.row));
        Assert.Equal(-1, mine.col);
        Assert.Same(f.Board.leftBlueBirdPosition, mine.Parent);
        Assert.Equal(3 + 25, f.Board.player1score);
    }

    [Fact]
    public void The_movers_freed_bird_is_never_put_back_even_on_an_empty_board()
    {
        using var f = new BoardFixture(MatchWordLists.AllTriples());
        f.Load([E, E, E, E, E, E, "ABC---"], birds: [(0, 0, 0), (-1, -1, 1)]);
        f.Trace((0, 0), (1, 0), (2, 0));
        f.Board.VanishWord();
        Assert.Equal(-1, f.Board.birdList[0].col);
        // The three tiles were the whole board, so the sum is 3 + 20 + 25 = 48.
        Assert.Equal(3 + 20 + 25, f.Board.player1score);
    }

    [Fact]
    public void The_other_players_bird_on_an_empty_board_flies_home_without_points()
    {
        using var f = new BoardFixture(MatchWordLists.AllTriples());
        f.Load([E, E, E, E, E, E, "ABC---"], birds: [(-1, -1, 0), (2, 0, 1)]);
        f.Trace((0, 0), (1, 0), (2, 0));
        f.Board.VanishWord();
        var theirs = f.Board.birdList[1];
        Assert.Equal(-1, theirs.col);
        Assert.Same(f.Board.leftYellowBirdPosition, theirs.Parent);
        // The bird goes home as in the test above, but its owner gains nothing and the mover gets
        // 3 + 20 without the 25.
        Assert.Equal(0, f.Board.player2score);
        Assert.Equal(3 + 20, f.Board.player1score);
    }

    /// <summary>
    /// Frame numbers do not rise or fall steadily with the angle: they drop from 15 to 11 between 0
    /// and 75 degrees, jump to 5 at 90 and climb again to 10 at 200.
    /// </summary>
    [Theory]
    [InlineData(0, 15)]
    [InlineData(5, 15)]
    [InlineData(20, 14)]
    [InlineData(60, 12)]
    [InlineData(75, 11)]
    [InlineData(90, 5)]
    [InlineData(105, 6)]
    [InlineData(160, 9)]
    [InlineData(200, 10)]
    public void Look_frames_follow_the_angle_bands(int angle, int frame) => Assert.Equal(frame, Bird.LookFrameForAngle(angle));
}
