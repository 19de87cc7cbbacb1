using System.Collections.Immutable;

namespace Tallowick.Rules.Words;

/// <summary>
/// The ten languages the game is played in, for the client and both servers alike. Their order is
/// the order every list of them shows and the server's per-language lock keys count in.
/// </summary>
public static class GameLanguages
{
    /// <summary>The codes with the English names the word-list packages are named by.</summary>
    public static readonly ImmutableArray<(string Code, string EnglishName)> All =
    [
        ("da", "Danish"), ("de", "German"), ("en", "English"), ("es", "Spanish"), ("fr", "French"),
        ("it", "Italian"), ("nb", "Norwegian"), ("nl", "Dutch"), ("pt", "Portuguese"), ("sv", "Swedish"),
    ];

    public static readonly ImmutableArray<string> Codes = [.. All.Select(l => l.Code)];

    /// <summary>Whether the code is one of the ten, exactly as written (codes are lower case).</summary>
    public static bool IsKnown(string code) => Codes.Contains(code, StringComparer.Ordinal);

    /// <summary>The English name of a game language, or null for any other code.</summary>
    public static string? EnglishName(string code)
    {
        foreach (var (c, name) in All)
            if (string.Equals(c, code, StringComparison.Ordinal)) return name;
        return null;
    }
}
