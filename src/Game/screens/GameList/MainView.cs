using System.Collections;
using System.Globalization;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Timing;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Services;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// The game list, home screen after sign-in: the new-game button, then one cell per game in the
/// order the backend client sorted them, and the hint count and rating. It refreshes when it comes
/// back after something changed, when a push message or a game event says so, and when pulled.
/// </summary>
public sealed class MainView : MenuView
{
    protected override void OnAttached()
    {
        base.OnAttached();
        var scene = this.Scene;
        if (_center is not null) return;
        // What changes the list, for as long as the scene lasts (whether or not the list is on screen).
        _center = scene.LeagueCenter;
        if (_center is not null)
        {
            _center.Games.OnCreateGameSucceeded += _ => NeedsToRefresh(scene);
            _center.Games.OnGetRandomOpponentSucceeded += _ => NeedsToRefresh(scene);
            _center.Games.OnGetMatchedOpponentSucceeded += _ => NeedsToRefresh(scene);
            _center.Games.OnAcceptGameSucceeded += _ => NeedsToRefresh(scene);
            _center.Games.OnResignGameSucceeded += _ => NeedsToRefresh(scene);
        }
        scene.OnGetNotification += (_, fields, _) =>
        {
            if (fields.TryGetValue("type", out var type) && type is "move" or "new" or "acceptnewgame") NeedsToRefresh(scene);
        };
    }

    private LeagueCenter? _center;

    public const float ListTop = 1280 - ScreenStyle.HeaderHeight - 20;

    /// <summary>How far past its top the list must be pulled for a refresh (units).</summary>
    public const float PullToRefresh = 40f;

    public MainView() : base("mainView")
    {
        ScreenStyle.AddFrame(this, "Tallowick");
        var size = GameHost.CanvasSize;
        hintsEloLabel = AddChild(new Label("", 28f, "HintsEloLabel") { Position = new Vector2(size.X / 2, size.Y - ScreenStyle.HeaderHeight - 28), Color = ScreenStyle.CellText, Depth = 1 });
        scrollPanel = AddChild(new ScrollView(new Vector2(size.X, ListTop - 80), ScrollDirection.Vertical, "ScrollPanel")
        {
            Position = new Vector2(size.X / 2, (ListTop - 60) / 2),
        });
        newGameButton = scrollPanel.Content.AddChild(ScreenStyle.MakeButton("New game", new Vector2(680, 104), ScreenStyle.Green, "NewGameButton", 40f));
        newGameButton.CornerRadius = 24f;
        newGameButton.Position = new Vector2(size.X / 2, -62);
        newGameButton.Clicked += () =>
        {
            if (this.Scene.Menus is { startGameView: { } view } menus) menus.ShowSlidingLeft(view);
        };
        settingsButton = AddChild(new Button("", new Vector2(64, 64), SettingsArt.SettingsIcon, "SettingsButton"));
        settingsButton.Position = new Vector2(size.X - 64, size.Y - ScreenStyle.HeaderHeight / 2);
        settingsButton.Depth = 2;
        settingsButton.Clicked += () =>
        {
            if (this.Scene.Menus is { settingsView: { } view } menus) menus.ShowSlidingLeft(view);
        };

        scrollPanel.DragFinished += () =>
        {
            // Let go while pulled down past the top of the list, the finger having come far enough: refresh it.
            // (The list follows the finger ever more slowly past its edge, so the finger's way is what counts.)
            var content = scrollPanel.Content.Position;
            var pastTop = scrollPanel.Restricted(content).Y - content.Y > 0.5f;
            if (pastTop && -scrollPanel.DragDelta.Y >= PullToRefresh && !refreshing) Refresh();
        };

        OnViewDidAppear += Greet;
        OnViewWillAppear += () =>
        {
            if (this.Scene.GameListNeedsRefresh)
            {
                this.Scene.GameListNeedsRefresh = false;
                Refresh();
            }
            RefreshHints();
        };
    }

    public readonly Label hintsEloLabel;
    public readonly ScrollView scrollPanel;
    public readonly Button newGameButton, settingsButton;
    public readonly List<GameButton> gameButtonInstances = [];
    public bool refreshing;
    private Action<List<GameInfo>>? _pendingList;

