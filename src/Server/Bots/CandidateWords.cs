namespace Tallowick.Server.Bots;

/// <summary>
/// Reads the bot's candidate list, which the client sends in the shape ('TREE','STAR','ROAD'). Only
/// quoted words of letters are accepted, so nothing of the text ever reaches a query except as a bound
/// value.
/// </summary>
public static class CandidateWords
{
    public const int MaxCandidates = 10;
    public const int MaxLength = 12;

    public static bool TryParse(string? text, out List<string> words)
    {
        words = [];
        if (string.IsNullOrEmpty(text)) return false;
        text = text.Trim();
        if (text.Length < 4 || text[0] != '(' || text[^1] != ')') return false;
        var inner = text[1..^1];
        foreach (var raw in inner.Split(','))
        {
            var item = raw.Trim();
            if (item.Length < 3 || item[0] != '\'' || item[^1] != '\'') { words = []; return false; }
            var word = item[1..^1];
            if (word.Length is 0 or > MaxLength || !word.All(char.IsLetter)) { words = []; return false; }
            words.Add(word.ToUpperInvariant());
            if (words.Count > MaxCandidates) { words = []; return false; }
        }
        return words.Count > 0;
    }
}
