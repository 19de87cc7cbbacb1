/*
 * Checks how the board moves tiles and birds after a removal, where it places new gold tiles, and
 * how it saves and reloads its state. Row 0 is the bottom row and column 0 the left one. Falls and
 * side shifts change the matrix at once and give tiles and birds a delay, so tests read rows,
 * columns and delays directly after the call and step the host just to check drawn positions. Gold
 * tests set randomSeed and move_number before AddNewMultiples, because both steer the placement.
 */
using Tallowick.Game.Match;

namespace Tallowick.Game.Tests.Match;

[Collection(QxMathCollection.Name)]
public sealed class BoardTests
{
    /// <summary>
    /// Seven full rows of six, top row first, so K is at column 0, row 0 and A at column 0, row 6.
    /// </summary>
    private static readonly string[] Full =
    [
        "ABCDEF",
        "GHIJKL",
        "MNOPQR",
        "STUVWX",
        "YZABCD",
        "EFGHIJ",
        "KLMNOP",
    ];

    [Fact]
    public void Removing_the_bottom_tile_of_a_full_column_drops_the_column_with_growing_delays()
    {
        using var f = new BoardFixture(MatchWordLists.AllTriples());
        f.Load(Full, birds: [(2, 6, 0)]);
        // Collected before the removal, because At looks a tile up by its current row and these
        // rows are about to change.
        var column = Enumerable.Range(1, 6).Select(r => f.At(2, r)).ToList();
        var bird = f.Board.birdList[0];

        f.Board.VanishBox(f.At(2, 0));

        // The delay is 10 plus twice the old row: 12 for row 1, up to 22 for row 6. The bird on
        // top continues the series with 24.
        Assert.Equal([12, 14, 16, 18, 20, 22], column.Select(b => b.falldownDelay));
        Assert.Equal(Enumerable.Range(0, 6), column.Select(b => b.row));
        Assert.Null(f.Board.matrix[6][2]);
        Assert.Equal(24, bird.delay);
        Assert.Equal(5, bird.row);
        Assert.True(f.Board.causedFall);
    }

    [Fact]
    public void A_word_under_a_bird_drops_it_one_row_per_tile()
    {
        using var f = new BoardFixture(MatchWordLists.AllTriples());
        f.Load(Full, birds: [(0, 6, 0), (5, 6, 1)]);
        // The path takes K and E from column 0 and F from column 1. Column 0 therefore sinks by
        // two and its bird goes from row 6 to row 4, while the bird over column 5 stays put.
        f.Trace((0, 0), (0, 1), (1, 1));
        f.Board.VanishWord();
        Assert.Equal(4, f.Board.birdList[0].row);
        Assert.Equal(6, f.Board.birdList[1].row);
        Assert.Equal(["--CDEF", "-BIJKL", "AHOPQR", "GNUVWX", "MTABCD", "SZGHIJ", "YLMNOP"], f.Rows());
    }

    /// <summary>
    /// Empty columns at the edges may remain; those between tiles may not. Either side can move:
    /// 111011 brings the right pair left, 101111 brings the single left column right, and 110011
    /// ends against the right edge.
    /// </summary>
    [Theory]
    [InlineData("111011", "111110")]
    [InlineData("101111", "011111")]
    [InlineData("110111", "011111")]
    [InlineData("101011", "011110")]
    [InlineData("011110", "011110")]
    [InlineData("110011", "001111")]
    [InlineData("111001", "111100")]
    [InlineData("100001", "000011")]
    public void Side_shift_closes_inner_gaps_judged_by_the_bottom_row(string before, string after)
    {
        using var f = new BoardFixture(MatchWordLists.AllTriples());
        // Each column gets its own letter, so 111011 becomes ABC-EF and a swapped order would
        // show.
        var bottom = new string(before.Select((c, i) => c == '1' ? (char)('A' + i) : '-').ToArray());
        f.Load(["------", "------", "------", "------", "------", "------", bottom]);
        f.Board.CheckSideShift();
        var occupancy = new string(f.Rows()[6].Select(c => c == '-' ? '0' : '1').ToArray());
        Assert.Equal(after, occupancy);
        // Letters keep their left-to-right order.
        Assert.Equal(bottom.Replace("-", ""), f.Rows()[6].Replace("-", ""));
        // The matrix is already shifted here; the steps let the drawn x of each tile catch up with
        // its new column.
        f.StepUntilSettled();
        for (var c = 0; c < 6; c++)
            if (f.Board.matrix[0][c] is { } box) Assert.Equal(GameBoard.PosToPoint(c, 0).X, box.x);
    }

