using System.Collections;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Services;
using Tallowick.Game.Words;

namespace Tallowick.Game.Match;

/// <summary>
/// The board view of the match screen: its tiles, birds, tracing and animation over the match rules
/// (<see cref="BoardRules{TBox,TBird}"/>). What differs between the modes is in one controller per mode
/// (<see cref="OnlineMatchController"/>, <see cref="TutorialController"/>, <see cref="PuzzleController"/>),
/// which the board calls at the points where the modes differ. This file holds the state of a match,
/// opening it, the physics step and the submit button; the rest of the view is in GameBoard.*.cs
/// files named for what they hold.
/// </summary>
public sealed partial class GameBoard : Node
{
    public const int MAX_ROWS = 7;
    public const int MAX_COLUMNS = 6;
    public const int BoxPoolSize = 48;
    public const int BirdPoolSize = 2;

    public enum GameMode { MULTIPLAYER = 0, TUTORIAL = 1, PUZZLE = 2 }

    public enum GameState
    {
        GAME_IDLE = 0,
        GAME_MYTURN = 1,
        GAME_PLAYBACK = 2,
        WAIT_SUBMIT = 3,
        GAME_COMPLETE = 4,
        GAME_COMPLETED = 5,
        WAIT_GAME_OVER = 6,
        GAME_OVER = 7,
        GAME_HIDDEN = 8,
        WAIT_GAME_INFO = 9,
    }

    /// <summary>The mode this board plays by; follows its scene's mode unless a test or tool sets it.</summary>
    public GameMode? modeOverride;

    public GameMode Mode => modeOverride ?? (Host is not null ? this.Scene.GameMode : GameMode.MULTIPLAYER);

    /// <summary>The online turn cycle: opening a match from the backend, sending moves, the end of the game.</summary>
    public readonly OnlineMatchController online;

    /// <summary>The scripted tutorial against the computer.</summary>
    public readonly TutorialController tutorial;

    /// <summary>The daily puzzle: one player, the day's board.</summary>
    public readonly PuzzleController puzzle;

    /// <summary>The controller of the mode the board plays by.</summary>
    public MatchController Controller => ControllerFor(Mode);

    private MatchController ControllerFor(GameMode mode) => mode switch
    {
        GameMode.TUTORIAL => tutorial,
        GameMode.PUZZLE => puzzle,
        _ => online,
    };

    /// <summary>The panel the tiles and birds sit on; <see cref="PosToPoint"/> is in its local space.</summary>
    public readonly Node board = new("Board");

    /// <summary>The match rules over this screen's tiles and birds: the screen animates what they decide.</summary>
    private readonly BoardRules<Box, Bird> rules;

    /// <summary>[row][column], row 0 at the bottom; null for an empty cell (the rules' grid).</summary>
    public readonly Box?[][] matrix;

    public readonly List<Box> boxes = [];
    public readonly List<Bird> birds = [];

    /// <summary>The birds of the current match.</summary>
    public List<Bird> birdList { get => rules.birdList; set => rules.birdList = value; }

    /// <summary>The match's seeded generator: no other match or mode draws from it.</summary>
    public QxMath random => rules.random;

    // Homes of freed birds, supplied with the screen.
    public readonly Node leftBlueBirdPosition = new("leftBlueBirdPosition");
    public readonly Node rightYellowBirdPosition = new("rightYellowBirdPosition");
    public readonly Node leftYellowBirdPosition = new("leftYellowBirdPosition");
    public readonly Node rightBlueBirdPosition = new("rightBlueBirdPosition");

    /// <summary>The tiles of the word being traced or replayed, in order.</summary>
    public List<Box> takenBoxes = [];

    /// <summary>The move being replayed or built, as [column, row] pairs.</summary>
    public List<List<int>> boxesToTake = [];

    public string currentWord = "";
    public int boxesLeft;

    public bool causedFall { get => rules.causedFall; set => rules.causedFall = value; }

    public GameData gameData = new();
    public MatchFacts facts = new();
    public int randomSeed;
    public GameState state = GameState.GAME_IDLE;

    /// <summary>0 when the local user is player 1, else 1; the local bird is <c>birdList[playerBirdID]</c>.</summary>
    public int playerBirdID;

    /// <summary>The mover of the move being replayed.</summary>
    public string playbackPlayerID = "";

    internal int frameCounter;
    public bool gamePaused;

    public WordList? wordList;

    /// <summary>The generator of the last new board; made afresh, with the configuration, for every board.</summary>
    public LevelGenerator levelGenerator;

    public MatchServices services = new();

    // Follow-the-dots hint: while it is on, every change of the word asks for a longer move.
    public bool threeDots;
    public bool aLongerMoveExists;

