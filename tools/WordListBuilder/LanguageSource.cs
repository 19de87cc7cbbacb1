using System.Text;
using Tallowick.Game.Words;

namespace Tallowick.WordListBuilder;

/// <summary>Where one language's words come from and how its letters fold onto its tiles.</summary>
internal sealed record LanguageSource(
    string Code,
    SystemLanguage Language,
    string DebianPackage,
    string DictFile,
    Encoding Encoding,
    string Alphabet,
    IReadOnlyDictionary<char, string> Folds,
    bool CapitalisedNouns = false,
    string? ExclusionPackage = null)
{
    private const string Latin = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    // Accented letters that the language's word games write with the base letter.
    private static readonly Dictionary<char, string> AllAccents = new()
    {
        ['À'] = "A", ['Á'] = "A", ['Â'] = "A", ['Ã'] = "A", ['Ä'] = "A", ['Å'] = "A", ['Æ'] = "AE",
        ['Ç'] = "C",
        ['È'] = "E", ['É'] = "E", ['Ê'] = "E", ['Ë'] = "E",
        ['Ì'] = "I", ['Í'] = "I", ['Î'] = "I", ['Ï'] = "I",
        ['Ñ'] = "N",
        ['Ò'] = "O", ['Ó'] = "O", ['Ô'] = "O", ['Õ'] = "O", ['Ö'] = "O", ['Ø'] = "O", ['Œ'] = "OE",
        ['Ù'] = "U", ['Ú'] = "U", ['Û'] = "U", ['Ü'] = "U",
        ['Ý'] = "Y", ['Ÿ'] = "Y",
    };

    private static Dictionary<char, string> Only(params char[] letters) =>
        letters.ToDictionary(c => c, c => AllAccents[c]);

    private static Dictionary<char, string> AllBut(params char[] kept) =>
        AllAccents.Where(p => !kept.Contains(p.Key)).ToDictionary(p => p.Key, p => p.Value);

    public static readonly IReadOnlyList<LanguageSource> All =
    [
        new("da", SystemLanguage.Danish, "wdanish", "danish", Encoding.UTF8, Latin + "ÆØÅ", Only('É')),
        new("de", SystemLanguage.German, "wngerman", "ngerman", Encoding.UTF8, "AÄBCDEFGHIJKLMNOÖPQRSTUÜVWXYZ", new Dictionary<char, string> { ['ß'] = "SS", ['ẞ'] = "SS" }, CapitalisedNouns: true),
        new("en", SystemLanguage.English, "wamerican-large", "american-english-large", Encoding.UTF8, Latin, new Dictionary<char, string>(), ExclusionPackage: "scowl"),
        new("es", SystemLanguage.Spanish, "wspanish", "spanish", Encoding.UTF8, "ABCDEFGHIJKLMNÑOPQRSTUVWXYZ", AllBut('Ñ')),
        new("fr", SystemLanguage.French, "wfrench", "french", Encoding.UTF8, Latin, AllAccents),
        new("it", SystemLanguage.Italian, "witalian", "italian", Encoding.UTF8, Latin, AllAccents),
        new("nb", SystemLanguage.Norwegian, "wnorwegian", "bokmaal", Encoding.Latin1, Latin + "ÆØÅ", Only('É', 'È', 'Ê')),
        new("nl", SystemLanguage.Dutch, "wdutch", "dutch", Encoding.UTF8, Latin, AllAccents),
        new("pt", SystemLanguage.Portuguese, "wportuguese", "portuguese", Encoding.UTF8, Latin, AllAccents),
        new("sv", SystemLanguage.Swedish, "wswedish", "swedish", Encoding.Latin1, Latin + "ÅÄÖ", Only('É')),
    ];

    /// <summary>The tile form of one source entry, or null when a player could not trace it.</summary>
    public string? ToTiles(string entry, bool allowCapital = false)
    {
        if (entry.Length == 0) return null;
        var sb = new StringBuilder(entry.Length + 2);
        for (var i = 0; i < entry.Length; i++)
        {
            var c = entry[i];
            // Proper nouns, abbreviations in capitals, apostrophes, hyphens, digits, spaces, dots.
            if (!char.IsLetter(c) || !(char.IsLower(c) || (i == 0 && allowCapital && char.IsUpper(c)))) return null;
            var upper = c == 'ß' ? 'ß' : char.ToUpperInvariant(c);
            if (Alphabet.Contains(upper)) sb.Append(upper);
            else if (Folds.TryGetValue(upper, out var folded)) sb.Append(folded);
            else return null;
        }
        var word = sb.ToString();
        foreach (var c in word)
            if (!Alphabet.Contains(c)) return null;
        if (word.Length is < 3 or > WordList.MAX_WORD_LENGTH) return null;
        // Entries without a single vowel are abbreviations or noises ("kwh", "hmm"), not words to trace.
        if (!word.Any(IsVowel)) return null;
        return word;
    }

    /// <summary>
    /// German writes every noun with a capital, so a capital does not mark a name. A capitalised
    /// entry is taken as a common noun when its family in the list holds a plural or genitive form
    /// (-e, -en, -n, -es, -nen) that names do not take: "Haus" has "Hauses", "Frau" has "Frauen",
    /// "Peter" and "Berlin" only have "-s". Nouns whose only other form is "-s" ("Auto") are lost.
    /// </summary>
    public static HashSet<string> CommonNouns(IEnumerable<string> entries)
    {
        var capitalised = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
            if (e.Length > 1 && char.IsUpper(e[0]) && e.Skip(1).All(char.IsLower)) capitalised.Add(e);

        string[] declension = ["e", "en", "n", "es", "nen"];
        string[] forms = ["", "s", "e", "en", "n", "es", "nen", "ns", "ses", "ern", "er"];
        bool IsNounStem(string stem) => declension.Any(t => capitalised.Contains(stem + t));

        var nouns = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in capitalised)
            foreach (var form in forms)
                if (entry.Length > form.Length && entry.EndsWith(form, StringComparison.Ordinal) &&
                    IsNounStem(entry[..^form.Length]))
                {
                    nouns.Add(entry);
                    break;
                }
        return nouns;
    }

    /// <summary>
    /// Entries of the source that are abbreviations written in lower case ("adj", "etc", "atm"):
    /// the reviewed ones of <see cref="Abbreviations"/>, and for English those of the word-list
    /// collection's abbreviation lists (the "scowl" package, from which the English list is made)
    /// that none of its word lists holds.
    /// </summary>
    public HashSet<string> Exclusions(string dictDir)
    {
        var excluded = Abbreviations.For(Code).ToHashSet(StringComparer.Ordinal);
        if (ExclusionPackage is null) return excluded;
        var dir = Path.Combine(dictDir, "scowl");
        if (!Directory.Exists(dir)) throw new DirectoryNotFoundException(dir + " is missing: apt-get install " + ExclusionPackage);
        IEnumerable<string> Lines(string pattern) => Directory.EnumerateFiles(dir, pattern).SelectMany(f => File.ReadLines(f, Encoding.Latin1));
        var abbreviations = Lines("english-abbreviations.*").Concat(Lines("american-abbreviations.*")).ToHashSet(StringComparer.Ordinal);
        abbreviations.ExceptWith(Lines("english-words.*").Concat(Lines("american-words.*")));
        excluded.UnionWith(abbreviations);
        return excluded;
    }

    public static bool IsVowel(char c) => "AEIOUYÆØÅÄÖÜ".Contains(c);
}
