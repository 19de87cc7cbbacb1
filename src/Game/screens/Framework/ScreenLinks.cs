using Tallowick.Engine.Core;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Services;

namespace Tallowick.Game.Screens;

/// <summary>
/// Joins the screens to one another once the scene is built: the match information and replay, the
/// match screen's chat, information and name controls, the photos in the chat, the banner, the
/// player's photo from a dropped file, and the back key on every screen and popup.
/// </summary>
public static class ScreenLinks
{
    public sealed class Parts
    {
        public required MatchInfoView MatchInfoView { get; init; }
        public required MatchSocialControls MatchControls { get; init; }
        public required NotificationsBarController Banner { get; init; }
        public required PhotoPopup PhotoPopup { get; init; }
        public required UserImage ChatPhoto { get; init; }
    }

    /// <summary>Call after every screen is in place and before the menus are set up (which hides the popups).</summary>
    public static Parts Build(Node root, Menus menus, OnlineScene.Parts online)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(menus);
        ArgumentNullException.ThrowIfNull(online);
        var matchInfo = MatchInfoView.Register(menus);
        var match = online.MatchScreen;
        var controls = match.AddChild(new MatchSocialControls(match.gameBoard));

        var photoPopup = menus.AddChild(new PhotoPopup());
        menus.popups.Add(photoPopup);
        if (menus.settingsView is SettingsView settings) settings.OpenPhoto = () => menus.ShowPopup(photoPopup);
        root.AddChild(new PlayerPhoto());

        // The chat shows whom it is with; the photo opens that player's information.
        UserImage chatPhoto;
        if (menus.chatView is ChatView chat)
        {
            chatPhoto = chat.AddChild(new UserImage(84, "OpponentPhoto") { Position = new System.Numerics.Vector2(GameHost.CanvasSize.X - 64, GameHost.CanvasSize.Y - ScreenStyle.HeaderHeight / 2), Depth = 3 });
            chat.OnViewWillAppear += () =>
            {
                if (chat.gameInfo is { } game && chat.Scene.LeagueCenter is { } center)
                    chatPhoto.Init(center.GetUserInstance(game.GetOpponentID(center.me.user_id)));
            };
        }
        else chatPhoto = new UserImage(84);

        // The player popup opens over the match screen too: it goes above the match's layers, as its result does.
        if (menus.playerInfoPopup is { } playerInfo) playerInfo.Depth = Math.Max(playerInfo.Depth, OnlineScene.OverlayDepth);
        var banner = menus.AddChild(new NotificationsBarController { Depth = OnlineScene.OverlayDepth + 5000 });

        BindBackKeys(menus);
        return new Parts { MatchInfoView = matchInfo, MatchControls = controls, Banner = banner, PhotoPopup = photoPopup, ChatPhoto = chatPhoto };
    }

    /// <summary>
    /// Gives every screen and popup a meaning for the back key where it has none yet: a screen's back
    /// button, a popup's close button, or else a popup simply closes; back on the game list and the
    /// sign-in screen leaves the app, and on the match screen leaves the match (or the word check).
    /// </summary>
    private static void BindBackKeys(Menus menus)
    {
        foreach (var view in menus.views.Concat(menus.popups).Distinct())
        {
            if (view.FindOfType<BackKeyBinding>() is not null) continue;
            if (ReferenceEquals(view, menus.gameView))
            {
                view.AddChild(new MatchBackKey(menus));
                continue;
            }
            if (ReferenceEquals(view, menus.mainView) || ReferenceEquals(view, menus.loginView))
            {
                view.AddChild(new BackToExit());
                continue;
            }
            var isPopup = menus.popups.Contains(view);
            if (Control(view, isPopup ? "CloseButton" : "BackButton") is { } control)
            {
                control.AddChild(new BackKeyBinding());
                continue;
            }
            if (!isPopup) continue;
            var close = view.AddChild(new Button("", default, null, "BackKeyClose") { Visible = false });
            close.Clicked += () => menus.HidePopup(view);
            close.AddChild(new BackKeyBinding());
        }
    }

    private static Button? Control(Node view, string name) =>
        view.Descendants().OfType<Button>().FirstOrDefault(b => b.Name == name);

    /// <summary>The back key on the match screen: closes the word check when it is up, otherwise taps the match's back button.</summary>
    private sealed class MatchBackKey(Menus menus) : Node("MatchBackKey")
    {
        protected override void OnActivated()
        {
            base.OnActivated();
            if (Host is not null) Host.Input.Back += OnBackKey;
        }

        protected override void OnDeactivated()
        {
            if (Host is not null) Host.Input.Back -= OnBackKey;
            base.OnDeactivated();
        }

        private void OnBackKey()
        {
            if (Host is null || Host.Input.HasTextFocus || AlertPanel.OwnsBackKeyIn(this.Scene) || menus.HasOpenPopup) return;
            if (!ReferenceEquals(menus.currentView, menus.gameView)) return;
            if (menus.wordListView is WordlistView { ActiveInHierarchy: true } words)
            {
                words.BackToGame();
                return;
            }
            menus.gameView?.FindOfType<MatchStatusOverlay>()?.backButton.Click();
        }
    }
}
