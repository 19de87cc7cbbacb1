namespace Tallowick.Game.Backend;

/// <summary>The interface-text lookup the backend client shows its alerts with.</summary>
internal static class Localized
{
    /// <summary>The interface language's text for a key (the key itself when it has none).</summary>
    public static Func<string, string> Lookup { get; set; } = Words.LanguageManager.Localize;

    /// <summary>The host's lookup when the language manager has set one, else the language manager's own.</summary>
    public static string Get(string key) =>
        Engine.Core.GameHost.Current?.Localizer is { Lookup: not null } localizer ? localizer.Get(key) : Lookup(key);
}
