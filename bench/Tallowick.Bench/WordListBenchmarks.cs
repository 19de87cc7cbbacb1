/*
 * Times word and prefix lookups on the English list, and the opening of a language package. Setup
 * loads the list through WordListPackageBenchmarks.Open and prepares the probes in advance, so the
 * timed loops do no drawing or sorting. The lookup benchmarks return a total built from the
 * answers, which keeps the calls from being optimised away. _path and _found are scratch buffers
 * shared by the loops and cleared before reuse.
 */
using BenchmarkDotNet.Attributes;
using Tallowick.Game.Words;
using Tallowick.Shared;

namespace Tallowick.Bench;

/// <summary>The two lookups the board search makes on every step, on the English list.</summary>
[MemoryDiagnoser]
public class WordListBenchmarks
{
    private const int Probes = 1024;

    private WordList _list = null!;
    private byte[][] _words = null!;
    private byte[][] _nonWords = null!;
    private byte[][] _prefixes = null!;
    private string[] _texts = null!;
    private const int PathWords = 128;
    private const int PathLength = 8;
    /// <summary>
    /// Two calls for each letter of each word: 128 * 8 * 2 = 2048.
    /// </summary>
    private const int PathCalls = PathWords * PathLength * 2;
    private byte[][] _pathWords = null!;
    /// <summary>
    /// Indexed by word length, with the words of that length end to end in byte order; entry 0
    /// stays null.
    /// </summary>
    private byte[][] _ordinalParts = null!;
    private readonly byte[] _found = new byte[WordList.MAX_WORD_LENGTH];
    private readonly byte[] _path = new byte[WordList.MAX_WORD_LENGTH];

    [GlobalSetup]
    public void Setup()
    {
        _list = WordListPackageBenchmarks.Open("en");
        // The fixed seed draws the same probes on each run over the same list, so figures can be
        // compared.
        var random = new Random(7);
        var all = new List<byte[]>();
        for (var length = 3; length <= WordList.MAX_WORD_LENGTH; length++)
        {
            var part = _list.byteArrays[length];
            for (var i = 0; i < part.Length / length; i++)
            {
                // Each word sits at the front of a zero-filled buffer of the maximum length, the
                // form in which the probes are passed to Contains and ByteArrayLength.
                var buffer = new byte[WordList.MAX_WORD_LENGTH];
                part.AsSpan(i * length, length).CopyTo(buffer);
                all.Add(buffer);
            }
        }
        _ordinalParts = new byte[WordList.MAX_WORD_LENGTH + 1][];
        for (var length = 1; length <= WordList.MAX_WORD_LENGTH; length++)
        {
            var len = length;
            var records = all.Where(w => WordList.ByteArrayLength(w) == len).Select(w => w[..len]).ToList();
            // ReferenceOrdinalSearch compares raw bytes, so its records must be sorted the same
            // way or the halving would miss words.
            records.Sort((a, b) => a.AsSpan().SequenceCompareTo(b));
            _ordinalParts[length] = records.SelectMany(r => r).ToArray();
        }
        // GrowingPath reads exactly PathLength letters of each word, so only words of that length
        // qualify.
        var eightLetters = all.Where(w => WordList.ByteArrayLength(w) == PathLength).ToList();
        _pathWords = Enumerable.Range(0, PathWords).Select(_ => eightLetters[random.Next(eightLetters.Count)]).ToArray();
        _words = Enumerable.Range(0, Probes).Select(_ => all[random.Next(all.Count)]).ToArray();
        _texts = _words.Select(WordList.GetBytesAsString).ToArray();
        // Changes the last letter of a copy, leaving _words intact, so a miss still shares its
        // beginning with a real word. Copies that are words all the same are filtered out.
        _nonWords = _words.Select(w =>
        {
            var copy = w.ToArray();
            copy[WordList.ByteArrayLength(copy) - 1] = (byte)'Q';
            return copy;
        }).Where(w => !_list.Contains(w)).ToArray();
        // Board paths grow one letter at a time, so most prefixes the search asks about are short.
        _prefixes = _words.Select(w =>
        {
            var copy = new byte[WordList.MAX_WORD_LENGTH];
            // The upper bound of Next is exclusive, hence the + 1: a three-letter word gives a
            // prefix of 1, 2 or 3 letters, never an empty one.
            w.AsSpan(0, random.Next(1, WordList.ByteArrayLength(w) + 1)).CopyTo(copy);
            return copy;
        }).ToArray();
    }

