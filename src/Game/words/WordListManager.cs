using System.Collections;
using Tallowick.Engine.Content;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Rules.Search;
using Tallowick.Shared;

namespace Tallowick.Game.Words;

/// <summary>
/// The single store of dictionaries: loads a language's package on demand, keeps every loaded
/// list until the app quits, remembers the language chosen for new games and knows each
/// language's offensive words.
/// </summary>
public sealed partial class WordListManager : Node, IWordListReports
{
    public const string LanguagePrefKey = "language";

    /// <summary>Size at which the font prepares a list's letters, the size of tile letters.</summary>
    public const int TileLetterSize = 60;

    /// <summary>The display name of the selected language, refreshed whenever the selection is read or written.</summary>
    public string selectedLanguageName = string.Empty;

    /// <summary>Every list loaded so far by language code; a code is present only once its list is completely loaded.</summary>
    public Dictionary<string, WordList> wordLists = new(StringComparer.Ordinal);

    public WordListManager() : base(nameof(WordListManager))
    {
    }

    /// <summary>
    /// Raised for an alert the player must see, with its title and message as keys of the
    /// interface texts; it is shown with the localised "OK" button. Alerts are logged as well.
    /// </summary>
    public event Action<string, string>? AlertRequested;

    /// <summary>Raised for a line meant for the backend's diagnostic log (AddToLog). Such lines are logged as well.</summary>
    public event Action<string>? DiagnosticLogged;

    /// <summary>
    /// The language chosen for new games: the stored preference "language", else the device's
    /// language (English for a language outside the ten). Writing it stores and saves at once.
    /// </summary>
    public string selectedLanguageCode
    {
        get
        {
            var fallback = LanguageManager.LanguageToCode((Host is null ? DeviceLocale.System : this.Scene.Device).Language);
            var prefs = CurrentPrefs;
            var code = prefs is null ? fallback : prefs.GetString(LanguagePrefKey, fallback);
            selectedLanguageName = LanguageManager.GetLanguageName(LanguageManager.CodeToLanguage(code));
            return code;
        }
        set
        {
            selectedLanguageName = LanguageManager.GetLanguageName(LanguageManager.CodeToLanguage(value));
            var prefs = CurrentPrefs;
            if (prefs is null) return;
            prefs.SetString(LanguagePrefKey, value);
            prefs.Save();
        }
    }

    /// <summary>The resource name of a language's package ("English-desktop.wordlist").</summary>
    public static string PackageResource(string languageCode) =>
        WordListPackage.FileName(LanguageManager.CodeToLanguage(languageCode).ToString());

    /// <summary>
    /// A routine that makes sure <see cref="wordLists"/> holds the list of <paramref name="languageCode"/>;
    /// on any failure it reports and finishes with the code still missing, so a later call tries again.
    /// </summary>
    public IEnumerator LoadWordListCR(string languageCode)
    {
        if (wordLists.ContainsKey(languageCode)) yield break;

        var resources = CurrentResources;
        var file = PackageResource(languageCode);
        var path = (resources?.Root ?? DataPaths.AssetsDirectory()) + "/" + file;
        byte[]? bytes = null;
        if (resources is not null)
        {
            var request = resources.LoadBytesAsync(file);
            yield return request;
            bytes = request.Bytes;
        }

        if (bytes is null)
        {
            var line = "WordListManager->Could not load wordlist from: " + path;
            Log.Error(line);
            WordListReports.AddToLog(this, line);
            WordListReports.Alert(this, "Error", "Could not load wordlist from: " + path);
            yield break;
        }
        if (!WordListPackage.LooksLikePackage(bytes))
        {
            var line = "WordListManager->There was no assetbundle in: " + path;
            Log.Error(line);
            WordListReports.AddToLog(this, line);
            yield break;
        }

        // Unpacking and checking a package takes from 5 to some 30 ms. Like an engine's bundle
        // load it runs beside the main loop (it touches nothing shared) while the routine waits.
        // The board search's index (about as long again) is built from the unpacked parts on a
        // worker of its own, so the list is not held back for it; until it is there the search
        // asks the list.
        var package = bytes;
        var opening = Task.Run(() =>
        {
            var list = WordListPackage.Read(package, out var reason);
            if (list is not null) PrefixIndex.BuildInBackground(list);
            return (List: list, Error: reason);
        });
        bytes = null;
        yield return new WaitUntil(() => opening.IsCompleted);
        var (wordList, error) = opening.IsCompletedSuccessfully ? opening.Result : (null, opening.Exception?.GetBaseException().Message ?? "cancelled");
        if (wordList is null)
        {
            Log.Error("WordListManager->Could not parse assetbundle fromn: " + path);
            Log.Warning("WordListManager->LoadWordListCR: " + error);
            WordListReports.AddToLog(this, "WordListManager->Could not parse assetbundle from: " + path);
            yield break;
        }

        wordList.store = this;
        this.Scene.LanguageManager?.font.RequestCharactersInTexture(wordList.letters, TileLetterSize);

        yield return InitWordList(wordList);
        if (wordList.byteArrays.Count < WordList.PART_COUNT) yield break;

        wordList.wordListPartTextAssets.Clear();
        wordLists[languageCode] = wordList;
    }

    /// <summary>
    /// A routine that copies the parts of a fresh list into its memory, one per frame, then
    /// converts its extra words; it stops at a missing part (reported by the list), leaving the
    /// list incomplete.
    /// </summary>
    public IEnumerator InitWordList(WordList wordList)
    {
        yield return null;
        for (var length = 1; length <= WordList.PART_COUNT; length++)
        {
            if (wordList.GetByteArray(length) is null) yield break;
            yield return null;
        }
        wordList.ConvertExtraAllowedWords();
    }

    void IWordListReports.ForwardAlert(string title, string message) => ForwardAlert(title, message);
    void IWordListReports.ForwardDiagnostic(string line) => ForwardDiagnostic(line);

    internal void ForwardAlert(string title, string message) => AlertRequested?.Invoke(title, message);

    internal void ForwardDiagnostic(string line) => DiagnosticLogged?.Invoke(line);

    private Prefs? CurrentPrefs => Host?.Prefs;

    private Resources? CurrentResources => Host?.Resources;
}
