using System.Net;
using System.Text.Json;
using Dapper;
using Tallowick.Server.Tests.Support;

namespace Tallowick.Server.Tests.Backend;

/// <summary>What a client that does not play by the rules can do to other players' games and accounts.</summary>
public class HostileClientTests
{
    const string LoneSurrogate = "{\"moveNumber\":1,\"note\":\"\\udc00\"}";

    [BackendFact]
    public async Task Text_that_is_not_Unicode_is_refused_at_the_door_and_stored_rows_still_read_back(string backend)
    {
        var server = await TestServers.Shared(backend);
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        long game = await Play.StartGame(a, b);

        Assert.Equal(10, (await Play.EndTurn(b, game, a.UserId, 1, 0, 3, LoneSurrogate)).Int("error"));
        Assert.Equal(10, (await Play.EndTurn(b, game, a.UserId, 1, 0, 3, "{\"moveNumber\":1,\"note\":\"\\ud83d x\"}")).Int("error"));
        Assert.Equal(10, (await b.Post("update_game_data.php", ("user_id", b.UserId), ("game_id", game), ("json_data", LoneSurrogate), ("app_id", 3))).Int("error"));
        var info = await Play.Info(a, game);
        Assert.Equal((0, 0), (info.Int("error"), info.Int("move_number")));
        Assert.Equal(JsonValueKind.Null, info.GetProperty("json_data").ValueKind);

        // a real pair is text like any other
        var pair = "{\"moveNumber\":1,\"note\":\"\\ud83d\\ude00\"}";
        Assert.Equal(0, (await Play.EndTurn(b, game, a.UserId, 1, 0, 3, pair)).Int("error"));
        Assert.Equal("\U0001F600", (await Play.Info(a, game)).GetProperty("json_data").GetProperty("note").GetString());

        // a game poisoned before the door was shut reads back for both players
        await server.Database.ExecuteAsync("UPDATE games SET json_data = @j WHERE id = @game", new { j = LoneSurrogate, game });
        await server.Database.ExecuteAsync("UPDATE game_moves SET json_data = @j WHERE game_id = @game", new { j = LoneSurrogate, game });
        foreach (var player in new[] { a, b })
        {
            var read = await Play.Info(player, game);
            Assert.Equal(HttpStatusCode.OK, player.LastStatus);
            Assert.Equal("\uFFFD", read.GetProperty("json_data").GetProperty("note").GetString());
            var moves = await player.Post("get_game_moves.php", ("game_id", game));
            Assert.Equal(0, moves.Int("error"));
            Assert.Equal("\uFFFD", moves.GetProperty("game_moves")[0].GetProperty("json_data").GetProperty("note").GetString());
        }
    }
}
