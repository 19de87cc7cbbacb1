using System.Security.Cryptography;
using System.Text;

namespace Tallowick.Server.Api;

/// <summary>The "Qxchksum" header: MD5 of the unescaped parameter string followed by the salt,
/// as 32 lower-case hexadecimal digits. It proves nothing about the caller (the salt ships with
/// every client); sessions do that.</summary>
public static class Checksum
{
    public const string Header = "Qxchksum";

    public static string Compute(string urlParams, string salt)
        => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(urlParams + salt)));

    public static bool Matches(string? header, string urlParams, string salt)
    {
        if (string.IsNullOrEmpty(header) || header.Length != 32) return false;
        var expected = Encoding.ASCII.GetBytes(Compute(urlParams, salt));
        var given = Encoding.ASCII.GetBytes(header.ToLowerInvariant());
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
