using System.Text.RegularExpressions;

namespace Tallowick.WordListBuilder;

/// <summary>
/// Tells German common nouns from names. German writes both with a capital, so the word list alone
/// cannot: "Hand" and "Berlin" look alike. Three sources decide:
/// <list type="bullet">
/// <item>the German–English dictionary (Debian "trans-de-en"), which tags every noun it lists with its
/// gender or as a plural ("Hand {f}", "Hände {pl}") and writes cities without a tag ("Berlin (Hauptstadt
/// von Deutschland) [geogr.]"); a tagged geographic entry whose English side is capitalised, such as
/// "Deutschland {n} :: Germany", is a name too;</item>
/// <item>the names of the English word-list collection (Debian "scowl": its proper names and the
/// other words it writes with a capital), many of which German shares ("Peter", "Anna", "Goethe");</item>
/// <item>the list's own families: a capitalised entry with a plural or genitive in -e, -en, -n, -es or
/// -nen ("Hauses", "Frauen") is a noun, which keeps the many compounds the dictionary does not list.</item>
/// </list>
/// A noun the dictionary tags wins over a name list ("Rose", "Bach", "Wolf" are surnames and nouns);
/// the reviewed lists below settle what the sources get wrong.
/// </summary>
internal static class GermanNouns
{
    // Common nouns that a name list holds and the dictionary does not tag (people by their town among
    // them), and short loanwords the dictionary lacks, found by reading the 3- to 5-letter entries left out.
    private const string ReviewedNouns =
        "Agave Blockbuster Button Closure Commune Couture Erdoberfläche Erle Hallig Kamikaze Kosak Logis " +
        "Newcomer Nord Ochs Peronist Sergeant Surrealist Tross Wagon Amsterdamer Berner Bonner Bremer Danziger Kieler Prager " +
        "Abo Alu Amok Chart Check Clip Colt Crux Deut Dummy Expo Fango Fatum Flash Hiwi Indio Jeep Jumbo Kit Level Lido Lira " +
        "Memo Mini Mix News Part Plot Pneu Porno Porti Power Proxy Quota Realo Reset Setup Soli Stack Stunk Stunt Taiga Task Tool Tutu " +
        "Baptist Bolognese Center Emmentaler Fichte Fortune Gaullist Hellene Karlsruher Khmer Kosovar Lady Londoner Mentor Milan " +
        "Mister Oberland Office Player Queen Roma Sound Stockholmer Togolese Website West";

    // Places and given names that the dictionary tags as if they were nouns, or that only have noun-like forms.
    private const string ReviewedNames =
        "Thomas Kaiserslautern Leverkusen Hollywood Oberhausen Westfalen Posen Portland Devon Louvre Allah " +
        "Xanthippe Aphrodite Nofretete Krishna Buchenwald Ulm Ostpreußen Oberbayern Goldküste Nordschleswig " +
        "Jesus Jesu Noah Pius Zeus Amor Mars Kant Ruhr Unna Main Bonn " +
        // Given names, people and places that no English list holds, found by reading the kept
        // capitalised entries that take no ending but -s.
        "Ackermann Aladin Anke Antje Athene Beate Beelzebub Benedikt Berlinale Björn Bocuse Christine Damokles Daum Diana " +
        "Diepgen Dumas Echnaton Eder Egon Elbmündung Enzmann Erdogan Esslingen Eurovision Fourier Gestapo Hanne Hannelore " +
        "Hegel Heidelinde Hellespont Herakles Herkles Hermes Herodes Hisbollah Hofbräuhaus Ikarus Infineon Jan Jean Jelzin " +
        "Jürgen Kanaan Karsten Kathrin Katrin Kleist Konrad Kretschmann Krüger Loreley Lotte Louis Luzifer Mannesmann Marie " +
        "Marzahn Meier Mephisto Märklin Möllemann Neckermann Neptun Neugranada Niederbayern Ninive Novell Orion Orkneyinseln " +
        "Pallas Pattex Pegasus Perikles Petrus Pinocchio Ptolemäus Ramses Reineke Reuter Rivieraküste Rübezahl Rühe Sabine " +
        "Scharon Scholl Schäuble Scientology Seagate Sigrun Silke Sokrates Solon Sophokles Stevens Stolpe Stresemann " +
        "Tafelberg Tempelhof Themistokles Trittin Ude Uwe Vogts Volker Wannsee Westerwelle Winnetou Xerxes";

    private static readonly string[] Declension = ["e", "en", "n", "es", "nen"];
    private static readonly string[] FamilyForms = ["", "s", "e", "en", "n", "es", "nen", "ns", "ses", "ern", "er"];
    // Case endings of a noun the dictionary lists in its base form: "Autos", "Hauses", "Händen", "Herzens".
    private static readonly string[] CaseEndings = ["s", "es", "n", "en", "e", "ns", "ens"];

    private static readonly Regex Tagged = new(@"([A-ZÄÖÜ][a-zäöüß]+) \{(m|f|n|pl|m,f|m,n|f,n|f,m|n,m|n,f|m,f,n|f,n,m|n,pl)\}", RegexOptions.CultureInvariant);
    // What may stand before a tagged noun for it to be the entry itself: a remark in brackets, an article.
    private static readonly Regex Lead = new(@"^(\([^)]*\) )?((der|die|das|ein|eine) )?$", RegexOptions.CultureInvariant);
    private static readonly Regex WholeEntry = new(@"^[A-ZÄÖÜ][a-zäöüß]+ \{[^}]*\}( \([^)]*\)| \[[^\]]*\]| /[^/]*/)*$", RegexOptions.CultureInvariant);
    private static readonly Regex PlaceHead = new(@"^([A-ZÄÖÜ][a-zäöüß]+)(?: \(| \[|$)", RegexOptions.CultureInvariant);

