/*
 * Builds the match screen around a single GameBoard, which the board, score, word and marker views
 * all receive and which holds the state of play. Taps on submit and clear go straight to that
 * board, while the word check button opens another screen from here. In the other direction
 * OnFrame reads the board every frame and sets the buttons, spinner and tutorial bot to match, so
 * nothing has to notify this class of a change.
 */
using System.Numerics;
using Tallowick.Engine.Rendering;
using Tallowick.Game.Match;
using Tallowick.Game.Modes;

namespace Tallowick.Game.Screens;

/// <summary>
/// The match screen laid out on the 720×1280 canvas: the scores at the top, the word and its
/// markers, the board with its birds, the tutorial's text panel, and the buttons at the bottom.
/// </summary>
public sealed class MatchScreen : MenuView
{
    /// <summary>
    /// On the 720-wide canvas this leaves 72 on each side of a board 576 wide. The spinner's offset
    /// of 288, half that width, therefore puts it at x = 360, the middle.
    /// </summary>
    public static readonly Vector2 BoardOrigin = new(72, 196);
    public static readonly Vector2 ScoreBarAt = new(360, 1206);
    public static readonly Vector2 WordAt = new(360, 1094);
    public static readonly Vector2 ScoreTextAt = new(360, 1042);
    public static readonly Vector2 MarkersAt = new(360, 998);
    public static readonly Vector2 TutorialPanelAt = new(360, 866);
    public static readonly Vector2 ClearAt = new(150, 96);
    public static readonly Vector2 WordCheckAt = new(360, 96);
    public static readonly Vector2 SubmitAt = new(570, 96);

    public MatchScreen(GameBoard? board = null) : base("MatchScreen")
    {
        // Must be first, since the views below take the board in their constructors. A caller may
        // pass in a board of its own.
        gameBoard = board ?? new GameBoard();
        AddChild(new MatchBackground());
        decorations = AddChild(new MatchDecorations());
        AddChild(gameBoard);
        gameBoard.board.Position = BoardOrigin;
        // Bird homes beside the players' names: the local player's side on the left.
        gameBoard.leftBlueBirdPosition.Position = new Vector2(60, 1186);
        gameBoard.leftYellowBirdPosition.Position = new Vector2(130, 1186);
        gameBoard.rightYellowBirdPosition.Position = new Vector2(660, 1186);
        gameBoard.rightBlueBirdPosition.Position = new Vector2(590, 1186);

        // The board view and touch area are children of the board's node, not of the screen, so
        // both follow BoardOrigin and share one coordinate origin.
        boardView = gameBoard.board.AddChild(new BoardView(gameBoard));
        touchArea = gameBoard.board.AddChild(new BoardTouchArea(gameBoard));
        gameBoard.CreateArrows(gameBoard.board);
        birdsView = AddChild(new BirdsView(gameBoard));

        scoreBar = AddChild(new ScoreBar(gameBoard) { Position = ScoreBarAt, Depth = 2 });
        wordLabel = AddChild(new CurrentWordController(gameBoard) { Position = WordAt, Depth = 2 });
        scoreText = AddChild(new WordScoreLabel(gameBoard) { Position = ScoreTextAt, Depth = 2 });
        bonusMarkers = AddChild(new BonusMarkers(gameBoard) { Position = MarkersAt, Depth = 2 });

        // An empty caption leaves the button without label text, so only its painted frame is
        // drawn.
        submitButton = AddChild(new MatchScreenButton("SubmitButton", "button-submit", () => "", new Vector2(220, 92)) { Position = SubmitAt });
        clearButton = AddChild(new MatchScreenButton("ClearButton", "button-clear", () => "", new Vector2(220, 92)) { Position = ClearAt });
        wordCheckButton = AddChild(new MatchScreenButton("WordCheckButton", "button-wordcheck", () => "", new Vector2(150, 92)) { Position = WordCheckAt });
        submitButton.Clicked += gameBoard.SubmitButtonTapped;
        clearButton.Clicked += gameBoard.ClearButtonTapped;
        wordCheckButton.Clicked += OpenWordCheck;
        hintControls = AddChild(new HintControls(this));
        miniMenu = AddChild(new MiniMenu(this));

        // Its depth of 80000 is higher than the buttons' 60000 and the tutorial text's 70000.
        spinner = AddChild(new LoadingSpinner { Position = BoardOrigin + new Vector2(288, 336), Depth = 80000 });
        spinner.Visible = false;

        tutorialBot = AddChild(new TutorialBot());
        tutorialBot.textView.Position = TutorialPanelAt;
        tutorialBot.textView.Depth = 70000;
        tutorialBot.SetActive(false);
    }

    public readonly GameBoard gameBoard;
    public readonly BoardView boardView;
    public readonly BirdsView birdsView;
    public readonly BoardTouchArea touchArea;
    public readonly ScoreBar scoreBar;
    public readonly CurrentWordController wordLabel;
    public readonly WordScoreLabel scoreText;
    public readonly BonusMarkers bonusMarkers;
    public readonly MatchScreenButton submitButton;
    public readonly MatchScreenButton clearButton;
    public readonly MatchScreenButton wordCheckButton;
    public readonly HintControls hintControls;
    public readonly MiniMenu miniMenu;
    public readonly MatchDecorations decorations;
    public readonly TutorialBot tutorialBot;
    public readonly LoadingSpinner spinner;

    /// <summary>The word check screen this screen opens; set by the scene.</summary>
    public WordlistView? wordlistView;

    protected override void OnFrame(float deltaTime)
    {
        var tutorial = gameBoard.Mode == GameBoard.GameMode.TUTORIAL;
        // Compared first so that SetActive is called on a change of mode and not on every frame.
        if (tutorialBot.ActiveSelf != tutorial) tutorialBot.SetActive(tutorial);
        // In the tutorial the button stays enabled even without a valid word; its look is then
        // governed by the grey flag on the next line.
        submitButton.enabled = gameBoard.submitIsValid || tutorial;
        submitButton.grey = tutorial && tutorialBot.submitButtonGrey;
        spinner.Visible = gameBoard.spinnerShown;
        // The tutorial gets no exception here: clearing needs at least one taken box and the
        // GAME_MYTURN state.
        clearButton.enabled = gameBoard.takenBoxes.Count > 0 && gameBoard.state == GameBoard.GameState.GAME_MYTURN;
    }

    public void OpenWordCheck()
    {
        if (wordlistView is null) return;
        wordlistView.Init(gameBoard.gameInfo);
        // The added 100000 exceeds the depths used inside this screen, the spinner's 80000
        // included, so the word check screen lies above them all.
        wordlistView.Depth = Depth + 100000;
        // A screen registered in the menus' views is shown through them; one that is not, or a
        // scene without menus, falls back to pushing the screen directly.
        if (this.Scene.Menus is { } menus && menus.views.Contains(wordlistView)) menus.ShowSlidingLeft(wordlistView);
        else wordlistView.Push(AnimationType.left);
    }
}
