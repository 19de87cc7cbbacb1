using System.Numerics;
using System.Runtime.CompilerServices;
using Tallowick.Rules.Words;

namespace Tallowick.Rules.Search;

/// <summary>
/// The words of a list as a minimal automaton for the board search: one edge per letter, words
/// that begin alike share their first edges and words that end alike share their last ones, so
/// the graph is a fraction of the words' own bytes and one step of a path is one edge.
/// When every letter has its own collation class and every part is in strict collation order,
/// the list's binary search finds a word with a given prefix exactly when one exists, so the graph
/// gives the same answers: a path continues when its edge exists and is a word when the edge
/// ends one. When the list does not meet the condition there is no index and the search asks
/// the list itself.
/// </summary>
public sealed class PrefixIndex
{
    // An edge: its letter's rank in the low byte, then whether a word ends with it, whether it
    // is the last edge of its state, whether the state it leads to has a letter mask, and in the
    // top bits the first edge of that state (0: a state with no edges; edge 0 is never a
    // state's first). A state with a mask has, just before its first edge, one word with a bit
    // per letter it continues with, so a letter's edge is found by counting bits instead of
    // scanning the state's edges.
    internal const uint FinalBit = 1u << 8;
    internal const uint LastBit = 1u << 9;
    internal const uint MaskedBit = 1u << 10;
    internal const int TargetShift = 11;
    private const int MaxEdges = 1 << (32 - TargetShift);

    // The index may keep up to this share of the words' own bytes; the masks go to the states
    // with the most edges, as far as they fit.
    private const double MaxShareOfWords = 0.45;
    private const int FewestEdgesForMask = 3;

    private static readonly ConditionalWeakTable<WordList, Holder> Cache = new();

    /// <summary>Letter byte to its rank in collation order, plus one; 0 for a letter the table lacks.</summary>
    internal readonly byte[] rank = new byte[256];

    /// <summary>Number of ranks plus one (rank 0 is no letter).</summary>
    internal int alphabet;

    internal uint[] edges = [];

    /// <summary>The edge of each one-letter path, by rank; −1 when no word begins with the letter.</summary>
    internal int[] first = [];

    /// <summary>The edge of each two-letter path, by its ranks in base <see cref="alphabet"/>; −1 when none.</summary>
    internal int[] second = [];

    /// <summary>The list the index answers for (its extra allowed words are read from it).</summary>
    internal WordList list = null!;

    private PrefixIndex() { }

    private sealed class Holder(Task<PrefixIndex?> index)
    {
        public readonly Task<PrefixIndex?> Index = index;
    }

    /// <summary>Bytes the index keeps in memory.</summary>
    public long SizeInBytes => edges.Length * 4L + TableBytes;

    private long TableBytes => (alphabet + (long)alphabet * alphabet) * 4 + rank.Length;

    /// <summary>
    /// The index of a list, built on first use on the calling thread (or, when the store is
    /// building it already, once that build ends); null when the list's order does not allow one.
    /// </summary>
    public static PrefixIndex? For(WordList list) =>
        Cache.GetValue(list, static l => new Holder(Task.FromResult(Build(l)))).Index.GetAwaiter().GetResult();

    /// <summary>
    /// Starts building the index of a list that no other code uses yet (the store calls it
    /// beside the unpacking): the parts and the letter table are taken now, the graph is built
    /// on a worker, and the list may be handed on at once.
    /// </summary>
    public static void BuildInBackground(WordList list)
    {
        var source = Source.Of(list);
        Cache.AddOrUpdate(list, new Holder(Task.Run(() =>
        {
            try
            {
                return Build(list, source);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                RulesLog.Warning("PrefixIndex->BuildInBackground: " + source.LanguageCode + ": " + e.Message + "; the board search asks the word list");
                return null;
            }
        })));
    }

    /// <summary>
    /// The index without waiting: false while a build started by <see cref="BuildInBackground"/>
    /// is still running (the search then asks the list, with the same answers); a list never
    /// prepared gets its index built now, as <see cref="For"/> does.
    /// </summary>
    public static bool TryGet(WordList list, out PrefixIndex? index)
    {
        index = null;
        if (Cache.TryGetValue(list, out var holder) && !holder.Index.IsCompleted) return false;
        index = For(list);
        return true;
    }

