using System.Diagnostics;
using Tallowick.Game.Match;
using Tallowick.Game.Modes;
using Tallowick.Game.Screens;
using State = Tallowick.Game.Match.GameBoard.GameState;

namespace Tallowick.EndToEnd;

/// <summary>
/// The board of a new game at move 0 is the board its seed gives, on both players' devices,
/// whatever ran before in their process: another match on one of the devices, the daily puzzle
/// on a third.
/// </summary>
public sealed class BoardOfSeedTests
{
    [Fact]
    public async Task Two_clients_see_the_seeds_board_at_move_0_after_another_match_and_the_daily_puzzle_ran()
    {
        await using var server = await OnlineClient.StartServerAsync();
        using var ann = new OnlineClient("ann", server.BackendUrl);
        using var bob = new OnlineClient("bob", server.BackendUrl);
        WholeMatchTests.SignInWithDeviceProfile(ann, "Ann", ann, bob);
        WholeMatchTests.SignInWithDeviceProfile(bob, "Bob", ann, bob);

        // Another match first: Bob accepts Ann's invitation and plays a word, then goes back to his list.
        var first = WholeMatchTests.Invite(ann, bob);
        WholeMatchTests.OpenInvitationAndAccept(bob, first, ann);
        Assert.Equal(BoardOfSeed("en", bob.Board.gameInfo.random), Rows(bob.Board));
        WholeMatchTests.PlayShortestWord(bob, ann);
        Back(bob, ann);

        // Then, in the same process, a third player opens today's puzzle (a board from another seed,
        // a layout and the configuration) and plays it to the end.
        using var cat = new OnlineClient("cat", server.BackendUrl);
        WholeMatchTests.SignInWithDeviceProfile(cat, "Cat", cat);
        Clients.RunUntil(() => cat.MainView.FindOfType<DailyPuzzleBGScript>() is { playButton.ActiveInHierarchy: true } && !cat.MainView.refreshing,
            "the daily puzzle's button", cat);
        ClosePuzzleInfo(cat);
        cat.Tap(cat.MainView.FindOfType<DailyPuzzleBGScript>()!.playButton);
        Clients.RunUntil(() => cat.Showing(cat.Scene.Online.MatchScreen) && cat.Board.Mode == GameBoard.GameMode.PUZZLE &&
                               cat.Board.state == State.GAME_MYTURN && WholeMatchTests.Settled(cat), "Cat's puzzle", cat);
        ClosePuzzleInfo(cat);
        PlayPuzzleToTheEnd(cat);

        // A second game: Bob (who played the other match) invites Dan (new in this process). Both see
        // the seed's board before anyone has moved.
        using var dan = new OnlineClient("dan", server.BackendUrl);
        WholeMatchTests.SignInWithDeviceProfile(dan, "Dan", dan, bob);
        var second = WholeMatchTests.Invite(bob, dan);
        WholeMatchTests.OpenInvitationAndAccept(dan, second, bob);
        WholeMatchTests.OpenFromGameList(bob, second, dan);
        var expected = BoardOfSeed("en", dan.Board.gameInfo.random);
        Assert.Equal(expected, Rows(dan.Board));
        Assert.Equal(expected, Rows(bob.Board));
        Assert.Equal(WholeMatchTests.Snapshot(dan.Board), WholeMatchTests.Snapshot(bob.Board));

        // And the first move from that board is taken by the server's referee.
        var (_, ended) = WholeMatchTests.PlayShortestWord(dan, bob);
        Assert.False(ended);
        Clients.RunUntil(() => bob.Board.state == State.GAME_MYTURN && WholeMatchTests.Settled(bob), "the replay on Bob's device", dan, bob);
        Assert.Equal(WholeMatchTests.Snapshot(dan.Board), WholeMatchTests.Snapshot(bob.Board));
    }

    private static void Back(OnlineClient c, params OnlineClient[] others)
    {
        c.CloseAchievementPopups();
        c.Tap(c.Scene.Online.MatchScreen.FindOfType<MatchStatusOverlay>()!.backButton);
        Clients.RunUntil(() => c.Showing(c.MainView) && !c.MainView.refreshing,
            () => c.Profile + "'s game list (view " + c.Menus.currentView?.Name + ", popups " + string.Join(",", c.Menus.currentPopups.Select(p => p.Name)) + ")",
            others.Prepend(c).ToArray());
    }

    /// <summary>The longest word each time, traced and submitted, until none is left.</summary>
    internal static void PlayPuzzleToTheEnd(OnlineClient c)
    {
        var board = c.Board;
        for (var moves = 0; ; moves++)
        {
            Clients.RunUntil(() => board.resultViewShown || (board.state == State.GAME_MYTURN && WholeMatchTests.Settled(c)), c.Profile + "'s puzzle turn", c);
            if (board.resultViewShown) return;
            c.CloseAchievementPopups();
            ClosePuzzleInfo(c);
            c.Use();
            board.FindPossibleWordsExtended();
            var longest = board.possibleWordListInfo!.OrderByDescending(w => w.boxList.Count).ThenBy(w => w.word, StringComparer.Ordinal).First();
            c.TraceWord(longest.boxList);
            Assert.True(board.submitIsValid, longest.word);
            c.Tap(c.Scene.Online.MatchScreen.submitButton);
            Assert.True(moves < 40, "the puzzle does not end");
        }
    }

    private static void ClosePuzzleInfo(OnlineClient c, params OnlineClient[] others)
    {
        Clients.RunFrames(5, others.Prepend(c).ToArray());
        if (c.Menus.currentPopups.OfType<PuzzleInfoPopup>().FirstOrDefault() is { } info) c.Tap(info.closeButton);
    }

    /// <summary>The board, top row first, as the command-line tool prints it.</summary>
    private static string Rows(GameBoard b)
    {
        var lines = new List<string>();
        for (var r = GameBoard.MAX_ROWS - 1; r >= 0; r--)
            lines.Add(string.Concat(Enumerable.Range(0, GameBoard.MAX_COLUMNS).Select(c => b.matrix[r][c]?.letter ?? "-")));
        return string.Join("\n", lines);
    }

    /// <summary>What "tallowick-cli board LANG SEED" prints.</summary>
    private static string BoardOfSeed(string language, string seed)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "tallowick-cli.dll"), "board", language, seed }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, process.StandardError.ReadToEnd());
        return output.Trim().ReplaceLineEndings("\n");
    }
}
