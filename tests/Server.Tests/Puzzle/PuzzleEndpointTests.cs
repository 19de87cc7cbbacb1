/*
 * Plays the daily puzzle through the server's HTTP endpoints, with a clock that the tests move. A
 * test usually fetches the puzzle info, has PuzzlePlays work out moves and their result from its
 * seed and layout, posts that result and reads the effect back from the info, score table or
 * statistics. In the replies checked here, error 10 refuses a form with a wrong or outdated value,
 * and error 18 refuses a claim that the moves do not bear out. Tests marked BackendFact run for
 * both databases, the others on SQLite only.
 */
using Tallowick.Rules;
using System.Text.Json;
using Tallowick.Server.Tests.GameServerSupport;
using Tallowick.Server.Tests.Support;

namespace Tallowick.Server.Tests.Puzzle;

public sealed class PuzzleEndpointTests
{
    static readonly DateTimeOffset Noon = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    static Task<JsonElement> Info(GsServer s, GsPlayer p, string language = "en") =>
        s.GsAsync(p, "get_puzzle_info.php", ("user_id", p.IdText), ("language", language));

    /// <summary>
    /// Sends score, solved flag and words just as the caller claims them, so a test can claim
    /// something other than what the moves give. Level and seed are taken from info, which ties the
    /// post to the puzzle that was fetched.
    /// </summary>
    static Task<JsonElement> Score(GsServer s, GsPlayer p, JsonElement info, int score, bool solved, string solution, List<List<List<int>>> moves, string language = "en") =>
        s.GsAsync(p, "set_puzzle_score.php", ("user_id", p.IdText), ("level_id", info.Num("level").ToString()), ("language", language),
            ("score", score.ToString()), ("solved", solved ? "1" : "0"), ("random", info.Num("randomseed").ToString()), ("string1", solution),
            ("moves", PuzzleRules.MovesJson(moves)));

    /// <summary>Posts the result that these moves give, as the app does at the end of a puzzle.</summary>
    static Task<JsonElement> Post(GsServer s, GsPlayer p, JsonElement info, List<List<List<int>>> moves, string language = "en")
    {
        // The claim is computed from the same moves that are sent, so the two agree. The language
        // must be the one info was fetched for, because the result is worked out for language,
        // seed and layout together.
        var result = PuzzlePlays.Result(language, info.Num("randomseed"), info.Num("layout"), moves);
        return Score(s, p, info, result.score, result.solved, string.Join(",", result.words), moves, language);
    }

    /// <summary>
    /// Fixed to English, like Solution below, so both fit only an info that was fetched with the
    /// default language.
    /// </summary>
    static PuzzleResult ResultOf(JsonElement info, List<List<List<int>>> moves) => PuzzlePlays.Result("en", info.Num("randomseed"), info.Num("layout"), moves);
    /// <summary>
    /// The two values of shortestFirst are used to get two different solving plays of one board;
    /// tests that need unequal scores check that themselves.
    /// </summary>
    static List<List<List<int>>> Solution(JsonElement info, bool shortestFirst = false) => PuzzlePlays.Solution("en", info.Num("randomseed"), info.Num("layout"), shortestFirst);

    /// <summary>
    /// Sends only the ids of others. The asking player is not added to the list, and with no others
    /// the field is empty.
    /// </summary>
    static Task<JsonElement> Scores(GsServer s, GsPlayer p, int levelId, params GsPlayer[] others) =>
        s.GsAsync(p, "get_puzzle_level_scores.php", ("user_id", p.IdText), ("level_id", levelId.ToString()), ("language", "en"),
            ("userlist", string.Join(",", others.Select(o => o.IdText))));

    [BackendFact]
    public async Task Every_player_of_a_language_gets_the_same_puzzle_and_the_next_day_another(string backend)
    {
        // The hour set here is the 03:00 that the end dates and the clock change below rely on.
        await using var server = await GsServer.StartAsync(backend, Noon, "Tallowick:Puzzle:DayStartHourUtc=3");
        var ann = await server.NewPlayerAsync("Ann");
        var bob = await server.NewPlayerAsync("Bob");

        var a = await Info(server, ann);
        var b = await Info(server, bob);
        // Compared as text, so numbers and the date string go through the same check.
        foreach (var key in new[] { "level", "randomseed", "layout", "end_date" })
            Assert.Equal(a.Text(key), b.Text(key));
        Assert.Equal("2026-12-24 03:00:00", a.Text("end_date"));
        Assert.Equal((0, false, 0), (a.Num("user_score"), a.GetProperty("user_solved").GetBoolean(), a.Num("solved")));
        Assert.NotEqual(a.Num("randomseed"), (await Info(server, ann, "sv")).Num("randomseed"));

        // Exactly 03:00:00 already belongs to the new day: the end date is the first moment at
        // which the old puzzle is no longer served.
        server.Clock.Set(new DateTimeOffset(2026, 12, 24, 3, 0, 0, TimeSpan.Zero));
        var next = await Info(server, bob);
        Assert.Equal(a.Num("level") + 1, next.Num("level"));
        Assert.NotEqual(a.Num("randomseed"), next.Num("randomseed"));
        Assert.Equal("2026-12-25 03:00:00", next.Text("end_date"));
    }

