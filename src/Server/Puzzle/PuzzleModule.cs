/*
 * Serves the daily puzzle to the game client: today's board, the upload of a result, and a ranked
 * comparison among chosen players. PuzzleCalendar derives the puzzle from language and day, and
 * EnsurePuzzleAsync stores it and reads it back, so the stored row is what the info and upload
 * handlers work with. An uploaded result is replayed by the Referee before one transaction records
 * its words, merges it into the player's single row for that day and counts solved puzzles. The
 * comparison only reads those rows and leaves the ordering to PuzzleRanking.
 */
using System.Data.Common;
using System.Globalization;
using Dapper;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Tallowick.Rules;
using Tallowick.Server.Api;
using Tallowick.Server.Games;
using Tallowick.Server.GameServer;
using Tallowick.Server.Hosting;
using Tallowick.Server.Storage;

namespace Tallowick.Server.Puzzle;

/// <summary>The daily puzzle: one per language and day, its scores and the comparison with other players.</summary>
public sealed class PuzzleModule : IEndpointModule
{
    const int MaxScore = 10000;
    const int MaxSolutionLength = 2000;
    const int MaxMovesLength = 20000;

    public string Name => "puzzle";

    public IEnumerable<Migration> Migrations => PuzzleSchema.Steps;

    public void ConfigureServices(IServiceCollection services, ResolvedOptions options)
    {
        services.AddSingleton(sp => PuzzleSettings.From(sp.GetRequiredService<IConfiguration>()));
        // The calendar's constructor throws on an hour outside 0 to 23 or a layout range below 1.
        // PuzzleSettings.From has already brought both into range, so a bad configuration value is
        // adjusted instead of stopping the service from being built.
        services.AddSingleton(sp =>
        {
            var s = sp.GetRequiredService<PuzzleSettings>();
            return new PuzzleCalendar(s.DayStartHourUtc, s.LayoutRange);
        });
        services.AddSingleton<IReplyExtension, PuzzleStatsExtension>();
    }

    public void MapEndpoints(EndpointTable table)
    {
        table.GameServer("get_puzzle_info.php", GetPuzzleInfo);
        table.GameServer("set_puzzle_score.php", SetPuzzleScore);
        table.GameServer("get_puzzle_level_scores.php", GetPuzzleLevelScores);
    }

    /// <summary>
    /// Although it answers a query, this also writes: the first request of a day for a language
    /// creates that day's pz_puzzles row.
    /// </summary>
    static async Task<Reply> GetPuzzleInfo(ApiRequest r)
    {
        var calendar = r.Services.GetRequiredService<PuzzleCalendar>();
        var language = Languages.Require(r.Form);
        var userId = r.UserId;
        var now = r.Options.Time.GetUtcNow().UtcDateTime;
        var puzzle = await EnsurePuzzleAsync(r.Db, calendar.Today(language, now));
        await using var c = await r.Db.OpenAsync(r.Aborted);
        // The tuple is nullable so that a player without a result today yields null, reported
        // below as score 0 and not solved.
        var mine = await c.QuerySingleOrDefaultAsync<(long Score, long Solved)?>(
            "SELECT score, solved FROM pz_scores WHERE user_id = @userId AND language = @language AND day = @day",
            new { userId, language, day = puzzle.Day });
        return Reply.Ok()
            .With("level", puzzle.Level)
            .With("randomseed", puzzle.RandomSeed)
            .With("layout", puzzle.Layout)
            .With("end_date", PuzzleCalendar.FormatEnd(puzzle.EndUtc))
            .With("user_score", mine?.Score ?? 0)
            .With("user_solved", mine?.Solved == 1)
            .With("solved", await PuzzleStats.SolvedAsync(c, null, userId));
    }

