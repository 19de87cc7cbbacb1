/*
 * Checks what the tutorial does with word data such as "X,50,06": GlowWord lights the named tiles
 * as a hint, and PlayBotWord replays the opponent's word over them. After the leading word, an
 * item is a column digit and then a row digit, so "50" is column 5, row 0. Glow and replay advance
 * with physics steps, which the tests count out on a harness of their own.
 */
using Tallowick.Engine.Logging;
using Tallowick.Game.Match;

namespace Tallowick.Game.Tests.Tracing;

public sealed class ScriptedWordTests
{
    // Seven full rows, so every cell of the word data below holds a tile.
    private static MatchScreenHarness Board() => MatchScreenHarness.WithBoard(MatchScreenHarness.Words("XY"),
        "GHIJKL", "ABCDEF", "MNOPQR", "STUVWX", "ABCDEF", "GHIJKL", "MNOPQR");

    [Fact]
    public void Glowing_word_data_lights_its_tiles_in_order_for_thirteen_steps_per_item()
    {
        using var h = Board();
        h.board.tutorial.GlowWord("X,50,06");
        // Delays start at 20 and grow by 5 per tile. The duration is 13 times the comma-separated
        // items, leading word included: 3 x 13 = 39.
        Assert.Equal((20, 39), (h.Tile(5, 0).glowDelay1, h.Tile(5, 0).glowDuration));
        Assert.Equal((25, 39), (h.Tile(0, 6).glowDelay1, h.Tile(0, 6).glowDuration));
        h.host.Steps(21);
        Assert.Equal(Box.SpriteSelectedNew, h.Tile(5, 0).background);
    }

    [Theory]
    [InlineData("X,5x", "Exception in GlowWord with wordData")]
    [InlineData("X,123", "GameBoard->GlowWord: Missing data in wordData: X,123")]
    public void Bad_word_data_is_logged_and_lights_nothing(string data, string line)
    {
        using var h = Board();
        using var log = new LogCapture();
        // GlowWord has to log and return here; an escaping exception would fail the test at this
        // call.
        h.board.tutorial.GlowWord(data);
        Assert.True(log.Contains(line));
        Assert.DoesNotContain(h.board.matrix.SelectMany(r => r), b => b is { glowDelay1: > 0 });
    }

    [Fact]
    public void A_played_bot_word_is_replayed_tile_by_tile_sixteen_steps_apart()
    {
        using var h = Board();
        h.Drag((0, 0), (1, 0)); // the player's half-traced word is cleared first
        h.board.tutorial.PlayBotWord("X,50,06");
        Assert.Equal("", h.board.currentWord);
        Assert.Equal([[5, 0], [0, 6]], h.board.boxesToTake);
        Assert.Equal(GameBoard.GameState.GAME_PLAYBACK, h.board.state);
        h.host.Steps(15);
        Assert.Empty(h.board.takenBoxes);
        h.host.Step();
        // The R at column 5, row 0 is taken on step 16, and the G at column 0, row 6 on step 32.
        Assert.Equal("R", h.board.currentWord);
        h.host.Steps(16);
        Assert.Equal("RG", h.board.currentWord);
    }
}
