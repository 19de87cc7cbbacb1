using System.Collections;
using System.Text.Json.Nodes;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Services;
using Tallowick.Game.Words;

namespace Tallowick.Game.Match;

/// <summary>
/// The online turn cycle: opening a match from the backend's record, replaying the opponent's last
/// move and handing the turn over, sending the local move, reloading after a refused move, and
/// staying current while the opponent plays. The end of the game is <see cref="end"/>.
/// </summary>
public sealed class OnlineMatchController : MatchController
{
    public OnlineMatchController(GameBoard board) : base(board, "OnlineMatchController") => end = new OnlineGameEnd(board, this);

    /// <summary>The last move, the result, the rematch and the achievements of an online match.</summary>
    public readonly OnlineGameEnd end;

    /// <summary>The end-of-game achievements wait for the replay of the opponent's last move.</summary>
    public bool checkAchievementsAfterLastMove;

    /// <summary>A move was sent and its reply has not come yet (the game record still shows the turn as before).</summary>
    public bool moveReplyPending;

    private Routine? _setupRoutine;
    private bool _gameInfoFailed;
    private string _loadingGameId = "";

    // The move sent last: a refused turn is judged against it once the game is reloaded.
    internal int sentMoveNumber;
    private bool _reloadAfterRejectedTurn;

    // A "move" push that came while the match was opening: the record being opened may predate it.
    private IReadOnlyDictionary<string, string>? _pushWhileOpening;

    public override GameBoard.GameMode Mode => GameBoard.GameMode.MULTIPLAYER;

    internal LeagueCenter? Center => Host is not null ? this.Scene.LeagueCenter : null;

    /// <summary>The match facts read live from the board's game record and the signed-in user.</summary>
    private sealed class GameInfoFacts(GameBoard board) : MatchFacts
    {
        public override string game_id { get => board.gameInfo.game_id; set => board.gameInfo.game_id = value; }
        public override int move_number { get => board.gameInfo.move_number; set => board.gameInfo.move_number = value; }
        public override string players_turn { get => board.gameInfo.players_turn; set => board.gameInfo.players_turn = value; }
        public override string player1_id { get => board.gameInfo.player1_id; set => board.gameInfo.player1_id = value; }
        public override string player2_id { get => board.gameInfo.player2_id; set => board.gameInfo.player2_id = value; }
        public override string localUserId { get => board.SignedInUser?.user_id ?? ""; set { } }
        public override string language { get => board.gameInfo.language; set => board.gameInfo.language = value; }
        public override bool botAccountDrives { get => board.online.Center?.botManager is not null; set { } }
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        if (this.Scene.LeagueCenter is { } center)
        {
            var games = center.Games;
            WhileActive(() => games.OnEndGameSucceeded += end.HandleOnEndGameSucceeded, () => games.OnEndGameSucceeded -= end.HandleOnEndGameSucceeded);
            WhileActive(() => games.OnEndGameFailed += HandleOnEndGameFailed, () => games.OnEndGameFailed -= HandleOnEndGameFailed);
        }
        var scene = this.Scene;
        WhileActive(() => scene.OnGetNotification += HandleOnGetNotification, () => scene.OnGetNotification -= HandleOnGetNotification);
    }

    public override void Setup()
    {
        _pushWhileOpening = null;
        _setupRoutine?.Stop();
        _setupRoutine = StartRoutine(SetupMatch());
    }

    // ---- opening a match ----

