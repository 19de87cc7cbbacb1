/*
 * Sends moves to a running server and checks that it accepts the true ones and refuses the altered
 * ones. Play.LegalMove works out a valid move together with the game it belongs to. The theory
 * changes one thing in a copy of it, expects the refusal that fits, and then sends the untouched
 * move to show that the game can go on. The other tests try to end a rated game too early and play
 * a whole match to its end.
 */
using System.Text.Json;
using Tallowick.Rules;
using Tallowick.Server.Tests.Support;

namespace Tallowick.Server.Tests.Backend;

/// <summary>Moves are judged by the rules: a move the rules do not give is refused (error 18) and changes nothing.</summary>
public class RefereeTests
{
    const int IllegalMove = 18;

    /// <summary>
    /// A round trip through JSON gives an independent copy. Changing a path or a bird in it leaves
    /// the legal move as it was, which the last step of the theory depends on.
    /// </summary>
    static GameData Copy(GameData d) => GameData.FromJson(d.ToString())!;

    /// <summary>Three tiles in a row of the bottom row that spell no word.</summary>
    static List<List<int>> NonWordPath(MoveReferee rules, GameData start)
    {
        // Looks from row 0 upwards, with four starting columns (0 to 3) in each row of six. Cells
        // are given as [column, row], so a hit at once gives [0,0], [1,0], [2,0].
        for (var row = 0; row < 7; row++)
            for (var col = 0; col + 2 < 6; col++)
            {
                var word = string.Concat(start.matrix![row].AsSpan(col, 3).ToArray());
                bool valid;
                // The lock covers just the lookup, and protects only against code that locks the
                // same referee object.
                lock (rules) valid = rules.WordList.Contains(word);
                if (!valid) return [[col, row], [col + 1, row], [col + 2, row]];
            }
        // Failing loudly is better than sending a path that spells a word, which would test
        // something else.
        throw new InvalidOperationException("every three tiles make a word");
    }

    /// <summary>13 distinct tiles, each next to the one before: the bottom two rows as a snake, then one more.</summary>
    static List<List<int>> ThirteenTiles() =>
        [.. Enumerable.Range(0, 6).Select(c => new List<int> { c, 0 }), .. Enumerable.Range(0, 6).Select(c => new List<int> { 5 - c, 1 }), [0, 2]];