    [Benchmark(OperationsPerInvoke = Probes)]
    public int ContainsWord()
    {
        var hits = 0;
        foreach (var w in _words)
            if (_list.Contains(w)) hits++;
        return hits;
    }

    /// <summary>Reference: a plain byte-order binary search over the same parts, no collation.</summary>
    [Benchmark(OperationsPerInvoke = Probes)]
    public int ReferenceOrdinalSearch()
    {
        var hits = 0;
        foreach (var w in _words)
        {
            var length = WordList.ByteArrayLength(w);
            var part = _ordinalParts[length];
            // Counts in records, not bytes: 12 bytes of four-letter words give hi = 2. An empty
            // part gives -1 and skips the loop.
            int lo = 0, hi = part.Length / length - 1;
            var key = w.AsSpan(0, length);
            while (lo <= hi)
            {
                var mid = (lo + hi) >> 1;
                var c = part.AsSpan(mid * length, length).SequenceCompareTo(key);
                if (c == 0) { hits++; break; }
                if (c < 0) lo = mid + 1; else hi = mid - 1;
            }
        }
        return hits;
    }

    /// <summary>The traced word's check: text, as the match screen asks on every change of the path.</summary>
    [Benchmark(OperationsPerInvoke = Probes)]
    public int ContainsText()
    {
        var hits = 0;
        foreach (var w in _texts)
            if (_list.Contains(w)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Probes)]
    public int ContainsNonWord()
    {
        var hits = 0;
        foreach (var w in _nonWords)
            if (_list.Contains(w)) hits++;
        return hits;
    }

    /// <summary>
    /// As the board search asks: a path grown one letter at a time, a prefix test and a word test
    /// per step (two calls per step; the figure is per call).
    /// </summary>
    [Benchmark(OperationsPerInvoke = PathCalls)]
    public int GrowingPath()
    {
        var hits = 0;
        foreach (var word in _pathWords)
        {
            // Without this the letters of the previous word would still be in the path when the
            // next one starts.
            WordList.ClearArray(_path);
            for (var i = 0; i < PathLength; i++)
            {
                WordList.AddLetterToByteArray(_path, word[i]);
                WordList.ClearArray(_found);
                // The prefix answer goes into _found and is not counted; hits covers only the word
                // test below.
                _list.StartsWith(_path, _found);
                if (_list.Contains(_path)) hits++;
            }
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Probes)]
    public int StartsWithPrefix()
    {
        var hits = 0;
        foreach (var p in _prefixes)
        {
            WordList.ClearArray(_found);
            _list.StartsWith(p, _found);
            // Adds the first byte of the answer, not 1, so the returned figure is a checksum of
            // the answers and not a number of matches.
            hits += _found[0];
        }
        return hits;
    }
}

/// <summary>Opening a language's package: read, decompress, check and copy every part into memory.</summary>
[MemoryDiagnoser]
public class WordListPackageBenchmarks
{
    [Params("da", "de", "en", "es", "fr", "it", "nb", "nl", "pt", "sv")]
    public string Language { get; set; } = "en";

    /// <summary>
    /// Throws when the package cannot be read or a part does not load, so a caller that gets a list
    /// can use its parts at once.
    /// </summary>
    public static WordList Open(string code)
    {
        var path = Path.Combine(DataPaths.AssetsDirectory(), WordListManager.PackageResource(code));
        var list = WordListPackage.Read(File.ReadAllBytes(path), out var error) ?? throw new InvalidDataException(error);
        if (!list.LoadAllParts()) throw new InvalidDataException(path + " lacks a part");
        return list;
    }

    /// <summary>
    /// Each call reads the file again, so the figure includes file access as well as unpacking.
    /// </summary>
    [Benchmark]
    public int OpenPackage() => Open(Language).TotalWordCount();
}
