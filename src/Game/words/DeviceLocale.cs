using System.Globalization;

namespace Tallowick.Game.Words;

/// <summary>
/// What the device says about its user's language and country. The interface language follows
/// <see cref="Language"/> for the whole run; <see cref="Region"/> picks flags and the consent popup.
/// </summary>
/// <param name="Language">The device's system language.</param>
/// <param name="Region">Two-letter country code in upper case ("GB", "BR"), empty when unknown.</param>
/// <param name="Identifier">The device's language identifier as sent to the backend ("sv-SE").</param>
public sealed record DeviceLocale(SystemLanguage Language, string Region, string Identifier)
{
    private static readonly Lazy<DeviceLocale> SystemValue = new(FromSystem);

    /// <summary>The operating system's, read once for the run.</summary>
    public static DeviceLocale System => SystemValue.Value;

    /// <summary>The operating system's interface culture and country (LANG / LC_ALL on Linux).</summary>
    public static DeviceLocale FromSystem()
    {
        var culture = CultureInfo.CurrentUICulture;
        string region;
        try
        {
            region = RegionInfo.CurrentRegion.TwoLetterISORegionName.ToUpperInvariant();
        }
        catch (ArgumentException)
        {
            region = string.Empty;
        }
        return new DeviceLocale(SystemLanguageExtensions.FromCulture(culture), region, culture.Name);
    }

    /// <summary>A device speaking <paramref name="cultureName"/> ("en-GB"), its region taken from the name.</summary>
    public static DeviceLocale ForCulture(string cultureName)
    {
        var culture = CultureInfo.GetCultureInfo(cultureName);
        var dash = cultureName.LastIndexOf('-');
        var region = dash >= 0 ? cultureName[(dash + 1)..].ToUpperInvariant() : string.Empty;
        return new DeviceLocale(SystemLanguageExtensions.FromCulture(culture), region, culture.Name);
    }
}
