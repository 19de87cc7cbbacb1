using System.Collections.Concurrent;
using Tallowick.Rules;
using Tallowick.Rules.Search;

namespace Tallowick.Server.Tests.Support;

/// <summary>Real plays of a day's puzzle, made with the rules: moves the server's replay accepts, and what they score.</summary>
public static class PuzzlePlays
{
    static readonly ConcurrentDictionary<(string, int, int, bool), List<List<List<int>>>> Solutions = new();

    static IReadOnlyList<string> Shape(int layout)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", PuzzleLayouts.ResourceName + ".plist"));
        return PuzzleLayouts.Pick(PuzzleLayouts.Parse(text), layout);
    }

    /// <summary>The result of these moves on the puzzle (as the server replays them).</summary>
    public static PuzzleResult Result(string language, int random, int layout, List<List<List<int>>> moves)
    {
        var rules = Play.Rules(language);
        lock (rules) return PuzzleRules.Replay(rules.NewGenerator(), rules.WordList, random, Shape(layout), moves, out var why) ?? throw new InvalidOperationException(why);
    }

    /// <summary>The first <paramref name="count"/> moves of a play that takes the word <paramref name="pick"/> chooses each time (fewer when the words run out).</summary>
    public static List<List<List<int>>> Moves(string language, int random, int layout, int count, Func<IReadOnlyList<WordInfo<Tile>>, WordInfo<Tile>> pick)
    {
        var rules = Play.Rules(language);
        var moves = new List<List<List<int>>>();
        lock (rules)
            for (var i = 0; i < count; i++)
            {
                var board = PuzzleRules.Play(rules.NewGenerator(), rules.WordList, random, Shape(layout), moves, out _, out _)!;
                var infos = new List<WordInfo<Tile>>();
                new BoardWords<Tile>().AllWords(board.matrix, rules.WordList, infos);
                if (infos.Count == 0) break;
                moves.Add([.. pick(infos).boxList.Select(t => new List<int> { t.col, t.row })]);
            }
        return moves;
    }

    /// <summary>Moves that clear the whole board (a depth-first search, longest words first, or shortest first).</summary>
    public static List<List<List<int>>> Solution(string language, int random, int layout, bool shortestFirst = false) =>
        Solutions.GetOrAdd((language, random, layout, shortestFirst), key =>
        {
            var rules = Play.Rules(language);
            var shape = Shape(layout);
            var budget = 20000;
            bool Search(List<List<List<int>>> moves)
            {
                if (--budget < 0) return false;
                var board = PuzzleRules.Play(rules.NewGenerator(), rules.WordList, random, shape, moves, out _, out _)!;
                if (board.CountBoxes() == 0) return true;
                var infos = new List<WordInfo<Tile>>();
                new BoardWords<Tile>().AllWords(board.matrix, rules.WordList, infos);
                var ordered = shortestFirst ? infos.OrderBy(w => w.boxList.Count) : infos.OrderByDescending(w => w.boxList.Count);
                foreach (var w in ordered.ThenBy(w => w.word, StringComparer.Ordinal).Take(6))
                {
                    moves.Add([.. w.boxList.Select(t => new List<int> { t.col, t.row })]);
                    if (Search(moves)) return true;
                    moves.RemoveAt(moves.Count - 1);
                }
                return false;
            }
            var found = new List<List<List<int>>>();
            lock (rules)
                if (!Search(found)) throw new InvalidOperationException("no clearing play found for puzzle " + random + "/" + layout);
            return found;
        });
}
