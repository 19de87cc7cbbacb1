/*
 * Plays the scripted tutorial on a headless match screen, from single script moves to whole
 * tutorials in ten languages. The bot steps through a level's moves: it shows texts, asks for a
 * word, waits for the submit and replays the opponent's word. Its state says what it is waiting
 * for, so tests run the host until a state is reached and then act as the player. Tiles must be at
 * rest before a trace, hence the Settle calls before drags and taps.
 */
using Tallowick.Engine.Core;
using Tallowick.Game.Match;
using Tallowick.Game.Modes;
using Tallowick.Game.Tests.Tracing;
using static Tallowick.Game.Modes.TutorialBot.TutorialState;

namespace Tallowick.Game.Tests.Tutorial;

public sealed class TutorialDriverTests
{
    [Fact]
    public void The_first_level_plays_through_drag_tap_replay_and_a_freed_bird()
    {
        using var h = TutorialHarness.Start();
        var bot = h.Bot();
        var board = h.board;
        // 42 ticks is the wait of a six-second text, at seven ticks per second of duration.
        Assert.Equal(42, bot.delay);
        h.RunUntil(TB_WAIT_INPUT);
        Assert.Contains("CAT", bot.textView.text, StringComparison.Ordinal);
        // The cells come from the move's word data "CAT,10,20,30". Its four items also give the
        // glow its length, 4 x 13 = 52 steps.
        Assert.Equal([20, 25, 30], new[] { h.Tile(1, 0), h.Tile(2, 0), h.Tile(3, 0) }.Select(b => b.glowDelay1));
        Assert.Equal(4 * 13, h.Tile(1, 0).glowDuration);
        h.Settle();

        // CAT by dragging, then the submit hint, then the submit button.
        h.Drag((1, 0), (2, 0), (3, 0));
        Assert.Equal(TB_WAIT_SUBMIT, bot.state);
        // The hint does not replace the old text at once, so a little over a second has to pass
        // first.
        h.host.Seconds(1.05f);
        Assert.Equal("Tap the submit button", bot.textView.text);
        h.screen.submitButton.Click();
        Assert.Equal(3, board.player1score);
        // The board starts with 30 tiles, and the submitted CAT takes three away.
        Assert.Equal(27, h.TilesOnBoard());
        Assert.Equal(1, board.gameData.moveNumber);
        Assert.Single(board.gameData.newMultiples!);

        // The opponent's BIRD is replayed tile by tile, 16 steps apart.
        h.RunUntil(TB_WAIT_PLAYBACK);
        Assert.Equal(GameBoard.GameState.GAME_PLAYBACK, board.state);
        var steps = 0;
        // Counts steps up to the first tile taken. The limit of 100 ends the loop if the replay
        // never starts, and the check for 16 then fails.
        while (board.takenBoxes.Count == 0 && steps < 100) { h.host.Step(); steps++; }
        Assert.Equal(16, steps);
        Assert.Equal("B", board.currentWord);
        h.RunUntil(TB_HANDLE_ACTION);
        Assert.Equal("BIRD", board.lastWord);
        Assert.True(board.player2score >= 5);
        Assert.Equal(2, board.gameData.moveNumber);

        // SUN by tapping: the partial words are wrong until the last tap.
        h.RunUntil(TB_WAIT_INPUT);
        h.Settle();
        // S, U and N lie on a rising diagonal. The bot judges the word after each tap, so it must
        // get from TB_WRONG_WORD to TB_WAIT_SUBMIT once the last letter completes SUN.
        h.Tap(2, 0);
        h.Tap(3, 1);
        Assert.Equal(TB_WRONG_WORD, bot.state);
        h.Tap(4, 2);
        Assert.Equal("SUN", board.currentWord);
        Assert.Equal(TB_WAIT_SUBMIT, bot.state);
        var before = board.player1score;
        h.screen.submitButton.Click();
        Assert.True(board.player1score > before);

        // HOUSE down the column under the blue bird frees it: it flies home for 25.
        h.RunUntil(TB_WAIT_INPUT);
        h.Settle();
        var blue = board.birdList.First(b => b.owner == board.playerBirdID);
        Assert.Equal(0, blue.col);
        // Traced from row 4 down to row 0 in the bird's own column, so that taking the tiles
        // clears everything beneath it.
        h.Drag((0, 4), (0, 3), (0, 2), (0, 1), (0, 0));
        Assert.Equal("HOUSE", board.currentWord);
        Assert.True(board.showBonus25);
        before = board.player1score;
        h.screen.submitButton.Click();
        Assert.Equal(before + 5 + 3 + 25, board.player1score);
        h.Settle();
        // Column -1 marks a bird that has left the grid; its parent is now the home position
        // beside the board.
        Assert.Equal(-1, blue.col);
        Assert.Same(board.leftBlueBirdPosition, blue.Parent);

        // The closing text, then the second level's board.
        h.RunUntil(TB_WAIT);
        Assert.Contains("25", bot.textView.text, StringComparison.Ordinal);
        h.RunUntil(TB_WAIT_INPUT);
        Assert.Equal(1, bot.levelIndex);
        // The score starts again at zero with the new level, and the board is back to a full 30
        // tiles.
        Assert.Equal(0, board.player1score);
        Assert.Equal(30, h.TilesOnBoard());
    }

