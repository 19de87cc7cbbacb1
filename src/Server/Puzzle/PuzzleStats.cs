using System.Data.Common;
using Dapper;

namespace Tallowick.Server.Puzzle;

/// <summary>A player's puzzle record for the statistics reply (get_user_stats.php).</summary>
public static class PuzzleStats
{
    /// <summary>Puzzles solved, in every language.</summary>
    public static Task<long> SolvedAsync(DbConnection c, DbTransaction? tx, long userId) =>
        c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM pz_scores WHERE user_id = @userId AND solved = 1", new { userId }, tx);

    /// <summary>Finished puzzles (days before <paramref name="today"/>) in which nobody scored more.</summary>
    public static Task<long> WinsAsync(DbConnection c, DbTransaction? tx, long userId, int today) =>
        c.ExecuteScalarAsync<long>(
            """
            SELECT COUNT(*) FROM pz_scores s
            WHERE s.user_id = @userId AND s.day < @today AND s.score > 0
              AND s.score = (SELECT MAX(o.score) FROM pz_scores o WHERE o.language = s.language AND o.day = s.day)
            """, new { userId, today }, tx);
}
