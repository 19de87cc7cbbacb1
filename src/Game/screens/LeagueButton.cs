/*
 * Shows the player's leagues below the games and keeps them in step with the backend. When the
 * user's games have been read, LeagueList asks for the leagues, and the reply event leads to Fill,
 * which reuses, adds or removes cells and calls Init on each. A LeagueButton also listens for
 * itself while active and runs Init again on the league it holds, for example when an unread count
 * changes. Each frame the list moves itself under the last game and sizes the scroll content to
 * fit.
 */
using System.Collections;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Timing;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;


/// <summary>
/// One league on the game list: its title, language and a round go button that is green while
/// league games wait for the player. A league not joined yet opens the join popup; a joined one
/// the league screen.
/// </summary>
public sealed class LeagueButton : Button
{
    public static readonly Vector2 CellSize = new(680, 110);
    /// <summary>
    /// Kept from activation to deactivation, so that the handlers are removed from the very object
    /// they were added to.
    /// </summary>
    private LeagueCenter? _center;
    /// <summary>
    /// The pending recolouring, held so that a newer Init can stop it.
    /// </summary>
    private Routine? _colouring;

    public LeagueButton() : base("", CellSize, null, "LeagueButton")
    {
        Color = ScreenStyle.Cell;
        CornerRadius = 24f;
        PressedScale = 0.98f;
        label = AddChild(new Label("", 38f, "Label") { Position = new Vector2(-290, 14), Color = ScreenStyle.CellText, Bold = true, Align = Engine.Rendering.TextAlign.Left, Pivot = new Vector2(0, 0.5f), Depth = 1 });
        flagLabel = AddChild(new Label("", 24f, "Flag") { Position = new Vector2(-290, -28), Color = ScreenStyle.SubText, Align = Engine.Rendering.TextAlign.Left, Pivot = new Vector2(0, 0.5f), Depth = 1 });
        goButton = AddChild(new Sprite(LeagueArt.RoundButton("yellow", false), new Vector2(72, 72), "GoButton") { Position = new Vector2(270, 0), Depth = 1 });
        badgeSprite = AddChild(new Backdrop(new Vector2(22, 22), ScreenStyle.Red, 11, "Badge") { Position = new Vector2(-315, 38), Depth = 2 });
        Clicked += OnClick;
    }

    public readonly Label label, flagLabel;
    public readonly Sprite goButton;
    public readonly Backdrop badgeSprite;
    /// <summary>
    /// Starts as an empty league, so it can be read before the first Init.
    /// </summary>
    public LeagueInfo leagueInfo { get; private set; } = new();
    public ListPosition state { get; private set; }

    /// <summary>The go button's pressed frame (the normal one is <c>goButton.Frame</c>).</summary>
    public string goButtonPressed { get; private set; } = "";

    public void Init(LeagueInfo league, ListPosition position)
    {
        leagueInfo = league;
        state = position;
        label.Text = league.title;
        flagLabel.Text = league.language.Length > 0 ? LanguageManager.GetLanguageName(LanguageManager.CodeToLanguage(league.language)) : "";
        badgeSprite.Visible = league.unread > 0;
        // Init can run several times in quick succession, from Fill and from the button's own
        // handlers; stopping the earlier routine leaves one recolouring pending.
        _colouring?.Stop();
        // An active button changes colour after a short delay through a routine; an inactive one
        // is coloured at once.
        if (ActiveInHierarchy) _colouring = StartRoutine(ColourGoButton());
        else SetGoColour();
    }

    private IEnumerator ColourGoButton()
    {
        yield return new WaitForSeconds(0.1f);
        SetGoColour();
    }

    private void SetGoColour()
    {
        // Reads the league at the time it runs, so a delayed call uses the latest one: 2 waiting
        // moves give green, 0 gives yellow.
        var colour = leagueInfo.moves > 0 ? "green" : "yellow";
        goButton.Frame = LeagueArt.RoundButton(colour, false);
        goButtonPressed = LeagueArt.RoundButton(colour, true);
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        _center = LeagueCenter.instance;
        if (_center is null) return;
        _center.OnGetLeagueInfoSucceeded += Reinit;
        _center.OnUpdateUnread += ReinitForGame;
    }

    protected override void OnDeactivated()
    {
        if (_center is not null)
        {
            _center.OnGetLeagueInfoSucceeded -= Reinit;
            _center.OnUpdateUnread -= ReinitForGame;
            _center = null;
        }
        base.OnDeactivated();
    }

    /// <summary>
    /// The list passed in is ignored; the button redraws from the league object it already holds.
    /// Fill is what hands it a different one.
    /// </summary>
    private void Reinit(List<LeagueInfo> _) => Init(leagueInfo, state);