    public GameBoard() : base("GameBoard")
    {
        rules = new BoardRules<Box, Bird>(new QxMath()) { birdEvents = new BirdMotion(this) };
        matrix = rules.matrix;
        levelGenerator = new LevelGenerator(rules.random);

        board.Position = new Vector2((GameHost.CanvasSize.X - MAX_COLUMNS * Box.WIDTH) / 2f, 220f);
        AddChild(board);
        leftBlueBirdPosition.Position = new Vector2(60f, 1000f);
        leftYellowBirdPosition.Position = new Vector2(60f, 900f);
        rightYellowBirdPosition.Position = new Vector2(660f, 1000f);
        rightBlueBirdPosition.Position = new Vector2(660f, 900f);
        AddChild(leftBlueBirdPosition);
        AddChild(rightYellowBirdPosition);
        AddChild(leftYellowBirdPosition);
        AddChild(rightBlueBirdPosition);

        for (var i = 0; i < BoxPoolSize; i++)
        {
            var box = new Box(this, "Box" + i);
            box.SetActive(false);
            board.AddChild(box);
            boxes.Add(box);
        }
        for (var i = 0; i < BirdPoolSize; i++)
        {
            var bird = new Bird(this, "Bird" + i);
            bird.SetActive(false);
            board.AddChild(bird);
            birds.Add(bird);
        }

        online = AddChild(new OnlineMatchController(this));
        tutorial = AddChild(new TutorialController(this));
        puzzle = AddChild(new PuzzleController(this));
    }

    /// <summary>The user id of this device's player equals the id.</summary>
    public bool IsLocalUser(string? playerID) =>
        !string.IsNullOrEmpty(playerID) && playerID == facts.localUserId;

    /// <summary>The letter's score from the game language's table; 0 without a word list.</summary>
    public int LetterScore(string letter) => wordList?.GetLetterScore(letter) ?? 0;

    /// <summary>The signed-in user of this board's scene (the backend client's record), or null.</summary>
    internal User? SignedInUser => Host is not null ? this.Scene.LeagueCenter?.me : null;

    /// <summary>The id equals the signed-in user's id.</summary>
    public bool IsMe(string? playerID) =>
        !string.IsNullOrEmpty(playerID) && SignedInUser is { } me && playerID == me.user_id;

    /// <summary>The signed-in user's id, or the tutorial's local player when nobody is signed in.</summary>
    internal string LocalUserId =>
        SignedInUser is { } me && !string.IsNullOrEmpty(me.user_id) ? me.user_id : TutorialController.TutorialUserId;

    // ---- opening a match ----

    /// <summary>The game being played, as the backend reports it (a local record in the tutorial and the puzzle).</summary>
    public GameInfo gameInfo = new();

    /// <summary>A set-up is under way; a second <see cref="Init(GameMode)"/> is ignored.</summary>
    public bool initializing;

    public bool spinnerShown;
    public bool chatButtonShown;
    public bool multiplayerBarShown;
    public bool singlePlayerBarShown;
    public bool miniMenuButtonEnabled;
    public bool matchInfoButtonEnabled;

    /// <summary>Raised when an alert must be shown: title, message and button (already localised).</summary>
    public event Action<string, string, string>? AlertRequested;

    internal void RequestAlert(string title, string message, string button) => AlertRequested?.Invoke(title, message, button);

    public void Init(GameMode mode, GameInfo info)
    {
        gameInfo = info;
        ClearBoard();
        Init(mode);
    }

    /// <summary>
    /// A routine that hands <paramref name="done"/> the scene's word list of <paramref name="language"/>,
    /// loading it into the scene's store first when it is not there; null when it could not be had.
    /// </summary>
    internal IEnumerator FetchWordList(string language, Action<WordList?> done)
    {
        WordList? list = null;
        if (this.Scene.WordListManager is { } store)
        {
            if (!store.wordLists.ContainsKey(language)) yield return store.LoadWordListCR(language);
            store.wordLists.TryGetValue(language, out list);
        }
        done(list);
    }

    /// <summary>Opens a match in <paramref name="mode"/>: the mode's controller sets the board up.</summary>
    public void Init(GameMode mode)
    {
        if (initializing) return;
        initializing = true;
        currentWord = "";
        currentWordScore = 0;
        currentWordScoreText = "";
        currentWordIsValid = false;
        HideResultView();
        if (Host is not null) this.Scene.GameMode = mode;
        spinnerShown = false;
        chatButtonShown = mode != GameMode.TUTORIAL;
        multiplayerBarShown = mode != GameMode.PUZZLE;
        singlePlayerBarShown = mode == GameMode.PUZZLE;
        if (mode != GameMode.MULTIPLAYER) gameInfo.league_id = "0";
        ControllerFor(mode).Setup();
        UpdateHintButton();
        miniMenuButtonEnabled = mode != GameMode.TUTORIAL;
        matchInfoButtonEnabled = mode == GameMode.MULTIPLAYER;
    }

