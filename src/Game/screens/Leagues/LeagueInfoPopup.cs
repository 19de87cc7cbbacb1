/*
 * Builds a popup of three pages side by side and fills them for the league handed to Init. Init
 * shows what it already knows, asks the backend for the extra facts and has both tables request
 * their standings. The extra facts come back through an event to TakeExtra, which may send one
 * more request for the winner's name. Leaving the league runs from the resign button through a
 * yes/no alert to Leave, which closes the popup once the backend confirms. Init has to come first,
 * since leagueInfo decides which replies are accepted.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tallowick.Engine.Core;
using Tallowick.Engine.Timing;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// A league's facts (players, when the week ends, last week's winner, leaving the league) and the
/// standings of last week and this week, as three pages to swipe between.
/// </summary>
public sealed class LeagueInfoPopup : MenuView
{
    private static readonly Vector2 PageSize = new(660, 940);
    private LeagueCenter? _center;

    public LeagueInfoPopup() : base("leagueInfoPopup")
    {
        Depth = 600;
        Interactive = true;
        var centre = GameHost.CanvasSize / 2;
        AddChild(new Backdrop(GameHost.CanvasSize, new Engine.Rendering.Color(0, 0, 0, 120), 0, "Dim") { Position = centre });
        AddChild(new Backdrop(new Vector2(690, 1110), ScreenStyle.Cell, 32, "Panel") { Position = centre + new Vector2(0, -10), Depth = 1 });
        centerOnChild = AddChild(new Pager(PageSize, ScrollDirection.Horizontal, "CenterOnChild") { Position = centre + new Vector2(0, 60), Depth = 2, NextPageThreshold = 20 });

        factsPage = Page(0);
        leagueTitleLabel = factsPage.AddChild(new Label("", 44f, "LeagueTitle") { Position = new Vector2(0, 380), Color = ScreenStyle.CellText, Bold = true, MaxWidth = 600 });
        groupLabel = factsPage.AddChild(new Label("", 34f, "GroupLabel") { Position = new Vector2(0, 300), Color = ScreenStyle.CellText });
        userCountLabel = factsPage.AddChild(new Label("", 30f, "UserCount") { Position = new Vector2(0, 230), Color = ScreenStyle.SubText });
        newWeekLabel = factsPage.AddChild(new Label("", 30f, "NewWeek") { Position = new Vector2(0, 170), Color = ScreenStyle.SubText, MaxWidth = 600 });
        userImage = factsPage.AddChild(new Backdrop(new Vector2(120, 120), ScreenStyle.Header, 60, "UserImage") { Position = new Vector2(0, 40) });
        winnerInitial = userImage.AddChild(new Label("", 56f, "Initial") { Bold = true, Depth = 1 });
        lastWinnerLabel = factsPage.AddChild(new Label("", 30f, "LastWinner") { Position = new Vector2(0, -60), Color = ScreenStyle.CellText, MaxWidth = 600 });
        resignButton = factsPage.AddChild(ScreenStyle.MakeButton("Resign League", new Vector2(360, 90), ScreenStyle.Red, "ResignButton", 32f));
        resignButton.Position = new Vector2(0, -300);
        resignButton.Clicked += ResignFromLeague;

        lastTable = Page(1).AddChild(new LeagueTable(LeagueTable.Week.last));
        currentTable = Page(2).AddChild(new LeagueTable(LeagueTable.Week.current));
        // Three pages of 660 make the content 1980 wide; another page would need this factor and
        // the dot loop below changed as well.
        centerOnChild.ContentSizeOverride = new Vector2(PageSize.X * 3, PageSize.Y);

        for (var i = 0; i < 3; i++)
            dots.Add(AddChild(new Backdrop(new Vector2(16, 16), ScreenStyle.CellText, 8, "Dot") { Position = centre + new Vector2((i - 1) * 36, -430), Depth = 3 }));
        // The centred page's index among the content's children picks the bright dot, so the pages
        // must be added in page order. A page that isn't found gives -1 and dims all the dots.
        centerOnChild.CenteredOn += page =>
        {
            var index = centerOnChild.Content.Children.ToList().IndexOf(page);
            for (var i = 0; i < dots.Count; i++) dots[i].Alpha = i == index ? 1f : 0.35f;
        };
        // After a drag the pager settles on the page closest to it, so it doesn't rest between two
        // pages.
        centerOnChild.DragFinished += () =>
        {
            if (centerOnChild.Nearest() is { } nearest) centerOnChild.CenterOn(nearest);
        };

        closeButton = AddChild(ScreenStyle.MakeButton("Close", new Vector2(240, 80), ScreenStyle.Grey, "CloseButton", 32f));
        closeButton.Position = centre + new Vector2(0, -500);
        closeButton.Depth = 3;
        closeButton.Clicked += () => this.Scene.Menus?.Hide(this);
        closeButton.AddChild(new BackKeyBinding());
    }

    /// <summary>
    /// Pages are placed by their centre, half a page in from the content's top left corner: x is
    /// 330, 990 and 1650 for index 0, 1 and 2, and y is -470.
    /// </summary>
    private Node Page(int index) =>
        centerOnChild.Content.AddChild(new Node("Page" + index.ToString(CultureInfo.InvariantCulture))
        {
            Position = new Vector2(PageSize.X / 2 + index * PageSize.X, -PageSize.Y / 2), Size = PageSize,
        });

    public readonly Pager centerOnChild;
    public readonly Node factsPage;
    public readonly Label leagueTitleLabel, groupLabel, userCountLabel, newWeekLabel, lastWinnerLabel, winnerInitial;
    public readonly Backdrop userImage;
    public readonly Button resignButton, closeButton;
    public readonly LeagueTable lastTable, currentTable;
    public readonly List<Backdrop> dots = [];
    /// <summary>The question shown by <see cref="ResignFromLeague"/>, in the texts of the moment it is asked; null before.</summary>
    public AlertModel? resignAlert { get; private set; }

    public LeagueInfo? leagueInfo { get; private set; }
    public LeagueGroupInfo? leagueGroupInfo { get; private set; }
    /// <summary>
    /// Null from Init until TakeExtra accepts a reply for this league.
    /// </summary>
    public LeagueInfoExtra? leagueInfoExtra { get; private set; }
    public string last_league_group_name { get; private set; } = "";
    public string new_week_text { get; private set; } = "";
    public int startPage { get; private set; }

    /// <summary>The page the pager is centred on (0 facts, 1 last week, 2 this week), or -1.</summary>
    public int currentPage => centerOnChild.CenteredChild is { } page ? centerOnChild.Content.Children.ToList().IndexOf(page) : -1;

    protected override bool OnPointerDown(Engine.Input.PointerEvent e) => true;

    /// <summary>
    /// Both arguments are required and throw when null. The popup must already be in a scene,
    /// because the group name and the backend are reached through Scene.
    /// </summary>
    public void Init(LeagueInfo league, LeagueGroupInfo group, int page)
    {
        leagueInfo = league ?? throw new ArgumentNullException(nameof(league));
        leagueGroupInfo = group ?? throw new ArgumentNullException(nameof(group));
        startPage = page;
        leagueInfoExtra = null;
        leagueTitleLabel.Text = league.title;
        groupLabel.Text = LeagueCalls.GetGroupName(this.Scene, league.group_id, true);
        // Blanked so that the facts of a league shown earlier don't stand under the new title
        // while the reply is on its way.
        userCountLabel.Text = newWeekLabel.Text = lastWinnerLabel.Text = winnerInitial.Text = "";
        // Sent after leagueInfo is set, because TakeExtra compares the reply with it.
        this.Scene.LeagueCenter?.Leagues.GetLeagueInfoExtra(league.league_id);
        foreach (var table in new[] { lastTable, currentTable })
        {
            // Set before Init, as the table reads this league's group when it words last week's
            // result.
            table.leagueInfo = league;
            table.Init(group);
        }
        StartRoutine(CentreLater(page));
    }

    /// <summary>
    /// Waits a tenth of a second, then jumps to the page without animation. A page outside 0 to 2
    /// leaves the pager where it is.
    /// </summary>
    private IEnumerator CentreLater(int page)
    {
        yield return new WaitForSeconds(0.1f);
        var pages = centerOnChild.Content.Children;
        if (page >= 0 && page < pages.Count) centerOnChild.CenterOn(pages[page], animated: false);
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        _center = this.Scene.LeagueCenter;
        if (_center is not null) WhileActive(() => _center.Leagues.OnGetLeagueInfoExtraSucceeded += TakeExtra, () => _center.Leagues.OnGetLeagueInfoExtraSucceeded -= TakeExtra);
    }

    protected override void OnDeactivated()
    {
        _center = null;
        base.OnDeactivated();
    }

    private void TakeExtra(LeagueInfoExtra extra)
    {
        // A reply for another league, such as one opened just before, is dropped. The reply
        // carries the id as a number and the league as text, hence the conversion.
        if (leagueInfo is null || extra.league_id.ToString(CultureInfo.InvariantCulture) != leagueInfo.league_id) return;
        leagueInfoExtra = extra;
        last_league_group_name = LeagueCalls.GetGroupName(this.Scene, leagueInfo.group_id, false);
        new_week_text = NewWeekText(this.Scene, extra);
        newWeekLabel.Text = new_week_text;
        userCountLabel.Text = this.Localize("Players: %@").Replace("%@", extra.usercount.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // The name in the reply is shown at once; the lookup below can only replace it with a
        // non-empty one.
        ShowWinner(extra.last_winner_username);
        // An empty id or "0" counts as no winner to look up. The local center keeps Arrived
        // working even if the popup is deactivated and _center cleared before the answer comes.
        if (extra.last_winner_id.Length == 0 || extra.last_winner_id == "0" || _center is not { } center) return;
        var winnerId = extra.last_winner_id;
        void Arrived()
        {
            // Removes itself first, so each lookup is answered once and handlers don't pile up
            // over several openings.
            center.OnGetUserInfoSucceeded -= Arrived;
            var winner = center.GetUserInstance(winnerId);
            if (winner.user_name.Length > 0) ShowWinner(winner.user_name);
        }
        center.OnGetUserInfoSucceeded += Arrived;
        center.GetUserInfo(winnerId, "0");
    }

    private void ShowWinner(string name)
    {
        lastWinnerLabel.Text = name.Length > 0 ? this.Localize("Last winner: %@").Replace("%@", name, StringComparison.Ordinal) : "";
        // The length test also protects name[..1], which would throw on an empty string.
        winnerInitial.Text = name.Length > 0 ? name[..1].ToUpperInvariant() : "";
    }

    /// <summary>"New week: " + weekday and hour. The backend counts weekdays from Sunday, the weekday names from Monday.</summary>
    public static string NewWeekText(SceneContext scene, LeagueInfoExtra extra)
    {
        ArgumentNullException.ThrowIfNull(extra);
        var language = scene.LanguageManager;
        // Shifts Sunday-first to Monday-first: Sunday 0 becomes 6 and Monday 1 becomes 0. The
        // second + 7 and % 7 keep a negative weekday in range, since % keeps the sign in C#: -7
        // gives -1, then 6.
        var day = language?.GetLocalizedWeekday(((extra.weekday + 6) % 7 + 7) % 7) ?? "";
        // The ":00" belongs to the fallback alone, because + binds tighter than ??. Without a
        // language manager hour 7 reads "07:00" and the day stays empty.
        var hour = language?.GetLocalizedHour(extra.hour) ?? extra.hour.ToString("00", CultureInfo.InvariantCulture) + ":00";
        return scene.Localize("New week") + ": " + day + " " + hour;
    }

    public void ResignFromLeague()
    {
        // The alert is kept in resignAlert because both answers close it through that reference.
        resignAlert = new AlertModel(this.Localize("Resign League"), this.Localize("Are you sure you want to leave this league?"),
            Leave, this.Localize("YES"), Stay, this.Localize("NO"), true, true, false);
        AlertPanel.Show(this.Scene, resignAlert);
    }

    private void CloseResignAlert()
    {
        if (resignAlert is { } alert) AlertPanel.ClosePopup(this.Scene, alert);
    }

    /// <summary>
    /// Runs on YES. Without a league or a backend it just closes the question; otherwise the
    /// question stays open until the backend reports success.
    /// </summary>
    private void Leave()
    {
        if (leagueInfo is not { } league || this.Scene.LeagueCenter is not { } center)
        {
            CloseResignAlert();
            return;
        }
        // A local function, so that it can unsubscribe itself and still reach the same center the
        // request went to.
        void Resigned(JsonObject _)
        {
            center.Leagues.OnResignLeagueSucceeded -= Resigned;
            CloseResignAlert();
            // Set before the main view slides in, so the game list is already marked as out of
            // date when it appears.
            this.Scene.GameListNeedsRefresh = true;
            var menus = this.Scene.Menus;
            menus?.Hide(this);
            if (menus?.mainView is { } main) menus.ShowSlidingRight(main);
        }
        center.Leagues.OnResignLeagueSucceeded += Resigned;
        center.Leagues.ResignLeague(league.league_id);
    }

    private void Stay() => CloseResignAlert();
}
