using System.Globalization;
using Tallowick.Engine.Core;
using Tallowick.Game.Match;
using Tallowick.Game.Modes;
using Tallowick.Game.Screens;
using Tallowick.Game.Tests.Match;
using Tallowick.Game.Words;
using Tallowick.TestSupport;

namespace Tallowick.Game.Tests.Puzzle;

/// <summary>Playing the puzzle on the match screen: words, leaving and coming back, the end, the result kept, "Try again".</summary>
public sealed class PuzzlePlayTests
{
    // Two words' worth of tiles on the bottom row, nothing above.
    private static readonly string[] SixInARow = ["000000", "------", "------", "------", "------", "------", "------"];

    [Fact]
    public void A_level_is_played_word_by_word_resumed_after_leaving_and_scored_at_the_end()
    {
        using var h = new PuzzleHarness(seed: 90_001, layout: 0, layouts: [SixInARow]);
        h.Open();
        var start = h.Rows();
        var birdCol = h.board.birdList.Single().col;
        var word1 = start[0][..3];

        h.Play((0, 0), (1, 0), (2, 0));
        // Each letter scores 1 and three letters get no length bonus; the bird is freed when its column goes.
        var afterOne = 3 + (birdCol < 3 ? 25 : 0);
        Assert.Equal(GameBoard.GameState.GAME_MYTURN, h.board.state);
        Assert.Equal(afterOne, h.board.player1score);
        var saved = h.manager.gameData;
        Assert.NotNull(saved);
        Assert.Equal(word1, saved.puzzleSolution);
        Assert.Equal(1, saved.moveNumber);
        Assert.True(saved.rotb);
        var board1 = h.LiveRows();
        var golds1 = h.Golds();
        Assert.Single(golds1); // the first word brings one gold tile

        // Leaving and coming back resumes the board, the score and the solution so far.
        h.Leave();
        Assert.False(h.screen.ActiveSelf);
        h.Open();
        Assert.Equal(board1, h.LiveRows());
        Assert.Equal(golds1, h.Golds());
        Assert.Equal(afterOne, h.board.player1score);

        var cells = Enumerable.Range(0, 6).Select(c => (Col: c, Row: 0)).Where(p => h.board.matrix[0][p.Col] is not null).ToArray();
        var word2 = string.Concat(cells.Select(p => h.board.matrix[0][p.Col]!.letter));
        var gold = h.Golds().Count * 10;
        h.Play(cells);
        var final = afterOne + 3 + gold + 20 + (birdCol >= 3 ? 25 : 0);
        Assert.Equal(GameBoard.GameState.GAME_OVER, h.board.state);
        Assert.Equal(final, h.board.player1score);
        Assert.Null(h.manager.gameData); // an ended puzzle starts afresh next time
        Assert.Equal(word1 + "," + word2, h.board.gameData.puzzleSolution);

        h.host.Seconds(1.2f);
        Assert.True(h.board.resultViewShown);
        Assert.Equal(SceneContext.Of(h.host).Localize("Well done!"), h.board.resultText1);
        Assert.Equal(ResultSubView.WonFrame, h.board.resultPicture);
        Assert.True(SceneContext.Of(h.host).ResultSubView!.rematchButton.ActiveSelf);
        Assert.False(SceneContext.Of(h.host).ResultSubView!.randomOpponent.ActiveSelf);
        Assert.Equal((final, true, 1), (h.manager.myScore, h.manager.mySolved, h.manager.mySolvedPuzzles));
        Assert.Equal(h.manager.endDate.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), h.host.Prefs.GetString(PuzzleManager.DailyPuzzleDateKey));
        var posted = Assert.Single(h.Sent("set_puzzle_score.php"));
        Assert.Equal(("7", "7", final.ToString(CultureInfo.InvariantCulture), "1", "90001", word1 + "," + word2, "en"),
            (posted.Field("user_id"), posted.Field("level_id"), posted.Field("score"), posted.Field("solved"), posted.Field("random"), posted.Field("string1"), posted.Field("language")));

