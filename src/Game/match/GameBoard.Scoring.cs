using System.Globalization;
using System.Numerics;

namespace Tallowick.Game.Match;

// Scoring: letters, a length bonus and 10 per gold tile; 20 for clearing the board; 25 for a bird
// freed by its own player (in the bird rules).
public sealed partial class GameBoard
{
    /// <summary>The live scores of the match (the rules keep them).</summary>
    public int player1score { get => rules.player1score; set => rules.player1score = value; }
    public int player2score { get => rules.player2score; set => rules.player2score = value; }
    public bool currentWordIsValid;
    public bool submitIsValid;
    public int currentWordScore;
    public string currentWordScoreText = "";
    public int showBonus10;
    public bool showBonus20;
    public bool showBonus25;

    /// <summary>Reports an achievement after a delay; only online matches earn them.</summary>
    public void EarnAchievement_CR(string id, float delay)
    {
        if (Mode is GameMode.TUTORIAL or GameMode.PUZZLE) return;
        services.Achievements.Award(id, delay);
    }

    public static int LengthBonusFor(int tiles) => BoardRules<Box, Bird>.LengthBonusFor(tiles);

    public int GetScoreForWord(bool withGold)
    {
        var score = BoardRules<Box, Bird>.GetScoreForWord(takenBoxes, withGold, out var gold);
        showBonus10 += gold;
        causedFall = false;
        return score;
    }

    public void UpdateScoreForCurrentWord()
    {
        showBonus10 = 0;
        showBonus20 = false;
        showBonus25 = false;

        if (wordList is null || !wordList.Contains(currentWord))
        {
            currentWordIsValid = false;
            currentWordScore = 0;
            currentWordScoreText = "";
            submitIsValid = false;
        }
        else
        {
            var s = GetScoreForWord(true);

            var moverIsLocal = state == GameState.GAME_MYTURN || IsLocalUser(playbackPlayerID);
            var bird = moverIsLocal ? LocalBird() : OpponentBird();
            if (bird is not null && bird.col >= 0 && rules.BirdFreedByWord(bird, takenBoxes)) showBonus25 = true;

            if (Mode != GameMode.PUZZLE && rules.BirdWouldBePushedHome()) showBonus25 = true;

            if (boxesLeft == takenBoxes.Count) showBonus20 = true;

            currentWordScore = s - 10 * showBonus10;
            var total = s + (showBonus20 ? 20 : 0) + (showBonus25 ? 25 : 0);
            currentWordScoreText = "+" + total.ToString(CultureInfo.InvariantCulture);
            currentWordIsValid = true;
            submitIsValid = state == GameState.GAME_MYTURN &&
                            (string.IsNullOrEmpty(facts.players_turn) || IsLocalUser(facts.players_turn));
        }

        if (threeDots) aLongerMoveExists = FindALongerMove();
    }

    /// <summary>The points of the word just removed go to the mover, by mode; the local player's word is reported.</summary>
    private void AwardPlayedWord(WordScore score, Box? last)
    {
        var localMove = state == GameState.GAME_MYTURN || (state == GameState.GAME_PLAYBACK && IsLocalUser(playbackPlayerID));
        services.Sounds.Play(localMove ? "score1" : "score2");

        var myTurn = state == GameState.GAME_MYTURN;
        if (score.cleared && myTurn)
        {
            EarnAchievement_CR("5", 1f);
            if (last is not null) services.Effects.Leaves(new Vector2(last.x, last.y));
        }

        var localOwner = LocalUserIsPlayer1 || Mode == GameMode.TUTORIAL ? 0 : 1;
        switch (Mode)
        {
            case GameMode.TUTORIAL:
                rules.AddPoints(myTurn ? localOwner : 1 - localOwner, score.total);
                break;
            case GameMode.PUZZLE:
                rules.AddPoints(localOwner, score.total);
                // Reported once the server has taken the result these words belong to.
                wordsToReport.Add((score.word, wordList?.languageCode ?? facts.language, score.plain, true));
                break;
            default:
                if (state == GameState.GAME_PLAYBACK)
                {
                    rules.AddPoints(playbackPlayerID == facts.player1_id ? 0 : 1, score.total);
                }
                else if (state is GameState.GAME_MYTURN or GameState.WAIT_SUBMIT or GameState.WAIT_GAME_OVER)
                {
                    rules.AddPoints(localOwner, score.total);
                    if (score.total >= 50) EarnAchievement_CR("15", 1f);
                    services.WordReports.UpdateBestWord(score.word, score.points);
                    services.WordReports.UpdateBestWordB(score.word, score.plain);
                    // Reported once the server has taken the move the word belongs to.
                    if (!facts.botAccountDrives) wordsToReport.Add((score.word, facts.language, score.plain, false));
                }
                break;
        }
    }

    /// <summary>Words played here that the game server is told of once it has accepted their move or puzzle result.</summary>
    public readonly List<(string word, string language, int plain, bool puzzle)> wordsToReport = [];

    /// <summary>Tells the game server of the words whose move (or puzzle result) it has accepted.</summary>
    public void ReportAcceptedWords()
    {
        foreach (var (word, language, plain, puzzle) in wordsToReport) services.WordReports.TakeWord(word, language, plain, puzzle);
        wordsToReport.Clear();
    }

    public bool LocalUserIsPlayer1 => IsLocalUser(facts.player1_id);

    public void AddPointsToLocalPlayer(int points)
    {
        if (LocalUserIsPlayer1 || Mode == GameMode.TUTORIAL) player1score += points;
        else player2score += points;
    }

    public void AddPointsToOpponent(int points)
    {
        if (LocalUserIsPlayer1 || Mode == GameMode.TUTORIAL) player2score += points;
        else player1score += points;
    }

    public string GetPlayerScoreString()
    {
        if (IsLocalUser(facts.player1_id)) return ScoreText(player1score);
        if (IsLocalUser(facts.player2_id)) return ScoreText(player2score);
        return "0";
    }

    public string GetOpponentScoreString()
    {
        if (IsLocalUser(facts.player1_id)) return ScoreText(player2score);
        if (IsLocalUser(facts.player2_id)) return ScoreText(player1score);
        return "0";
    }

    private static string ScoreText(int score) => score < 0 ? "0" : score.ToString(CultureInfo.InvariantCulture);
}