    /// <summary>Whether the index of this list (or the finding that it has none) is at hand or on its way.</summary>
    internal static bool IsBuilt(WordList list) => Cache.TryGetValue(list, out _);

    /// <summary>What a build reads from its list, taken at one moment.</summary>
    private sealed record Source(string LanguageCode, (string Letter, float SortingValue)[] Letters, byte[]?[] Parts)
    {
        public static Source Of(WordList list)
        {
            var parts = new byte[]?[WordList.MAX_WORD_LENGTH];
            for (var length = 1; length <= WordList.MAX_WORD_LENGTH; length++)
                parts[length - 1] = list.byteArrays.TryGetValue(length, out var loaded) ? loaded
                    : length - 1 < list.wordListPartTextAssets.Count ? list.wordListPartTextAssets[length - 1] : null;
            return new Source(list.languageCode, list.letterDatas.Select(d => (d.letter, d.sortingValue)).ToArray(), parts);
        }
    }

    /// <summary>A new index, without the cache (for measurements).</summary>
    internal static PrefixIndex? Build(WordList list) => Build(list, Source.Of(list));

    private static PrefixIndex? Build(WordList list, Source source)
    {
        var classes = new List<(int cls, byte letter)>();
        foreach (var (letter, sortingValue) in source.Letters)
        {
            if (letter.Length != 1 || letter[0] > 0xFF) return Refuse(source, "a letter that is not one ISO-8859-1 character");
            classes.Add(((int)sortingValue, (byte)letter[0]));
        }
        classes.Sort((a, b) => a.cls.CompareTo(b.cls));
        for (var i = 1; i < classes.Count; i++)
            if (classes[i].cls == classes[i - 1].cls || classes[i].letter == classes[i - 1].letter)
                return Refuse(source, "two letters share a collation class");
        if (classes.Count > 254) return Refuse(source, "too many letters");

        var index = new PrefixIndex { alphabet = classes.Count + 1, list = list };
        for (var i = 0; i < classes.Count; i++) index.rank[classes[i].letter] = (byte)(i + 1);

        var parts = new byte[WordList.MAX_WORD_LENGTH][];
        for (var length = 1; length <= WordList.MAX_WORD_LENGTH; length++)
        {
            if (source.Parts[length - 1] is not { } part) return Refuse(source, "a part is missing");
            parts[length - 1] = part;
        }
        var builder = new GraphBuilder(index.rank);
        if (builder.Build(parts) is { } why) return Refuse(source, why);
        var edges = builder.Edges(out var root);
        long wordBytes = 0;
        foreach (var part in parts) wordBytes += part.Length;
        if (index.alphabet <= 32) edges = WithMasks(edges, ref root, (long)(wordBytes * MaxShareOfWords) - index.TableBytes);
        index.edges = edges;
        index.FillTables(root);
        return index;
    }

    /// <summary>
    /// The edges again with a letter mask before every state of at least <paramref name="fewest"/>
    /// edges, for the smallest such number that keeps the whole within <paramref name="budget"/> bytes.
    /// </summary>
    private static uint[] WithMasks(uint[] edges, ref int root, long budget)
    {
        // The array is the states' runs of edges one after another, from index 1.
        var runs = new List<(int Start, int Count)>();
        for (var i = 1; i < edges.Length;)
        {
            var start = i;
            while ((edges[i] & LastBit) == 0) i++;
            runs.Add((start, ++i - start));
        }
        var fewest = FewestEdgesForMask;
        while (true)
        {
            long masks = 0;
            foreach (var run in runs) if (run.Count >= fewest) masks++;
            if ((edges.Length + masks) * 4 <= budget || masks == 0) break;
            fewest++;
        }
        // Where each state's first edge moves to; negative for a state that gets a mask.
        var moved = new int[edges.Length];
        var size = 1;
        foreach (var (start, count) in runs)
        {
            var masked = count >= fewest;
            if (masked) size++;
            moved[start] = masked ? -size : size;
            size += count;
        }
        if (size == edges.Length || size >= MaxEdges) return edges;
        var result = new uint[size];
        foreach (var (start, count) in runs)
        {
            var at = Math.Abs(moved[start]);
            uint mask = 0;
            for (var i = 0; i < count; i++)
            {
                var x = edges[start + i];
                mask |= 1u << (int)(x & 0xFF);
                var target = (int)(x >> TargetShift);
                var y = x & (0xFF | FinalBit | LastBit);
                if (target != 0) y |= (uint)Math.Abs(moved[target]) << TargetShift | (moved[target] < 0 ? MaskedBit : 0);
                result[at + i] = y;
            }
            if (moved[start] < 0) result[at - 1] = mask;
        }
        if (root > 0) root = Math.Abs(moved[root]);
        return result;
    }

