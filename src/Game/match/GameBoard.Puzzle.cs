using System.Collections;
using System.Globalization;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Game.Backend;
using Tallowick.Game.Modes;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;

namespace Tallowick.Game.Match;

// The daily puzzle on the match screen: one player, one bird, the day's board from the puzzle's
// seed and layout, word after word until none is left, then the result and the posted score.
public sealed partial class GameBoard
{
    /// <summary>Added to the server's seed before the board generator draws from it.</summary>
    public const int PuzzleSeedOffset = PuzzleRules.SeedOffset;

    public const string PuzzleLostFrame = "endgame_puzzle_lost";

    private Routine? _puzzleSetupRoutine;
    private PuzzleHooks? _puzzleHooks;
    private List<IReadOnlyList<string>>? _puzzleLayouts;

    /// <summary>The layouts of the "PuzzleLayouts" resource, read once; tests may set their own.</summary>
    public List<IReadOnlyList<string>> puzzleLayouts
    {
        get => _puzzleLayouts ??= PuzzleLayouts.Parse((Host ?? GameHost.Current)?.Resources.LoadText(PuzzleLayouts.ResourceName));
        set => _puzzleLayouts = value;
    }

    /// <summary>The control that starts the daily puzzle calls this while showing the match screen.</summary>
    public void InitPuzzle() => Init(GameMode.PUZZLE);

    partial void StartPuzzleSetup()
    {
        // The screen listens to the puzzle's events while it is enabled: a child node follows the
        // screen's activation for it.
        _puzzleHooks ??= AddChild(new PuzzleHooks(this));
        _puzzleSetupRoutine?.Stop();
        _puzzleSetupRoutine = StartRoutine(SetupPuzzle());
    }

    public IEnumerator SetupPuzzle()
    {
        currentWord = "";
        currentWordScoreText = "";
        currentWordScore = 0;
        currentWordIsValid = false;
        showBonus10 = 0;
        showBonus20 = showBonus25 = false;
        var localId = LocalUserId;
        var language = WordListManager.instance?.selectedLanguageCode ?? LanguageManager.LanguageToCode(LanguageManager.systemLanguage);
        gameInfo = new GameInfo
        {
            game_id = "0",
            league_id = "0",
            player1_id = localId,
            player1_name = LocalUserName,
            players_turn = localId,
            player1_score = 0,
            language = language,
        };
        facts = new MatchFacts
        {
            game_id = "0",
            move_number = 0,
            players_turn = localId,
            player1_id = localId,
            player2_id = "",
            localUserId = localId,
            language = language,
        };
        playerBirdID = 0;
        player1score = -1;
        player2score = 0;
        state = GameState.GAME_MYTURN;
        playbackPlayerID = "-";
        ClearHintState();
        threeDots = false;
        ClearBoard();
        frameCounter = 0;
        hintBlinkDate = (Host?.Clock.Time ?? 0) + 1.0;
        spinnerShown = true;

        if (wordList is null || wordList.languageCode != language)
        {
            var store = WordListManager.instance;
            WordList? loaded = null;
            if (store is not null)
            {
                if (!store.wordLists.ContainsKey(language)) yield return store.LoadWordListCR(language);
                store.wordLists.TryGetValue(language, out loaded);
            }
            if (loaded is not null) wordList = loaded;
            else
            {
                Log.Error("GameBoard->SetupPuzzle: Error reading wordlist, language: " + language);
                AlertPanel.Show(new AlertModel(LanguageManager.Localize("Error"), LanguageManager.Localize("Error reading wordlist"), LanguageManager.Localize("OK")));
            }
        }

        var manager = PuzzleManager.instance;
        if (manager is null)
        {
            Log.Error("GameBoard->SetupPuzzle: no puzzle manager");
            spinnerShown = false;
            initializing = false;
            yield break;
        }
        if (!manager.IsLoadPuzzleNeeded())
        {
            DidLoadPuzzleInfo();
            yield break;
        }
        var view = Menus.ViewContaining(this);
        while (view is not null && view.state != MenuView.State.appeared) yield return null;
        manager.LoadPuzzleInfo();
    }

    /// <summary>Builds the day's board, or resumes the one in progress.</summary>
    public void DidLoadPuzzleInfo()
    {
        if (Mode != GameMode.PUZZLE || PuzzleManager.instance is not { } manager) return;
        spinnerShown = false;
        var saved = manager.gameData;
        gameInfo.random = manager.randomSeed.ToString(CultureInfo.InvariantCulture);
        if (saved is not null)
        {
            ClearBoard();
            randomSeed = ParseSeed(gameInfo.random);
            gameData = saved;
            CreateBirdListFromState(saved.birdlist);
            gameInfo.move_number = saved.moveNumber;
            CheckHints();
            SetupLevel(false);
        }
        else
        {
            this.Scene.AnalyticsManager?.logEvent("Start Daily Puzzle");
            manager.moves = [];
            BuildPuzzleBoard(ParseSeed(gameInfo.random) + PuzzleSeedOffset, manager.layout);
            SetupLevel(true);
        }
        player1score = gameData.player1score;
        gameInfo.move_number = gameData.moveNumber;
        facts.move_number = gameData.moveNumber;
        gameInfo.language = manager.languageCode;
        facts.language = manager.languageCode;
        RefreshHintButton();
        StartRoutine(After(2.3f, () => RefreshHintButton()));
        frameCounter = -20;
        takenBoxes = [];
        currentWord = "";
        UpdateScoreForCurrentWord();
        gameInfo.player1_id = LocalUserId;
        state = GameState.GAME_MYTURN;
        initializing = false;
    }

