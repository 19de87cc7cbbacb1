/*
 * Builds the settings group of screens into the menus and can open one of them from the command
 * line. Build registers the art, then creates each screen, adds it to the menus and stores it in
 * the matching field, where other code finds it. Full screens go through AddView and start hidden,
 * while popups go into their own list. StartDemo starts Demo, which waits and then reads those
 * fields, so Build must have run by then.
 */
using System.Collections;
using Tallowick.Engine.Core;
using Tallowick.Engine.Timing;
using Tallowick.Game.Backend;
using Tallowick.Game.Signin;
using Tallowick.Game.Words;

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
        // The frames come first because the SettingsView constructor already names one of them,
        // flag-en_US, for its sprite.
        SettingsArt.Register(host.Atlas);
        InterfaceLanguage.FollowStoredChoice(host);
        var settings = AddView(menus, new SettingsView());
        menus.settingsView = settings;
        var language = AddView(menus, new LanguageView());
        menus.languageView = language;
        // SettingsView passes itself again when it opens the language screen; this gives that
        // screen a value before the first opening.
        language.SetFromView(settings);
        var credits = AddView(menus, new CreditsView());
        menus.creditsView = credits;
        var rate = menus.AddChild(new RatePopup());
        menus.popups.Add(rate);
        menus.ratePopup = rate;
        var popup = menus.AddChild(new PlayerInfoPopup());
        menus.popups.Add(popup);
        menus.playerInfoPopup = popup;
        return new Parts { SettingsView = settings, LanguageView = language, CreditsView = credits, PlayerInfoPopup = popup };
    }

    /// <summary>
    /// "--demo settings" shows the settings screen, "--demo languages" the language screen and
    /// "--demo player-info" the player popup filled with a sample player, once the start-up has
    /// settled (for screenshots). The sign-in flow is stopped so that it does not take the screen.
    /// </summary>
    public static void StartDemo(Menus menus, IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(menus);
        ArgumentNullException.ThrowIfNull(args);
        // Stopping one short of the end keeps args[i + 1] in range, so a trailing "--demo" is
        // ignored. The first known name wins: "--demo x --demo languages" shows the languages.
        for (var i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] != "--demo" || args[i + 1] is not ("settings" or "languages" or "player-info")) continue;
            menus.StartRoutine(Demo(menus, args[i + 1]));
            return;
        }
    }

    private static IEnumerator Demo(Menus menus, string which)
    {
        var scene = menus.Scene;
        // A scene without a language manager counts as loaded, so the routine does not wait for
        // one.
        yield return new WaitUntil(() => scene.LanguageManager?.loadedLanguage ?? true);
        yield return new WaitForSeconds(0.5f);
        scene.LoginController?.SetActive(false);
        // ToArray makes a copy, so HidePopup may change currentPopups during the loop. The alert
        // loop below ends only because ClosePopup takes the alert out of scene.Alerts.
        foreach (var popup in menus.currentPopups.ToArray()) menus.HidePopup(popup);
        while (scene.Alerts.Count > 0) AlertPanel.ClosePopup(scene, scene.Alerts[^1]);
        if (menus.settingsView is not SettingsView settings) yield break;
        // Settings is also what "player-info" shows, behind its popup, and what "languages" falls
        // back to when there is no language view.
        menus.ShowView(which == "languages" && menus.languageView is { } languages ? languages : settings, MenuView.AnimationType.none);
        if (which != "player-info" || menus.playerInfoPopup is not PlayerInfoPopup popupView) yield break;
        var sample = new User("demo")
        {
            user_name = "Robin", join_date = "2025-03-14 10:00:00", last_active = 7200, rating = 1342, won = 57, lost = 41, ties = 3,
            p_won = 6, p_lost = 4, p_tied = 1, solved_puzzles = 31, puzzle_wins = 4,
            leagues =
            [
                new UserLeagueInfo { leaguetitle = "Deutsche Liga", currentgroup = 1, bestgroup = 0, eliteweeks = 2, elitegold = 1 },
                new UserLeagueInfo { leaguetitle = "Svenska ligan", currentgroup = -1, bestgroup = 3, eliteweeks = 0, elitegold = 0 },
            ],
        };
        menus.ShowPopup(popupView);
        popupView.ShowSample(sample, ["1", "5", "14", "15", "25"], "TALLOWICK", 64, "QUIZ", 22);
    }

    /// <summary>
    /// Returns the view with its own type, so Build can fill Parts without casts.
    /// </summary>
    private static T AddView<T>(Menus menus, T view) where T : MenuView
    {
        menus.AddChild(view);
        menus.views.Add(view);
        view.SetActive(false);
        return view;
    }
}
