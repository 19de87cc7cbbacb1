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
/// A league the player has joined: the league's title, the time left in the week, the player's
/// group and one row per member with the league game against them. The info button opens the
/// league's facts and standings; the first visit in a new week opens last week's result.
/// </summary>
public sealed class LeagueView : MenuView
{
    protected override void OnAttached()
    {
        base.OnAttached();
        var scene = this.Scene;
        if (_center is not null) return;
        // What the view follows for as long as the scene lasts.
        _center = scene.LeagueCenter;
        if (_center is not null) _center.Leagues.OnGetLeagueGroupSucceeded += TakeGroup;
        scene.OnGetNotification += (_, fields, _) =>
        {
            if (leagueInfo is not null && fields.TryGetValue("type", out var type) && type == "move" &&
                fields.TryGetValue("leagueID", out var league) && league == leagueInfo.league_id)
                RequestGroup();
        };
    }

    private LeagueCenter? _center;
    private Routine? _filling;
    private const float ListTop = 1280 - ScreenStyle.HeaderHeight - 150;

    public LeagueView() : base("leagueView")
    {
        var size = GameHost.CanvasSize;
        titleLabel = ScreenStyle.AddFrame(this, "");
        backButton = ScreenStyle.AddBackButton(this);
        backButton.Clicked += () =>
        {
            if (this.Scene.Menus is { mainView: { } main } menus) menus.ShowSlidingRight(main);
        };
        backButton.AddChild(new BackKeyBinding());
        // A painted chevron: the title font has no arrow glyph.
        backButton.Label.Text = "";
        backButton.AddChild(new Sprite(LeagueArt.Chevron, new Vector2(48, 48), "Chevron") { Depth = 1 });
        badgeBack = backButton.AddChild(new Backdrop(new Vector2(22, 22), ScreenStyle.Red, 11, "BadgeBack") { Position = new Vector2(24, 24), Depth = 3, Visible = false });
        infoButton = AddChild(ScreenStyle.MakeButton("i", new Vector2(72, 72), ScreenStyle.Blue, "InfoButton", 44f));
        infoButton.CornerRadius = 36f;
        infoButton.Position = new Vector2(size.X - 64, size.Y - ScreenStyle.HeaderHeight / 2);
        infoButton.Depth = 2;
        infoButton.Clicked += ShowLeagueInfo;
        groupNameLabel = AddChild(new Label("", 44f, "GroupName") { Position = new Vector2(size.X / 2, size.Y - ScreenStyle.HeaderHeight - 50), Color = ScreenStyle.CellText, Bold = true, Depth = 1 });
        subtitleLabel = AddChild(new Label("", 28f, "Subtitle") { Position = new Vector2(size.X / 2, size.Y - ScreenStyle.HeaderHeight - 105), Color = ScreenStyle.SubText, Depth = 1 });
        gamesScroll = AddChild(new ScrollView(new Vector2(size.X, ListTop - 20), ScrollDirection.Vertical, "GamesScroll")
        {
            Position = new Vector2(size.X / 2, (ListTop + 20) / 2),
        });
        gamesTable = gamesScroll.Content;
        spinner = AddChild(new LoadingSpinner { Position = new Vector2(size.X / 2, ListTop - 200), Depth = 5 });

        OnViewWillAppear += () =>
        {
            hasAppeared = false;
            ShowLeftGamesLeague();
        };
        gamesScroll.DragFinished += PulledToRefresh;
        loader = AddChild(new LoadingSpinner { Position = new Vector2(size.X / 2, ListTop - 40), Radius = 20f, Depth = 6 });
        loader.SetActive(false);
        OnViewDidAppear += () =>
        {
            hasAppeared = true;
            RequestGroup();
        };
    }

    public readonly Label titleLabel, groupNameLabel, subtitleLabel;
    public readonly Button backButton, infoButton;
    public readonly Backdrop badgeBack;
    public readonly ScrollView gamesScroll;
    public readonly Node gamesTable;
    public readonly LoadingSpinner spinner;

    /// <summary>Shown while a pull on the list has asked for the group again.</summary>
    public readonly LoadingSpinner loader;