    /// <summary>
    /// Checks run from the form fields to the open day, the seed and the referee's replay, and a
    /// result is written only after all of them pass. The reply carries the player's solved count
    /// over all languages.
    /// </summary>
    static async Task<Reply> SetPuzzleScore(ApiRequest r)
    {
        var settings = r.Services.GetRequiredService<PuzzleSettings>();
        var calendar = r.Services.GetRequiredService<PuzzleCalendar>();
        var language = Languages.Require(r.Form);
        // This is the absolute level, which is the day number plus one, unlike the relative 0 or
        // -1 that GetPuzzleLevelScores reads from the same field name.
        var level = r.Form.RequireInt("level_id");
        var score = r.Form.RequireInt("score");
        if (score is < 0 or > MaxScore) throw ApiException.BadRequest("score is out of range");
        var solved = r.Form.RequireText("solved", 1) switch
        {
            "1" => 1,
            "0" => 0,
            _ => throw ApiException.BadRequest("solved must be 1 or 0"),
        };
        var seed = r.Form.RequireInt("random");
        var solution = NormaliseSolution(r.Form.OptionalText("string1", MaxSolutionLength));
        var userId = r.UserId;
        var nowUtc = r.Options.Time.GetUtcNow().UtcDateTime;
        var now = r.Now;

        // today's puzzle, or yesterday's for a player who finishes shortly after the day changed
        var today = calendar.DayOf(nowUtc);
        var days = new List<int> { today };
        // EndOf(today - 1) is the moment today began. With a day start of hour 0 and 3600 late
        // seconds, at 00:40 UTC 2400 seconds have passed and yesterday is still open; at 01:30 it
        // is 5400 and only today remains.
        if ((nowUtc - calendar.EndOf(today - 1)).TotalSeconds <= settings.LateResultSeconds) days.Add(today - 1);
        // Each day has its own level, so at most one candidate matches. On day 9 the open levels
        // are 10 and, within the late period, 9.
        var puzzle = days.Select(d => calendar.For(language, d)).FirstOrDefault(p => p.Level == level)
            ?? throw ApiException.BadRequest("that puzzle is not open");
        // From here on the stored seed and layout count, not the freshly derived ones. They can
        // differ in layout if LayoutRange was changed after the row was created, and the replay
        // must use the board that was handed out.
        puzzle = await EnsurePuzzleAsync(r.Db, puzzle);
        if (seed != puzzle.RandomSeed) throw ApiException.BadRequest("random does not match the puzzle");

        // The score and the solved flag must be what the moves played give on the day's board.
        var moves = ParseMoves(r.Form.OptionalText("moves", MaxMovesLength));
        // A null result means the moves were refused, with the reason in refusal. Otherwise the
        // result carries the score, the solved state, the words and the moves used below.
        var result = r.Services.GetRequiredService<Referee>().JudgePuzzle(language, puzzle.RandomSeed, puzzle.Layout, moves, out var refusal);
        if (result is null) return Reply.Fail(ErrorCodes.IllegalMove, "puzzle refused: " + refusal);
        if (result.score != score || (result.solved ? 1 : 0) != solved)
            return Reply.Fail(ErrorCodes.IllegalMove, "puzzle refused: the moves give " + result.score + " points and leave the board " + (result.solved ? "cleared" : "not cleared"));
        // When moves were sent, the words found by the replay replace the client's string1 as the
        // stored solution.
        if (moves.Count > 0) solution = string.Join(",", result.words);
        var facts = r.Services.GetRequiredService<RefereedFacts>();

        // Reading the earlier result, recording the moves, merging the row and counting share one
        // transaction, so the facts and the score are stored together or not at all.
        var total = await r.WriteAsync(async (c, tx, _) =>
        {
            // The words and achievements of the moves count once per better result, not per repeat of it.
            var before = await c.QuerySingleOrDefaultAsync<(long Score, long Solved)?>(
                "SELECT score, solved FROM pz_scores WHERE user_id = @userId AND language = @language AND day = @day",
                new { userId, language, day = puzzle.Day }, tx);
            // With 300 points unsolved stored, a solving try of 250 passes because solved rises
            // from 0 to 1, and the merge then keeps 300 with the puzzle solved. Repeating 300
            // unsolved records nothing. The earlier row has to be read before the merge, which
            // overwrites the values compared here.
            if (before is null || score > before.Value.Score || solved > before.Value.Solved)
                foreach (var move in result.moves) await facts.RecordMoveAsync(c, tx, userId, language, RefereedFacts.PuzzleWord, move, now);
            // best score and solved-once are kept apart: a later try that scores more without solving
            // raises the score but leaves the puzzle solved; the solution shown is the best solving one
            await c.ExecuteAsync(
                """
                INSERT INTO pz_scores (user_id, language, day, score, solved, solution, updated_at)
                VALUES (@userId, @language, @day, @score, @solved, @solution, @now)
                ON CONFLICT (user_id, language, day) DO UPDATE SET
                  solution = CASE WHEN excluded.solved > pz_scores.solved
                                    OR (excluded.solved = pz_scores.solved AND excluded.score > pz_scores.score)
                                  THEN excluded.solution ELSE pz_scores.solution END,
                  score = CASE WHEN excluded.score > pz_scores.score THEN excluded.score ELSE pz_scores.score END,
                  solved = CASE WHEN excluded.solved > pz_scores.solved THEN excluded.solved ELSE pz_scores.solved END,
                  updated_at = excluded.updated_at
                """, new { userId, language, day = puzzle.Day, score, solved, solution, now }, tx);
            // Runs on the same transaction, so a puzzle solved for the first time by this request
            // is already in the count.
            return await PuzzleStats.SolvedAsync(c, tx, userId);
        });
        return Reply.Ok().With("solved", total);
    }