        // "Try again" gives the same board from the start.
        SceneContext.Of(h.host).ResultSubView!.rematchButton.Click();
        h.host.Frames(2);
        h.Settle();
        Assert.False(h.board.resultViewShown);
        Assert.Equal(start, h.LiveRows());
        Assert.Equal(0, h.board.player1score);
        Assert.Equal(GameBoard.GameState.GAME_MYTURN, h.board.state);
        Assert.Equal("", h.board.gameData.puzzleSolution);
    }

    [Fact]
    public void A_puzzle_that_ends_with_tiles_left_is_not_solved()
    {
        // After the first word one tile is left, and no word can be made of it.
        using var h = new PuzzleHarness(seed: 5, layout: 0, layouts: [["000---", "0-----", "------", "------", "------", "------", "------"]]);
        h.Open();
        h.Play((2, 0), (1, 0), (0, 0));
        Assert.Equal(GameBoard.GameState.GAME_OVER, h.board.state);
        Assert.Equal(1, h.board.CountBoxes());
        h.host.Seconds(1.2f);
        Assert.Equal(SceneContext.Of(h.host).Localize("No more moves"), h.board.resultText1);
        Assert.Equal(PuzzleController.PuzzleLostFrame, h.board.resultPicture);
        Assert.False(h.manager.mySolved);
        Assert.Equal(h.board.player1score, h.manager.myScore);
    }

    public static TheoryData<int, bool, int, bool, bool, int, int> Results => new()
    {
        // stored score, stored solved, new score, new solved -> posted, score kept, puzzles solved (from 4)
        { 50, false, 50, false, false, 50, 4 },  // not above the stored score: nothing
        { 50, false, 40, true, true, 40, 5 },    // a first solve is posted even when lower
        { 50, false, 60, false, true, 60, 4 },   // a better unsolved try
        { 50, true, 40, true, false, 50, 4 },    // solved already, and lower
        { 50, true, 60, true, true, 60, 4 },     // solved again, higher: not counted twice
        { 50, true, 60, false, true, 60, 4 },    // higher without solving
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void A_result_is_posted_only_when_it_improves_on_the_stored_one(int stored, bool storedSolved, int score, bool solved, bool posted, int kept, int solvedCount)
    {
        using var h = new PuzzleHarness();
        var manager = h.manager;
        manager.myScore = stored;
        manager.mySolved = storedSolved;
        manager.mySolvedPuzzles = 4;
        manager.endDate = new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc);

        manager.PostLevelScore(score, solved, "CAT,DOG", "en");

        var sent = h.Sent("set_puzzle_score.php");
        Assert.Equal(posted ? 1 : 0, sent.Count);
        if (posted) Assert.Equal((score.ToString(CultureInfo.InvariantCulture), solved ? "1" : "0"), (sent[0].Field("score"), sent[0].Field("solved")));
        Assert.Equal(posted, h.host.Prefs.HasKey(PuzzleManager.DailyPuzzleDateKey));
        if (posted) Assert.Equal("2026-12-24 00:00:00", h.host.Prefs.GetString(PuzzleManager.DailyPuzzleDateKey));
        Assert.Equal(kept, manager.myScore);
        Assert.Equal(solvedCount, manager.mySolvedPuzzles);
        Assert.Equal(posted ? solved : storedSolved, manager.mySolved);
    }

    [Fact]
    public void A_result_that_cannot_be_sent_is_not_taken_as_posted()
    {
        using var host = new HeadlessHost();
        var manager = host.Root.AddChild(new PuzzleManager { myScore = 10 });
        manager.PostLevelScore(40, true, "CAT", "en");
        Assert.Equal((10, false), (manager.myScore, manager.mySolved));
        Assert.False(host.Prefs.HasKey(PuzzleManager.DailyPuzzleDateKey));
    }

    [Theory]
    [InlineData(61, "en", false)]
    [InlineData(59, "en", true)] // the last minute before the day's end loads the next day
    [InlineData(3600, "sv", true)] // another language was chosen
    public void The_puzzle_is_loaded_again_in_the_last_minute_or_for_another_language(int secondsLeft, string loaded, bool needed)
    {
        using var host = new HeadlessHost();
        host.Root.AddChild(new WordListManager()).selectedLanguageCode = "en";
        var manager = host.Root.AddChild(new PuzzleManager());
        var now = new DateTime(2026, 12, 23, 23, 0, 0, DateTimeKind.Utc);
        manager.utcNow = () => now;
        manager.level = 3;
        manager.languageCode = loaded;
        manager.endDate = now.AddSeconds(secondsLeft);
        Assert.Equal(needed, manager.IsLoadPuzzleNeeded());
    }

    [Fact]
    public void The_time_left_and_solved_texts_are_filled_in_order()
    {
        using var host = new HeadlessHost();
        var languages = host.Root.AddChild(new LanguageManager(DeviceLocale.ForCulture("en-US")));
        SceneRun.Until(host, () => languages.loadedLanguage, "the interface texts");
        var manager = host.Root.AddChild(new PuzzleManager());
        var now = new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc);
        manager.utcNow = () => now;
        manager.endDate = now + new TimeSpan(1, 2, 5, 59);
        manager.mySolvedPuzzles = 12;
        manager.UpdateTimeLeftAndSolved();
        Assert.Equal("New day in 1d 02h 05m", manager.endDateString);
        Assert.Equal("Solved puzzles: 12", manager.solvedPuzzlesString);
        Assert.NotEmpty(manager.endTimeString);

        manager.endDate = now.AddMinutes(-5); // past the end: nothing left, never negative
        manager.UpdateTimeLeftAndSolved();
        Assert.Equal("New day in 0d 00h 00m", manager.endDateString);
    }
}

