/*
 * Supplies the match benchmarks with language codes, word lists and ready boards. Open reads a
 * language's package from the assets directory and loads its parts; FullBoards takes such a list,
 * adds one GameBoard per seed under the host's root, and sets it up from that seed. The boards
 * share one word list and one configuration text, and they stay in the host's tree, so a caller
 * keeps the host alive while it uses them.
 */
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Game.Match;
using Tallowick.Game.Words;
using Tallowick.Shared;

namespace Tallowick.Bench;

/// <summary>Shipped word lists and generated full boards for the match benchmarks.</summary>
internal static class BenchBoards
{
    /// <summary>All ten, or those named in TALLOWICK_BENCH_LANGUAGES ("en,sv") for a quicker run.</summary>
    public static readonly string[] Languages =
        Environment.GetEnvironmentVariable("TALLOWICK_BENCH_LANGUAGES") is { Length: > 0 } chosen
            ? chosen.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            : ["da", "de", "en", "es", "fr", "it", "nb", "nl", "pt", "sv"];

    public static WordList Open(string code)
    {
        Log.ConsoleEnabled = false;
        var path = Path.Combine(DataPaths.AssetsDirectory(), WordListPackage.FileName(LanguageManager.CodeToLanguage(code).ToString()));
        var list = WordListPackage.Read(File.ReadAllBytes(path), out var error) ?? throw new InvalidOperationException(error);
        // Stopping here keeps a half-loaded list from reaching a benchmark, whose figures would
        // then cover fewer words.
        if (!list.LoadAllParts()) throw new InvalidOperationException("cannot load the parts of " + code);
        return list;
    }

    /// <summary>
    /// Gives null when config.json is absent; FullBoards hands that null on to UseConfig.
    /// </summary>
    public static string? ConfigText()
    {
        var path = Path.Combine(DataPaths.AssetsDirectory(), "config.json");
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>One match screen per seed, each set up with a new full board of the language.</summary>
    public static List<GameBoard> FullBoards(HeadlessHost host, WordList list, IEnumerable<int> seeds)
    {
        var config = ConfigText();
        var boards = new List<GameBoard>();
        foreach (var seed in seeds)
        {
            var board = host.Root.AddChild(new GameBoard());
            board.wordList = list;
            board.levelGenerator.UseConfig(config);
            board.facts.localUserId = "1";
            board.facts.player1_id = "1";
            board.facts.player2_id = "2";
            board.facts.game_id = "1000";
            board.SetupFromSeed(seed, anim: false);
            boards.Add(board);
        }
        return boards;
    }
}
