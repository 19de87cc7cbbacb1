using Tallowick.Game.Backend;
using Tallowick.Game.Words;

namespace Tallowick.Game.Modes;

/// <summary>What the tutorial needs from its scene: the device language, whether an account was used.</summary>
internal static class TutorialText
{
    /// <summary>The code of the device's language (the scene's language manager knows the device).</summary>
    public static string DeviceLanguageCode(SceneContext scene) =>
        LanguageManager.LanguageToCode(scene.Device.Language);

    /// <summary>Whether a backend account was used on this device before (its id is remembered).</summary>
    public static bool BackendAccountUsedBefore(SceneContext scene) =>
        !string.IsNullOrEmpty(scene.Host.Prefs.GetString(LeagueCenter.LastUsedIdKey, ""));
}