    private void FillTables(int root)
    {
        first = new int[alphabet];
        second = new int[alphabet * alphabet];
        Array.Fill(first, -1);
        Array.Fill(second, -1);
        if (root < 0) return;
        for (var e = root; ; e++)
        {
            var x = edges[e];
            var letter = (int)(x & 0xFF);
            first[letter] = e;
            var next = (int)(x >> TargetShift);
            if (next != 0)
                for (var f = next; ; f++)
                {
                    var y = edges[f];
                    second[letter * alphabet + (int)(y & 0xFF)] = f;
                    if ((y & LastBit) != 0) break;
                }
            if ((x & LastBit) != 0) break;
        }
    }

    private static PrefixIndex? Refuse(Source source, string why)
    {
        RulesLog.Info("PrefixIndex->Build: " + source.LanguageCode + ": " + why + "; the board search asks the word list");
        return null;
    }

    /// <summary>
    /// Builds the graph from the words in ascending order, registering each state once its last
    /// edge is known, so that equal states are stored once (the incremental construction of a
    /// minimal automaton from sorted words).
    /// </summary>
    private sealed class GraphBuilder(byte[] rank)
    {
        private const int MaxFanOut = 256;
        private const int Depths = WordList.MAX_WORD_LENGTH + 1;

        // The states along the last word, not yet registered: their edges, per depth.
        private readonly uint[] _open = new uint[Depths * MaxFanOut];
        private readonly int[] _openCount = new int[Depths];
        private int _previousLength;

        private uint[] _edges = [];
        private int _used = 1;
        private ulong[] _registry = [];
        private int _registered;
        private int _root = -1;

        /// <summary>Null when built, else why the parts do not allow the graph.</summary>
        public string? Build(byte[][] parts)
        {
            // Each part's next word as one number whose order is the words' order: ranks from
            // the top byte down, a shorter word padded with 0 (no rank is 0). The twelve sorted
            // parts then merge by comparing numbers, and two words share as many letters as
            // their numbers share leading bytes.
            var next = new UInt128[parts.Length];
            var at = new int[parts.Length];
            var words = 0;
            for (var length = 1; length <= parts.Length; length++)
            {
                words += parts[length - 1].Length / length;
                if (!TryKey(parts[length - 1], 0, length, out next[length - 1])) return "a part holds a letter outside the table";
            }
            Reserve(words);
            UInt128 previous = 0;
            while (true)
            {
                var best = -1;
                var bestKey = UInt128.MaxValue;
                for (var i = 0; i < next.Length; i++)
                    if (next[i] < bestKey)
                    {
                        bestKey = next[i];
                        best = i;
                    }
                if (best < 0) break;
                // Strictly rising: within a part this is its collation order; across parts no two words are equal.
                if (bestKey <= previous) return "part " + (best + 1) + " is not in strict collation order";
                var length = best + 1;
                at[best] += length;
                if (!TryKey(parts[best], at[best], length, out next[best])) return "a part holds a letter outside the table";
                Add(bestKey, previous, length);
                previous = bestKey;
                if (_used >= MaxEdges - MaxFanOut) return "too many words for the graph";
            }
            Register(1);
            if (_openCount[0] > 0) _root = Emit(0);
            return null;
        }

        public uint[] Edges(out int root)
        {
            root = _root;
            return _edges.AsSpan(0, _used).ToArray();
        }

