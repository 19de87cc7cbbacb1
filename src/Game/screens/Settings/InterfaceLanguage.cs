using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// The player's choice of interface language. A computer's system language is often not the one
/// its player wants to read, so the choice, once made, replaces the device's language for the
/// interface texts: at once, and from then on at every start, right after the device's texts load.
/// </summary>
public static class InterfaceLanguage
{
    public const string PrefKey = "interfaceLanguage";

    /// <summary>The stored choice, or empty when the interface follows the device.</summary>
    public static string StoredCode(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var code = host.Prefs.GetString(PrefKey);
        return LanguageManager.languageCodes.Contains(code) ? code : string.Empty;
    }

    /// <summary>Installs the stored choice each time the language manager of this host has loaded its texts.</summary>
    public static void FollowStoredChoice(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        SceneContext.Of(host).OnLoadedLanguage += () =>
        {
            var code = StoredCode(host);
            if (code.Length > 0 && SceneContext.Of(host).LanguageManager is { } manager && manager.currentLanguage != code) Install(host, manager, code);
        };
    }

    /// <summary>Makes <paramref name="code"/> the interface language now and at later starts.</summary>
    public static bool Choose(GameHost host, string code)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!LanguageManager.languageCodes.Contains(code) || SceneContext.Of(host).LanguageManager is not { } manager) return false;
        if (!Install(host, manager, code)) return false;
        host.Prefs.SetString(PrefKey, code);
        host.Prefs.Save();
        return true;
    }

    private static bool Install(GameHost host, LanguageManager manager, string code)
    {
        var text = host.Resources.LoadText(LanguageManager.LocalizableResource(code));
        if (text is null)
        {
            Log.Error("InterfaceLanguage->Install: could not load " + LanguageManager.LocalizableResource(code));
            return false;
        }
        manager.InstallTexts(code, manager.ParseLocalizationFile(text));
        Log.Info("InterfaceLanguage->Install: " + code);
        return true;
    }
}
