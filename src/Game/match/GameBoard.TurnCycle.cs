using System.Collections;
using System.Text.Json.Nodes;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Services;
using Tallowick.Game.Signin;
using Tallowick.Game.Words;

namespace Tallowick.Game.Match;

// The online turn cycle: opening a match from the backend's record, handing the turn over after
// the replay of the opponent's move, sending the local move, the waiting message, and staying
// current while the opponent plays.
public sealed partial class GameBoard
{
    /// <summary>The two lines of the result (or "Your Turn" / "Waiting for ...").</summary>
    public string resultText1 = "";
    public string resultText2 = "";

    /// <summary>The end-of-game achievements wait for the replay of the opponent's last move.</summary>
    public bool checkAchievementsAfterLastMove;

    /// <summary>When the hint button blinks next (engine time, seconds).</summary>
    public double hintBlinkDate;

    /// <summary>The waiting label: its text, whether it shows, and its opacity (it fades out).</summary>
    public string waitingText = "";
    public bool waitingLabelShown;
    public float waitingLabelAlpha = 1f;

    private Routine? _waitingRoutine;
    private Routine? _setupRoutine;
    private bool _gameInfoFailed;
    private string _loadingGameId = "";
    private LeagueCenter? _listeningCenter;
    private MenuView? _view;

    // The move sent last: a rejected turn is judged against it once the game is reloaded.
    private int _sentMoveNumber;

    /// <summary>A move was sent and its reply has not come yet (the game record still shows the turn as before).</summary>
    public bool moveReplyPending;
    private bool _reloadAfterRejectedTurn;

    /// <summary>The match facts read live from <see cref="gameInfo"/> and the signed-in user.</summary>
    private sealed class GameInfoFacts(GameBoard board) : MatchFacts
    {
        public override string game_id { get => board.gameInfo.game_id; set => board.gameInfo.game_id = value; }
        public override int move_number { get => board.gameInfo.move_number; set => board.gameInfo.move_number = value; }
        public override string players_turn { get => board.gameInfo.players_turn; set => board.gameInfo.players_turn = value; }
        public override string player1_id { get => board.gameInfo.player1_id; set => board.gameInfo.player1_id = value; }
        public override string player2_id { get => board.gameInfo.player2_id; set => board.gameInfo.player2_id = value; }
        public override string localUserId { get => LeagueCenter.instance?.me.user_id ?? ""; set { } }
        public override string language { get => board.gameInfo.language; set => board.gameInfo.language = value; }
        public override bool botAccountDrives { get => LeagueCenter.instance?.botManager is not null; set { } }
    }

    /// <summary>The id equals the signed-in user's id.</summary>
    public static bool IsMe(string? playerID) =>
        !string.IsNullOrEmpty(playerID) && LeagueCenter.instance is { } center && playerID == center.me.user_id;

    /// <summary>The touch is live again (a hint pop-up closed).</summary>
    public void Resume() => gamePaused = false;

    public string OpponentID() => playerBirdID == 0 ? gameInfo.player2_id : gameInfo.player1_id;

    partial void StartMatchSetup()
    {
        _setupRoutine?.Stop();
        _setupRoutine = StartRoutine(SetupMatch());
    }

    // ---- the screen's lifecycle ----

    protected override void OnActivated()
    {
        base.OnActivated();
        _listeningCenter = LeagueCenter.instance;
        if (_listeningCenter is not null)
        {
            _listeningCenter.OnEndGameSucceeded += HandleOnEndGameSucceeded;
            _listeningCenter.OnEndGameFailed += HandleOnEndGameFailed;
        }
        NotificationsManager.OnGetNotification += HandleOnGetNotification;
        _view = Menus.ViewContaining(Parent ?? this);
        if (_view is not null)
        {
            _view.OnViewWillAppear += ViewWillAppear;
            _view.OnViewDidAppear += ViewDidAppear;
        }
        waitingLabelShown = false;
        _waitingRoutine?.Stop();
        HideResultView();
    }

