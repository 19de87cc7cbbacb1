using Tallowick.Engine.Core;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// Decides when the hint cards show: the tip, once, to a player who has hints, has never tapped
/// a hint button and has sat on a turn for half a minute without tracing anything;
/// what the dots mean the first time a player takes the dots hint alone; the three words of a
/// dual hint once found (the dots need no card then: the words card comes with them); and what an
/// advert brought.
/// </summary>
public sealed class HintNotes : Node
{
    private readonly MatchScreen _screen;
    /// <summary>Seconds of the player's turn without a traced tile before the tip comes.</summary>
    public const float StuckSeconds = 30f;

    private bool _dotsWere, _waitingForWords;
    private float _stuck;

    public HintNotes(MatchScreen screen, HintNotePopup tip, HintNotePopup redeem, HintNotePopup threeWords, HintNotePopup dots) : base("HintNotes")
    {
        _screen = screen;
        this.tip = tip;
        this.redeem = redeem;
        this.threeWords = threeWords;
        this.dots = dots;
        screen.gameBoard.DualHintUsed += () => _waitingForWords = true;
    }

    public readonly HintNotePopup tip, redeem, threeWords, dots;

    /// <summary>Stored per user: the card was shown once and is not shown again.</summary>
    public static string TipShownKey(string user_id) => "hinttip_shown_" + user_id;
    public static string DotsShownKey(string user_id) => "hintdots_shown_" + user_id;

    protected override void OnFrame(float deltaTime)
    {
        var board = _screen.gameBoard;
        if (!_screen.ActiveInHierarchy || board.Mode == GameBoard.GameMode.TUTORIAL)
        {
            _dotsWere = board.threeDots;
            return;
        }
        if (_waitingForWords && board.threeWords.Length > 0)
        {
            _waitingForWords = false;
            threeWords.Open(board.threeWords);
        }
        if (board.threeDots && !_dotsWere && !_waitingForWords && board.threeWords.Length == 0 && !board.threeWordsActive) Once(DotsShownKey, dots, "hint-dots-text");
        _dotsWere = board.threeDots;
        _stuck = board.state == GameBoard.GameState.GAME_MYTURN && board.takenBoxes.Count == 0 && !board.gamePaused ? _stuck + deltaTime : 0;
        var user = this.Scene.LeagueCenter?.me.user_id ?? "";
        if (_stuck >= StuckSeconds && GameBoard.HintsLeft(this.Scene) > 0 && user.Length > 0 && Host?.Prefs.GetInt(HintControls.TappedBeforeKey(user)) == 0)
            Once(TipShownKey, tip, "hint-tip-text");
    }

    private void Once(Func<string, string> key, HintNotePopup popup, string textKey)
    {
        var user = this.Scene.LeagueCenter?.me.user_id ?? "";
        if (Host is not { } host || user.Length == 0 || host.Prefs.GetInt(key(user)) != 0) return;
        if (this.Scene.Menus?.HasOpenPopup == true) return;
        host.Prefs.SetInt(key(user), 1);
        host.Prefs.Save();
        popup.Open(this.Localize(textKey));
    }

    /// <summary>The advert's reward arrived: say what it brought, or that today has no more.</summary>
    public void AdvertRewarded(bool granted, int hints) =>
        redeem.Open(!granted ? this.Localize("no-more-advert-hints")
            : hints == 1 ? this.Localize("You got 1 hint")
            : this.Localize("You got %i hints").Replace("%i", hints.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
}
