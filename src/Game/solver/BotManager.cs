using System.Text.Json.Nodes;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;
using Tallowick.Rules.Words;

namespace Tallowick.Game.Solver;

/// <summary>
/// Plays the games of the backend's bot accounts unattended: signs in as the bot that has a turn,
/// walks its games (moves, results, invitations, now and then a new search or a league game),
/// signs out, pauses, and asks for the next bot. Stepped once per frame by the backend client; its
/// pauses are seconds of the host's game time, so it keeps the same pace at any frame rate.
/// A move is made on the rules alone (<see cref="ComputerTurn"/>) from the game's stored record,
/// with no match screen, and sent as the match screen sends a player's move.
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

    /// <summary>Seconds between two actions.</summary>
    public const float StepSeconds = 0.5f;

    /// <summary>Seconds before asking again when no bot has anything to do.</summary>
    public const float RetrySeconds = 2.5f;

    /// <summary>Seconds after which the scene is built again, the way out of a wait that never ends.</summary>
    public const float ReloadAfterSeconds = 360f;

    /// <summary>The same, checked only when about to look for the next bot.</summary>
    public const float ReloadWhileFindingTurnsAfterSeconds = 300f;

    /// <summary>Seconds an unattended start waits before its first question, so the sign-in flow has settled.</summary>
    public const float StartSeconds = 2f;

    private readonly LeagueCenter _center;
    private readonly GameHost _host;
    private readonly string _driverKey;
    private readonly Func<double> _draw;
    private bool _reloadRequested;

    // The game time at which the next action is due.
    private double _actAt;

    // The game being moved in, its record once loaded, the word list being loaded for it, and
    // whether the backend has still to answer the move sent.
    private GameInfo? _game;
    private bool _gameInfoFailed;
    private Routine? _loadingWords;
    private bool _moveReplyPending;

    /// <param name="driverKey">the credential the backend expects in <see cref="LeagueCenter.BotDriverHeader"/></param>
    /// <param name="draw">a number in [0, 1) for every random choice; null draws from a fresh generator</param>
    public BotManager(LeagueCenter center, string driverKey, Func<double>? draw = null)
    {
        _center = center;
        _host = center.Host ?? throw new InvalidOperationException("BotManager needs a backend client that is in a scene");
        _driverKey = driverKey ?? "";
        var random = new Random();
        _draw = draw ?? random.NextDouble;
        // A desktop process keeps running when it is not in front; nothing to ask for here.
        Log.Info("***Init Bot Manager***");
        state = BotState.waitLogin;
        startTime = (float)_host.Clock.Time;
        _center.OnLoginFailed += LoginFailed;
        Listen(true);
    }

    public BotState state { get; set; }

    // The driver's own scene (its word lists, its menus, the scene its requests belong to), whichever scene ran last.
    private SceneContext Scene => SceneContext.Of(_host);

    private string Localize(string key) => Scene.LanguageManager?.Get(key) ?? key;

    /// <summary>Seconds of game time until the next action.</summary>
    public double delay
    {
        get => Math.Max(0, _actAt - _host.Clock.Time);
        set => _actAt = _host.Clock.Time + value;
    }

    /// <summary>The app clock in seconds when the driver was created.</summary>
    public float startTime { get; }

    /// <summary>The source of the candidate draws; tests fix it.</summary>
    public Random botRandom { get; set; } = new();

    /// <summary>The turn being played or played last: its board's words and the candidates offered.</summary>
    public ComputerTurn? turn { get; private set; }

    /// <summary>The move sent last (its record and the scores after it).</summary>
    public PlayedMove? lastMove { get; private set; }

    /// <summary>Builds the scene again (the composition root sets it); the driver that asked is dropped with the old scene.</summary>
    public Action? ReloadScene { get; set; }

    /// <summary>Starts an unattended run that is not signed in yet: the first step asks which bot has a turn.</summary>
    public void BeginUnattended()
    {
        state = BotState.findTurns;
        delay = StartSeconds;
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
            Listen(false);
            if (ReloadScene is null) Log.Error("BotManager->StepFrame: no way to reload the scene");
            ReloadScene?.Invoke();
            return;
        }
        // The slack keeps a pause of whole frames from waiting one frame more for rounding.
        if (_host.Clock.Time + 1e-6 < _actAt) return;
        delay = StepSeconds;
        switch (state)
        {
            case BotState.waitGame:
                PrepareTurn();
                break;
            case BotState.makeMove:
                state = BotState.makingMove;
                MakeBotMove();
                break;
            case BotState.moveDone:
                // The game list must not be read before the server has answered the move: until then
                // it still says the bot is to move, and the bot would open the game again.
                if (_moveReplyPending) break;
                _game = null;
                state = BotState.leaveGame;
                break;
            case BotState.leaveGame:
                state = BotState.readyForNextAction;
                break;
            case BotState.readyForNextAction:
                if (TakeActionsInGames()) break;
                _center.Logout();
                if (Scene.Menus is { loginView: { } login } menus) menus.ShowSlidingRight(login);
                state = BotState.loggingOut;
                delay = StepSeconds;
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
                if (_center.Leagues.leagueGroupInfo is not null) state = BotState.readyForNextAction;
                break;
        }
    }

    /// <summary>The pause after signing out, in seconds: mostly short, now and then a long sleep.</summary>
    private float ChoosePause()
    {
        var pause = 3f;
        if (_draw() < 0.1) pause = 1f;
        if (_draw() < 0.1) pause = 15f;
        if (_draw() < 0.1)
        {
            pause = 60f;
            Log.Info("sleep 1 minute");
        }
        if (_draw() < 0.002)
        {
            pause = 180f;
            Log.Info("sleep 3 minutes");
        }
        return pause;
    }

    /// <summary>Starts the next thing to do in the account's games; true when something was started or the driver should wait.</summary>
    public bool TakeActionsInGames()
    {
        var me = _center.me.user_id;
        var games = _center.Games.gamesOutsideLeague.ToList();
        if (games.All(g => g.status != -1) && _draw() <= 0.1)
        {
            state = BotState.waitRandomOpponent;
            _center.Games.GetRandomOpponent(Scene.WordListManager?.selectedLanguageCode ?? "en");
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
                    _center.Games.SetGameFinished(game.game_id);
                    game.status = -3;
                    state = BotState.readyForNextAction;
                    return true;
                case 3:
                    if (_draw() > 0.05) break;
                    _center.Games.ResignGame(game.game_id);
                    game.status = -3;
                    return true;
                case 0 when !myTurn:
                    return true;
                case 0:
                    var accept = _draw() < 0.1 ? 0 : 1;
                    var key = accept == 1 ? "%@ accepted your invitation" : "%@ declined your invitation";
                    _center.Games.AcceptGame(game.game_id, accept, Localize(key).Replace("%@", _center.me.user_name, StringComparison.Ordinal));
                    game.status = -3;
                    state = BotState.readyForNextAction;
                    return true;
            }
        }
        if (_center.Leagues.leagueGroupInfo is { } group)
        {
            foreach (var member in group.users)
            {
                if (member.gameInfo is not { } game || game.players_turn != me) continue;
                if (game.status == 3)
                {
                    _center.Games.SetGameFinished(game.game_id);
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
        if (_draw() < 0.1 && _center.Leagues.leagues.FirstOrDefault(l => l.moves > 0) is { } league)
        {
            state = BotState.enterLeague;
            _center.Leagues.GetLeagueGroup(league.league_id, league.group_id);
            return true;
        }
        return false;
    }

    /// <summary>Asks for the game's record; <see cref="PrepareTurn"/> goes on once it is there.</summary>
    private void OpenGame(GameInfo game)
    {
        _gameInfoFailed = false;
        _loadingWords = null;
        turn = null;
        _center.Games.GetGameInfo(game.game_id);
        // The backend client keeps one record per game; the reply fills that one.
        _game = _center.Games.GetGameInfoInstance(game.game_id);
    }

    /// <summary>
    /// Once the game's record and its word list are there, lays out the turn on the rules: the stored
    /// state with its last move played, or the seed's board with the configured generator.
    /// </summary>
    private void PrepareTurn()
    {
        if (_game is not { } game)
        {
            state = BotState.readyForNextAction;
            return;
        }
        if (_gameInfoFailed)
        {
            GiveUpOnGame("the game could not be loaded");
            return;
        }
        if (game.state == GameInfo.State.loading) return;
        var me = _center.me.user_id;
        if (game.status is not (1 or 2) || game.players_turn != me)
        {
            // The game moved on while its record was asked for.
            _game = null;
            state = BotState.readyForNextAction;
            return;
        }
        if (WordsOf(game.language) is not { } words) return;
        var settings = new LevelGenerator();
        // The generator of every new board: the "config" resource, the sign-in reply's configuration over it.
        if (_host.Resources.LoadText("config") is { } resource) settings.UseConfig(resource);
        settings.UseConfig(_center.config.ToJsonString());
        var stored = GameData.FromJson(game.json_data);
        var storedGame = new StoredGame(game.game_id, GameBoard.ParseSeed(game.random), game.player1_id, game.player2_id, game.move_number, stored);
        turn = ComputerTurn.Begin(new MoveReferee(words, settings), storedGame, stored, me, game.start_player_id);
        state = BotState.makeMove;
    }

    /// <summary>The game language's word list; null while it loads (or when it cannot be loaded, which ends the visit).</summary>
    private WordList? WordsOf(string language)
    {
        if (Scene.WordListManager is not { } store)
        {
            GiveUpOnGame("no word list store");
            return null;
        }
        if (store.wordLists.TryGetValue(language, out var list)) return list;
        if (_loadingWords is null)
        {
            _loadingWords = store.StartRoutine(store.LoadWordListCR(language));
            return null;
        }
        if (_loadingWords.IsDone || _loadingWords.IsStopped) GiveUpOnGame("the word list of \"" + language + "\" could not be loaded");
        return null;
    }

    private void GiveUpOnGame(string why)
    {
        var id = _game?.game_id ?? "";
        var line = "BotManager: no move in game " + id + ": " + why;
        Log.Error(line);
        _center.AddToLog(line);
        // Not opened again before the next sign-in, which brings a fresh game list.
        if (_game is { } game && game.players_turn == _center.me.user_id) game.players_turn = game.GetOpponentID(_center.me.user_id);
        _game = null;
        state = BotState.leaveGame;
    }

    /// <summary>The bot is to move: offers candidates to the game server, whose answer goes to <see cref="DidChooseWord"/>.</summary>
    public void MakeBotMove()
    {
        if (turn is not { } t || _game is not { } game || t.Words.Count == 0) return;
        var store = Scene.WordListManager;
        var language = game.language;
        var wordsText = t.DrawCandidates(w => store?.IsFilthy(w, language) == true, n => botRandom.Next(n));
        if (t.Candidates.Count == 0)
        {
            Log.Info("no candidates found");
            DidMakeMove();
            return;
        }
        var gameServer = Scene.ServerCom?.serverURL is { Length: > 0 } url ? url : _center.config.GetString("game server");
        if (gameServer.Length == 0)
        {
            Log.Error("BotManager->MakeBotMove: no game server to ask");
            return;
        }
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", _center.me.user_id);
        form.AddField("words", wordsText);
        form.AddField("language", language);
        QxPostServer.Post(Scene, gameServer + "bot_choose_word.php", form, DidChooseWord);
    }

    /// <summary>The game server named the word: plays it on the rules and sends the move as the match screen does.</summary>
    public void DidChooseWord(JsonObject json, HttpResult result, WWWFormWithChecksum form)
    {
        if (turn is not { } t || _game is not { } game) return;
        if (t.Play(json.GetString("word")) is not { } move) return;
        lastMove = move;
        var name = _center.me.user_name;
        var opponent = game.GetOpponentID(_center.me.user_id);
        _moveReplyPending = true;
        if (move.endsGame)
        {
            game.winner_id = t.Winner(move);
            var message = Localize("Game with %@ ended").Replace("%@", name, StringComparison.Ordinal);
            _center.Games.EndGame(game.game_id, opponent, move.record, move.player1score, move.player2score, game.winner_id, message);
        }
        else
        {
            game.move_number = move.record.moveNumber;
            var message = Localize("Your turn against %@").Replace("%@", name, StringComparison.Ordinal);
            _center.Games.EndTurn(game.game_id, opponent, move.record, move.player1score, move.player2score, message, "");
        }
        DidMakeMove();
    }

    private void Listen(bool on)
    {
        if (on)
        {
            _center.Games.OnEndTurnSucceeded += MoveAnswered;
            _center.Games.OnEndGameSucceeded += MoveAnswered;
            _center.Games.OnEndTurnFailed += MoveRefused;
            _center.Games.OnEndGameFailed += MoveRefused;
            _center.Games.OnGetGameInfoFailed += GameInfoFailed;
        }
        else
        {
            _center.Games.OnEndTurnSucceeded -= MoveAnswered;
            _center.Games.OnEndGameSucceeded -= MoveAnswered;
            _center.Games.OnEndTurnFailed -= MoveRefused;
            _center.Games.OnEndGameFailed -= MoveRefused;
            _center.Games.OnGetGameInfoFailed -= GameInfoFailed;
        }
    }

    private void MoveAnswered(JsonObject reply) => _moveReplyPending = false;

    private void MoveRefused()
    {
        if (!_moveReplyPending) return;
        _moveReplyPending = false;
        var line = "BotManager: the backend refused the move in game " + (_game?.game_id ?? "");
        Log.Warning(line);
        _center.AddToLog(line);
    }

    private void GameInfoFailed(GameInfo info)
    {
        if (_game is { } game && info.game_id == game.game_id) _gameInfoFailed = true;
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
        delay = RetrySeconds;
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

    public void DidMakeMove()
    {
        if (state is not (BotState.makingMove or BotState.makeLeagueMove)) return;
        _center.ForgetLeagueGroup();
        // Until the refreshed game list arrives the record still says it is the bot's turn; the next
        // look at the games would open this one again and wait there for a turn that is not coming.
        var me = _center.me.user_id;
        if (_game is { } game && game.players_turn == me && me.Length > 0) game.players_turn = game.GetOpponentID(me);
        state = BotState.moveDone;
        delay = StepSeconds;
    }
}
