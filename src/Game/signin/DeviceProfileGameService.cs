using System.Security.Cryptography;
using Tallowick.Engine.Content;

namespace Tallowick.Game.Signin;

/// <summary>
/// The desktop's game service: a profile of this device (one per --profile), whose identity is a
/// random secret made on first use and kept in the profile's preferences in the user's data
/// directory. It needs nothing outside the machine, so the first-run welcome, the silent sign-in
/// and the registration all work offline of any outside service. The id is a credential (it signs
/// the account in), so it is never logged.
/// </summary>
public sealed class DeviceProfileGameService(Prefs prefs, string playerName) : IGameService
{
    public const string IdentityKey = "deviceProfileIdentity";

    public void Authenticate(Action<bool, string, string, string> done)
    {
        var id = prefs.GetString(IdentityKey);
        if (id.Length == 0)
        {
            id = "dp-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            prefs.SetString(IdentityKey, id);
            prefs.Save();
        }
        done(true, id, playerName, "Success");
    }

    /// <summary>The local player's display name: the profile's name, else the account name of the computer's user.</summary>
    public static string DefaultPlayerName(string? profile)
    {
        var name = string.IsNullOrWhiteSpace(profile) ? Environment.UserName : profile;
        return name.Length > 0 ? char.ToUpperInvariant(name[0]) + name[1..] : "Player";
    }
}