    [Fact]
    public void Side_shift_delays_are_longer_after_a_fall_and_move_the_birds_beyond()
    {
        using var f = new BoardFixture(MatchWordLists.AllTriples());
        f.Load(["------", "------", "------", "------", "------", "A-----", "BCD-EF"], birds: [(5, 0, 1)]);
        // Set by hand, since ShiftLeft is called directly and no tile has fallen before it.
        f.Board.causedFall = true;
        f.Board.ShiftLeft(3);
        Assert.Equal(12, f.At(3, 0).fallAsideDelay);
        // Closing column 3 moves E and F one column left, and the bird on F goes along from column
        // 5 to 4.
        Assert.Equal(4, f.Board.birdList[0].col);
        Assert.Equal(19, f.Board.birdList[0].delay);
    }

    [Fact]
    public void Distance_to_gold_is_the_largest_axis_difference()
    {
        // From (1, 3) to (0, 1) is 1 column and 2 rows, so 2. With several gold tiles the nearest
        // counts, and with none the result is 100, far beyond any distance on the board.
        Assert.Equal(2, GameBoard.DistToMultiple(1, 3, [new TileData(0, 1, 2)]));
        Assert.Equal(100, GameBoard.DistToMultiple(1, 3, []));
        Assert.Equal(0, GameBoard.DistToMultiple(4, 4, [new TileData(0, 0, 2), new TileData(4, 4, 2)]));
    }

    /// <summary>
    /// The required distance shrinks as the match goes on: 3 at move 0, 2 at move 1 and 1 at move
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    [InlineData(3, 1)]
    public void New_gold_tiles_keep_their_distance_from_gold(int moveNumber, int distance)
    {
        using var f = new BoardFixture(MatchWordLists.AllTriples());
        f.Load(Full, golds: [(0, 1), (5, 4)]);
        f.Board.randomSeed = 991;
        f.Board.facts.move_number = moveNumber;
        f.Board.AddNewMultiples(2);
        var added = f.Board.gameData.newMultiples!;
        Assert.Equal(2, added.Count);
        var golds = new List<TileData> { new(0, 1, 2), new(5, 4, 2) };
        foreach (var t in added)
        {
            Assert.True(GameBoard.DistToMultiple(t.col, t.row, golds) >= distance);
            // The second new tile must also keep its distance from the first, so each one joins
            // the list before the next check.
            golds.Add(t);
            Assert.Equal(2, f.At(t.col, t.row).multiple);
        }
        // The counter starts below zero and the blink waits until it has counted up, so the second
        // tile starts 40 steps after the first.
        Assert.Equal([65, 105], added.Select(t => -f.At(t.col, t.row).multipleAnimCounter));
    }

    [Fact]
    public void Gold_tiles_use_the_match_seed_so_every_call_draws_the_same_cells()
    {
        using var a = new BoardFixture(MatchWordLists.AllTriples());
        using var b = new BoardFixture(MatchWordLists.AllTriples());
        foreach (var f in new[] { a, b })
        {
            f.Load(Full);
            f.Board.randomSeed = -123456;
            f.Board.facts.move_number = 2;
        }
        // The two boards' generators are put in different states on purpose; the equal result
        // shows that the placement depends on the match seed and not on earlier draws.
        a.Board.random.SetSeed(5);
        a.Board.AddNewMultiples(1);
        b.Board.random.SetSeed(77);
        b.Board.AddNewMultiples(1);
        Assert.Equal(a.Board.gameData.newMultiples!.Single().ToString(), b.Board.gameData.newMultiples!.Single().ToString());
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(1, 5)]
    public void Gold_distance_relaxes_so_a_lone_plain_tile_near_gold_still_turns(int plainCol, int seed)
    {
        // One gold tile at (0, 0) and one plain tile 1 or 2 columns away: below the first minimum
        // distance of 3, so only the later, relaxed attempts can place it.
        using var f = new BoardFixture(MatchWordLists.AllTriples());
        // Gives A-B--- for column 2 and AB---- for column 1.
        var bottom = "A" + new string('-', plainCol - 1) + "B" + new string('-', 5 - plainCol);
        f.Load(["------", "------", "------", "------", "------", "------", bottom], golds: [(0, 0)]);
        f.Board.randomSeed = seed;
        f.Board.facts.move_number = 2;
        f.Board.AddNewMultiples(2);
        // Two tiles are asked for, but just one plain tile exists, so one is the most that can be
        // placed.
        var added = Assert.Single(f.Board.gameData.newMultiples!);
        Assert.Equal((plainCol, 0), (added.col, added.row));

        // The cell was drawn, and refused, before the distance allowed it (attempt 92 for 2, 112 for 1).
        var q = new QxMath();
        q.SetSeed((uint)seed);
        // Replays the attempts as pairs of draws, column before row; the order matters because
        // both come from the same sequence.
        var draws = Enumerable.Range(0, 300).Select(_ => (col: q.Random(0, 5), row: q.Random(0, 6))).ToList();
        var allowedFrom = plainCol == 2 ? 92 : 112;
        Assert.Contains((plainCol, 0), draws.Take(allowedFrom));
        Assert.Contains((plainCol, 0), draws.Skip(allowedFrom));
    }

