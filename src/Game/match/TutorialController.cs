using System.Collections;
using System.Globalization;
using Tallowick.Engine.Logging;
using Tallowick.Game.Backend;
using Tallowick.Game.Modes;
using Tallowick.Game.Words;

namespace Tallowick.Game.Match;

/// <summary>
/// The tutorial on the match screen: the local player against the scripted Mr Yellow, level after
/// level of the script (<see cref="TutorialBot"/> drives it). The board of a level is built from the
/// level's rows and seed; the script says which word to trace and replays the opponent's words.
/// </summary>
public sealed class TutorialController(GameBoard board) : MatchController(board, "TutorialController")
{
    public const string TutorialUserId = "-100";

    /// <summary>The local player's name in the tutorial when nobody is signed in.</summary>
    public string tutorialUserName = "";

    public override GameBoard.GameMode Mode => GameBoard.GameMode.TUTORIAL;

    private TutorialBot? Bot => this.Scene.TutorialBot;

    /// <summary>The tutorial from the start; without an account the local player is "You".</summary>
    public void Start()
    {
        var center = this.Scene.LeagueCenter;
        if (center is null || string.IsNullOrEmpty(center.me.user_id))
        {
            if (center is not null)
            {
                center.me.user_id = TutorialUserId;
                center.me.user_name = board.Localize("You");
            }
            tutorialUserName = board.Localize("You");
        }
        board.Init(GameBoard.GameMode.TUTORIAL);
        this.Scene.AnalyticsManager?.logEvent("Tutorial start", new Dictionary<string, string> { ["from"] = "startgame" });
    }

    public override void Setup() => StartRoutine(SetupTutorial());

    /// <summary>The signed-in user's name, or the tutorial's name for the local player when nobody is signed in.</summary>
    internal string LocalUserName =>
        board.SignedInUser is { } me && !string.IsNullOrEmpty(me.user_name) ? me.user_name : tutorialUserName;

    /// <summary>
    /// The tutorial's game record and the device language's word list, then the first level's board;
    /// the script starts once that board is there (a slow word list must not let it ask for a word
    /// on an empty board).
    /// </summary>
    public IEnumerator SetupTutorial()
    {
        board.ClearBoard();
        board.gameData = new GameData();
        var localId = board.LocalUserId;
        var language = TutorialText.DeviceLanguageCode(this.Scene);
        board.gameInfo = new GameInfo
        {
            league_id = "0",
            player1_score = 0,
            player2_score = 0,
            players_turn = localId,
            player1_id = localId,
            player1_name = LocalUserName,
            player2_name = board.Localize("MrYellow"),
            game_id = "",
            language = language,
        };
        var bot = Bot;
        bot?.SetActive(true);
        bot?.Init();
        board.playerBirdID = 0;
        board.gameData.moveNumber = 0;
        board.playbackPlayerID = "-";
        board.facts = MatchFacts.ForLocalPlayer("", localId, language);
        board.state = GameBoard.GameState.GAME_IDLE;

        if (board.wordList is null || board.wordList.languageCode != language)
        {
            board.spinnerShown = true;
            WordList? loaded = null;
            yield return board.FetchWordList(language, list => loaded = list);
            if (loaded is not null) board.wordList = loaded;
            else
            {
                Log.Error("GameBoard->SetupTutorial: Error reading wordlist, language: " + language);
                board.RequestAlert(board.Localize("Error"), board.Localize("Error reading wordlist"), board.Localize("OK"));
            }
            board.spinnerShown = false;
        }

        board.initializing = false;
        board.state = GameBoard.GameState.GAME_MYTURN;
        yield return null;
        SetupLevel();
        bot?.BoardReady();
    }

