/*
 * Plays a match that begins with two random searches, using two in-process clients and a real
 * in-process server. SearchRandomOpponent takes a player through the start-game screen and back to
 * the list; the test runs it for Ann, waits for her open search, then runs it for Bob. Whoever the
 * lists show as first to move plays a word, and both boards must then agree.
 */
using Tallowick.TestSupport;
using Tallowick.Game.Screens;
using static Tallowick.EndToEnd.WholeMatchTests;
using State = Tallowick.Game.Match.GameBoard.GameState;

namespace Tallowick.EndToEnd;

/// <summary>Two players who both ask for a random opponent are paired, and the game plays from their lists.</summary>
public sealed class RandomOpponentTests
{
    [Fact]
    public async Task Two_searches_for_a_random_opponent_pair_the_players_and_the_first_move_reaches_the_other()
    {
        await using var server = await OnlineClient.StartServerAsync();
        using var ann = new OnlineClient("ann", server.BackendUrl);
        using var bob = new OnlineClient("bob", server.BackendUrl);
        SignInWithDeviceProfile(ann, "Ann", ann, bob);
        SignInWithDeviceProfile(bob, "Bob", ann, bob);

        SearchRandomOpponent(ann, bob);
        // Ann's search has to be open before Bob's starts, so that his finds hers waiting. Status
        // -1 is a search without an opponent; the paired game has status 1.
        Clients.RunUntil(() => ann.MainView.ActiveCells.Any(c => c.gameInfo.status == -1 && c.ShownIcon == GameListArt.Invite) && !ann.MainView.refreshing,
            "Ann's open search in her list", ann, bob);
        SearchRandomOpponent(bob, ann);

        // Bob's search meets Ann's; Ann's list hears of it by the push message alone.
        GameButton? annCell = null, bobCell = null;
        // The condition also fills annCell and bobCell, looking them up again at each poll, so the
        // cells kept are those seen while neither list was refreshing.
        Clients.RunUntil(() => (annCell = ann.MainView.ActiveCells.FirstOrDefault(c => c.gameInfo.status == 1)) is not null &&
                               (bobCell = bob.MainView.ActiveCells.FirstOrDefault(c => c.gameInfo.status == 1)) is not null &&
                               !ann.MainView.refreshing && !bob.MainView.refreshing, "the paired game in both lists", ann, bob);
        Assert.Equal(annCell!.gameInfo.game_id, bobCell!.gameInfo.game_id);
        Assert.Equal("Bob", annCell.nameLabel.Text);
        Assert.Equal("Ann", bobCell.nameLabel.Text);

        ann.Use();
        // The test does not fix who moves first but reads it from Ann's icon: if her cell shows
        // Play, mover is Ann and Bob's cell must show "wait"; otherwise the roles swap.
        var annMoves = annCell.ShownIcon == GameListArt.Play;
        var (mover, other) = annMoves ? (ann, bob) : (bob, ann);
        Assert.Equal(GameListArt.Play, (annMoves ? annCell : bobCell).ShownIcon);
        Assert.Equal("wait", (annMoves ? bobCell : annCell).ShownIcon);
        // Both players open the match before the word is played, so the other board is on screen
        // when the move arrives.
        foreach (var c in new[] { mover, other })
        {
            c.Tap((c == ann ? annCell : bobCell)!);
            var expected = c == mover ? State.GAME_MYTURN : State.GAME_IDLE;
            Clients.RunUntil(() => c.Showing(c.Scene.Online.MatchScreen) && c.Board.state == expected && Settled(c), c.Profile + "'s match", ann, bob);
        }
        var (word, _) = PlayShortestWord(mover, other);
        Clients.RunUntil(() => other.Board.state == State.GAME_MYTURN && Settled(other) && Settled(mover), "the move on the other side", ann, bob);
        Assert.Equal(word, other.Board.lastWord);
        Assert.Equal(Snapshot(mover.Board), Snapshot(other.Board));
    }

    private static void SearchRandomOpponent(OnlineClient c, params OnlineClient[] others)
    {
        var all = others.Prepend(c).ToArray();
        var start = c.Scene.Online.StartGameView;
        c.Tap(c.MainView.newGameButton);
        Clients.RunUntil(() => c.Showing(start), "the start-game screen", all);
        c.Tap(start.randomButton);
        Clients.RunUntil(() => c.Showing(c.MainView) && !c.MainView.refreshing, c.Profile + " back on the list", all);
    }
}