    [Fact]
    public void A_wrong_word_is_named_after_three_seconds_and_refused_at_submit()
    {
        using var h = TutorialHarness.Start();
        var bot = h.Bot();
        h.RunUntil(TB_WAIT_INPUT);
        h.Settle();
        h.Drag((0, 0), (1, 0)); // E C
        Assert.Equal(TB_WRONG_WORD, bot.state);
        // The correction is due at three seconds: 2.9 s is just short of it, and the next 0.15 s
        // brings the total to 3.05 s.
        h.host.Seconds(2.9f);
        Assert.DoesNotContain("Please pick", bot.textView.text, StringComparison.Ordinal);
        h.host.Seconds(0.15f);
        Assert.Equal("Please pick CAT.", bot.textView.text);
        // After naming the right word the bot waits for input again, although the wrong letters
        // are still traced.
        Assert.Equal(TB_WAIT_INPUT, bot.state);

        // Submitting the wrong word only clears the trace: tiles and score stay as they were, and
        // the bot goes back to TB_WRONG_WORD.
        h.screen.submitButton.Click();
        Assert.Equal("", h.board.currentWord);
        Assert.Equal(30, h.TilesOnBoard());
        Assert.Equal(0, h.board.player1score);
        Assert.Equal(TB_WRONG_WORD, bot.state);
        // The same correction must still be readable a second later and not have faded for good.
        h.host.Seconds(1.05f);
        Assert.True(bot.textView.Visible);
        Assert.Equal("Please pick CAT.", bot.textView.text);
    }

    [Fact]
    public void A_tap_that_changes_nothing_hurries_the_current_text()
    {
        using var h = TutorialHarness.Start();
        var bot = h.Bot();
        h.RunUntil(TB_WAIT);
        // With more than 30 ticks left, the text would not end by itself soon, so leaving TB_WAIT
        // within a quarter of a second is the tap's doing.
        Assert.True(bot.delay > 30);
        // The level fills rows 0 to 4, so row 6 lies above the tiles and the tap cannot change the
        // word.
        var far = h.board.board.LocalToWorld(GameBoard.PosToPoint(3, 6));
        h.host.Input.PointerDown(far);
        h.host.Input.PointerUp(far);
        h.host.Seconds(0.25f);
        Assert.NotEqual(TB_WAIT, bot.state);
        Assert.Equal(1, bot.moveIndex);
    }

    [Fact]
    public void A_word_traced_while_a_text_shows_does_not_stall_the_script()
    {
        using var h = TutorialHarness.Start();
        var bot = h.Bot();
        h.RunUntil(TB_WAIT);
        h.Settle();
        h.Drag((1, 0), (2, 0), (3, 0));
        // CAT is the word the script will ask for next, but tracing it early must not move the bot
        // on; the text runs out first and the request still comes.
        Assert.Equal(TB_WAIT, bot.state);
        h.RunUntil(TB_WAIT_INPUT);
        Assert.Contains("CAT", bot.textView.text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Halves round to the even number: 1.5 x 7 = 10.5 gives 10, while 0.5 x 7 = 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 10)]
    [InlineData(6f, 42)]
    [InlineData(0.5f, 4)] // 3.5 rounds to even
    public void A_timed_text_waits_its_duration_times_seven_ticks(float duration, int ticks)
    {
        using var h = TutorialHarness.Start();
        var bot = h.Bot();
        // An inactive bot gets no ticks from the host, so each StepFrame call below is exactly one
        // tick.
        bot.SetActive(false); // ticks by hand below
        var level = new TutorialLevel { board0 = "ABCDEF", board1 = "ABCDEF", board2 = "ABCDEF", board3 = "ABCDEF", board4 = "ABCDEF" };
        level.moves.Add(new TutorialMove { action = "show text", text = "one", duration = duration });
        level.moves.Add(new TutorialMove { action = "show text", text = "two", duration = 0 });
        level.moves.Add(new TutorialMove { action = "show text", text = "three", duration = 5 });
        bot.tutorialLevels = [level];
        bot.tutorialLevel = level;
        bot.currentMove = level.moves[0];
        // State and delay are set so that the very next tick handles the first move.
        bot.state = TB_HANDLE_ACTION;
        bot.delay = 1;

        bot.StepFrame();
        Assert.Equal(TB_WAIT, bot.state);
        Assert.Equal("one", bot.textView.text);
        // Stops one tick short of the expected wait, so the single step after it proves the exact
        // length.
        for (var i = 0; i < ticks - 1; i++) bot.StepFrame();
        Assert.Equal(TB_WAIT, bot.state);
        bot.StepFrame();
        Assert.Equal(TB_HANDLE_ACTION, bot.state);
        Assert.Equal(11, bot.delay); // the shown text fades before the next one
        for (var i = 0; i < 11; i++) bot.StepFrame();
        // "two" has no duration: "three" follows at once, in the same tick.
        Assert.Equal(2, bot.moveIndex);
        Assert.Equal(TB_HANDLE_ACTION, bot.state);
    }

