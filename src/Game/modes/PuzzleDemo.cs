using System.Collections;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Screens;
using Tallowick.Game.Signin;

namespace Tallowick.Game.Modes;

/// <summary>
/// "--demo puzzle": gets through the first start (welcome, sign-in, a user name) as a player would,
/// opens the daily puzzle from the game list, plays one word, and shows the scores. With "--shots
/// DIR" the window saves a picture at each step; then the run ends.
/// </summary>
public sealed class PuzzleDemo(Menus menus, PuzzleScene.Parts parts, Action<string>? shot, Action? quit) : Node("PuzzleDemo")
{
    public static bool Requested(IReadOnlyList<string> args)
    {
        for (var i = 0; i + 1 < args.Count; i++)
            if (args[i] == "--demo" && args[i + 1] == "puzzle") return true;
        return false;
    }

    protected override void OnStart()
    {
        base.OnStart();
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        // The first start: the welcome, then a name for the new account when it asks for one.
        var named = false;
        while (menus.currentView != menus.mainView || menus.mainView?.state != MenuView.State.appeared)
        {
            if (menus.TopPopup is WelcomePopup welcome && welcome.state == MenuView.State.appeared) welcome.closeButton.Click();
            if (!named && menus.TopPopup is RegisterPopup register && register.state == MenuView.State.appeared)
            {
                named = true;
                register.nameLabel.Text = "Robin" + (Environment.ProcessId % 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
                register.Confirm();
            }
            yield return new WaitForSeconds(0.5f);
        }
        yield return new WaitForSeconds(1f);
        shot?.Invoke("puzzle-gamelist");

        parts.Button.playButton.Click();
        var board = (menus.gameView as MatchScreen)?.gameBoard;
        while (board is null || board.spinnerShown || board.state != GameBoard.GameState.GAME_MYTURN || board.boxesLeft == 0 || !board.IsBoardSettled())
            yield return null;
        // The information popup opens by itself the first time.
        yield return new WaitForSeconds(0.8f);
        if (menus.TopPopup == parts.InfoPopup)
        {
            shot?.Invoke("puzzle-info");
            yield return null;
            parts.InfoPopup.closeButton.Click();
        }
        yield return new WaitForSeconds(0.5f);
        shot?.Invoke("puzzle-board");

        yield return null;

        // Longest word first, until no word is left; the score goes to the server and the scores open.
        var first = true;
        while (board.state == GameBoard.GameState.GAME_MYTURN)
        {
            board.FindPossibleWordsExtended();
            if (board.possibleWordListInfo is not { Count: > 0 } found) break;
            var longest = found.OrderByDescending(w => w.boxList.Count).First();
            board.TraceTiles([.. longest.boxList.Select(b => new List<int> { b.col, b.row })]);
            yield return new WaitForSeconds(0.4f);
            if (first) shot?.Invoke("puzzle-traced");
            first = false;
            yield return null;
            board.SubmitButtonTapped();
            while (board.state == GameBoard.GameState.GAME_MYTURN && !board.IsBoardSettled()) yield return null;
        }
        while (!board.resultViewShown) yield return null;
        yield return new WaitForSeconds(0.3f);
        shot?.Invoke("puzzle-result");
        yield return null;
        while (menus.TopPopup != parts.InfoPopup) yield return null;
        yield return new WaitForSeconds(1.5f);
        shot?.Invoke("puzzle-scores");
        yield return null;
        Log.Info("PuzzleDemo: done");
        yield return null;
        quit?.Invoke();
    }
}
