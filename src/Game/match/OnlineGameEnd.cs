/*
 * Closes an online match once the local move leaves no word on the board. The controller calls
 * `EndGameNow`, which sends the final scores; the reply lands in `HandleOnEndGameSucceeded`, which
 * copies the backend's result into the game record and starts `ShowWinner`. The result view's
 * button leads to `Rematch`, whose one-shot handlers either announce an invitation and leave, or
 * load the accepted game through the controller. Scores and tiles are read from the board when
 * needed, so the award checks depend on when they are called. `moveReplyPending` on the controller
 * spans the time between sending and reply.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Tallowick.Engine.Timing;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Match;

/// <summary>
/// The end of an online match: sending the last move, the result lines and picture, the rematch,
/// the rating prompt, and the achievements of a turn and of a whole game. Its routines run on the
/// online controller, so they stop with the match screen.
/// </summary>
public sealed class OnlineGameEnd(GameBoard board, OnlineMatchController online)
{
    public const string ClickedRateKey = "clickedRateThisApp";
    public const string StatsWinsKey = "stats_wins";
    public const string LanguageGamesKey = "languagegames_achievement";

    /// <summary>
    /// Compared with the win count before the new win is added, so the mark 4 is reached by the
    /// fifth win and 9 by the tenth.
    /// </summary>
    private static readonly int[] RatePromptMarks = [4, 9, 24, 49, 99, 199, 499, 9999];

    /// <summary>The wins counted for the rating prompt reached one of its marks (the scene shows the pop-up).</summary>
    public event Action? RatePromptDue;

    private SceneContext Scene => online.Scene;

    /// <summary>Sends the last move of the match with the winner decided by the scores.</summary>
    public void EndGameNow()
    {
        if (online.Center is not { } center) return;
        var info = board.gameInfo;
        var message = board.Localize("Game with %@ ended").Replace("%@", center.me.user_name, StringComparison.Ordinal);
        // Equal scores give "0", which `ShowWinner` reads as a tie: 80 to 80 is "0", 81 to 80 is
        // player 1.
        info.winner_id = board.player1score > board.player2score ? info.player1_id
            : board.player1score < board.player2score ? info.player2_id
            : "0";
        // Does not wait for the backend's answer. The scores are read when the half second is
        // over, so a reply that comes sooner has already replaced them.
        online.StartRoutine(MatchController.After(0.5f, CheckAchievementsAtGameEnd));
        board.gameData.game_id = info.game_id;
        board.gameData.moveNumber = info.move_number;
        // Raised before sending, so that `GameChanged` ignores a status report that arrives while
        // this move is under way and does not reload the board.
        online.moveReplyPending = true;
        center.Games.EndGame(info.game_id, board.OpponentID(), board.gameData, board.player1score, board.player2score, info.winner_id, message);
        // A win counts towards the rating prompt as soon as it is sent, not when the backend
        // confirms it.
        if (board.IsMe(info.winner_id)) CheckTimeToShowRateThisApp();
    }

    public void HandleOnEndGameSucceeded(JsonObject reply)
    {
        // Cleared for a reply with an error too; left set, it would make `GameChanged` ignore
        // later status reports.
        online.moveReplyPending = false;
        var info = board.gameInfo;
        if (reply.GetInt("error") == 0 && reply.GetString("game_id") == info.game_id)
        {
            // The words wait until the backend has taken the move; the handler of a refused turn
            // clears them unreported.
            board.ReportAcceptedWords();
            info.winner_id = reply.GetString("winner_id");
            info.status = reply.GetInt("status");
            info.players_turn = reply.GetString("players_turn");
            info.player1_score = reply.GetInt("player1_score");
            info.player2_score = reply.GetInt("player2_score");
            board.player1score = info.player1_score;
            board.player2score = info.player2_score;
            online.StartRoutine(ShowWinner());
        }
        board.state = GameBoard.GameState.GAME_OVER;
    }

    /// <summary>Fills the result lines and picture, then shows the result view a second later.</summary>
    public IEnumerator ShowWinner()
    {
        var info = board.gameInfo;
        // Any winner but player 1 makes player 2 the "winner" here, "0" included; the tie branch
        // below therefore uses neither name.
        var p1Won = info.winner_id == info.player1_id;
        var winner = p1Won ? info.player1_name : info.player2_name;
        var loser = p1Won ? info.player2_name : info.player1_name;
        string line1 = "", line2 = "";
        string Wins(string name) => board.Localize("%@ wins the game").Replace("%@", name, StringComparison.Ordinal);
        var tilesLeft = board.CountBoxes() > 0;
        var picture = info.winner_id == board.OpponentID() ? "endgame_lost" : "endgame_won";

        // The codes in `players_turn` are tested before the tie and the tiles left. A game
        // resigned with 12 tiles on the board thus says who resigned, not "No more moves".
        if (info.players_turn == "-2")
        {
            line1 = Wins(winner);
        }
        else if (info.players_turn == "-3")
        {
            line1 = board.Localize("%@ resigned").Replace("%@", loser, StringComparison.Ordinal);
            line2 = Wins(winner);
        }
        else if (info.winner_id == "0")
        {
            if (tilesLeft)
            {
                line1 = board.Localize("No more moves");
                line2 = board.Localize("The game ended in a tie");
            }
            else
            {
                line1 = board.Localize("The game ended in a tie");
            }
            picture = "endgame_tie";
        }
        else if (tilesLeft)
        {
            line1 = board.Localize(info.walkover == 1 ? "Time is up" : "No more moves");
            line2 = Wins(winner);
        }
        else
        {
            line1 = Wins(winner);
        }
        board.resultText1 = line1;
        board.resultText2 = line2;

        board.services.Sounds.Play(board.IsMe(info.winner_id) ? "winner" : "loser");
        board.resultPicture = picture;

        yield return new WaitForSeconds(1f);
        // Asked after the pause, so the answer reflects the games known at that moment; without a
        // backend client there is no rematch button.
        var rematch = online.Center?.Games.ShouldShowRematchButton(board.OpponentID(), info.game_id) ?? false;
        board.resultButtonText = board.Localize("Rematch");
        board.ShowResultView(rematch, randomOpponent: info.league_id == "0");
    }

    // ---- rematch ----

    /// <summary>The result view's rematch: accepts the opponent's open invitation, or invites them.</summary>
    public void Rematch()
    {
        if (online.Center is not { } center) return;
        board.ShowResultSpinner(true);
        var games = center.Games;
        var opponent = board.OpponentID();
        // An invitation is another game with the same opponent, status 0 and the local player to
        // answer. Accepting it avoids opening a second game beside it; if there are several, the
        // first in the list is taken.
        var invitation = games.gamesOutsideLeague.FirstOrDefault(g =>
            g.game_id != board.gameInfo.game_id && g.status == 0 && board.IsMe(g.players_turn) && g.GetOpponentID(center.me.user_id) == opponent);
        if (invitation is not null)
        {
            games.OnAcceptGameSucceeded += HandleOnAcceptGameSucceeded;
            games.OnAcceptGameFailed += HandleOnAcceptGameFailed;
            games.AcceptGame(invitation.game_id, 1,
                board.Localize("%@ accepted your invitation").Replace("%@", center.me.user_name, StringComparison.Ordinal));
            return;
        }
        games.OnCreateGameSucceeded += HandleOnCreateGameSucceeded;
        games.OnCreateGameFailed += HandleOnCreateGameFailed;
        games.CreateGame(opponent, 0, board.gameInfo.language, 0,
            board.Localize("want rematch").Replace("%@", center.me.user_name, StringComparison.Ordinal));
    }

    /// <summary>
    /// Removes both pairs of handlers, whichever was added, since removing an absent handler does
    /// nothing. The reply handlers call it first; otherwise a second rematch attempt would have its
    /// reply handled twice.
    /// </summary>
    private void StopListeningForRematch()
    {
        if (online.Center?.Games is not { } games) return;
        games.OnCreateGameSucceeded -= HandleOnCreateGameSucceeded;
        games.OnCreateGameFailed -= HandleOnCreateGameFailed;
        games.OnAcceptGameSucceeded -= HandleOnAcceptGameSucceeded;
        games.OnAcceptGameFailed -= HandleOnAcceptGameFailed;
    }

    private void HandleOnCreateGameSucceeded(JsonObject reply)
    {
        StopListeningForRematch();
        board.ReplaceResultLines(board.Localize("Rematch invitation was sent"), "");
        Scene.QxAdjustManager?.TrackGameEvent(Services.QxAdjustEvent.startGame, Services.QxGameType.rematchGame);
        online.StartRoutine(MatchController.After(2f, board.LeaveGame));
    }

    private void HandleOnCreateGameFailed()
    {
        StopListeningForRematch();
        board.ShowResultSpinner(false);
    }

    private void HandleOnAcceptGameSucceeded(JsonObject reply)
    {
        StopListeningForRematch();
        if (reply.GetInt("error") != 0 || online.Center is not { } center)
        {
            board.ShowResultSpinner(false);
            return;
        }
        // The spinner stays up until the controller's handler receives the game, which removes
        // itself, puts the new record on the board and opens the match.
        center.Games.OnGetGameInfoSucceeded += online.HandleOnGetGameInfoSucceeded;
        center.Games.GetGameInfo(reply.GetString("game_id"));
    }

    private void HandleOnAcceptGameFailed()
    {
        StopListeningForRematch();
        board.ShowResultSpinner(false);
    }

    // ---- rating prompt ----

    public bool CheckIfLocalPlayerHasHigherScore() =>
        board.IsMe(board.gameInfo.player1_id) ? board.player1score > board.player2score : board.player2score > board.player1score;

    /// <summary>
    /// Once the player has clicked to rate, wins are no longer counted here either.
    /// </summary>
    public void CheckTimeToShowRateThisApp()
    {
        var prefs = Scene.Host.Prefs;
        if (prefs.GetInt(ClickedRateKey) == 1) return;
        var before = prefs.GetInt(StatsWinsKey);
        prefs.SetInt(StatsWinsKey, before + 1);
        prefs.Save();
        if (!RatePromptMarks.Contains(before)) return;
        RatePromptDue?.Invoke();
        // The event above is raised in any case; the pop-up also needs a scene that can rate and
        // has one in its menus.
        if (RatePopup.CanRateIn(Scene) && Scene.Menus is { ratePopup: { } popup } menus) menus.Show(popup);
    }

    // ---- achievements ----

    /// <summary>The awards of the word about to be played (before its tiles vanish).</summary>
    public void CheckTurnAchievements()
    {
        // Reads the tiles still held by the board, so it has to run before they are cleared.
        var tiles = board.takenBoxes;
        var word = GameBoard.WordOfTiles(tiles);
        var language = board.gameInfo.language;
        foreach (var id in MoveFacts.WordShapeAchievements(word, [.. tiles.Select(t => t.col)], tiles.Count(t => t.multiple == 2)))
            board.EarnAchievement_CR(id, 1f);
        if (Scene.WordListManager?.IsFilthy(word, language) == true) board.EarnAchievement_CR("29", 1f);
        // Relies on `lastWord` not yet being this word; if it were set earlier, any word of three
        // letters or more would earn the award.
        if (word.Length > 2 && word == board.lastWord) board.EarnAchievement_CR("17", 1f);
        // The hour of the player's own clock (the host's).
        var hour = Scene.Host.Time.GetLocalNow().Hour;
        // Covers 4:00 to 6:59; the next line takes midnight to 3:59, so one word cannot earn both.
        if (hour is 4 or 5 or 6) board.EarnAchievement_CR("19", 1f);
        if (hour is >= 0 and <= 3) board.EarnAchievement_CR("24", 1f);
    }

    /// <summary>The awards of a finished game, and the count of games won per language.</summary>
    public void CheckAchievementsAtGameEnd()
    {
        var meFirst = board.IsMe(board.gameInfo.player1_id);
        var mine = meFirst ? board.player1score : board.player2score;
        var theirs = meFirst ? board.player2score : board.player1score;
        // `SubmitTheMove` clears `rotb` when the player who did not start is ahead after a turn
        // that leaves moves to play. Trailing 40 to 60 after such turns and winning 90 to 85 earns
        // this; having led once does not.
        if (!board.IsMe(board.gameInfo.start_player_id) && board.gameData.rotb && mine > theirs) board.EarnAchievement_CR("9", 4.5f);
        if (mine >= 150) board.EarnAchievement_CR("16", 1f);
        if (board.player1score > 0 && board.player1score == board.player2score) board.EarnAchievement_CR("20", 2f);
        // Ties and losses stop here, so only wins reach the language count.
        if (theirs >= mine) return;

        var prefs = Scene.Host.Prefs;
        JsonObject counts;
        try
        {
            // Empty text is read as an empty object, and valid JSON that is not an object also
            // starts a new count, as does malformed text through the catch.
            counts = JsonNode.Parse(prefs.GetString(LanguageGamesKey) is { Length: > 0 } text ? text : "{}") as JsonObject ?? [];
        }
        catch (System.Text.Json.JsonException)
        {
            counts = [];
        }
        var language = board.gameInfo.language;
        // A missing or non-integer entry counts as 0: {"en":3} becomes 4 after a win in "en",
        // while a first win in "de" adds "de" with 1.
        var won = counts[language] is JsonValue v && v.TryGetValue<int>(out var n) ? n : 0;
        counts[language] = won + 1;
        prefs.SetString(LanguageGamesKey, counts.ToJsonString());
        prefs.Save();
        // Counts languages, not wins: entries for two languages plus a first win in a third make 3
        // and earn the award.
        if (counts.Count > 2) board.EarnAchievement_CR("34", 0f);
    }
}
