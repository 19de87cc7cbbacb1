namespace Tallowick.Rules;

/// <summary>A word found on the board, with its tiles in traced order and its figures (memory only).</summary>
public sealed class WordInfo<TTile>(string word, List<TTile> boxList, int score, int goldNum, int birdScore)
    where TTile : class, IBoardTile
{
    public string word = word;
    public List<TTile> boxList = boxList;
    public int score = score;
    public int goldNum = goldNum;
    public int birdScore = birdScore;
}