    private void ReinitForGame(GameInfo game)
    {
        // The event covers games of any league, so buttons of other leagues skip the redraw.
        if (game.league_id == leagueInfo.league_id) Init(leagueInfo, state);
    }

    public void OnClick()
    {
        var menus = Menus.instance;
        // A group id of -1 marks a league the player has not joined. This branch returns even when
        // there is no popup, so such a league never opens the league screen.
        if (leagueInfo.group_id == -1)
        {
            if (JoinLeaguePopup.instance is { } popup)
            {
                menus?.Show(popup);
                popup.Init(leagueInfo);
            }
            return;
        }
        if (LeagueView.instance is { } view)
        {
            menus?.ShowSlidingLeft(view);
            view.Init(leagueInfo);
        }
    }
}

/// <summary>
/// The leagues section under the games of the game list: a heading and one <see cref="LeagueButton"/>
/// per league, read again whenever the list has read its games.
/// </summary>
public sealed class LeagueList : Node
{
    private const float Gap = 12f;
    /// <summary>
    /// Read every frame for the number of shown games and for the scroll panel they share with this
    /// section.
    /// </summary>
    private readonly MainView _mainView;
    private LeagueCenter? _center;

    public LeagueList(MainView mainView) : base("LeaguesTable")
    {
        _mainView = mainView;
        heading = AddChild(new Label("", 34f, "LeaguesHeading") { Position = new Vector2(0, -30), Color = ScreenStyle.CellText, Bold = true, Key = "Leagues" });
    }

    public readonly Label heading;
    public readonly List<LeagueButton> cells = [];

    protected override void OnActivated()
    {
        base.OnActivated();
        _center = LeagueCenter.instance;
        if (_center is null) return;
        _center.OnGetLeagueInfoSucceeded += Fill;
        _center.OnGetUserGamesSucceeded += ReadLeagues;
        // Leagues that were read earlier are shown at once instead of after the next reply.
        if (_center.leagues.Count > 0) Fill(_center.leagues);
    }

    protected override void OnDeactivated()
    {
        if (_center is not null)
        {
            _center.OnGetLeagueInfoSucceeded -= Fill;
            _center.OnGetUserGamesSucceeded -= ReadLeagues;
            _center = null;
        }
        base.OnDeactivated();
    }

    /// <summary>
    /// Only sends the request; the cells change when the reply event calls Fill.
    /// </summary>
    private void ReadLeagues(List<GameInfo> _) => _center?.GetLeagueInfo();

    /// <summary>One cell per league, in list order.</summary>
    public void Fill(List<LeagueInfo> leagues)
    {
        // Two list requests in flight both append their reply to the backend's list: one cell per league.
        var list = leagues.DistinctBy(l => l.league_id).ToList();
        while (cells.Count < list.Count) cells.Add(AddChild(new LeagueButton()));
        // Surplus cells are taken from the end, out of both the node tree and the list; the rest
        // are kept and given new leagues below.
        while (cells.Count > list.Count)
        {
            cells[^1].RemoveFromParent();
            cells.RemoveAt(cells.Count - 1);
        }
        for (var i = 0; i < list.Count; i++)
        {
            var position = ListPositions.Of(i, list.Count);
            // With cells 110 high and a gap of 12, the centres lie 122 apart: -70 - 55 = -125 for
            // the first, -247 for the second.
            cells[i].Position = new Vector2(0, -70 - LeagueButton.CellSize.Y / 2 - i * (LeagueButton.CellSize.Y + Gap));
            cells[i].Init(list[i], position);
        }
    }

    /// <summary>Height of the section.</summary>
    public float Height => cells.Count == 0 ? 0 : 70 + cells.Count * (LeagueButton.CellSize.Y + Gap);

    // The game list lays its cells out from the top; the section follows the last shown game.
    protected override void OnFrame(float deltaTime)
    {
        base.OnFrame(deltaTime);
        heading.Visible = cells.Count > 0;
        var games = _mainView.ActiveCells.Count();
        // Works down from the top of the list: an offset of 62, half a game cell, one cell height
        // plus 12 for each shown game, then 30 of space. The result is negative because y grows
        // upwards.
        var top = -62 - GameButton.CellSize.Y / 2 - games * (GameButton.CellSize.Y + 12) - 30;
        Position = new Vector2(GameHost.CanvasSize.X / 2, top);
        // The distance down to the section, its own height and a margin of 20. Two leagues add 70
        // + 2 × 122 = 314; without leagues the height is 0 and the games alone set the size.
        var needed = -top + Height + 20;
        var scroll = _mainView.scrollPanel;
        // Written only when the height differs or no override is set yet, since this runs every
        // frame.
        if (scroll.ContentSizeOverride?.Y != needed) scroll.ContentSizeOverride = new Vector2(GameHost.CanvasSize.X, needed);
    }
}
