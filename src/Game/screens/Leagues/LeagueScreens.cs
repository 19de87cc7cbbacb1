/*
 * Creates the league view, the two popups and the leagues section, and hooks them into the menus.
 * Register needs menus.mainView to be set beforehand, because the leagues section goes into that
 * view's scroll panel, and it returns the created nodes as Parts.
 */
using Tallowick.Engine.Core;

namespace Tallowick.Game.Screens;

/// <summary>Adds the league screen, the join and information popups, and the leagues section of the game list.</summary>
public static class LeagueScreens
{
    public sealed class Parts
    {
        public required LeagueView LeagueView { get; init; }
        public required JoinLeaguePopup JoinLeaguePopup { get; init; }
        public required LeagueInfoPopup LeagueInfoPopup { get; init; }
        /// <summary>
        /// Null when menus.mainView was not a MainView at registration.
        /// </summary>
        public LeagueList? LeagueList { get; init; }
    }

    public static Parts Register(GameHost host, Node root, Menus menus, IReadOnlyList<string>? arguments = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(menus);
        // Comes before the popups are built, as their tables create sprites from LeagueArt.
        LeagueArt.Register(host.Atlas);
        var view = root.AddChild(new LeagueView());
        menus.leagueView = view;
        menus.views.Add(view);
        view.SetActive(false);
        var join = menus.AddChild(new JoinLeaguePopup());
        menus.joinLeaguePopup = join;
        menus.popups.Add(join);
        var info = menus.AddChild(new LeagueInfoPopup());
        menus.leagueInfoPopup = info;
        menus.popups.Add(info);
        LeagueList? list = null;
        if (menus.mainView is MainView main) list = main.scrollPanel.Content.AddChild(new LeagueList(main));
        var parts = new Parts { LeagueView = view, JoinLeaguePopup = join, LeagueInfoPopup = info, LeagueList = list };
        // Runs last, because the demo is handed the finished parts and menus.
        if (arguments is not null && LeagueDemo.Requested(arguments) is { } demo) LeagueDemo.Start(root, menus, parts, demo);
        return parts;
    }
}