    [Fact]
    public void A_long_script_reports_every_progress_event()
    {
        using var h = TutorialHarness.Start();
        var bot = h.Bot();
        bot.SetActive(false);
        var level = new TutorialLevel();
        // Forty moves make each one 2.5 percent of the script, so 10, 25, 40, 50, 75, 90 and 100
        // percent fall on whole moves: 4, 10, 16, 20, 30, 36 and 40.
        for (var i = 0; i < 40; i++) level.moves.Add(new TutorialMove { action = "blink hint button" });
        bot.tutorialLevels = [level];
        bot.tutorialLevel = level;
        bot.currentMove = level.moves[0];
        using var log = new Tallowick.Engine.Logging.LogCapture();
        for (var i = 0; i < 40; i++) bot.InitNextMove();
        // Cuts off whatever precedes the event's name; the 9 is the length of "logEvent " with its
        // space. The comparison then checks order and that no event is reported twice.
        var events = log.Texts.Where(l => l.Contains("logEvent Tutorial", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("logEvent ", StringComparison.Ordinal) + 9)..]).ToList();
        Assert.Equal(["Tutorial 1", "Tutorial 10", "Tutorial 25", "Tutorial 40", "Tutorial 50", "Tutorial 75", "Tutorial 90", "Tutorial 100", "Tutorial finished"], events);
        Assert.Equal(TB_FINISHED, bot.state);
    }

    /// <summary>
    /// The temporary assets folder holds only the English script, while the device language and the
    /// word list are German. The harness is declared inside the try, so it is disposed before the
    /// folder is deleted.
    /// </summary>
    [Fact]
    public void A_device_language_without_a_script_falls_back_to_english()
    {
        var assets = Directory.CreateTempSubdirectory("tallowick-assets-");
        try
        {
            var en = Directory.CreateDirectory(Path.Combine(assets.FullName, "Languages", "en.lproj"));
            File.Copy(Path.Combine(Tallowick.Shared.DataPaths.AssetsDirectory(), "Languages", "en.lproj", "tutorial.plist"), Path.Combine(en.FullName, "tutorial.plist"));
            using var h = TutorialHarness.Start("de-DE", new HostOptions { AssetsDirectory = assets.FullName }, listCode: "de");
            Assert.Equal(2, h.Bot().tutorialLevels.Count);
            // The script's data reads as the word and then its cells, column before row; getting
            // CAT here proves the English script was loaded.
            Assert.Equal("CAT,10,20,30", h.Bot().tutorialLevel!.moves[2].worddata);
        }
        finally
        {
            assets.Delete(recursive: true);
        }
    }
}

public sealed class TutorialDemoTests
{
    /// <summary>
    /// The demo plays by itself once it is on the scene, so the test only runs frames until
    /// Finished is raised. 7200 frames, two minutes of game time, is the limit for a demo that gets
    /// stuck.
    /// </summary>
    [Fact]
    public void The_demo_plays_the_first_level_through_pointer_input_and_asks_for_each_screenshot()
    {
        using var h = TutorialHarness.Start();
        var demo = h.host.Root.AddChild(new TutorialDemo(h.screen));
        var finished = false;
        demo.Finished += () => finished = true;
        Assert.True(h.host.RunUntil(() => finished, maxFrames: 60 * 120));
        Assert.Equal(["tutorial-board-at-rest", "tutorial-word-vanished", "tutorial-mid-trace", "tutorial-bird-home"], demo.shots);
        Assert.Equal(1, h.Bot().levelIndex);
        Assert.Equal(1, h.Bot().levelIndex);
    }
}

