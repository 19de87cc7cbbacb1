using System.Collections;
using System.Globalization;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Services;
using Tallowick.Game.Words;

namespace Tallowick.Game.Match;

// Hints: three words that can be traced now, and the dots that say whether the traced path still
// leads to a longer word. Each use costs one of the user's hints, which the game server counts; a
// use is written into the match state at once so that reopening the match in the same move shows it.
public sealed partial class GameBoard
{
    public enum HintType { HintA = 0, HintB = 1 }

    /// <summary>The three-words hint's words, one a line; "There are no words." for a bare board; empty when none is in force.</summary>
    public string threeWords = "";

    /// <summary>A three-words hint was started this turn (set before its words are known).</summary>
    public bool threeWordsActive;

    /// <summary>Blink steps left in the current attention blink of the hint buttons.</summary>
    public int hintBlink;

    /// <summary>Attention blinks shown in this screen's life; each pause after one is longer.</summary>
    public int totalBlinks;

    /// <summary>The two hint buttons of the match screen (set by the screen).</summary>
    public MatchScreenButton? threeWordsButton, dotsButton;

    private Routine? _threeWordsRoutine;

    /// <summary>When the hint buttons blink next (engine time, seconds).</summary>
    public double hintBlinkDate;

    /// <summary>A hint may be used: the user has one left, or this is the tutorial.</summary>
    public bool HintAllowed => Mode == GameMode.TUTORIAL || HintCount > 0;

    /// <summary>The user's hints as the scene's game server last reported them (lowered at once by a use).</summary>
    public static int HintsLeft(SceneContext scene) => scene.ServerCom?.me?.hints ?? 0;

    public int HintCount => Host is not null ? HintsLeft(this.Scene) : 0;

    private ServerCom? Server => Host is not null ? this.Scene.ServerCom : null;

    private AnalyticsManager? Analytics => Host is not null ? this.Scene.AnalyticsManager : null;

    private double Now => Host?.Clock.Time ?? 0;

    // The puzzle counts its moves in the game record before its facts catch up (on resuming).
    private int HintMove => Mode == GameMode.PUZZLE ? gameInfo.move_number : facts.move_number;

    public void ThreeWordsTapped()
    {
        Analytics?.logEvent("Three Words Tapped");
        hintBlinkDate = Now + totalBlinks * 30 + 120;
        if (!HintAllowed)
        {
            LogHintUse("NoHintsLeft");
            return;
        }
        if (!CanStartThreeWords) return;
        StartThreeWords();
        LogHintUse("ThreeWords");
        services.Sounds.Play("hint");
        Server?.ConsumeHint();
        UpdateHintButton();
    }

    public void FollowTheDotsTapped()
    {
        Analytics?.logEvent("Three Words Tapped");
        hintBlinkDate = Now + totalBlinks * 30 + 120;
        if (!HintAllowed)
        {
            LogHintUse("NoHintsLeft");
            return;
        }
        if (!CanStartDots) return;
        ExecuteFollowTheDots();
        UpdateScoreForCurrentWord();
        LogHintUse("ThreeDots");
        services.Sounds.Play("hint");
        Server?.ConsumeHint();
        UpdateHintButton();
    }

    /// <summary>Both hints for the price of one.</summary>
    public void DualHintTapped()
    {
        if (!HintAllowed || !CanStartThreeWords || !CanStartDots)
        {
            LogHintUse("NoHintsLeft");
            return;
        }
        HintPopupHideRequested?.Invoke();
        DualHintUsed?.Invoke();
        LogHintUse("TwoInOne");
        StartThreeWords();
        ExecuteFollowTheDots();
        UpdateScoreForCurrentWord();
        services.Sounds.Play("hint");
        Server?.ConsumeHint();
        UpdateHintButton();
    }

    /// <summary>Both hints were used at once: the screen shows the three words when they are found.</summary>
    public event Action? DualHintUsed;

    /// <summary>Asks the screen to close the hint pop-up (the dual hint closes it itself).</summary>
    public event Action? HintPopupHideRequested;

    /// <summary>The hint pop-up closed.</summary>
    public void OnHintPopupViewWillDisappear() => UpdateHintButton();

    // Only in the player's own turn, and never twice in one turn: a second tap would cost a
    // second hint for the same words.
    private bool CanStartThreeWords =>
        (state == GameState.GAME_MYTURN || Mode == GameMode.TUTORIAL) && !threeWordsActive && threeWords.Length == 0;

    private bool CanStartDots => (state == GameState.GAME_MYTURN || Mode == GameMode.TUTORIAL) && !threeDots;

    private void StartThreeWords()
    {
        _threeWordsRoutine?.Stop();
        _threeWordsRoutine = StartRoutine(ExecuteThreeWords());
    }

    private void LogHintUse(string type) =>
        Analytics?.logEvent("Use hint", new Dictionary<string, string> { ["Type"] = type, ["GameMode"] = Mode.ToString() });

