using System.Text;

namespace Tallowick.Rules.Words;

/// <summary>
/// How each language writes a letter that has no tile of its own: the French "été" stands on the
/// tiles as ETE, the German "Straße" as STRASSE. The word-list builder folds the dictionaries with
/// these tables, and typed text is folded with the same ones before it is looked up, so a player
/// may type a word the way the language writes it.
/// </summary>
public static class TileFolding
{
    // Accented letters that the languages' word games write with the base letter.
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

    private static readonly Dictionary<char, string> None = [];

    private static readonly Dictionary<string, Dictionary<char, string>> ByCode = new(StringComparer.Ordinal)
    {
        ["da"] = Only('É'),
        // "ß" has no capital of its own in ordinary upper-casing; "ẞ" is the rare capital form.
        ["de"] = new() { ['ß'] = "SS", ['ẞ'] = "SS" },
        // Accented loanwords ("café") are left out of the English list rather than folded.
        ["en"] = None,
        ["es"] = AllBut('Ñ'),
        ["fr"] = AllAccents,
        ["it"] = AllAccents,
        // Bokmål marks "fôr" (fodder) and "fòr" against "for"; the tiles write them with O.
        ["nb"] = Only('É', 'È', 'Ê', 'Ô', 'Ò'),
        ["nl"] = AllAccents,
        ["pt"] = AllAccents,
        ["sv"] = Only('É'),
    };

    private static Dictionary<char, string> Only(params char[] letters) =>
        letters.ToDictionary(c => c, c => AllAccents[c]);

    private static Dictionary<char, string> AllBut(params char[] kept) =>
        AllAccents.Where(p => !kept.Contains(p.Key)).ToDictionary(p => p.Key, p => p.Value);

    /// <summary>The upper-case letters the language writes with other tile letters; empty for a code outside the ten.</summary>
    public static IReadOnlyDictionary<char, string> For(string languageCode) =>
        ByCode.TryGetValue(languageCode, out var folds) ? folds : None;

    /// <summary>
    /// The tile letters of one typed or written letter: itself in upper case when the alphabet holds
    /// it, its folded form when the language folds it, else null (no tile can show it).
    /// </summary>
    public static string? Letter(char c, string alphabet, IReadOnlyDictionary<char, string> folds)
    {
        var upper = char.ToUpperInvariant(c);
        if (alphabet.Contains(upper)) return upper.ToString();
        return folds.TryGetValue(upper, out var folded) ? folded : null;
    }

    /// <summary>
    /// Typed text in the tile letters of the language: upper case, folded letter by letter. A
    /// character no tile can show is kept as typed, so the word is simply not found.
    /// </summary>
    public static string ToTiles(string text, string alphabet, string languageCode)
    {
        var folds = For(languageCode);
        var sb = new StringBuilder(text.Length + 2);
        foreach (var c in text)
            sb.Append(Letter(c, alphabet, folds) ?? char.ToUpperInvariant(c).ToString());
        return sb.ToString();
    }
}
