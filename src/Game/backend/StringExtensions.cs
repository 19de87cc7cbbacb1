namespace Tallowick.Game.Backend;

/// <summary>Small text operations shared by the board generator, the tutorial and the screens.</summary>
public static class StringExtensions
{
    /// <summary>Replaces successive occurrences of <paramref name="oldValue"/>, each searched from the start, by the values in order.</summary>
    public static string ReplaceSeveral(this string s, string oldValue, IEnumerable<string> newValues)
    {
        if (string.IsNullOrEmpty(oldValue)) return s;
        foreach (var v in newValues)
        {
            var at = s.IndexOf(oldValue, StringComparison.Ordinal);
            if (at < 0) return s;
            s = string.Concat(s.AsSpan(0, at), v, s.AsSpan(at + oldValue.Length));
        }
        return s;
    }

    public static string ReplaceFirst(this string s, string find, string replace)
    {
        if (string.IsNullOrEmpty(find)) return s;
        var at = s.IndexOf(find, StringComparison.Ordinal);
        return at < 0 ? s : string.Concat(s.AsSpan(0, at), replace, s.AsSpan(at + find.Length));
    }

    public static string ReplaceLast(this string s, string find, string replace)
    {
        if (string.IsNullOrEmpty(find)) return s;
        var at = s.LastIndexOf(find, StringComparison.Ordinal);
        return at < 0 ? s : string.Concat(s.AsSpan(0, at), replace, s.AsSpan(at + find.Length));
    }

    /// <summary>Whether the "vowels" text of the backend client's configuration contains the letter; nothing is a vowel without it.</summary>
    public static bool IsVowel(this string s, LeagueCenter center)
    {
        ArgumentNullException.ThrowIfNull(center);
        var vowels = center.config.GetString("vowels");
        return vowels.Length > 0 && !string.IsNullOrEmpty(s) && vowels.Contains(s, StringComparison.Ordinal);
    }
}
