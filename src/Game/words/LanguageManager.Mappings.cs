/*
 * Translates between the game languages' enum values, two-letter codes and .NET cultures, and
 * picks display names and flags for them. The codes, the enum values and the culture names are
 * parallel arrays: an IndexOf overload finds a position in one, and that position is used to read
 * another. A language or code that is not found is logged as a warning and treated as English, so
 * callers get a usable result rather than an exception.
 */
using System.Collections.Immutable;
using System.Globalization;
using Tallowick.Engine.Logging;
using Tallowick.Rules.Words;

namespace Tallowick.Game.Words;

public sealed partial class LanguageManager
{
    /// <summary>The codes of the ten game languages; the language screen lists them in this order.</summary>
    public static readonly ImmutableArray<string> languageCodes = GameLanguages.Codes;

    /// <summary>The ten game languages, in the order of <see cref="languageCodes"/>.</summary>
    public static readonly ImmutableArray<SystemLanguage> supportedLanguages =
    [
        SystemLanguage.Danish, SystemLanguage.German, SystemLanguage.English, SystemLanguage.Spanish, SystemLanguage.French,
        SystemLanguage.Italian, SystemLanguage.Norwegian, SystemLanguage.Dutch, SystemLanguage.Portuguese, SystemLanguage.Swedish,
    ];

    /// <summary>
    /// Position is the only link to supportedLanguages and languageCodes, so a language added,
    /// removed or moved in one must change in all three. Norwegian, for example, is at index 6 and
    /// gets "nb-NO" from here.
    /// </summary>
    private static readonly ImmutableArray<string> CultureNames =
        ["da-DK", "de-DE", "en-US", "es-ES", "fr-FR", "it-IT", "nb-NO", "nl-NL", "pt-PT", "sv-SE"];


    public static string LanguageToCode(SystemLanguage language)
    {
        var index = IndexOf(language);
        if (index >= 0) return languageCodes[index];
        Log.Warning("System Language " + language + " not defined, use English instead");
        return "en";
    }

    public static SystemLanguage CodeToLanguage(string code)
    {
        var index = IndexOf(code);
        if (index >= 0) return supportedLanguages[index];
        Log.Warning("Language Code " + code + " not defined, use English instead");
        return SystemLanguage.English;
    }

    public static CultureInfo GetCultureInfo(SystemLanguage language)
    {
        var index = IndexOf(language);
        if (index >= 0) return CultureInfo.GetCultureInfo(CultureNames[index]);
        Log.Warning("Language " + language + " not defined, use en-US as cultural info");
        return CultureInfo.GetCultureInfo("en-US");
    }

    /// <summary>The language's own name without its country ("Dansk", "Norsk bokmål").</summary>
    public static string GetLanguageName(SystemLanguage language)
    {
        var culture = GetCultureInfo(language);
        var name = culture.NativeName;
        // .NET native names put the country in brackets after the language: "dansk (Danmark)" is
        // cut to "dansk", then its first letter is raised by the culture's own casing rules to
        // give "Dansk".
        var paren = name.IndexOf(" (", StringComparison.Ordinal);
        if (paren >= 0) name = name[..paren];
        else if (name.Contains('(')) name = name[..name.IndexOf('(')].TrimEnd();
        return name.Length == 0 ? name : culture.TextInfo.ToUpper(name[0]) + name[1..];
    }

    /// <summary>The flag frame of a language code for a device in <paramref name="region"/>.</summary>
    public static string GetFlag(string code, string region) => code switch
    {
        "da" => "flag-da_DK",
        "de" => "flag-de_DE",
        "en" => region switch
        {
            "UK" or "GB" => "flag-en_UK",
            "IE" => "flag-en_IE",
            _ => "flag-en_US",
        },
        "es" => "flag-es_ES",
        "fr" => "flag-fr_FR",
        "it" => "flag-it_IT",
        "nb" => "flag-nb_NO",
        "nl" => "flag-nl_NL",
        "pt" => region == "BR" ? "flag-pt_BR" : "flag-pt_PT",
        "sv" => "flag-sv_SE",
        _ => "flag-en-US",
    };

    private static int IndexOf(SystemLanguage language)
    {
        for (var i = 0; i < supportedLanguages.Length; i++)
            if (supportedLanguages[i] == language) return i;
        return -1;
    }

    /// <summary>
    /// The match is ordinal and on the whole code, so "EN" or "en-US" gives -1, as does null, and
    /// CodeToLanguage then falls back to English.
    /// </summary>
    private static int IndexOf(string code)
    {
        for (var i = 0; i < languageCodes.Length; i++)
            if (string.Equals(languageCodes[i], code, StringComparison.Ordinal)) return i;
        return -1;
    }
}