    protected override void OnDeactivated()
    {
        if (_listeningCenter is not null)
        {
            _listeningCenter.OnEndGameSucceeded -= HandleOnEndGameSucceeded;
            _listeningCenter.OnEndGameFailed -= HandleOnEndGameFailed;
        }
        _listeningCenter = null;
        NotificationsManager.OnGetNotification -= HandleOnGetNotification;
        if (_view is not null)
        {
            _view.OnViewWillAppear -= ViewWillAppear;
            _view.OnViewDidAppear -= ViewDidAppear;
            _view = null;
        }
        initializing = false;
        base.OnDeactivated();
    }

    private void ViewWillAppear()
    {
        currentWord = "";
        currentWordScore = 0;
        currentWordScoreText = "";
        showBonus10 = 0;
        showBonus20 = showBonus25 = false;
        resultText1 = LanguageManager.Localize("Your Turn");
        resultText2 = "";
    }

    // Music and the ambient sound start from the scene when the match screen appears (GameScene).
    private void ViewDidAppear() => gamePaused = false;

    // ---- opening a match ----

    /// <summary>Fetches the game, loads its dictionary, lays the board out and replays the last move or gives the turn.</summary>
    public IEnumerator SetupMatch()
    {
        currentWordScore = 0;
        currentWordIsValid = false;
        submitIsValid = false;
        currentWord = "";
        currentWordScoreText = "";
        player1score = player2score = 0;
        wordsToReport.Clear();
        spinnerShown = true;
        hintBlinkDate = (Host?.Clock.Time ?? 0) + 1.0;
        facts = new GameInfoFacts(this);

        var center = LeagueCenter.instance;
        if (center is null)
        {
            Log.Error("GameBoard->SetupMatch: no backend client");
            spinnerShown = false;
            initializing = false;
            yield break;
        }
        var game_id = gameInfo.game_id;
        _gameInfoFailed = false;
        _loadingGameId = game_id;
        center.OnGetGameInfoFailed += HandleOnGetGameInfoFailed;
        center.GetGameInfo(game_id);
        // The backend keeps one record per game; the reply fills that one.
        gameInfo = center.GetGameInfoInstance(game_id);
        while (gameInfo.state == GameInfo.State.loading && !_gameInfoFailed) yield return null;
        center.OnGetGameInfoFailed -= HandleOnGetGameInfoFailed;
        if (_gameInfoFailed)
        {
            // Left waiting, the player would face a spinner for good: say so and go back.
            spinnerShown = false;
            initializing = false;
            AlertPanel.Show(new AlertModel(LanguageManager.Localize("Error"), LanguageManager.Localize("The game could not be loaded"), LanguageManager.Localize("OK")));
            LeaveGame();
            yield break;
        }
        while (_view is { state: MenuView.State.appearing }) yield return null;

        checkAchievementsAfterLastMove = false;
        if (gameInfo.status == 3 && IsMe(gameInfo.players_turn))
        {
            gameInfo.players_turn = "-1";
            center.SetGameFinished(gameInfo.game_id);
            checkAchievementsAfterLastMove = true;
        }

        playerBirdID = IsMe(gameInfo.player1_id) ? 0 : 1;
        var record = GameData.FromJson(gameInfo.json_data);

        var language = gameInfo.language;
        if (wordList is null || wordList.languageCode != language)
        {
            var store = WordListManager.instance;
            WordList? found = null;
            if (store is not null && !store.wordLists.TryGetValue(language, out found))
            {
                yield return store.LoadWordListCR(language);
                store.wordLists.TryGetValue(language, out found);
            }
            if (found is not null) wordList = found;
            if (wordList is null || wordList.languageCode != language)
            {
                var message = "Error reading wordlist, language: " + language;
                Log.Error(message);
                center.AddToLog(message);
                AlertPanel.Show(new AlertModel(LanguageManager.Localize("Error"), message, LanguageManager.Localize("OK")));
                spinnerShown = false;
                initializing = false;
                LeaveGame();
                yield break;
            }
        }

        var seed = ParseSeed(gameInfo.random);
        if (record?.theAction is not null)
        {
            BeginReplay(record, seed);
            frameCounter = -20;
            subMove = -1;
            replayOnSteps = true;
            RefreshHintButton();
        }
        else
        {
            if (record is not null) SetupFromState(record, seed, anim: true);
            else SetupFromSeed(seed, anim: true);
            frameCounter = 0;
            takenBoxes = [];
            currentWord = "";
            UpdateScoreForCurrentWord();
            boxesToTake = [];
            gameData.theAction = new TheAction(TheAction.TAKEWORD, boxesToTake, LocalUserId);
            SaveGameState();
            state = IsMe(gameInfo.players_turn) ? GameState.GAME_MYTURN : GameState.GAME_IDLE;
            if (state == GameState.GAME_MYTURN) resultText1 = LanguageManager.Localize("Your Turn");
            CheckHints();
            StartRoutine(After(2.3f, () => RefreshHintButton()));
            if (gameInfo.status > 2)
            {
                StartRoutine(ShowWinner());
                state = GameState.GAME_OVER;
            }
            else if (state == GameState.GAME_IDLE)
            {
                ShowWaiting(2.5f);
            }
            if (gameInfo.status is 1 or 2 && state == GameState.GAME_MYTURN) center.botManager?.ReadyToMakeAMove();
        }

        spinnerShown = false;
        initializing = false;
        yield return WaitForEndOfFrame.Instance;
    }

