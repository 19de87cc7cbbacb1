using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Tests.Online;
using Tallowick.Game.Tests.Tracing;

namespace Tallowick.Game.Tests.Hints;

/// <summary>The game list shows the hint count of the game server's last reply.</summary>
public sealed class HintCountTests
{
    [Fact]
    public void The_game_list_follows_the_servers_hint_count_after_sign_in_and_each_hint_reply()
    {
        using var h = new OnlineHarness();
        h.SignIn();
        // As the sign-in flow does once signed in.
        h.Context.ServerCom!.GetUserData("1");
        h.Http.Reply(h.Sent("get_userdata.php"), """{"error":0,"user_id":"1","hints":4,"achievements":[]}""");
        var list = h.Context.MainView!;
        h.Until(() => list.hintsEloLabel.Text.StartsWith("Hints: 4 ", StringComparison.Ordinal), "the count after sign-in");

        h.Context.ServerCom!.ConsumeHint();
        // The server knew of fewer hints than this device did: its count wins.
        h.Http.Reply(h.Sent("consume_hint.php"), """{"error":0,"hints":1}""");
        h.Until(() => list.hintsEloLabel.Text.StartsWith("Hints: 1 ", StringComparison.Ordinal), "the server's count");
    }
}