    /// <summary>Builds the board of the tutorial's current level.</summary>
    public void SetupLevel()
    {
        board.ClearBoard();
        board.frameCounter = 0;
        board.gameData.player1score = board.gameData.player2score = 0;
        board.gameInfo.player1_score = board.gameInfo.player2_score = 0;
        board.player1score = board.player2score = 0;
        board.submitIsValid = true;
        board.gameData = new GameData();

        var level = Bot?.tutorialLevel;
        var seed = level?.randomseed ?? 0;
        board.random.SetSeed(unchecked((uint)seed));
        board.randomSeed = seed + 1;
        board.gameInfo.random = board.randomSeed.ToString(CultureInfo.InvariantCulture);

        board.gameData.matrix = [];
        for (var r = 0; r < GameBoard.MAX_ROWS; r++)
            board.gameData.matrix.Add(r < 5 && level is not null ? level.BoardRow(r) : "------");

        board.CreateNewBirdList(4, 2);
        board.SetupLevel(true);
        board.frameCounter = -20;
        board.takenBoxes.Clear();
        board.currentWord = "";
        board.UpdateScoreForCurrentWord();
        board.gameData.moveNumber = 0;
    }

    // The tutorial's names are interface texts, looked up when shown (the texts may still be loading when it starts).
    public override string LocalPlayerName() =>
        this.Scene.LeagueCenter is not { } center || center.me.user_id == TutorialUserId ? board.Localize("You") : base.LocalPlayerName();

    public override string OpponentName() => board.Localize("MrYellow");

    /// <summary>The script asks for the player's word.</summary>
    public void PlayersTurn() => board.state = GameBoard.GameState.GAME_MYTURN;

    /// <summary>Replays a scripted word as the opponent's move.</summary>
    public void PlayBotWord(string wordData)
    {
        board.ClearButtonTapped();
        board.boxesToTake ??= [];
        board.boxesToTake.Clear();
        foreach (var item in wordData.Split(',').Skip(1))
        {
            if (item.Length != 2 || !char.IsAsciiDigit(item[0]) || !char.IsAsciiDigit(item[1]))
            {
                Log.Error("GameBoard->PlayBotWord: Missing data in wordData: " + wordData);
                continue;
            }
            board.boxesToTake.Add([item[0] - '0', item[1] - '0']);
        }
        board.ReplayOnSteps(0);
    }

    /// <summary>Makes the tiles of a scripted word glow one after another.</summary>
    public void GlowWord(string wordData)
    {
        try
        {
            var items = wordData.Split(',');
            var duration = items.Length * 13;
            var d = 20;
            foreach (var s in items.Skip(1))
            {
                if (s.Length == 2)
                {
                    var col = ParseDigit(s[0]);
                    var row = ParseDigit(s[1]);
                    var box = row < GameBoard.MAX_ROWS && col < GameBoard.MAX_COLUMNS ? board.matrix[row][col] : null;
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

    private string MatrixDump()
    {
        var rows = new List<string>();
        for (var r = 0; r < GameBoard.MAX_ROWS; r++)
            rows.Add("\"" + string.Concat(Enumerable.Range(0, GameBoard.MAX_COLUMNS).Select(c => board.matrix[r][c]?.letter ?? "-")) + "\"");
        return "[" + string.Join(",", rows) + "]";
    }

    private void DiagnosticLine(string line)
    {
        Log.Error(line);
        board.services.DiagnosticLog.AddToLog(line);
    }

    /// <summary>Completes a tutorial move locally: counts it, and the first move brings one gold tile.</summary>
    private void CountMove()
    {
        var before = board.gameData.moveNumber;
        board.gameData.moveNumber = before + 1;
        board.AddNewMultiples(before == 0 ? 1 : 0);
    }

    public override bool MayPlay(string word)
    {
        if (Bot is { } bot && !bot.SubmitWord(word)) return false;
        board.ClearHintState();
        return true;
    }

    public override void WordPlayed()
    {
        board.state = GameBoard.GameState.GAME_IDLE;
        CountMove();
    }

    public override void PlaybackFinished()
    {
        // The move is counted before the driver goes on, so a level that ends with a replay
        // does not count it (or give its gold tile) on the next level's fresh board.
        CountMove();
        board.state = GameBoard.GameState.GAME_IDLE;
        Bot?.PlaybackDone();
    }

    public override void TouchReleased(bool inTurn)
    {
        var bot = Bot;
        // A release that changed nothing hurries the script's current text.
        if (!board.touchedSomething) bot?.Skip();
        if (!inTurn) return;
        bot?.TakeWord(board.currentWord, board.currentWordIsValid);
        if (!board.touchedSomething) bot?.Skip();
    }
}
