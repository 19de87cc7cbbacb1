/*
 * Adds two puzzle counts to the statistics reply, for the user named in the reply itself, not the
 * requester.
 */
namespace Tallowick.Server.Puzzle;

/// <summary>Fills solved_puzzles and puzzle_wins of get_user_stats.php's reply.</summary>
public sealed class PuzzleStatsExtension(PuzzleCalendar calendar) : Api.IReplyExtension
{
    public string Endpoint => Api.EndpointTable.BackendBase + "get_user_stats.php";

    public async Task ExtendAsync(Api.ApiRequest request, Api.Reply reply)
    {
        // Without a readable user_id the reply is left as it was.
        if (reply.GetValueOrDefault("user_id") is not string id || !Api.FormFields.TryParseId(id, out var userId)) return;
        // Passed to WinsAsync so that the running day, whose best score can still change, is not
        // counted.
        var today = calendar.DayOf(request.Options.Time.GetUtcNow().UtcDateTime);
        await using var c = await request.Db.OpenAsync(request.Aborted);
        reply["solved_puzzles"] = await PuzzleStats.SolvedAsync(c, null, userId);
        reply["puzzle_wins"] = await PuzzleStats.WinsAsync(c, null, userId, today);
    }
}
