/*
 * Shows one match at a time, taken from the GameInfo handed to Init. Init and Refresh both lead to
 * Request, which listens for the league centre's reply; the reply goes to MatchInfoArrived, which
 * stores it and starts two routines, one ticking the clocks and one filling the move table.
 * gameInfo says which match is wanted and matchInfo holds its latest reply, null while a newly
 * opened match is still loading. Stored own moves, move notifications and the app's return also
 * trigger a reload, so Init has to come first: without a gameInfo those reloads do nothing.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Timing;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Services;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// The match information screen: both players' photos, names and clocks, and every move of the game
/// with its word and points, then the totals. A move row opens the replay at that move. Outside the
/// leagues the clock of the player to move counts down to the walkover, with the time left before
/// the other player may claim the victory beneath; in a league each player has 84 hours a week.
/// </summary>
public sealed class MatchInfoView : MenuView
{
    /// <summary>Seconds a player has for the moves of one league week (84 hours).</summary>
    public const int LeagueWeekSeconds = 302400;

    /// <summary>Seconds between clock updates.</summary>
    public const float ClockInterval = 0.1f;

    private LeagueCenter? _center;
    /// <summary>
    /// The reply handler now subscribed to OnGetMatchInfoSucceeded, or null when no reply is
    /// awaited. It is kept so that Request and OnDeactivated can take exactly that handler off
    /// again.
    /// </summary>
    private Action<MatchInfo>? _pending;
    /// <summary>
    /// The running clock and table routines. Each is stopped before its successor starts, otherwise
    /// two Populate runs could both add rows to the same table.
    /// </summary>
    private Routine? _clocks, _populate;

    public MatchInfoView() : base("matchInfoView")
    {
        var size = GameHost.CanvasSize;
        ScreenStyle.AddFrame(this, "Match info");
        backButton = ScreenStyle.AddBackButton(this);
        backButton.Clicked += BackToGame;
        backButton.AddChild(new BackKeyBinding());

        var top = size.Y - ScreenStyle.HeaderHeight;
        AddChild(new Backdrop(new Vector2(size.X - 24, 230), ScreenStyle.Cell, 26, "PlayersPanel") { Position = new Vector2(size.X / 2, top - 130), Depth = -50 });
        playerIcon = AddChild(new UserImage(112, "PlayerIcon") { Position = new Vector2(84, top - 100) });
        opponentIcon = AddChild(new UserImage(112, "OpponentIcon") { Position = new Vector2(size.X - 84, top - 100) });
        playerNameLabel = AddChild(NameLabel("PlayerNameLabel", new Vector2(152, top - 62), TextAlign.Left));
        opponentNameLabel = AddChild(NameLabel("OpponentNameLabel", new Vector2(size.X - 152, top - 62), TextAlign.Right));
        playerClockLabel = AddChild(ClockLabel("PlayerClockLabel", new Vector2(152, top - 112), TextAlign.Left));
        opponentClockLabel = AddChild(ClockLabel("OpponentClockLabel", new Vector2(size.X - 152, top - 112), TextAlign.Right));
        playerClockTitle = AddChild(Caption("PlayerClockTitle", new Vector2(152, top - 152), TextAlign.Left));
        opponentClockTitle = AddChild(Caption("OpponentClockTitle", new Vector2(size.X - 152, top - 152), TextAlign.Right));
        claimLabel = AddChild(Caption("ClaimLabel", new Vector2(size.X / 2, top - 218), TextAlign.Center));

        // The list fills the space between listTop and listBottom: its height is their difference
        // and its centre their midpoint. With listTop at 900 it would be 750 high and centred at
        // 525.
        var listTop = top - 260;
        const float listBottom = 150f;
        movesScroll = AddChild(new ScrollView(new Vector2(size.X - 40, listTop - listBottom), ScrollDirection.Vertical, "MovesScroll")
        {
            Position = new Vector2(size.X / 2, (listTop + listBottom) / 2),
        });
        movesTable = movesScroll.Content.AddChild(new Table(1, "MovesTable") { Padding = new Vector2(0, 6) });
        spinner = AddChild(new LoadingSpinner { Position = new Vector2(size.X / 2, (listTop + listBottom) / 2), Radius = 30f });
        spinner.SetActive(false);

        replayButton = AddChild(ScreenStyle.MakeButton("Replay", new Vector2(300, 90), ScreenStyle.Blue, "ReplayButton", 34f));
        replayButton.Position = new Vector2(size.X / 2, 80);
        replayButton.Clicked += () => OpenReplay(0);
    }

    /// <summary>
    /// The pivot follows the alignment, so a left name grows rightwards from its x and a right name
    /// leftwards. That keeps the two names mirrored, each 152 from its own edge.
    /// </summary>
    private static Label NameLabel(string name, Vector2 at, TextAlign align) => new("", 34f, name)
    {
        Position = at, Align = align, Pivot = new Vector2(align == TextAlign.Left ? 0f : 1f, 0.5f), Bold = true, Color = ScreenStyle.CellText, MaxWidth = 250, Depth = 1,
    };

    private static Label ClockLabel(string name, Vector2 at, TextAlign align) => new("", 40f, name)
    {
        Position = at, Align = align, Pivot = new Vector2(align == TextAlign.Left ? 0f : 1f, 0.5f), Color = ScreenStyle.Header, Bold = true, Depth = 1,
    };

    /// <summary>
    /// Unlike the name and clock labels this one also serves centred text, which gets a middle
    /// pivot and a width of 640 instead of 260 because it has the row to itself.
    /// </summary>
    private static Label Caption(string name, Vector2 at, TextAlign align) => new("", 22f, name)
    {
        Position = at, Align = align, Pivot = new Vector2(align switch { TextAlign.Left => 0f, TextAlign.Right => 1f, _ => 0.5f }, 0.5f),
        Color = ScreenStyle.SubText, MaxWidth = align == TextAlign.Center ? 640 : 260, Depth = 1,
    };

    /// <summary>Adds the screen to the scene as the full-screen view "matchInfoView", with its replay popup.</summary>
    public static MatchInfoView Register(Menus menus)
    {
        ArgumentNullException.ThrowIfNull(menus);
        var view = menus.AddChild(new MatchInfoView());
        menus.views.Add(view);
        menus.matchInfoView = view;
        view.SetActive(false);
        var replay = menus.AddChild(new MatchReplayPopup());
        menus.popups.Add(replay);
        // OpenReplay returns without doing anything while replayPopup is null, so a view built
        // without this step has rows and a replay button that open nothing.
        view.replayPopup = replay;
        return view;
    }

    public MenuView menuView => this;
    public readonly Button backButton, replayButton;
    public readonly UserImage playerIcon, opponentIcon;
    public readonly Label playerNameLabel, opponentNameLabel, playerClockLabel, opponentClockLabel, playerClockTitle, opponentClockTitle, claimLabel;
    public readonly ScrollView movesScroll;
    public readonly Table movesTable;
    public readonly LoadingSpinner spinner;
    public MatchReplayPopup? replayPopup;

    public GameInfo? gameInfo { get; private set; }
    /// <summary>
    /// Null from the moment Init switches match until its reply arrives; UpdateClocks and
    /// OpenReplay test for that.
    /// </summary>
    public MatchInfo? matchInfo { get; private set; }
    /// <summary>
    /// Copied from the game in Init. Scores and clocks are stored as player 1's and player 2's, and
    /// comparing an ID with this one tells which side it belongs to.
    /// </summary>
    public string player1ID { get; private set; } = string.Empty;

    /// <summary>Engine time (seconds) when the last reply arrived.</summary>
    public double fetchTime { get; private set; }

    /// <summary>The match must be reloaded when the player goes back to it.</summary>
    public bool refreshGameOnBack { get; set; }

    /// <summary>The rows in the table's order: the moves, then the totals.</summary>
    public IEnumerable<Node> rows => movesTable.Children;

    public IEnumerable<MatchInfoCell> moveRows => movesTable.Children.OfType<MatchInfoCell>();

    /// <summary>
    /// Null until Populate has added the totals, which it does after all the move rows.
    /// </summary>
    public MatchInfoCellTotal? totalRow => movesTable.Children.OfType<MatchInfoCellTotal>().FirstOrDefault();

    /// <summary>
    /// Looked up again on each use until the scene has a league centre, then cached.
    /// </summary>
    private LeagueCenter? Center => _center ??= this.Scene.LeagueCenter;

    private double Now => Host?.Clock.Time ?? 0;

    /// <summary>
    /// Each WhileActive call gets a subscription together with its matching removal. The centre is
    /// tested once per activation: if it is missing at that moment, the own-move events stay
    /// unhooked for this showing.
    /// </summary>
    protected override void OnActivated()
    {
        base.OnActivated();
        var scene = this.Scene;
        WhileActive(() => scene.OnGetNotification += NotificationArrived, () => scene.OnGetNotification -= NotificationArrived);
        // The player's own move may still have been on its way when the screen asked for the moves.
        if (Center is { } center)
        {
            WhileActive(() => center.Games.OnEndTurnSucceeded += OwnMoveStored, () => center.Games.OnEndTurnSucceeded -= OwnMoveStored);
            WhileActive(() => center.Games.OnEndGameSucceeded += OwnMoveStored, () => center.Games.OnEndGameSucceeded -= OwnMoveStored);
        }
    }

    /// <summary>
    /// The reply's content is not used; it only signals that a move was stored, and the match on
    /// the screen is asked for again whichever game the move was in.
    /// </summary>
    private void OwnMoveStored(System.Text.Json.Nodes.JsonObject reply)
    {
        if (gameInfo is not null) Refresh();
    }

    /// <summary>
    /// Reads the cached _center rather than Center, since a pending handler can only have been
    /// attached through the cached one. Taking it off keeps a late reply from filling a closed
    /// screen; the next Init sends a new request even for the same game.
    /// </summary>
    protected override void OnDeactivated()
    {
        if (_pending is not null && _center is not null) _center.Games.OnGetMatchInfoSucceeded -= _pending;
        _pending = null;
        base.OnDeactivated();
    }

    /// <summary>Opens a game's information; its rows stay while the same game is shown again.</summary>
    public void Init(GameInfo game)
    {
        ArgumentNullException.ThrowIfNull(game);
        Log.Info("MatchInfoView->Init");
        // The comparison is by reference, so another GameInfo object for the same match also
        // resets the screen. With the same object and nothing unread, the old rows and clocks stay
        // up until the new reply replaces them.
        if (!ReferenceEquals(game, gameInfo) || game.unread > 0)
        {
            gameInfo = game;
            player1ID = game.player1_id;
            // Clearing this also silences a clock routine still running for the previous match:
            // UpdateClocks returns early on null, so it cannot write old times into the labels
            // emptied below.
            matchInfo = null;
            var center = Center;
            if (center is not null)
            {
                playerIcon.Init(center.me);
                playerNameLabel.Text = center.me.user_name;
                var opponent = center.GetUserInstance(game.GetOpponentID(center.me.user_id));
                // An empty name is filled in on the user object itself, before the label reads it.
                if (opponent.user_name.Length == 0) opponent.user_name = game.GetOpponentName(this.Scene);
                opponentIcon.Init(opponent);
                opponentNameLabel.Text = opponent.user_name;
            }
            playerClockLabel.Text = opponentClockLabel.Text = string.Empty;
            playerClockTitle.Text = opponentClockTitle.Text = claimLabel.Text = string.Empty;
            // A Populate still waiting for the screen to appear would otherwise add the previous
            // match's rows to the emptied table and hide the spinner.
            _populate?.Stop();
            movesTable.RemoveAllChildren();
            spinner.SetActive(true);
        }
        Request();
    }

    public void Refresh()
    {
        Log.Info("MatchInfoView->Refresh");
        Request();
    }

    /// <summary>
    /// Keeps at most one handler subscribed: an earlier one is removed before the new one is added.
    /// The subscription comes before GetMatchInfo, so a reply delivered during that call would
    /// still be caught.
    /// </summary>
    private void Request()
    {
        var center = Center;
        var game = gameInfo;
        if (center is null || game is null) return;
        if (_pending is not null) center.Games.OnGetMatchInfoSucceeded -= _pending;
        void Arrived(MatchInfo info)
        {
            // A reply for a game the screen has moved away from is not this screen's.
            if (info.game_id.Length > 0 && info.game_id != game.game_id) return;
            // Delegates compare by target and method, so this removes the same handler that
            // _pending holds. A reply with an empty game_id gets this far too, as it cannot be
            // matched against the game.
            center.Games.OnGetMatchInfoSucceeded -= Arrived;
            _pending = null;
            if (ReferenceEquals(game, gameInfo)) MatchInfoArrived(info);
        }
        _pending = Arrived;
        center.Games.OnGetMatchInfoSucceeded += Arrived;
        center.Games.GetMatchInfo(game);
    }

    private void MatchInfoArrived(MatchInfo info)
    {
        Log.Info("MatchInfoView->HandleOnGetMatchInfoSucceeded");
        matchInfo = info;
        // Must be set before UpdateClocks, because Elapsed counts from it; with the previous
        // reply's time the first reading would be too low.
        fetchTime = Now;
        UpdateClocks();
        _clocks?.Stop();
        _clocks = StartRoutine(TickClocks());
        _populate?.Stop();
        movesTable.RemoveAllChildren();
        _populate = StartRoutine(Populate(info));
    }

    /// <summary>
    /// Runs until it is stopped by BackToGame or by the next reply. The clocks are worked out from
    /// the engine time each round, not by subtracting 0.1, so late ticks add up to no error.
    /// </summary>
    private IEnumerator TickClocks()
    {
        while (true)
        {
            yield return new WaitForSeconds(ClockInterval);
            UpdateClocks();
        }
    }

    /// <summary>
    /// Waits until the screen has appeared, then builds all the rows without yielding, so the match
    /// cannot change halfway through. gameInfo is set here because a request needs one, and Init
    /// stops this routine before it clears the table for another match.
    /// </summary>
    private IEnumerator Populate(MatchInfo info)
    {
        Log.Info("MatchInfoView->PopulateChat");
        while (state != State.appeared) yield return null;
        Log.Info("MatchInfoView->PopulateChat appeared");
        spinner.SetActive(false);
        var me = Center?.me.user_id ?? string.Empty;
        var game = gameInfo!;
        // The match on the screen, when it is this game: it knows its scores before the game list's next reply does.
        var board = this.Scene.MatchScreen?.gameBoard is { } b && ReferenceEquals(b.gameInfo, game) ? b : null;
        (int player1, int player2)? scoresNow = board is not null ? (board.player1score, board.player2score) : null;
        for (var i = 0; i < info.gameMoves.Count; i++)
        {
            var move = info.gameMoves[i];
            // A move without an action has no player ID and is shown as the opponent's.
            var mine = move.theAction?.playerID == me;
            // A for loop's variable is shared by all the lambdas made in it. Without this copy
            // each row would open the replay at the final value of i, one past the last move.
            var index = i;
            var cell = movesTable.AddChild(new MatchInfoCell(mine, Number(i + 1) + " " + (mine ? MatchInfoCell.PlayerTemplate : MatchInfoCell.OpponentTemplate)));
            cell.wordLabel.Text = MoveText(move);
            cell.scoreLabel.Text = "+" + MovePoints(info, index, game, player1ID, scoresNow).ToString(CultureInfo.InvariantCulture);
            cell.Clicked += () => OpenReplay(index);
        }
        // Numbered one past the last move so that it sorts below them: after 12 moves its name
        // starts with 0013.
        var total = movesTable.AddChild(new MatchInfoCellTotal(Number(info.gameMoves.Count + 1) + " " + MatchInfoCellTotal.Template));
        // The board supplies the result texts as well as the scores. Without it the totals come
        // from the game, swapped so that the local player's is first, and the turn and state
        // labels are left as they were made.
        if (board is not null)
        {
            total.turnLabel.Text = board.resultText1;
            total.stateLabel.Text = board.resultText2;
            total.playerTotalLabel.Text = board.GetPlayerScoreString();
            total.opponentTotalLabel.Text = board.GetOpponentScoreString();
        }
        else
        {
            var mineIsFirst = me == game.player1_id;
            total.playerTotalLabel.Text = (mineIsFirst ? game.player1_score : game.player2_score).ToString(CultureInfo.InvariantCulture);
            total.opponentTotalLabel.Text = (mineIsFirst ? game.player2_score : game.player1_score).ToString(CultureInfo.InvariantCulture);
        }
        replayButton.Enabled = info.gameMoves.Count > 0;
        yield return WaitForEndOfFrame.Instance;
        LayOut();
    }

    /// <summary>
    /// Zero padding makes text order equal number order, which LayOut relies on: "0002" sorts
    /// before "0010", while "10" would sort before "2". This holds up to 9999 rows.
    /// </summary>
    private static string Number(int n) => n.ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>"3. WORD": the move's number and the word taken in it, read off the stored board.</summary>
    public static string MoveText(GameData move)
    {
        ArgumentNullException.ThrowIfNull(move);
        // The number shown is the one stored with the move, whereas the row's name and its replay
        // position come from its place in the list.
        return move.moveNumber.ToString(CultureInfo.InvariantCulture) + ". " + GameBoard.FigureOutWordFromGameData(move);
    }

    /// <summary>
    /// The points of the move stored at <paramref name="index"/>: the mover's score after it (the next
    /// stored state's, or for the last move the current score: the higher of the game's and
    /// <paramref name="scoresNow"/>, the match on the screen, since either may lag and scores only
    /// grow) less the mover's score before it.
    /// </summary>
    public static int MovePoints(MatchInfo info, int index, GameInfo game, string player1ID, (int player1, int player2)? scoresNow = null)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(game);
        var move = info.gameMoves[index];
        // A move without an action counts as player 2's.
        var moverIsFirst = move.theAction?.playerID == player1ID;
        int before = moverIsFirst ? move.player1score : move.player2score;
        // For example, player 1 moves with 20 points stored and the next state stores 33, giving
        // 13. For a last move made at 33, with 33 in the game and 45 on the board, the higher
        // value is taken and the result is 12.
        int after = index + 1 < info.gameMoves.Count
            ? moverIsFirst ? info.gameMoves[index + 1].player1score : info.gameMoves[index + 1].player2score
            : moverIsFirst ? Math.Max(scoresNow?.player1 ?? 0, game.player1_score) : Math.Max(scoresNow?.player2 ?? 0, game.player2_score);
        return after - before;
    }

    private void LayOut()
    {
        // Children are put in name order by taking them all out and adding them back. ToList has
        // to finish the sort first, since the loops change the collection it reads from.
        var ordered = movesTable.Children.OrderBy(r => r.Name, StringComparer.Ordinal).ToList();
        foreach (var row in ordered) row.RemoveFromParent();
        foreach (var row in ordered) movesTable.AddChild(row);
        movesTable.Reposition();
        // Read after Reposition, so that the scroll range matches the rows just placed.
        movesScroll.ContentSizeOverride = new Vector2(movesScroll.Size.X, movesTable.ContentSize.Y);
        movesScroll.ResetPosition();
    }

    // ---- clocks ----

    /// <summary>
    /// The two players' clocks in seconds (player 1's, player 2's), <paramref name="elapsed"/> seconds
    /// after the reply. A game no longer in play shows still clocks.
    /// </summary>
    public static (double player1, double player2) Clocks(MatchInfo info, GameInfo game, string player1ID, double elapsed)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(game);
        var running = game.status is 1 or 2;
        double since = running ? info.timeSinceLastMove : 0;
        if (!running) elapsed = 0;
        var firstToMove = game.players_turn == player1ID;
        // A null or empty league ID and "0" all mean no league. UpdateClocks makes the same test,
        // and the two must agree or the captions would not fit the times.
        if (game.league_id is { Length: > 0 } league && league != "0")
        {
            // Only the player to move is charged for the current turn. With 100000 seconds spent,
            // a last move 2000 seconds before the reply and 400 elapsed since, that player has
            // 302400 - 100000 - 2400 = 200000 left.
            double p1 = LeagueWeekSeconds - info.player1TimeSpent, p2 = LeagueWeekSeconds - info.player2TimeSpent;
            if (!running) return (p1, p2);
            if (firstToMove) p1 -= since + elapsed;
            else p2 -= since + elapsed;
            return (p1, p2);
        }
        var moving = info.expireTime - elapsed;
        // Time left plus time already used gives the full allowance, which is what the waiting
        // player sees. Rounding to whole minutes hides small differences between the two figures:
        // 172000 + 790 = 172790 becomes 172800, shown as 48:00:00.
        var waiting = Math.Round((info.expireTime + since) / 60.0, MidpointRounding.ToEven) * 60;
        return firstToMove ? (moving, waiting) : (waiting, moving);
    }

    /// <summary>HH:MM:SS of whole seconds (rounded half to even); below zero reads 00:00:00.</summary>
    public static string ClockText(double seconds)
    {
        var s = (long)Math.Round(seconds, MidpointRounding.ToEven);
        if (s < 0) s = 0;
        // Hours are not wrapped into days, so a full league week reads 84:00:00. As an example of
        // the rest, 3725.5 rounds to 3726 and reads 01:02:06.
        return (s / 3600).ToString("00", CultureInfo.InvariantCulture) + ":" + (s / 60 % 60).ToString("00", CultureInfo.InvariantCulture)
               + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Seconds since the reply while the game is in play.</summary>
    public double Elapsed => Math.Max(0, Now - fetchTime);

    /// <summary>
    /// Clocks answers in player 1 and player 2 order; here the pair is turned so that the local
    /// player's time is on the left. Does nothing until both a match and its reply are present.
    /// </summary>
    public void UpdateClocks()
    {
        if (matchInfo is not { } info || gameInfo is not { } game) return;
        var (p1, p2) = Clocks(info, game, player1ID, Elapsed);
        var me = Center?.me.user_id ?? string.Empty;
        var mineIsFirst = me == player1ID;
        playerClockLabel.Text = ClockText(mineIsFirst ? p1 : p2);
        opponentClockLabel.Text = ClockText(mineIsFirst ? p2 : p1);

        var running = game.status is 1 or 2;
        var league = game.league_id is { Length: > 0 } l && l != "0";
        var myTurn = game.players_turn == me;
        if (league)
        {
            playerClockTitle.Text = opponentClockTitle.Text = this.Localize("Time left this week");
            claimLabel.Text = string.Empty;
            return;
        }
        var toMove = running ? this.Localize("Time to move") : string.Empty;
        playerClockTitle.Text = myTurn ? toMove : string.Empty;
        opponentClockTitle.Text = myTurn ? string.Empty : toMove;
        // The countdown runs from the reply: with a claimTime of 600 and 90.2 seconds elapsed it
        // shows 00:08:30. At zero, or at once with status 2, the text changes to say who may
        // claim, which is the player who is not to move.
        claimLabel.Text = !running ? string.Empty
            : game.status == 2 || info.claimTime - Elapsed <= 0
                ? this.Localize(myTurn ? "Victory claim available for opponent" : "Victory claim available")
                : this.Localize("claim-in").Replace("%@", ClockText(info.claimTime - Elapsed), StringComparison.Ordinal);
    }

    // ---- leaving ----

    public void OpenReplay(int moveIndex)
    {
        // An index outside the list does no harm, as the popup clamps it.
        if (replayPopup is null || matchInfo is not { gameMoves.Count: > 0 } info || gameInfo is null || this.Scene.Menus is not { } menus) return;
        menus.ShowPopup(replayPopup);
        replayPopup.Init(info, gameInfo, player1ID, moveIndex);
    }

    public void BackToGame()
    {
        _clocks?.Stop();
        _clocks = null;
        if (this.Scene.Menus is { gameView: { } view } menus) menus.ShowSlidingRight(view);
        // The flag is cleared only when the board is really reloaded; with no game it stays set.
        // When it is not set, the board is left as the player last saw it.
        if (!refreshGameOnBack || gameInfo is null) return;
        refreshGameOnBack = false;
        this.Scene.MatchScreen?.gameBoard.Init(GameBoard.GameMode.MULTIPLAYER, gameInfo);
    }

    /// <summary>The app went to the background (<paramref name="resumed"/> false) or came back.</summary>
    public void ApplicationPaused(bool resumed)
    {
        // Set on leaving as well as on return, but the moves are asked for again only on return.
        refreshGameOnBack = true;
        if (resumed) Refresh();
    }

    private void NotificationArrived(string alertBody, IReadOnlyDictionary<string, string> fields, NotificationsManager.State deliveredIn)
    {
        // Notifications lacking a gameID or type, about another match, or of a type other than
        // "move" are ignored. A matching one means the board behind this screen is out of date
        // too, hence the flag.
        if (gameInfo is null || !fields.TryGetValue("gameID", out var game) || game != gameInfo.game_id) return;
        if (!fields.TryGetValue("type", out var type) || type != "move") return;
        refreshGameOnBack = true;
        Refresh();
    }
}
