/*
 * Covers the achievement and word endpoints, above all the line between what a client may claim
 * and what the server must have seen itself. Tests that need proof start a game between Bob and
 * Ann, play refereed moves through Play and an LcClient, and then send the claims through GsAsync.
 * Client joins the two sides by giving the same player, id and session to both. Ann moves first in
 * these games, so the first move played is hers.
 */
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

        // A null player sends no session, so the server has no language to go by and answers in
        // English; Karl's session carries "de".
        var anonymous = await server.GsAsync(null, "get_achievements.php", ("nothing", "nothing"));
        var german = await server.GsAsync(karl, "get_achievements.php", ("nothing", "nothing"));
        var first = anonymous.GetProperty("achievements")[0];
        Assert.Equal(("1", "Homecoming", 1), (first.Text("id"), first.Text("title"), first.Num("hints")));
        Assert.Equal("Heimkehr", german.GetProperty("achievements")[0].Text("title"));
        // The same 35 entries are spelled out by id in AchievementCatalogTests, so adding or
        // removing an achievement means changing both.
        Assert.Equal(35, german.GetProperty("achievements").GetArrayLength());
        Assert.True(first.TryGetProperty("googleplay_id", out _) && first.TryGetProperty("visible", out _));
    }

    /// <summary>The player on the backend's side, to play refereed moves.</summary>
    static LcClient Client(GsServer server, GsPlayer p) => new(server.Handle) { UserId = p.IdText, SessionToken = p.Session, UserName = p.Name };

    [BackendFact]
    public async Task An_achievement_is_earned_once_and_the_server_checked_ones_only_when_they_hold(string backend)
    {
        // Three words are enough for achievement 37 here, so a game of five turns can reach it.
        await using var server = await GsServer.StartAsync(backend, null, "Tallowick:GameServer:WordsForWordsmith=3");
        var ann = await server.NewPlayerAsync("Ann");
        var bob = await server.NewPlayerAsync("Bob");
        (string, string)[] Add(string id) => [("user_id", ann.IdText), ("achievement_id", id), ("device_type", "2")];

        // Four outcomes of a claim: 22 is taken on the client's word (0), the same again is
        // already earned (1), 99 does not exist (14), and 37 is checked by the server and does not
        // hold yet (13).
        Assert.Equal(0, (await server.GsAsync(ann, "add_user_achievement.php", Add("22"))).Error());
        Assert.Equal(1, (await server.GsAsync(ann, "add_user_achievement.php", Add("22"))).Error());
        Assert.Equal(14, (await server.GsAsync(ann, "add_user_achievement.php", Add("99"))).Error());
        Assert.Equal(13, (await server.GsAsync(ann, "add_user_achievement.php", Add("37"))).Error());
        // What follows from moves is granted from refereed moves only: a claim is no proof.
        Assert.Equal(13, (await server.GsAsync(ann, "add_user_achievement.php", Add("5"))).Error());
        // Bob may read Ann's list, and it holds 22 alone: the refused claims left no trace.
        Assert.Equal(["22"], (await server.GsAsync(bob, "get_user_achievements.php", ("user_id", ann.IdText))).Texts("achievements"));

        Assert.Empty((await server.GsAsync(ann, "check_achievements.php", ("user_id", ann.IdText), ("achievement_list", "37"))).Texts("earned_achievements"));
        // Words taken count from the refereed moves: three of Ann's (she moves first).
        var (a, b) = (Client(server, ann), Client(server, bob));
        long game = await Play.StartGame(b, a);
        // Ann makes turns one, three and five, which gives her exactly three words; Bob's two must
        // not count for her.
        foreach (var mover in new[] { a, b, a, b, a }) Assert.Equal(0, (await Play.Turn(mover, game)).Reply.Int("error"));
        // Both ids are asked for, but only the one that holds comes back. The claim after it
        // answers 0 and not 1, so asking does not itself use up the claim that was refused with 13
        // before.
        Assert.Equal(["37"], (await server.GsAsync(ann, "check_achievements.php", ("user_id", ann.IdText), ("achievement_list", "37,38"))).Texts("earned_achievements"));
        Assert.Equal(0, (await server.GsAsync(ann, "add_user_achievement.php", Add("37"))).Error());
        Assert.Contains("37", (await server.GsAsync(ann, "get_userdata.php", ("user_id", ann.IdText))).Texts("achievements"));
    }

    [Fact]
    public async Task Achievements_that_follow_from_moves_are_granted_by_the_referee_and_shown_once()
    {
        await using var server = await GsServer.StartAsync("sqlite");
        var ann = await server.NewPlayerAsync("Ann");
        var bob = await server.NewPlayerAsync("Bob");
        var (a, b) = (Client(server, ann), Client(server, bob));
        long game = await Play.StartGame(b, a);
        // Ann's first move takes a word that is new in English: she is its first taker ("42").
        var (reply, move) = await Play.Turn(a, game);
        Assert.Equal(0, reply.Int("error"));
        var earned = (await server.GsAsync(ann, "get_user_achievements.php", ("user_id", ann.IdText))).Texts("achievements");
        // Ann has sent no claim yet, so the entry can only come from the move itself. Bob has not
        // moved and has none.
        Assert.Contains("42", earned);
        Assert.Empty((await server.GsAsync(bob, "get_user_achievements.php", ("user_id", bob.IdText))).Texts("achievements"));
        (string, string)[] Add(string id) => [("user_id", ann.IdText), ("achievement_id", id), ("device_type", "2")];
        // The app's claim of a granted one shows it once (and claims its hints), then it is already earned.
        Assert.Equal(0, (await server.GsAsync(ann, "add_user_achievement.php", Add("42"))).Error());
        // Being listed and being claimed are two states: 42 was on the list before the first
        // claim, and only the second claim is answered with 1.
        Assert.Equal(1, (await server.GsAsync(ann, "add_user_achievement.php", Add("42"))).Error());

        // The report repeats the word and plain score of the move just played, which is what makes
        // it acceptable.
        var taken = await server.GsAsync(ann, "take_word.php", ("user_id", ann.IdText), ("word", move.score.word), ("language", "en"), ("score", move.score.plain.ToString()), ("is_puzzle", "0"));
        Assert.Equal((0, 1), (taken.Error(), taken.Num("word_count")));
        // A word of no refereed move of the user is refused.
        var notHis = await server.GsAsync(bob, "take_word.php", ("user_id", bob.IdText), ("word", move.score.word), ("language", "en"), ("score", "5"), ("is_puzzle", "0"));
        Assert.Equal(18, notHis.Error());
        var data = await server.GsAsync(ann, "get_userdata.php", ("user_id", ann.IdText));
        // She has made one move, so its word must also be her best.
        Assert.Equal((move.score.word, move.score.plain), (data.Text("best_word"), data.Num("best_word_score")));
    }

    /// <summary>
    /// Digits alone are not enough either: 123456 is refused like the lists that carry other text.
    /// </summary>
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

    /// <summary>
    /// Each row spoils one field and keeps the rest well formed: a word too short, too long, with a
    /// digit or with a quote, an unknown language, a score below or above the range, and a puzzle
    /// flag other than 0 or 1.
    /// </summary>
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
        var bob = await server.NewPlayerAsync("Bob");
        // Ann plays a real move first, so that the good report at the end has a refereed word to
        // match.
        long game = await Play.StartGame(Client(server, bob), Client(server, ann));
        var (_, move) = await Play.Turn(Client(server, ann), game);
        var bad = await server.GsAsync(ann, "take_word.php", ("user_id", ann.IdText), ("word", word), ("language", language), ("score", score), ("is_puzzle", puzzle));
        // Malformed input answers 10, unlike the 18 for a well-formed word that the user has not
        // played.
        Assert.Equal(10, bad.Error());
        // A word count of 1 after the good report shows that the bad one before it added nothing.
        var good = await server.GsAsync(ann, "take_word.php", ("user_id", ann.IdText), ("word", move.score.word), ("language", "en"), ("score", "5"), ("is_puzzle", "0"));
        Assert.Equal((0, 1), (good.Error(), good.Num("word_count")));
    }
}