    /// <summary>Fetches the game, loads its dictionary, lays the board out and replays the last move or gives the turn.</summary>
    public IEnumerator SetupMatch()
    {
        var b = board;
        b.currentWordScore = 0;
        b.currentWordIsValid = false;
        b.submitIsValid = false;
        b.currentWord = "";
        b.currentWordScoreText = "";
        b.player1score = b.player2score = 0;
        b.wordsToReport.Clear();
        b.spinnerShown = true;
        b.hintBlinkDate = (Host?.Clock.Time ?? 0) + 1.0;
        b.facts = new GameInfoFacts(b);

        var center = Center;
        if (center is null)
        {
            Log.Error("GameBoard->SetupMatch: no backend client");
            b.spinnerShown = false;
            b.initializing = false;
            yield break;
        }
        var games = center.Games;
        var game_id = b.gameInfo.game_id;
        _gameInfoFailed = false;
        _loadingGameId = game_id;
        games.OnGetGameInfoFailed += HandleOnGetGameInfoFailed;
        games.GetGameInfo(game_id);
        // The backend keeps one record per game; the reply fills that one.
        b.gameInfo = games.GetGameInfoInstance(game_id);
        while (b.gameInfo.state == GameInfo.State.loading && !_gameInfoFailed) yield return null;
        games.OnGetGameInfoFailed -= HandleOnGetGameInfoFailed;
        if (_gameInfoFailed)
        {
            // Left waiting, the player would face a spinner for good: say so and go back.
            b.spinnerShown = false;
            b.initializing = false;
            AlertPanel.Show(this.Scene, new AlertModel(b.Localize("Error"), b.Localize("The game could not be loaded"), b.Localize("OK")));
            b.LeaveGame();
            yield break;
        }
        while (b.View is { state: MenuView.State.appearing }) yield return null;

        checkAchievementsAfterLastMove = false;
        if (b.gameInfo.status == 3 && b.IsMe(b.gameInfo.players_turn))
        {
            b.gameInfo.players_turn = "-1";
            games.SetGameFinished(b.gameInfo.game_id);
            checkAchievementsAfterLastMove = true;
        }

        b.playerBirdID = b.IsMe(b.gameInfo.player1_id) ? 0 : 1;
        var record = GameData.FromJson(b.gameInfo.json_data);

        var language = b.gameInfo.language;
        if (b.wordList is null || b.wordList.languageCode != language)
        {
            WordList? found = null;
            yield return b.FetchWordList(language, list => found = list);
            if (found is not null) b.wordList = found;
            if (b.wordList is null || b.wordList.languageCode != language)
            {
                var message = "Error reading wordlist, language: " + language;
                Log.Error(message);
                center.AddToLog(message);
                AlertPanel.Show(this.Scene, new AlertModel(b.Localize("Error"), message, b.Localize("OK")));
                b.spinnerShown = false;
                b.initializing = false;
                b.LeaveGame();
                yield break;
            }
        }

        var seed = GameBoard.ParseSeed(b.gameInfo.random);
        if (record?.theAction is not null)
        {
            b.BeginReplay(record, seed);
            b.ReplayOnSteps(20);
            b.UpdateHintButton();
        }
        else
        {
            if (record is not null) b.SetupFromState(record, seed, anim: true);
            else b.SetupFromSeed(seed, anim: true);
            b.frameCounter = 0;
            b.takenBoxes = [];
            b.currentWord = "";
            b.UpdateScoreForCurrentWord();
            b.boxesToTake = [];
            b.gameData.theAction = new TheAction(TheAction.TAKEWORD, b.boxesToTake, b.LocalUserId);
            b.SaveGameState();
            b.state = b.IsMe(b.gameInfo.players_turn) ? GameBoard.GameState.GAME_MYTURN : GameBoard.GameState.GAME_IDLE;
            if (b.state == GameBoard.GameState.GAME_MYTURN) b.resultText1 = b.Localize("Your Turn");
            b.CheckHints();
            StartRoutine(After(2.3f, b.UpdateHintButton));
            if (b.gameInfo.status > 2)
            {
                StartRoutine(end.ShowWinner());
                b.state = GameBoard.GameState.GAME_OVER;
            }
            else if (b.state == GameBoard.GameState.GAME_IDLE)
            {
                b.ShowWaiting(2.5f);
            }
            if (b.gameInfo.status is 1 or 2 && b.state == GameBoard.GameState.GAME_MYTURN) center.botManager?.ReadyToMakeAMove();
        }

        b.spinnerShown = false;
        b.initializing = false;
        if (_pushWhileOpening is { } push)
        {
            _pushWhileOpening = null;
            StartRoutine(ReloadIfNews(push));
        }
        yield return WaitForEndOfFrame.Instance;
    }

    // In a routine of its own: opening the match again stops the set-up routine.
    private IEnumerator ReloadIfNews(IReadOnlyDictionary<string, string> push)
    {
        yield return null;
        if (!board.initializing && !NotificationsManager.IsStale(push, board.gameInfo)) board.Init(GameBoard.GameMode.MULTIPLAYER);
    }

    private void HandleOnGetGameInfoFailed(GameInfo info)
    {
        if (info.game_id == _loadingGameId) _gameInfoFailed = true;
    }