        // About one edge and half a state per word or fewer in the shipped lists: room enough
        // that the arrays rarely grow.
        private void Reserve(int words)
        {
            _edges = new uint[Math.Max(4096, words + words / 4)];
            _registry = new ulong[Math.Max(4096, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, words / 2)))];
        }

        /// <summary>The word at <paramref name="at"/> as its number (the largest number past the part's end); false for a letter outside the table.</summary>
        private bool TryKey(byte[] part, int at, int length, out UInt128 key)
        {
            key = UInt128.MaxValue;
            if (at + length > part.Length) return true;
            key = 0;
            for (var i = 0; i < length; i++)
            {
                var r = rank[part[at + i]];
                if (r == 0) return false;
                key |= (UInt128)r << (8 * (15 - i));
            }
            return true;
        }

        private void Add(UInt128 key, UInt128 previous, int length)
        {
            var common = Math.Min(Math.Min(length, _previousLength), (int)UInt128.LeadingZeroCount(key ^ previous) / 8);
            Register(common + 1);
            for (var d = common; d < length; d++)
            {
                var letter = (uint)(byte)(key >> (8 * (15 - d)));
                _open[d * MaxFanOut + _openCount[d]++] = letter | (d == length - 1 ? FinalBit : 0);
                _openCount[d + 1] = 0;
            }
            _previousLength = length;
        }

        /// <summary>Registers the open states from the deepest up to depth <paramref name="down"/>, each pointed to by its parent's last edge.</summary>
        private void Register(int down)
        {
            for (var d = _previousLength; d >= down && d >= 1; d--)
            {
                var start = Intern(d);
                _open[(d - 1) * MaxFanOut + _openCount[d - 1] - 1] |= (uint)start << TargetShift;
                _openCount[d] = 0;
            }
        }

        private int Intern(int d)
        {
            var count = _openCount[d];
            if (count == 0) return 0;
            var edges = _open.AsSpan(d * MaxFanOut, count);
            var hash = Hash(edges);
            var mask = _registry.Length - 1;
            // A slot holds a state's hash above its first edge, so most probes decide without reading the edges.
            for (var slot = Slot(hash, mask); ; slot = (slot + 1) & mask)
            {
                var entry = _registry[slot];
                if (entry == 0) break;
                if ((uint)(entry >> 32) == hash && Same((int)entry, edges)) return (int)entry;
            }
            var start = Emit(d);
            if (++_registered * 2 > _registry.Length) GrowRegistry();
            Insert(start, hash);
            return start;
        }

        private static int Slot(uint hash, int mask) => (int)((hash * 0x9E3779B1u) >> 8) & mask;

        private static uint Hash(ReadOnlySpan<uint> edges)
        {
            var hash = 2166136261u;
            foreach (var e in edges) hash = (hash ^ (e & ~LastBit)) * 16777619u;
            return hash;
        }

        private bool Same(int start, ReadOnlySpan<uint> edges)
        {
            for (var i = 0; i < edges.Length; i++)
            {
                var x = _edges[start + i];
                if ((x & ~LastBit) != edges[i] || ((x & LastBit) != 0) != (i == edges.Length - 1)) return false;
            }
            return true;
        }

        private int Emit(int d)
        {
            var count = _openCount[d];
            if (_used + count > _edges.Length) Array.Resize(ref _edges, Math.Max(_edges.Length * 2, _used + count));
            var start = _used;
            for (var i = 0; i < count; i++) _edges[_used++] = _open[d * MaxFanOut + i] | (i == count - 1 ? LastBit : 0);
            return start;
        }

        private void Insert(int start, uint hash)
        {
            var mask = _registry.Length - 1;
            var slot = Slot(hash, mask);
            while (_registry[slot] != 0) slot = (slot + 1) & mask;
            _registry[slot] = (ulong)hash << 32 | (uint)start;
        }

        private void GrowRegistry()
        {
            var old = _registry;
            _registry = new ulong[old.Length * 2];
            foreach (var entry in old)
                if (entry != 0) Insert((int)entry, (uint)(entry >> 32));
        }
    }
}
