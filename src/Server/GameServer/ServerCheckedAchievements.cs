using System.Data.Common;
using Dapper;

namespace Tallowick.Server.GameServer;

/// <summary>
/// The achievements whose conditions the server's own records decide: "37" (words played) and the
/// puzzle series "38", "39", "40" (puzzles solved). The client learns of them through
/// check_achievements.php, and recording one of them is refused until the condition holds.
/// </summary>
public sealed class ServerCheckedAchievements(GameServerSettings settings)
{
    public static bool IsServerChecked(string id) => id is "37" or "38" or "39" or "40";

    public async Task<bool> HoldsAsync(DbConnection c, DbTransaction? tx, long userId, string id) => id switch
    {
        "37" => await WordsAsync(c, tx, userId) >= settings.WordsForWordsmith,
        "38" => await SolvedPuzzlesAsync(c, tx, userId) >= 25,
        "39" => await SolvedPuzzlesAsync(c, tx, userId) >= 100,
        "40" => await SolvedPuzzlesAsync(c, tx, userId) >= 1000,
        _ => false,
    };

    static Task<long> WordsAsync(DbConnection c, DbTransaction? tx, long userId) =>
        c.ExecuteScalarAsync<long>("SELECT COALESCE(MAX(words), 0) FROM gs_user_words WHERE user_id = @userId", new { userId }, tx);

    static Task<long> SolvedPuzzlesAsync(DbConnection c, DbTransaction? tx, long userId) => Puzzle.PuzzleStats.SolvedAsync(c, tx, userId);
}
