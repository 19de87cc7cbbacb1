using Tallowick.Game.Backend;
using Tallowick.Game.Words;

namespace Tallowick.Game.Modes;

/// <summary>What the tutorial needs from around it: interface texts, the device language, whether an account was used.</summary>
internal static class TutorialText
{
    public static string Get(string key) => LanguageManager.Localize(key);

    public static string DeviceLanguageCode() => LanguageManager.LanguageToCode(LanguageManager.systemLanguage);

    /// <summary>Whether a backend account was used on this device before (its id is remembered).</summary>
    public static bool BackendAccountUsedBefore()
    {
        var host = Tallowick.Engine.Core.GameHost.Current;
        return host is not null && !string.IsNullOrEmpty(host.Prefs.GetString(LeagueCenter.LastUsedIdKey, ""));
    }

    /// <summary>Tutorial progress as an analytics event.</summary>
    public static void Analytics(string evt) => Services.AnalyticsManager.instance?.logEvent(evt);
}
