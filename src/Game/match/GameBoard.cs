using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Game.Services;
using Tallowick.Game.Words;

namespace Tallowick.Game.Match;

/// <summary>
/// The match screen. This file holds the shared state of a match and the physics-step hook; the
/// board, birds and scoring live in GameBoard.Board.cs, GameBoard.Birds.cs and GameBoard.Scoring.cs,
/// and the other concerns of the screen (tracing, turn cycle, end of game) in their own files.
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

    public static GameBoard? instance;

    /// <summary>One mode for the whole app.</summary>
    public static GameMode gameMode = GameMode.MULTIPLAYER;

    /// <summary>The mode this board plays by; follows <see cref="gameMode"/> unless a test or tool sets it.</summary>
    public GameMode? modeOverride;

    public GameMode Mode => modeOverride ?? gameMode;

    /// <summary>The panel the tiles and birds sit on; <see cref="PosToPoint"/> is in its local space.</summary>
    public readonly Node board = new("Board");

    /// <summary>The match rules over this screen's tiles and birds: the screen animates what they decide.</summary>
    public readonly BoardRules<Box, Bird> rules;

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

    public int frameCounter;
    public bool gamePaused;

    public WordList? wordList;

    /// <summary>The generator of the last new board; made afresh, with the configuration, for every board.</summary>
    public LevelGenerator levelGenerator;

    public MatchServices services = MatchServices.Default;

    // Follow-the-dots hint: while it is on, every change of the word asks for a longer move.
    public bool threeDots;
    public bool aLongerMoveExists;

    public GameBoard() : base("GameBoard")
    {
        instance = this;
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
    }

    /// <summary>The user id of this device's player equals the id.</summary>
    public bool IsLocalUser(string? playerID) =>
        !string.IsNullOrEmpty(playerID) && playerID == facts.localUserId;

    /// <summary>The letter's score from the game language's table; 0 without a word list.</summary>
    public int LetterScore(string letter) => wordList?.GetLetterScore(letter) ?? 0;

    protected override void OnStep()
    {
        frameCounter++;
        boxesLeft = CountBoxes();
        TurnCycleStep();
    }

    /// <summary>The turn cycle's share of each physics step, after the tile count is fresh.</summary>
    partial void TurnCycleStep();

    /// <summary>Hides every arrow of the traced path (the tracing file draws them).</summary>
    partial void HideArrowsOfPath();

    /// <summary>Shows the arrows of <see cref="takenBoxes"/> again after it changed.</summary>
    partial void UpdateArrowsOfPath();
}
