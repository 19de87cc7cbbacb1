namespace Tallowick.Game.Signin;

/// <summary>The platform's game service as the sign-in needs it: authenticate and say who the local player is.</summary>
public interface IGameService
{
    /// <summary>Signs in; the callback gets success, the player's id and display name, or the failure's status name.</summary>
    void Authenticate(Action<bool, string, string, string> done);
}
