/*
 * Checks the shipped interface texts of each language code against the English file, which serves
 * as the reference. The theories run once per code, while the two facts compare English with a
 * fixture list and with the literal keys found in the source tree. Parse reads a resource and runs
 * it through the real file parser; Files keeps the result for all codes, so the tests share one
 * load and must not alter it. The placeholder test breaks each text into its markers with
 * generated regexes and compares them with those of the English text.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Tallowick.Engine.Content;
using Tallowick.Engine.Logging;
using Tallowick.Game.Words;
using Tallowick.Shared;

namespace Tallowick.Game.Tests.Languages;

/// <summary>The shipped Localizable files: complete, consistent across the ten languages, placeholders intact.</summary>
public sealed partial class LocalizableFilesTests
{
    /// <summary>
    /// Loaded on first use, once per run. Lazy also keeps an exception from its factory, so one
    /// unreadable file fails every test that reads Files.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Dictionary<string, string>>> Files = new(LoadAll);

    public static TheoryData<string> Codes => [.. LanguageManager.languageCodes];

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_file_parses_cleanly_and_has_exactly_the_english_keys(string code)
    {
        using var log = new LogCapture();
        // Parsed afresh instead of read from Files, which may have been loaded before this capture
        // opened; its warnings would then go unseen.
        var texts = Parse(code);

        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        var english = Files.Value["en"].Keys.ToHashSet(StringComparer.Ordinal);
        // Two differences are needed: the first finds keys the translation lacks, the second finds
        // keys English does not have.
        Assert.Empty(english.Except(texts.Keys));
        Assert.Empty(texts.Keys.Except(english));
        Assert.All(texts, pair => Assert.False(string.IsNullOrWhiteSpace(pair.Value), code + ": empty text for " + pair.Key));
    }

    [Fact]
    public void English_holds_every_key_the_game_looks_up()
    {
        var keys = File.ReadAllLines(FixturePath("interface-keys.txt")).Where(k => k.Length > 0).ToList();
        // Without this an empty fixture would let the next check pass with nothing compared.
        Assert.NotEmpty(keys);
        Assert.Equal([], keys.Where(k => !Files.Value["en"].ContainsKey(k)));
    }

    [Fact]
    public void English_holds_every_literal_key_the_source_code_asks_for()
    {
        // FixturePath("") is the folder of this source file, so three steps up from
        // tests/Game.Tests/Languages reach the folder that holds both tests and src.
        var src = Path.GetFullPath(Path.Combine(FixturePath(""), "..", "..", "..", "src"));
        Assert.True(Directory.Exists(src), src);
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        var asked = 0;
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Build output under obj may hold generated C#, which is not the game's own source.
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            foreach (var key in LiteralLookup().Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value))
            {
                // An empty literal names no text, so it neither counts as a lookup nor can be
                // missing.
                if (key.Length == 0) continue;
                asked++;
                if (!Files.Value["en"].ContainsKey(key)) missing.Add(key + " (" + Path.GetFileName(file) + ")");
            }
        }
        // If the wrappers were renamed the regex would match nothing and missing would stay empty;
        // this count makes that case fail.
        Assert.True(asked > 10, "the scan should find the code's lookups");
        Assert.Empty(missing);
    }

    // The lookups of the game's code with a literal key: the language manager, the backend's and
    // the tutorial's wrappers, the host's localisation, and keys given to labels and inputs.
    [GeneratedRegex("""(?:(?:LanguageManager\.Localize|Localized\.Get|TutorialText\.Get|Localizer\.Get)\(|\b(?:Key|PlaceholderKey)\s*=)\s*"([^"\\]*)""")]
    private static partial Regex LiteralLookup();

    [Theory]
    [MemberData(nameof(Codes))]
    public void Translations_keep_the_english_placeholders(string code)
    {
        var faults = new List<string>();
        foreach (var (key, english) in Files.Value["en"])
        {
            // The indexer throws when a translation lacks the key, which ends the test before the
            // list of faults is shown. For "en" the text is compared with itself, so only the
            // stray percent check can fail.
            var text = Files.Value[code][key];
            // Sequential placeholders are filled in order, so their order must match; numbered ones may move.
            if (!Sequential(english).SequenceEqual(Sequential(text))) faults.Add(key + ": " + text);
            // Numbered sorts its result, so "%2 of %1" is accepted for "%1 of %2".
            if (!Numbered(english).SequenceEqual(Numbered(text))) faults.Add(key + ": " + text);
            // Known placeholders are removed first, so a percent sign that remains belongs to
            // none: "50% of %@" leaves "50% of " and is a fault, while "50%%" leaves "50".
            if (StrayPercent().IsMatch(Placeholder().Replace(text, ""))) faults.Add(key + " has a stray %: " + text);
            if (english.Contains("<p>", StringComparison.Ordinal) != text.Contains("<p>", StringComparison.Ordinal)) faults.Add(key + ": <p> marks");
        }
        Assert.Empty(faults);
    }

    private static IEnumerable<string> Sequential(string s) =>
        Placeholder().Matches(s).Select(m => m.Value).Where(v => v is not ("%1" or "%2"));

    /// <summary>
    /// Sorting drops the order but keeps repeats, so a text that uses %1 twice does not match one
    /// that uses it once.
    /// </summary>
    private static IEnumerable<string> Numbered(string s) =>
        Placeholder().Matches(s).Select(m => m.Value).Where(v => v is "%1" or "%2").Order(StringComparer.Ordinal);

    /// <summary>
    /// Matches are taken from left to right without overlap, so "%%1" is read as "%%" followed by a
    /// plain 1.
    /// </summary>
    [GeneratedRegex("%@|%i|%02d|%1|%2|%%")]
    private static partial Regex Placeholder();

    [GeneratedRegex("%")]
    private static partial Regex StrayPercent();

    private static Dictionary<string, string> Parse(string code)
    {
        var resources = new Resources(DataPaths.AssetsDirectory(), new Tallowick.Engine.Core.MainLoop());
        var text = resources.LoadText(LanguageManager.LocalizableResource(code));
        Assert.NotNull(text);
        return new LanguageManager(DeviceLocale.ForCulture("en-US")).ParseLocalizationFile(text);
    }

    private static Dictionary<string, Dictionary<string, string>> LoadAll() =>
        LanguageManager.languageCodes.ToDictionary(c => c, Parse);

    /// <summary>
    /// The compiler fills in the path of the calling source file, so callers leave the second
    /// argument out and the source tree must still be where it was built.
    /// </summary>
    private static string FixturePath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, name);
}