public sealed class TutorialWordCheckTests
{
    [Fact]
    public void Looking_a_word_up_in_the_middle_of_the_tutorial_does_not_stop_it()
    {
        using var h = TutorialHarness.Start();
        var view = h.host.Root.AddChild(new Tallowick.Game.Screens.WordlistView { matchView = h.screen });
        view.SetActive(false);
        h.screen.wordlistView = view;
        h.RunUntil(TB_WAIT_INPUT);
        h.screen.wordCheckButton.Click();
        // Gives the screen time to finish opening, so that it covers the board when the press
        // arrives.
        h.host.Seconds(0.6f);
        // A press on the word check screen's background does not reach the board beneath.
        h.Press(1, 0);
        h.Release(1, 0);
        Assert.Equal("", h.board.currentWord);
        view.BackToGame();
        h.host.Seconds(0.6f);
        Assert.False(view.ActiveInHierarchy);
        // The bot must still be waiting for the same word, so that CAT can be traced as if the
        // screen had never been opened.
        Assert.Equal(TB_WAIT_INPUT, h.Bot().state);
        h.Settle();
        h.Drag((1, 0), (2, 0), (3, 0));
        Assert.Equal(TB_WAIT_SUBMIT, h.Bot().state);
    }
}

public sealed class TutorialWordListTests
{
    [Fact]
    public void The_tutorial_loads_the_device_languages_dictionary_from_the_store_with_the_spinner_showing()
    {
        using var h = new MatchScreenHarness();
        // Both managers have to be on the scene before InitTutorial, which starts loading the
        // dictionary for the device's language.
        h.host.Root.AddChild(new Tallowick.Game.Words.LanguageManager(Tallowick.Game.Words.DeviceLocale.ForCulture("sv-SE")));
        h.host.Root.AddChild(new Tallowick.Game.Words.WordListManager());
        h.board.InitTutorial();
        Assert.True(h.board.spinnerShown);
        // The list loads beside the main loop: the wait is bounded by real time, the script waits for the board.
        Tallowick.TestSupport.SceneRun.Until(h.host, () => h.TilesOnBoard() == 30, "the first level's board");
        Assert.False(h.board.spinnerShown);
        Assert.Equal("sv", h.board.wordList!.languageCode);
        Assert.True(h.board.wordList.Contains("FÅGEL"));
        Assert.Equal("SOL,10,20,30", h.Bot().tutorialLevel!.moves[2].worddata);
        Assert.Equal("Herr Gul", h.board.OpponentName());
    }
}

/// <summary>
/// Plays each language's script with the word data it gives itself, so a script whose cells do not
/// spell a dictionary word on the real, refilled board fails here.
/// </summary>
public sealed class WholeTutorialTests
{
    [Theory]
    [InlineData("da-DK")]
    [InlineData("de-DE")]
    [InlineData("en-US")]
    [InlineData("es-ES")]
    [InlineData("fr-FR")]
    [InlineData("it-IT")]
    [InlineData("nb-NO")]
    [InlineData("nl-NL")]
    [InlineData("pt-PT")]
    [InlineData("sv-SE")]
    public void Every_level_of_the_languages_tutorial_can_be_played_to_the_end_on_the_real_board(string culture)
    {
        using var h = new MatchScreenHarness();
        h.host.Root.AddChild(new Tallowick.Game.Words.LanguageManager(Tallowick.Game.Words.DeviceLocale.ForCulture(culture)));
        h.host.Root.AddChild(new Tallowick.Game.Words.WordListManager());
        // Capture starts before InitTutorial, so errors logged while the tutorial loads count as
        // well.
        using var log = new Tallowick.Engine.Logging.LogCapture();
        h.board.InitTutorial();
        var bot = h.Bot();
        // The dictionary loads beside the main loop, bounded by real time; the script waits for its board.
        Tallowick.TestSupport.SceneRun.Until(h.host, () => !h.board.spinnerShown && h.TilesOnBoard() > 0, culture + ": the first level's board");
        var played = 0;
        while (true)
        {
            // Frames of a twentieth of a second: the script and the board keep their own pace in ticks and steps.
            Assert.True(h.host.RunUntil(() => bot.state is TB_WAIT_INPUT or TB_FINISHED, maxFrames: 20 * 90, deltaSeconds: 0.05f), $"stuck in {bot.state}");
            if (bot.state == TB_FINISHED) break;
            h.Settle();
            var data = bot.currentMove!.worddata;
            // Drops the leading word and turns each item into a cell: "CAT,10,20,30" becomes
            // (1,0), (2,0), (3,0).
            var cells = data.Split(',').Skip(1).Select(s => (s[0] - '0', s[1] - '0')).ToArray();
            h.Drag(cells);
            Assert.True(bot.state == TB_WAIT_SUBMIT, $"{culture}: {data} traced as {h.board.currentWord}");
            Assert.True(h.board.currentWordIsValid, $"{culture}: {h.board.currentWord} is not a word");
            h.screen.submitButton.Click();
            played++;
        }
        // The loop leaves as soon as the bot is finished, so the count proves that no "player
        // input" move was skipped on the way.
        Assert.Equal(bot.tutorialLevels.SelectMany(l => l.moves).Count(m => m.action == "player input"), played);
        Assert.True(log.Contains("logEvent Tutorial finished"));
        Assert.DoesNotContain(log.Lines, l => l.Level == Tallowick.Engine.Logging.LogLevel.Error);
    }
}