    [BackendFact]
    public async Task A_solved_puzzle_stays_solved_and_keeps_its_best_solving_solution(string backend)
    {
        await using var server = await GsServer.StartAsync(backend, Noon);
        var ann = await server.NewPlayerAsync("Ann");
        var info = await Info(server, ann);
        // Two solving plays of different scores, and plays that leave tiles.
        var (one, two) = (Solution(info), Solution(info, shortestFirst: true));
        // Sorts the two plays by score, as it is not known beforehand which one scores more. A tie
        // would pass here, so the next line demands a real difference; without it the test could
        // not tell which solution was kept.
        var (low, high) = ResultOf(info, one).score <= ResultOf(info, two).score ? (one, two) : (two, one);
        Assert.True(ResultOf(info, low).score < ResultOf(info, high).score);
        // Takes the word with the fewest boxes at each turn, which should leave tiles on the
        // board. The check that follows makes sure of it for this day's puzzle.
        var unsolved = PuzzlePlays.Moves("en", info.Num("randomseed"), info.Num("layout"), 40, words => words.OrderBy(w => w.boxList.Count).First());
        Assert.False(ResultOf(info, unsolved).solved);

        // The order of the posts matters. Two moves alone leave solved at 0 and the full low play
        // raises it to 1. After that, an unsolved play must not take it back, and further solving
        // plays must not count the puzzle again.
        Assert.Equal(0, (await Post(server, ann, info, low.Take(2).ToList())).Num("solved"));
        Assert.Equal(1, (await Post(server, ann, info, low)).Num("solved"));
        Assert.Equal(1, (await Post(server, ann, info, unsolved)).Num("solved"));
        Assert.Equal(1, (await Post(server, ann, info, high)).Num("solved"));
        Assert.Equal(1, (await Post(server, ann, info, low)).Num("solved"));

        var now = await Info(server, ann);
        // The low play was posted last, so finding the high score here shows that a later, weaker
        // result does not replace a better one.
        Assert.Equal((ResultOf(info, high).score, true, 1), (now.Num("user_score"), now.GetProperty("user_solved").GetBoolean(), now.Num("solved")));
        // the solution kept is the best solving one
        server.Clock.Advance(TimeSpan.FromDays(1));
        // Solutions are given out only once the puzzle's day is over, so the clock had to move on
        // a day and the puzzle is now level -1.
        var yesterday = await Scores(server, ann, -1);
        Assert.Equal(string.Join(",", ResultOf(info, high).words), yesterday.GetProperty("solutions")[0].Text("solution"));
    }

    [Fact]
    public async Task A_score_the_moves_do_not_give_is_refused_and_a_real_solution_is_taken()
    {
        await using var server = await GsServer.StartAsync("sqlite", Noon);
        var ann = await server.NewPlayerAsync("Ann");
        var info = await Info(server, ann);
        var solution = Solution(info);
        var result = ResultOf(info, solution);
        var words = string.Join(",", result.words);
        // Works on a copy, because solution itself is still sent by other requests and must keep
        // its first move.
        var offBoard = solution.Select(m => m.ToList()).ToList();
        offBoard[0] = [[0, 0], [0, 1], [9, 9]];
        // Each request starts while the array is being built, so they may overlap at the server.
        // That does no harm, since all of them must be refused and none may leave a score. The
        // text beside each one names the failing case in the assertion message.
        var refused = new (string Why, Task<JsonElement> Send)[]
        {
            ("a score above the moves'", Score(server, ann, info, result.score + 1, true, words, solution)),
            ("a score below the moves'", Score(server, ann, info, result.score - 1, true, words, solution)),
            ("solved without clearing the board", Score(server, ann, info, ResultOf(info, solution.Take(3).ToList()).score, true, words, solution.Take(3).ToList())),
            ("a score with no moves", Score(server, ann, info, 40, false, "TREE", [])),
            ("a move off the board", Score(server, ann, info, result.score, true, words, offBoard)),
            ("a move after the last word", Score(server, ann, info, result.score, true, words, [.. solution, solution[0]])),
        };
        foreach (var (why, send) in refused)
        {
            var reply = await send;
            Assert.True(reply.Error() == 18, why + ": " + reply);
        }
        // Still 0, so the refused claims stored nothing, and the accepted post below starts from a
        // clean score.
        Assert.Equal(0, (await Info(server, ann)).Num("user_score"));

        // The same moves and words as in the refused claims, now with the true score, which shows
        // that the claim was the reason for the refusals.
        var taken = await Score(server, ann, info, result.score, true, words, solution);
        Assert.Equal((0, 1), (taken.Error(), taken.Num("solved")));
        var now = await Info(server, ann);
        Assert.Equal((result.score, true), (now.Num("user_score"), now.GetProperty("user_solved").GetBoolean()));
        // The puzzle's words are Ann's refereed words now.
        var word = result.words.First();
        Assert.Equal(0, (await server.GsAsync(ann, "take_word.php", ("user_id", ann.IdText), ("word", word), ("language", "en"), ("score", "5"), ("is_puzzle", "1"))).Error());
    }