    /// <summary>The replay of a stored move has removed its word: hand the turn over, wait, or show the result.</summary>
    public override void PlaybackFinished()
    {
        var b = board;
        // The replayed word's tiles are gone; its label and score go with them.
        b.currentWord = "";
        b.currentWordScore = 0;
        b.currentWordScoreText = "";
        if (b.IsMe(b.gameInfo.players_turn))
        {
            b.boxesToTake = [];
            b.gameData.theAction = new TheAction(TheAction.TAKEWORD, b.boxesToTake, b.LocalUserId);
            b.ShowNewMultiples();
            b.state = GameBoard.GameState.GAME_MYTURN;
            b.CheckHints();
            b.resultText1 = b.Localize("Your Turn");
            b.resultText2 = "";
            StartRoutine(After(1.3f, b.UpdateHintButton));
            Center?.botManager?.ReadyToMakeAMove();
        }
        else
        {
            b.ShowNewMultiples();
            if (b.gameInfo.status > 2)
            {
                StartRoutine(end.ShowWinner());
                if (checkAchievementsAfterLastMove) StartRoutine(After(0.5f, end.CheckAchievementsAtGameEnd));
                MainView.NeedsToRefresh(this.Scene);
                b.state = GameBoard.GameState.GAME_OVER;
            }
            else
            {
                b.state = GameBoard.GameState.WAIT_GAME_INFO;
                b.ShowWaiting(2.5f);
            }
        }
        b.SaveGameState();
    }

    // ---- the local move ----

    public override void BeforeWordVanishes() => end.CheckTurnAchievements();

    public override void WordPlayed() => SubmitTheMove();

    public override void RematchTapped() => end.Rematch();

    /// <summary>A hint use is stored with the game at once, so that reopening the match in the same move shows it.</summary>
    public override void KeepHintUse() => Center?.Games.UpdateGameData(board.facts.game_id, board.gameData);

    /// <summary>Sends the move just played, or ends the game when no word is left on the board.</summary>
    public void SubmitTheMove()
    {
        var b = board;
        // The word's tiles are gone; its label goes with them.
        b.currentWord = "";
        b.currentWordScore = 0;
        b.currentWordScoreText = "";
        b.threeDots = false;
        b.UpdateHintButton();
        var center = Center;
        if (center is null) return;

        if (!b.FindAMove())
        {
            sentMoveNumber = b.gameInfo.move_number + 1;
            end.EndGameNow();
            b.state = GameBoard.GameState.WAIT_GAME_OVER;
            return;
        }

        var message = b.Localize("Your turn against %@").Replace("%@", center.me.user_name, StringComparison.Ordinal);
        var m = b.gameInfo.move_number;
        b.gameInfo.move_number = m + 1;
        b.AddNewMultiples(GameBoard.NewMultiplesForMove(m));
        if (!b.IsMe(b.gameInfo.start_player_id) && end.CheckIfLocalPlayerHasHigherScore()) b.gameData.rotb = false;
        b.gameData.game_id = b.gameInfo.game_id;
        b.gameData.moveNumber = b.gameInfo.move_number;

        sentMoveNumber = b.gameInfo.move_number;
        moveReplyPending = true;
        var games = center.Games;
        games.OnEndTurnSucceeded += HandleOnEndTurnSucceeded;
        games.OnEndTurnFailed += HandleOnEndTurnFailed;
        games.EndTurn(b.gameInfo.game_id, b.OpponentID(), b.gameData, b.player1score, b.player2score, message, "");

        b.state = GameBoard.GameState.GAME_IDLE;
        b.ShowWaiting(2.5f);
    }

    private void StopListeningForEndTurn()
    {
        moveReplyPending = false;
        if (Center?.Games is not { } games) return;
        games.OnEndTurnSucceeded -= HandleOnEndTurnSucceeded;
        games.OnEndTurnFailed -= HandleOnEndTurnFailed;
    }

    private void HandleOnEndTurnSucceeded(JsonObject reply)
    {
        StopListeningForEndTurn();
        board.ReportAcceptedWords();
    }