    /// <summary>The tutorial from the start (the start-game screen and the settings open it).</summary>
    public void InitTutorial() => tutorial.Start();

    /// <summary>The control that starts the daily puzzle calls this while showing the match screen.</summary>
    public void InitPuzzle() => Init(GameMode.PUZZLE);

    /// <summary>The result view's button: a rematch online, the same puzzle again.</summary>
    public void RematchButtonTapped() => Controller.RematchTapped();

    /// <summary>The local player's name (player 1's when the local user is player 1).</summary>
    public string LocalPlayerName() => Controller.LocalPlayerName();

    public string OpponentName() => Controller.OpponentName();

    public string OpponentID() => playerBirdID == 0 ? gameInfo.player2_id : gameInfo.player1_id;

    /// <summary>The game's language name for the language label.</summary>
    public string GameLanguageName() =>
        gameInfo.language.Length == 0 ? "" : LanguageManager.GetLanguageName(LanguageManager.CodeToLanguage(gameInfo.language));

    /// <summary>The touch is live again (a hint pop-up closed).</summary>
    public void Resume() => gamePaused = false;

    /// <summary>The app came back to the front (or went to the back): the online match asks whether the game moved on.</summary>
    public void ApplicationFocusChanged(bool focused)
    {
        if (!focused)
        {
            HideWaiting();
            return;
        }
        if (Mode == GameMode.MULTIPLAYER && ActiveInHierarchy && gameInfo.game_id.Length > 0) online.CheckIfGameChanged();
    }

    /// <summary>The back button: to the league or the game list, or to sign-in when no account was used yet.</summary>
    public void LeaveGame()
    {
        Log.Info("GameBoard->LeaveGame");
        var scene = this.Scene;
        var center = scene.LeagueCenter;
        var menus = scene.Menus;
        HideWaiting();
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
                scene.LoginController?.LoginToDefaultService();
                return;
            }
        }
        if (menus?.mainView is { } main) menus.ShowSlidingRight(main);
        MainView.NeedsToRefresh(scene);
    }

    // ---- the screen's lifecycle ----

    private MenuView? _view;

    protected override void OnActivated()
    {
        base.OnActivated();
        _view = Menus.ViewContaining(Parent ?? this);
        if (_view is { } view)
        {
            WhileActive(() => view.OnViewWillAppear += ViewWillAppear, () => view.OnViewWillAppear -= ViewWillAppear);
            WhileActive(() => view.OnViewDidAppear += ViewDidAppear, () => view.OnViewDidAppear -= ViewDidAppear);
        }
        HideWaiting();
        HideResultView();
    }

    protected override void OnDeactivated()
    {
        _view = null;
        initializing = false;
        base.OnDeactivated();
    }

    /// <summary>The menu view the board is shown in, while the board is on screen.</summary>
    internal MenuView? View => _view;

    private void ViewWillAppear()
    {
        currentWord = "";
        currentWordScore = 0;
        currentWordScoreText = "";
        showBonus10 = 0;
        showBonus20 = showBonus25 = false;
        resultText1 = this.Localize("Your Turn");
        resultText2 = "";
    }

    // Music and the ambient sound start from the scene when the match screen appears (GameScene).
    private void ViewDidAppear() => gamePaused = false;

    // ---- the physics step ----

    private int waitBack;

    protected override void OnStep()
    {
        frameCounter++;
        boxesLeft = CountBoxes();
        switch (state)
        {
            case GameState.GAME_MYTURN:
                if (boxesLeft == 0)
                {
                    gamePaused = true;
                    state = GameState.GAME_COMPLETE;
                }
                if (frameCounter % 8 == 0) HandleHintBlink();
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

    // ---- the submit button ----

    /// <summary>Plays the traced word when it is one: its tiles vanish, and the mode takes the move on.</summary>
    public void SubmitButtonTapped()
    {
        var mode = Controller;
        if (!mode.MayPlay(currentWord)) return;
        if (wordList is null || !wordList.Contains(currentWord)) return;
        boxesToTake ??= [];
        boxesToTake.Clear();
        var scene = Host is not null ? this.Scene : null;
        scene?.AnalyticsManager?.logEvent("Take word", new Dictionary<string, string> { ["length"] = takenBoxes.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        if (Mode != GameMode.TUTORIAL) scene?.QxAdjustManager?.TrackGameEvent(QxAdjustEvent.submitWord, QxAdjustManager.GameTypeOfWord(
            Mode == GameMode.PUZZLE, gameInfo.league_id.Length > 0 && gameInfo.league_id != "0", gameInfo.elo_rated == 1));
        foreach (var box in takenBoxes) boxesToTake.Add([box.col, box.row]);
        if (takenBoxes.Count == 0) return;
        mode.BeforeWordVanishes();
        VanishWord();
        mode.WordPlayed();
        submitIsValid = false;
        DisableHintWordButtons();
        UpdateHintButton();
    }
}
