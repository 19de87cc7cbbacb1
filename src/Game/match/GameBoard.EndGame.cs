/*
 * Closes an online match and handles what follows it. EndGameNow picks the winner from the live
 * scores and sends the last move; the reply handler then takes over the server's result and starts
 * ShowWinner, which words the outcome and opens the result view after a pause. The result fields
 * keep those lines, picture and button flags, so the view can be hidden during a look at the board
 * and shown again without working them out anew. A rematch request attaches its reply handlers
 * just before the call, and each reply handler detaches them first. Wins for the rating prompt and
 * wins per language are kept in the preferences.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;

namespace Tallowick.Game.Match;

// The end of an online match: sending the last move, the result lines and picture, the rematch,
// the rating prompt, and the achievements of a turn and of a whole game.
public sealed partial class GameBoard
{
    /// <summary>
    /// A stored 1 under this key ends both the rating prompt and the counting of wins for it.
    /// </summary>
    public const string ClickedRateKey = "clickedRateThisApp";
    public const string StatsWinsKey = "stats_wins";
    /// <summary>
    /// Holds a JSON object as text, mapping each language to the number of games won in it, such as
    /// {"en":3}.
    /// </summary>
    public const string LanguageGamesKey = "languagegames_achievement";

    /// <summary>The result picture: "endgame_won", "endgame_lost" or "endgame_tie".</summary>
    public string resultPicture = "";

    /// <summary>The result view is up (its lines are <see cref="resultText1"/> and <see cref="resultText2"/>).</summary>
    public bool resultViewShown;
    /// <summary>
    /// Filled by ShowWinner after its pause and kept, because ShowResultAfterTouch passes the same
    /// values to the view again.
    /// </summary>
    public bool resultRematchShown;
    public bool resultRandomOpponentShown;
    public string resultButtonText = "";

    /// <summary>The wins counted for the rating prompt reached one of its marks (the scene shows the pop-up).</summary>
    public event Action? RatePromptDue;

    /// <summary>
    /// Compared with the win count before the new win is added, so the mark 4 prompts on the fifth
    /// counted win.
    /// </summary>
    private static readonly int[] RatePromptMarks = [4, 9, 24, 49, 99, 199, 499, 9999];

    /// <summary>Sends the last move of the match with the winner decided by the scores.</summary>
    public void EndGameNow()
    {
        if (LeagueCenter.instance is not { } center) return;
        var message = LanguageManager.Localize("Game with %@ ended").Replace("%@", center.me.user_name, StringComparison.Ordinal);
        // Equal scores give the id "0", the same value ShowWinner tests for a tie.
        gameInfo.winner_id = player1score > player2score ? gameInfo.player1_id
            : player1score < player2score ? gameInfo.player2_id
            : "0";
        // Runs half a second later whether or not the server has answered, and reads the scores as
        // they stand at that moment.
        StartRoutine(After(0.5f, CheckAchievementsAtGameEnd));
        gameData.game_id = gameInfo.game_id;
        gameData.moveNumber = gameInfo.move_number;
        // Set before the request goes out; HandleOnEndGameSucceeded clears it on any reply that
        // reaches it.
        moveReplyPending = true;
        center.EndGame(gameInfo.game_id, OpponentID(), gameData, player1score, player2score, gameInfo.winner_id, message);
        if (IsMe(gameInfo.winner_id)) CheckTimeToShowRateThisApp();
    }

    public void HandleOnEndGameSucceeded(JsonObject reply)
    {
        moveReplyPending = false;
        // A reply that carries an error or belongs to another game changes no score and shows no
        // winner, yet the state below still becomes GAME_OVER.
        if (reply.GetInt("error") == 0 && reply.GetString("game_id") == gameInfo.game_id)
        {
            ReportAcceptedWords();
            gameInfo.winner_id = reply.GetString("winner_id");
            gameInfo.status = reply.GetInt("status");
            gameInfo.players_turn = reply.GetString("players_turn");
            gameInfo.player1_score = reply.GetInt("player1_score");
            gameInfo.player2_score = reply.GetInt("player2_score");
            // The server's scores replace the live ones, so the board and the game record agree
            // before the winner is shown.
            player1score = gameInfo.player1_score;
            player2score = gameInfo.player2_score;
            StartRoutine(ShowWinner());
        }
        state = GameState.GAME_OVER;
    }

    /// <summary>Fills the result lines and picture, then shows the result view a second later.</summary>
    public IEnumerator ShowWinner()
    {
        // Any winner id other than player 1's makes player 2 the winner here; for a tie that is
        // harmless because the tie branch uses neither name.
        var p1Won = gameInfo.winner_id == gameInfo.player1_id;
        var winner = p1Won ? gameInfo.player1_name : gameInfo.player2_name;
        var loser = p1Won ? gameInfo.player2_name : gameInfo.player1_name;
        resultText1 = resultText2 = "";
        string Wins(string name) => LanguageManager.Localize("%@ wins the game").Replace("%@", name, StringComparison.Ordinal);
        var tilesLeft = CountBoxes() > 0;
        // Only the opponent's id gives the lost picture; the tie branch below replaces this
        // choice.
        var picture = gameInfo.winner_id == OpponentID() ? "endgame_lost" : "endgame_won";

        // The players_turn codes are tested before the winner and the tiles, so a resigned match
        // says so even with tiles left on the board.
        if (gameInfo.players_turn == "-2")
        {
            resultText1 = Wins(winner);
        }
        else if (gameInfo.players_turn == "-3")
        {
            resultText1 = LanguageManager.Localize("%@ resigned").Replace("%@", loser, StringComparison.Ordinal);
            resultText2 = Wins(winner);
        }
        else if (gameInfo.winner_id == "0")
        {
            if (tilesLeft)
            {
                resultText1 = LanguageManager.Localize("No more moves");
                resultText2 = LanguageManager.Localize("The game ended in a tie");
            }
            else
            {
                resultText1 = LanguageManager.Localize("The game ended in a tie");
            }
            picture = "endgame_tie";
        }
        else if (tilesLeft)
        {
            // With tiles left and a winner, a walkover of 1 blames the clock; otherwise the match
            // ended because no word could be played.
            resultText1 = LanguageManager.Localize(gameInfo.walkover == 1 ? "Time is up" : "No more moves");
            resultText2 = Wins(winner);
        }
        else
        {
            resultText1 = Wins(winner);
        }

        services.Sounds.Play(IsMe(gameInfo.winner_id) ? "winner" : "loser");
        resultPicture = picture;

        // The result lines and picture are already set before this wait; the button flags and the
        // view itself follow after it.
        yield return new WaitForSeconds(1f);
        var center = LeagueCenter.instance;
        resultRematchShown = center?.ShouldShowRematchButton(OpponentID(), gameInfo.game_id) ?? false;
        resultRandomOpponentShown = gameInfo.league_id == "0";
        resultButtonText = LanguageManager.Localize("Rematch");
        resultViewShown = true;
        ResultSubView.instance?.Init(resultText1, resultText2, resultRematchShown, resultRandomOpponentShown, resultButtonText, resultPicture);
        if (ResultSubView.instance is { } view && Menus.instance is { } menus) menus.Show(view);
    }

    /// <summary>
    /// Only the flag and the view change; the result lines stay, which lets ShowResultAfterTouch
    /// bring the view back.
    /// </summary>
    partial void HideResultView()
    {
        resultViewShown = false;
        if (ResultSubView.instance is { } view && Menus.instance is { } menus) menus.Hide(view);
    }

    partial void ShowResultAfterTouch()
    {
        // An empty first line means no result has been worked out, so a touch has nothing to
        // reopen.
        if (resultText1.Length == 0) return;
        resultViewShown = true;
        ResultSubView.instance?.Init(resultText1, resultText2, resultRematchShown, resultRandomOpponentShown, resultButtonText, resultPicture);
        if (ResultSubView.instance is { } view && Menus.instance is { } menus) menus.Show(view);
    }

    // ---- rematch ----

    public void RematchButtonTapped()
    {
        if (Mode == GameMode.PUZZLE)
        {
            PuzzleTryAgain(); // the daily puzzle restarts itself
            return;
        }
        if (LeagueCenter.instance is not { } center) return;
        ResultSubView.instance?.ShowSpinner(true);
        var opponent = OpponentID();
        // Looks for a game this opponent has already opened and that waits for the local player
        // (status 0, own turn, not the finished match). Accepting it avoids creating a second game
        // between the same two players.
        var invitation = center.gamesOutsideLeague.FirstOrDefault(g =>
            g.game_id != gameInfo.game_id && g.status == 0 && IsMe(g.players_turn) && g.GetOpponentID() == opponent);
        if (invitation is not null)
        {
            center.OnAcceptGameSucceeded += HandleOnAcceptGameSucceeded;
            center.OnAcceptGameFailed += HandleOnAcceptGameFailed;
            center.AcceptGame(invitation.game_id, 1,
                LanguageManager.Localize("%@ accepted your invitation").Replace("%@", center.me.user_name, StringComparison.Ordinal));
            return;
        }
        // Attached only for this request and detached by whichever reply comes first; left in
        // place, they would also react to later games being created and would run twice after a
        // second tap.
        center.OnCreateGameSucceeded += HandleOnCreateGameSucceeded;
        center.OnCreateGameFailed += HandleOnCreateGameFailed;
        center.CreateGame(opponent, 0, gameInfo.language, 0,
            LanguageManager.Localize("want rematch").Replace("%@", center.me.user_name, StringComparison.Ordinal));
    }

    /// <summary>
    /// Removes all four handlers whichever pair was added, since removing a handler that is not
    /// attached does nothing in C#.
    /// </summary>
    private void StopListeningForRematch()
    {
        if (LeagueCenter.instance is not { } center) return;
        center.OnCreateGameSucceeded -= HandleOnCreateGameSucceeded;
        center.OnCreateGameFailed -= HandleOnCreateGameFailed;
        center.OnAcceptGameSucceeded -= HandleOnAcceptGameSucceeded;
        center.OnAcceptGameFailed -= HandleOnAcceptGameFailed;
    }

    public void HandleOnCreateGameSucceeded(JsonObject reply)
    {
        StopListeningForRematch();
        resultText1 = LanguageManager.Localize("Rematch invitation was sent");
        resultText2 = "";
        ResultSubView.instance?.Init(resultText1, resultText2, false, false, resultButtonText, resultPicture);
        this.Scene.QxAdjustManager?.TrackGameEvent(Services.QxAdjustEvent.startGame, Services.QxGameType.rematchGame);
        // Two seconds leave time to read the confirmation before the match screen closes.
        StartRoutine(After(2f, LeaveGame));
    }

    public void HandleOnCreateGameFailed()
    {
        StopListeningForRematch();
        ResultSubView.instance?.ShowSpinner(false);
    }

    /// <summary>
    /// An accepted invitation yields only a game id, so the game's details are requested next. A
    /// reply with an error just stops the spinner and leaves the result view open.
    /// </summary>
    public void HandleOnAcceptGameSucceeded(JsonObject reply)
    {
        StopListeningForRematch();
        if (reply.GetInt("error") != 0 || LeagueCenter.instance is not { } center)
        {
            ResultSubView.instance?.ShowSpinner(false);
            return;
        }
        center.OnGetGameInfoSucceeded += HandleOnGetGameInfoSucceeded;
        center.GetGameInfo(reply.GetString("game_id"));
    }

    public void HandleOnAcceptGameFailed()
    {
        StopListeningForRematch();
        ResultSubView.instance?.ShowSpinner(false);
    }

    // ---- rating prompt ----

    public bool CheckIfLocalPlayerHasHigherScore() =>
        IsMe(gameInfo.player1_id) ? player1score > player2score : player2score > player1score;

    /// <summary>
    /// Called from EndGameNow only when the local player won. The new count is saved before the
    /// prompt, so each mark is met once: a stored 4 becomes 5 and prompts, while the next win finds
    /// 5, which is no mark.
    /// </summary>
    public void CheckTimeToShowRateThisApp()
    {
        var prefs = (Host ?? GameHost.Current)?.Prefs;
        if (prefs is null || prefs.GetInt(ClickedRateKey) == 1) return;
        var before = prefs.GetInt(StatsWinsKey);
        prefs.SetInt(StatsWinsKey, before + 1);
        prefs.Save();
        if (!RatePromptMarks.Contains(before)) return;
        RatePromptDue?.Invoke();
        // The event above fires at every mark, but this pop-up also needs CanRate and a menu that
        // has one.
        if (RatePopup.CanRate && Menus.instance is { ratePopup: { } popup } menus) menus.Show(popup);
    }

    // ---- achievements ----

    /// <summary>Reports an achievement after a delay; only online matches earn them.</summary>
    public void EarnAchievement_CR(string id, float delay)
    {
        if (Mode is GameMode.TUTORIAL or GameMode.PUZZLE) return;
        services.Achievements.Award(id, delay);
    }

    /// <summary>
    /// Must run before the word is removed, because VanishWord empties takenBoxes, from which the
    /// word and its columns are read.
    /// </summary>
    partial void CheckTurnAchievementsBeforeMove() => CheckTurnAchievements();

    /// <summary>The awards of the word about to be played (before its tiles vanish).</summary>
    public void CheckTurnAchievements()
    {
        var tiles = takenBoxes;
        var word = WordOfTiles(tiles);
        foreach (var id in MoveFacts.WordShapeAchievements(word, [.. tiles.Select(t => t.col)], tiles.Count(t => t.multiple == 2)))
            EarnAchievement_CR(id, 1f);
        if (WordListManager.instance?.IsFilthy(word, gameInfo.language) == true) EarnAchievement_CR("29", 1f);
        // Words of one or two letters never count as a repeat.
        if (word.Length > 2 && word == lastWord) EarnAchievement_CR("17", 1f);
        var hour = DateTime.Now.Hour;
        // Uses the device's local time: 04:00 to 06:59 earns the first award, 00:00 to 03:59 the
        // second.
        if (hour is 4 or 5 or 6) EarnAchievement_CR("19", 1f);
        if (hour is >= 0 and <= 3) EarnAchievement_CR("24", 1f);
    }

    /// <summary>The awards of a finished game, and the count of games won per language.</summary>
    public void CheckAchievementsAtGameEnd()
    {
        var mine = IsMe(gameInfo.player1_id) ? player1score : player2score;
        var theirs = IsMe(gameInfo.player1_id) ? player2score : player1score;
        if (!IsMe(gameInfo.start_player_id) && gameData.rotb && mine > theirs) EarnAchievement_CR("9", 4.5f);
        if (mine >= 150) EarnAchievement_CR("16", 1f);
        // A 0–0 result is a tie but earns nothing.
        if (player1score > 0 && player1score == player2score) EarnAchievement_CR("20", 2f);
        // Ties and losses stop here, so only wins reach the count per language.
        if (theirs >= mine) return;

        var prefs = (Host ?? GameHost.Current)?.Prefs;
        if (prefs is null) return;
        JsonObject counts;
        try
        {
            // A missing or empty preference is read as an empty object, and so is valid JSON of
            // another kind, such as an array; malformed text throws and is caught below. Damaged
            // data therefore restarts the counts instead of breaking the end of the match.
            counts = JsonNode.Parse(prefs.GetString(LanguageGamesKey) is { Length: > 0 } text ? text : "{}") as JsonObject ?? [];
        }
        catch (System.Text.Json.JsonException)
        {
            counts = [];
        }
        var language = gameInfo.language;
        // A language with no entry, or one that is not a whole number, starts from 0: {"en":3}
        // becomes {"en":4} after an "en" win, and a first "sv" win adds "sv":1.
        var won = counts[language] is JsonValue v && v.TryGetValue<int>(out var n) ? n : 0;
        counts[language] = won + 1;
        prefs.SetString(LanguageGamesKey, counts.ToJsonString());
        prefs.Save();
        // Counts languages, not wins: the award is due once three different languages have an
        // entry, and each later win asks for it again.
        if (counts.Count > 2) EarnAchievement_CR("34", 0f);
    }
}
