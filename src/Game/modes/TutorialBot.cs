using System.Collections;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Game.Match;

namespace Tallowick.Game.Modes;

/// <summary>
/// Drives the tutorial: steps through the script of the current level ten times a second,
/// shows its texts, lets the player trace the prescribed word and replays the opponent's words.
/// </summary>
public sealed class TutorialBot : Node
{
    public enum TutorialState
    {
        TB_IDLE = 0,
        TB_WAIT_START = 1,
        TB_HANDLE_ACTION = 2,
        TB_WAIT = 3,
        TB_WAIT_PLAYBACK = 4,
        TB_WAIT_INPUT = 5,
        TB_WAIT_SUBMIT = 6,
        TB_AFTER = 7,
        TB_MOVE_DONE = 8,
        TB_WRONG_WORD = 9,
        TB_FINISHED = 10,
        TB_WAIT_BOARD = 11,
    }

    public const float TickSeconds = 0.1f;
    private const string FallbackScript = "Languages/en.lproj/tutorial";

    private float _tickTime;
    private Routine? _fade;

    public TutorialBot() : base("TutorialBot")
    {
        textView = new TutorialTextPanel();
        AddChild(textView);
        textView.Visible = false;
        textView.loginButton.Clicked += LoginButtonTapped;
    }

    public TutorialState state = TutorialState.TB_IDLE;
    public List<TutorialLevel> tutorialLevels = [];
    public TutorialLevel? tutorialLevel;
    public int levelIndex;
    public int moveIndex;
    public TutorialMove? currentMove;
    public int eventStep;
    public int delay;
    public bool firstTime = true;
    public float alpha = 1f;

    /// <summary>The text panel; its label and layout live inside it.</summary>
    public readonly TutorialTextPanel textView;

    /// <summary>Whether the sign-in button on the last text of a level is showing.</summary>
    public bool loginButtonShown
    {
        get => textView.loginButton.Visible;
        set => textView.loginButton.Visible = value;
    }

    /// <summary>Whether the submit button is drawn half grey (the blink that asks for a submit).</summary>
    public bool submitButtonGrey;

    /// <summary>Raised when the player taps the sign-in button on the panel.</summary>
    public event Action? LoginRequested;

    public bool TextShown => textView.Visible;

    /// <summary>The match screen's board the script plays on.</summary>
    private GameBoard? Board => this.Scene.GameBoard;

    /// <summary>
    /// Reads the script of the device language (the first level's board is built from it) and waits
    /// for <see cref="BoardReady"/> before it starts.
    /// </summary>
    public void Init()
    {
        loginButtonShown = false;
        var code = TutorialText.DeviceLanguageCode(this.Scene);
        tutorialLevels = GetLevels("Languages/" + code + ".lproj/tutorial");
        if (tutorialLevels.Count == 0) tutorialLevels = GetLevels(FallbackScript);
        levelIndex = 0;
        moveIndex = 0;
        eventStep = 0;
        delay = 42;
        state = TutorialState.TB_WAIT_BOARD;
        StopFade();
        textView.Visible = false;
        alpha = 1f;
        textView.Alpha = 1f;
        firstTime = true;
        submitButtonGrey = false;
        tutorialLevel = tutorialLevels.Count > 0 ? tutorialLevels[0] : null;
        currentMove = tutorialLevel is { moves.Count: > 0 } ? tutorialLevel.moves[0] : null;
        if (tutorialLevel is null) Log.Error("TutorialBot->Init: Error: no tutorial levels");
    }

    /// <summary>The first level's board is laid out: the script starts counting down to its first action.</summary>
    public void BoardReady()
    {
        if (state == TutorialState.TB_WAIT_BOARD) state = TutorialState.TB_WAIT_START;
    }

    public List<TutorialLevel> GetLevels(string path)
    {
        return TutorialScript.Parse(Host?.Resources.LoadText(path));
    }

    protected override void OnActivated() => _tickTime = 0f;

    protected override void OnDeactivated()
    {
        StopFade();
        textView.Visible = false;
        alpha = 1f;
        state = TutorialState.TB_IDLE;
    }

    protected override void OnFrame(float deltaTime)
    {
        // Ticks keep their own time so the script's pace does not depend on the frame rate.
        _tickTime += deltaTime;
        while (_tickTime >= TickSeconds - 1e-6f)
        {
            _tickTime -= TickSeconds;
            StepFrame();
        }
    }

    public void StepFrame()
    {
        switch (state)
        {
            case TutorialState.TB_WAIT_START:
                delay--;
                if (delay <= 0) state = TutorialState.TB_HANDLE_ACTION;
                break;
            case TutorialState.TB_HANDLE_ACTION:
                if (delay-- <= 1) HandleAction();
                break;
            case TutorialState.TB_WAIT:
                if (delay-- <= 1) InitNextMove();
                break;
            case TutorialState.TB_WAIT_SUBMIT:
                delay--;
                if (delay == 0 && firstTime)
                {
                    ShowText(this.Localize("Tap the submit button"));
                    firstTime = false;
                }
                if (delay < 0) submitButtonGrey = (-delay / 4) % 2 == 1;
                break;
            case TutorialState.TB_WRONG_WORD:
                delay--;
                if (delay == 0)
                {
                    ShowText(this.Localize("Please pick %@.").Replace("%@", GetRightWord(), StringComparison.Ordinal));
                    state = TutorialState.TB_WAIT_INPUT;
                }
                break;
        }
    }

