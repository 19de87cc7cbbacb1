using System.Collections;
using System.Globalization;
using System.Numerics;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Game.Backend;
using Tallowick.Game.Modes;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;

namespace Tallowick.Game.Match;

/// <summary>
/// The daily puzzle on the match screen: one player, one bird, the day's board from the puzzle's
/// seed and layout, word after word until none is left, then the result and the posted score.
/// </summary>
public sealed class PuzzleController(GameBoard board) : MatchController(board, "PuzzleController")
{
    /// <summary>Added to the server's seed before the board generator draws from it.</summary>
    public const int PuzzleSeedOffset = PuzzleRules.SeedOffset;

    public const string PuzzleLostFrame = "endgame_puzzle_lost";

    private Routine? _setupRoutine;
    private List<IReadOnlyList<string>>? _layouts;

    // The puzzle manager is listened to from the first puzzle on, while the screen is up.
    private bool _listening;

    public override GameBoard.GameMode Mode => GameBoard.GameMode.PUZZLE;

    private PuzzleManager? Manager => this.Scene.PuzzleManager;

    /// <summary>The layouts of the "PuzzleLayouts" resource, read once; tests may set their own.</summary>
    public List<IReadOnlyList<string>> puzzleLayouts
    {
        get => _layouts ??= PuzzleLayouts.Parse(Host?.Resources.LoadText(PuzzleLayouts.ResourceName));
        set => _layouts = value;
    }

    public override void Setup()
    {
        if (!_listening)
        {
            _listening = true;
            Listen();
        }
        _setupRoutine?.Stop();
        _setupRoutine = StartRoutine(SetupPuzzle());
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        if (_listening) Listen();
    }

    private void Listen()
    {
        if (!ActiveInHierarchy || Manager is not { } manager) return;
        WhileActive(() => manager.OnDidLoadPuzzleInfo += DidLoadPuzzleInfo, () => manager.OnDidLoadPuzzleInfo -= DidLoadPuzzleInfo);
        WhileActive(() => manager.OnPuzzleResultTaken += board.ReportAcceptedWords, () => manager.OnPuzzleResultTaken -= board.ReportAcceptedWords);
    }

    public IEnumerator SetupPuzzle()
    {
        var b = board;
        b.currentWord = "";
        b.currentWordScoreText = "";
        b.currentWordScore = 0;
        b.currentWordIsValid = false;
        b.showBonus10 = 0;
        b.showBonus20 = b.showBonus25 = false;
        var localId = b.LocalUserId;
        var language = this.Scene.WordListManager?.selectedLanguageCode ?? TutorialText.DeviceLanguageCode(this.Scene);
        b.gameInfo = new GameInfo
        {
            game_id = "0",
            league_id = "0",
            player1_id = localId,
            player1_name = b.tutorial.LocalUserName,
            players_turn = localId,
            player1_score = 0,
            language = language,
        };
        b.facts = MatchFacts.ForLocalPlayer("0", localId, language);
        b.playerBirdID = 0;
        b.player1score = -1;
        b.player2score = 0;
        b.state = GameBoard.GameState.GAME_MYTURN;
        b.playbackPlayerID = "-";
        b.ClearHintState();
        b.threeDots = false;
        b.ClearBoard();
        b.frameCounter = 0;
        b.hintBlinkDate = (Host?.Clock.Time ?? 0) + 1.0;
        b.spinnerShown = true;

        if (b.wordList is null || b.wordList.languageCode != language)
        {
            WordList? loaded = null;
            yield return b.FetchWordList(language, list => loaded = list);
            if (loaded is not null) b.wordList = loaded;
            else
            {
                Log.Error("GameBoard->SetupPuzzle: Error reading wordlist, language: " + language);
                AlertPanel.Show(this.Scene, new AlertModel(b.Localize("Error"), b.Localize("Error reading wordlist"), b.Localize("OK")));
            }
        }

        var manager = Manager;
        if (manager is null)
        {
            Log.Error("GameBoard->SetupPuzzle: no puzzle manager");
            b.spinnerShown = false;
            b.initializing = false;
            yield break;
        }
        if (!manager.IsLoadPuzzleNeeded())
        {
            DidLoadPuzzleInfo();
            yield break;
        }
        var view = Menus.ViewContaining(b);
        while (view is not null && view.state != MenuView.State.appeared) yield return null;
        manager.LoadPuzzleInfo();
    }

