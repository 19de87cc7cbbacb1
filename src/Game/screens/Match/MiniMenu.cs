using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Match;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// The tab under the board and the panel it slides up over the bottom buttons: the word check
/// screen, and a picture of the board to share. The board owns the slide (<see cref="GameBoard.ToggleMiniMenu"/>).
/// </summary>
public sealed class MiniMenu : Node
{
    public static readonly Vector2 TabAt = new(360, 165);
    public static readonly Vector2 ContainerAt = new(360, 100);

    public MiniMenu(MatchScreen screen) : base("MiniMenu")
    {
        _screen = screen;
        Depth = 60000;
        tabButton = AddChild(ScreenStyle.MakeButton("Menu", new Vector2(130, 34), ScreenStyle.Header, "MiniMenuTab", 22f));
        tabButton.Position = TabAt;
        tabButton.CornerRadius = 14f;
        tabButton.Clicked += () => screen.gameBoard.ToggleMiniMenu();

        container = AddChild(new Node("MiniMenuParent") { Position = ContainerAt });
        panel = container.AddChild(new Backdrop(new Vector2(GameHost.CanvasSize.X, 200), ScreenStyle.Header, 0, "MiniMenuPanel") { Position = new Vector2(0, GameBoard.MiniMenuHiddenY) });
        panel.Interactive = true;
        wordListButton = panel.AddChild(ScreenStyle.MakeButton("Check word", new Vector2(300, 96), ScreenStyle.Blue, "WordListButton", 32f));
        wordListButton.Position = new Vector2(-170, 0);
        wordListButton.Depth = 1;
        wordListButton.Clicked += () =>
        {
            screen.gameBoard.WorlistButtonTapped();
            screen.OpenWordCheck();
        };
        shareButton = panel.AddChild(ScreenStyle.MakeButton("Share", new Vector2(300, 96), ScreenStyle.Green, "ShareButton", 32f));
        shareButton.Position = new Vector2(170, 0);
        shareButton.Depth = 1;
        shareButton.Clicked += Share;
        container.SetActive(false);
        screen.gameBoard.miniMenu = panel;
        screen.gameBoard.miniMenuParent = container;
    }

    private readonly MatchScreen _screen;
    public readonly Button tabButton, wordListButton, shareButton;
    public readonly Node container;
    public readonly Backdrop panel;

    protected override void OnFrame(float deltaTime)
    {
        // Not in the tutorial, whose script leads the player.
        tabButton.Visible = tabButton.Enabled = _screen.gameBoard.miniMenuButtonEnabled;
    }

    /// <summary>Writes the picture and says where it is (there is no share sheet here).</summary>
    public void Share()
    {
        var board = _screen.gameBoard;
        board.HideMiniMenu();
        board.StartRoutine(board.saveScreenshotToSDCard(path =>
            AlertPanel.Show(this.Scene, new AlertModel(this.Localize("Share"), this.Localize("screenshot-saved").Replace("%@", path, StringComparison.Ordinal),
                this.Localize("OK")))));
    }
}
