using System.Collections;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Input;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Timing;
using Tallowick.Game.Services;

namespace Tallowick.Game.Screens;

/// <summary>
/// The online demo's tour of the screens around a match ("--tour"), taken through the pointer and
/// keyboard as a player would, with a screenshot of each: the settings and the photo popup, the
/// match information and its replay, the chat, the other player's information, and the banner
/// and chat badge when the other side writes. The photo the tour sets stands in for a dropped file.
/// </summary>
public sealed class ScreenTour(OnlineScene.Parts parts, Action<string> shot)
{
    private SceneContext Scene => parts.MainView.Scene;
    private Menus Menus => Scene.Menus!;
    private InputRouter Input => Scene.Host.Input;

    private bool Showing(MenuView view) => Menus.currentView == view && view.state == MenuView.State.appeared;

    private IEnumerator Tap(Node node)
    {
        // An achievement that came up meanwhile is closed first, as a player would.
        while (Menus.achievementPopup is Services.AchievementPopup popup && Menus.currentPopups.Contains(popup) && !IsInside(node, popup))
        {
            yield return new WaitForSeconds(0.5f);
            var close = popup.closeButton.WorldPosition;
            Input.PointerDown(close);
            yield return new WaitForSeconds(0.1f);
            Input.PointerUp(close);
            yield return new WaitForSeconds(0.5f);
        }
        var at = node.WorldPosition;
        Log.Info("ScreenTour: tapping " + node.Name + " at " + at);
        Input.PointerDown(at);
        yield return new WaitForSeconds(0.1f);
        Input.PointerUp(at);
        yield return new WaitForSeconds(0.6f);
    }

    /// <summary>Waits for the banner to go before a screenshot of something else.</summary>
    private IEnumerator Shot(string name)
    {
        if (Menus.FindOfType<NotificationsBarController>() is { } banner)
            while (banner.shown || Vector2.Distance(banner.Position, banner.hiddenPosition) > 1f) yield return null;
        shot(name);
    }

    private static bool IsInside(Node node, Node ancestor)
    {
        for (Node? n = node; n is not null; n = n.Parent)
            if (ReferenceEquals(n, ancestor)) return true;
        return false;
    }

    private IEnumerator Back()
    {
        Input.BackKey();
        yield return new WaitForSeconds(0.8f);
    }

    /// <summary>Watches for the banner and the chat badge the other player's messages bring, and takes each once.</summary>
    public IEnumerator WatchForMessages()
    {
        var banner = Menus.FindOfType<NotificationsBarController>();
        var controls = parts.MatchScreen.FindOfType<MatchSocialControls>();
        if (banner is null || controls is null) yield break;
        bool bannerTaken = false, badgeTaken = false;
        while (!bannerTaken || !badgeTaken)
        {
            var plain = !Menus.HasOpenPopup && Menus.wordListView is not { ActiveInHierarchy: true };
            if (!bannerTaken && plain && banner.shown && Vector2.Distance(banner.Position, banner.restPosition) < 1f && (Showing(parts.MatchScreen) || Showing(parts.MainView)))
            {
                bannerTaken = true;
                shot("banner");
            }
            if (!badgeTaken && plain && controls.chatIndicator.label.Visible && Showing(parts.MatchScreen) && !banner.shown && Vector2.Distance(banner.Position, banner.hiddenPosition) < 1f)
            {
                badgeTaken = true;
                shot("chat-badge");
            }
            yield return null;
        }
    }

    /// <summary>On the game list: the settings, the photo popup with a photo just set, back to the list.</summary>
    public IEnumerator GameList()
    {
        var main = parts.MainView;
        yield return Tap(main.settingsButton);
        var settings = (SettingsView)Menus.settingsView!;
        yield return new WaitUntil(() => Showing(settings));
        yield return new WaitForSeconds(0.5f);
        yield return Shot("settings-reached");
        PlayerPhoto.Use(Scene, SamplePhoto(Scene.LeagueCenter?.me.user_id is { Length: > 0 } id ? id[^1] : 0));
        yield return new WaitForSeconds(1.5f);
        while (Scene.Alerts.Count > 0) yield return Back();
        yield return Tap(settings.photoRow);
        yield return new WaitForSeconds(0.6f);
        yield return Shot("photo-popup");
        yield return Back();
        yield return Back();
        yield return new WaitUntil(() => Showing(main) && !main.refreshing);
        yield return new WaitForSeconds(0.5f);
    }

    /// <summary>After the player's first move: match information and replay, the chat with a message, the other player's information.</summary>
    public IEnumerator AfterFirstMove()
    {
        var match = parts.MatchScreen;
        var controls = match.FindOfType<MatchSocialControls>()!;
        yield return new WaitForSeconds(1.5f);
        yield return Tap(controls.infoButton);
        var info = (MatchInfoView)Menus.matchInfoView!;
        yield return new WaitUntil(() => Showing(info) && info.totalRow is not null);
        yield return new WaitForSeconds(1f);
        yield return Shot("match-info");
        if (info.moveRows.LastOrDefault() is { } row)
        {
            yield return Tap(row);
            yield return new WaitForSeconds(0.5f);
            yield return Shot("replay");
            yield return Back();
        }
        yield return Back();
        yield return new WaitUntil(() => Showing(match));

        yield return Tap(controls.chatButton);
        var chat = (ChatView)Menus.chatView!;
        yield return new WaitUntil(() => Showing(chat));
        yield return Tap(chat.input);
        Input.TypeText("Good luck! Nice first word.");
        yield return new WaitForSeconds(0.3f);
        yield return Tap(chat.sendButton);
        yield return new WaitForSeconds(2f);
        yield return Shot("chat");
        yield return Back();
        yield return new WaitUntil(() => Showing(match));

        yield return Tap(controls.opponentCard);
        var popup = (PlayerInfoPopup)Menus.playerInfoPopup!;
        yield return new WaitUntil(() => Menus.currentPopups.Contains(popup) && popup.wonResultLabel.Text != "?");
        yield return new WaitForSeconds(1f);
        yield return Tap(popup.friendButton);
        yield return new WaitForSeconds(0.5f);
        yield return Shot("player-info-from-match");
        yield return Back();
    }

    /// <summary>A made-up portrait: a face on a coloured ground, different for each window.</summary>
    private static PixelCanvas SamplePhoto(int seed)
    {
        var c = new PixelCanvas(240, 240);
        var ground = (seed & 1) == 0 ? Color.FromHex(0x6FA8DC) : Color.FromHex(0xE69138);
        c.FillGradient(0, 0, 240, 240, ground, PixelCanvas.Lerp(ground, Color.Black, 0.35f));
        c.FillEllipse(120, 250, 95, 70, Color.FromHex(0x3D5A80));
        c.FillCircle(120, 105, 58, Color.FromHex(0xF1C27D));
        c.FillEllipse(120, 60, 62, 30, Color.FromHex(0x5B3A29));
        c.FillCircle(98, 105, 7, Color.FromHex(0x2B2B2B));
        c.FillCircle(142, 105, 7, Color.FromHex(0x2B2B2B));
        c.FillEllipse(120, 138, 20, 8, Color.FromHex(0xB5524B));
        return c;
    }
}
