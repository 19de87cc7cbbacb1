namespace Tallowick.Game.Backend;

/// <summary>The interface-text lookup the backend client shows its alerts with.</summary>
internal static class Localized
{
    /// <summary>The scene's text for a key: the host's lookup once the language manager has set it, else the manager's own, else the key.</summary>
    public static string Get(SceneContext scene, string key) =>
        scene.Host.Localizer is { Lookup: not null } localizer ? localizer.Get(key) : scene.LanguageManager?.Get(key) ?? key;

    /// <summary>The same for callers that hold no context: the scene of the current frame.</summary>
    public static string Get(string key) => SceneContext.Current is { } scene ? Get(scene, key) : key;
}
