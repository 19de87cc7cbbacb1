/*
 * Opens a match in one of three modes, plays the turn cycle on physics steps, takes the submitted
 * word, and runs the tutorial's local moves. Init resets the word and the bars, then hands over to
 * the mode's own set-up; for the tutorial that is SetupTutorial, a routine that prepares the match
 * record and word list before SetupTutorialPart2 builds the board. From then on the field state
 * decides what TurnCycleStep does. A scripted opponent word enters through PlayBotWord, which
 * queues tiles in boxesToTake for PlaybackStep to take one by one. Tutorial words from either side
 * end in BotSubmit.
 */
using System.Collections;
using System.Globalization;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Game.Backend;
using Tallowick.Game.Modes;
using Tallowick.Game.Words;

namespace Tallowick.Game.Match;

// Opening a match, the physics-step driver, the submit button, and the tutorial's scripted moves.
public sealed partial class GameBoard
{
    /// <summary>
    /// Stands in for the user id when nobody is signed in. LocalPlayerName also compares against it
    /// to choose the localised "You" over a stored name.
    /// </summary>
    public const string TutorialUserId = "-100";

    /// <summary>The game being played, as the backend reports it (a local record in the tutorial).</summary>
    public GameInfo gameInfo = new();

    /// <summary>A set-up is under way; a second <see cref="Init(GameMode)"/> is ignored.</summary>
    public bool initializing;

    /// <summary>Index of the next replayed tile.</summary>
    public int subMove;

    /// <summary>The last replayed word.</summary>
    public string lastWord = "";

    /// <summary>
    /// The physics steps replay <see cref="boxesToTake"/> (tile by tile, 16 steps apart) while the
    /// state is GAME_PLAYBACK. Set by whoever starts a stepped replay; a replay driven by hand
    /// (<see cref="BeginReplay"/> and <see cref="ReplayNextTile"/>) leaves it clear.
    /// </summary>
    public bool replayOnSteps;

    /// <summary>
    /// Init derives these flags from the mode; the tutorial's set-up raises the spinner again while
    /// it fetches a word list.
    /// </summary>
    public bool spinnerShown;
    public bool chatButtonShown;
    public bool multiplayerBarShown;
    public bool singlePlayerBarShown;
    public bool miniMenuButtonEnabled;
    public bool matchInfoButtonEnabled;

    /// <summary>The local player's name in the tutorial when nobody is signed in.</summary>
    public string tutorialUserName = "";

    /// <summary>Raised when an alert must be shown: title, message and button (already localised).</summary>
    public event Action<string, string, string>? AlertRequested;

    /// <summary>
    /// The record has to be in place before Init(mode) runs, because that overload overwrites
    /// league_id with "0" for the tutorial and the puzzle.
    /// </summary>
    public void Init(GameMode mode, GameInfo info)
    {
        gameInfo = info;
        ClearBoard();
        Init(mode);
    }

    public void Init(GameMode mode)
    {
        if (initializing) return;
        // Set-up can span several frames, so the flag outlives this call. In the tutorial,
        // SetupTutorial lowers it once the word list step is over.
        initializing = true;
        currentWord = "";
        currentWordScore = 0;
        currentWordScoreText = "";
        currentWordIsValid = false;
        HideResultView();
        gameMode = mode;
        spinnerShown = false;
        chatButtonShown = mode != GameMode.TUTORIAL;
        multiplayerBarShown = mode != GameMode.PUZZLE;
        singlePlayerBarShown = mode == GameMode.PUZZLE;
        switch (mode)
        {
            case GameMode.TUTORIAL:
                gameInfo.league_id = "0";
                StartRoutine(SetupTutorial());
                break;
            case GameMode.PUZZLE:
                gameInfo.league_id = "0";
                StartPuzzleSetup();
                break;
            default:
                StartMatchSetup();
                break;
        }
        RefreshHintButton();
        miniMenuButtonEnabled = mode != GameMode.TUTORIAL;
        matchInfoButtonEnabled = mode == GameMode.MULTIPLAYER;
    }

    // The online match and the daily puzzle start their own set-up routines.
    partial void StartMatchSetup();
    partial void StartPuzzleSetup();
    partial void HideResultView();

    public void InitTutorial()
    {
        var center = LeagueCenter.instance;
        if (center is null || string.IsNullOrEmpty(center.me.user_id))
        {
            if (center is not null)
            {
                center.me.user_id = TutorialUserId;
                center.me.user_name = LanguageManager.Localize("You");
            }
            tutorialUserName = LanguageManager.Localize("You");
        }
        Init(GameMode.TUTORIAL);
        Services.AnalyticsManager.instance?.logEvent("Tutorial start", new Dictionary<string, string> { ["from"] = "startgame" });
    }

