namespace Tallowick.Game.Services;

/// <summary>What the game server is told about played words: best-word records and each word taken.</summary>
public interface IWordReports
{
    void UpdateBestWord(string word, int points);
    void UpdateBestWordB(string word, int plainPoints);
    void TakeWord(string word, string language, int plainPoints, bool puzzle);
}