    [Fact]
    public void Gold_placement_gives_up_after_three_hundred_attempts()
    {
        using var f = new BoardFixture(MatchWordLists.AllTriples());
        // Both tiles are gold already, so no attempt can succeed. The call still has to return,
        // leaving an empty list and not null.
        f.Load(["------", "------", "------", "------", "------", "------", "AB----"], golds: [(0, 0), (1, 0)]);
        f.Board.randomSeed = 8;
        f.Board.facts.move_number = 0;
        f.Board.AddNewMultiples(2);
        Assert.Empty(f.Board.gameData.newMultiples!);
    }

    [Fact]
    public void Showing_new_gold_tiles_skips_tiles_that_have_gone()
    {
        using var f = new BoardFixture(MatchWordLists.AllTriples());
        f.Load(["------", "------", "------", "------", "------", "------", "AB-D--"]);
        // Column 2 is empty and (9, 9) lies off the board, so just the second and fourth entries
        // can be shown.
        f.Board.gameData.newMultiples = [new TileData(2, 0, 2), new TileData(0, 0, 2), new TileData(9, 9, 2), new TileData(3, 0, 2)];
        f.Board.ShowNewMultiples();
        // Skipped entries use up no waiting time: the two remaining tiles get 65 and 105, as if
        // they stood alone in the list.
        Assert.Equal(-65, f.At(0, 0).multipleAnimCounter);
        Assert.Equal(-105, f.At(3, 0).multipleAnimCounter);
        Assert.Empty(f.Board.gameData.newMultiples);
        f.StepUntilSettled();
        // Runs well past the longer wait of 105 steps, so both blinks are over and the final
        // sprites can be compared.
        f.Host.Steps(200);
        Assert.Equal(Box.SpriteGoldDefault, f.At(3, 0).background);
        Assert.Equal(Box.SpriteDefault, f.At(1, 0).background);
    }

    [Fact]
    public void Saved_state_of_a_board_with_one_tile()
    {
        using var f = new BoardFixture(MatchWordLists.AllTriples());
        f.Load(["------", "------", "------", "------", "------", "------", "Q-----"], birds: [(0, 0, 0), (-1, -1, 1)], golds: [(0, 0)]);
        f.Board.SaveGameState();
        var d = f.Board.gameData;
        // The saved matrix starts with the bottom row, the opposite of the order passed to Load.
        Assert.Equal(["Q-----", "------", "------", "------", "------", "------", "------"], d.matrix);
        // A bird at home is saved with -1 for both row and column.
        Assert.Equal("{\"row\":-1,\"col\":-1,\"multiple\":-1,\"owner\":1}", d.birdlist![1].ToString());
        Assert.Equal("{\"row\":0,\"col\":0,\"multiple\":2,\"owner\":0}", d.multipleList!.Single().ToString());
        // The bird stored at home is placed in its home on reading back.
        var read = GameData.FromJson(d.ToString())!;
        f.Board.SetupFromState(read, 1, anim: false);
        Assert.Same(f.Board.rightYellowBirdPosition, f.Board.birdList[1].Parent);
        Assert.True(f.Board.birdList[1].AtHome);
    }

    [Fact]
    public void Short_rows_are_logged_and_left_empty()
    {
        // Opened before Load, which is the call that logs the short row.
        using var cap = new Tallowick.Engine.Logging.LogCapture();
        using var f = new BoardFixture(MatchWordLists.AllTriples());
        f.Load(["------", "------", "------", "------", "------", "------", "ABC"]);
        Assert.Equal("ABC---", f.Rows()[6]);
        Assert.Contains(cap.Lines, l => l.Text == "index 3 was to high for: ABC");
    }

    [Fact]
    public void Tiles_fall_into_place_and_knock()
    {
        using var f = new BoardFixture(MatchWordLists.AllTriples());
        f.Load(Full);
        var top = f.At(4, 6);
        f.Board.VanishBox(f.At(4, 0));
        // The top tile's delay is 10 + 2 * 6 = 22 steps, so after 12 it has not yet moved.
        f.Host.Steps(12);
        Assert.Equal(GameBoard.PosToPoint(4, 6).Y, top.y);
        f.StepUntilSettled();
        Assert.Equal(GameBoard.PosToPoint(4, 5).Y, top.y);
        Assert.Equal(0, top.dy);
    }
}