    private void HandleOnGetGameInfoFailed(GameInfo info)
    {
        if (info.game_id == _loadingGameId) _gameInfoFailed = true;
    }

    /// <summary>The hints of this turn come back from the stored state (the hint feature fills it in).</summary>
    partial void CheckHints();

    private static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    /// <summary>The replay of a stored move has removed its word: hand the turn over, wait, or show the result.</summary>
    partial void OnlinePlaybackFinished()
    {
        // The replayed word's tiles are gone; its label and score go with them.
        currentWord = "";
        currentWordScore = 0;
        currentWordScoreText = "";
        if (IsMe(gameInfo.players_turn))
        {
            boxesToTake = [];
            gameData.theAction = new TheAction(TheAction.TAKEWORD, boxesToTake, LocalUserId);
            ShowNewMultiples();
            state = GameState.GAME_MYTURN;
            CheckHints();
            resultText1 = LanguageManager.Localize("Your Turn");
            resultText2 = "";
            StartRoutine(After(1.3f, () => RefreshHintButton()));
            LeagueCenter.instance?.botManager?.ReadyToMakeAMove();
        }
        else
        {
            ShowNewMultiples();
            if (gameInfo.status > 2)
            {
                StartRoutine(ShowWinner());
                if (checkAchievementsAfterLastMove) StartRoutine(After(0.5f, CheckAchievementsAtGameEnd));
                MainView.NeedsToRefresh();
                state = GameState.GAME_OVER;
            }
            else
            {
                state = GameState.WAIT_GAME_INFO;
                ShowWaiting(2.5f);
            }
        }
        SaveGameState();
    }

    // ---- the local move ----

    partial void SubmitOnlineMove() => SubmitTheMove();

