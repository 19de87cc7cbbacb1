using Tallowick.TestSupport;
using System.Text.Json.Nodes;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;

namespace Tallowick.Game.Tests.Backend;

/// <summary>Two clients play through the real backend: invite, accept, a move, and reading it back.</summary>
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
        ann.Use().OnCreateGameSucceeded += r => created = r;
        ann.Use().CreateGame(boId, 0, "en", 0, "Ann invites you");
        ann.Until(() => created is not null, "invitation");

        List<GameInfo>? boGames = null;
        bo.Use().Games.OnGetUserGamesSucceeded += l => boGames = [.. l];
        bo.Use().Games.GetUserGames();
        bo.Until(() => boGames is not null, "Bo's games");
        var invitation = Assert.Single(boGames!);
        Assert.Equal((0, boId, "Ann"), (invitation.status, invitation.players_turn, invitation.GetOpponentName()));

        JsonObject? accepted = null;
        bo.Use().OnAcceptGameSucceeded += r => accepted = r;
        bo.Use().AcceptGame(invitation.game_id, 1, "Bo accepted your invitation");
        bo.Until(() => accepted is not null, "acceptance");
        Assert.Equal(0, accepted.GetInt("error"));

        GameInfo? info = null;
        ann.Use().OnGetGameInfoSucceeded += g => info = g;
        ann.Use().GetGameInfo(invitation.game_id);
        ann.Until(() => info is not null, "game info");
        Assert.Equal(1, info!.status);
        Assert.NotEmpty(info.random);
        Assert.Equal("", info.json_data);
        var mover = info.players_turn == annId ? ann : bo;
        var waiter = ReferenceEquals(mover, ann) ? bo : ann;
        var moverId = mover.Center.me.user_id;
        var waiterId = waiter.Center.me.user_id;

        var state = new GameData
        {
            game_id = invitation.game_id,
            matrix = ["ÅBCDEF", "GHIJKL", "MNOPQR", "STUVWX", "YZABCD", "EFGHIJ", "KLMNOP"],
            newMultiples = [],
            multipleList = [],
            birdlist = [],
            theAction = new TheAction { boxesTaken = [[0, 0], [1, 0], [2, 0]], playerID = moverId, actionKind = "TAKEWORD" },
            rotb = true,
            moveNumber = 1,
        };
        JsonObject? ended = null;
        mover.Use().OnEndTurnSucceeded += r => ended = r;
        var moverIsPlayer1 = info.player1_id == moverId;
        mover.Use().EndTurn(invitation.game_id, waiterId, state, moverIsPlayer1 ? 14 : 0, moverIsPlayer1 ? 0 : 14, "Your turn against " + mover.Center.me.user_name, "");
        mover.Until(() => ended is not null, "end of turn");

        GameInfo? seen = null;
        waiter.Use().OnGetGameInfoSucceeded += g => seen = g;
        waiter.Use().GetGameInfo(invitation.game_id);
        waiter.Until(() => seen is not null, "the opponent's view");
        Assert.Equal((waiterId, 1), (seen!.players_turn, seen.move_number));
        Assert.Equal(14, moverId == seen.player1_id ? seen.player1_score : seen.player2_score);
        var back = GameData.FromJson(seen.json_data);
        Assert.NotNull(back);
        Assert.Equal(state.ToString(), back.ToString());

        MatchInfo? moves = null;
        waiter.Use().Games.OnGetMatchInfoSucceeded += m => moves = m;
        waiter.Use().Games.GetMatchInfo(seen);
        waiter.Until(() => moves is not null, "the stored moves");
        Assert.Equal(state.ToString(), Assert.Single(moves!.gameMoves).ToString());

        // The mover's own list was refreshed after the move.
        mover.Until(() => mover.Center.gamesOutsideLeague.Any(g => g.game_id == invitation.game_id && g.players_turn == waiterId), "the mover's list");

        // The waiter makes the last move and ends the game: a tie at 14 all.
        state.moveNumber = 2;
        state.theAction = new TheAction { boxesTaken = [[0, 1], [1, 1], [2, 1]], playerID = waiterId, actionKind = "TAKEWORD" };
        JsonObject? over = null;
        User? stats = null;
        waiter.Use().OnEndGameSucceeded += r => over = r;
        waiter.Use().OnGetUserStatsSucceeded += u => stats = u;
        waiter.Use().EndGame(invitation.game_id, moverId, state, 14, 14, "0", "");
        waiter.Until(() => over is not null && stats is not null, "end of game");
        Assert.Equal((0, 3, "0"), (over!.GetInt("error"), over.GetInt("status"), over.GetString("winner_id")));
        Assert.Same(waiter.Center.me, stats);
        waiter.Until(() => waiter.Center.gamesOutsideLeague.Any(g => g.game_id == invitation.game_id && g.status == 3), "the waiter's list");
        mover.Use();
        Assert.Empty(QxPostServer.queue);
        waiter.Use();
        Assert.Empty(QxPostServer.queue);
    }
}
