/*
 * Runs the three-words hint and the blinking of the hint buttons on boards laid out by hand. The
 * pick is a routine, so a test starts it and lets the host run until board.threeWords is no longer
 * empty. The blink needs no frames: a test sets hintBlinkDate to the clock's time to make it due,
 * then calls HandleHintBlink once per step. The daily puzzle test goes through PuzzleHarness
 * instead, because it has to leave the puzzle and open it again with its hints still in force.
 */
using Tallowick.Game.Match;
using Tallowick.Game.Tests.Puzzle;
using Tallowick.Game.Tests.Tracing;

namespace Tallowick.Game.Tests.Hints;

/// <summary>The three-words pick and the button blink on fixed boards, without servers.</summary>
public sealed class HintBoardTests
{
    /// <summary>
    /// In the last row no listed word can be traced, so the message takes the place of the words in
    /// threeWords and passes through the same checks, the stored hint included.
    /// </summary>
    [Theory]
    // Two words only: two lines, the third pick skipped; with 6 tiles the minimum of 4 letters is
    // out of reach, so the picks end with the shorter words they took.
    [InlineData(new[] { "CAT", "DOG", "EMU" }, new[] { "CAT---", "DOG---" }, new[] { "CAT", "DOG" })]
    // More words than three: three distinct ones.
    [InlineData(new[] { "CAT", "ACT", "TAC", "COT", "DOT" }, new[] { "CAT---", "DOT---" }, null)]
    [InlineData(new[] { "CAT" }, new[] { "XQZ---" }, new[] { "There are no words." })]
    public void Three_words_are_picked_from_the_board_and_written_into_the_match_state(string[] words, string[] rows, string[]? expected)
    {
        using var h = MatchScreenHarness.WithBoard(MatchScreenHarness.Words(words), rows);
        var board = h.board;
        // Set before the routine starts, because the match state it writes must carry this id.
        board.facts.game_id = "4711";
        board.StartRoutine(board.ExecuteThreeWords());
        Assert.True(h.host.RunUntil(() => board.threeWords.Length > 0, 200), "the three words");

        var picked = board.threeWords.Split('\n');
        if (expected is null)
        {
            // Counting distinct words catches a repeat: CAT, CAT, DOT would give 2.
            Assert.Equal(3, picked.Distinct().Count());
            Assert.All(picked, w => Assert.Contains(w, words));
        }
        else Assert.Equal(expected.Order(), picked.Order());
        // The board keeps one word per line, the match state separates them by spaces: "CAT\nDOG"
        // is stored as "CAT DOG". The move is 0 because no word has been played.
        Assert.Equal((board.threeWords.Replace('\n', ' '), 0), (board.gameData.hintA!.data, board.gameData.hintA.move));
        Assert.Equal("4711", board.gameData.game_id);

        // The same board, word list, game and tile count pick the same words again.
        var first = board.threeWords;
        // Without clearing, the wait below would end at once on the old words and the comparison
        // would prove nothing.
        board.threeWords = "";
        board.StartRoutine(board.ExecuteThreeWords());
        Assert.True(h.host.RunUntil(() => board.threeWords.Length > 0, 200), "the words again");
        Assert.Equal(first, board.threeWords);
    }

    [Fact]
    public void The_hint_buttons_blink_in_turn_then_wait_longer_after_each_blink_and_stop_while_a_hint_is_in_force()
    {
        using var h = MatchScreenHarness.WithBoard(MatchScreenHarness.Words("CAT"), "CAT---");
        var board = h.board;
        var controls = h.screen.hintControls;
        board.UpdateHintButton();
        Assert.True(controls.threeWordsButton.enabled && controls.dotsButton.enabled);
        var now = h.host.Clock.Time;
        board.hintBlinkDate = now;

        // The call that finds the blink due sets the counter to 7; the seven steps follow in later
        // calls.
        board.HandleHintBlink();
        Assert.Equal(7, board.hintBlink);
        var pattern = new List<(bool, bool)>();
        for (var i = 0; i < 7; i++)
        {
            board.HandleHintBlink();
            pattern.Add((controls.threeWordsButton.grey, controls.dotsButton.grey));
        }
        // One button is grey in each step, never both. An odd number of steps begins and ends with
        // the dots button grey, so a further call has to clear it.
        Assert.Equal([(false, true), (true, false), (false, true), (true, false), (false, true), (true, false), (false, true)], pattern);
        Assert.Equal((1, now + 20), (board.totalBlinks, board.hintBlinkDate));

        board.HandleHintBlink();
        Assert.Equal(0, board.hintBlink);
        Assert.False(controls.threeWordsButton.grey || controls.dotsButton.grey);

        // The second pause is 30 seconds longer than the first.
        board.hintBlinkDate = h.host.Clock.Time;
        // One call to start and seven steps make eight. The pause is then 20 + 30 = 50 seconds.
        for (var i = 0; i < 8; i++) board.HandleHintBlink();
        Assert.Equal((2, h.host.Clock.Time + 50), (board.totalBlinks, board.hintBlinkDate));

        // A hint in force: no blink starts.
        board.threeDots = true;
        // The blink is made due again, so that the hint in force is what holds it back.
        board.hintBlinkDate = h.host.Clock.Time;
        board.HandleHintBlink();
        Assert.Equal(0, board.hintBlink);
    }

    [Fact]
    public void A_hint_in_the_daily_puzzle_survives_leaving_it_and_ends_with_the_next_word()
    {
        using var h = new PuzzleHarness(seed: 90_001, layout: 0, layouts: [["000000", "------", "------", "------", "------", "------", "------"]]);
        h.Open();
        // A word played first brings the move number to 1, so the hints' move checked below cannot
        // be mistaken for a default 0.
        h.Play((0, 0), (1, 0), (2, 0));
        var board = h.board;
        Assert.Equal(1, board.gameInfo.move_number);
        // With the first tap marked as done, the clicks below use hints directly instead of
        // opening the pop-up.
        h.host.Prefs.SetInt(Tallowick.Game.Screens.HintControls.TappedBeforeKey("7"), 1);
        board.UpdateHintButton();
        h.screen.hintControls.dotsButton.Click();
        h.screen.hintControls.threeWordsButton.Click();
        Assert.Equal(1, h.com.me!.hints);
        // Taken one after the other, the two hints cost one each, hence two requests.
        Assert.Equal(2, h.Sent("consume_hint.php").Count);
        Assert.True(h.host.RunUntil(() => board.threeWords.Length > 0, 200), "the three words");
        var words = board.threeWords;
        Assert.Equal((1, 1), (h.manager.gameData!.hintA!.move, h.manager.gameData.hintB!.move));
        // The daily puzzle is no game of the backend: nothing is stored there.
        Assert.Empty(h.Sent("update_game_data.php"));

        // Leaving and reopening plays no word, so the move number still matches the one stored
        // with the hints and both come back.
        h.Leave();
        h.Open();
        Assert.Equal(words, board.threeWords);
        Assert.True(board.threeDots);

        // The first word may have left gaps, so the next one takes the first three filled cells of
        // row 0. The matrix is indexed row first, while Play takes the column first.
        var cells = Enumerable.Range(0, 6).Select(c => (Col: c, Row: 0)).Where(p => board.matrix[0][p.Col] is not null).Take(3).ToArray();
        h.Play(cells);
        Assert.Equal(("", false), (board.threeWords, board.threeDots));
    }
}
