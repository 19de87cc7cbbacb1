using System.Text.RegularExpressions;

namespace Tallowick.Game.Backend;

/// <summary>
/// Keeps credentials and personal identifiers out of log lines: passwords, session tokens, device
/// secrets, device tokens, e-mail addresses, the Facebook ids, and the game-service id. (The device
/// profile's secret travels only in the "Qxprofile" header, and headers are never logged.)
/// </summary>
public static class LogMask
{
    public const string Mask = "********";

    private static readonly string[] SecretNames =
    [
        "password", "session_token", "device_secret", "device_token", "googleplay_id", "facebook_id", "from_facebook_id", "email",
    ];

    private static readonly HashSet<string> SecretSet = new(SecretNames, StringComparer.Ordinal);

    // "name": "text" or "name": number, for every secret name.
    private static readonly Regex SecretJsonValue = new(
        "(?<head>\"(?:" + string.Join("|", SecretNames.Select(Regex.Escape)) + ")\"\\s*:\\s*)(?:\"(?:[^\"\\\\]|\\\\.)*\"|-?\\d+(?:\\.\\d+)?)",
        RegexOptions.CultureInvariant);

    /// <summary>Whether a field of this name must never be logged in clear.</summary>
    public static bool IsSecret(string fieldName) => SecretSet.Contains(fieldName);

    /// <summary>Replaces the values of secret keys in a JSON text, leaving the rest of the text as it was.</summary>
    public static string MaskJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return json ?? string.Empty;
        return SecretJsonValue.Replace(json, m => m.Groups["head"].Value + "\"" + Mask + "\"");
    }
}
