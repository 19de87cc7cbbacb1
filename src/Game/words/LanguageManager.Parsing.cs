using Tallowick.Engine.Logging;

namespace Tallowick.Game.Words;

public sealed partial class LanguageManager
{
    /// <summary>
    /// Reads a Localizable file: one <c>"key" = "value";</c> entry per line, anything not starting
    /// with a double quote ignored. Malformed lines are skipped with a warning; a repeated key keeps
    /// its first value. "\n" in a value becomes a line break; no other escape is interpreted.
    /// </summary>
    public Dictionary<string, string> ParseLocalizationFile(string txt)
    {
        var dict = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(txt)) return dict;

        // An editor's byte-order mark would otherwise hide the first entry.
        if (txt[0] == '\uFEFF') txt = txt[1..];

        foreach (var line in txt.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            if (!line.StartsWith('"')) continue;
            if (!line.Contains('='))
            {
                Log.Warning("Line did not contain \"=\".\n" + line);
                continue;
            }
            if (!line.Contains(';'))
            {
                Log.Warning("Line did not contain \";\".\n" + line);
                continue;
            }

            var parts = line[..line.LastIndexOf(';')].Split('=');
            if (parts.Length != 2) continue;

            // A side with a single quote has no text between two quotes to take.
            if (!TryBetweenQuotes(parts[0], out var key) || !TryBetweenQuotes(parts[1], out var value))
            {
                Log.Warning("Line did not contain a quoted key and value.\n" + line);
                continue;
            }

            if (dict.ContainsKey(key))
            {
                Log.Error(key + " was already in the dict in language: " + device.Language.ToLanguageCode());
                continue;
            }
            dict[key] = value.Replace("\\n", "\n", StringComparison.Ordinal);
        }
        return dict;
    }

    private static bool TryBetweenQuotes(string part, out string text)
    {
        var first = part.IndexOf('"');
        var last = part.LastIndexOf('"');
        if (first < 0 || last <= first)
        {
            text = string.Empty;
            return false;
        }
        text = part[(first + 1)..last];
        return true;
    }
}