    private string LocalUserId =>
        LeagueCenter.instance is { } center && !string.IsNullOrEmpty(center.me.user_id) ? center.me.user_id : TutorialUserId;

    private string LocalUserName =>
        LeagueCenter.instance is { } center && !string.IsNullOrEmpty(center.me.user_name) ? center.me.user_name : tutorialUserName;

    /// <summary>
    /// Runs in stages: the match record first, then a possible wait for the word list, then one
    /// more frame before the board is built.
    /// </summary>
    public IEnumerator SetupTutorial()
    {
        ClearBoard();
        gameData = new GameData();
        var localId = LocalUserId;
        // Replaces the whole record, so nothing of an earlier match's ids, names or scores carries
        // over.
        gameInfo = new GameInfo
        {
            league_id = "0",
            player1_score = 0,
            player2_score = 0,
            players_turn = localId,
            player1_id = localId,
            player1_name = LocalUserName,
            player2_name = LanguageManager.Localize("MrYellow"),
            game_id = "",
            language = LanguageManager.LanguageToCode(LanguageManager.systemLanguage),
        };
        TutorialBot.instance?.SetActive(true);
        TutorialBot.instance?.Init();
        playerBirdID = 0;
        gameData.moveNumber = 0;
        playbackPlayerID = "-";
        facts = new MatchFacts
        {
            game_id = "",
            move_number = 0,
            players_turn = localId,
            player1_id = localId,
            player2_id = "",
            localUserId = localId,
            language = gameInfo.language,
        };
        // TurnCycleStep has no case for GAME_IDLE, so physics steps leave the match alone while
        // the word list loads.
        state = GameState.GAME_IDLE;

        var language = gameInfo.language;
        // A list already held in the right language is reused, and the spinner never appears.
        if (wordList is null || wordList.languageCode != language)
        {
            spinnerShown = true;
            var store = WordListManager.instance;
            WordList? loaded = null;
            if (store is not null)
            {
                if (!store.wordLists.ContainsKey(language)) yield return store.LoadWordListCR(language);
                store.wordLists.TryGetValue(language, out loaded);
            }
            // If loading fails, wordList keeps its earlier value, the player gets an alert, and
            // set-up still continues. SubmitButtonTapped refuses every word while wordList is
            // null.
            if (loaded is not null) wordList = loaded;
            else
            {
                Log.Error("GameBoard->SetupTutorial: Error reading wordlist, language: " + language);
                AlertRequested?.Invoke(LanguageManager.Localize("Error"), LanguageManager.Localize("Error reading wordlist"), LanguageManager.Localize("OK"));
            }
            spinnerShown = false;
        }

        initializing = false;
        state = GameState.GAME_MYTURN;
        yield return null;
        SetupTutorialPart2();
    }

    /// <summary>Builds the board of the tutorial's current level.</summary>
    public void SetupTutorialPart2()
    {
        ClearBoard();
        frameCounter = 0;
        gameData.player1score = gameData.player2score = 0;
        gameInfo.player1_score = gameInfo.player2_score = 0;
        player1score = player2score = 0;
        submitIsValid = true;
        gameData = new GameData();

        var level = TutorialBot.instance?.tutorialLevel;
        // A level seed of 41 seeds the generator with 41 and records 42 in randomSeed and
        // gameInfo.random; with no level the values are 0 and 1. The unchecked cast lets a
        // negative seed wrap, so -1 becomes 4294967295, instead of throwing.
        var seed = level?.randomseed ?? 0;
        random.SetSeed(unchecked((uint)seed));
        randomSeed = seed + 1;
        gameInfo.random = randomSeed.ToString(CultureInfo.InvariantCulture);

        gameData.matrix = [];
        // Rows 0 to 4 come from the level; rows 5 and 6 are six dashes, one per column. Without a
        // level all seven rows are dashes.
        for (var r = 0; r < MAX_ROWS; r++)
            gameData.matrix.Add(r < 5 && level is not null ? level.BoardRow(r) : "------");

        CreateNewBirdList(4, 2);
        SetupLevel(true);
        frameCounter = -20;
        takenBoxes.Clear();
        currentWord = "";
        UpdateScoreForCurrentWord();
        gameData.moveNumber = 0;
    }

    /// <summary>The local player's name (player 1's when the local user is player 1).</summary>
    public string LocalPlayerName()
    {
        // The tutorial's names are interface texts, looked up when shown (the texts may still be loading when it starts).
        if (Mode == GameMode.TUTORIAL && (LeagueCenter.instance is not { } center || center.me.user_id == TutorialUserId))
            return LanguageManager.Localize("You");
        return playerBirdID == 0 ? gameInfo.player1_name : gameInfo.player2_name;
    }

