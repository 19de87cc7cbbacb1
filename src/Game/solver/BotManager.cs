using System.Text.Json.Nodes;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;

namespace Tallowick.Game.Solver;

/// <summary>
/// Plays the games of the backend's bot accounts unattended: signs in as the bot that has a turn,
/// walks its games (moves, results, invitations, now and then a new search or a league game),
/// signs out, pauses, and asks for the next bot. Stepped once per frame by the backend client.
/// </summary>
public sealed class BotManager : IBotDriver
{
    public enum BotState
    {
        waitLogin = 0,
        didLogin = 1,
        waitGame = 2,
        makeMove = 3,
        makingMove = 4,
        moveDone = 5,
        leaveGame = 6,
        readyForNextAction = 7,
        loggingOut = 8,
        waitRandomOpponent = 9,
        findTurns = 10,
        waitTurns = 11,
        enterLeague = 12,
        makeLeagueMove = 13,
    }

    /// <summary>Frames between two actions.</summary>
    public const int StepFrames = 30;

    /// <summary>Frames before asking again when no bot has anything to do.</summary>
    public const int RetryFrames = 150;

    /// <summary>Seconds after which the scene is built again, the way out of a wait that never ends.</summary>
    public const float ReloadAfterSeconds = 360f;

    /// <summary>The same, checked only when about to look for the next bot.</summary>
    public const float ReloadWhileFindingTurnsAfterSeconds = 300f;

    /// <summary>Frames an unattended start waits before its first question, so the sign-in flow has settled.</summary>
    public const int StartFrames = 120;

    private readonly LeagueCenter _center;
    private readonly GameHost _host;
    private readonly string _driverKey;
    private readonly Func<double> _draw;
    private bool _reloadRequested;

    /// <param name="driverKey">the credential the backend expects in <see cref="LeagueCenter.BotDriverHeader"/></param>
    /// <param name="draw">a number in [0, 1) for every random choice; null draws from a fresh generator</param>
    public BotManager(LeagueCenter center, string driverKey, Func<double>? draw = null)
    {
        _center = center;
        _host = center.Host ?? GameHost.Current ?? throw new InvalidOperationException("BotManager needs a running host");
        _driverKey = driverKey ?? "";
        var random = new Random();
        _draw = draw ?? random.NextDouble;
        // A desktop process keeps running when it is not in front; nothing to ask for here.
        Log.Info("***Init Bot Manager***");
        state = BotState.waitLogin;
        startTime = (float)_host.Clock.Time;
        _center.OnLoginFailed += LoginFailed;
    }

    public BotState state { get; set; }

    /// <summary>Frames until the next action.</summary>
    public int delay { get; set; }

    /// <summary>The app clock in seconds when the driver was created.</summary>
    public float startTime { get; }

    /// <summary>Builds the scene again (the composition root sets it); the driver that asked is dropped with the old scene.</summary>
    public Action? ReloadScene { get; set; }

    /// <summary>Starts an unattended run that is not signed in yet: the first step asks which bot has a turn.</summary>
    public void BeginUnattended()
    {
        state = BotState.findTurns;
        delay = StartFrames;
    }

    void IBotDriver.Advance() => StepFrame();

    public void StepFrame()
    {
        if (_reloadRequested) return;
        var t = _host.Clock.Time - startTime;
        if (t > ReloadAfterSeconds || (t > ReloadWhileFindingTurnsAfterSeconds && state == BotState.findTurns))
        {
            _reloadRequested = true;
            Log.Info("BotManager->StepFrame: reloading the scene after " + (int)t + " s");
            _center.OnLoginFailed -= LoginFailed;
            if (ReloadScene is null) Log.Error("BotManager->StepFrame: no way to reload the scene");
            ReloadScene?.Invoke();
            return;
        }
        delay--;
        if (delay > 0) return;
        delay = StepFrames;
        switch (state)
        {
            case BotState.makeMove:
                state = BotState.makingMove;
                if (OnlineScene.Board is { } board) board.MakeBotMove();
                break;
            case BotState.moveDone:
                // The game list must not be read before the server has answered the move: until then
                // it still says the bot is to move, and the bot would open the game again.
                if (OnlineScene.Board is { moveReplyPending: true }) break;
                OnlineScene.Board?.LeaveGame();
                state = BotState.leaveGame;
                break;
            case BotState.leaveGame:
                state = BotState.readyForNextAction;
                break;
            case BotState.readyForNextAction:
                if (TakeActionsInGames()) break;
                _center.Logout();
                if (Menus.instance is { loginView: { } login } menus) menus.ShowSlidingRight(login);
                state = BotState.loggingOut;
                delay = StepFrames;
                break;
            case BotState.loggingOut:
                delay = ChoosePause();
                state = BotState.findTurns;
                break;
            case BotState.findTurns:
                FindTurns();
                state = BotState.waitTurns;
                break;
            case BotState.enterLeague:
                if (_center.leagueGroupInfo is not null) state = BotState.readyForNextAction;
                break;
        }
    }

