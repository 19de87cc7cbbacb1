namespace Tallowick.WordListBuilder;

/// <summary>
/// Reads the word forms of a hunspell dictionary (".dic") that need no rule beyond a plain ending.
/// The German word list leaves out many entries of the dictionary it is made from ("Zeit", "Schule",
/// "Wein", "Angst"); the same dictionary packaged for hunspell still holds them.
/// </summary>
internal static class HunspellStems
{
    // Flags that mark a stem as no word of its own: a helper that needs an affix, a part found only
    // inside compounds, a forbidden spelling (German dictionary's affix file: NEEDAFFIX, ONLYINCOMPOUND,
    // FORBIDDENWORD).
    private const string NotAWord = "hod";

    /// <summary>Flags whose rule appends an ending to any stem, without a condition: S -s, T -es, E -e, N -n, P -en.</summary>
    private static readonly Dictionary<char, string> PlainEndings = new() { ['S'] = "s", ['T'] = "es", ['E'] = "e", ['N'] = "n", ['P'] = "en" };

    public static IEnumerable<string> Read(IEnumerable<string> dicLines)
    {
        var first = true;
        foreach (var raw in dicLines)
        {
            // The first line is the entry count; lines starting with a tab are comments.
            if (first) { first = false; continue; }
            if (raw.Length == 0 || raw[0] == '\t') continue;
            var line = raw.Trim();
            var slash = line.IndexOf('/');
            var stem = slash < 0 ? line : line[..slash];
            var flags = slash < 0 ? "" : line[(slash + 1)..];
            if (stem.Length == 0 || !stem.All(char.IsLetter) || flags.Any(NotAWord.Contains)) continue;
            yield return stem;
            foreach (var flag in flags)
                if (PlainEndings.TryGetValue(flag, out var ending)) yield return stem + ending;
        }
    }
}