    static async Task<Reply> GetPuzzleLevelScores(ApiRequest r)
    {
        var calendar = r.Services.GetRequiredService<PuzzleCalendar>();
        var language = Languages.Require(r.Form);
        var levelId = r.Form.RequireInt("level_id");
        var userId = r.UserId;
        var day = calendar.DayForLevelId(levelId, r.Options.Time.GetUtcNow().UtcDateTime)
            ?? throw ApiException.BadRequest("level_id must be 0 (today) or -1 (yesterday)");
        // The caller is added so that my_rank can be found, and Distinct covers a client that
        // lists the caller as well.
        var ids = r.Form.IdList("userlist").Append(userId).Distinct().ToList();

        await using var c = await r.Db.OpenAsync(r.Aborted);
        var rows = await c.QueryAsync<(long UserId, string Username, long Score, long Solved, string Solution)>(
            $"""
            SELECT s.user_id, u.username, s.score, s.solved, s.solution
            FROM pz_scores s JOIN users u ON u.id = s.user_id
            WHERE s.language = @language AND s.day = @day AND {r.Db.In("s.user_id", "ids")}
            """, new { language, day, ids = ids.ToArray() });
        // Ranks are relative to the requested players, not to everyone who played. Scores 500, 500
        // and 300 give ranks 1, 1 and 3; a listed player without a row for the day does not
        // appear.
        var ranks = PuzzleRanking.Rank(rows.Select(x => new PuzzleEntry(x.UserId, x.Username, (int)x.Score, x.Solved == 1, x.Solution)));
        // Ranks start at 1, so 0 tells the client that the caller has no result for that day.
        var myRank = ranks.FirstOrDefault(k => k.Users.Any(u => u.UserId == userId))?.Rank ?? 0;
        var scores = ranks.Select(k => new Dictionary<string, object>
        {
            ["rank"] = k.Rank,
            ["score"] = k.Score,
            ["users"] = k.Users.Select(u => new Dictionary<string, object>
            {
                ["user_id"] = u.UserId.ToString(CultureInfo.InvariantCulture),
                ["username"] = u.Username,
            }).ToList(),
        }).ToList();
        // today's solutions stay hidden while the puzzle is still being played
        var solutions = levelId == -1
            ? ranks.SelectMany(k => k.Users).Where(u => u.Solved && u.Solution.Length > 0)
                .Select(u => new Dictionary<string, object> { ["username"] = u.Username, ["solution"] = u.Solution }).ToList()
            : [];
        return Reply.Ok()
            .With("level_id", levelId)
            .With("scores", scores)
            .With("solutions", solutions)
            .With("my_rank", myRank);
    }

    /// <summary>Stores the day's puzzle the first time anyone asks for it; it is derived from the
    /// language and the day alone, so a second writer inserts the same row and nothing changes.</summary>
    static async Task<DailyPuzzle> EnsurePuzzleAsync(Database db, DailyPuzzle puzzle)
    {
        // EndUtc keeps the UTC kind of the calendar's epoch, so DateTimeOffset reads it with a
        // zero offset instead of the server's local time. Whole seconds lose nothing, as a day
        // ends on a full hour.
        await db.WriteAsync((c, tx) => c.ExecuteAsync(
            """
            INSERT INTO pz_puzzles (language, day, level, random_seed, layout, end_at)
            VALUES (@Language, @Day, @Level, @RandomSeed, @Layout, @end)
            ON CONFLICT (language, day) DO NOTHING
            """, new { puzzle.Language, puzzle.Day, puzzle.Level, puzzle.RandomSeed, puzzle.Layout, end = new DateTimeOffset(puzzle.EndUtc).ToUnixTimeSeconds() }, tx));
        // Read back after the insert because a conflict leaves the existing row in place, and that
        // row must win over the values passed in.
        var stored = await db.QuerySingleOrDefaultAsync<(long Level, long Seed, long Layout, long EndAt)>(
            "SELECT level, random_seed, layout, end_at FROM pz_puzzles WHERE language = @Language AND day = @Day", new { puzzle.Language, puzzle.Day });
        return puzzle with
        {
            Level = (int)stored.Level,
            RandomSeed = (int)stored.Seed,
            Layout = (int)stored.Layout,
            EndUtc = DateTimeOffset.FromUnixTimeSeconds(stored.EndAt).UtcDateTime,
        };
    }

    /// <summary>The moves played, each its [column, row] cells: "[[[0,0],[1,0],[2,1]],[[3,0],[3,1],[3,2]]]".</summary>
    static List<List<List<int>>> ParseMoves(string text)
    {
        // Blank text counts as no moves and skips the parser, which would reject it as invalid
        // JSON.
        if (text.Trim().Length == 0) return [];
        try
        {
            var moves = System.Text.Json.JsonSerializer.Deserialize<List<List<List<int>>>>(text);
            // JSON null, as the whole text or as one move, parses without an exception, so both
            // are tested here. The count is capped at the number of board cells before the replay
            // sees the list.
            if (moves is null || moves.Count > LevelGenerator.MAX_ROWS * LevelGenerator.MAX_COLUMNS || moves.Any(m => m is null))
                throw ApiException.BadRequest("moves must list at most 42 moves");
            return moves;
        }
        catch (System.Text.Json.JsonException)
        {
            throw ApiException.BadRequest("moves must be a JSON list of moves, each a list of [column, row] cells");
        }
    }

    /// <summary>The solution is the accepted words joined by ","; only words of letters are kept.</summary>
    static string NormaliseSolution(string text)
    {
        var words = new List<string>();
        foreach (var piece in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // One piece that fails refuses the whole request; it is not dropped. Empty pieces
            // never get here, so "cat, ,dog" yields two words.
            if (!PlayedWord.TryNormalise(piece, out var word)) throw ApiException.BadRequest("string1 must list words of letters");
            words.Add(word);
        }
        return string.Join(",", words);
    }
}