    /// <summary>Sends the move just played, or ends the game when no word is left on the board.</summary>
    public void SubmitTheMove()
    {
        // The word's tiles are gone; its label goes with them.
        currentWord = "";
        currentWordScore = 0;
        currentWordScoreText = "";
        threeDots = false;
        RefreshHintButton();
        var center = LeagueCenter.instance;
        if (center is null) return;

        if (!FindAMove())
        {
            _sentMoveNumber = gameInfo.move_number + 1;
            EndGameNow();
            state = GameState.WAIT_GAME_OVER;
            return;
        }

        var message = LanguageManager.Localize("Your turn against %@").Replace("%@", center.me.user_name, StringComparison.Ordinal);
        var m = gameInfo.move_number;
        gameInfo.move_number = m + 1;
        AddNewMultiples(NewMultiplesForMove(m));
        if (!IsMe(gameInfo.start_player_id) && CheckIfLocalPlayerHasHigherScore()) gameData.rotb = false;
        gameData.game_id = gameInfo.game_id;
        gameData.moveNumber = gameInfo.move_number;

        _sentMoveNumber = gameInfo.move_number;
        moveReplyPending = true;
        center.OnEndTurnSucceeded += HandleOnEndTurnSucceeded;
        center.OnEndTurnFailed += HandleOnEndTurnFailed;
        center.EndTurn(gameInfo.game_id, OpponentID(), gameData, player1score, player2score, message, "");

        state = GameState.GAME_IDLE;
        ShowWaiting(2.5f);
    }

    private void StopListeningForEndTurn()
    {
        moveReplyPending = false;
        if (LeagueCenter.instance is not { } center) return;
        center.OnEndTurnSucceeded -= HandleOnEndTurnSucceeded;
        center.OnEndTurnFailed -= HandleOnEndTurnFailed;
    }

    private void HandleOnEndTurnSucceeded(JsonObject reply)
    {
        StopListeningForEndTurn();
        ReportAcceptedWords();
    }

    /// <summary>
    /// The backend refused the turn (the game moved on, or the opponent resigned): the board would
    /// keep waiting for a move that was never stored, so the game is reloaded and the player told.
    /// </summary>
    private void HandleOnEndTurnFailed()
    {
        StopListeningForEndTurn();
        wordsToReport.Clear();
        ReloadAfterRejectedMove("HandleOnEndTurnFailed");
    }

    /// <summary>The last move was refused in the same way (the game had already ended).</summary>
    private void HandleOnEndGameFailed()
    {
        moveReplyPending = false;
        if (state == GameState.WAIT_GAME_OVER) ReloadAfterRejectedMove("HandleOnEndGameFailed");
    }

    private void ReloadAfterRejectedMove(string handler)
    {
        Log.Warning("GameBoard->" + handler + ": the backend refused move " + _sentMoveNumber + " of game " + gameInfo.game_id + "; reloading");
        _reloadAfterRejectedTurn = true;
        Init(GameMode.MULTIPLAYER);
        StartRoutine(TellAboutRejectedTurn());
    }

    private IEnumerator TellAboutRejectedTurn()
    {
        yield return new WaitWhile(() => initializing);
        if (!_reloadAfterRejectedTurn) yield break;
        _reloadAfterRejectedTurn = false;
        // A turn resent after a lost reply is refused as a repeat although it was stored: nothing was lost.
        if (gameInfo.status is 1 or 2 && gameInfo.move_number >= _sentMoveNumber && !IsMe(gameInfo.players_turn)) yield break;
        AlertPanel.Show(new AlertModel(LanguageManager.Localize("Error"), LanguageManager.Localize("Your move could not be sent"), LanguageManager.Localize("OK")));
    }

    // ---- waiting ----

    /// <summary>Sets the waiting text and shows the label after <paramref name="wait"/> seconds; it fades 3 s later.</summary>
    public void ShowWaiting(float wait)
    {
        _waitingRoutine?.Stop();
        _waitingRoutine = StartRoutine(ShowWaitingRoutine(wait));
    }

    private IEnumerator ShowWaitingRoutine(float wait)
    {
        var opponent = IsMe(gameInfo.player1_id) ? gameInfo.player2_name : gameInfo.player1_name;
        resultText1 = LanguageManager.Localize("Waiting for %@").Replace("%@", opponent, StringComparison.Ordinal);
        resultText2 = "";
        waitingText = resultText1;
        waitingLabelAlpha = 1f;
        waitingLabelShown = false;
        if (wait > 0) yield return new WaitForSeconds(wait);
        waitingLabelShown = true;
        yield return new WaitForSeconds(3f);
        var host = Host;
        for (var t = 0f; t < 1f; t += host?.Clock.DeltaTime ?? 1f)
        {
            waitingLabelAlpha = 1f - t;
            yield return null;
        }
        waitingLabelAlpha = 0f;
        waitingLabelShown = false;
    }

