/*
 * Plays a whole match between two boards that share nothing but a seed and the JSON of each move,
 * and checks after every move that they still agree. The mover picks a word from its own search
 * and plays it; the receiver parses the JSON and replays it, either at once or tile by tile. Both
 * then settle, AssertSameMatch compares them, and the roles swap. A second test feeds a replay an
 * oversized tile list.
 */
using Tallowick.Game.Match;

namespace Tallowick.Game.Tests.Match;

/// <summary>
/// Two devices: each move is played on the mover's board, sent as its state JSON and replayed on
/// the other player's own board. After every move both boards, birds, gold tiles and scores agree.
/// </summary>
public sealed class ReplayTests
{
    private const string GameId = "4711";

    [Theory]
    [InlineData(2024, false)]
    [InlineData(-77, true)]
    [InlineData(5, false)]
    public void Replayed_moves_leave_both_devices_with_the_same_match(int seed, bool paced)
    {
        // With every triple a word, any path of three tiles can be played, so the match runs long
        // enough to free a bird. The longer words give the pick by length something to choose.
        var words = MatchWordLists.AllTriples(["ABCD", "EARTH", "STONE", "TREE", "RATE", "TEAR"]);
        using var a = Device(new BoardFixture(words, BoardFixture.Me));
        using var b = Device(new BoardFixture(words, BoardFixture.Opponent));

        // Only the first board is set up from the seed; the other gets its tiles from the first
        // move it replays.
        a.Board.SetupFromSeed(seed, anim: false);
        a.Board.SaveGameState();
        var (mover, receiver) = (a, b);
        var moves = 0;
        var birdsFreed = false;
        for (; moves < 30; moves++)
        {
            // The roles swap each round, so the turn is set by hand on whichever board moves now,
            // before it searches for words.
            mover.Board.state = GameBoard.GameState.GAME_MYTURN;
            mover.Board.facts.players_turn = mover.Board.facts.localUserId;
            mover.Board.FindPossibleWordsExtended();
            var infos = mover.Board.possibleWordListInfo!;
            // With no word listed, FindAMove must find nothing either; the match then ends early
            // and this round is not counted in moves.
            if (infos.Count == 0)
            {
                Assert.False(mover.Board.FindAMove());
                break;
            }
            // Prefer words under the mover's bird, then gold, then length: frees birds early.
            var pick = infos.OrderByDescending(i => i.birdScore).ThenByDescending(i => i.goldNum).ThenByDescending(i => i.boxList.Count).First();
            // A tile travels as column first, then row.
            var pairs = pick.boxList.Select(t => new List<int> { t.col, t.row }).ToList();
            var sent = mover.Board.PlayLocalMove(pairs);
            Assert.NotNull(sent);
            // Going through text and back makes sure the receiver works from what the JSON holds,
            // not from objects of the mover's board.
            var json = sent!.ToString();
            mover.Board.state = GameBoard.GameState.GAME_IDLE;
            mover.Board.facts.players_turn = receiver.Board.facts.localUserId;

            var stored = GameData.FromJson(json)!;
            // The move number and the turn are kept in the board's facts, so they are brought up
            // to date before the replay starts.
            receiver.Board.facts.move_number = stored.moveNumber;
            receiver.Board.facts.players_turn = receiver.Board.facts.localUserId;
            string word;
            if (paced)
            {
                // The paced way keeps this order: begin, let some steps pass, take tiles until
                // ReplayNextTile returns false, then finish, which returns the word. It must end
                // just as ReplayAtOnce does.
                receiver.Board.BeginReplay(stored, seed);
                receiver.Host.Steps(36);
                while (receiver.Board.ReplayNextTile()) receiver.Host.Steps(16);
                word = receiver.Board.FinishReplay();
            }
            else
            {
                word = receiver.Board.ReplayAtOnce(stored, seed);
            }
            Assert.Equal(pick.word, word);
            receiver.Board.state = GameBoard.GameState.GAME_MYTURN;

            // AssertSameMatch compares exact tile positions, so neither board may still have tiles
            // falling.
            mover.StepUntilSettled();
            receiver.StepUntilSettled();
            AssertSameMatch(mover.Board, receiver.Board);
            birdsFreed |= mover.Board.birdList.Any(x => x.AtHome);

            mover.Board.SaveGameState();
            receiver.Board.SaveGameState();
            (mover, receiver) = (receiver, mover);
        }
        // Guards against a pass that proves little: a match that stopped after a move or two would
        // hardly test the replay.
        Assert.True(moves >= 5, "the match should last a few moves");
        Assert.True(birdsFreed, "a bird should have been freed along the way");
    }

    [Fact]
    public void A_damaged_move_with_more_tiles_than_the_board_is_cut_to_the_board()
    {
        using var f = new BoardFixture(MatchWordLists.AllTriples());
        f.Load(["------", "------", "------", "------", "------", "------", "ABC---"]);
        f.Board.SaveGameState();
        var data = GameData.FromJson(f.Board.gameData.ToString())!;
        // The move names the tile at column 0, row 0 a hundred thousand times. The word stops at
        // 42 letters, 7 rows of 6 columns, and the tile leaves the board once: ABC--- becomes
        // -BC---.
        data.theAction = new TheAction(TheAction.TAKEWORD, [.. Enumerable.Repeat(new List<int> { 0, 0 }, 100_000)], BoardFixture.Opponent);
        var word = f.Board.ReplayAtOnce(data, 1);
        Assert.Equal(42, word.Length);
        Assert.Equal("-BC---", f.Rows()[6]);
    }

    /// <summary>
    /// Both boards get one game id, as two ends of the same match. The fixture passed in is
    /// returned, so the caller's using disposes it.
    /// </summary>
    private static BoardFixture Device(BoardFixture f)
    {
        f.Board.facts.game_id = GameId;
        return f;
    }

    /// <summary>
    /// Empty cells must match before tiles are compared. Birds are compared in list order, so the
    /// same birds in another order fail. Both boards are then saved again, so that the stored forms
    /// are compared as well as the live ones.
    /// </summary>
    private static void AssertSameMatch(GameBoard x, GameBoard y)
    {
        for (var r = 0; r < GameBoard.MAX_ROWS; r++)
            for (var c = 0; c < GameBoard.MAX_COLUMNS; c++)
            {
                var p = x.matrix[r][c];
                var q = y.matrix[r][c];
                Assert.Equal(p is null, q is null);
                if (p is null || q is null) continue;
                Assert.Equal((p.letter, p.multiple, p.col, p.row), (q.letter, q.multiple, q.col, q.row));
                Assert.Equal((p.x, p.y), (q.x, q.y));
            }
        Assert.Equal(x.birdList.Select(bd => (bd.owner, bd.col, bd.row)), y.birdList.Select(bd => (bd.owner, bd.col, bd.row)));
        Assert.Equal((x.player1score, x.player2score), (y.player1score, y.player2score));
        x.SaveGameState();
        y.SaveGameState();
        Assert.Equal(x.gameData.matrix, y.gameData.matrix);
        Assert.Equal(Json(x.gameData.multipleList), Json(y.gameData.multipleList));
        Assert.Equal(Json(x.gameData.birdlist), Json(y.gameData.birdlist));
    }

    /// <summary>
    /// A missing list and an empty one both give an empty text and so count as equal.
    /// </summary>
    private static string Json(List<TileData>? list) => string.Join(",", (list ?? []).Select(t => t.ToString()));
}
