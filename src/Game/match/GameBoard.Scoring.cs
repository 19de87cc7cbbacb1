using System.Globalization;
using System.Numerics;

namespace Tallowick.Game.Match;

// Scoring: letters, a length bonus and 10 per gold tile; 20 for clearing the board; 25 for a bird
// freed by its own player (in the bird rules).
public sealed partial class GameBoard
{
    private static readonly int[] LengthBonus = [0, 0, 0, 0, 1, 3, 5, 8, 10, 12, 14, 16, 17];

    public int player1score;
    public int player2score;
    public bool currentWordIsValid;
    public bool submitIsValid;
    public int currentWordScore;
    public string currentWordScoreText = "";
    public int showBonus10;
    public bool showBonus20;
    public bool showBonus25;

    public static int LengthBonusFor(int tiles) => LengthBonus[Math.Clamp(tiles, 0, LengthBonus.Length - 1)];

    public int GetScoreForWord(bool withGold)
    {
        var score = 0;
        foreach (var box in takenBoxes)
        {
            score += box.letterScore;
            if (withGold && box.multiple == 2)
            {
                score += 10;
                showBonus10++;
            }
        }
        causedFall = false;
        return score + LengthBonusFor(takenBoxes.Count);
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
            if (bird is not null && bird.col >= 0 && BirdFreedByWord(bird)) showBonus25 = true;

            if (Mode != GameMode.PUZZLE && birdList.Count == 2 && birdList.TrueForAll(b => b.col >= 0))
            {
                var row = 0;
                var highest = FindHighestCol(ref row);
                if (FindAnotherHighCol(ref row, highest) == -1) showBonus25 = true;
            }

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

    private bool BirdFreedByWord(Bird bird)
    {
        if (bird.row < 0) return true;
        for (var r = 0; r <= bird.row && r < MAX_ROWS; r++)
        {
            var box = matrix[r][bird.col];
            if (box is null || !takenBoxes.Contains(box)) return false;
        }
        return true;
    }

    /// <summary>The points of the word just removed go to the mover, by mode.</summary>
    private void AwardPlayedWord(string word, int points, int plain, Box? last)
    {
        var localMove = state == GameState.GAME_MYTURN || (state == GameState.GAME_PLAYBACK && IsLocalUser(playbackPlayerID));
        services.Sounds.Play(localMove ? "score1" : "score2");

        var myTurn = state == GameState.GAME_MYTURN;
        var total = points;
        if (boxesLeft == 0)
        {
            total = points + 20;
            if (myTurn)
            {
                EarnAchievement_CR("5", 1f);
                if (last is not null) services.Effects.Leaves(new Vector2(last.x, last.y));
            }
        }

        switch (Mode)
        {
            case GameMode.TUTORIAL:
                if (myTurn) AddPointsToLocalPlayer(points); else AddPointsToOpponent(points);
                break;
            case GameMode.PUZZLE:
                AddPointsToLocalPlayer(total);
                services.WordReports.TakeWord(word, wordList?.languageCode ?? facts.language, plain, true);
                break;
            default:
                if (state == GameState.GAME_PLAYBACK)
                {
                    if (playbackPlayerID == facts.player1_id) player1score += total;
                    else player2score += total;
                }
                else if (state is GameState.GAME_MYTURN or GameState.WAIT_SUBMIT or GameState.WAIT_GAME_OVER)
                {
                    AddPointsToLocalPlayer(total);
                    if (total >= 50) EarnAchievement_CR("15", 1f);
                    HoldWordReport(word, points, plain);
                }
                break;
        }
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
