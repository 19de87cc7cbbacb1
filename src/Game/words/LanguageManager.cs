using System.Collections;
using System.Globalization;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;

namespace Tallowick.Game.Words;

/// <summary>
/// The ten game languages and the interface texts. The interface language follows the device for
/// the whole run; the texts are loaded once from "Languages/" + code + ".lproj/Localizable" and
/// looked up by key at the moment a text is shown.
/// </summary>
public sealed partial class LanguageManager : Node
{
    private static readonly IReadOnlyDictionary<string, string> NoTexts = new Dictionary<string, string>();

    private readonly DeviceLocale device;
    private IReadOnlyDictionary<string, string> _texts = NoTexts;
    private Routine? _loading;

    /// <param name="device">The device's language and region; the operating system's when omitted.</param>
    public LanguageManager(DeviceLocale? device = null) : base(nameof(LanguageManager))
    {
        this.device = device ?? DeviceLocale.System;
    }


    /// <summary>The interface font; the word list store prepares each dictionary's letters on it.</summary>
    public InterfaceFont font { get; } = new();

    /// <summary>The interface texts are in place (the sign-in flow waits for it).</summary>
    public bool loadedLanguage { get; private set; }

    /// <summary>The code whose texts are installed, empty until then.</summary>
    public string currentLanguage { get; private set; } = string.Empty;

    public DeviceLocale Device => device;

    /// <summary>The resource holding a language's interface texts.</summary>
    public static string LocalizableResource(string code) => "Languages/" + code + ".lproj/Localizable";

    /// <summary>The text to show for <paramref name="key"/>: its translation, or the key itself when there is none.</summary>
    public string Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _texts.TryGetValue(key, out var value) ? value : key;
    }

    /// <summary>Whether the installed texts hold <paramref name="key"/>.</summary>
    public bool Has(string key) => _texts.ContainsKey(key);

    /// <summary>
    /// Makes <paramref name="texts"/> the texts of every lookup, under <paramref name="code"/>: the
    /// host's localisation asks this manager from now on and tells its listeners (labels relocalise).
    /// </summary>
    public void InstallTexts(string code, IReadOnlyDictionary<string, string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        _texts = texts;
        currentLanguage = code;
        if (Host is { } host) host.Localizer.Lookup = Get;
    }

    protected override void OnActivated()
    {
        if (!loadedLanguage && (_loading is null || _loading.IsDone))
            _loading = StartRoutine(LoadLanguageCR());
    }

    /// <summary>Loads the device language's texts without blocking, installs them and tells the scene (its <c>OnLoadedLanguage</c>).</summary>
    public IEnumerator LoadLanguageCR()
    {
        loadedLanguage = false;
        var resources = (Host ?? throw new InvalidOperationException("LanguageManager: not in a scene")).Resources;
        var code = LanguageToCode(device.Language);
        var request = resources.LoadBytesAsync(LocalizableResource(code));
        yield return request;
        var text = request.Text;

        // Without its texts the interface would show bare keys and the sign-in flow would wait
        // for ever; English is the next best thing, and an empty set still lets the app go on.
        if (text is null)
        {
            Log.Error("LanguageManager->LoadLanguageCR: could not load " + LocalizableResource(code));
            if (code != "en")
            {
                code = "en";
                request = resources.LoadBytesAsync(LocalizableResource(code));
                yield return request;
                text = request.Text;
                if (text is null) Log.Error("LanguageManager->LoadLanguageCR: could not load " + LocalizableResource(code));
            }
        }

        InstallTexts(code, ParseLocalizationFile(text ?? string.Empty));
        Log.Info("Language:" + device.Language);
        loadedLanguage = true;
        this.Scene.RaiseLoadedLanguage();
    }

    // The start-up already logged a device language outside the ten; tables ask this for every row.
    /// <summary>The culture of the device language, or "en-US" for a language outside the ten.</summary>
    /// <remarks>Where the player chose another interface language, dates and numbers follow the texts.</remarks>
    public CultureInfo GetCurrentCultureInfo() =>
        GetCultureInfo(CodeToLanguage(currentLanguage.Length > 0 ? currentLanguage : device.Language.ToLanguageCode()));

    /// <summary>The current culture's name of a weekday, 0 = Monday up to 6 = Sunday.</summary>
    public string GetLocalizedWeekday(int weekday)
    {
        var names = GetCurrentCultureInfo().DateTimeFormat.DayNames;
        return names[(((weekday + 1) % 7) + 7) % 7];
    }

    /// <summary>An hour of universal time shown as the local time of day ("HH:mm"; "hh:mm tt" on English devices).</summary>
    public string GetLocalizedHour(int hour) => GetLocalizedHour(hour, TimeZoneInfo.Local);

    /// <summary><see cref="GetLocalizedHour(int)"/> for the given time zone.</summary>
    public string GetLocalizedHour(int hour, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        var utc = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddHours(hour);
        var local = TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
        return device.Language == SystemLanguage.English
            ? local.ToString("hh:mm tt", GetCultureInfo(device.Language))
            : local.ToString("HH:mm", GetCurrentCultureInfo());
    }
}