    /// <summary>
    /// The puzzle's fresh board into <see cref="gameData"/> and the bird list: the generator's letters
    /// from <paramref name="seed"/>, shaped by the layout (modulo the layouts), then the bird on the top
    /// row of tiles, then the two gold tiles. Every draw follows a fixed order, so the board is the
    /// same for everyone with the same seed, layout and word list.
    /// </summary>
    public void BuildPuzzleBoard(int seed, int layout)
    {
        ClearBoard();
        wordsToReport.Clear();
        gameData = new GameData { game_id = PuzzleRules.GameId, rotb = true, moveNumber = 0, puzzleSolution = "" };
        randomSeed = seed;
        var (rows, birdCol, birdRow) = PuzzleRules.Board(NewLevelGenerator(), seed, PuzzleLayouts.Pick(puzzleLayouts, layout));
        gameData.matrix = rows;

        birdList = [];
        if (birdRow >= 0)
        {
            var bird = birds[0];
            bird.SetActive(true);
            bird.InitWithOwner(0, playerBirdID);
            board.AddChild(bird);
            bird.col = birdCol;
            bird.row = birdRow;
            birdList.Add(bird);
        }
        birds[1].PutAt(new Vector2(-10000, -10000));

        gameData.multipleList = PlainBoard.FirstMultiples();
        gameData.newMultiples = [];
        takenBoxes = [];
    }

    /// <summary>After a word of the puzzle has gone: count the move, save the board, and end when no word is left.</summary>
    partial void PuzzleWordSubmitted()
    {
        var word = currentWord;
        ClearHintState();
        threeDots = false;
        var before = gameInfo.move_number;
        gameInfo.move_number = before + 1;
        facts.move_number = before + 1;
        AddNewMultiples(PuzzleRules.NewMultiplesForMove(before));
        gameData.puzzleSolution = string.IsNullOrEmpty(gameData.puzzleSolution) ? word : gameData.puzzleSolution + "," + word;
        currentWord = "";
        currentWordScore = 0;
        currentWordScoreText = "";
        SaveGameState();
        gameData.moveNumber = gameInfo.move_number;
        var manager = PuzzleManager.instance;
        if (manager is not null)
        {
            manager.gameData = gameData;
            manager.moves.Add([.. boxesToTake.Select(p => new List<int>(p))]);
        }
        if (FindAMove())
        {
            state = GameState.GAME_MYTURN;
            return;
        }
        StartRoutine(PuzzleEnded());
        if (manager is not null) manager.gameData = null;
        state = GameState.GAME_OVER;
    }

    /// <summary>A used hint survives leaving the puzzle: the board and state go to the puzzle manager.</summary>
    public void SavePuzzleAfterHint()
    {
        if (Mode != GameMode.PUZZLE || PuzzleManager.instance is not { } manager) return;
        SaveGameState();
        gameData.moveNumber = gameInfo.move_number;
        manager.gameData = gameData;
    }

    public IEnumerator PuzzleEnded()
    {
        var solved = CountBoxes() == 0;
        services.Sounds.Play("music-stop");
        services.Sounds.Play(solved ? "winner" : "loser");
        yield return new WaitForSeconds(1f);

        resultText1 = LanguageManager.Localize(solved ? "Well done!" : "No more moves");
        resultText2 = "";
        resultPicture = solved ? ResultSubView.WonFrame : PuzzleLostFrame;
        resultRematchShown = true;
        resultRandomOpponentShown = false;
        resultButtonText = LanguageManager.Localize("Try again");
        resultViewShown = true;
        ResultSubView.instance?.Init(resultText1, resultText2, true, false, resultButtonText, resultPicture);
        if (ResultSubView.instance is { } view && Menus.instance is { } menus) menus.Show(view);

        PuzzleManager.instance?.PostLevelScore(player1score, solved, gameData.puzzleSolution ?? "", gameInfo.language);
    }

    /// <summary>"Try again": the same board once more, from the start.</summary>
    public void PuzzleTryAgain()
    {
        HideResultView();
        if (PuzzleManager.instance is { } manager) manager.gameData = null;
        _puzzleSetupRoutine?.Stop();
        _puzzleSetupRoutine = StartRoutine(SetupPuzzle());
    }

    /// <summary>Follows the match screen's activation: listens to the puzzle manager while it is enabled.</summary>
    private sealed class PuzzleHooks(GameBoard board) : Node("PuzzleHooks")
    {
        private PuzzleManager? _manager;

        protected override void OnActivated()
        {
            base.OnActivated();
            _manager = PuzzleManager.instance;
            if (_manager is null) return;
            _manager.OnDidLoadPuzzleInfo += board.DidLoadPuzzleInfo;
            _manager.OnPuzzleResultTaken += board.ReportAcceptedWords;
        }

        protected override void OnDeactivated()
        {
            if (_manager is not null)
            {
                _manager.OnDidLoadPuzzleInfo -= board.DidLoadPuzzleInfo;
                _manager.OnPuzzleResultTaken -= board.ReportAcceptedWords;
            }
            _manager = null;
            base.OnDeactivated();
        }
    }
}
