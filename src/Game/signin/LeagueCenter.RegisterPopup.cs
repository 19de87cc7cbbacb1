using Tallowick.Game.Signin;

namespace Tallowick.Game.Backend;

public sealed partial class LeagueCenter
{
    // A sign-in reply for an account without a user name opens the registration popup with this text.
    partial void InitRegisterPopup(string text) => _scene.RegisterPopup?.Init(text);
}