    /// <summary>How far (list units, half the finger's way) the list must be pulled down past its top to read the group again.</summary>
    public const float PullToRefresh = 40f;
    public readonly List<LeagueGameButton> rows = [];

    public string league_title { get; private set; } = "";
    public string league_subtitle { get; private set; } = "";
    public string league_group_name { get; private set; } = "";
    public LeagueInfo? leagueInfo { get; private set; }
    public LeagueGroupInfo? leagueGroupInfo { get; private set; }
    public bool hasAppeared { get; private set; }

    public IEnumerable<LeagueGameButton> ActiveRows => rows.Where(r => r.ActiveSelf);

    /// <summary>The stored preference: the last league week for which the player saw this screen (-1: never).</summary>
    public static string SavedWeekKey(string league_id, string user_id) => "saved_week_" + league_id + "_" + user_id;

    public void Init(LeagueInfo league)
    {
        ArgumentNullException.ThrowIfNull(league);
        if (leagueInfo is null || leagueInfo.league_id != league.league_id)
        {
            HideGames();
            leagueGroupInfo = null;
        }
        leagueInfo = league;
        league_title = league.title;
        league_group_name = LeagueCalls.GetGroupName(this.Scene, league.group_id, true);
        league_subtitle = TimeToJudgement(this.Scene, league.minutes_left);
        titleLabel.Text = league_title;
        groupNameLabel.Text = league_group_name;
        subtitleLabel.Text = league_subtitle;
        UpdateBadge();
        _center?.Leagues.SelectLeague(league.league_id);
    }

    /// <summary>Shows a league by id (leaving a league game): at once when it is known, else once the league list has it.</summary>
    public void Init(string leagueId)
    {
        if (_center?.Leagues.GetLeagueInfoInstance(leagueId) is { } known)
        {
            Init(known);
            return;
        }
        _center?.Leagues.GetLeagueInfo();
        StartRoutine(InitWhenKnown(leagueId));
    }

    private IEnumerator InitWhenKnown(string leagueId)
    {
        while (_center is not null && _center.Leagues.leagues.Count == 0) yield return null;
        if (_center?.Leagues.GetLeagueInfoInstance(leagueId) is { } known) Init(known);
    }

