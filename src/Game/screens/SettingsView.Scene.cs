using Tallowick.Engine.Core;

namespace Tallowick.Game.Screens;

/// <summary>Puts the settings, language and credits screens and the player popup into the scene.</summary>
public static class SettingsScreens
{
    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed class Parts
    {
        public required SettingsView SettingsView { get; init; }
        public required LanguageView LanguageView { get; init; }
        public required CreditsView CreditsView { get; init; }
        public required PlayerInfoPopup PlayerInfoPopup { get; init; }
    }

    /// <summary>Adds the screens under <paramref name="menus"/>; call before the menus are set up.</summary>
    public static Parts Build(GameHost host, Menus menus)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(menus);
        SettingsArt.Register(host.Atlas);
        var settings = AddView(menus, new SettingsView());
        menus.settingsView = settings;
        var language = AddView(menus, new LanguageView());
        menus.languageView = language;
        language.SetFromView(settings);
        var credits = AddView(menus, new CreditsView());
        menus.creditsView = credits;
        var popup = menus.AddChild(new PlayerInfoPopup());
        menus.popups.Add(popup);
        menus.playerInfoPopup = popup;
        return new Parts { SettingsView = settings, LanguageView = language, CreditsView = credits, PlayerInfoPopup = popup };
    }

    private static T AddView<T>(Menus menus, T view) where T : MenuView
    {
        menus.AddChild(view);
        menus.views.Add(view);
        view.SetActive(false);
        return view;
    }
}