/// <summary>The daily puzzle is played alone: no opponent's card, and no match achievements, even for what would earn them online.</summary>
public sealed class PuzzleAloneTests
{
    [Fact]
    public void The_score_bar_shows_the_players_card_only()
    {
        using var h = new PuzzleHarness(seed: 90_001, layout: 0, layouts: [["000000", "------", "------", "------", "------", "------", "------"]]);
        h.Open();
        h.Play((0, 0), (1, 0), (2, 0));
        h.host.Frames(2);

        var bar = h.screen.scoreBar;
        Assert.False(bar.opponentShown);
        Assert.Equal(("Ann", h.board.player1score.ToString(CultureInfo.InvariantCulture)), (bar.playerName, bar.playerScore));
        Assert.DoesNotContain(bar.Children.OfType<Tallowick.Engine.Widgets.Label>(), l => l.Name.StartsWith("Opponent", StringComparison.Ordinal) && l.Visible);
    }

    /// <summary>After a word with a gold tile has gone, no score marker stays up beside the empty word.</summary>
    [Fact]
    public void The_markers_of_a_played_gold_word_go_with_it()
    {
        using var h = new PuzzleHarness(seed: 90_001, layout: 0, layouts: [["000000", "000000", "------", "------", "------", "------", "------"]]);
        h.Open();
        h.Play((0, 0), (1, 0), (2, 0));
        var gold = h.Golds()[0];
        var markers = h.screen.bonusMarkers;

        // The gold tile and two tiles beside it, in a line along its row or column.
        var next = new[] { (1, 0), (0, 1), (-1, 0), (0, -1) }.Select(d => new[] { gold, (gold.Col + d.Item1, gold.Row + d.Item2), (gold.Col + 2 * d.Item1, gold.Row + 2 * d.Item2) })
            .First(w => w.All(p => p.Item1 is >= 0 and < GameBoard.MAX_COLUMNS && p.Item2 is >= 0 and < GameBoard.MAX_ROWS && h.board.matrix[p.Item2][p.Item1] is not null));
        h.host.Frames(1);
        h.Play(next);
        h.host.Frames(2);

        Assert.Equal(GameBoard.GameState.GAME_MYTURN, h.board.state);
        Assert.Equal("", h.board.currentWord);
        Assert.False(markers.scoreShown);
    }

    [Fact]
    public void Freeing_the_bird_and_clearing_the_board_in_the_puzzle_earn_nothing()
    {
        using var h = new PuzzleHarness(seed: 90_001, layout: 0, layouts: [["000000", "------", "------", "------", "------", "------", "------"]]);
        var list = string.Join(",", new[] { "1", "2", "3", "5", "15", "18", "35" }.Select(id => "{\"id\":\"" + id + "\",\"googleplay_id\":\"\",\"title\":\"a" + id + "\",\"visible\":1,\"hints\":0}"));
        var reply = h.http.AutoReply!;
        h.http.AutoReply = r => r.Endpoint == "get_achievements.php" ? "{\"error\":0,\"achievements\":[" + list + "]}" : reply(r);
        h.com.GetAchievements();
        h.client.Frames(2);
        Assert.Equal(7, h.com.achievements.Count);
        h.board.services = new Tallowick.Game.Services.MatchServices { Achievements = h.com };
        h.Open();

        h.Play((0, 0), (1, 0), (2, 0));
        var cells = Enumerable.Range(0, 6).Select(c => (Col: c, Row: 0)).Where(p => h.board.matrix[0][p.Col] is not null).ToArray();
        h.Play(cells);
        Assert.Equal(GameBoard.GameState.GAME_OVER, h.board.state);
        Assert.Equal(-1, h.board.birdList.Single().col); // the bird went home
        h.host.Seconds(5);

        Assert.Empty(h.Sent("add_user_achievement.php"));
        Assert.DoesNotContain(h.com.achievements, a => a.earned);
    }
}
