/*
 * Turns a group member and the league game against them into a row that can be tapped or swiped.
 * Init draws the row from the member's gameInfo, and the handlers for group, game, unread and
 * resign events call it again to redraw. The pointer methods move the resign button with the
 * finger and decide on release whether it stays open; after that OnFrame eases slidePosition
 * toward _target. showingResign is the settled choice while slidePosition is what is drawn, so the
 * two may differ during a movement.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// One member of the player's league group: place, name, won/lost/tied record and the league game
/// against that member, which a tap opens. The player's own row does nothing. Swiped to the left, a
/// row uncovers a resign button that resigns that league game at once.
/// </summary>
public sealed class LeagueGameButton : Button
{
    public static readonly Vector2 CellSize = new(680, 110);
    private LeagueCenter? _center;

    public LeagueGameButton() : base("", CellSize, null, "LeagueGameButton")
    {
        Color = ScreenStyle.Cell;
        CornerRadius = 24f;
        PressedScale = 0.98f;
        placeLabel = AddChild(new Label("", 26f, "PlaceLabel") { Position = new Vector2(-236, 40), Color = ScreenStyle.SubText, Align = Engine.Rendering.TextAlign.Left, Pivot = new Vector2(0, 0.5f), Depth = 1, Visible = false });
        nameLabel = AddChild(new Label("", 38f, "NameLabel") { Position = new Vector2(-236, 18), Color = ScreenStyle.CellText, Bold = true, Align = Engine.Rendering.TextAlign.Left, Pivot = new Vector2(0, 0.5f), Depth = 1 });
        subNameLabel = AddChild(new Label("", 24f, "SubNameLabel") { Position = new Vector2(-236, -26), Color = ScreenStyle.SubText, Align = Engine.Rendering.TextAlign.Left, Pivot = new Vector2(0, 0.5f), Depth = 1 });
        stateSprite = AddChild(new Sprite(GameListArt.Invite, new Vector2(68, 68), "StateSprite") { Position = new Vector2(190, 0), Depth = 1 });
        playButton = AddChild(new Sprite(GameListArt.Play, new Vector2(76, 76), "PlayButton") { Position = new Vector2(190, 0), Depth = 1 });
        waitButton = AddChild(new Label("…", 48f, "WaitButton") { Position = new Vector2(190, 6), Color = ScreenStyle.Grey, Depth = 1 });
        badgeSprite = AddChild(new Backdrop(new Vector2(22, 22), ScreenStyle.Red, 11, "Badge") { Position = new Vector2(-315, 38), Depth = 2 });
        spinner = AddChild(new LoadingSpinner { Position = new Vector2(190, 0), Radius = 22f, Depth = 2 });
        photo = AddChild(new UserImage(80, "Photo") { Position = new Vector2(-290, 0), Depth = 1 });
        resignButton = AddChild(ScreenStyle.MakeButton("Resign", new Vector2(170, 90), ScreenStyle.Red, "ResignButton", 30f));
        resignButton.Position = new Vector2(ResignOpenX, 0);
        resignButton.Depth = 3;
        resignButton.Clicked += OnClickResign;
        resignButton.Visible = false;
        Clicked += OnClick;
    }

    public readonly Label placeLabel, nameLabel, subNameLabel, waitButton;
    public readonly Sprite stateSprite, playButton;
    public readonly Backdrop badgeSprite;
    public readonly LoadingSpinner spinner;
    public readonly Button resignButton;

    /// <summary>The member's photo; a tap on it opens the member's information.</summary>
    public readonly UserImage photo;

    /// <summary>How far (units) a swipe must go past the first 40 to uncover the resign button fully.</summary>
    public const float dragLength = 100f;

    /// <summary>
    /// Measured in row units, not screen pixels; up to this distance a press still counts as a tap.
    /// </summary>
    private const float SwipeThreshold = 40f;
    private const float ResignOpenX = 245f;
    private float _downX;
    /// <summary>
    /// _dragging lasts from an accepted press to release or cancel; _swiped turns true once the
    /// finger has gone past the threshold and stays so until the next press.
    /// </summary>
    private bool _dragging, _swiped;
    /// <summary>
    /// Where OnFrame takes the slide: 0 closed, 1 open.
    /// </summary>
    private float _target;
    private ScrollView? _list;
    /// <summary>
    /// The list's own threshold, kept while HoldList has raised it.
    /// </summary>
    private float _listThreshold;

    /// <summary>How far the resign button is uncovered, 0 (at rest) to 1 (open).</summary>
    public float slidePosition { get; private set; }

    public LeagueGroupUser user { get; private set; } = new();
    public ListPosition state { get; private set; }

    /// <summary>1-based place in the group.</summary>
    public int place { get; private set; }

    /// <summary>The resign button is uncovered.</summary>
    public bool showingResign { get; private set; }

    private string Me => this.Scene.LeagueCenter?.me.user_id ?? "";
    /// <summary>
    /// Without a known user id no row counts as the player's own, so two missing ids do not match.
    /// </summary>
    private bool IsMe => user.user_id.Length > 0 && user.user_id == Me;

    public void Init(LeagueGroupUser member, ListPosition position, int place)
    {
        user = member;
        state = position;
        this.place = place;
        nameLabel.Text = place.ToString(System.Globalization.CultureInfo.InvariantCulture) + ". " + member.username;
        subNameLabel.Text = SubLabelText(this.Scene, member);
        if (member.user_id.Length > 0 && this.Scene.LeagueCenter is { } center)
        {
            var who = center.GetUserInstance(member.user_id);
            // A name the center already knows is kept and the group's name only fills a gap, while
            // last_active is overwritten with the group's value.
            if (who.user_name.Length == 0) who.user_name = member.username;
            who.last_active = member.last_active;
            photo.Init(who);
        }
        var game = member.gameInfo;
        badgeSprite.Visible = game is { unread: > 0 };
        // An update can leave the row with nothing to resign, so an open button is closed here.
        if (IsMe || game is null) ShowResign(false);
        // OnClickResign disables the row; this turns it on again, and it stands before the early
        // returns so that each path does so.
        Enabled = true;
        if (game is null)
        {
            stateSprite.Visible = playButton.Visible = waitButton.Visible = false;
            spinner.SetActive(false);
            return;
        }
        if (game.state == GameInfo.State.loading)
        {
            stateSprite.Visible = playButton.Visible = waitButton.Visible = false;
            spinner.SetActive(true);
            return;
        }
        spinner.SetActive(false);
        var me = Me;
        if (GameListArt.IconsFor(game, me) is var (icon, playIcon, wait)) Show(icon, playIcon, wait);
    }

    /// <summary>"wins and losses" with an empty first placeholder, then won, lost and the ties text; a leaver shows "Resigned league".</summary>
    public static string SubLabelText(SceneContext scene, LeagueGroupUser member)
    {
        ArgumentNullException.ThrowIfNull(member);
        if (member.left_league == 1) return scene.Localize("Resigned league");
        var ties = member.tie > 0 ? scene.Localize("ties: %@").Replace("%@", member.tie.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal) : "";
        var values = new[] { "", member.won.ToString(System.Globalization.CultureInfo.InvariantCulture), member.lost.ToString(System.Globalization.CultureInfo.InvariantCulture), ties };
        var text = scene.Localize("wins and losses");
        // Each pass fills the first %@ still left, so order decides: "%@ %@-%@ %@" with 5 won, 1
        // lost and no ties becomes " 5-1 ", trimmed to "5-1". With fewer placeholders than values,
        // the remaining values are dropped.
        foreach (var value in values)
        {
            var at = text.IndexOf("%@", StringComparison.Ordinal);
            if (at < 0) break;
            text = string.Concat(text.AsSpan(0, at), value, text.AsSpan(at + 2));
        }
        return text.Trim();
    }

    private void Show(string? state = null, string? play = null, bool wait = false)
    {
        stateSprite.Visible = state is not null;
        if (state is not null) stateSprite.Frame = state;
        playButton.Visible = play is not null;
        if (play is not null) playButton.Frame = play;
        waitButton.Visible = wait;
    }

    /// <summary>The icon the row shows: its state icon or its play button's, "wait", or empty.</summary>
    public string ShownIcon => stateSprite.Visible ? stateSprite.Frame : playButton.Visible ? playButton.Frame : waitButton.Visible ? "wait" : "";

    private void ShowResign(bool show)
    {
        // The last word on who may resign: a call with true is turned down for the player's own
        // row and for one without a game.
        if (IsMe || user.gameInfo is null) show = false;
        showingResign = show;
        _target = show ? 1f : 0f;
        // OnFrame does the easing for an active row; an inactive one is closed at once.
        if (!show && !ActiveInHierarchy) SetSlide(0f);
    }

    private void SetSlide(float position)
    {
        slidePosition = Math.Clamp(position, 0f, 1f);
        resignButton.Visible = slidePosition > 0f;
        // Slides in from the right: the centre is at 445 for 0 (hidden), 345 for 0.5 and 245 for
        // 1.
        resignButton.Position = new Vector2(ResignOpenX + (1f - slidePosition) * 200f, 0);
    }

    protected override bool OnPointerDown(Engine.Input.PointerEvent e)
    {
        // A press the base button refuses starts no drag, so later moves are ignored.
        if (!base.OnPointerDown(e)) return false;
        _downX = e.Position.X;
        _dragging = true;
        _swiped = false;
        return true;
    }

    protected override void OnPointerMove(Engine.Input.PointerEvent e)
    {
        base.OnPointerMove(e);
        if (!_dragging || IsMe || user.gameInfo is null) return;
        // Pointer distance divided by the row's scale, so the thresholds mean the same at each
        // size; the 0.001 floor avoids dividing by zero.
        var dx = (e.Position.X - _downX) / Math.Max(WorldScale, 0.001f);
        if (Math.Abs(dx) > SwipeThreshold) _swiped = true;
        // While the row is pulled sideways the list does not scroll.
        HoldList(dx <= -SwipeThreshold || showingResign);
        // At dx -90 a closed row is half open, (90 - 40) / 100; an open row pulled 90 to the right
        // is half closed, 1 - 0.5.
        if (showingResign) SetSlide(dx > SwipeThreshold ? 1f - Math.Min((dx - SwipeThreshold) / dragLength, 1f) : 1f);
        else if (dx < -SwipeThreshold) SetSlide(Math.Min(Math.Abs(dx + SwipeThreshold) / dragLength, 1f));
        else _target = 0f;
    }

    protected override void OnPointerUp(Engine.Input.PointerEvent e)
    {
        _dragging = false;
        HoldList(false);
        if (!_swiped)
        {
            base.OnPointerUp(e);
            return;
        }
        IsPressedReset(e);
        var dx = (e.Position.X - _downX) / Math.Max(WorldScale, 0.001f);
        // 90 units, the point where the button is half uncovered: a closed row opens beyond -90,
        // an open one closes beyond +90.
        var half = SwipeThreshold + dragLength / 2;
        if (!showingResign) ShowResign(dx < -half);
        else ShowResign(dx <= half);
    }

    protected override void OnPointerCancel(Engine.Input.PointerEvent e)
    {
        base.OnPointerCancel(e);
        _dragging = false;
        HoldList(false);
        // A cancelled drag changes nothing: the slide eases back to the state it had before the
        // press.
        _target = showingResign ? 1f : 0f;
    }

    // A swipe is no tap: release the button without its click.
    private void IsPressedReset(Engine.Input.PointerEvent e) => base.OnPointerCancel(e);

    private float WorldScale => WorldMatrix.M11;

    /// <summary>
    /// Raising the drag threshold to float.MaxValue stops the list from scrolling, and that value
    /// also marks the list as held. Repeated calls during a drag therefore do not overwrite the
    /// saved threshold, and a release without a hold changes nothing.
    /// </summary>
    private void HoldList(bool hold)
    {
        _list ??= FindList();
        if (_list is null) return;
        if (hold && _list.DragThreshold < float.MaxValue)
        {
            _listThreshold = _list.DragThreshold;
            _list.DragThreshold = float.MaxValue;
        }
        else if (!hold && _list.DragThreshold == float.MaxValue) _list.DragThreshold = _listThreshold;
    }

    private ScrollView? FindList()
    {
        for (var n = Parent; n is not null; n = n.Parent)
            if (n is ScrollView list) return list;
        return null;
    }

    protected override void OnFrame(float deltaTime)
    {
        base.OnFrame(deltaTime);
        // While the finger has hold of the row, OnPointerMove sets the slide and easing would pull
        // against it.
        if (_dragging && _swiped) return;
        if (Math.Abs(slidePosition - _target) < 0.001f) return;
        // Back at 1.5 times the opening speed, as a tap elsewhere closes it.
        var speed = (_target > slidePosition ? 1f : 1.5f) * 4f * deltaTime;
        // The clamp keeps a long frame from overshooting; a full opening takes about a quarter of
        // a second at 4 per second, a full closing about a sixth at 6.
        SetSlide(slidePosition + Math.Clamp(_target - slidePosition, -speed, speed));
    }

    // A press anywhere else closes an uncovered resign button.
    private void AnyPointer(Engine.Input.PointerEvent e)
    {
        if (e.Phase != Engine.Input.PointerPhase.Down || !showingResign) return;
        // A press on the row or its button is left to OnClick and OnClickResign; closing here
        // first would make OnClick take the same tap as a wish to open the game.
        if (ContainsWorldPoint(e.Position) || resignButton.ContainsWorldPoint(e.Position)) return;
        ShowResign(false);
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        if (Host is not null) WhileActive(() => Host.Input.Pointer += AnyPointer, () => Host.Input.Pointer -= AnyPointer);
        SetSlide(0f);
        _center = this.Scene.LeagueCenter;
        if (_center is null) return;
        WhileActive(() => _center.Leagues.OnGetLeagueGroupSucceeded += TakeGroup, () => _center.Leagues.OnGetLeagueGroupSucceeded -= TakeGroup);
        WhileActive(() => _center.Social.OnUpdateUnread += ReinitForGame, () => _center.Social.OnUpdateUnread -= ReinitForGame);
        WhileActive(() => _center.Games.OnGetGameInfoStarted += ReinitForGame, () => _center.Games.OnGetGameInfoStarted -= ReinitForGame);
        WhileActive(() => _center.Games.OnGetGameInfoSucceeded += ReinitForGame, () => _center.Games.OnGetGameInfoSucceeded -= ReinitForGame);
        WhileActive(() => _center.Games.OnGetGameInfoFailed += ReinitForGame, () => _center.Games.OnGetGameInfoFailed -= ReinitForGame);
        WhileActive(() => _center.Games.OnResignGameFailed += Reinit, () => _center.Games.OnResignGameFailed -= Reinit);
    }

    protected override void OnDeactivated()
    {
        _center = null;
        // A row that goes away in the middle of a swipe must give the list its scrolling back.
        HoldList(false);
        ShowResign(false);
        SetSlide(0f);
        base.OnDeactivated();
    }

    private void TakeGroup(LeagueGroupInfo group)
    {
        // Matched by user id; a member missing from the new group leaves the row as it was, and
        // place is carried over, not taken from the new order.
        var fresh = group.users.FirstOrDefault(u => u.user_id == user.user_id);
        if (fresh is not null) Init(fresh, state, place);
    }

    private void ReinitForGame(GameInfo game)
    {
        if (user.gameInfo is { } mine && mine.game_id == game.game_id) Init(user, state, place);
    }

    private void Reinit() => Init(user, state, place);

    /// <summary>A tap on the row, by the league game's status.</summary>
    public void OnClick()
    {
        if (IsMe) return;
        if (showingResign)
        {
            ShowResign(false);
            return;
        }
        if (user.gameInfo is not { } game) return;
        var myTurn = Me.Length > 0 && game.players_turn == Me;
        // Status 0 asks for an answer only when it is the player's turn; status 2 lets the player
        // choose between playing on and claiming victory, and a status not listed does nothing.
        switch (game.status)
        {
            case 0 when myTurn:
                this.Scene.AcceptGamePopup?.Open(game.GetOpponentName(this.Scene).Length > 0 ? game.GetOpponentName(this.Scene) : user.username, AcceptGame);
                break;
            case 1 or 3 or 4:
                StartGame();
                break;
            case 2:
                AlertPanel.Show(this.Scene, new AlertModel(this.Localize("Claim Victory"), this.Localize("claim victory question"),
                    StartGame, this.Localize("Play"), ClaimVictory, this.Localize("Claim Victory"), true, false, true));
                break;
        }
    }

    /// <summary>Reads the game's full record first, then opens the match screen with it.</summary>
    public void StartGame()
    {
        if (this.Scene.LeagueCenter is not { } center || user.gameInfo is not { } game) return;
        var id = game.game_id;
        void Arrived(GameInfo info)
        {
            // The event reports other games too, so the handler stays on until the answer for this
            // id comes.
            if (info.game_id != id) return;
            center.Games.OnGetGameInfoSucceeded -= Arrived;
            if (this.Scene.Menus is { gameView: { } view } menus) menus.ShowSlidingLeft(view);
            OnlineScene.Board(this.Scene)?.Init(GameBoard.GameMode.MULTIPLAYER, info);
        }
        // Subscribed before the request, so an answer given during the call is caught as well.
        center.Games.OnGetGameInfoSucceeded += Arrived;
        center.Games.GetGameInfo(id);
    }

    public void AcceptGame(bool accept)
    {
        if (this.Scene.LeagueCenter is not { } center || user.gameInfo is not { } game) return;
        center.Games.AnswerInvitation(game.game_id, accept, StartGame);
    }

    public void ClaimVictory()
    {
        if (user.gameInfo is { } game) this.Scene.LeagueCenter?.Games.ClaimVictory(game.game_id);
    }

    /// <summary>The uncovered resign button: resigns the league game at once (the swipe was the question).</summary>
    public void OnClickResign()
    {
        ShowResign(false);
        if (user.gameInfo is not { } game) return;
        Log.Info("LeagueGameButton->OnClickResign: " + game.game_id);
        spinner.SetActive(true);
        Enabled = false;
        stateSprite.Visible = playButton.Visible = waitButton.Visible = false;
        // Jumps closed rather than easing, because the open button lies partly over the spinner
        // and is drawn above it.
        SetSlide(0f);
        // Sent last: when OnResignGameFailed fires, Reinit redraws the row and enables it, and the
        // lines above must not overwrite that.
        this.Scene.LeagueCenter?.Games.ResignGame(game.game_id);
    }
}
