/*
 * Connects .NET cultures to the SystemLanguage values a device reports, and those values to the
 * game's two-letter codes. DeviceLocale calls FromCulture to turn a culture into a device
 * language, which may be one the game has no texts for. ToLanguageCode then narrows that wider set
 * to the game languages, with English for the rest. Unlike LanguageManager.LanguageToCode it logs
 * nothing, which suits callers that ask repeatedly.
 */
using System.Globalization;

namespace Tallowick.Game.Words;

public static class SystemLanguageExtensions
{
    /// <summary>The two-letter code of one of the ten game languages; "en" for any other, silently.</summary>
    public static string ToLanguageCode(this SystemLanguage language) => language switch
    {
        SystemLanguage.Danish => "da",
        SystemLanguage.German => "de",
        SystemLanguage.English => "en",
        SystemLanguage.Spanish => "es",
        SystemLanguage.French => "fr",
        SystemLanguage.Italian => "it",
        SystemLanguage.Norwegian => "nb",
        SystemLanguage.Dutch => "nl",
        SystemLanguage.Portuguese => "pt",
        SystemLanguage.Swedish => "sv",
        _ => "en",
    };

    /// <summary>The language a culture speaks, as a device would report it; <see cref="SystemLanguage.Unknown"/> when it is none of ours.</summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        // The two-letter name drops country and script, so "pt-BR" and "pt-PT" both give
        // Portuguese; the country has to come from DeviceLocale.Region. Several names can share
        // one value: "nn-NO" gives Norwegian, which ToLanguageCode turns into "nb", and "hr-HR"
        // gives SerboCroatian, which ends up as "en". The invariant culture, whose name here is
        // "iv", matches no case and gives Unknown.
        return culture.TwoLetterISOLanguageName switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "zh" => SystemLanguage.Chinese,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }
}