    /// <summary>
    /// The first value picks the case in the switch, the second is a part of the expected message.
    /// The error code is the same for every refusal, so only the text shows that the intended rule
    /// caught the move.
    /// </summary>
    [Theory]
    [InlineData("a word not on the board", "the board is not the board of this turn")]
    [InlineData("a path with a gap", "do not touch")]
    [InlineData("a cell used twice", "uses a tile twice")]
    [InlineData("a path off the board", "leaves the board")]
    [InlineData("a non-word", "is not a word of the game's language")]
    [InlineData("2 letters", "at least 3 letters")]
    [InlineData("13 letters", "at most 12 letters")]
    [InlineData("a wrong score", "the scores after the move")]
    [InlineData("a wrong opponent score", "the scores after the move")]
    [InlineData("a wrong bird state", "the birds are not where")]
    [InlineData("wrong new gold tiles", "the new gold tiles")]
    [InlineData("a wrong board after gravity", "the board is not the board of this turn")]
    [InlineData("end_game while words are left", "words are left on the board")]
    public async Task A_cheating_move_is_refused_and_the_stored_game_stays_as_it_was(string cheat, string refusal)
    {
        var server = await TestServers.Shared(TestServers.Sqlite);
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        long id = await Play.StartGame(a, b);
        var mover = b;
        if (cheat == "a wrong board after gravity")
        {
            // The board of the second turn is the first move's board after its word fell away.
            Assert.Equal(0, (await Play.Turn(b, id)).Reply.Int("error"));
            mover = a;
        }
        var (move, game) = await Play.LegalMove(mover, id);
        var rules = Play.Rules("en");
        var sent = Copy(move.record);
        var path = sent.theAction!.boxesTaken!;
        // The true totals after the move; only the two score cases change them.
        int p1 = move.player1score, p2 = move.player2score;
        bool moverIsP1 = mover.UserId == game.player1Id;
        bool endGame = false;
        switch (cheat)
        {
            case "a word not on the board":
                // A board of the client's own that holds its word.
                sent.matrix = ["CATCAT", "DOGDOG", "CATCAT", "DOGDOG", "CATCAT", "DOGDOG", "CATCAT"];
                path.Clear();
                // Reads "CAT" in row 0 of the invented board, so the word itself gives no reason
                // for a refusal and the board has to.
                path.AddRange([[0, 0], [1, 0], [2, 0]]);
                break;
            case "a path with a gap":
                // two cells away from the one before it, and on none the path already uses (the
                // seed is random, so a fixed offset could land on a used cell and be refused for that)
                var last = path[^2];
                // The offsets are tried in order. After a tile at [4, 3] the first gives column 6,
                // which is off the board, so the second gives [2, 3], unless the path already uses
                // that cell.
                path[^1] = new[] { (2, 0), (-2, 0), (0, 2), (0, -2), (2, 2), (-2, -2), (2, -2), (-2, 2) }
                    .Select(d => new List<int> { last[0] + d.Item1, last[1] + d.Item2 })
                    .First(c => c[0] is >= 0 and < 6 && c[1] is >= 0 and < 7 && !path.Take(path.Count - 1).Any(q => q[0] == c[0] && q[1] == c[1]));
                break;
            case "a cell used twice":
                // The first tile need not touch the one before the last, yet the refusal expected
                // is the one for using a tile twice.
                path[^1] = [.. path[0]];
                break;
            case "a path off the board":
                // Columns run from 0 to 5, so 6 is one step outside; the row is that of the tile
                // before.
                path[^1] = [6, path[^2][1]];
                break;
            case "a non-word":
                path.Clear();
                path.AddRange(NonWordPath(rules, sent));
                break;
            case "2 letters":
                // Keeps the first two tiles, one fewer than the least allowed.
                path.RemoveRange(2, path.Count - 2);
                break;
            case "13 letters":
                path.Clear();
                // Columns 0 to 5 in row 0, back from 5 to 0 in row 1, then [0, 2]: 6 + 6 + 1 = 13.
                // The length must be the reason given, even if the letters spell no word.
                path.AddRange(ThirteenTiles());
                break;
            case "a wrong score":
                // Adds to the mover's own total, and the next case to the other player's. Which of
                // the two is player 1 depends on the game.
                if (moverIsP1) p1 += 1; else p2 += 1;
                break;
            case "a wrong opponent score":
                if (moverIsP1) p2 += 5; else p1 += 5;
                break;
            case "a wrong bird state":
                var bird = sent.birdlist![0];
                // Wraps round, so column 5 becomes 0: the bird stays on the board but in a
                // different column.
                bird.col = (bird.col + 1) % 6;
                break;
            case "wrong new gold tiles":
                sent.newMultiples = [new TileData(3, 3, 2)];
                break;
            case "a wrong board after gravity":
                // A column whose tiles did not fall: its gap left at the bottom instead of the top.
                var rows = sent.matrix!.Select(r => r.ToCharArray()).ToArray();
                // '-' is an empty cell and row 6 is the top. The column needs a gap at the top and
                // a tile at the bottom, or the shift would lose a tile or change nothing.
                var col = Enumerable.Range(0, 6).First(c => rows[6][c] == '-' && rows[0][c] != '-');
                // Goes from the top down so that each cell is read before it is overwritten. From
                // bottom to top, ABCDEF- becomes -ABCDEF.
                for (var r = 6; r >= 1; r--) rows[r][col] = rows[r - 1][col];
                rows[0][col] = '-';
                sent.matrix = [.. rows.Select(r => new string(r))];
                break;
            case "end_game while words are left":
                // The record stays true here; only the call changes from EndTurn to EndGame.
                endGame = true;
                break;
        }

        // Taken after the cheat is prepared and just before it is sent, so a first turn played for
        // the gravity case is already in it.
        var before = await Play.Info(a, id);
        var movesBefore = (await a.Post("get_game_moves.php", ("game_id", id))).GetProperty("game_moves").GetArrayLength();
        string next = mover == a ? b.UserId : a.UserId;
        // The winner is worked out from the totals being sent, "0" for a draw, so that the claim
        // to end the game is the only thing wrong with it.
        var reply = endGame
            ? await Play.EndGame(mover, id, next, p1, p2, p1 > p2 ? game.player1Id : p2 > p1 ? game.player2Id : "0", sent.ToString())
            : await Play.EndTurn(mover, id, next, sent.moveNumber, p1, p2, sent.ToString());
        Assert.True(reply.Int("error") == IllegalMove, cheat + ": " + reply);
        Assert.StartsWith("move refused: ", reply.Str("message"));
        Assert.Contains(refusal, reply.Str("message"));
        // Compares the whole reply as text, so a change in any field it shows is noticed; the move
        // list is checked separately by its length.
        Assert.Equal(before.ToString(), (await Play.Info(a, id)).ToString());
        Assert.Equal(movesBefore, (await a.Post("get_game_moves.php", ("game_id", id))).GetProperty("game_moves").GetArrayLength());

        // The honest move is still taken afterwards.
        Assert.Equal(0, (await Play.Send(mover, id, game, move)).Int("error"));
    }

