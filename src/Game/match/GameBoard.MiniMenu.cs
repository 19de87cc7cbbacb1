using System.Collections;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Engine.Widgets;
using Tallowick.Shared;

namespace Tallowick.Game.Match;

/// <summary>The mini menu that slides up from below the board, and the picture of the screen for sharing.</summary>
public sealed partial class GameBoard
{
    /// <summary>Panel heights: shown at y 0 in its container, hidden 200 units below.</summary>
    public const float MiniMenuShownY = 0f, MiniMenuHiddenY = -200f;

    /// <summary>The file name of the shared picture.</summary>
    public const string ScreenshotFileName = "Tallowick.png";

    public bool showMiniMenu;

    /// <summary>The sliding panel and its container, supplied by the screen.</summary>
    public Node? miniMenu, miniMenuParent;

    private Routine? _miniMenuSlide;

    public void ToggleMiniMenu()
    {
        if (!miniMenuButtonEnabled) return;
        showMiniMenu = !showMiniMenu;
        _miniMenuSlide?.Stop();
        _miniMenuSlide = StartRoutine(AnimateMiniMenu());
    }

    /// <summary>Slides the panel to its place in 8 steps of 1/30 s on an ease-in-out curve of 0.25 s.</summary>
    public IEnumerator AnimateMiniMenu()
    {
        if (miniMenu is null || miniMenuParent is null) yield break;
        miniMenuParent.SetActive(true);
        var from = miniMenu.Position;
        var targetY = showMiniMenu ? MiniMenuShownY : MiniMenuHiddenY;
        var step = new WaitForSeconds(1f / 30f);
        for (var i = 1; i <= 8; i++)
        {
            yield return step;
            var t = Ease.InOutCubic(Math.Min(1f, i / 30f / 0.25f));
            miniMenu.Position = new Vector2(from.X, from.Y + (targetY - from.Y) * t);
        }
        miniMenu.Position = new Vector2(from.X, targetY);
        miniMenuParent.SetActive(showMiniMenu);
        _miniMenuSlide = null;
    }

    public void HideMiniMenu()
    {
        _miniMenuSlide?.Stop();
        _miniMenuSlide = null;
        miniMenuParent?.SetActive(false);
        if (miniMenu is not null) miniMenu.Position = new Vector2(miniMenu.Position.X, MiniMenuHiddenY);
        showMiniMenu = false;
    }

    /// <summary>The menu's word-list button: the menu gets out of the way of the word check screen.</summary>
    public void WorlistButtonTapped() => miniMenuParent?.SetActive(false);

    /// <summary>
    /// Writes a picture of the screen as "Tallowick.png" where the player keeps pictures (on this
    /// platform there is no share sheet, so the file is the thing shared) and hands the path to
    /// <paramref name="completionHandler"/>; nothing is handed on when the picture could not be made.
    /// </summary>
    public IEnumerator saveScreenshotToSDCard(Action<string> completionHandler)
    {
        ArgumentNullException.ThrowIfNull(completionHandler);
        Log.Info("saveScreenshotToSDCard");
        yield return WaitForEndOfFrame.Instance;
        if (Host?.ScreenCapture is not { } capture)
        {
            Log.Warning("saveScreenshotToSDCard: this host draws no screen");
            yield break;
        }
        var path = Path.Combine(DataPaths.PicturesDirectory(), ScreenshotFileName);
        capture.CapturePng(path, written =>
        {
            if (!written) return;
            completionHandler(path);
            Log.Info("saveScreenshotToSDCard Path" + path);
        });
    }
}
