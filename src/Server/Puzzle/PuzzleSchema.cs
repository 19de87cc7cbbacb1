/*
 * Creates the two tables behind the daily puzzle and the indexes their queries use. PuzzleModule
 * names both primary keys in its ON CONFLICT clauses, so changing a key means changing those
 * statements too.
 */
using Tallowick.Server.Storage;

namespace Tallowick.Server.Puzzle;

/// <summary>The daily puzzles as handed out, and each player's best result per puzzle.</summary>
public static class PuzzleSchema
{
    /// <summary>
    /// Scores have no foreign key to pz_puzzles; SetPuzzleScore keeps them matched by storing the
    /// puzzle first. The last index suits the highest-score lookup per language and day in
    /// PuzzleStats.WinsAsync.
    /// </summary>
    public static readonly Migration[] Steps =
    [
        new("puzzle-001-puzzles-scores", """
            CREATE TABLE pz_puzzles (
              language TEXT NOT NULL,
              day {int} NOT NULL,
              level {int} NOT NULL,
              random_seed {int} NOT NULL,
              layout {int} NOT NULL,
              end_at {int} NOT NULL,
              PRIMARY KEY (language, day)
            );
            CREATE UNIQUE INDEX pz_puzzles_level ON pz_puzzles (language, level);
            CREATE TABLE pz_scores (
              user_id {int} NOT NULL REFERENCES users (id),
              language TEXT NOT NULL,
              day {int} NOT NULL,
              score {int} NOT NULL,
              solved {int} NOT NULL,
              solution TEXT NOT NULL,
              updated_at {int} NOT NULL,
              PRIMARY KEY (user_id, language, day)
            );
            CREATE INDEX pz_scores_day ON pz_scores (language, day, score)
            """),
    ];
}
