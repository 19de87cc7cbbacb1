using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Tallowick.Engine.Content;

namespace Tallowick.Game.Signin;

/// <summary>
/// The desktop's game service: a profile of this device (one per --profile), whose identity is a
/// random secret made on first use and kept in the profile's preferences in the user's data
/// directory. The player id it reports is "dpk-" + base64url(SHA-256(secret)); the secret itself
/// is the proof the backend checks it against, so the profile signs in again after a logout while
/// its id alone signs nobody in. It needs nothing outside the machine, so the first-run welcome,
/// the silent sign-in and the registration all work offline of any outside service.
/// </summary>
public sealed class DeviceProfileGameService(Prefs prefs, string playerName) : IGameService
{
    public const string IdentityKey = "deviceProfileIdentity";
    public const string IdPrefix = "dpk-";

    public void Authenticate(Action<bool, string, string, string> done) => done(true, IdOf(Secret()), playerName, "Success");

    public string Proof => Secret();

    /// <summary>Profiles made before the ids were derived reported the secret itself as the id.</summary>
    public bool WasPlayerId(string id)
    {
        var secret = prefs.GetString(IdentityKey);
        return secret.Length > 0 && id == secret;
    }

    public static string IdOf(string secret) => IdPrefix + Base64Url.EncodeToString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    private string Secret()
    {
        var secret = prefs.GetString(IdentityKey);
        if (secret.Length == 0)
        {
            secret = "dp-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            prefs.SetString(IdentityKey, secret);
            prefs.Save();
        }
        return secret;
    }

    /// <summary>The local player's display name: the profile's name, else the account name of the computer's user.</summary>
    public static string DefaultPlayerName(string? profile)
    {
        var name = string.IsNullOrWhiteSpace(profile) ? Environment.UserName : profile;
        return name.Length > 0 ? char.ToUpperInvariant(name[0]) + name[1..] : "Player";
    }
}
