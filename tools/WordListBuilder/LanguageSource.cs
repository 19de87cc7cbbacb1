using System.Text;
using System.Text.RegularExpressions;
using Tallowick.Game.Words;

namespace Tallowick.WordListBuilder;

/// <summary>Where one language's words come from and which rules pick them; its letters fold as <see cref="TileFolding"/> says.</summary>
internal sealed record LanguageSource(
    string Code,
    SystemLanguage Language,
    string DebianPackage,
    string DictFile,
    Encoding Encoding,
    string Alphabet,
    bool CapitalisedNouns = false,
    string? ExclusionPackage = null,
    bool RomanNumerals = false)
{
    private const string Latin = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    public static readonly IReadOnlyList<LanguageSource> All =
    [
        new("da", SystemLanguage.Danish, "wdanish", "danish", Encoding.UTF8, Latin + "ÆØÅ"),
        new("de", SystemLanguage.German, "wngerman", "ngerman", Encoding.UTF8, "AÄBCDEFGHIJKLMNOÖPQRSTUÜVWXYZ", CapitalisedNouns: true),
        new("en", SystemLanguage.English, "wamerican-large", "american-english-large", Encoding.UTF8, Latin, ExclusionPackage: "scowl", RomanNumerals: true),
        new("es", SystemLanguage.Spanish, "wspanish", "spanish", Encoding.UTF8, "ABCDEFGHIJKLMNÑOPQRSTUVWXYZ"),
        new("fr", SystemLanguage.French, "wfrench", "french", Encoding.UTF8, Latin),
        new("it", SystemLanguage.Italian, "witalian", "italian", Encoding.UTF8, Latin),
        new("nb", SystemLanguage.Norwegian, "wnorwegian", "bokmaal", Encoding.Latin1, Latin + "ÆØÅ"),
        new("nl", SystemLanguage.Dutch, "wdutch", "dutch", Encoding.UTF8, Latin),
        new("pt", SystemLanguage.Portuguese, "wportuguese", "portuguese", Encoding.UTF8, Latin, RomanNumerals: true),
        new("sv", SystemLanguage.Swedish, "wswedish", "swedish", Encoding.Latin1, Latin + "ÅÄÖ"),
    ];

    /// <summary>The entries of the language's word list.</summary>
    public IEnumerable<string> Entries(string dictDir) => File.ReadLines(Path.Combine(dictDir, DictFile), Encoding);

    /// <summary>The letters the language writes with other tile letters, shared with the game's typed-word check.</summary>
    public IReadOnlyDictionary<char, string> Folds => TileFolding.For(Code);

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
            var tiles = TileFolding.Letter(c, Alphabet, Folds);
            if (tiles is null) return null;
            sb.Append(tiles);
        }
        var word = sb.ToString();
        foreach (var c in word)
            if (!Alphabet.Contains(c)) return null;
        if (word.Length is < 3 or > WordList.MAX_WORD_LENGTH) return null;
        // Entries without a single vowel are abbreviations or noises ("kwh", "hmm"), not words to trace.
        if (!word.Any(IsVowel)) return null;
        if (RomanNumerals && IsRomanNumeral(word) && !WordsThatReadAsNumerals.Contains(word)) return null;
        return word;
    }

    // Well-formed numerals only: "LID", "DIM", "MILD" and "CIVIL" are not numerals at all.
    private static readonly Regex RomanNumeral = new("^M{0,3}(CM|CD|D?C{0,3})(XC|XL|L?X{0,3})(IX|IV|V?I{0,3})$", RegexOptions.CultureInvariant);
    private static readonly HashSet<string> WordsThatReadAsNumerals = new(["MIX"], StringComparer.Ordinal);

    /// <summary>"XXIV", "LII", "CIV": written numbers the English and Portuguese lists hold in lower case.</summary>
    public static bool IsRomanNumeral(string word) => word.Length > 0 && RomanNumeral.IsMatch(word);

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
        // The collection's own list of the numerals its word lists hold ("xxiv", "lii").
        excluded.UnionWith(Lines("special-roman-numerals.*"));
        return excluded;
    }

    /// <summary>
    /// For a language that writes nouns with a capital, the rule that picks the common nouns among
    /// the capitalised entries; null where a capital marks a name or an abbreviation.
    /// </summary>
    public Func<IEnumerable<string>, HashSet<string>>? NounFinder(string dictDir)
    {
        if (!CapitalisedNouns) return null;
        var dictionary = Path.GetFullPath(Path.Combine(dictDir, "..", "trans", "de-en"));
        if (!File.Exists(dictionary)) throw new FileNotFoundException(dictionary + " is missing: apt-get install trans-de-en");
        var scowl = Path.Combine(dictDir, "scowl");
        if (!Directory.Exists(scowl)) throw new DirectoryNotFoundException(scowl + " is missing: apt-get install scowl");
        var tags = GermanNouns.Dictionary.Read(File.ReadLines(dictionary, Encoding.UTF8));
        // The collection's proper names and its other capitalised words ("Goethe", "Stalin" are only there).
        var names = Directory.EnumerateFiles(scowl, "*proper-names.*").Concat(Directory.EnumerateFiles(scowl, "*upper.*"))
            .SelectMany(f => File.ReadLines(f, Encoding.UTF8))
            .Select(l => l.Trim())
            .Where(l => l.Length > 1 && char.IsUpper(l[0]) && l.Skip(1).All(char.IsLower))
            .ToHashSet(StringComparer.Ordinal);
        return entries => GermanNouns.Find(entries, tags, names);
    }

    public static bool IsVowel(char c) => "AEIOUYÆØÅÄÖÜ".Contains(c);
}
