using System.Collections.Concurrent;
using System.Globalization;
using Tallowick.Rules;
using Tallowick.Server.Hosting;

namespace Tallowick.Server.Games;

/// <summary>
/// Judges the moves sent to the server by the rules the clients play by, with the word lists of
/// the ten languages (the packages the clients ship) and the clients' board settings: their
/// "config.json", overridden by the sign-in reply's configuration as on the clients.
/// </summary>
public sealed class Referee(ResolvedOptions options)
{
    private readonly ConcurrentDictionary<string, Lazy<MoveReferee?>> _referees = new(StringComparer.Ordinal);
    private readonly Lazy<LevelGenerator> _settings = new(() => LoadSettings(options));
    private readonly Lazy<List<IReadOnlyList<string>>> _layouts = new(() =>
    {
        var path = Path.Combine(options.AssetsDirectory, PuzzleLayouts.ResourceName + ".plist");
        return PuzzleLayouts.Parse(File.Exists(path) ? File.ReadAllText(path) : null);
    });

    /// <summary>The referee of a language, or null when its word list cannot be read.</summary>
    public MoveReferee? For(string language) =>
        _referees.GetOrAdd(language, code => new Lazy<MoveReferee?>(() => Load(code))).Value;

    /// <summary>Judges one move; a language whose word list is missing refuses every move (and says so).</summary>
    public Verdict Judge(string language, StoredGame game, string moverId, GameData submitted, int player1score, int player2score, bool lastMoveOfGame)
    {
        var referee = For(language);
        if (referee is null) return Verdict.Refuse("the server has no word list for \"" + language + "\"");
        // The word list's probes share buffers; one move of a language is judged at a time.
        lock (referee) return referee.Judge(game, moverId, submitted, player1score, player2score, lastMoveOfGame);
    }

    /// <summary>
    /// Replays the moves sent for a daily puzzle (its random and layout number as the server chose
    /// them) and gives what they score, or null with the reason when a move breaks the rules.
    /// </summary>
    public PuzzleResult? JudgePuzzle(string language, int random, int layout, List<List<List<int>>> moves, out string? refusal)
    {
        var referee = For(language);
        if (referee is null)
        {
            refusal = "the server has no word list for \"" + language + "\"";
            return null;
        }
        lock (referee)
            return PuzzleRules.Replay(referee.NewGenerator(), referee.WordList, random, PuzzleLayouts.Pick(_layouts.Value, layout), moves, out refusal);
    }

    /// <summary>The board a game's seed gives, with the settings moves are judged by.</summary>
    public List<string>? BoardOfSeed(string language, int seed, string gameId)
    {
        var referee = For(language);
        if (referee is null) return null;
        lock (referee)
        {
            referee.StartOfTurn(new StoredGame(gameId, seed, "", "", 0, null), out var start);
            return start.matrix;
        }
    }

    public static int ParseSeed(string? random) =>
        int.TryParse(random, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private MoveReferee? Load(string code) => MoveReferee.Load(options.AssetsDirectory, code, _settings.Value);

    private static LevelGenerator LoadSettings(ResolvedOptions options) => MoveReferee.LoadSettings(options.AssetsDirectory, options.ClientConfig);
}
