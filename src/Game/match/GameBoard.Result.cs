using System.Collections;
using Tallowick.Engine.Timing;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Match;

// The two lines under the scores: the result of a finished match (and its view with the picture and
// the rematch button), "Your Turn", or the waiting label that fades out while the opponent plays.
public sealed partial class GameBoard
{
    /// <summary>The two lines of the result (or "Your Turn" / "Waiting for ...").</summary>
    public string resultText1 = "";
    public string resultText2 = "";

    /// <summary>The result picture: "endgame_won", "endgame_lost", "endgame_tie" or the puzzle's.</summary>
    public string resultPicture = "";

    /// <summary>The result view is up (its lines are <see cref="resultText1"/> and <see cref="resultText2"/>).</summary>
    public bool resultViewShown;
    private bool resultRematchShown;
    private bool resultRandomOpponentShown;
    public string resultButtonText = "";

    /// <summary>The waiting label: its text, whether it shows, and its opacity (it fades out).</summary>
    public string waitingText = "";
    public bool waitingLabelShown;
    public float waitingLabelAlpha = 1f;

    private Routine? _waitingRoutine;

    private ResultSubView? ResultView => Host is not null ? this.Scene.ResultSubView : null;

    /// <summary>Shows the result view with the result lines, picture and button as they are now.</summary>
    internal void ShowResultView(bool rematch, bool randomOpponent)
    {
        resultRematchShown = rematch;
        resultRandomOpponentShown = randomOpponent;
        ShowResultAfterTouch();
    }

    /// <summary>A touch on a finished match brings its result back.</summary>
    private void ShowResultAfterTouch()
    {
        if (resultText1.Length == 0) return;
        resultViewShown = true;
        ResultView?.Init(resultText1, resultText2, resultRematchShown, resultRandomOpponentShown, resultButtonText, resultPicture);
        if (ResultView is { } view && this.Scene.Menus is { } menus) menus.Show(view);
    }

    internal void HideResultView()
    {
        resultViewShown = false;
        if (ResultView is { } view && this.Scene.Menus is { } menus) menus.Hide(view);
    }

    /// <summary>The result view's spinner (while a rematch is asked for).</summary>
    internal void ShowResultSpinner(bool shown) => ResultView?.ShowSpinner(shown);

    /// <summary>New lines in the result view that is up (the rematch was sent), with no buttons.</summary>
    internal void ReplaceResultLines(string line1, string line2)
    {
        resultText1 = line1;
        resultText2 = line2;
        ResultView?.Init(resultText1, resultText2, false, false, resultButtonText, resultPicture);
    }

    /// <summary>Sets the waiting text and shows the label after <paramref name="wait"/> seconds; it fades 3 s later.</summary>
    public void ShowWaiting(float wait)
    {
        _waitingRoutine?.Stop();
        _waitingRoutine = StartRoutine(ShowWaitingRoutine(wait));
    }

    private void HideWaiting()
    {
        _waitingRoutine?.Stop();
        waitingLabelShown = false;
    }

    private IEnumerator ShowWaitingRoutine(float wait)
    {
        var opponent = IsMe(gameInfo.player1_id) ? gameInfo.player2_name : gameInfo.player1_name;
        resultText1 = this.Localize("Waiting for %@").Replace("%@", opponent, StringComparison.Ordinal);
        resultText2 = "";
        waitingText = resultText1;
        waitingLabelAlpha = 1f;
        waitingLabelShown = false;
        if (wait > 0) yield return new WaitForSeconds(wait);
        waitingLabelShown = true;
        yield return new WaitForSeconds(3f);
        var host = Host;
        for (var t = 0f; t < 1f; t += host?.Clock.DeltaTime ?? 1f)
        {
            waitingLabelAlpha = 1f - t;
            yield return null;
        }
        waitingLabelAlpha = 0f;
        waitingLabelShown = false;
    }
}
