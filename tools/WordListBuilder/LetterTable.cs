using Tallowick.Game.Words;

namespace Tallowick.WordListBuilder;

/// <summary>Derives a language's letter table and common word parts from its words.</summary>
internal static class LetterTable
{
    /// <summary>
    /// One row per alphabet letter, in alphabet order: cumulative frequency from the letter counts
    /// of the list, a score by rarity, and a sorting value that gives every letter its own class.
    /// </summary>
    public static List<LetterData> Build(string alphabet, IReadOnlyCollection<string> words)
    {
        var counts = new long[alphabet.Length];
        long total = 0;
        foreach (var word in words)
            foreach (var c in word)
            {
                counts[alphabet.IndexOf(c)]++;
                total++;
            }

        var rows = new List<LetterData>(alphabet.Length);
        double cumulative = 0;
        for (var i = 0; i < alphabet.Length; i++)
        {
            cumulative += (double)counts[i] / total;
            var share = (double)counts[i] / total;
            rows.Add(new LetterData(alphabet[i].ToString(), (float)cumulative, Score(share, alphabet.Length), i + 1));
        }
        // The rarest letter of the list is worth the most.
        var rarest = 0;
        for (var i = 1; i < counts.Length; i++)
            if (counts[i] > 0 && (counts[rarest] == 0 || counts[i] < counts[rarest])) rarest = i;
        rows[rarest].score = 10;
        // Rounding must not leave the top below 1, or the last letter's draws would fall back to "A".
        rows[^1].frequency = 1f;
        return rows;
    }

    /// <summary>
    /// 1 for letters at least a third more common than the average letter, rising as the letter
    /// grows rarer, up to 10 for letters under a twentieth of the average and for the rarest letter.
    /// </summary>
    public static int Score(double share, int alphabetSize)
    {
        var relative = share * alphabetSize;
        double[] floors = [1.3, 0.9, 0.6, 0.4, 0.27, 0.18, 0.12, 0.08, 0.05];
        for (var i = 0; i < floors.Length; i++)
            if (relative >= floors[i]) return i + 1;
        return 10;
    }

    /// <summary>The most frequent beginnings (or endings) of 2, 3 and 4 letters, <paramref name="perLength"/> of each.</summary>
    public static List<string> CommonParts(IEnumerable<string> words, bool endings, int perLength)
    {
        var result = new List<string>();
        var list = words as IReadOnlyCollection<string> ?? words.ToList();
        for (var length = 2; length <= 4; length++)
        {
            var counts = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var word in list)
            {
                if (word.Length <= length) continue;
                var part = endings ? word[^length..] : word[..length];
                counts[part] = counts.GetValueOrDefault(part) + 1;
            }
            result.AddRange(counts.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).Take(perLength).Select(p => p.Key));
        }
        return result;
    }
}
