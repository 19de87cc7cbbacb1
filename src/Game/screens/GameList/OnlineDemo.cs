/*
 * Drives a whole match from one routine, Play, which starts with the node and alternates between
 * waiting for a screen state and sending pointer or text events. Play yields to Tap, TapUntil and
 * Drag, so such a step ends before the next one begins. Screenshots and the end of the run are
 * announced through events, and OnlineScene subscribes to them to save the picture and quit. When
 * a tour is asked for, its steps are slotted in once the game list shows and again after the first
 * move, and they take screenshots through the same event.
 */
using System.Collections;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Input;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Game.Match;
using Tallowick.Game.Services;
using Tallowick.Game.Signin;
using State = Tallowick.Game.Match.GameBoard.GameState;

namespace Tallowick.Game.Screens;

/// <summary>
/// Plays an online match unattended through the pointer and keyboard input, as a player would:
/// signs in with the device profile, invites a player by name ("--invite NAME") or accepts the
/// first invitation, plays the shortest word on each turn, and asks for screenshots of the game
/// list, the match and the result. The desktop app's "--demo online" option; two windows with it
/// play each other.
/// </summary>
public sealed class OnlineDemo : Node
{
    private readonly OnlineScene.Parts _parts;
    private readonly string? _invite;

    public OnlineDemo(OnlineScene.Parts parts, string? invite, bool tour = false) : base("OnlineDemo")
    {
        _parts = parts;
        _invite = invite;
        _tour = tour ? new ScreenTour(parts, Shot) : null;
    }

    /// <summary>
    /// Null unless the tour was asked for. It is given Shot as its callback, and Shot reads the
    /// event when called, so subscribers added after construction still get the tour's pictures.
    /// </summary>
    private readonly ScreenTour? _tour;

    /// <summary>
    /// Carries a bare name such as "result"; the subscriber adds the folder, the profile prefix and
    /// the extension.
    /// </summary>
    public event Action<string>? ScreenshotRequested;
    public event Action? Finished;

    private Menus Menus => this.Scene.Menus!;
    private InputRouter Input => Host!.Input;
    private GameBoard Board => _parts.MatchScreen.gameBoard;

    protected override void OnStart() => StartRoutine(Play());

    /// <summary>
    /// Being the current view is not enough: the state must also be appeared, so that taps wait
    /// until the view's transition has ended.
    /// </summary>
    private bool Showing(MenuView view) => Menus.currentView == view && view.state == MenuView.State.appeared;

    private IEnumerator Tap(Node node)
    {
        // The position is read once, so press and release land on the same point even if the node
        // moves in between.
        var at = node.WorldPosition;
        Log.Info("OnlineDemo: tapping " + node.Name + " at " + at);
        Input.PointerDown(at);
        yield return new WaitForSeconds(0.1f);
        Input.PointerUp(at);
        yield return new WaitForSeconds(0.4f);
    }

    /// <summary>
    /// Taps the cell <paramref name="find"/> gives until <paramref name="done"/> holds. A push can
    /// rebuild the game list between finding a cell and tapping it, and a tap on a cell that was
    /// replaced is lost; the next try taps the cell found afresh.
    /// </summary>
    private IEnumerator TapUntil(Func<Node?> find, Func<bool> done)
    {
        var main = _parts.MainView;
        for (var attempt = 1; ; attempt++)
        {
            Node? target = null;
            // The predicate stores what it finds in target, so the cell tapped next is the one
            // from the check that ended the wait.
            yield return new WaitUntil(() => (target = find()) is not null && !main.refreshing);
            yield return Tap(target!);
            // Gives the tap up to 8 × 0.5 = 4 seconds to take effect, and stops waiting as soon as
            // done holds.
            for (var i = 0; i < 8 && !done(); i++) yield return new WaitForSeconds(0.5f);
            if (done()) yield break;
            // After the fifth failed try this only logs and returns; the caller is not told and
            // goes on to its own next step.
            if (attempt == 5)
            {
                Log.Error("OnlineDemo: tapping " + target!.Name + " five times did not open it");
                yield break;
            }
            Log.Info("OnlineDemo: " + target!.Name + " did not open; tapping it again");
        }
    }

    private void Shot(string name)
    {
        Log.Info("OnlineDemo: screenshot " + name);
        ScreenshotRequested?.Invoke(name);
    }

