using Tallowick.Server.Tests.GameServerSupport;
using Tallowick.Server.Tests.Support;

namespace Tallowick.Server.Tests.GameServer;

public sealed class AchievementAndWordTests
{
    [Fact]
    public async Task The_list_comes_in_the_players_language_and_without_a_session_in_english()
    {
        await using var server = await GsServer.StartAsync("sqlite");
        var karl = await server.NewPlayerAsync("Karl", "de");

        var anonymous = await server.GsAsync(null, "get_achievements.php", ("nothing", "nothing"));
        var german = await server.GsAsync(karl, "get_achievements.php", ("nothing", "nothing"));
        var first = anonymous.GetProperty("achievements")[0];
        Assert.Equal(("1", "Homecoming", 1), (first.Text("id"), first.Text("title"), first.Num("hints")));
        Assert.Equal("Heimkehr", german.GetProperty("achievements")[0].Text("title"));
        Assert.Equal(35, german.GetProperty("achievements").GetArrayLength());
        Assert.True(first.TryGetProperty("googleplay_id", out _) && first.TryGetProperty("visible", out _));
    }

    [BackendFact]
    public async Task An_achievement_is_earned_once_and_the_server_checked_ones_only_when_they_hold(string backend)
    {
        await using var server = await GsServer.StartAsync(backend, null, "Tallowick:GameServer:WordsForWordsmith=3");
        var ann = await server.NewPlayerAsync("Ann");
        var bob = await server.NewPlayerAsync("Bob");
        (string, string)[] Add(string id) => [("user_id", ann.IdText), ("achievement_id", id), ("device_type", "2")];

        Assert.Equal(0, (await server.GsAsync(ann, "add_user_achievement.php", Add("15"))).Error());
        Assert.Equal(1, (await server.GsAsync(ann, "add_user_achievement.php", Add("15"))).Error());
        Assert.Equal(14, (await server.GsAsync(ann, "add_user_achievement.php", Add("99"))).Error());
        Assert.Equal(13, (await server.GsAsync(ann, "add_user_achievement.php", Add("37"))).Error());
        Assert.Equal(["15"], (await server.GsAsync(bob, "get_user_achievements.php", ("user_id", ann.IdText))).Texts("achievements"));

        Assert.Empty((await server.GsAsync(ann, "check_achievements.php", ("user_id", ann.IdText), ("achievement_list", "37"))).Texts("earned_achievements"));
        foreach (var word in new[] { "TREE", "STAR", "ROAD" })
            await server.GsAsync(ann, "take_word.php", ("user_id", ann.IdText), ("word", word), ("language", "en"), ("score", "6"), ("is_puzzle", "0"));
        Assert.Equal(["37"], (await server.GsAsync(ann, "check_achievements.php", ("user_id", ann.IdText), ("achievement_list", "37,38"))).Texts("earned_achievements"));
        Assert.Equal(0, (await server.GsAsync(ann, "add_user_achievement.php", Add("37"))).Error());
        Assert.Equal(["15", "37"], (await server.GsAsync(ann, "get_userdata.php", ("user_id", ann.IdText))).Texts("achievements"));
    }

    [Theory]
    [InlineData("37);DROP TABLE users;--")]
    [InlineData("37 OR 1=1")]
    [InlineData("a37")]
    [InlineData("123456")]
    public async Task An_achievement_list_that_is_not_ids_is_refused(string list)
    {
        await using var server = await GsServer.StartAsync("sqlite");
        var ann = await server.NewPlayerAsync("Ann");
        Assert.Equal(10, (await server.GsAsync(ann, "check_achievements.php", ("user_id", ann.IdText), ("achievement_list", list))).Error());
    }

    [BackendFact]
    public async Task Words_count_across_players_and_keep_each_players_best(string backend)
    {
        await using var server = await GsServer.StartAsync(backend);
        var ann = await server.NewPlayerAsync("Ann");
        var bob = await server.NewPlayerAsync("Bob");
        Task<System.Text.Json.JsonElement> Take(GsPlayer p, string word, int score, int puzzle = 0, string language = "en") =>
            server.GsAsync(p, "take_word.php", ("user_id", p.IdText), ("word", word), ("language", language), ("score", score.ToString()), ("is_puzzle", puzzle.ToString()));

        Assert.Equal(1, (await Take(ann, "QUIRK", 14)).Num("word_count"));
        Assert.Equal(2, (await Take(bob, "quirk", 14)).Num("word_count"));
        Assert.Equal(1, (await Take(bob, "QUIRK", 14, language: "de")).Num("word_count"));
        await Take(ann, "TREE", 5);
        await Take(ann, "FJORD", 11, puzzle: 1);

        var data = await server.GsAsync(ann, "get_userdata.php", ("user_id", ann.IdText));
        Assert.Equal(("QUIRK", 14), (data.Text("best_word"), data.Num("best_word_score")));
        Assert.Equal(("FJORD", 11), (data.Text("best_word_b"), data.Num("best_word_b_score")));
    }

    [Theory]
    [InlineData("TR", "en", "5", "0")]
    [InlineData("ABCDEFGHIJKLM", "en", "5", "0")]
    [InlineData("TRE3", "en", "5", "0")]
    [InlineData("TREE'--", "en", "5", "0")]
    [InlineData("TREE", "xx", "5", "0")]
    [InlineData("TREE", "en", "-1", "0")]
    [InlineData("TREE", "en", "9999", "0")]
    [InlineData("TREE", "en", "5", "2")]
    public async Task A_bad_word_report_is_refused_and_counts_nothing(string word, string language, string score, string puzzle)
    {
        await using var server = await GsServer.StartAsync("sqlite");
        var ann = await server.NewPlayerAsync("Ann");
        var bad = await server.GsAsync(ann, "take_word.php", ("user_id", ann.IdText), ("word", word), ("language", language), ("score", score), ("is_puzzle", puzzle));
        Assert.Equal(10, bad.Error());
        var good = await server.GsAsync(ann, "take_word.php", ("user_id", ann.IdText), ("word", "TREE"), ("language", "en"), ("score", "5"), ("is_puzzle", "0"));
        Assert.Equal((0, 1), (good.Error(), good.Num("word_count")));
    }
}
