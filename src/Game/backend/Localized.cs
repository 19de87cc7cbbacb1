namespace Tallowick.Game.Backend;

/// <summary>The interface-text lookup the backend client shows its alerts with.</summary>
internal static class Localized
{
    /// <summary>The interface language's text for a key (the key itself when it has none).</summary>
    public static Func<string, string> Lookup { get; set; } = Words.LanguageManager.Localize;

    public static string Get(string key) => Lookup(key);
}
