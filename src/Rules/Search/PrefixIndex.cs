using System.Runtime.CompilerServices;

using Tallowick.Rules.Words;

namespace Tallowick.Rules.Search;

/// <summary>
/// A faster prefix test over a word list, for the board search. When every letter has its own
/// collation class and every part is in strict collation order, the list's binary search finds a
/// word with a given prefix exactly when one exists; so the same answers can come from one sorted
/// table of all words (letters as collation ranks, padded with 0), where the words that begin with
/// a prefix stand together and the prefix itself, when it is a word, stands first. A search then
/// narrows the previous prefix's range by one letter instead of searching every part from scratch.
/// When the table or a part does not meet the condition, there is no index and the search asks the
/// list itself.
/// </summary>
public sealed class PrefixIndex
{
    public const int RecordLength = WordList.MAX_WORD_LENGTH;

    private static readonly ConditionalWeakTable<WordList, Holder> Cache = new();

    /// <summary>Letter byte to its rank in collation order, plus one; 0 for a letter the table lacks.</summary>
    internal readonly byte[] rank = new byte[256];

    /// <summary>Number of ranks plus one (rank 0 is the padding).</summary>
    internal int alphabet;

    /// <summary>Every word of every part, as ranks padded with 0 to <see cref="RecordLength"/>, in ascending order.</summary>
    internal byte[] records = [];
    internal int count;

    /// <summary>The range of records for each prefix of one, two and three letters, indexed by its ranks in base <see cref="alphabet"/>.</summary>
    internal int[] start1 = [], end1 = [], start2 = [], end2 = [], start3 = [], end3 = [];

    /// <summary>The extra allowed words, keyed as the search keys its paths; empty for most lists.</summary>
    internal readonly HashSet<UInt128> extras = [];

    private PrefixIndex() { }

    private sealed class Holder(PrefixIndex? index)
    {
        public readonly PrefixIndex? Index = index;
    }

    /// <summary>The index of a fully loaded list, built on first use; null when the list's order does not allow one.</summary>
    public static PrefixIndex? For(WordList list) => Cache.GetValue(list, static l => new Holder(Build(l))).Index;

    /// <summary>The key of a path: its ranks, one byte each, and its length in the top byte.</summary>
    internal static UInt128 Key(UInt128 previous, int rank, int newLength) =>
        ((previous & ~((UInt128)0xFF << 120)) << 8 | (uint)rank) | (UInt128)(uint)newLength << 120;

    private static PrefixIndex? Build(WordList list)
    {
        var classes = new List<(int cls, byte letter)>();
        foreach (var data in list.letterDatas)
        {
            if (data.letter.Length != 1) return Refuse(list, "a letter of more than one character");
            classes.Add(((int)data.sortingValue, WordList.LATIN1.GetBytes(data.letter)[0]));
        }
        classes.Sort((a, b) => a.cls.CompareTo(b.cls));
        for (var i = 1; i < classes.Count; i++)
            if (classes[i].cls == classes[i - 1].cls || classes[i].letter == classes[i - 1].letter)
                return Refuse(list, "two letters share a collation class");
        if (classes.Count > 250) return Refuse(list, "too many letters");

        var index = new PrefixIndex { alphabet = classes.Count + 1 };
        for (var i = 0; i < classes.Count; i++) index.rank[classes[i].letter] = (byte)(i + 1);

        var all = new List<byte[]>();
        for (var length = 1; length <= WordList.MAX_WORD_LENGTH; length++)
        {
            var part = list.byteArrays.TryGetValue(length, out var loaded) ? loaded : list.GetByteArray(length);
            if (part is null) return Refuse(list, "a part is missing");
            var words = part.Length / length;
            if (words >= 1 << 20) return Refuse(list, "a part too large for the bounded search");
            byte[]? previous = null;
            for (var w = 0; w < words; w++)
            {
                var record = new byte[RecordLength];
                for (var i = 0; i < length; i++)
                    if ((record[i] = index.rank[part[w * length + i]]) == 0)
                        return Refuse(list, "a part holds a letter outside the table");
                if (previous is not null && previous.AsSpan().SequenceCompareTo(record) >= 0)
                    return Refuse(list, "part " + length + " is not in strict collation order");
                previous = record;
                all.Add(record);
            }
        }
        all.Sort(static (a, b) => a.AsSpan().SequenceCompareTo(b));

        index.count = all.Count;
        index.records = new byte[all.Count * RecordLength];
        for (var w = 0; w < all.Count; w++) all[w].CopyTo(index.records, w * RecordLength);

        var a1 = index.alphabet;
        index.start1 = new int[a1];
        index.end1 = new int[a1];
        index.start2 = new int[a1 * a1];
        index.end2 = new int[a1 * a1];
        index.start3 = new int[a1 * a1 * a1];
        index.end3 = new int[a1 * a1 * a1];
        for (var w = all.Count - 1; w >= 0; w--)
        {
            var x = all[w];
            index.start1[x[0]] = w;
            index.start2[x[0] * a1 + x[1]] = w;
            index.start3[(x[0] * a1 + x[1]) * a1 + x[2]] = w;
        }
        for (var w = 0; w < all.Count; w++)
        {
            var x = all[w];
            index.end1[x[0]] = w + 1;
            index.end2[x[0] * a1 + x[1]] = w + 1;
            index.end3[(x[0] * a1 + x[1]) * a1 + x[2]] = w + 1;
        }

        foreach (var extra in list.extraAllowedWordsAsByteArrays)
        {
            var n = WordList.ByteArrayLength(extra);
            UInt128 key = 0;
            var ok = n > 0;
            for (var i = 0; i < n && ok; i++)
            {
                var r = index.rank[extra[i]];
                ok = r != 0;
                key = Key(key, r, i + 1);
            }
            if (ok) index.extras.Add(key);
        }
        return index;
    }

    private static PrefixIndex? Refuse(WordList list, string why)
    {
        RulesLog.Info("PrefixIndex->Build: " + list.languageCode + ": " + why + "; the board search asks the word list");
        return null;
    }
}