    /// <summary>
    /// In the tutorial the name is looked up on each call, so it follows the interface texts even
    /// if they load after gameInfo was filled.
    /// </summary>
    public string OpponentName()
    {
        if (Mode == GameMode.TUTORIAL) return LanguageManager.Localize("MrYellow");
        return playerBirdID == 0 ? gameInfo.player2_name : gameInfo.player1_name;
    }

    /// <summary>
    /// A tutorial move leaves the state at GAME_IDLE, where steps neither blink the hint nor check
    /// for an empty board; this call starts the player's turn again.
    /// </summary>
    public void PlayersTurnInTutorial() => state = GameState.GAME_MYTURN;

    /// <summary>Replays a scripted word as the opponent's move.</summary>
    public void PlayBotWord(string wordData)
    {
        // The replay appends to currentWord and takenBoxes, so a half-traced word must be gone
        // before it starts.
        ClearButtonTapped();
        boxesToTake ??= [];
        boxesToTake.Clear();
        // The first field is skipped, and each later one is a column digit followed by a row
        // digit. "CAT,10,11,21" queues [1,0], [1,1] and [2,1].
        foreach (var item in wordData.Split(',').Skip(1))
        {
            // A malformed item is logged and dropped while the rest still replay. Only the form is
            // checked here: "98" passes, and PlaybackStep reports it as off the board.
            if (item.Length != 2 || !char.IsAsciiDigit(item[0]) || !char.IsAsciiDigit(item[1]))
            {
                Log.Error("GameBoard->PlayBotWord: Missing data in wordData: " + wordData);
                continue;
            }
            boxesToTake.Add([item[0] - '0', item[1] - '0']);
        }
        frameCounter = 0;
        // PlaybackStep increments subMove before reading, so -1 makes index 0 the first tile.
        subMove = -1;
        replayOnSteps = true;
        state = GameState.GAME_PLAYBACK;
    }

    /// <summary>Makes the tiles of a scripted word glow one after another.</summary>
    public void GlowWord(string wordData)
    {
        // An item of the wrong length is logged and the loop goes on, but a two-character item
        // with a non-digit throws and ends the loop; tiles already started are not stopped.
        try
        {
            var items = wordData.Split(',');
            // The count includes the leading field. "CAT,10,11,21" has four items, so each tile
            // gets duration 52, with delays 20, 25 and 30.
            var duration = items.Length * 13;
            var d = 20;
            foreach (var s in items.Skip(1))
            {
                if (s.Length == 2)
                {
                    var col = ParseDigit(s[0]);
                    var row = ParseDigit(s[1]);
                    // ParseDigit yields 0 to 9, so only the upper bounds need checking.
                    var box = row < MAX_ROWS && col < MAX_COLUMNS ? matrix[row][col] : null;
                    if (box is not null) box.StartGlow(d, duration);
                    else DiagnosticLine("GameBoard->GlowWord: Missing box for wordData: " + wordData + ", s: " + s + ", matrix: " + MatrixDump());
                }
                else DiagnosticLine("GameBoard->GlowWord: Missing data in wordData: " + wordData);
                d += 5;
            }
        }
        catch (FormatException e)
        {
            DiagnosticLine("Exception in GlowWord with wordData" + wordData + " error desc:" + e.Message);
        }
    }

    private static int ParseDigit(char c) =>
        char.IsAsciiDigit(c) ? c - '0' : throw new FormatException("'" + c + "' is not a digit");

    /// <summary>
    /// Row 0, the bottom of the board, is printed first, and an empty cell shows as "-".
    /// </summary>
    private string MatrixDump()
    {
        var rows = new List<string>();
        for (var r = 0; r < MAX_ROWS; r++)
            rows.Add("\"" + string.Concat(Enumerable.Range(0, MAX_COLUMNS).Select(c => matrix[r][c]?.letter ?? "-")) + "\"");
        return "[" + string.Join(",", rows) + "]";
    }

    private void DiagnosticLine(string line)
    {
        Log.Error(line);
        services.DiagnosticLog.AddToLog(line);
    }

    /// <summary>Completes a tutorial move locally: counts it, and the first move brings one gold tile.</summary>
    public void BotSubmit()
    {
        // Player words and replayed words both come through here, so moveNumber counts the moves
        // of both sides.
        var before = gameData.moveNumber;
        gameData.moveNumber = before + 1;
        AddNewMultiples(before == 0 ? 1 : 0);
    }

