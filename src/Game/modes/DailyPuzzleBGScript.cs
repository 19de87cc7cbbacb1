using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Match;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;

namespace Tallowick.Game.Modes;

/// <summary>
/// The daily puzzle's place on the game list: a play button while today's puzzle is unsolved, and
/// once it is solved a button that shows the scores instead.
/// </summary>
public sealed class DailyPuzzleBGScript : Node
{
    public static readonly Vector2 ButtonSize = new(180, 84);

    public DailyPuzzleBGScript() : base("DailyPuzzleBGScript")
    {
        playButton = AddChild(ScreenStyle.MakeButton("", ButtonSize, Color.FromHex(0xF2A900), "PuzzlePlayButton", 26f));
        playButton.Label.Key = "Daily Puzzle";
        playButton.Label.MaxWidth = ButtonSize.X - 16;
        playButton.CornerRadius = 22f;
        playButton.Clicked += OpenPuzzle;
        waitButton = AddChild(ScreenStyle.MakeButton("", ButtonSize, ScreenStyle.Grey, "PuzzleWaitButton", 26f));
        waitButton.Label.Key = "Daily Puzzle";
        waitButton.Label.MaxWidth = ButtonSize.X - 16;
        waitButton.CornerRadius = 22f;
        waitButton.Clicked += () => this.Scene.PuzzleManager?.OpenPuzzleInfoPopup(3);
        Refresh();
    }

    public readonly Button playButton, waitButton;

    protected override void OnActivated()
    {
        base.OnActivated();
        Refresh();
    }

    protected override void OnFrame(float deltaTime) => Refresh();

    private void Refresh()
    {
        var solved = Host is not null && this.Scene.PuzzleManager?.mySolved == true;
        if (playButton.ActiveSelf == solved) playButton.SetActive(!solved);
        if (waitButton.ActiveSelf != solved) waitButton.SetActive(solved);
    }

    /// <summary>Slides the match screen in and starts the puzzle on it.</summary>
    public void OpenPuzzle()
    {
        if (this.Scene.Menus is { } menus) OpenPuzzle(menus);
    }

    /// <summary>The same for the scene of <paramref name="menus"/>.</summary>
    public static void OpenPuzzle(Menus menus)
    {
        ArgumentNullException.ThrowIfNull(menus);
        if (menus.gameView is not MatchScreen screen) return;
        menus.ShowSlidingLeft(screen);
        screen.gameBoard.InitPuzzle();
    }
}