    /// <summary>"Time to judgement": days, then hours and minutes with two digits.</summary>
    public static string TimeToJudgement(SceneContext scene, int minutes_left)
    {
        var days = minutes_left / 1440;
        var hours = (minutes_left - days * 1440) / 60;
        var minutes = minutes_left % 60;
        var text = scene.Localize("Time to judgement").Replace("%i", days.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        text = ReplaceFirst(text, "%02d", hours.ToString("00", CultureInfo.InvariantCulture));
        return ReplaceFirst(text, "%02d", minutes.ToString("00", CultureInfo.InvariantCulture));
    }

    private static string ReplaceFirst(string text, string placeholder, string value)
    {
        var at = text.IndexOf(placeholder, StringComparison.Ordinal);
        return at < 0 ? text : string.Concat(text.AsSpan(0, at), value, text.AsSpan(at + placeholder.Length));
    }

    /// <summary>When false the screen asks the backend for nothing (the offline screenshot demo fills it).</summary>
    public bool online { get; set; } = true;

    public void RequestGroup()
    {
        if (online && leagueInfo is not null) _center?.Leagues.GetLeagueGroup(leagueInfo.league_id, leagueInfo.group_id);
    }

    /// <summary>A group reply: keeps it, fills the rows and, once per new week, opens last week's result.</summary>
    public void TakeGroup(LeagueGroupInfo group)
    {
        loader.SetActive(false);
        // Another league's group (the screen moved on since it was asked for) is not this one's.
        if (leagueInfo is null || group.league_id != leagueInfo.league_id) return;
        leagueGroupInfo = group;
        if (!ActiveInHierarchy) return;
        _filling?.Stop();
        _filling = StartRoutine(FillRows(group));
        StartRoutine(UpdateBadgeLater());
        if (this.Scene.Menus?.currentView != this || Host is null) return;
        var key = SavedWeekKey(leagueInfo.league_id, _center?.me.user_id ?? "");
        var saved = Host.Prefs.GetInt(key, -1);
        if (saved >= leagueInfo.week) return;
        Host.Prefs.SetInt(key, leagueInfo.week);
        Host.Prefs.Save();
        if (saved >= 0 && this.Scene.LeagueInfoPopup is { } popup)
        {
            this.Scene.Menus?.Show(popup);
            popup.Init(leagueInfo, group, 1);
        }
    }

    private IEnumerator UpdateBadgeLater()
    {
        yield return new WaitForSeconds(0.1f);
        UpdateBadge();
    }

    private IEnumerator FillRows(LeagueGroupInfo group)
    {
        while (!hasAppeared) yield return null;
        while (rows.Count < group.users.Count)
        {
            var row = gamesTable.AddChild(new LeagueGameButton());
            row.SetActive(false);
            rows.Add(row);
        }
        for (var i = group.users.Count; i < rows.Count; i++) rows[i].SetActive(false);
        var count = group.users.Count;
        for (var i = 0; i < count; i++)
        {
            var position = ListPositions.Of(i, count);
            var row = rows[i];
            row.Position = new Vector2(GameHost.CanvasSize.X / 2, -20 - LeagueGameButton.CellSize.Y / 2 - i * (LeagueGameButton.CellSize.Y + 10));
            row.Init(group.users[i], position, i + 1);
            row.SetActive(true);
        }
        spinner.SetActive(false);
        gamesScroll.ContentSizeOverride = new Vector2(GameHost.CanvasSize.X, 40 + count * (LeagueGameButton.CellSize.Y + 10));
        yield return WaitForEndOfFrame.Instance;
        _filling = null;
    }

    /// <summary>The back button's badge: a game of the list waiting for the player, or another league with moves.</summary>
    public void UpdateBadge()
    {
        if (_center is null) return;
        var me = _center.me.user_id;
        var waiting = me.Length > 0 && _center.Games.gamesOutsideLeague.Any(g => g.status == 1 && g.players_turn == me);
        var otherLeague = _center.Leagues.leagues.Any(l => l.moves > 0 && l.league_id != leagueInfo?.league_id);
        badgeBack.Visible = waiting || otherLeague;
    }

    public void ShowLeagueInfo()
    {
        if (leagueInfo is null || leagueGroupInfo is null || this.Scene.LeagueInfoPopup is not { } popup) return;
        this.Scene.Menus?.Show(popup);
        popup.Init(leagueInfo, leagueGroupInfo, 2);
    }

    /// <summary>Coming back to the front: the group may have moved on meanwhile.</summary>
    public void ApplicationFocusChanged(bool focused)
    {
        if (focused && ActiveInHierarchy) RequestGroup();
    }

    // Leaving a league game comes back here: show that game's league, whichever was shown before.
    private void ShowLeftGamesLeague()
    {
        if (this.Scene.Menus?.gameView is not { state: State.disappearing }) return;
        var league = OnlineScene.Board(this.Scene)?.gameInfo.league_id ?? "";
        if (league.Length > 0 && league != "0" && league != leagueInfo?.league_id) Init(league);
    }

    private void PulledToRefresh()
    {
        // Past its top the list follows the finger at half speed (and less as it goes): the finger's way counts.
        var pastTop = gamesTable.Position.Y < gamesScroll.ContentHome.Y;
        if (!pastTop || -gamesScroll.DragDelta.Y < 2 * PullToRefresh || leagueInfo is null || !online) return;
        loader.SetActive(true);
        RequestGroup();
    }

    public void HideGames()
    {
        _filling?.Stop();
        _filling = null;
        foreach (var row in rows) row.SetActive(false);
        spinner.SetActive(true);
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        if (_center is not null)
        {
            WhileActive(() => _center.Games.OnResignGameSucceeded += RequestGroupAfterResign, () => _center.Games.OnResignGameSucceeded -= RequestGroupAfterResign);
            WhileActive(() => _center.Leagues.OnGetLeagueGroupFailed += StopLoader, () => _center.Leagues.OnGetLeagueGroupFailed -= StopLoader);
        }
    }

    private void StopLoader() => loader.SetActive(false);

    protected override void OnDeactivated()
    {
        loader.SetActive(false);
        base.OnDeactivated();
    }

    private void RequestGroupAfterResign(System.Text.Json.Nodes.JsonObject _) => RequestGroup();
}