    /// <summary>Builds the day's board, or resumes the one in progress.</summary>
    public void DidLoadPuzzleInfo()
    {
        var b = board;
        if (b.Mode != GameBoard.GameMode.PUZZLE || Manager is not { } manager) return;
        b.spinnerShown = false;
        var saved = manager.gameData;
        b.gameInfo.random = manager.randomSeed.ToString(CultureInfo.InvariantCulture);
        if (saved is not null)
        {
            b.ClearBoard();
            b.randomSeed = GameBoard.ParseSeed(b.gameInfo.random);
            b.gameData = saved;
            b.CreateBirdListFromState(saved.birdlist);
            b.gameInfo.move_number = saved.moveNumber;
            b.CheckHints();
            b.SetupLevel(false);
        }
        else
        {
            this.Scene.AnalyticsManager?.logEvent("Start Daily Puzzle");
            manager.moves = [];
            BuildPuzzleBoard(GameBoard.ParseSeed(b.gameInfo.random) + PuzzleSeedOffset, manager.layout);
            b.SetupLevel(true);
        }
        b.player1score = b.gameData.player1score;
        b.gameInfo.move_number = b.gameData.moveNumber;
        b.facts.move_number = b.gameData.moveNumber;
        b.gameInfo.language = manager.languageCode;
        b.facts.language = manager.languageCode;
        b.UpdateHintButton();
        StartRoutine(After(2.3f, b.UpdateHintButton));
        b.frameCounter = -20;
        b.takenBoxes = [];
        b.currentWord = "";
        b.UpdateScoreForCurrentWord();
        b.gameInfo.player1_id = b.LocalUserId;
        b.state = GameBoard.GameState.GAME_MYTURN;
        b.initializing = false;
    }

    /// <summary>
    /// The puzzle's fresh board into the board's record and bird list: the generator's letters
    /// from <paramref name="seed"/>, shaped by the layout (modulo the layouts), then the bird on the top
    /// row of tiles, then the two gold tiles. Every draw follows a fixed order, so the board is the
    /// same for everyone with the same seed, layout and word list.
    /// </summary>
    public void BuildPuzzleBoard(int seed, int layout)
    {
        var b = board;
        b.ClearBoard();
        b.wordsToReport.Clear();
        b.gameData = new GameData { game_id = PuzzleRules.GameId, rotb = true, moveNumber = 0, puzzleSolution = "" };
        b.randomSeed = seed;
        var (rows, birdCol, birdRow) = PuzzleRules.Board(b.NewLevelGenerator(), seed, PuzzleLayouts.Pick(puzzleLayouts, layout));
        b.gameData.matrix = rows;

        b.birdList = [];
        if (birdRow >= 0)
        {
            var bird = b.birds[0];
            bird.SetActive(true);
            bird.InitWithOwner(0, b.playerBirdID);
            b.board.AddChild(bird);
            bird.col = birdCol;
            bird.row = birdRow;
            b.birdList.Add(bird);
        }
        b.birds[1].PutAt(new Vector2(-10000, -10000));

        b.gameData.multipleList = PlainBoard.FirstMultiples();
        b.gameData.newMultiples = [];
        b.takenBoxes = [];
    }

    /// <summary>After a word of the puzzle has gone: count the move, save the board, and end when no word is left.</summary>
    public override void WordPlayed()
    {
        var b = board;
        var word = b.currentWord;
        b.ClearHintState();
        b.threeDots = false;
        var before = b.gameInfo.move_number;
        b.gameInfo.move_number = before + 1;
        b.facts.move_number = before + 1;
        b.AddNewMultiples(PuzzleRules.NewMultiplesForMove(before));
        b.gameData.puzzleSolution = string.IsNullOrEmpty(b.gameData.puzzleSolution) ? word : b.gameData.puzzleSolution + "," + word;
        b.currentWord = "";
        b.currentWordScore = 0;
        b.currentWordScoreText = "";
        b.SaveGameState();
        b.gameData.moveNumber = b.gameInfo.move_number;
        var manager = Manager;
        if (manager is not null)
        {
            manager.gameData = b.gameData;
            manager.moves.Add([.. b.boxesToTake.Select(p => new List<int>(p))]);
        }
        if (b.FindAMove())
        {
            b.state = GameBoard.GameState.GAME_MYTURN;
            return;
        }
        StartRoutine(PuzzleEnded());
        if (manager is not null) manager.gameData = null;
        b.state = GameBoard.GameState.GAME_OVER;
    }

    /// <summary>A used hint survives leaving the puzzle: the board and state go to the puzzle manager.</summary>
    public override void KeepHintUse()
    {
        // The daily puzzle is no game of the backend ("0"): it is kept by the puzzle manager.
        if (Manager is not { } manager) return;
        board.SaveGameState();
        board.gameData.moveNumber = board.gameInfo.move_number;
        manager.gameData = board.gameData;
    }

    public IEnumerator PuzzleEnded()
    {
        var b = board;
        var solved = b.CountBoxes() == 0;
        b.services.Sounds.Play("music-stop");
        b.services.Sounds.Play(solved ? "winner" : "loser");
        yield return new WaitForSeconds(1f);

        b.resultText1 = b.Localize(solved ? "Well done!" : "No more moves");
        b.resultText2 = "";
        b.resultPicture = solved ? ResultSubView.WonFrame : PuzzleLostFrame;
        b.resultButtonText = b.Localize("Try again");
        b.ShowResultView(rematch: true, randomOpponent: false);

        Manager?.PostLevelScore(b.player1score, solved, b.gameData.puzzleSolution ?? "", b.gameInfo.language);
    }

    /// <summary>"Try again": the same board once more, from the start.</summary>
    public override void RematchTapped()
    {
        board.HideResultView();
        if (Manager is { } manager) manager.gameData = null;
        _setupRoutine?.Stop();
        _setupRoutine = StartRoutine(SetupPuzzle());
    }
}
