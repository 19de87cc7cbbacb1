namespace Tallowick.Server.GameServer;

/// <summary>A word as the word lists hold it: 3 to 12 letters of the ISO-8859-1 range, upper case.</summary>
public static class PlayedWord
{
    public static bool TryNormalise(string? text, out string word)
    {
        word = "";
        if (text is null) return false;
        var upper = text.Trim().ToUpperInvariant();
        if (upper.Length is < 3 or > 12) return false;
        foreach (var c in upper)
            if (!char.IsLetter(c) || c > '\u00FF') return false;
        word = upper;
        return true;
    }
}
