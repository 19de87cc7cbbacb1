/*
 * Shows one league as a row to tap and keeps it current while the row is active. Init stores the
 * LeagueInfo and fills the labels and badge, while the go button's colour follows a moment later
 * from a routine. OnActivated subscribes to the league list and unread events, whose handlers run
 * Init again on the same stored object. A tap goes to the join popup or the league screen,
 * depending on group_id.
 */
using System.Collections;
using System.Numerics;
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
    private LeagueCenter? _center;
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
        // A colouring still waiting from an earlier Init is dropped, so repeated updates leave
        // just one pending.
        _colouring?.Stop();
        // An inactive row gets its colour at once instead of through a routine.
        if (ActiveInHierarchy) _colouring = StartRoutine(ColourGoButton());
        else SetGoColour();
    }

    private IEnumerator ColourGoButton()
    {
        // moves is read after this wait, not when Init ran, so a change within that tenth of a
        // second still counts.
        yield return new WaitForSeconds(0.1f);
        SetGoColour();
    }

    private void SetGoColour()
    {
        var colour = leagueInfo.moves > 0 ? "green" : "yellow";
        goButton.Frame = LeagueArt.RoundButton(colour, false);
        goButtonPressed = LeagueArt.RoundButton(colour, true);
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        _center = this.Scene.LeagueCenter;
        // Without a league center the row keeps what Init gave it and follows no events.
        if (_center is null) return;
        WhileActive(() => _center.Leagues.OnGetLeagueInfoSucceeded += Reinit, () => _center.Leagues.OnGetLeagueInfoSucceeded -= Reinit);
        WhileActive(() => _center.Social.OnUpdateUnread += ReinitForGame, () => _center.Social.OnUpdateUnread -= ReinitForGame);
    }

    protected override void OnDeactivated()
    {
        _center = null;
        base.OnDeactivated();
    }

    /// <summary>
    /// The list handed over is ignored: the row rereads its own leagueInfo, so it shows new values
    /// only where that object itself was updated.
    /// </summary>
    private void Reinit(List<LeagueInfo> _) => Init(leagueInfo, state);

    private void ReinitForGame(GameInfo game)
    {
        if (game.league_id == leagueInfo.league_id) Init(leagueInfo, state);
    }

    public void OnClick()
    {
        var menus = this.Scene.Menus;
        if (leagueInfo.group_id == -1)
        {
            if (this.Scene.JoinLeaguePopup is { } popup)
            {
                // Shown before Init, because the popup starts its countdown only while it is
                // active in the hierarchy.
                menus?.Show(popup);
                popup.Init(leagueInfo);
            }
            return;
        }
        if (this.Scene.LeagueView is { } view)
        {
            menus?.ShowSlidingLeft(view);
            view.Init(leagueInfo);
        }
    }
}
