using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Tallowick.Server.Auth;

/// <summary>
/// The desktop's device profile as a platform identity the server can verify: the profile keeps a
/// random secret, its player id is "dpk-" + base64url(SHA-256(secret)), and it proves the id by
/// sending the secret in "Qxprofile". Only the id is stored; the secret never leaves the request.
/// </summary>
public static class DeviceProfiles
{
    public const string ProofHeader = "Qxprofile";
    public const string IdPrefix = "dpk-";

    /// <summary>base64url of a SHA-256 hash, without padding.</summary>
    const int HashChars = 43;

    /// <summary>Whether a platform id is of the verifiable form (any other keeps needing a device secret).</summary>
    public static bool IsProfileId(string id) =>
        id.Length == IdPrefix.Length + HashChars && id.StartsWith(IdPrefix, StringComparison.Ordinal)
        && Base64Url.IsValid(id.AsSpan(IdPrefix.Length), out int bytes) && bytes == SHA256.HashSizeInBytes;

    public static string IdOf(string secret) => IdPrefix + Base64Url.EncodeToString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>Whether <paramref name="proof"/> is the secret behind <paramref name="id"/>.</summary>
    public static bool Proves(string id, string proof)
    {
        if (proof.Length is 0 or > 200 || !IsProfileId(id)) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(IdOf(proof)), Encoding.ASCII.GetBytes(id));
    }
}
