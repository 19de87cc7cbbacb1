using System.Text.RegularExpressions;

namespace Tallowick.Game.Backend;

/// <summary>
/// Keeps credentials out of log lines: passwords, session tokens, device secrets, device tokens, and
/// the game-service id (on the desktop it is the device profile's secret identity, which signs in).
/// </summary>
public static partial class LogMask
{
    public const string Mask = "********";

    private static readonly HashSet<string> SecretNames = new(StringComparer.Ordinal)
    {
        "password", "session_token", "device_secret", "device_token", "googleplay_id",
    };

    /// <summary>Whether a field of this name must never be logged in clear.</summary>
    public static bool IsSecret(string fieldName) => SecretNames.Contains(fieldName);

    /// <summary>Replaces the string values of secret keys in a JSON text, leaving the rest of the text as it was.</summary>
    public static string MaskJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return json ?? string.Empty;
        return SecretJsonValue().Replace(json, m => m.Groups["head"].Value + "\"" + Mask + "\"");
    }

    [GeneratedRegex("(?<head>\"(?:password|session_token|device_secret|device_token|googleplay_id)\"\\s*:\\s*)(?:\"(?:[^\"\\\\]|\\\\.)*\"|-?\\d+(?:\\.\\d+)?)")]
    private static partial Regex SecretJsonValue();
}
