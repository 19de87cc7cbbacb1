/*
 * Checks how LanguageManager maps between languages, codes, cultures, native names and flags, and
 * how it words weekdays and hours. The mappings are static and need no host. The weekday and hour
 * tests build a manager from a DeviceLocale alone, without adding it to a host or loading texts.
 * Where a fallback may log a line, LogCapture records the log, so the tests can tell a real match
 * from a fallback with the same result.
 */
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Game.Words;

namespace Tallowick.Game.Tests.Languages;

public sealed class LanguageMappingTests
{
    [Theory]
    [InlineData(SystemLanguage.Danish, "da", "da-DK", "Dansk")]
    [InlineData(SystemLanguage.German, "de", "de-DE", "Deutsch")]
    [InlineData(SystemLanguage.English, "en", "en-US", "English")]
    [InlineData(SystemLanguage.Spanish, "es", "es-ES", "Español")]
    [InlineData(SystemLanguage.French, "fr", "fr-FR", "Français")]
    [InlineData(SystemLanguage.Italian, "it", "it-IT", "Italiano")]
    [InlineData(SystemLanguage.Norwegian, "nb", "nb-NO", "Norsk bokmål")]
    [InlineData(SystemLanguage.Dutch, "nl", "nl-NL", "Nederlands")]
    [InlineData(SystemLanguage.Portuguese, "pt", "pt-PT", "Português")]
    [InlineData(SystemLanguage.Swedish, "sv", "sv-SE", "Svenska")]
    public void Each_language_has_its_code_culture_and_native_name(SystemLanguage language, string code, string culture, string name)
    {
        using var log = new LogCapture();

        Assert.Equal(code, LanguageManager.LanguageToCode(language));
        Assert.Equal(code, language.ToLanguageCode());
        Assert.Equal(language, LanguageManager.CodeToLanguage(code));
        Assert.Equal(culture, LanguageManager.GetCultureInfo(language).Name);
        Assert.Equal(name, LanguageManager.GetLanguageName(language));
        // The two lists run in parallel: a language and its code must stand at the same index, so
        // an entry added to one list needs its partner at the same place in the other.
        Assert.Equal(code, LanguageManager.languageCodes[LanguageManager.supportedLanguages.IndexOf(language)]);
        // An empty log shows that no fallback was taken. This matters most for English, where the
        // fallback would return the same values.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Languages_and_codes_outside_the_ten_fall_back_to_english_with_one_line_each()
    {
        using var log = new LogCapture();

        Assert.Equal("en", LanguageManager.LanguageToCode(SystemLanguage.Finnish));
        Assert.Equal(SystemLanguage.English, LanguageManager.CodeToLanguage("xx"));
        Assert.Equal("en-US", LanguageManager.GetCultureInfo(SystemLanguage.Japanese).Name);
        // Four calls but three lines: the extension method falls back to English without logging.
        Assert.Equal("en", SystemLanguage.Finnish.ToLanguageCode());

        Assert.Equal(
            [
                "System Language Finnish not defined, use English instead",
                "Language Code xx not defined, use English instead",
                "Language Japanese not defined, use en-US as cultural info",
            ],
            log.Texts);
    }

    /// <summary>
    /// Region counts only for English and Portuguese, so Swedish with GB still gets the Swedish
    /// flag. GB and UK lead to the same flag.
    /// </summary>
    [Theory]
    [InlineData("en", "GB", "flag-en_UK")]
    [InlineData("en", "UK", "flag-en_UK")]
    [InlineData("en", "IE", "flag-en_IE")]
    [InlineData("en", "US", "flag-en_US")]
    [InlineData("pt", "BR", "flag-pt_BR")]
    [InlineData("pt", "PT", "flag-pt_PT")]
    [InlineData("nb", "NO", "flag-nb_NO")]
    [InlineData("sv", "GB", "flag-sv_SE")]
    [InlineData("xx", "GB", "flag-en-US")]
    public void Flags_follow_the_code_and_for_english_and_portuguese_the_region(string code, string region, string flag) =>
        Assert.Equal(flag, LanguageManager.GetFlag(code, region));

    [Fact]
    public void The_device_region_picks_the_flag()
    {
        using var host = new HeadlessHost();
        // The culture en-GB yields the region GB, which GetFlag turns into flag-en_UK.
        host.Root.AddChild(new LanguageManager(DeviceLocale.ForCulture("en-GB")));
        var scene = SceneContext.Of(host);
        Assert.Equal("flag-en_UK", LanguageManager.GetFlag("en", scene.Device.Region));
        Assert.Equal(SystemLanguage.English, scene.Device.Language);
    }

    [Theory]
    [InlineData("da-DK")]
    [InlineData("de-DE")]
    [InlineData("en-US")]
    [InlineData("fr-FR")]
    [InlineData("nb-NO")]
    [InlineData("pt-BR")]
    [InlineData("sv-SE")]
    [InlineData("fi-FI")]
    public void Weekday_zero_is_monday_and_six_is_sunday(string deviceCulture)
    {
        var manager = new LanguageManager(DeviceLocale.ForCulture(deviceCulture));
        // .NET's DayNames begin with Sunday at 0, while GetLocalizedWeekday begins with Monday. So
        // 0 must give DayNames[1], and 6 must wrap round to DayNames[0].
        var days = manager.GetCurrentCultureInfo().DateTimeFormat.DayNames;

        Assert.Equal(days[(int)DayOfWeek.Monday], manager.GetLocalizedWeekday(0));
        Assert.Equal(days[(int)DayOfWeek.Sunday], manager.GetLocalizedWeekday(6));
    }

    /// <summary>
    /// The names are written out here because the test above takes its expected values from the
    /// manager's own culture and would pass even if that were the wrong one.
    /// </summary>
    [Theory]
    [InlineData("da-DK", "mandag", "søndag")]
    [InlineData("sv-SE", "måndag", "söndag")]
    [InlineData("de-DE", "Montag", "Sonntag")]
    public void Weekday_names_come_from_the_device_language(string deviceCulture, string monday, string sunday)
    {
        var manager = new LanguageManager(DeviceLocale.ForCulture(deviceCulture));
        Assert.Equal(monday, manager.GetLocalizedWeekday(0));
        Assert.Equal(sunday, manager.GetLocalizedWeekday(6));
    }

    /// <summary>
    /// The sum wraps at midnight: 23 + 2 = 25 shows as 01:00. The English cases use the twelve-hour
    /// clock, so 18 becomes 06:00 PM and 9 - 5 = 4 becomes 04:00 AM; Danish puts a dot between
    /// hours and minutes.
    /// </summary>
    [Theory]
    [InlineData("sv-SE", 18, 0, "18:00")]
    [InlineData("sv-SE", 18, 2, "20:00")]
    [InlineData("de-DE", 23, 2, "01:00")]
    [InlineData("fi-FI", 7, 0, "07:00")]
    [InlineData("da-DK", 12, 1, "13.00")]
    [InlineData("en-US", 18, 0, "06:00 PM")]
    [InlineData("en-GB", 9, -5, "04:00 AM")]
    public void An_hour_of_universal_time_shows_as_local_time(string deviceCulture, int hour, int offsetHours, string expected)
    {
        var manager = new LanguageManager(DeviceLocale.ForCulture(deviceCulture));
        // A custom zone made this way has a fixed offset and no daylight saving time, so the
        // result depends neither on the date nor on the zone of the machine running the test.
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(offsetHours), "test", "test");

        Assert.Equal(expected, manager.GetLocalizedHour(hour, zone));
    }
}