    /// <summary>
    /// The backend refused the turn (the game moved on, or the opponent resigned): the board would
    /// keep waiting for a move that was never stored, so the game is reloaded and the player told.
    /// </summary>
    private void HandleOnEndTurnFailed()
    {
        StopListeningForEndTurn();
        board.wordsToReport.Clear();
        ReloadAfterRejectedMove("HandleOnEndTurnFailed");
    }

    /// <summary>The last move was refused in the same way (the game had already ended).</summary>
    private void HandleOnEndGameFailed()
    {
        moveReplyPending = false;
        if (board.state == GameBoard.GameState.WAIT_GAME_OVER) ReloadAfterRejectedMove("HandleOnEndGameFailed");
    }

    private void ReloadAfterRejectedMove(string handler)
    {
        Log.Warning("GameBoard->" + handler + ": the backend refused move " + sentMoveNumber + " of game " + board.gameInfo.game_id + "; reloading");
        _reloadAfterRejectedTurn = true;
        board.Init(GameBoard.GameMode.MULTIPLAYER);
        StartRoutine(TellAboutRejectedTurn());
    }

    private IEnumerator TellAboutRejectedTurn()
    {
        var b = board;
        yield return new WaitWhile(() => b.initializing);
        if (!_reloadAfterRejectedTurn) yield break;
        _reloadAfterRejectedTurn = false;
        // A turn resent after a lost reply is refused as a repeat although it was stored: nothing was lost.
        if (b.gameInfo.status is 1 or 2 && b.gameInfo.move_number >= sentMoveNumber && !b.IsMe(b.gameInfo.players_turn)) yield break;
        AlertPanel.Show(this.Scene, new AlertModel(b.Localize("Error"), b.Localize("Your move could not be sent"), b.Localize("OK")));
    }

    // ---- staying current ----

    public void CheckIfGameChanged()
    {
        if (Center is not { } center) return;
        Log.Info("CheckIfGameChanged");
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", center.me.user_id);
        form.AddField("game_id", board.gameInfo.game_id);
        center.PostToBackend("get_game_status.php", form, (reply, _, _) => GameChanged(reply));
    }

    public void GameChanged(JsonObject reply)
    {
        var info = board.gameInfo;
        if (moveReplyPending)
        {
            // Our own move is on its way; its answer reloads the game if the game moved on without it.
            Log.Info("game status while the move is on its way: its answer decides");
            return;
        }
        var (status, turn, move) = (reply.GetInt("status"), reply.GetString("players_turn"), reply.GetInt("move_number"));
        // After our own move the board holds its move number but still names us to play.
        var onlyOurMove = move == sentMoveNumber && !board.IsMe(turn);
        if (status == info.status && move == info.move_number && (turn == info.players_turn || onlyOurMove))
        {
            Log.Info("game was unchanged");
            return;
        }
        Log.Info("game has changed - reload game");
        board.Init(board.Mode);
    }

    /// <summary>A push message while the match screen is up: the opponent's move on this game reloads it.</summary>
    public void HandleOnGetNotification(string alertBody, IReadOnlyDictionary<string, string> fields, NotificationsManager.State state)
    {
        if (board.Mode != GameBoard.GameMode.MULTIPLAYER) return;
        if (!fields.TryGetValue("type", out var type) || type != "move") return;
        if (!fields.TryGetValue("gameID", out var gameID) || gameID != board.gameInfo.game_id) return;
        if (!fields.TryGetValue("uid", out var uid) || !board.IsMe(uid)) return;
        if (NotificationsManager.IsStale(fields, board.gameInfo))
        {
            Log.Info("GameBoard->HandleOnGetNotification: move " + fields["move_number"] + " is already on the board");
            return;
        }
        if (board.initializing)
        {
            // Dropped, it would leave the player waiting on a record read before the move.
            Log.Info("GameBoard->HandleOnGetNotification: the match is opening; it is checked against this move once open");
            _pushWhileOpening = new Dictionary<string, string>(fields);
            return;
        }
        board.Init(GameBoard.GameMode.MULTIPLAYER);
    }

    /// <summary>Fresh game information (a rematch was accepted): open that game.</summary>
    public void HandleOnGetGameInfoSucceeded(GameInfo info)
    {
        board.ShowResultSpinner(false);
        if (Center is { } center) center.Games.OnGetGameInfoSucceeded -= HandleOnGetGameInfoSucceeded;
        board.gameInfo = info;
        board.Init(GameBoard.GameMode.MULTIPLAYER);
    }
}