    public void HandleAction()
    {
        var move = currentMove;
        if (move is null) { state = TutorialState.TB_IDLE; return; }
        var board = Board;
        switch (move.action)
        {
            case "show text":
                ShowText(move.text);
                if (tutorialLevel is not null && moveIndex == tutorialLevel.moves.Count - 1 && !TutorialText.BackendAccountUsedBefore(this.Scene))
                    loginButtonShown = true;
                if (move.duration > 0)
                {
                    delay = (int)Math.Round(move.duration * 7, MidpointRounding.ToEven);
                    state = TutorialState.TB_WAIT;
                }
                else InitNextMove();
                break;
            case "player input":
                board?.tutorial.GlowWord(move.worddata);
                Log.Info("player input " + move.worddata);
                board?.tutorial.PlayersTurn();
                state = TutorialState.TB_WAIT_INPUT;
                break;
            case "playback":
                FadeOutText();
                board?.tutorial.PlayBotWord(move.worddata);
                state = TutorialState.TB_WAIT_PLAYBACK;
                break;
            case "next level":
                InitNextMove();
                break;
            case "blink hint button":
                break;
            default:
                Log.Info("Unhandeled action " + move.action);
                break;
        }
        textView.Relayout();
    }

    public void InitNextMove()
    {
        moveIndex++;
        var progress = eventStep switch
        {
            0 => "Tutorial 1",
            2 => "Tutorial 10",
            6 => "Tutorial 25",
            11 => "Tutorial 40",
            15 => "Tutorial 50",
            21 => "Tutorial 75",
            26 => "Tutorial 90",
            36 => "Tutorial 100",
            _ => null,
        };
        eventStep++;
        if (progress is not null) LogEvent(progress);

        if (tutorialLevel is null || moveIndex >= tutorialLevel.moves.Count)
        {
            levelIndex++;
            moveIndex = 0;
            if (levelIndex >= tutorialLevels.Count)
            {
                state = TutorialState.TB_FINISHED;
                LogEvent("Tutorial finished");
                return;
            }
            tutorialLevel = tutorialLevels[levelIndex];
            loginButtonShown = false;
            Board?.tutorial.SetupLevel();
        }

        if (tutorialLevel.moves.Count == 0)
        {
            // A level without moves would stall the driver; go straight to the next one.
            InitNextMove();
            return;
        }
        currentMove = tutorialLevel.moves[moveIndex];
        delay = 1;
        if (textView.Visible && currentMove.action == "show text")
        {
            FadeOutText();
            delay = 11;
        }
        state = TutorialState.TB_HANDLE_ACTION;
    }

    public void FadeOutText()
    {
        StopFade();
        if (!textView.Visible) return;
        _fade = StartRoutine(Fade());
    }

    private IEnumerator Fade()
    {
        while (true)
        {
            alpha -= 0.1f;
            if (alpha <= 0f)
            {
                textView.Visible = false;
                alpha = 1f;
                textView.Alpha = 1f;
                _fade = null;
                yield break;
            }
            textView.Alpha = alpha;
            yield return new WaitForSeconds(0.05f);
        }
    }

    private void StopFade()
    {
        _fade?.Stop();
        _fade = null;
    }

    private void ShowText(string text)
    {
        StopFade();
        alpha = 1f;
        textView.Alpha = 1f;
        textView.Visible = true;
        textView.text = text;
        textView.Relayout();
    }

    public void Skip()
    {
        Log.Info("skip forward");
        delay = 1;
    }

    public string GetRightWord()
    {
        var data = currentMove?.worddata;
        if (string.IsNullOrEmpty(data)) return "";
        var comma = data.IndexOf(',', StringComparison.Ordinal);
        return comma < 0 ? data : data[..comma];
    }

    /// <summary>Whether the script is waiting for the player's word (traced, wrong, or waiting for the submit).</summary>
    public bool AwaitsPlayerWord => state is TutorialState.TB_WAIT_INPUT or TutorialState.TB_WRONG_WORD or TutorialState.TB_WAIT_SUBMIT;

    public void TakeWord(string word, bool valid)
    {
        var right = GetRightWord();
        Log.Info("take word: " + word + " = " + right);
        // A word traced while a text is still showing must not turn the script into a wait for
        // input it never asked for (it would stall with an empty "Please pick").
        if (!AwaitsPlayerWord) return;
        if (word != right)
        {
            delay = 30;
            state = TutorialState.TB_WRONG_WORD;
            submitButtonGrey = false;
            return;
        }
        FadeOutText();
        delay = 10;
        state = TutorialState.TB_WAIT_SUBMIT;
    }

    public bool SubmitWord(string word)
    {
        submitButtonGrey = false;
        var right = GetRightWord();
        Log.Info("submit word: " + word + " = " + right);
        if (!AwaitsPlayerWord) return false;
        FadeOutText();
        delay = 10;
        if (word == right)
        {
            InitNextMove();
            return true;
        }
        state = TutorialState.TB_WRONG_WORD;
        Board?.ClearButtonTapped();
        return false;
    }

    public void PlaybackDone() => InitNextMove();

    public void NoMoreMoves() { }

    public void LoginButtonTapped() => LoginRequested?.Invoke();

    public void LogEvent(string evt)
    {
        Log.Info("logEvent " + evt);
        this.Scene.AnalyticsManager?.logEvent(evt);
    }
}
