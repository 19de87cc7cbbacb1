using System.Text;

namespace Tallowick.Rules.Search;

/// <summary>
/// The computer's choice of move: a few candidate words are drawn from the board's words under
/// rules that loosen with every draw; the game server then names the one to play.
/// </summary>
public static class ComputerMoves
{
    /// <summary>The draws of one candidate search before it gives up.</summary>
    public const int BotDraws = 200;

    /// <summary>From this draw on an offensive word is offered like any other.</summary>
    public const int BotFilthyDraws = 179;

    /// <summary>What a word is worth to the bot: points, gold, and freeing its own bird.</summary>
    public static int BotValue<TTile>(WordInfo<TTile> info, int localBirdRow) where TTile : class, IBoardTile
    {
        var value = info.score + 10 * info.goldNum + 2 * info.birdScore;
        if (localBirdRow >= 0 && info.birdScore == localBirdRow + 1) value += 15;
        return value;
    }

    /// <summary>
    /// Draws up to three candidates from <paramref name="words"/> (each draw from the whole list) and
    /// builds the words text "('A','B')". <paramref name="next"/> returns a number in [0, n).
    /// </summary>
    public static (List<WordInfo<TTile>> Candidates, string WordsText) DrawBotCandidates<TTile>(IReadOnlyList<WordInfo<TTile>> words, int moveNumber,
        int localBirdRow, Func<string, bool> isFilthy, Func<int, int> next) where TTile : class, IBoardTile
    {
        var found = new List<WordInfo<TTile>>();
        var text = new StringBuilder("(");
        if (words.Count == 0) return (found, "()");
        var minLength = moveNumber < 4 ? 5 : 2;
        var minGold = 1;
        var upper = 25;
        var lower = moveNumber < 3 ? 22 - 2 * moveNumber : 7;
        for (var i = 0; i < BotDraws && found.Count < 3; i++)
        {
            var entry = words[next(words.Count)];
            var value = BotValue(entry, localBirdRow);
            var passes = entry.word.Length >= minLength && entry.word.Length <= 8 && entry.goldNum >= minGold && value >= lower && value < upper;
            if (passes && i + 1 <= BotFilthyDraws && isFilthy(entry.word))
            {
                RulesLog.Info("bot will try to avoid playing the filty word:" + entry.word);
                passes = false;
            }
            if (passes)
            {
                if (found.Count > 0) text.Append(',');
                text.Append('\'').Append(entry.word).Append('\'');
                found.Add(entry);
            }
            switch (i)
            {
                case 49 or 119 or 129 or 139 or 159: lower -= 5; break;
                case 89: minLength -= 1; break;
                case 99: minGold -= 1; break;
                case 149: minLength -= 1; upper += 200; minGold = 5; break;
                case 169: minLength = 1; lower = -1000; minGold = 0; break;
            }
        }
        text.Append(')');
        return (found, text.ToString());
    }
}
