using System.Runtime.CompilerServices;
using Tallowick.Engine.Logging;
using Tallowick.Game.Words;

namespace Tallowick.Game.Solver;

/// <summary>
/// A faster prefix test over a word list's own sorted parts, for the board search. When every
/// letter has its own collation class and every part is in strict collation order, the list's
/// binary search finds a word with a given prefix exactly when one exists, and the words that
/// share a prefix stand together; so a search may narrow the previous prefix's range by one letter
/// instead of searching each part from scratch, with the same answers. When the table or a part
/// does not meet that condition, there is no index and the search asks the list itself.
/// </summary>
public sealed class PrefixIndex
{
    private static readonly ConditionalWeakTable<WordList, Holder> Cache = new();

    /// <summary>Letter byte to its rank in collation order, plus one; 0 for a letter the table lacks.</summary>
    internal readonly byte[] rank = new byte[256];

    /// <summary>Part of length L (index L) re-encoded as ranks, so order is plain byte order.</summary>
    internal readonly byte[][] parts = new byte[WordList.MAX_WORD_LENGTH + 1][];
    internal readonly int[] counts = new int[WordList.MAX_WORD_LENGTH + 1];

    /// <summary>The extra allowed words as rank strings, for exact matches only.</summary>
    internal byte[][] extras = [];

    /// <summary>Range of each part for each one-letter prefix: [length][rank] start and end.</summary>
    internal readonly int[][] firstStart = new int[WordList.MAX_WORD_LENGTH + 1][];
    internal readonly int[][] firstEnd = new int[WordList.MAX_WORD_LENGTH + 1][];

    private PrefixIndex() { }

    private sealed class Holder(PrefixIndex? index)
    {
        public readonly PrefixIndex? Index = index;
    }

    /// <summary>The index of a fully loaded list, built on first use; null when the list's order does not allow one.</summary>
    public static PrefixIndex? For(WordList list) => Cache.GetValue(list, static l => new Holder(Build(l))).Index;

    private static PrefixIndex? Build(WordList list)
    {
        var classes = new List<(int cls, byte letter)>();
        foreach (var data in list.letterDatas)
        {
            if (data.letter.Length != 1) return Refuse(list, "a letter of more than one character");
            var b = WordList.LATIN1.GetBytes(data.letter)[0];
            classes.Add(((int)data.sortingValue, b));
        }
        classes.Sort((a, b) => a.cls.CompareTo(b.cls));
        for (var i = 1; i < classes.Count; i++)
            if (classes[i].cls == classes[i - 1].cls || classes[i].letter == classes[i - 1].letter)
                return Refuse(list, "two letters share a collation class");
        if (classes.Count > 250) return Refuse(list, "too many letters");

        var extras = new List<byte[]>();
        var index = new PrefixIndex();
        for (var i = 0; i < classes.Count; i++) index.rank[classes[i].letter] = (byte)(i + 1);

        for (var length = 1; length <= WordList.MAX_WORD_LENGTH; length++)
        {
            var source = list.byteArrays.TryGetValue(length, out var loaded) ? loaded : list.GetByteArray(length);
            if (source is null) return Refuse(list, "a part is missing");
            var count = source.Length / length;
            if (count >= 1 << 20) return Refuse(list, "a part too large for the bounded search");
            var encoded = new byte[count * length];
            for (var i = 0; i < encoded.Length; i++)
            {
                var r = index.rank[source[i]];
                if (r == 0) return Refuse(list, "a part holds a letter outside the table");
                encoded[i] = r;
            }
            for (var w = 1; w < count; w++)
                if (encoded.AsSpan((w - 1) * length, length).SequenceCompareTo(encoded.AsSpan(w * length, length)) >= 0)
                    return Refuse(list, "part " + length + " is not in strict collation order");
            index.parts[length] = encoded;
            index.counts[length] = count;
            var starts = new int[256];
            var ends = new int[256];
            for (var w = count - 1; w >= 0; w--) starts[encoded[w * length]] = w;
            for (var w = 0; w < count; w++) ends[encoded[w * length]] = w + 1;
            index.firstStart[length] = starts;
            index.firstEnd[length] = ends;
        }

        foreach (var extra in list.extraAllowedWordsAsByteArrays)
        {
            var n = WordList.ByteArrayLength(extra);
            var e = new byte[n];
            var ok = n > 0;
            for (var i = 0; i < n && ok; i++) ok = (e[i] = index.rank[extra[i]]) != 0;
            if (ok) extras.Add(e);
        }
        index.extras = [.. extras];
        return index;
    }

    private static PrefixIndex? Refuse(WordList list, string why)
    {
        Log.Info("PrefixIndex->Build: " + list.languageCode + ": " + why + "; the board search asks the word list");
        return null;
    }
}
