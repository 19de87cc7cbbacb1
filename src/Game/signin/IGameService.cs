namespace Tallowick.Game.Signin;

/// <summary>The platform's game service as the sign-in needs it: authenticate and say who the local player is.</summary>
public interface IGameService
{
    /// <summary>Signs in; the callback gets success, the player's id and display name, or the failure's status name.</summary>
    void Authenticate(Action<bool, string, string, string> done);

    /// <summary>What proves the player's id to the backend (the "Qxprofile" header); empty when the
    /// service has nothing the backend can check. A credential: never logged.</summary>
    string Proof => "";

    /// <summary>Whether an account's linked id is an earlier id of this player (the account then
    /// moves to the current one).</summary>
    bool WasPlayerId(string id) => false;
}
