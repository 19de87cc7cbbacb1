/*
 * Draws one row of the game list and turns taps on it into game actions. MainView activates a
 * pooled cell and calls Init, which fills the labels and photo and picks an icon through
 * GameListArt.IconsFor. League centre events run Init again on the same GameInfo, and OnFrame
 * keeps the age text counting in between. A tap branches on status and turn; the resign button
 * asks first, then disables the cell until Init runs for a game that is not loading.
 */
using System.Globalization;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// One game of the game list: the opponent's name, how long ago the last move was, and what the
/// player can do (play, answer an invitation, see the result). A tap opens the game; the small
/// button at the right resigns a game in play or hides a finished one.
/// </summary>
public sealed class GameButton : Button
{
    /// <summary>
    /// Children are placed from the cell's centre, so x runs from -340 to 340. MainView adds 12 to
    /// the height for its row spacing, which makes 132 per row.
    /// </summary>
    public static readonly Vector2 CellSize = new(680, 120);

    public GameButton() : base("", CellSize, null, "GameButton")
    {
        Color = ScreenStyle.Cell;
        CornerRadius = 24f;
        PressedScale = 0.98f;
        nameLabel = AddChild(new Label("", 40f, "NameLabel") { Position = new Vector2(-236, 22), Color = ScreenStyle.CellText, Bold = true, Align = Engine.Rendering.TextAlign.Left, Pivot = new Vector2(0, 0.5f), Depth = 1 });
        subNameLabel = AddChild(new Label("", 26f, "SubNameLabel") { Position = new Vector2(-236, -26), Color = ScreenStyle.SubText, Align = Engine.Rendering.TextAlign.Left, Pivot = new Vector2(0, 0.5f), Depth = 1 });
        // The state icon, play icon, wait dots and spinner share the spot at x = 200, so whoever
        // turns one on has to turn the others off.
        stateSprite = AddChild(new Sprite(GameListArt.Invite, new Vector2(72, 72), "StateSprite") { Position = new Vector2(200, 0), Depth = 1 });
        playButton = AddChild(new Sprite(GameListArt.Play, new Vector2(80, 80), "PlayButton") { Position = new Vector2(200, 0), Depth = 1 });
        waitButton = AddChild(new Label("...", 44f, "WaitButton") { Position = new Vector2(200, 6), Color = ScreenStyle.Grey, Depth = 1 });
        badgeSprite = AddChild(new Backdrop(new Vector2(22, 22), ScreenStyle.Red, 11, "Badge") { Position = new Vector2(-315, 42), Depth = 2 });
        spinner = AddChild(new LoadingSpinner { Position = new Vector2(200, 0), Radius = 22f, Depth = 2 });
        photo = AddChild(new UserImage(84, "Photo") { Position = new Vector2(-290, 0), Depth = 1 });
        resignButton = AddChild(ScreenStyle.MakeButton("×", new Vector2(64, 64), ScreenStyle.Grey.WithAlpha(0.35f), "ResignButton", 40f));
        resignButton.Position = new Vector2(300, 0);
        resignButton.Depth = 2;
        resignButton.Clicked += OnClickResign;
        Clicked += OnClick;
    }

    public readonly Label nameLabel, subNameLabel, waitButton;
    public readonly Sprite stateSprite, playButton;
    public readonly Backdrop badgeSprite;
    public readonly LoadingSpinner spinner;
    public readonly Button resignButton;

    /// <summary>The opponent's photo; a tap on it opens the opponent's information.</summary>
    public readonly UserImage photo;

    public GameInfo gameInfo { get; private set; } = new();

    private LeagueCenter? _center;

    // The age shown counts on while the list is up ("... 5 seconds ago" becomes "... 6 seconds
    // ago"), on the frame clock from the moment the cell was filled.
    private DateTime _filledAt;
    /// <summary>
    /// Frame time summed since the last Init; _shownSecond holds its whole part as last drawn.
    /// </summary>
    private float _sinceFilled;
    private int _shownSecond;