    partial void ShowWaitingAfterTouch() => ShowWaiting(0f);

    // ---- staying current ----

    /// <summary>The app came back to the front: hides the waiting label, and in an online match asks whether the game moved on.</summary>
    public void ApplicationFocusChanged(bool focused)
    {
        if (!focused)
        {
            _waitingRoutine?.Stop();
            waitingLabelShown = false;
            return;
        }
        if (Mode == GameMode.MULTIPLAYER && ActiveInHierarchy && gameInfo.game_id.Length > 0) CheckIfGameChanged();
    }

    public void CheckIfGameChanged()
    {
        if (LeagueCenter.instance is not { } center) return;
        Log.Info("CheckIfGameChanged");
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", center.me.user_id);
        form.AddField("game_id", gameInfo.game_id);
        center.PostToBackend("get_game_status.php", form, (reply, _, _) => GameChanged(reply));
    }

    public void GameChanged(JsonObject reply)
    {
        if (reply.GetInt("status") == gameInfo.status && reply.GetString("players_turn") == gameInfo.players_turn &&
            reply.GetInt("move_number") == gameInfo.move_number)
        {
            Log.Info("game was unchanged");
            return;
        }
        Log.Info("game has changed - reload game");
        Init(gameMode);
    }

    /// <summary>A push message while the match screen is up: the opponent's move on this game reloads it.</summary>
    public void HandleOnGetNotification(string alertBody, IReadOnlyDictionary<string, string> fields, NotificationsManager.State state)
    {
        if (Mode != GameMode.MULTIPLAYER) return;
        if (!fields.TryGetValue("type", out var type) || type != "move") return;
        if (!fields.TryGetValue("gameID", out var gameID) || gameID != gameInfo.game_id) return;
        if (!fields.TryGetValue("uid", out var uid) || !IsMe(uid)) return;
        if (NotificationsManager.IsStale(fields, gameInfo))
        {
            Log.Info("GameBoard->HandleOnGetNotification: move " + fields["move_number"] + " is already on the board");
            return;
        }
        Init(GameMode.MULTIPLAYER);
    }

    /// <summary>Fresh game information (a rematch was accepted): open that game.</summary>
    public void HandleOnGetGameInfoSucceeded(GameInfo info)
    {
        ResultSubView.instance?.ShowSpinner(false);
        if (LeagueCenter.instance is { } center) center.OnGetGameInfoSucceeded -= HandleOnGetGameInfoSucceeded;
        gameInfo = info;
        Init(GameMode.MULTIPLAYER);
    }

    /// <summary>The back button: to the league or the game list, or to sign-in when no account was used yet.</summary>
    public void LeaveGame()
    {
        Log.Info("GameBoard->LeaveGame");
        var center = LeagueCenter.instance;
        var menus = Menus.instance;
        _waitingRoutine?.Stop();
        waitingLabelShown = false;
        if (center?.botManager is null)
        {
            var league = gameInfo.league_id;
            if (league.Length > 0 && league != "0" && menus?.leagueView is { } leagueView)
            {
                menus.ShowSlidingRight(leagueView);
                return;
            }
            if (center is null || center.lastUsedLeagueCenterId.Length == 0)
            {
                if (menus?.loadingView is { } loading) menus.ShowSlidingRight(loading);
                LoginController.instance?.LoginToDefaultService();
                return;
            }
        }
        if (menus?.mainView is { } main) menus.ShowSlidingRight(main);
        MainView.NeedsToRefresh();
    }

    /// <summary>The game's language name for the language label.</summary>
    public string GameLanguageName() =>
        gameInfo.language.Length == 0 ? "" : LanguageManager.GetLanguageName(LanguageManager.CodeToLanguage(gameInfo.language));
}