    /// <summary>The pause after signing out, in frames: mostly short, now and then a long sleep.</summary>
    private int ChoosePause()
    {
        var pause = 180;
        if (_draw() < 0.1) pause = 60;
        if (_draw() < 0.1) pause = 900;
        if (_draw() < 0.1)
        {
            pause = 3600;
            Log.Info("sleep 1 minute");
        }
        if (_draw() < 0.002)
        {
            pause = 10800;
            Log.Info("sleep 3 minutes");
        }
        return pause;
    }

    /// <summary>Starts the next thing to do in the account's games; true when something was started or the driver should wait.</summary>
    public bool TakeActionsInGames()
    {
        var me = _center.me.user_id;
        var games = _center.gamesOutsideLeague.ToList();
        if (games.All(g => g.status != -1) && _draw() <= 0.1)
        {
            state = BotState.waitRandomOpponent;
            _center.GetRandomOpponent(WordListManager.instance?.selectedLanguageCode ?? "en");
            return true;
        }
        foreach (var game in games)
        {
            var myTurn = game.players_turn == me;
            switch (game.status)
            {
                case 1 or 2 when myTurn:
                    state = BotState.waitGame;
                    OpenGame(game);
                    return true;
                case 3 when myTurn:
                    _center.SetGameFinished(game.game_id);
                    game.status = -3;
                    state = BotState.readyForNextAction;
                    return true;
                case 3:
                    if (_draw() > 0.05) break;
                    _center.ResignGame(game.game_id);
                    game.status = -3;
                    return true;
                case 0 when !myTurn:
                    return true;
                case 0:
                    var accept = _draw() < 0.1 ? 0 : 1;
                    var key = accept == 1 ? "%@ accepted your invitation" : "%@ declined your invitation";
                    _center.AcceptGame(game.game_id, accept, LanguageManager.Localize(key).Replace("%@", _center.me.user_name, StringComparison.Ordinal));
                    game.status = -3;
                    state = BotState.readyForNextAction;
                    return true;
            }
        }
        if (_center.leagueGroupInfo is { } group)
        {
            foreach (var member in group.users)
            {
                if (member.gameInfo is not { } game || game.players_turn != me) continue;
                if (game.status == 3)
                {
                    _center.SetGameFinished(game.game_id);
                    game.status = -3;
                    state = BotState.readyForNextAction;
                    return true;
                }
                if (game.status == 1)
                {
                    state = BotState.waitGame;
                    OpenGame(game);
                    return true;
                }
            }
        }
        if (_draw() < 0.1 && _center.leagues.FirstOrDefault(l => l.moves > 0) is { } league)
        {
            state = BotState.enterLeague;
            _center.GetLeagueGroup(league.league_id, league.group_id);
            return true;
        }
        return false;
    }

    private static void OpenGame(GameInfo game)
    {
        if (Menus.instance is { gameView: { } view } menus) menus.ShowSlidingLeft(view);
        OnlineScene.Board?.Init(GameBoard.GameMode.MULTIPLAYER, game);
    }

    public void FindTurns() => _center.FindBotsTurn(_driverKey, DidFindTurns, () =>
    {
        Log.Warning("BotManager->FindTurns: the backend did not answer; asking again later");
        AskAgainLater();
    });

    public void DidFindTurns(JsonObject reply)
    {
        var error = reply.GetInt("error");
        var user_id = reply.GetString("user_id");
        var token = reply.GetString("session_token");
        if (error != 0 || user_id.Length == 0 || token.Length == 0)
        {
            // error 1: no bot has anything to do; 13: this driver's credential was refused
            if (error != 1) Log.Warning("BotManager->DidFindTurns: error " + error + " " + reply.GetString("message"));
            AskAgainLater();
            return;
        }
        _center.UseBotSession(token);
        _center.Login(user_id);
        state = BotState.waitLogin;
    }

    private void AskAgainLater()
    {
        state = BotState.findTurns;
        delay = RetryFrames;
    }

    // A sign-in with a session that expired in between would otherwise leave the driver waiting for a game list.
    private void LoginFailed()
    {
        if (state != BotState.waitLogin) return;
        Log.Warning("BotManager->LoginFailed: asking for the next bot");
        AskAgainLater();
    }

    public void DidGetUserGames(List<GameInfo> games)
    {
        // A list that arrives after signing out belongs to the account just left.
        if (state is BotState.moveDone or BotState.loggingOut or BotState.findTurns or BotState.waitTurns) return;
        state = BotState.readyForNextAction;
    }

    public void DidGetRandomOpponent()
    {
        if (state == BotState.waitRandomOpponent) state = BotState.readyForNextAction;
    }

    public void ReadyToMakeAMove()
    {
        if (state == BotState.waitGame) state = BotState.makeMove;
    }

    public void DidMakeMove()
    {
        if (state is not (BotState.makingMove or BotState.makeLeagueMove)) return;
        _center.ForgetLeagueGroup();
        // Until the refreshed game list arrives the record still says it is the bot's turn; the next
        // look at the games would open this one again and wait there for a turn that is not coming.
        var me = _center.me.user_id;
        if (OnlineScene.Board?.gameInfo is { } game && game.players_turn == me && me.Length > 0) game.players_turn = game.GetOpponentID(me);
        state = BotState.moveDone;
        delay = StepFrames;
    }
}