    [BackendFact]
    public async Task Ending_a_rated_game_at_move_1_with_a_million_points_is_refused_and_rates_nobody(string backend)
    {
        // Opponents are matched from those waiting, so a server of its own makes sure that a and b
        // meet each other.
        await using var server = await TestServers.StartAsync(backend);
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        // b finds nobody and gets status -1; a's request with the same language then returns the
        // game of the two.
        Assert.Equal(-1, (await b.Post("get_matched_opponent.php", ("user_id", b.UserId), ("language", "en"), ("excludelist", ""), ("app_id", 3))).Int("status"));
        long id = long.Parse((await a.Post("get_matched_opponent.php", ("user_id", a.UserId), ("language", "en"), ("excludelist", ""), ("app_id", 3))).Str("game_id"));
        var (move, game) = await Play.LegalMove(a, id);
        var record = move.record.ToString();
        var reply = await Play.EndGame(a, id, b.UserId, 0, 1_000_000, a.UserId, record);
        Assert.Equal(IllegalMove, reply.Int("error"));
        // Not even with the scores the move really gives: words are left on the board.
        var winner = move.player1score > move.player2score ? game.player1Id : game.player2Id;
        Assert.Equal(IllegalMove, (await Play.EndGame(a, id, b.UserId, move.player1score, move.player2score, winner, record)).Int("error"));
        var info = await Play.Info(b, id);
        // Status 1 and move number 0 mean the game still runs at its start; a finished one has
        // status 3, as the match test shows.
        Assert.Equal((1, 0, 0, 0), (info.Int("status"), info.Int("move_number"), info.Int("player1_score"), info.Int("player2_score")));
        foreach (var user in new[] { a, b })
        {
            var stats = await Play.Stats(a, user.UserId);
            Assert.Equal((1200, 0, 0), (stats.Int("rating"), stats.Int("won"), stats.Int("lost")));
        }
    }

    [BackendFact]
    public async Task A_whole_match_of_bot_moves_through_the_server_is_accepted_move_by_move(string backend)
    {
        await using var server = await TestServers.StartAsync(backend);
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        long id = await Play.StartGame(a, b, "de");
        // The fixed seed repeats the draws, but the board is random, so the course of the match
        // still differs from run to run.
        var random = new Random(12);
        var moves = 0;
        // There is no end condition: the loop leaves by the break after the move that ends the
        // game. That last move is not counted by moves++, which is why 1 is added below.
        for (var (mover, other) = (b, a); ; (mover, other) = (other, mover), moves++)
        {
            // The computer's choice: candidates drawn as a bot account draws them, one of them played.
            var (move, game) = await Play.LegalMove(mover, id, words =>
            {
                // Gets the number of moves played so far, and the seeded generator as its source
                // of chance. When it draws no candidate, the first word on the board is played.
                var (candidates, _) = Rules.Search.ComputerMoves.DrawBotCandidates(words, moves, -1, _ => false, random.Next);
                return candidates.Count > 0 ? candidates[random.Next(candidates.Count)] : words.FirstOrDefault();
            });
            var reply = await Play.Send(mover, id, game, move);
            Assert.True(reply.Int("error") == 0, $"move {moves + 1}: {reply}");
            if (!move.endsGame) continue;
            Assert.Equal(3, reply.Int("status"));
            // The server's final totals must equal those the rules gave in the test process.
            Assert.Equal((move.player1score, move.player2score), (reply.Int("player1_score"), reply.Int("player2_score")));
            break;
        }
        // Guards against a match that ends at once and would prove little: at least four moves
        // were played.
        Assert.True(moves >= 3, "a whole match has more than a few moves");
        var info = await Play.Info(a, id);
        Assert.Equal(3, info.Int("status"));
        // If the loop ended with moves at 20, the server must have stored 21.
        Assert.Equal(moves + 1, info.Int("move_number"));
    }
}
