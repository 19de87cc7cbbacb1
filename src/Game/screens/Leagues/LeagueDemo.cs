/*
 * Fills the league screens with fixed sample data so that they can be shown without a server.
 * Requested picks the variant from the arguments, and Start switches off the sign-in and runs Show
 * as a routine on root. Show waits for the language, builds one league with six members, and then
 * either fills the game list or opens the league screen, adding the standings popup for
 * league-info. It writes straight into the scene's league center, so the sample player and games
 * become the center's own state.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Tallowick.Engine.Core;
using Tallowick.Engine.Timing;
using Tallowick.Game.Backend;
using Tallowick.Game.Signin;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// "--demo league" (the league screen), "--demo league-info" (this week's standings) or
/// "--demo league-list" (the leagues on the game list) among the
/// scene's arguments: the screen filled with a made-up group, offline, for screenshots.
/// </summary>
public static class LeagueDemo
{
    public static string? Requested(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Stops one short of the end because the variant is read from the next argument; a
        // trailing --demo is therefore no request, and the first valid pair wins.
        for (var i = 0; i + 1 < args.Count; i++)
            if (args[i] == "--demo" && args[i + 1] is "league" or "league-info" or "league-list") return args[i + 1];
        return null;
    }

    public static void Start(Node root, Menus menus, LeagueScreens.Parts parts, string variant)
    {
        ArgumentNullException.ThrowIfNull(root);
        // The sign-in flow would take the screen over (and go looking for a server).
        menus.Scene.LoginController?.SetActive(false);
        parts.LeagueView.online = false;
        root.StartRoutine(Show(menus, parts, variant));
    }

    /// <summary>
    /// Index 1 is the player, whose status -2 keeps Show from making a game; the position in this
    /// table also gives ids, scores and places.
    /// </summary>
    private static readonly (string name, int won, int lost, int tie, int status, bool myTurn, int left)[] Members =
    [
        ("Marigold", 5, 1, 0, 1, true, 0),
        ("Robin", 4, 1, 1, -2, false, 0),
        ("Fennel", 4, 2, 0, 1, false, 0),
        ("Juniper", 3, 2, 1, 0, true, 0),
        ("Hazel", 2, 3, 0, 3, false, 0),
        ("Bramble", 1, 4, 0, 2, false, 1),
    ];

    private static IEnumerator Show(Menus menus, LeagueScreens.Parts parts, string variant)
    {
        yield return null;
        menus.StopAllRoutines();
        var scene = menus.Scene;
        // Also passes when the scene has no language manager; it waits only for one that exists
        // and has not loaded.
        yield return new WaitUntil(() => scene.LanguageManager is not { loadedLanguage: false });
        var center = scene.LeagueCenter!;
        center.me.user_id = "2";
        center.me.user_name = "Robin";
        // 3 days, 5 hours and 42 minutes make 4662 minutes.
        var league = new LeagueInfo("3") { title = "English League", language = "en", week = 12, minutes_left = 3 * 1440 + 5 * 60 + 42, group_id = 4 };
        var group = new LeagueGroupInfo { league_id = "3", group_id = 4, week = 12, last_group = 6 };
        for (var i = 0; i < Members.Length; i++)
        {
            var (name, won, lost, tie, status, myTurn, left) = Members[i];
            var id = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            GameInfo? game = null;
            // Marigold at index 0 gets game 901; Robin has status -2 and so gets none, being the
            // player.
            if (status >= -1)
            {
                game = center.Games.GetGameInfoInstance("90" + id);
                game.status = status;
                game.player1_id = "2";
                game.player2_id = id;
                game.player2_name = name;
                game.players_turn = myTurn ? "2" : id;
                game.winner_id = status >= 3 ? id : "";
                game.league_id = "3";
                game.unread = i == 2 ? 1 : 0;
            }
            // Scores fall with the index: 300 with a difference of 60 for the first, 150 with -40
            // for the sixth.
            group.users.Add(new LeagueGroupUser { user_id = id, username = name, won = won, lost = lost, tie = tie, score = 300 - 30 * i, score_diff = 60 - 20 * i, left_league = left, gameInfo = game });
        }
        if (variant == "league-list" && menus.mainView is { } main && parts.LeagueList is { } list)
        {
            menus.ShowSlidingLeft(main);
            yield return new WaitUntil(() => main.state == MenuView.State.appeared);
            list.Fill(
            [
                league,
                new LeagueInfo("4") { title = "Danish League", language = "da", moves = 0, group_id = 2, unread = 1 },
                new LeagueInfo("5") { title = "German League", language = "de", moves = 0, group_id = -1 },
            ]);
            // Set after Fill: LeagueButton reads moves a tenth of a second after an active Init,
            // so a row holding this object can still turn green.
            league.moves = 2;
            yield break;
        }
        var view = parts.LeagueView;
        menus.ShowSlidingLeft(view);
        view.Init(league);
        yield return new WaitUntil(() => view.hasAppeared);
        view.TakeGroup(group);
        if (variant != "league-info") yield break;

        var popup = parts.LeagueInfoPopup;
        menus.Show(popup);
        popup.leagueTitleLabel.Text = league.title;
        var users = new JsonArray();
        for (var i = 0; i < group.users.Count; i++)
        {
            var u = group.users[i];
            // Places count from 0 here, so the player at index 1 matches the place of 1 in the
            // reply below.
            users.Add(new JsonObject { ["id"] = u.user_id, ["username"] = u.username, ["place"] = i, ["won"] = u.won, ["lost"] = u.lost, ["tie"] = u.tie, ["score"] = u.score, ["score_diff"] = u.score_diff });
        }
        popup.currentTable.leagueInfo = league;
        popup.currentTable.TakeReply(new JsonObject
        {
            ["error"] = 0, ["current_week_id"] = 12, ["week_id"] = 12, ["group"] = 4, ["place"] = 1, ["my_group"] = 4, ["last_group"] = 6,
            ["result_code"] = 0, ["users"] = users,
        });
        yield return null;
        popup.centerOnChild.CenterOn(popup.currentTable.Parent!, animated: false);
    }
}
