namespace Tallowick.Game.Backend;

/// <summary>The interface-text lookup the backend client shows its alerts with.</summary>
internal static class Localized
{
    /// <summary>Replaced by the language lookup once it exists; until then a key stands for itself.</summary>
    public static Func<string, string> Lookup { get; set; } = key => key;

    public static string Get(string key) => Lookup(key);
}
