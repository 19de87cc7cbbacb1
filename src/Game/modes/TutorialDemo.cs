using System.Collections;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Input;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Game.Match;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Modes;

/// <summary>
/// Plays the tutorial's first level as a player would, through the engine's pointer input: it
/// traces each prescribed word (dragging, then tapping, then dragging), presses the submit
/// button, and asks for screenshots at the moments worth showing. Used by the desktop app's
/// "--demo tutorial" option.
/// </summary>
public sealed class TutorialDemo : Node
{
    private readonly MatchScreen _screen;

    public TutorialDemo(MatchScreen screen) : base("TutorialDemo") => _screen = screen;

    /// <summary>Asks the window for a screenshot with this name ("board-at-rest", ...).</summary>
    public event Action<string>? ScreenshotRequested;

    /// <summary>The level has been played.</summary>
    public event Action? Finished;

    /// <summary>Frame times seen while a word was being dragged (the window feeds the real ones).</summary>
    public List<float> tracingFrameTimes { get; } = [];

    private bool _tracing;
    private bool _afterShot;

    /// <summary>Frame times of the rest of the level, for comparison.</summary>
    public List<float> otherFrameTimes { get; } = [];

    protected override void OnFrame(float deltaTime)
    {
        // The frame after a screenshot carries the time the window took to write the file.
        if (_afterShot) { _afterShot = false; return; }
        (_tracing ? tracingFrameTimes : otherFrameTimes).Add(deltaTime);
    }

    /// <summary>Frames per second over the traced stretches, and the longest frame in milliseconds.</summary>
    public (double Fps, double WorstMs, int Frames) TracingFrameRate()
    {
        if (tracingFrameTimes.Count == 0) return (0, 0, 0);
        var total = tracingFrameTimes.Sum(t => (double)t);
        return (tracingFrameTimes.Count / total, tracingFrameTimes.Max() * 1000.0, tracingFrameTimes.Count);
    }

    /// <summary>The names of the screenshots asked for, in order.</summary>
    public List<string> shots { get; } = [];

    private GameBoard Board => _screen.gameBoard;
    private TutorialBot Bot => _screen.tutorialBot;
    private InputRouter Input => Host!.Input;

    protected override void OnStart() => StartRoutine(Play());

    private IEnumerator Play()
    {
        var word = 0;
        while (Bot.levelIndex == 0 && Bot.state != TutorialBot.TutorialState.TB_FINISHED)
        {
            yield return new WaitUntil(() => Bot.state == TutorialBot.TutorialState.TB_WAIT_INPUT || Bot.levelIndex > 0);
            if (Bot.levelIndex > 0) break;
            yield return new WaitUntil(Board.IsBoardSettled);
            yield return new WaitForSeconds(0.6f);
            if (word == 0) Shot("tutorial-board-at-rest");

            var data = Bot.currentMove?.worddata ?? "";
            var cells = data.Split(',').Skip(1).Select(s => (Col: s[0] - '0', Row: s[1] - '0')).ToList();
            var tap = word % 2 == 1;
            Log.Info("TutorialDemo: " + (tap ? "tapping " : "dragging ") + data);
            if (tap) yield return TapCells(cells);
            else yield return DragCells(cells, midTraceShot: word == 2);
            yield return new WaitForSeconds(0.8f);

            // The submit button, pressed like a finger would.
            var submit = _screen.submitButton.WorldPosition;
            Input.PointerDown(submit);
            yield return new WaitForSeconds(0.12f);
            Input.PointerUp(submit);
            yield return null;

            if (word == 0)
            {
                yield return new WaitUntil(Board.IsBoardSettled);
                // The next text explains what happened; it follows once the last one has faded.
                var until = Host!.Clock.Time + 3;
                yield return new WaitUntil(() => Bot.textView.Visible && Bot.textView.Alpha >= 1f || Host!.Clock.Time > until);
                yield return new WaitForSeconds(0.3f);
                Shot("tutorial-word-vanished");
            }
            if (Board.birdList.Any(b => b.owner == Board.playerBirdID && b.col == -1))
            {
                yield return new WaitUntil(Board.IsBoardSettled);
                yield return new WaitForSeconds(0.5f);
                Shot("tutorial-bird-home");
            }
            word++;
        }
        yield return new WaitForSeconds(1f);
        if (_screen.wordlistView is { } check) yield return CheckAWord(check, "HOUSE");
        var (fps, worst, frames) = TracingFrameRate();
        Log.Info($"TutorialDemo: while tracing {frames} frames at {fps:F1} fps, longest frame {worst:F1} ms");
        var sorted = tracingFrameTimes.Order().ToList();
        if (sorted.Count > 0) Log.Info($"TutorialDemo: tracing frames median {sorted[sorted.Count / 2] * 1000:F1} ms, 95th {sorted[(int)(sorted.Count * 0.95)] * 1000:F1} ms; other frames {otherFrameTimes.Count} at {otherFrameTimes.Count / Math.Max(1e-6, otherFrameTimes.Sum(t => (double)t)):F1} fps");
        Finished?.Invoke();
    }

    /// <summary>Opens the word check screen from the match screen, types a word on its keys and checks it.</summary>
    private IEnumerator CheckAWord(WordlistView view, string word)
    {
        yield return Press(_screen.wordCheckButton.WorldPosition);
        yield return new WaitForSeconds(0.8f);
        foreach (var letter in word)
        {
            if (view.Find("Key" + letter) is not { } key) continue;
            yield return Press(key.WorldPosition);
            yield return new WaitForSeconds(0.15f);
        }
        yield return Press(view.checkButton.WorldPosition);
        yield return new WaitForSeconds(0.4f);
        Shot("tutorial-word-check");
        yield return Press(view.backButton.WorldPosition);
        yield return new WaitForSeconds(0.8f);
    }

    private IEnumerator Press(Vector2 at)
    {
        Input.PointerDown(at);
        yield return new WaitForSeconds(0.1f);
        Input.PointerUp(at);
        yield return null;
    }

    private IEnumerator DragCells(List<(int Col, int Row)> cells, bool midTraceShot)
    {
        var first = Cell(cells[0]);
        Input.PointerDown(first);
        _tracing = true;
        yield return null;
        for (var i = 1; i < cells.Count; i++)
        {
            var from = Cell(cells[i - 1]);
            var to = Cell(cells[i]);
            // A finger takes a few frames per tile; every frame one movement.
            for (var f = 1; f <= 8; f++)
            {
                Input.PointerMove(Vector2.Lerp(from, to, f / 8f));
                yield return null;
            }
            if (midTraceShot && i == 3)
            {
                yield return new WaitForSeconds(0.4f);
                Shot("tutorial-mid-trace");
            }
        }
        yield return new WaitForSeconds(0.2f);
        Input.PointerUp(Cell(cells[^1]));
        _tracing = false;
        yield return null;
    }

    private IEnumerator TapCells(List<(int Col, int Row)> cells)
    {
        foreach (var cell in cells)
        {
            var p = Cell(cell);
            Input.PointerDown(p);
            yield return new WaitForSeconds(0.08f);
            Input.PointerUp(p);
            yield return new WaitForSeconds(0.35f);
        }
    }

    private Vector2 Cell((int Col, int Row) c) => Board.board.LocalToWorld(GameBoard.PosToPoint(c.Col, c.Row));

    private void Shot(string name)
    {
        shots.Add(name);
        _afterShot = true;
        Log.Info("TutorialDemo: screenshot " + name);
        ScreenshotRequested?.Invoke(name);
    }
}