    public IEnumerator ExecuteThreeWords()
    {
        threeWordsActive = true;
        UpdateHintButton();
        var move = facts.move_number;
        var game = facts.game_id;
        yield return new WaitForSeconds(0.5f);
        yield return FindPossibleWords();
        if (!threeWordsActive || facts.move_number != move || facts.game_id != game)
        {
            // The move was submitted while the words were searched for: they belong to no board now.
            yield break;
        }

        var words = PickThreeWords();
        threeWords = words;
        if (Mode is GameMode.MULTIPLAYER or GameMode.PUZZLE) RegisterHintActivation(HintType.HintA, threeWords.Replace("\n", " ", StringComparison.Ordinal));
        UpdateHintButton();
    }

    /// <summary>
    /// Up to three words out of <see cref="possibleWordList"/> (as the search left it), one a line,
    /// drawn with the game id and the tile count as the seed; the picked words leave the list.
    /// </summary>
    public string PickThreeWords()
    {
        random.SetSeed(unchecked(GameIdSeed(facts.game_id) + (uint)boxesLeft));
        var minLength = boxesLeft switch { <= 5 => 3, <= 9 => 4, <= 19 => 5, _ => 6 };
        if (possibleWordList.Count == 0) return this.Localize("There are no words.");
        var words = PickOneHintWord([.. possibleWordList], minLength);
        possibleWordList.Remove(words);
        if (possibleWordList.Count == 0) return words;
        var second = PickOneHintWord([.. possibleWordList], minLength);
        possibleWordList.Remove(second);
        words += "\n" + second;
        if (possibleWordList.Count > 0) words += "\n" + PickOneHintWord(possibleWordList, minLength);
        return words;
    }

    /// <summary>The game id as the seed of the pick; the tutorial's empty id (or any non-number) seeds 0.</summary>
    private static uint GameIdSeed(string? game_id) =>
        uint.TryParse(game_id, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0u;

    /// <summary>Draws words out of the list until one has <paramref name="minLength"/> letters or the list is empty.</summary>
    public string PickOneHintWord(List<string> possibleWords, int minLength)
    {
        var word = "";
        while (possibleWords.Count > 0)
        {
            var i = random.Random(0, possibleWords.Count - 1);
            word = possibleWords[i];
            possibleWords.RemoveAt(i);
            if (word.Length >= minLength) break;
        }
        return word;
    }

    public void ExecuteFollowTheDots()
    {
        threeDots = true;
        if (Mode is GameMode.MULTIPLAYER or GameMode.PUZZLE) RegisterHintActivation(HintType.HintB, "");
    }

    /// <summary>Writes the hint into the match state and stores it, so that it comes back on reopening.</summary>
    public void RegisterHintActivation(HintType hintType, string hintData)
    {
        var move = HintMove;
        if (hintType == HintType.HintA) gameData.hintA = new HintData { data = hintData, move = move };
        else gameData.hintB = new HintData { move = move };
        gameData.game_id = facts.game_id;
        gameData.moveNumber = move;
        Controller.KeepHintUse();
    }

    /// <summary>The hints of this turn come back from the stored state.</summary>
    internal void CheckHints()
    {
        // A match is opened or a turn begins: nothing of an earlier turn or match stays in force.
        ClearHintState();
        if (state != GameState.GAME_MYTURN) return;
        var move = HintMove;
        if (gameData.hintA is { data.Length: > 0 } a && a.move == move) threeWords = a.data.Replace(" ", "\n", StringComparison.Ordinal);
        if (gameData.hintB is { move: >= 0 } b && b.move == move) threeDots = true;
    }

    internal void ClearHintState()
    {
        _threeWordsRoutine?.Stop();
        _threeWordsRoutine = null;
        threeWordsActive = false;
        threeWords = "";
        threeDots = false;
        hintBlink = 0;
    }

    private void DisableHintWordButtons()
    {
        if (threeWordsButton is not null) threeWordsButton.enabled = false;
        if (dotsButton is not null) dotsButton.enabled = false;
        // A submitted move ends its hints; clearing the traced word in the turn keeps them.
        if (state != GameState.GAME_MYTURN) ClearHintState();
    }


    public void UpdateHintButton()
    {
        if (threeWordsButton is null || dotsButton is null) return;
        if (Mode == GameMode.TUTORIAL)
        {
            threeWordsButton.enabled = false;
            dotsButton.enabled = false;
            return;
        }
        var myTurn = state == GameState.GAME_MYTURN;
        threeWordsButton.enabled = myTurn && !threeWordsActive && threeWords.Length == 0;
        dotsButton.enabled = myTurn && !threeDots;
    }

    /// <summary>The hint buttons blink in turn to draw attention while no hint is in force.</summary>
    public void HandleHintBlink()
    {
        if (Mode == GameMode.TUTORIAL || threeWordsButton is null || dotsButton is null) return;
        if (threeDots || threeWords.Length > 0 || hintBlink <= 0)
        {
            threeWordsButton.grey = false;
            dotsButton.grey = false;
            if (!threeDots && threeWords.Length == 0 && hintBlink <= 0 && Now >= hintBlinkDate) hintBlink = 7;
            return;
        }
        hintBlink--;
        threeWordsButton.grey = threeWordsButton.enabled && hintBlink % 2 == 1;
        dotsButton.grey = dotsButton.enabled && hintBlink % 2 == 0;
        if (hintBlink == 0)
        {
            hintBlinkDate = Now + totalBlinks * 30 + 20;
            totalBlinks++;
        }
    }
}
