/*
 * Runs two clients against a started backend server and takes one game from sign-up to a finished
 * result. Each step follows the same pattern: subscribe to a success event, make the call, then
 * wait with Until for the handler to fill a captured local. The moves come from MoveReferee, which
 * plays from the seed the backend returned, so the records sent are produced by the rules. After
 * the first turn is compared with what the opponent reads back, the clients alternate until a move
 * reports endsGame.
 */
using Tallowick.TestSupport;
using System.Text.Json.Nodes;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;

namespace Tallowick.Game.Tests.Backend;

/// <summary>Two clients play through the real backend: invite, accept, a move and reading it back, and the game to its end.</summary>
public sealed class GamesLiveTests
{
    [Fact]
    public async Task An_invitation_accepted_and_a_turn_ended_reach_the_opponent_as_sent()
    {
        await using var server = await ClientHarness.StartServerAsync();
        using var ann = new ClientHarness(server.BackendUrl);
        using var bo = new ClientHarness(server.BackendUrl);
        var annId = ann.SignUp("ann@example.org", "Ann").user_id;
        var boId = bo.SignUp("bo@example.org", "Bo").user_id;

        JsonObject? created = null;
        // The handler is attached before the call, so the reply cannot arrive unobserved. The
        // local stays null until then, and that is what Until polls.
        ann.Use().Games.OnCreateGameSucceeded += r => created = r;
        ann.Use().Games.CreateGame(boId, 0, "en", 0, "Ann invites you");
        ann.Until(() => created is not null, "invitation");

        List<GameInfo>? boGames = null;
        bo.Use().Games.OnGetUserGamesSucceeded += l => boGames = [.. l];
        bo.Use().Games.GetUserGames();
        bo.Until(() => boGames is not null, "Bo's games");
        var invitation = Assert.Single(boGames!);
        // A new game has status 0 and the turn lies with the invited player, who has to answer
        // before any move can be made.
        Assert.Equal((0, boId, "Ann"), (invitation.status, invitation.players_turn, invitation.GetOpponentName(bo.Scene)));

        JsonObject? accepted = null;
        bo.Use().Games.OnAcceptGameSucceeded += r => accepted = r;
        bo.Use().Games.AcceptGame(invitation.game_id, 1, "Bo accepted your invitation");
        bo.Until(() => accepted is not null, "acceptance");
        Assert.Equal(0, accepted.GetInt("error"));

        GameInfo? info = null;
        ann.Use().Games.OnGetGameInfoSucceeded += g => info = g;
        ann.Use().Games.GetGameInfo(invitation.game_id);
        ann.Until(() => info is not null, "game info");
        Assert.Equal(1, info!.status);
        Assert.NotEmpty(info.random);
        // No move has been made yet, so the stored state is empty text, while the seed in random
        // is already there.
        Assert.Equal("", info.json_data);
        // Who starts is read from the reply and not assumed, so everything below is phrased as
        // mover and waiter and works for either client.
        var mover = info.players_turn == annId ? ann : bo;
        var waiter = ReferenceEquals(mover, ann) ? bo : ann;
        var moverId = mover.Center.me.user_id;
        var waiterId = waiter.Center.me.user_id;

        // A real first move, made by the rules from the game's seed.
        var rules = MoveReferee.Load(Path.Combine(AppContext.BaseDirectory, "assets"), "en",
            MoveReferee.LoadSettings(Path.Combine(AppContext.BaseDirectory, "assets")))!;
        // Seed and player ids stay those of the accepted game. Only the number of moves made and
        // the last record change, so the first move uses 0 and null, and the next one 1 and the
        // first record.
        StoredGame Stored(int moveNumber, GameData? last) =>
            new(invitation.game_id, GameBoard.ParseSeed(info.random), info.player1_id, info.player2_id, moveNumber, last);
        var played = rules.PlayMove(Stored(0, null), moverId)!;
        var state = played.record;
        JsonObject? ended = null;
        mover.Use().Games.OnEndTurnSucceeded += r => ended = r;
        mover.Use().Games.EndTurn(invitation.game_id, waiterId, state, played.player1score, played.player2score, "Your turn against " + mover.Center.me.user_name, "");
        mover.Until(() => ended is not null, "end of turn");
        Assert.Equal(0, ended!.GetInt("error"));

        GameInfo? seen = null;
        waiter.Use().Games.OnGetGameInfoSucceeded += g => seen = g;
        waiter.Use().Games.GetGameInfo(invitation.game_id);
        waiter.Until(() => seen is not null, "the opponent's view");
        Assert.Equal((waiterId, 1), (seen!.players_turn, seen.move_number));
        // The mover may be player 1 or player 2, so both the stored and the played score are
        // picked by comparing ids before they are compared with each other.
        var moverScore = moverId == seen.player1_id ? seen.player1_score : seen.player2_score;
        Assert.Equal(moverId == info.player1_id ? played.player1score : played.player2score, moverScore);
        var back = GameData.FromJson(seen.json_data);
        Assert.NotNull(back);
        // Comparing the text of both records checks that the state survived being sent, stored and
        // parsed again.
        Assert.Equal(state.ToString(), back.ToString());

        MatchInfo? moves = null;
        waiter.Use().Games.OnGetMatchInfoSucceeded += m => moves = m;
        waiter.Use().Games.GetMatchInfo(seen);
        waiter.Until(() => moves is not null, "the stored moves");
        Assert.Equal(state.ToString(), Assert.Single(moves!.gameMoves).ToString());

        // The mover's own list was refreshed after the move.
        mover.Until(() => mover.Center.Games.gamesOutsideLeague.Any(g => g.game_id == invitation.game_id && g.players_turn == waiterId), "the mover's list");

        // Real moves in turn until one leaves no word; that one ends the game.
        var (next, nextId, otherId) = (waiter, waiterId, moverId);
        // One move is already stored, so the loop starts at 1 and its first turn is labelled "move
        // 2" in the wait.
        var moveNumber = 1;
        while (true)
        {
            played = rules.PlayMove(Stored(moveNumber, state), nextId)!;
            state = played.record;
            // The ending move leaves the loop before EndTurn, so next, state and played still
            // describe it when EndGame sends it below.
            if (played.endsGame) break;
            JsonObject? turn = null;
            next.Use().Games.OnEndTurnSucceeded += r => turn = r;
            next.Use().Games.EndTurn(invitation.game_id, otherId, state, played.player1score, played.player2score, "", "");
            next.Until(() => turn is not null, "move " + (moveNumber + 1));
            Assert.Equal(0, turn!.GetInt("error"));
            moveNumber++;
            (next, nextId, otherId) = (ReferenceEquals(next, ann) ? bo : ann, otherId, nextId);
        }
        // Equal scores give "0" as the winner, otherwise the id of the player with the higher
        // score.
        var winner = played.player1score > played.player2score ? info.player1_id : played.player2score > played.player1score ? info.player2_id : "0";
        JsonObject? over = null;
        User? stats = null;
        next.Use().Games.OnEndGameSucceeded += r => over = r;
        next.Use().OnGetUserStatsSucceeded += u => stats = u;
        next.Use().Games.EndGame(invitation.game_id, otherId, state, played.player1score, played.player2score, winner, "");
        // Ending the game also brings in the player's statistics, so both replies must have
        // arrived. The statistics land in the existing me object, not in a new one.
        next.Until(() => over is not null && stats is not null, "end of game");
        Assert.Equal((0, 3, winner), (over!.GetInt("error"), over.GetInt("status"), over.GetString("winner_id")));
        Assert.Same(next.Center.me, stats);
        next.Until(() => next.Center.Games.gamesOutsideLeague.Any(g => g.game_id == invitation.game_id && g.status == 3), "the last mover's list");
        // Mover and waiter together are both clients, whichever of them made the last move, so
        // neither may have a request left in its queue.
        Assert.Empty(mover.Scene.Requests.queue);
        Assert.Empty(waiter.Scene.Requests.queue);
    }
}