    /// <summary>What the German–English dictionary says about capitalised words.</summary>
    public sealed class Dictionary
    {
        /// <summary>Words tagged as nouns where they stand as an entry of their own.</summary>
        public HashSet<string> Nouns { get; } = new(StringComparer.Ordinal);
        /// <summary>Words tagged as nouns only inside a longer phrase ("ungläubiger Thomas {m}").</summary>
        public HashSet<string> PhraseNouns { get; } = new(StringComparer.Ordinal);
        /// <summary>Tagged entries translated by a capitalised geographic name ("Deutschland {n} :: Germany").</summary>
        public HashSet<string> PlaceNouns { get; } = new(StringComparer.Ordinal);
        /// <summary>Geographic entries without a tag ("Berlin (Hauptstadt von Deutschland) [geogr.]").</summary>
        public HashSet<string> Places { get; } = new(StringComparer.Ordinal);

        public static Dictionary Read(IEnumerable<string> lines)
        {
            var d = new Dictionary();
            var translatedLower = new HashSet<string>(StringComparer.Ordinal);
            var placeCandidates = new HashSet<string>(StringComparer.Ordinal);
            var feminine = new HashSet<string>(StringComparer.Ordinal);
            foreach (var line in lines)
            {
                if (line.StartsWith('#')) continue;
                var sides = line.Split(" :: ", 2);
                if (sides.Length != 2) continue;
                var german = sides[0].Split(" | ");
                var english = sides[1].Split(" | ");
                var geographic = line.Contains("[geogr.]", StringComparison.Ordinal);
                var plural = line.Contains("{pl}", StringComparison.Ordinal);
                for (var g = 0; g < german.Length; g++)
                {
                    var translation = g < english.Length ? english[g] : "";
                    var capitalTranslation = translation.Length > 0 && char.IsUpper(translation[0]);
                    foreach (var raw in german[g].Split(';'))
                    {
                        var entry = raw.Trim();
                        var tagged = false;
                        foreach (Match m in Tagged.Matches(entry))
                        {
                            tagged = true;
                            var word = m.Groups[1].Value;
                            if (m.Groups[2].Value == "f") feminine.Add(word);
                            if (!Lead.IsMatch(entry[..m.Index]))
                            {
                                d.PhraseNouns.Add(word);
                                continue;
                            }
                            d.Nouns.Add(word);
                            if (!capitalTranslation) translatedLower.Add(word);
                            if (geographic && capitalTranslation && !plural && WholeEntry.IsMatch(entry)) placeCandidates.Add(word);
                        }
                        if (tagged || !geographic || g != 0 || !capitalTranslation) continue;
                        var head = PlaceHead.Match(entry);
                        if (head.Success) d.Places.Add(head.Groups[1].Value);
                    }
                }
            }
            // A noun that is also translated in lower case somewhere is common ("Golf {m} :: gulf"); one
            // with a feminine in -in names people ("Osteuropäer", "Osteuropäerin"), not a place.
            foreach (var word in placeCandidates)
                if (!translatedLower.Contains(word) && !feminine.Contains(word + "in") &&
                    !(word.EndsWith("in", StringComparison.Ordinal) && d.Nouns.Contains(word[..^2])))
                    d.PlaceNouns.Add(word);
            return d;
        }
    }

    /// <summary>
    /// The capitalised entries of <paramref name="entries"/> that are common nouns, given the dictionary
    /// and a list of given names and places (<paramref name="properNames"/>).
    /// </summary>
    public static HashSet<string> Find(IEnumerable<string> entries, Dictionary dictionary, IReadOnlySet<string> properNames)
    {
        var capitalised = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
            if (e.Length > 1 && char.IsUpper(e[0]) && e.Skip(1).All(char.IsLower)) capitalised.Add(e);

        var reviewedNames = ReviewedNames.Split(' ').ToHashSet(StringComparer.Ordinal);
        var nouns = new HashSet<string>(dictionary.Nouns, StringComparer.Ordinal);
        nouns.ExceptWith(dictionary.PlaceNouns);
        foreach (var word in dictionary.PhraseNouns)
            if (!dictionary.Places.Contains(word) && !properNames.Contains(word) && !dictionary.PlaceNouns.Contains(word))
                nouns.Add(word);
        nouns.UnionWith(ReviewedNouns.Split(' '));
        nouns.ExceptWith(reviewedNames);

        var names = new HashSet<string>(dictionary.Places, StringComparer.Ordinal);
        names.UnionWith(properNames);
        names.UnionWith(dictionary.PlaceNouns);
        names.ExceptWith(nouns);
        names.UnionWith(reviewedNames);

        bool InDictionary(string e) => nouns.Contains(e) || CaseEndings.Any(t =>
            e.Length > t.Length + 1 && e.EndsWith(t, StringComparison.Ordinal) && nouns.Contains(e[..^t.Length]));
        // "Berlins", "Peters": a name's genitive is a name.
        bool IsName(string e) => names.Contains(e) || (e.EndsWith('s') && names.Contains(e[..^1]));
        bool IsNounStem(string stem) => Declension.Any(t => capitalised.Contains(stem + t));
        bool HasNounFamily(string e) => FamilyForms.Any(form =>
            e.Length > form.Length && e.EndsWith(form, StringComparison.Ordinal) && IsNounStem(e[..^form.Length]));

        var result = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in capitalised)
        {
            if (InDictionary(entry))
            {
                if (!reviewedNames.Contains(entry) && !(entry.EndsWith('s') && reviewedNames.Contains(entry[..^1]))) result.Add(entry);
            }
            else if (HasNounFamily(entry) && !IsName(entry)) result.Add(entry);
        }
        return result;
    }
}
