using System.Collections.Concurrent;
using System.Data.Common;
using Dapper;
using Tallowick.Server.Storage;
using Tallowick.Rules;

namespace Tallowick.Server.GameServer;

/// <summary>
/// What follows from the moves the referee accepted, recorded by the server itself: the words
/// taken (counts, best words, the first taker) and the achievements that moves earn. A client's
/// claim of one of these achievements is not taken as proof: it only shows one the server granted.
/// </summary>
public sealed class RefereedFacts(AchievementCatalog catalog, HintLedger hints)
{
    /// <summary>Game words and puzzle words, as gs_best_words and take_word.php's "is_puzzle" count them.</summary>
    public const int GameWord = 0, PuzzleWord = 1;

    /// <summary>
    /// The achievements that follow from moves: birds freed or sent home ("1", "2", "3", "18", "35"),
    /// the board cleared ("5"), the word's score and shape ("13", "14", "15", "25", "26", "28", "30",
    /// "31"), the end of a match ("16", "20") and the first taker of a word ("42").
    /// </summary>
    public static bool IsMoveChecked(string id) => MoveChecked.Contains(id);

    static readonly HashSet<string> MoveChecked = ["1", "2", "3", "5", "13", "14", "15", "16", "18", "20", "25", "26", "28", "30", "31", "35", "42"];

    /// <summary>The achievements one move earns its mover.</summary>
    public static IEnumerable<string> AchievementsOf(MoveFacts m, bool puzzle)
    {
        var word = m.score.word;
        if (m.birdFreed) yield return "1";
        if (m.birdFreed && m.tilesBefore == LevelGenerator.MAX_ROWS * LevelGenerator.MAX_COLUMNS) yield return "18";
        if (m.birdPutBack) yield return "2";
        if (m.birdMovedAside) yield return "3";
        if (m.birdPushedHome) yield return "35";
        if (m.score.cleared) yield return "5";
        if (puzzle) yield break;
        if (m.score.total >= 50) yield return "15";
        foreach (var id in MoveFacts.WordShapeAchievements(word, m.columns, m.score.gold)) yield return id;
    }

    /// <summary>The achievements of a match's refereed result for one of its players.</summary>
    public static IEnumerable<string> AchievementsAtEnd(int mine, int player1score, int player2score)
    {
        if (mine >= 150) yield return "16";
        if (player1score > 0 && player1score == player2score) yield return "20";
    }

    /// <summary>Records one refereed move of <paramref name="userId"/>: its word taken and the achievements it earned.</summary>
    public async Task RecordMoveAsync(DbConnection c, DbTransaction tx, long userId, string language, int kind, MoveFacts move, long now)
    {
        foreach (var id in AchievementsOf(move, kind == PuzzleWord)) await GrantAsync(c, tx, userId, id, now);
        // A bot account's words are not reported, as its app does not report them.
        if (await IsBotAsync(c, tx, userId)) return;
        var word = move.score.word;
        var plain = move.score.plain;
        await c.RunAsync(tx,
            "INSERT INTO gs_refereed_words (user_id, language, kind, word, plain, played_at) VALUES (@userId, @language, @kind, @word, @plain, @now)",
            ("userId", userId), ("language", language), ("kind", kind), ("word", word), ("plain", plain), ("now", now));
        // Plain statements rather than one upsert with RETURNING (on SQLite that took twice as long),
        // the count first: most words played were taken before, so most moves need only that one.
        // Of two first takers at once (PostgreSQL), the one whose insert meets the other's counts on.
        if (await TakeAgainAsync(c, tx, language, word) == 0)
        {
            bool first = await c.RunAsync(tx,
                "INSERT INTO gs_words_taken (language, word, take_count, first_user_id, first_taken_at) VALUES (@language, @word, 1, @userId, @now) ON CONFLICT (language, word) DO NOTHING",
                ("language", language), ("word", word), ("userId", userId), ("now", now)) == 1;
            if (first) await GrantAsync(c, tx, userId, "42", now);
            else await TakeAgainAsync(c, tx, language, word);
        }
        await c.RunAsync(tx,
            "INSERT INTO gs_user_words (user_id, words) VALUES (@userId, 1) ON CONFLICT (user_id) DO UPDATE SET words = gs_user_words.words + 1",
            ("userId", userId));
        await c.RunAsync(tx,
            """
            INSERT INTO gs_best_words (user_id, language, kind, word, score, updated_at) VALUES (@userId, @language, @kind, @word, @plain, @now)
            ON CONFLICT (user_id, language, kind) DO UPDATE SET word = excluded.word, score = excluded.score, updated_at = excluded.updated_at
            WHERE excluded.score > gs_best_words.score
            """, ("userId", userId), ("language", language), ("kind", kind), ("word", word), ("plain", plain), ("now", now));
    }

    static ValueTask<int> TakeAgainAsync(DbConnection c, DbTransaction tx, string language, string word) =>
        c.RunAsync(tx, "UPDATE gs_words_taken SET take_count = take_count + 1 WHERE language = @language AND word = @word", ("language", language), ("word", word));

    // Whether an account is a bot is fixed when it is made, and ids are never given again, so what
    // was read once holds; the look-up was one more statement of every turn in the writer.
    readonly ConcurrentDictionary<long, bool> _bots = new();
    const int MaxKnownAccounts = 100_000;

    async ValueTask<bool> IsBotAsync(DbConnection c, DbTransaction tx, long userId)
    {
        if (_bots.TryGetValue(userId, out bool bot)) return bot;
        if (await c.ScalarAsync<long?>(tx, "SELECT is_bot FROM users WHERE id = @userId", ("userId", userId)) is not { } flag) return false;
        if (_bots.Count >= MaxKnownAccounts) _bots.Clear();
        return _bots[userId] = flag == 1;
    }

    /// <summary>Grants an achievement (and keeps its hints for the player's next grant); the player's app shows it when it asks.</summary>
    public async Task GrantAsync(DbConnection c, DbTransaction tx, long userId, string id, long now)
    {
        if (catalog.Find(id) is not { } achievement) return;
        var inserted = await c.RunAsync(tx,
            "INSERT INTO gs_user_achievements (user_id, achievement_id, earned_at, shown) VALUES (@userId, @id, @now, 0) ON CONFLICT (user_id, achievement_id) DO NOTHING",
            ("userId", userId), ("id", id), ("now", now));
        if (inserted == 1) await hints.AddAchievementRewardAsync(c, tx, userId, id, achievement.Hints, now);
    }

    /// <summary>The number of times a word was taken, when it is a word of a refereed move of the user; null otherwise.</summary>
    public static async Task<long?> TakenCountAsync(DbConnection c, long userId, string language, int kind, string word)
    {
        var played = await c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM gs_refereed_words WHERE user_id = @userId AND language = @language AND kind = @kind AND word = @word",
            new { userId, language, kind, word });
        if (played == 0) return null;
        return await c.ExecuteScalarAsync<long>("SELECT take_count FROM gs_words_taken WHERE language = @language AND word = @word", new { language, word });
    }
}