    /// <summary>
    /// Needs a cell that is already attached, because it reads Scene and Host. It runs again for
    /// the same game on later events, so it must undo whatever an earlier state left visible or
    /// disabled.
    /// </summary>
    public void Init(GameInfo game)
    {
        gameInfo = game;
        var center = this.Scene.LeagueCenter;
        var me = center?.me.user_id ?? "";
        nameLabel.Text = game.GetOpponentName(this.Scene);
        if (center is not null && game.GetOpponentID(me) is { Length: > 0 } opponent)
        {
            var user = center.GetUserInstance(opponent);
            // The name from the game only fills a gap; a name the user record already has is kept.
            if (user.user_name.Length == 0) user.user_name = nameLabel.Text;
            photo.Init(user);
        }
        // The clock is read once here and OnFrame adds elapsed frame time to it, so both counters
        // restart with each fill.
        _filledAt = Host!.Time.GetLocalNow().DateTime;
        _sinceFilled = 0;
        _shownSecond = 0;
        subNameLabel.Text = SubLabelText(this.Scene, game, me, _filledAt);
        resignButton.Label.Text = "×";
        badgeSprite.Visible = game.unread > 0;

        if (game.state == GameInfo.State.loading)
        {
            stateSprite.Visible = playButton.Visible = waitButton.Visible = false;
            spinner.SetActive(true);
            return;
        }
        // Reverses what OnResigned did: when resigning fails, ReinitAll leads here and the cell
        // can be tapped again.
        spinner.SetActive(false);
        Enabled = true;
        // The pattern does not match null, so Show is skipped for a status IconsFor does not know.
        if (GameListArt.IconsFor(game, me) is var (icon, playIcon, wait)) Show(icon, playIcon, wait);
    }

    /// <summary>
    /// A null icon hides its sprite but leaves the old Frame in place, which is why ShownIcon
    /// checks Visible before reading Frame.
    /// </summary>
    private void Show(string? state = null, string? play = null, bool wait = false)
    {
        stateSprite.Visible = state is not null;
        if (state is not null) stateSprite.Frame = state;
        playButton.Visible = play is not null;
        if (play is not null) playButton.Frame = play;
        waitButton.Visible = wait;
    }

    /// <summary>The icon the cell shows: its state icon or its play button's, or "wait".</summary>
    public string ShownIcon => stateSprite.Visible ? stateSprite.Frame : playButton.Visible ? playButton.Frame : waitButton.Visible ? "wait" : "";