    [BackendFact]
    public async Task A_word_taken_by_two_players_counts_twice_and_the_second_is_not_its_first_taker(string backend)
    {
        await using var server = await GsServer.StartAsync(backend, Noon);
        var ann = await server.NewPlayerAsync("Ann");
        var bob = await server.NewPlayerAsync("Bob");
        var info = await Info(server, ann);
        var solution = Solution(info);
        var word = ResultOf(info, solution).words.First();
        // Each player posts the solution before taking a word from it.
        Task<JsonElement> Take(GsPlayer p) =>
            server.GsAsync(p, "take_word.php", ("user_id", p.IdText), ("word", word), ("language", "en"), ("score", "5"), ("is_puzzle", "1"));
        Task<JsonElement> Earned(GsPlayer p) => server.GsAsync(p, "get_user_achievements.php", ("user_id", p.IdText));

        Assert.Equal(0, (await Post(server, ann, info, solution)).Error());
        Assert.Equal(1, (await Take(ann)).Num("word_count"));
        Assert.Equal(0, (await Post(server, bob, info, solution)).Error());
        Assert.Equal(2, (await Take(bob)).Num("word_count"));
        // The count is of players, not of takes: Ann makes it 1, Bob makes it 2, and Ann's second
        // take leaves it at 2.
        Assert.Equal(2, (await Take(ann)).Num("word_count"));
        // Both have taken the word, but only Ann took it before anyone else, and only she holds
        // achievement 42.
        Assert.Contains("42", (await Earned(ann)).Texts("achievements"));
        Assert.DoesNotContain("42", (await Earned(bob)).Texts("achievements"));
    }

    [Fact]
    public async Task A_result_for_another_seed_or_level_is_refused_and_changes_nothing()
    {
        await using var server = await GsServer.StartAsync("sqlite", Noon);
        var ann = await server.NewPlayerAsync("Ann");
        var info = await Info(server, ann);
        var moves = PuzzleRules.MovesJson(Solution(info));
        var result = ResultOf(info, Solution(info));
        (string, string)[] Fields(string level, string random, string solved = "1", string? solution = null) =>
            [("user_id", ann.IdText), ("level_id", level), ("language", "en"), ("score", result.score.ToString()), ("solved", solved), ("random", random),
             ("string1", solution ?? string.Join(",", result.words)), ("moves", moves)];
        var level = info.Num("level").ToString();
        var seed = info.Num("randomseed").ToString();

        // Each request below departs from a valid form in one field only, so the refusal can be
        // put down to that field. The unchanged form is posted at the end and accepted, which
        // proves that the rest of it was good.
        Assert.Equal(10, (await server.GsAsync(ann, "set_puzzle_score.php", Fields(level, (info.Num("randomseed") + 1).ToString()))).Error());
        Assert.Equal(10, (await server.GsAsync(ann, "set_puzzle_score.php", Fields((info.Num("level") + 1).ToString(), seed))).Error());
        // The solved field is taken as "1" or "0"; another text is refused instead of being read
        // as false.
        Assert.Equal(10, (await server.GsAsync(ann, "set_puzzle_score.php", Fields(level, seed, solved: "yes"))).Error());
        Assert.Equal(10, (await server.GsAsync(ann, "set_puzzle_score.php", Fields(level, seed, solution: "TREE,'; DROP TABLE pz_scores; --"))).Error());
        // The user list must be ids joined by commas, and a list with anything else in it is
        // refused as a whole.
        Assert.Equal(10, (await server.GsAsync(ann, "get_puzzle_level_scores.php", ("user_id", ann.IdText), ("level_id", "0"), ("language", "en"), ("userlist", "1,2 OR 1=1"))).Error());
        Assert.Equal(0, (await Info(server, ann)).Num("user_score"));
        Assert.Equal(0, (await server.GsAsync(ann, "set_puzzle_score.php", Fields(level, seed))).Error());
    }