    /// <summary>The cells now showing a game, in list order.</summary>
    public IEnumerable<GameButton> ActiveCells => gameButtonInstances.Where(c => c.ActiveSelf);

    /// <summary>Refreshes the list of <paramref name="scene"/> at once when it is on screen, else the next time it appears.</summary>
    public static void NeedsToRefresh(SceneContext scene)
    {
        var view = scene.MainView;
        if (view is not null && view.ActiveInHierarchy && scene.Menus?.currentView == view) view.Refresh();
        else scene.GameListNeedsRefresh = true;
    }

    public void Refresh()
    {
        if (ActiveInHierarchy) StartRoutine(RefreshRoutine());
    }

    private IEnumerator RefreshRoutine()
    {
        while (refreshing) yield return null;
        if (!ActiveInHierarchy || _center is null) yield break;
        refreshing = true;
        yield return WaitForEndOfFrame.Instance;
        var center = _center;
        void Arrived(List<GameInfo> games)
        {
            center.Games.OnGetUserGamesSucceeded -= Arrived;
            _pendingList = null;
            if (ActiveInHierarchy) StartRoutine(FillCells(games));
            else refreshing = false;
        }
        _pendingList = Arrived;
        center.Games.OnGetUserGamesSucceeded += Arrived;
        center.Games.GetUserGames();
        RefreshHints();
    }

    private IEnumerator FillCells(List<GameInfo> games)
    {
        while (state != State.appeared) yield return null;
        while (gameButtonInstances.Count < games.Count)
            gameButtonInstances.Add(scrollPanel.Content.AddChild(new GameButton()));
        foreach (var cell in gameButtonInstances) cell.SetActive(false);
        for (var i = 0; i < games.Count; i++)
        {
            var cell = gameButtonInstances[i];
            cell.Position = new Vector2(GameHost.CanvasSize.X / 2, -62 - (i + 1) * (GameButton.CellSize.Y + 12));
            cell.SetActive(true);
            cell.Init(games[i]);
        }
        scrollPanel.ContentSizeOverride = new Vector2(GameHost.CanvasSize.X, 124 + games.Count * (GameButton.CellSize.Y + 12) + 20);
        yield return WaitForEndOfFrame.Instance;
        refreshing = false;
    }

    public void RefreshHints()
    {
        var rating = _center?.me.rating ?? 0;
        hintsEloLabel.Text = this.Localize("Hints:") + " " + hintCount.ToString(CultureInfo.InvariantCulture) + " Elo: " + rating.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The user's hints as the game server last reported them.</summary>
    public int hintCount => this.Scene.ServerCom?.me?.hints ?? 0;

    // Once the list is up: the advert consent question comes first (the advert manager asks it);
    // else the welcome on the very first sign-in, else the account's anniversary. A player outside
    // the consent countries is never asked, so for them the consent is no reason to skip the rest.
    private void Greet()
    {
        if (Host is not { } host || _center is not { } center || center.me.user_id.Length == 0) return;
        var prefs = host.Prefs;
        var scene = this.Scene;
        if (Ads.GDPRPopup.AsksConsent(scene, prefs, scene.LanguageManager?.Device.Region ?? "")) return;
        if (prefs.GetInt(Signin.LoginController.FirstTimeKey, 1) == 1 && center.me.loginCount == 1 && scene.Menus is { welcomePopup: { } welcome } menus)
        {
            menus.ShowPopup(welcome);
            prefs.SetInt(Signin.LoginController.FirstTimeKey, 0);
            prefs.Save();
            return;
        }
        center.Social.CheckBirdsday();
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        if (_center is { } center) WhileActive(() => center.OnGetUserStatsSucceeded += StatsArrived, () => center.OnGetUserStatsSucceeded -= StatsArrived);
    }

    // The rating shown is the one of the player's latest statistics, which the sign-in asks for.
    private void StatsArrived(User user)
    {
        if (_center is not null && user.user_id == _center.me.user_id) RefreshHints();
    }

    protected override void OnDeactivated()
    {
        refreshing = false;
        if (_pendingList is not null && _center is not null) _center.Games.OnGetUserGamesSucceeded -= _pendingList;
        _pendingList = null;
        base.OnDeactivated();
    }
}