    public static string SubLabelText(SceneContext scene, GameInfo game, string me, DateTime now)
    {
        // The player whose turn it is has kept the other waiting, so the claim belongs to the
        // opponent. This text replaces the age, so it does not count on.
        if (game.status == 2)
            return scene.Localize(game.players_turn == me ? "Victory claim available for opponent" : "Victory claim available");
        var age = game.SecondsSinceLastMove(now);
        var minutes = age / 60;
        var hours = minutes / 60;
        var days = hours / 24;
        // Takes the largest unit that has reached 1: 7200 seconds are 120 minutes and 2 hours,
        // which gives 2 and the plural key "time-hours", while 60 seconds give 1 and
        // "time-minute".
        var (n, unit) = age < 60 ? (age, "time-second") : minutes < 60 ? (minutes, "time-minute") : hours < 24 ? (hours, "time-hour") : (days, "time-day");
        var ago = scene.Localize("time-ago")
            .Replace("%1", n.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("%2", scene.Localize(n == 1 ? unit : unit + "s"), StringComparison.Ordinal);
        var rated = game.elo_rated > 0 ? scene.Localize("Elo rated") + " - " : "";
        var language = game.language.Length > 0 ? LanguageManager.GetLanguageName(LanguageManager.CodeToLanguage(game.language)) + " - " : "";
        return rated + language + ago;
    }

    /// <summary>
    /// Events that name one game go to Reinit, which filters by id; the others may concern any cell
    /// and go to ReinitAll.
    /// </summary>
    protected override void OnActivated()
    {
        base.OnActivated();
        _center = this.Scene.LeagueCenter;
        if (_center is null) return;
        WhileActive(() => _center.Games.OnGetGameInfoStarted += Reinit, () => _center.Games.OnGetGameInfoStarted -= Reinit);
        WhileActive(() => _center.Games.OnGetGameInfoSucceeded += Reinit, () => _center.Games.OnGetGameInfoSucceeded -= Reinit);
        WhileActive(() => _center.Games.OnGetGameInfoFailed += Reinit, () => _center.Games.OnGetGameInfoFailed -= Reinit);
        WhileActive(() => _center.Games.OnGetUserGamesStarted += ReinitAll, () => _center.Games.OnGetUserGamesStarted -= ReinitAll);
        WhileActive(() => _center.Games.OnResignGameFailed += ReinitAll, () => _center.Games.OnResignGameFailed -= ReinitAll);
        WhileActive(() => _center.OnGetUserInfoSucceeded += ReinitAll, () => _center.OnGetUserInfoSucceeded -= ReinitAll);
        WhileActive(() => _center.Social.OnUpdateUnread += Reinit, () => _center.Social.OnUpdateUnread -= Reinit);
    }

    protected override void OnDeactivated()
    {
        _center = null;
        base.OnDeactivated();
    }

    protected override void OnFrame(float deltaTime)
    {
        base.OnFrame(deltaTime);
        _sinceFilled += deltaTime;
        var second = (int)_sinceFilled;
        // The text is rebuilt only when the whole second changes: at 3.2 seconds it is drawn for
        // second 3, and a frame at 3.9 returns here.
        if (second == _shownSecond || gameInfo.state == GameInfo.State.loading) return;
        _shownSecond = second;
        subNameLabel.Text = SubLabelText(this.Scene, gameInfo, this.Scene.LeagueCenter?.me.user_id ?? "", _filledAt.AddSeconds(second));
    }

    private void Reinit(GameInfo game)
    {
        // The event's game serves only for its id; the cell redraws from the GameInfo it holds, so
        // a change shows once that object carries it.
        if (game.game_id == gameInfo.game_id) Init(gameInfo);
    }

    private void ReinitAll() => Init(gameInfo);

    /// <summary>A tap on the cell, by the game's status.</summary>
    public void OnClick()
    {
        var me = this.Scene.LeagueCenter?.me.user_id ?? "";
        var myTurn = me.Length > 0 && gameInfo.players_turn == me;
        // An invitation waiting for the other player (0, not my turn) and status -1 match no case,
        // so a tap on them does nothing.
        switch (gameInfo.status)
        {
            case 0 when myTurn:
                this.Scene.AcceptGamePopup?.Open(gameInfo.GetOpponentName(this.Scene), AcceptGame);
                break;
            case 1:
                StartGame();
                this.Scene.AnalyticsManager?.logEvent("Enter Game");
                break;
            case 2 when !myTurn:
                // The opponent is overdue here, so the player chooses between opening the game and
                // claiming the win.
                AlertPanel.Show(this.Scene, new AlertModel(this.Localize("Claim Victory"), this.Localize("claim victory question"),
                    StartGame, this.Localize("Play"), ClaimVictory, this.Localize("Claim Victory"), true, false, true));
                break;
            case 2:
            case 3 or 4:
                StartGame();
                break;
        }
    }

    /// <summary>
    /// Shared end of the direct taps, the alert's Play choice and the callback handed to
    /// AnswerInvitation. The view and the board are each skipped if the scene lacks them.
    /// </summary>
    public void StartGame()
    {
        if (this.Scene.Menus is { gameView: { } view } menus) menus.ShowSlidingLeft(view);
        this.Scene.GameBoard?.Init(GameBoard.GameMode.MULTIPLAYER, gameInfo);
    }

    public void AcceptGame(bool accept)
    {
        if (this.Scene.LeagueCenter is not { } center) return;
        center.Games.AnswerInvitation(gameInfo.game_id, accept, StartGame);
    }

    public void ClaimVictory() => this.Scene.LeagueCenter?.Games.ClaimVictory(gameInfo.game_id);

    /// <summary>The small "×" is easily hit by mistake, so every use asks first: resigning a game
    /// in play, ending a search or an invitation, or hiding a finished game.</summary>
    public void OnClickResign()
    {
        // The title is also the caption of the confirming button, so the two always agree. Cancel
        // carries no action.
        var (title, question) = gameInfo.status switch
        {
            1 or 2 => ("Resign", "Are you sure you want resign?"),
            -1 => ("Hide", "cancel-search-question"),
            0 => ("Hide", "cancel-invitation-question"),
            _ => ("Hide", "hide-game-question"),
        };
        AlertPanel.Show(this.Scene, new AlertModel(this.Localize(title), this.Localize(question),
            null, this.Localize("Cancel"), OnResigned, this.Localize(title), true, false, true));
    }

    public void OnResigned()
    {
        // The waiting look is set before the request, so a failure event, even one raised during
        // the call, has the last word through ReinitAll. On success MainView refreshes the list.
        spinner.SetActive(true);
        Enabled = false;
        stateSprite.Visible = playButton.Visible = waitButton.Visible = false;
        this.Scene.LeagueCenter?.Games.ResignGame(gameInfo.game_id);
    }
}