    private IEnumerator Play()
    {
        var main = _parts.MainView;
        // Any of three starts is possible: the welcome popup, the register popup, or the game list
        // straight away.
        yield return new WaitUntil(() => Menus.currentPopups.Contains(Menus.welcomePopup!) || Menus.currentPopups.Contains(Menus.registerPopup!) || Showing(main));
        if (Menus.currentPopups.Contains(Menus.welcomePopup!))
        {
            yield return new WaitForSeconds(0.5f);
            yield return Tap(((WelcomePopup)Menus.welcomePopup!).closeButton);
        }
        // Closing the welcome popup can lead to registration or directly to the list, so both are
        // awaited again here.
        yield return new WaitUntil(() => Menus.currentPopups.Contains(Menus.registerPopup!) || Showing(main));
        if (Menus.currentPopups.Contains(Menus.registerPopup!))
        {
            yield return new WaitForSeconds(0.5f);
            yield return Tap(((RegisterPopup)Menus.registerPopup!).confirmButton);
        }
        yield return new WaitUntil(() => Showing(main) && !main.refreshing);
        if (_tour is not null)
        {
            // Started as a routine of its own so that it keeps watching during the match, while
            // the list tour on the next line is waited for.
            StartRoutine(_tour.WatchForMessages());
            yield return _tour.GameList();
        }

        if (_invite is not null)
        {
            yield return new WaitForSeconds(0.5f);
            yield return Tap(main.newGameButton);
            yield return new WaitUntil(() => Showing(_parts.StartGameView));
            yield return Tap(_parts.StartGameView.searchButton);
            var search = _parts.SearchView;
            yield return new WaitUntil(() => Showing(search));
            Input.TypeText(_invite);
            yield return new WaitForSeconds(0.3f);
            while (search.rows.Count == 0)
            {
                // The other player may not have signed up yet.
                yield return Tap(search.searchButton);
                // With the half second Tap takes, the search is repeated about every 2.5 seconds
                // until a row comes back.
                yield return new WaitForSeconds(2f);
            }
            yield return Tap(search.rows[0]);
            yield return new WaitUntil(() => Showing(main));
            // A local function rather than a stored cell, so that every check and every retry
            // looks through the current cells again.
            GameButton? Accepted() => main.ActiveCells.FirstOrDefault(c => c.gameInfo.status == 1);
            yield return new WaitUntil(() => Accepted() is not null && !main.refreshing);
            yield return new WaitForSeconds(1f);
            Shot("game-list");
            yield return new WaitForSeconds(0.5f);
            // Success is the list no longer showing, which already holds while it is being left;
            // the loop below waits for the board itself.
            yield return TapUntil(Accepted, () => !Showing(main));
        }
        else
        {
            GameButton? Invitation() => main.ActiveCells.FirstOrDefault(c => c.ShownIcon == GameListArt.Invited);
            yield return new WaitUntil(() => Invitation() is not null && !main.refreshing);
            yield return new WaitForSeconds(1f);
            Shot("game-list-invitation");
            var popup = (AcceptGamePopup)Menus.acceptGamePopup!;
            yield return TapUntil(Invitation, () => Menus.currentPopups.Contains(popup));
            yield return new WaitForSeconds(0.5f);
            yield return Tap(popup.acceptButton);
        }

        var moves = 0;
        while (true)
        {
            // The state alone is not enough: the board must also have finished initializing and
            // settled, or the cell positions used for the drag could still change.
            yield return new WaitUntil(() => Board.state is State.GAME_MYTURN or State.GAME_OVER && !Board.initializing && Board.IsBoardSettled());
            if (Board.state == State.GAME_OVER)
            {
                yield return new WaitUntil(() => Board.resultViewShown);
                yield return new WaitForSeconds(1.5f);
                Shot("result");
                // The result stays on screen a while before the demo ends.
                yield return new WaitForSeconds(8f);
                Finished?.Invoke();
                yield break;
            }
            yield return new WaitForSeconds(0.8f);
            // An achievement popup is closed before the word is dragged, and the check repeats in
            // case the popup is still open after the tap.
            while (Menus.achievementPopup is AchievementPopup popup && Menus.currentPopups.Contains(popup))
            {
                yield return new WaitForSeconds(1f);
                yield return Tap(popup.closeButton);
            }
            Board.FindPossibleWordsExtended();
            // Fewest boxes first, then ordinal order, so the same list gives the same choice: of
            // CAT, DOG and HOUSE with one box per letter, CAT is played.
            var word = Board.possibleWordListInfo!.OrderBy(w => w.boxList.Count).ThenBy(w => w.word, StringComparer.Ordinal).First();
            Log.Info("OnlineDemo: playing " + word.word);
            yield return Drag(word.boxList.Select(b => Board.board.LocalToWorld(GameBoard.PosToPoint(b.col, b.row))).ToList());
            moves++;
            yield return new WaitForSeconds(0.5f);
            // Taken on the third move between the drag and the submit tap, before the word is
            // sent.
            if (moves == 3) Shot("match");
            yield return new WaitForSeconds(0.5f);
            yield return Tap(_parts.MatchScreen.submitButton);
            if (moves == 1 && _tour is not null) yield return _tour.AfterFirstMove();
        }
    }

    private IEnumerator Drag(List<Vector2> points)
    {
        Input.PointerDown(points[0]);
        yield return new WaitForSeconds(0.15f);
        for (var i = 1; i < points.Count; i++)
        {
            for (var s = 1; s <= 4; s++)
            {
                // Four steps per box, one per frame, so the pointer travels across the board
                // instead of jumping. From x = 0 to x = 100 it visits 25, 50, 75 and 100; the last
                // step lands exactly on the box.
                Input.PointerMove(Vector2.Lerp(points[i - 1], points[i], s / 4f));
                yield return null;
            }
            yield return new WaitForSeconds(0.1f);
        }
        Input.PointerUp(points[^1]);
        yield return null;
    }
}
