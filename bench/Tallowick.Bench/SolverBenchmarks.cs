using BenchmarkDotNet.Attributes;
using Tallowick.Engine.Core;
using Tallowick.Game.Match;
using Tallowick.Game.Words;

namespace Tallowick.Bench;

/// <summary>
/// The board word search on full boards of 64 seeds per language (figures are per board): the
/// existence test, the all-words search and the extended search, the all-words search answered
/// by the word list's own binary searches, and a plain trie search over the same words as the
/// baseline, so the Ratio column compares the all-words search with it in every run.
/// </summary>
[MemoryDiagnoser]
public class SolverBenchmarks
{
    private const int Boards = 64;
    private HeadlessHost _host = null!;
    private List<GameBoard> _boards = null!;
    private TrieSearch _trie = null!;

    public static IEnumerable<string> Languages => BenchBoards.Languages;

    [ParamsSource(nameof(Languages))]
    public string Language { get; set; } = "en";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        WordList list = BenchBoards.Open(Language);
        _boards = BenchBoards.FullBoards(_host, list, Enumerable.Range(1, Boards).Select(i => i * 104729));
        _trie = new TrieSearch(list);
        foreach (var board in _boards)
        {
            board.FindPossibleWordsNow();
            if (!board.possibleWordList.SequenceEqual(_trie.FindAll(board)))
                throw new InvalidOperationException("the trie reference disagrees with the board search on " + Language);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Boards)]
    public bool FindAMove()
    {
        var any = false;
        foreach (var board in _boards) any |= board.FindAMove();
        return any;
    }

    [Benchmark(OperationsPerInvoke = Boards)]
    public int FindPossibleWords()
    {
        var n = 0;
        foreach (var board in _boards)
        {
            board.FindPossibleWordsNow();
            n += board.possibleWordList.Count;
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = Boards)]
    public int FindPossibleWordsExtended()
    {
        var n = 0;
        foreach (var board in _boards)
        {
            board.FindPossibleWordsExtended();
            n += board.possibleWordListInfo!.Count;
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = Boards)]
    public int FindPossibleWords_WordListBinarySearch()
    {
        var n = 0;
        foreach (var board in _boards)
        {
            board.searchWithoutIndex = true;
            board.FindPossibleWordsNow();
            board.searchWithoutIndex = false;
            n += board.possibleWordList.Count;
        }
        return n;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Boards)]
    public int TrieReference()
    {
        var n = 0;
        foreach (var board in _boards) n += _trie.FindAll(board).Count;
        return n;
    }
}