    [BackendFact]
    public async Task Score_tables_share_ranks_and_hide_todays_solutions(string backend)
    {
        await using var server = await GsServer.StartAsync(backend, Noon);
        var ann = await server.NewPlayerAsync("Ann");
        var bob = await server.NewPlayerAsync("Bob");
        var cid = await server.NewPlayerAsync("Cid");
        var dan = await server.NewPlayerAsync("Dan");
        var info = await Info(server, ann);
        var solution = Solution(info);
        // The first two moves alone give Cid a lower score without a solved board.
        var partial = solution.Take(2).ToList();
        var (top, low) = (ResultOf(info, solution).score, ResultOf(info, partial).score);
        await Post(server, ann, info, solution);
        await Post(server, bob, info, solution);
        await Post(server, cid, info, partial);
        await Post(server, dan, info, Solution(info, shortestFirst: true));

        // Dan is not in Ann's list, so he does not appear
        var today = await Scores(server, ann, 0, bob, cid, bob);
        Assert.Equal((0, 1, 0), (today.Error(), today.Num("my_rank"), today.Num("level_id")));
        // Flattens each table entry to rank, score and the names joined by "+", so that players
        // who share a rank show up as one entry.
        var ranks = today.GetProperty("scores").EnumerateArray().Select(e => (e.Num("rank"), e.Num("score"),
            string.Join("+", e.GetProperty("users").EnumerateArray().Select(u => u.Text("username"))))).ToList();
        // Ann and Bob share rank 1 and use up two places, so Cid gets rank 3, not 2. Bob was sent
        // twice but is listed once, and Ann is listed without being in her own list.
        Assert.Equal([(1, top, "Ann+Bob"), (3, low, "Cid")], ranks);
        // Ann has solved the puzzle herself and still gets no solutions while its day lasts.
        Assert.Equal(0, today.GetProperty("solutions").GetArrayLength());

        server.Clock.Advance(TimeSpan.FromDays(1));
        var yesterday = await Scores(server, cid, -1, ann, bob);
        Assert.Equal((-1, 3), (yesterday.Num("level_id"), yesterday.Num("my_rank")));
        // Cid is in the table at rank 3 but has no solution here, because his play did not clear
        // the board.
        Assert.Equal(["Ann", "Bob"], yesterday.GetProperty("solutions").EnumerateArray().Select(s => s.Text("username")));
        // Level 0 follows the clock and now means the new day, for which nobody has posted.
        Assert.Equal(0, (await Scores(server, cid, 0, ann)).GetProperty("scores").GetArrayLength());
    }

    [BackendFact]
    public async Task A_result_just_after_the_day_changed_still_counts_and_the_statistics_show_it(string backend)
    {
        await using var server = await GsServer.StartAsync(backend, Noon);
        var ann = await server.NewPlayerAsync("Ann");
        var bob = await server.NewPlayerAsync("Bob");
        var info = await Info(server, ann);
        // Two solving plays of different scores: Bob's scores less than Ann's.
        var (one, two) = (Solution(info), Solution(info, shortestFirst: true));
        // Ann gets the play with the higher score. The check below rules out a tie, since the
        // statistics at the end need one clear winner.
        var (annMoves, bobMoves) = ResultOf(info, one).score >= ResultOf(info, two).score ? (one, two) : (two, one);
        Assert.NotEqual(ResultOf(info, annMoves).score, ResultOf(info, bobMoves).score);
        await Post(server, bob, info, bobMoves);

        // Ann started before midnight and finishes half an hour into the next day
        server.Clock.Set(new DateTimeOffset(2026, 12, 24, 0, 30, 0, TimeSpan.Zero));
        // Tuple values are evaluated from left to right, so the info is read after the post has
        // been stored.
        Assert.Equal((0, 1), ((await Post(server, ann, info, annMoves)).Error(), (await Info(server, ann)).Num("solved")));
        server.Clock.Set(new DateTimeOffset(2026, 12, 24, 2, 0, 0, TimeSpan.Zero));
        // Late results are taken for a limited time only: the same post that passed at 00:30 is
        // refused at 02:00.
        Assert.Equal(10, (await Post(server, ann, info, annMoves)).Error());

        var stats = await server.LcAsync(bob, "get_user_stats.php", ("local_user_id", bob.IdText), ("user_id", ann.IdText), ("app_id", "1"));
        // Ann's late result beats the one Bob posted in time, so the win is hers.
        Assert.Equal((1, 1), (stats.Num("solved_puzzles"), stats.Num("puzzle_wins")));
        var own = await server.LcAsync(bob, "get_user_stats.php", ("local_user_id", bob.IdText), ("user_id", bob.IdText), ("app_id", "1"));
        // Bob solved the puzzle too, but with the lower score, so he has a solved puzzle and no
        // win.
        Assert.Equal((1, 0), (own.Num("solved_puzzles"), own.Num("puzzle_wins")));
    }
}
