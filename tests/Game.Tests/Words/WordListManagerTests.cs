/*
 * Tests how WordListManager loads packages, reports failures, screens offensive words and
 * remembers the chosen language. Start puts a manager into a headless host and gathers its alerts
 * and diagnostics in the test's two lists. Load then runs the loading coroutine frame by frame to
 * its end. Most tests point the host at a temporary assets folder and, where a package is needed,
 * write a small, damaged or incomplete one there before loading. Failures are judged by the
 * messages gathered and by the code being absent from wordLists.
 */
using Tallowick.Engine.Content;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Game.Words;
using Tallowick.Rules.Search;
using Tallowick.Shared;
using Tallowick.TestSupport;

namespace Tallowick.Game.Tests.Words;

public sealed class WordListManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has an empty folder and
    /// empty message lists, and Dispose removes the folder afterwards.
    /// </summary>
    private readonly string _assets = Directory.CreateTempSubdirectory("tallowick-words-").FullName;
    private readonly List<(string Title, string Message)> _alerts = [];
    private readonly List<string> _diagnostics = [];

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    /// <summary>
    /// Without an assets argument the host looks in the empty temporary folder, so a load finds
    /// only what the test has written there. The handlers are attached before any load can start,
    /// so no message is missed.
    /// </summary>
    private (HeadlessHost Host, WordListManager Store) Start(string? assets = null, Prefs? prefs = null)
    {
        var host = new HeadlessHost(new HostOptions { AssetsDirectory = assets ?? _assets, Prefs = prefs });
        var store = host.Root.AddChild(new WordListManager());
        store.AlertRequested += (title, message) => _alerts.Add((title, message));
        store.DiagnosticLogged += _diagnostics.Add;
        return (host, store);
    }

    /// <summary>Runs a load to its end; the frames it took.</summary>
    private static long Load(HeadlessHost host, WordListManager store, string code)
    {
        var start = host.Clock.FrameCount;
        var routine = store.StartRoutine(store.LoadWordListCR(code));
        SceneRun.Until(host, () => routine.IsDone, "the package to load");
        // A load that fails must still end normally: trouble is reported through alerts, log and
        // diagnostics, not as an error of the routine.
        Assert.Null(routine.Error);
        return host.Clock.FrameCount - start;
    }

    private string PackagePath(string code) => Path.Combine(_assets, WordListManager.PackageResource(code));

    /// <summary>
    /// Build empties wordListPartTextAssets once the parts are loaded, so they are put back from
    /// byteArrays before writing. The argument sets how many lengths are included: 7 writes the
    /// parts for lengths 1 to 7.
    /// </summary>
    private static byte[] SmallPackage(int parts = 12)
    {
        var list = TestWordLists.Build(["CAT", "DOG", "BIRD"]);
        list.wordListPartTextAssets = Enumerable.Range(1, parts).Select(length => list.byteArrays[length]).ToList();
        return WordListPackage.Write(list);
    }

    [Fact]
    public void A_code_outside_the_ten_loads_the_English_package_over_thirteen_frames_and_is_kept_under_its_code()
    {
        var (host, store) = Start(DataPaths.AssetsDirectory());
        var frames = Load(host, store, "xx");
        Assert.True(store.wordLists.TryGetValue("xx", out var list));
        // The list is stored under the requested code "xx" but still names its true language.
        Assert.Equal("en", list.languageCode);
        Assert.True(list.Contains("CAT"));
        Assert.Empty(list.wordListPartTextAssets);
        Assert.Equal(12, list.byteArrays.Count);
        Assert.True(PrefixIndex.IsBuilt(list), "the board search's index is started beside the unpacking");
        PrefixIndex? index;
        // The index is built in the background, not by frames of the host, so the test polls for
        // it in real time. After thirty seconds it gives up, and the null check fails.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!PrefixIndex.TryGet(list, out index) && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);
        Assert.NotNull(index);
        Assert.True(frames >= 13, "ready after " + frames + " frames");

        // A second load of a loaded code finishes at once.
        var again = store.StartRoutine(store.LoadWordListCR("xx"));
        // No frame is run after the start, so the routine has to finish within StartRoutine
        // itself.
        Assert.True(again.IsDone);
        Assert.Same(list, store.wordLists["xx"]);
        Assert.Empty(_alerts);
    }

    [Fact]
    public void A_missing_package_is_reported_with_an_alert_and_a_later_load_tries_again()
    {
        var (host, store) = Start();
        using var capture = new LogCapture();
        Load(host, store, "sv");
        var path = _assets + "/" + "Swedish-desktop.wordlist";
        Assert.True(capture.Contains("WordListManager->Could not load wordlist from: " + path));
        Assert.Equal([("Error", "Could not load wordlist from: " + path)], _alerts);
        Assert.Contains("WordListManager->Could not load wordlist from: " + path, _diagnostics);
        Assert.False(store.wordLists.ContainsKey("sv"));

        // The failed load must leave nothing behind that blocks the code: once the file exists,
        // the same store loads it.
        File.WriteAllBytes(PackagePath("sv"), SmallPackage());
        Load(host, store, "sv");
        Assert.True(store.wordLists["sv"].Contains("BIRD"));
    }

    /// <summary>
    /// Columns are the kind of damage, the console text and the diagnostic text. Content not
    /// recognised as a package gives the first message; one that starts properly but cannot be read
    /// gives the second. The texts are compared letter for letter, and console and diagnostic
    /// spelling differ for the second.
    /// </summary>
    public static TheoryData<string, string, string> BadPackages => new()
    {
        { "garbage", "WordListManager->There was no assetbundle in: ", "WordListManager->There was no assetbundle in: " },
        { "empty", "WordListManager->There was no assetbundle in: ", "WordListManager->There was no assetbundle in: " },
        { "truncated", "WordListManager->Could not parse assetbundle fromn: ", "WordListManager->Could not parse assetbundle from: " },
        { "header only", "WordListManager->Could not parse assetbundle fromn: ", "WordListManager->Could not parse assetbundle from: " },
        { "corrupted", "WordListManager->Could not parse assetbundle fromn: ", "WordListManager->Could not parse assetbundle from: " },
        { "two rows for one letter", "WordListManager->Could not parse assetbundle fromn: ", "WordListManager->Could not parse assetbundle from: " },
    };

    [Theory]
    [MemberData(nameof(BadPackages))]
    public void A_damaged_package_is_reported_and_nothing_is_added(string damage, string consoleLine, string diagnosticLine)
    {
        var good = SmallPackage();
        // "corrupted" has no arm of its own and is handled by the default, so a misspelt name in
        // BadPackages would also end up there.
        var bytes = damage switch
        {
            "garbage" => "this is not a word list"u8.ToArray(),
            "empty" => [],
            "truncated" => good[..(good.Length * 2 / 3)],
            "header only" => good[..44],
            "two rows for one letter" => DuplicateLetterPackage(),
            _ => Corrupt(good),
        };
        File.WriteAllBytes(PackagePath("de"), bytes);
        var (host, store) = Start();
        using var capture = new LogCapture();
        Load(host, store, "de");
        var path = _assets + "/German-desktop.wordlist";
        Assert.True(capture.Contains(consoleLine + path), string.Join("\n", capture.Texts));
        Assert.Contains(diagnosticLine + path, _diagnostics);
        Assert.False(store.wordLists.ContainsKey("de"));
        // A damaged package is only logged; the alert is raised for a missing file or missing
        // parts.
        Assert.Empty(_alerts);
    }

    private static byte[] DuplicateLetterPackage()
    {
        var list = TestWordLists.Build(["CAT"]);
        // Build has already made a row for C. The new row's class 30 lies outside the 1 to 26 in
        // use, so the letter is the only thing that clashes.
        list.letterDatas.Add(new LetterData("C", 1f, 3, 30));
        list.wordListPartTextAssets = Enumerable.Range(1, 12).Select(length => list.byteArrays[length]).ToList();
        return WordListPackage.Write(list);
    }

    /// <summary>
    /// Works on a copy and keeps the length. XOR with a nonzero value is sure to change a byte; one
    /// lies near the end, the other at offset 60, beyond the 44 bytes the "header only" case keeps.
    /// </summary>
    private static byte[] Corrupt(byte[] good)
    {
        var bytes = good.ToArray();
        bytes[^5] ^= 0x5A;
        bytes[60] ^= 0x01;
        return bytes;
    }

    [Fact]
    public void A_package_with_fewer_than_twelve_parts_fails_while_its_parts_are_copied()
    {
        // This package is well formed and can be parsed, so the failure comes later, when a part
        // for each of the twelve lengths is expected. Unlike damage, it raises an alert, and the
        // half-copied list is not registered.
        File.WriteAllBytes(PackagePath("fr"), SmallPackage(parts: 7));
        var (host, store) = Start();
        using var capture = new LogCapture();
        Load(host, store, "fr");
        Assert.Contains("Warning! WordList byteArray is missing.", _diagnostics);
        Assert.Equal([("Error", "WordList byteArray is missing")], _alerts);
        Assert.False(store.wordLists.ContainsKey("fr"));
    }

    /// <summary>
    /// The word is lower-cased and must equal an entry as a whole: "FUCK" matches, while
    /// "bullshitter" does not, although it contains one. Each language has its own entries, so
    /// "fitta" is caught for "sv" but not for "en".
    /// </summary>
    [Theory]
    [InlineData("FUCK", "en", true)]
    [InlineData("Shit", "xx", true)]       // codes outside the ten use the English list
    [InlineData("shitty", "en", true)]
    [InlineData("shits", "en", false)]      // no stemming
    [InlineData("bullshitter", "en", false)]
    [InlineData("fitta", "sv", true)]
    [InlineData("JÄVLA", "sv", true)]
    [InlineData("fitta", "en", false)]
    [InlineData("SCHEISSE", "de", true)]
    [InlineData("merde", "fr", true)]
    [InlineData("haus", "de", false)]
    [InlineData("", "en", false)]
    public void IsFilthy_matches_whole_lower_case_entries_of_the_language(string word, string code, bool expected)
    {
        // Nothing is loaded and the assets folder is empty, so the check must work without a word
        // list package.
        var (_, store) = Start();
        Assert.Equal(expected, store.IsFilthy(word, code));
    }

    /// <summary>
    /// The numbers are all entries and the distinct ones. Danish has 12 and 11, so one entry occurs
    /// twice; adding or removing an entry means changing its row here.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Danish, 12, 11)]
    [InlineData(SystemLanguage.Dutch, 11, 11)]
    [InlineData(SystemLanguage.French, 9, 9)]
    [InlineData(SystemLanguage.German, 24, 24)]
    [InlineData(SystemLanguage.Italian, 18, 17)]
    [InlineData(SystemLanguage.Norwegian, 33, 33)]
    [InlineData(SystemLanguage.Portuguese, 10, 10)]
    [InlineData(SystemLanguage.Spanish, 13, 13)]
    [InlineData(SystemLanguage.Swedish, 65, 63)]
    [InlineData(SystemLanguage.English, 42, 42)]
    public void Offensive_word_lists_have_their_sizes_and_are_lower_case(SystemLanguage language, int entries, int different)
    {
        // The split does not trim, so a blank after a comma would stay in the entry and fail the
        // last check, and a trailing comma would raise the count.
        var words = WordListManager.FilthyWords(language).Split(',');
        Assert.Equal(entries, words.Length);
        Assert.Equal(different, words.Distinct().Count());
        Assert.All(words, w => Assert.Equal(w.ToLowerInvariant(), w));
        Assert.All(words, w => Assert.DoesNotContain(' ', w));
    }

    [Fact]
    public void The_selected_language_is_stored_at_once_and_read_back_with_its_name()
    {
        var file = Path.Combine(_assets, "prefs.json");
        var (_, store) = Start(prefs: new Prefs(file));
        // The setter itself must write the file, as no save call or shutdown comes before the
        // second store reads it.
        store.selectedLanguageCode = "sv";
        Assert.Equal("Svenska", store.selectedLanguageName);

        // A new Prefs on the same file shares no memory with the first, so the value can only come
        // from disk.
        var (_, later) = Start(prefs: new Prefs(file));
        Assert.Equal("sv", later.selectedLanguageCode);
        Assert.Equal("Svenska", later.selectedLanguageName);
    }

    [Fact]
    public void Without_a_stored_choice_the_device_language_is_selected()
    {
        var (host, store) = Start();
        host.Root.AddChild(new LanguageManager(DeviceLocale.ForCulture("da-DK")));
        Assert.Equal("da", store.selectedLanguageCode);
        // The later LanguageManager takes over, and the answer changes from "da" to "en". Reading
        // the selection therefore does not store it, and a language outside the ten falls back to
        // English.
        host.Root.AddChild(new LanguageManager(DeviceLocale.ForCulture("ja-JP")));
        Assert.Equal("en", store.selectedLanguageCode);
    }
}
