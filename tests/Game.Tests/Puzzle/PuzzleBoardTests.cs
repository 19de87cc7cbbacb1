/*
 * These tests deal the daily puzzle through PuzzleHarness and check the board that comes out.
 * Opening the harness builds the board from a seed and a layout number; the tests then compare
 * saved rows, live tiles, the bird and the gold tiles. Row strings are listed from the bottom of
 * the board up, so index 0 is the bottom row, and a '-' marks an empty cell. The last two tests
 * need no board and check PuzzleLayouts directly, on the shipped asset and on small inline text.
 */
using Tallowick.Game.Match;
using Tallowick.Game.Modes;
using Tallowick.Game.Tests.Match;

namespace Tallowick.Game.Tests.Puzzle;

/// <summary>The day's board: the same for everyone of a language, shaped by the layout, with one bird and two gold tiles.</summary>
public sealed class PuzzleBoardTests
{
    private static readonly List<IReadOnlyList<string>> Shipped = PuzzleLayouts.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "PuzzleLayouts.plist")));

    [Fact]
    public void Two_players_of_one_language_get_the_same_board_bird_and_gold_tiles()
    {
        // Both harnesses stay alive together, so equal boards must come from the seed and layout
        // number alone, since nothing is copied from one to the other.
        using var ann = new PuzzleHarness(seed: 48_211_907, layout: 3);
        using var bo = new PuzzleHarness(seed: 48_211_907, layout: 3);
        ann.Open();
        bo.Open();

        Assert.Equal(GameBoard.GameState.GAME_MYTURN, ann.board.state);
        Assert.Equal(ann.Rows(), bo.Rows());
        // Rows reads the saved game data and LiveRows the tiles themselves, so this ties what
        // would be resumed to what is on screen.
        Assert.Equal(ann.Rows(), ann.LiveRows());
        var annBird = Assert.Single(ann.board.birdList);
        var boBird = Assert.Single(bo.board.birdList);
        Assert.Equal((annBird.col, annBird.row), (boBird.col, boBird.row));
        Assert.Equal(0, annBird.owner);
        Assert.Equal([(0, 1), (5, 4)], ann.Golds());
        Assert.Equal(ann.Golds(), bo.Golds());
        Assert.Equal(48_211_907 + PuzzleController.PuzzleSeedOffset, ann.board.randomSeed);
        Assert.Equal(0, ann.board.player1score);

        // Another day's seed is another board.
        using var other = new PuzzleHarness(seed: 48_211_908, layout: 3);
        other.Open();
        Assert.NotEqual(ann.Rows(), other.Rows());
    }

    [Theory]
    // full board: the bird sits on the top row
    [InlineData(new[] { "000000", "000000", "000000", "000000", "000000", "000000", "000000" }, 6, "012345")]
    // the two top rows are empty: the bird takes the highest row with tiles, only above a tile
    [InlineData(new[] { "000000", "000000", "000000", "00--00", "00--00", "------", "------" }, 4, "0145")]
    // a single tile on top
    [InlineData(new[] { "000000", "000000", "000000", "-0000-", "-0000-", "--00--", "---0--" }, 6, "3")]
    public void The_bird_sits_on_the_highest_row_with_tiles_and_gold_only_where_a_tile_is(string[] rows, int birdRow, string birdColumns)
    {
        using var h = new PuzzleHarness(seed: 1234, layout: 0, layouts: [rows]);
        h.Open();
        var bird = Assert.Single(h.board.birdList);
        Assert.Equal(birdRow, bird.row);
        // The column depends on the seed, so the test accepts any digit in birdColumns. With
        // "0145" a bird over column 2 or 3 fails, because row 4 is empty there.
        Assert.Contains((char)('0' + bird.col), birdColumns);
        for (var r = 0; r < GameBoard.MAX_ROWS; r++)
            for (var c = 0; c < GameBoard.MAX_COLUMNS; c++)
                Assert.Equal(rows[r][c] == '-', h.board.matrix[r][c] is null);
        // Gold has two fixed candidate cells, and one over a gap is dropped, not moved. In the
        // third case row 4 is "-0000-", so (5, 4) falls away and only (0, 1) remains.
        var expectedGolds = new[] { (0, 1), (5, 4) }.Where(g => rows[g.Item2][g.Item1] != '-');
        Assert.Equal(expectedGolds, h.Golds());
    }

    [Fact]
    public void Consonant_and_vowel_cells_hold_their_kind_and_layout_numbers_wrap()
    {
        var vowels = "AEIOUY";
        string[] kinds = ["121212", "212121", "111111", "222222", "------", "------", "------"];
        // With two layouts, number 2001 leaves remainder 1 and selects kinds. Taking index 0
        // instead would give the full board, which has no consonant or vowel pattern to match.
        using var h = new PuzzleHarness(seed: 777, layout: 2 * 1000 + 1, layouts: [PuzzleLayouts.FullBoard, kinds]);
        h.Open();
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 6; c++)
                Assert.Equal(kinds[r][c] == '2', vowels.Contains(h.Rows()[r][c]));
    }

    [Fact]
    public void The_shipped_layouts_are_whole_and_no_tile_floats_over_a_gap()
    {
        Assert.True(Shipped.Count >= 2);
        foreach (var layout in Shipped)
        {
            Assert.Equal(PuzzleLayouts.Rows, layout.Count);
            for (var c = 0; c < PuzzleLayouts.Columns; c++)
            {
                // Joins one column from bottom to top. Kinds 1 and 2 become 0 so that one pattern
                // finds a tile directly above a gap: "01-" passes, while "0-1" turns into "0-0"
                // and fails.
                var column = string.Concat(layout.Select(row => row[c]));
                Assert.DoesNotContain("-0", column.Replace('1', '0').Replace('2', '0'));
            }
            Assert.Contains(layout[0], ch => ch != '-');
        }
    }

    [Fact]
    public void A_layout_with_a_bad_row_is_left_out()
    {
        const string text = """
            <plist version="1.0"><dict><key>layouts</key><array>
              <dict><key>board0</key><string>000000</string><key>board1</key><string>00000</string></dict>
              <dict><key>board0</key><string>0120-0</string><key>board1</key><string>000000</string><key>board2</key><string>000000</string>
                <key>board3</key><string>000000</string><key>board4</key><string>000000</string><key>board5</key><string>------</string>
                <key>board6</key><string>------</string></dict>
            </array></dict></plist>
            """;
        // The first entry has two rows, one of them five characters long, and is dropped whole.
        // The second has seven rows of six and is kept, which also shows that a gap inside a row
        // is accepted.
        var layouts = PuzzleLayouts.Parse(text);
        var only = Assert.Single(layouts);
        Assert.Equal("0120-0", only[0]);
        Assert.Empty(PuzzleLayouts.Parse("not a property list"));
        // With no layouts to choose from, any index falls back to the full board, so a puzzle can
        // still be dealt.
        Assert.Equal(PuzzleLayouts.FullBoard, PuzzleLayouts.Pick([], 5));
    }
}