    public void SubmitButtonTapped()
    {
        var tutorial = Mode == GameMode.TUTORIAL;
        if (tutorial)
        {
            // The tutorial driver can refuse a word, which leaves the trace and the hint as they
            // were.
            if (TutorialBot.instance is { } bot && !bot.SubmitWord(currentWord)) return;
            ClearHintState();
        }
        if (wordList is null || !wordList.Contains(currentWord)) return;
        boxesToTake ??= [];
        boxesToTake.Clear();
        Services.AnalyticsManager.instance?.logEvent("Take word", new Dictionary<string, string> { ["length"] = takenBoxes.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        if (!tutorial) Services.QxAdjustManager.instance?.TrackGameEvent(Services.QxAdjustEvent.submitWord, Services.QxAdjustManager.GameTypeOfWord(
            Mode == GameMode.PUZZLE, gameInfo.league_id.Length > 0 && gameInfo.league_id != "0", gameInfo.elo_rated == 1));
        // Positions are copied as [column, row] before VanishWord takes the tiles away, so the
        // move can still be described afterwards.
        foreach (var box in takenBoxes) boxesToTake.Add([box.col, box.row]);
        if (takenBoxes.Count == 0) return;
        if (Mode == GameMode.MULTIPLAYER) CheckTurnAchievementsBeforeMove();
        VanishWord();
        // The turn is closed before BotSubmit; the tutorial must set GAME_MYTURN or start a replay
        // to go on.
        if (tutorial) state = GameState.GAME_IDLE;
        else if (Mode == GameMode.PUZZLE) PuzzleWordSubmitted();
        if (Mode == GameMode.MULTIPLAYER) SubmitOnlineMove();
        else if (tutorial) BotSubmit();
        submitIsValid = false;
        DisableHintWordButtons();
        RefreshHintButton();
    }

    partial void ClearHintState();
    partial void CheckTurnAchievementsBeforeMove();
    partial void PuzzleWordSubmitted();
    partial void SubmitOnlineMove();

    /// <summary>The turn cycle's share of a physics step: the local turn's end and the replay of a move.</summary>
    partial void TurnCycleStep()
    {
        switch (state)
        {
            case GameState.GAME_MYTURN:
                // An empty board ends the match over two steps: this one sets GAME_COMPLETE, the
                // next sets GAME_COMPLETED and starts waitBack at 150.
                if (boxesLeft == 0)
                {
                    gamePaused = true;
                    state = GameState.GAME_COMPLETE;
                }
                if (frameCounter % 8 == 0) AdvanceHintBlink();
                break;
            case GameState.GAME_PLAYBACK:
                if (replayOnSteps) PlaybackStep();
                break;
            case GameState.GAME_COMPLETE:
                state = GameState.GAME_COMPLETED;
                waitBack = 150;
                break;
            case GameState.GAME_COMPLETED:
                waitBack--;
                break;
        }
    }

    /// <summary>
    /// Falls by one per step in GAME_COMPLETED and is not stopped at zero, so it turns negative if
    /// the state stays there.
    /// </summary>
    public int waitBack;

    partial void AdvanceHintBlink();

    private void PlaybackStep()
    {
        // The counter restarts with each tile, which spaces them 16 steps apart. Three tiles fall
        // at steps 16, 32 and 48, and the word vanishes at step 64.
        if (frameCounter < 16) return;
        subMove++;
        if (subMove < boxesToTake.Count)
        {
            frameCounter = 0;
            var pair = boxesToTake[subMove];
            // Pairs are [column, row] while matrix is indexed [row][column], hence the swap. A
            // pair outside the grid or on an empty cell is logged and skipped, and still uses its
            // 16 steps.
            var box = pair.Count >= 2 && pair[1] is >= 0 and < MAX_ROWS && pair[0] is >= 0 and < MAX_COLUMNS ? matrix[pair[1]][pair[0]] : null;
            if (box is null)
            {
                Log.Error("GameBoard->Playback: no tile at " + string.Join(",", pair));
                return;
            }
            // A tile already lit is not knocked down or added to takenBoxes again, though its
            // letter still joins currentWord.
            if (!box.hilited)
            {
                box.KnockDown(0);
                takenBoxes.Add(box);
                UpdateArrows();
            }
            currentWord += box.letter;
            UpdateScoreForCurrentWord();
            return;
        }

        // Cleared before the tutorial driver is called, so a new replay started from PlaybackDone
        // keeps its own flag.
        replayOnSteps = false;
        lastWord = currentWord;
        VanishWord();
        if (Mode == GameMode.TUTORIAL)
        {
            // The move is counted before the driver goes on, so a level that ends with a replay
            // does not count it (or give its gold tile) on the next level's fresh board.
            BotSubmit();
            // Set before PlaybackDone so that whatever state the driver chooses there, such as the
            // player's turn, is not overwritten.
            state = GameState.GAME_IDLE;
            TutorialBot.instance?.PlaybackDone();
            CheckNoMoreMovesInTutorial();
            return;
        }
        OnlinePlaybackFinished();
    }

    partial void CheckNoMoreMovesInTutorial();
    partial void OnlinePlaybackFinished();
}