/// <summary>
/// Holds back the word list to check that the script neither speaks nor asks for a word until its
/// first board is filled.
/// </summary>
public sealed class TutorialSlowWordListTests
{
    [Fact]
    public async Task The_script_waits_for_its_first_board_while_the_word_list_is_still_loading()
    {
        // The word list is a pipe the test writes to when it chooses: the store's own loading
        // path waits on it for as long as the test holds it back.
        var assets = Directory.CreateTempSubdirectory("tallowick-assets-");
        var shipped = Tallowick.Shared.DataPaths.AssetsDirectory();
        var package = Path.Combine(assets.FullName, Tallowick.Game.Words.WordListManager.PackageResource("en"));
        // Reading a named pipe blocks until a writer has opened it and closed it again, which
        // keeps the list loading as long as the test likes. This needs a system with the mkfifo
        // command.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", package)) mkfifo.WaitForExit();
        Assert.True(File.Exists(package), "no pipe for the word list");
        var en = Directory.CreateDirectory(Path.Combine(assets.FullName, "Languages", "en.lproj"));
        File.Copy(Path.Combine(shipped, "Languages", "en.lproj", "tutorial.plist"), Path.Combine(en.FullName, "tutorial.plist"));
        Task? delivery = null;
        // Starts one writer at most, however often it is called. It runs as a task because opening
        // a pipe for writing blocks until a reader is there.
        void Deliver() => delivery ??= Task.Run(() => File.WriteAllBytes(package, File.ReadAllBytes(Path.Combine(shipped, Path.GetFileName(package)))));
        try
        {
            using var h = new MatchScreenHarness(new HostOptions { AssetsDirectory = assets.FullName });
            h.host.Root.AddChild(new Tallowick.Game.Words.LanguageManager(Tallowick.Game.Words.DeviceLocale.ForCulture("en-US")));
            h.host.Root.AddChild(new Tallowick.Game.Words.WordListManager());
            h.board.InitTutorial();
            var bot = h.Bot();

            // Half a minute of game time with no word list: far longer than the script's opening texts.
            var spoke = false;
            // Looks after every frame, since a text shown and faded in between would be missed by
            // a single check at the end.
            for (var i = 0; i < 30 * 60; i++)
            {
                h.host.Frame();
                spoke |= bot.TextShown || bot.AwaitsPlayerWord;
            }
            Assert.True(h.board.spinnerShown);
            Assert.Equal(0, h.TilesOnBoard());
            Assert.False(spoke, "the script ran on an empty board");

            Deliver();
            Tallowick.TestSupport.SceneRun.Until(h.host, () => bot.state == TB_WAIT_INPUT, "the script asking for the first word");
            Assert.False(h.board.spinnerShown);
            Assert.Equal(30, h.TilesOnBoard());
            Assert.Contains("CAT", bot.textView.text, StringComparison.Ordinal);
            // The glow has the same delays as after an undisturbed start, so the long wait used up
            // none of the script.
            Assert.Equal([20, 25, 30], new[] { h.Tile(1, 0), h.Tile(2, 0), h.Tile(3, 0) }.Select(b => b.glowDelay1));
            h.Settle();
            h.Drag((1, 0), (2, 0), (3, 0));
            Assert.Equal(TB_WAIT_SUBMIT, bot.state);
        }
        finally
        {
            // A reader still waiting on the pipe is let go before the folder goes.
            if (delivery is null) Deliver();
            else await delivery;
            assets.Delete(recursive: true);
        }
    }
}
