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
